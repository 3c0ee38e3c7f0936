using Engine;

/// <summary>Starts the outside services and reports level events.</summary>
public sealed class AnalyticsManager : Component
{
    public void OnLevelStart() { }

    public void OnLevelFinish() { }
}

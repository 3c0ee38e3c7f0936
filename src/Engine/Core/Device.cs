namespace Engine;

/// <summary>Vibration device. The desktop has none; tests record calls.</summary>
public interface IHaptics
{
    void Enable();
    void LightImpact();
}

public sealed class NullHaptics : IHaptics
{
    public void Enable() { }
    public void LightImpact() { }
}

/// <summary>Device services the game reaches through one place, swappable for tests; one set per world.</summary>
public static class Device
{
    public static IHaptics Haptics
    {
        get => EngineWorld.Current.Haptics;
        set => EngineWorld.Current.Haptics = value;
    }

    /// <summary>The run's sounds and music (silent until a run installs one with a sound device).</summary>
    public static AudioService Audio
    {
        get => EngineWorld.Current.Audio;
        set => EngineWorld.Current.Audio = value;
    }
}

namespace CaravanClash.Util;

public static partial class NorvaneExtensions
{
    /// <summary>Sets the global time scale.</summary>
    public static void SetTimeScale(float changeValue) => Engine.Time.TimeScale = changeValue;

    /// <summary>Sets the global time scale back to 1.</summary>
    public static void SetNormalTimeScale() => Engine.Time.TimeScale = 1f;
}

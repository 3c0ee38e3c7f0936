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

/// <summary>Device services the game reaches through one place, swappable for tests; reset with the engine.</summary>
public static class Device
{
    public static IHaptics Haptics { get; set; } = new NullHaptics();

    /// <summary>The run's sounds and music (silent until a run installs one with a sound device).</summary>
    public static AudioService Audio { get; set; } = AudioService.Headless();

    internal static void Reset()
    {
        Haptics = new NullHaptics();
        Audio = AudioService.Headless();
    }
}

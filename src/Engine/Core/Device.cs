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

/// <summary>Device services the game reaches through one place, swappable for tests.</summary>
public static class Device
{
    public static IHaptics Haptics { get; set; } = new NullHaptics();

    internal static void Reset() => Haptics = new NullHaptics();
}

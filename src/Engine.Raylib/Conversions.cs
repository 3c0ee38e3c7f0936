/*
 * Turns float colours into raylib's byte colours, channel by channel.
 */
namespace Engine.RaylibHost;

/// <summary>Engine values to raylib's.</summary>
internal static class Conversions
{
    /// <summary>
    /// Adding 0.5 makes the truncating cast round: 0.5 gives 128.
    /// </summary>
    public static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
}

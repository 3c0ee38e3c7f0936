using System.Numerics;

namespace CaravanClash.Util;

/// <summary>
/// The game's shared static helpers. Operations on a vector change the caller's vector in place.
/// </summary>
public static partial class NorvaneExtensions
{
    private const float NormalizeThreshold = 1e-5f;

    /// <summary>Scales the vector to length 1, or sets it to zero when its length is 1e-5 or less.</summary>
    public static void CustomNormalize(ref this Vector2 v)
    {
        float length = v.Length();
        if (length > NormalizeThreshold)
        {
            v.X /= length;
            v.Y /= length;
        }
        else
        {
            v = Vector2.Zero;
        }
    }

    /// <summary>Scales the vector to length 1, or sets it to zero when its length is 1e-5 or less.</summary>
    public static void CustomNormalize(ref this Vector3 v)
    {
        float length = v.Length();
        if (length > NormalizeThreshold)
        {
            v.X /= length;
            v.Y /= length;
            v.Z /= length;
        }
        else
        {
            v = Vector3.Zero;
        }
    }

    public static void PlusVector2(ref this Vector2 v, Vector2 value) { v.X += value.X; v.Y += value.Y; }
    public static void MinusVector2(ref this Vector2 v, Vector2 value) { v.X -= value.X; v.Y -= value.Y; }
    public static void MultiplyVector2(ref this Vector2 v, float value) { v.X *= value; v.Y *= value; }
    public static void DevideVector2(ref this Vector2 v, float value) { v.X /= value; v.Y /= value; }

    public static void PlusVector3(ref this Vector3 v, Vector3 value) { v.X += value.X; v.Y += value.Y; v.Z += value.Z; }
    public static void MinusVector3(ref this Vector3 v, Vector3 value) { v.X -= value.X; v.Y -= value.Y; v.Z -= value.Z; }
    public static void MultiplyVector3(ref this Vector3 v, float value) { v.X *= value; v.Y *= value; v.Z *= value; }
    public static void DevideVector3(ref this Vector3 v, float value) { v.X /= value; v.Y /= value; v.Z /= value; }
}

using System.Numerics;
using Engine;

namespace CaravanClash.Util;

/// <summary>Angle arithmetic (degrees), rounding and curve search.</summary>
public static partial class NorvaneExtensions
{
    /// <summary>+1 for x ≥ 0 (zero included), else -1.</summary>
    private static float SignOf(float x) => x >= 0f ? 1f : -1f;

    /// <summary>
    /// Clamps <paramref name="current"/> into the sector from <paramref name="min"/> to <paramref name="max"/>:
    /// an angle outside it is turned the short way round onto the nearer edge, keeping the winding of
    /// <paramref name="current"/> (the result is not reduced to [0, 360)). An angle inside is returned unchanged.
    /// </summary>
    public static float ClampAngle(float current, float min, float max)
    {
        float half = MathF.Abs(((min - max + 180f) % 360f) - 180f) * 0.5f;
        float centre = min + half;
        float delta = MathEx.DeltaAngle(current, centre);
        float excess = MathF.Abs(delta) - half;
        return excess > 0f ? current + SignOf(delta) * excess : current;
    }

    /// <summary>
    /// Whether <paramref name="targetAngle"/> lies in the sector from <paramref name="fromAngle"/> to
    /// <paramref name="toAngle"/>, bounds included. The sector ends are brought once into [0, 360]; a start above
    /// the end means the sector wraps through 0. The target is compared as given.
    /// </summary>
    public static bool AngleInSector(float targetAngle, float fromAngle, float toAngle)
    {
        if (fromAngle > 360f) fromAngle -= 360f;
        if (fromAngle < 0f) fromAngle += 360f;
        if (toAngle > 360f) toAngle -= 360f;
        if (toAngle < 0f) toAngle += 360f;
        return fromAngle > toAngle
            ? targetAngle <= toAngle || targetAngle >= fromAngle
            : targetAngle <= toAngle && targetAngle >= fromAngle;
    }

    /// <summary>Rounds to six decimals (float arithmetic, ties to even).</summary>
    public static float RoundToSixDemical(float f) => MathF.Round(f * 1000000f, MidpointRounding.ToEven) * 0.000001f;

    /// <summary>
    /// The angle from <paramref name="a"/> to <paramref name="b"/> in degrees (0 to 180), negative when
    /// <paramref name="n"/> · (a × b) is below zero.
    /// </summary>
    public static float SignedAngleBetween(Vector3 a, Vector3 b, Vector3 n)
        => MathEx.Angle(a, b) * SignOf(Vector3.Dot(n, Vector3.Cross(a, b)));

    /// <summary>
    /// The time at which a monotonic curve reaches <paramref name="value"/>, found by a halving search of
    /// <paramref name="accuracy"/> passes that starts at the first key with a step reaching
    /// <paramref name="limit"/> × the last key's time. A curve without keys gives 0 with a warning.
    /// </summary>
    public static float GetTimeByValue(AnimationCurve curveToCheck, float value, float limit, int accuracy)
    {
        if (curveToCheck.Length == 0)
        {
            Log.Warning("NorvaneExtensions -> GetTimeByValue -> curve has no keys!");
            return 0f;
        }
        float t = curveToCheck[0].Time;
        float last = curveToCheck[curveToCheck.Length - 1].Time;
        float step = last * limit - t;
        for (int i = 0; i < accuracy; i++)
        {
            float vt = curveToCheck.Evaluate(t);
            float vs = curveToCheck.Evaluate(t + step);
            bool closer = MathF.Abs(value - vs) < MathF.Abs(value - vt);
            float s = SignOf(value - (closer ? vs : vt));
            if (closer) t += step;
            step = MathF.Abs(step * 0.5f) * s;
        }
        return t;
    }
}

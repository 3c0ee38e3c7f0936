/*
 * Gives the tween tests something to animate and compare without a scene: a float holder that
 * counts callbacks, a colour and alpha target, and tolerance checks.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>A float with cached accessors, as game code holds them.</summary>
internal sealed class TweenBox
{
    public float Value;
    public int Updates;
    public int Completions;
    /// <summary>
    /// The constructor creates the delegates once and Linear passes the same instances again, so
    /// starting a tween allocates no closures. The allocation test depends on that.
    /// </summary>
    public readonly Func<float> Get;
    public readonly Action<float> Set;
    public readonly Action Updated;
    public readonly Action Completed;

    public TweenBox(float value = 0f)
    {
        Value = value;
        Get = () => Value;
        Set = v => Value = v;
        Updated = () => Updates++;
        Completed = () => Completions++;
    }

    /// <summary>A linear 0→1 tween over one second (or from the current value to <paramref name="end"/>).</summary>
    public TweenHandle Linear(float end = 1f, float duration = 1f)
        => Tween.To(Get, Set, end, duration).SetEase(Ease.Linear).OnUpdate(Updated).OnComplete(Completed);
}

internal sealed class TweenPaint : ITweenColorTarget, ITweenAlphaTarget
{
    /// <summary>
    /// Colour and alpha are stored apart, so fading one leaves the other untouched.
    /// </summary>
    public Color TweenColor { get; set; } = Color.White;
    public float TweenAlpha { get; set; } = 1f;
}

internal static class TweenAssert
{
    /// <summary>
    /// The limit is inclusive, so a tolerance of 0 still accepts an exact match.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
        => Assert.True(MathEx.Angle(expected, actual) <= toleranceDegrees, $"expected {expected}, got {actual}");
}

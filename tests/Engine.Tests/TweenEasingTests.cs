/*
 * Checks the easing curves as plain functions and, in one test, through a running tween. Ends and
 * out-of-range input are tested for each value of the enum, while families are compared with each
 * other by symmetry, so that one known member vouches for its relatives. A few hand-computed
 * points and the height of the OutBack overshoot then fix the actual shapes, which symmetry alone
 * would not.
 */
namespace Engine.Tests;

public class TweenEasingTests : EngineTest
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reading the enum means a newly added curve is tested without editing this list.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveIsPinnedAtBothEndsAndATweenLandsExactlyOnItsEnd(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Input outside 0 to 1 is clamped, so even overshooting curves return exactly 0 or 1
        // there.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));

        // Near the ends the curve approaches them (no jump at 0 or 1).
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        // The band leaves room for steep ends: a circular curve is still about sqrt(2e-6) = 0.0014
        // away from its end here.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);

        // An end that interpolation would miss by rounding: 0.1 + (0.3 - 0.1) is not 0.3 in floats.
        var box = new TweenBox(0.1f);
        Tween.To(box.Get, box.Set, 0.3f, 0.5f).SetEase(ease);
        // Thirty frames are the full 0.5 s, so the tween has just finished and must have left the
        // active list too.
        Frames(30);
        Assert.Equal(0.3f, box.Value);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Theory]
    // Back and Elastic use their own overshoot and period in the in-out form, so only the symmetry applies there.
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine, true)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, true)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, true)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart, true)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint, true)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, true)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc, true)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce, true)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack, false)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, false)]
    public void FamiliesMirrorEachOther(Ease @in, Ease @out, Ease inOut, bool inOutIsSqueezedIn)
    {
        const float tolerance = 1e-5f;
        for (int i = 1; i < 20; i++)
        {
            // For quad at t = 0.25, Out gives 1 - 0.75² = 0.4375, the same as 1 - In(0.75).
            float t = i / 20f;
            // Out is In turned upside down and played backwards.
            Assert.Equal(1f - Easing.Evaluate(@in, 1f - t), Easing.Evaluate(@out, t), tolerance);
            // InOut is point-symmetric about the middle.
            Assert.Equal(1f - Easing.Evaluate(inOut, 1f - t), Easing.Evaluate(inOut, t), tolerance);
            // Only the first half is compared, since the symmetry above fixes the second:
            // InOutQuad(0.25) = InQuad(0.5) / 2 = 0.125.
            if (inOutIsSqueezedIn && t < 0.5f)
                Assert.Equal(Easing.Evaluate(@in, 2f * t) * 0.5f, Easing.Evaluate(inOut, t), tolerance);
        }
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), tolerance);
    }

    /// <summary>
    /// The less obvious rows sit where a formula collapses: OutSine at a third is sin 30°, OutExpo
    /// at 0.1 is 1 - 2^-1, and OutBounce at 1/2.75 is its first touch of the end value.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.OutExpo, 0.1f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.OutElastic, 0.075f, 1f)]
    public void KnownPoints(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void BackOvershootsByAboutTenPercent()
    {
        float peak = 0f;
        // Steps of 0.001 are fine enough because a curve is flat around its peak, so the sampled
        // maximum hardly misses the true one.
        for (int i = 0; i <= 1000; i++) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 1000f));
        Assert.Equal(1.1f, peak, 2);
    }
}

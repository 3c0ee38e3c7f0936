/*
 * Checks how a Gradient sorts its keys and blends or holds them, and how MinMaxColor draws random
 * colours from a range or a gradient. Colour and alpha have separate keys at their own times, so
 * one sample can lie between two colour keys and exactly on an alpha key.
 */
namespace Engine.Tests;

public class ParticleGradientTests
{
    /// <summary>
    /// The colour keys are listed out of order; sorted they are red at 0, green at 0.5 and blue at
    /// 1.
    /// </summary>
    private static readonly Gradient ThreeKeys = new(
        new[] { new GradientColorKey(Color.Blue, 1f), new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.5f) },
        new[] { new GradientAlphaKey(0.2f, 0.25f), new GradientAlphaKey(1f, 0.75f) });

    [Theory]
    [InlineData(GradientMode.Blend, -1f, 1f, 0f, 0f, 0.2f)]   // before the first key: the end key holds
    [InlineData(GradientMode.Blend, 0.25f, 0.5f, 0.5f, 0f, 0.2f)]
    [InlineData(GradientMode.Blend, 0.5f, 0f, 1f, 0f, 0.6f)]
    [InlineData(GradientMode.Blend, 2f, 0f, 0f, 1f, 1f)]
    [InlineData(GradientMode.Fixed, 0.49f, 1f, 0f, 0f, 0.2f)] // each key holds until the next one
    [InlineData(GradientMode.Fixed, 0.5f, 0f, 1f, 0f, 0.2f)]
    public void KeysAreSortedAndBlendedOrHeld(GradientMode mode, float t, float r, float g, float b, float a)
    {
        var gradient = new Gradient();
        // Copied because the mode is changed next and the static gradient is shared by the rows.
        gradient.CopyFrom(ThreeKeys);
        gradient.Mode = mode;
        // Blended at 0.5, the colour is exactly the green key, while alpha is halfway from 0.25 to
        // 0.75: 0.2 + 0.5 * 0.8 = 0.6.
        var c = gradient.Evaluate(t);
        Assert.Equal(r, c.r, 4);
        Assert.Equal(g, c.g, 4);
        Assert.Equal(b, c.b, 4);
        Assert.Equal(a, c.a, 4);
    }

    [Fact]
    public void AnEmptyGradientIsOpaqueWhiteAndBadKeysAreRejected()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        var tooMany = new GradientColorKey[Gradient.MaxKeys + 1];
        Assert.Throws<ArgumentException>(() => new Gradient(tooMany, Array.Empty<GradientAlphaKey>()));
        Assert.Throws<ArgumentException>(() => new Gradient(new[] { new GradientColorKey(Color.Red, float.NaN) }, Array.Empty<GradientAlphaKey>()));
    }

    [Fact]
    public void RandomStartColoursStayWithinTheirRange()
    {
        // A fixed seed makes the random draws repeatable.
        EngineWorld.StartOnThisThread(3);
        var between = new MinMaxColor(Color.Black, Color.White);
        var palette = new MinMaxColor(new Gradient(new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 0.5f) }, Array.Empty<GradientAlphaKey>()) { Mode = GradientMode.Fixed });
        for (int i = 0; i < 100; i++)
        {
            var c = between.Evaluate();
            // Equal channels show that one random factor is used for all three, so the result
            // stays grey.
            Assert.True(c.r >= 0f && c.r <= 1f && c.r == c.g && c.g == c.b);
            var p = palette.Evaluate();
            // In fixed mode a draw below 0.5 gives red and one from 0.5 on gives blue, without
            // mixtures.
            Assert.True(p == Color.Red || p == Color.Blue);
        }
        Assert.Equal(Color.Gray, new MinMaxColor(Color.Gray).Evaluate());
        // Starts the world anew so that the seeded one is not left behind on this thread.
        EngineWorld.StartOnThisThread();
    }
}

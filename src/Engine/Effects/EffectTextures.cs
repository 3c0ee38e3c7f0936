namespace Engine;

/// <summary>
/// Small white sprites for effects, drawn in code once and shared (tint them with colours). All have straight
/// alpha and soft edges so they stay smooth when scaled. They never change once drawn, so every world shares them;
/// each is drawn once even when two threads ask for it at the same time.
/// </summary>
public static class EffectTextures
{
    /// <summary>A round spot fading smoothly from its centre (the default particle).</summary>
    public static Texture SoftDot => SoftDotTexture.Value;
    private static readonly Lazy<Texture> SoftDotTexture = new(() => Make("SoftDot", 64, 64, (x, y) =>
    {
        float r2 = x * x + y * y;
        if (r2 >= 1f) return 0f;
        float f = 1f - r2;
        return f * f;
    }));

    /// <summary>A round cartoon puff: nearly opaque with a soft rim (dust, smoke).</summary>
    public static Texture Puff => PuffTexture.Value;
    private static readonly Lazy<Texture> PuffTexture = new(() => Make("Puff", 64, 64, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float edge = Math.Clamp((1f - r) / 0.28f, 0f, 1f);
        return edge * edge * (3f - 2f * edge) * 0.95f;
    }, (x, y) => 1f - 0.2f * (x * x + y * y)));

    /// <summary>A four-pointed sparkle with a bright core.</summary>
    public static Texture Spark => SparkTexture.Value;
    private static readonly Lazy<Texture> SparkTexture = new(() => Make("Spark", 64, 64, (x, y) =>
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float r = MathF.Sqrt(x * x + y * y);
        float core = MathF.Exp(-r * r * 12f);
        // Rays along both axes, narrowing towards their tips.
        float rays = MathF.Exp(-ay * 18f / MathF.Max(0.05f, 1.05f - ax)) * MathF.Max(0f, 1f - ax)
                   + MathF.Exp(-ax * 18f / MathF.Max(0.05f, 1.05f - ay)) * MathF.Max(0f, 1f - ay);
        float glow = MathF.Max(0f, 1f - r) * MathF.Max(0f, 1f - r) * 0.3f;
        return MathF.Min(1f, core + rays + glow);
    }));

    /// <summary>A thin ring with soft edges and a faint inner glow (shock waves).</summary>
    public static Texture Ring => RingTexture.Value;
    private static readonly Lazy<Texture> RingTexture = new(() => Make("Ring", 128, 128, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float d = (r - 0.82f) / 0.09f;
        float band = MathF.Exp(-d * d);
        float inner = r < 0.82f ? 0.18f * r / 0.82f : 0f;
        return MathF.Min(1f, band + inner);
    }));

    /// <summary>A small rectangle of paper (wider than high) with slightly rounded corners.</summary>
    public static Texture Confetti => ConfettiTexture.Value;
    private static readonly Lazy<Texture> ConfettiTexture = new(() => Make("Confetti", 32, 32, (x, y) =>
    {
        // Rounded box of half size 0.9 × 0.5.
        float qx = MathF.Max(0f, MathF.Abs(x) - 0.72f), qy = MathF.Max(0f, MathF.Abs(y) - 0.32f);
        float dist = MathF.Sqrt(qx * qx + qy * qy) - 0.18f;
        return Math.Clamp(0.5f - dist * 16f, 0f, 1f);
    }));

    /// <summary>A strip that is opaque along its middle and fades at both long edges (trails).</summary>
    public static Texture TrailStrip => TrailStripTexture.Value;
    private static readonly Lazy<Texture> TrailStripTexture = new(() => Make("TrailStrip", 4, 32, (x, y) =>
    {
        float a = MathF.Abs(y);
        return a >= 1f ? 0f : 1f - a * a * a;
    }));

    /// <summary>
    /// A grey-scale texture whose alpha is <paramref name="alpha"/>(x, y) and whose brightness is
    /// <paramref name="brightness"/>(x, y) (white when null), with x and y in [−1, 1] across the picture (x right,
    /// y up), sampled at pixel centres.
    /// </summary>
    public static Texture Make(string name, int width, int height, Func<float, float, float> alpha, Func<float, float, float>? brightness = null)
    {
        var pixels = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
            {
                float x = (col + 0.5f) / width * 2f - 1f;
                float y = 1f - (row + 0.5f) / height * 2f;
                float a = Math.Clamp(alpha(x, y), 0f, 1f);
                byte v = brightness == null ? (byte)255 : (byte)MathF.Round(Math.Clamp(brightness(x, y), 0f, 1f) * 255f);
                int i = (row * width + col) * 4;
                pixels[i] = v;
                pixels[i + 1] = v;
                pixels[i + 2] = v;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        return new Texture(name, width, height, pixels);
    }
}

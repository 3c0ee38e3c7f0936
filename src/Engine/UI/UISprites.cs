using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sprites drawn in code, white with soft (anti-aliased) edges, for tinting: rounded rectangles and shadows are
/// nine-sliced (use <see cref="ImageType.Sliced"/>; <see cref="UIImage.SliceScale"/> scales their corners), circles
/// and rings are for simple images (radial fills too). Each shape is made once per set of parameters and cached for
/// the process: the sprites never change once made, so every world shares them (the cache takes a lock).
/// </summary>
public static class UISprites
{
    private static readonly Dictionary<(int Kind, int A, int B), Sprite> Cache = new();

    private static readonly Lazy<Sprite> White = new(() => Make("ui-white", 4, 4, (_, _) => 1f, default));

    /// <summary>A plain white square.</summary>
    public static Sprite WhitePixel => White.Value;

    /// <summary>A rounded rectangle of corner radius <paramref name="radius"/> pixels, nine-sliced at the corners.</summary>
    public static Sprite RoundedRect(int radius = 24)
    {
        radius = Math.Clamp(radius, 1, 256);
        return Cached(1, radius, 0, static (radius, _) =>
        {
            int border = radius + 2;
            int size = border * 2 + 4;
            float half = size * 0.5f;
            return Make($"ui-round-{radius}", size, size,
                (x, y) => Coverage(RoundedBoxDistance(x - half, y - half, half - 2f, half - 2f, radius)),
                new Vector4(border, border, border, border));
        });
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide, nine-sliced.</summary>
    public static Sprite RoundedOutline(int radius = 24, int thickness = 4)
    {
        radius = Math.Clamp(radius, 1, 256);
        thickness = Math.Clamp(thickness, 1, radius);
        return Cached(2, radius, thickness, static (radius, thickness) =>
        {
            int border = radius + 2;
            int size = border * 2 + 4;
            float half = size * 0.5f;
            return Make($"ui-outline-{radius}-{thickness}", size, size, (x, y) =>
            {
                float d = RoundedBoxDistance(x - half, y - half, half - 2f, half - 2f, radius);
                return MathF.Min(Coverage(d), Coverage(-d - thickness));
            }, new Vector4(border, border, border, border));
        });
    }

    /// <summary>A filled circle, <paramref name="size"/> pixels across.</summary>
    public static Sprite Circle(int size = 128)
    {
        size = Math.Clamp(size, 8, 1024);
        return Cached(3, size, 0, static (size, _) =>
        {
            float r = size * 0.5f - 1f;
            float c = size * 0.5f;
            return Make($"ui-circle-{size}", size, size, (x, y) => Coverage(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - r), default);
        });
    }

    /// <summary>A ring, <paramref name="size"/> pixels across, its band <paramref name="thicknessPercent"/> % of the radius.</summary>
    public static Sprite Ring(int size = 128, int thicknessPercent = 18)
    {
        size = Math.Clamp(size, 8, 1024);
        thicknessPercent = Math.Clamp(thicknessPercent, 1, 100);
        return Cached(4, size, thicknessPercent, static (size, thicknessPercent) =>
        {
            float r = size * 0.5f - 1f;
            float c = size * 0.5f;
            float band = r * thicknessPercent / 100f;
            return Make($"ui-ring-{size}-{thicknessPercent}", size, size, (x, y) =>
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                return MathF.Min(Coverage(d - r), Coverage(r - band - d));
            }, default);
        });
    }

    /// <summary>A soft shadow: a rounded rectangle blurred over <paramref name="blur"/> pixels, nine-sliced.</summary>
    public static Sprite Shadow(int radius = 24, int blur = 24)
    {
        radius = Math.Clamp(radius, 0, 256);
        blur = Math.Clamp(blur, 1, 256);
        return Cached(5, radius, blur, static (radius, blur) =>
        {
            int border = radius + blur + 2;
            int size = border * 2 + 4;
            float half = size * 0.5f;
            float inner = half - blur - 2f;
            return Make($"ui-shadow-{radius}-{blur}", size, size, (x, y) =>
            {
                float d = RoundedBoxDistance(x - half, y - half, inner, inner, radius);
                float t = MathEx.Clamp01((d + blur * 0.5f) / blur);
                float s = 1f - t * t * (3f - 2f * t);
                return s;
            }, new Vector4(border, border, border, border));
        });
    }

    /// <summary>White at the top to <paramref name="bottomPercent"/> % grey at the bottom (tint it with a colour).</summary>
    public static Sprite VerticalGradient(int bottomPercent = 75)
    {
        bottomPercent = Math.Clamp(bottomPercent, 0, 100);
        return Cached(6, bottomPercent, 0, static (bottomPercent, _) =>
        {
            const int h = 64;
            var px = new byte[4 * h * 4];
            for (int y = 0; y < h; y++)
            {
                float t = y / (float)(h - 1);
                byte v = (byte)MathF.Round(255f * (1f - t * (1f - bottomPercent / 100f)));
                for (int x = 0; x < 4; x++)
                {
                    int i = (y * 4 + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = v;
                    px[i + 3] = 255;
                }
            }
            return new Sprite($"ui-gradient-{bottomPercent}", new Texture($"ui-gradient-{bottomPercent}", 4, h, px));
        });
    }

    // The makers take the key's numbers and capture nothing: asking for a kept sprite allocates nothing.
    private static Sprite Cached(int kind, int a, int b, Func<int, int, Sprite> make)
    {
        var key = (kind, a, b);
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var s))
            {
                s = make(a, b);
                Cache[key] = s;
            }
            return s;
        }
    }

    /// <summary>Signed distance from a rounded box centred at the origin (negative inside).</summary>
    private static float RoundedBoxDistance(float px, float py, float halfW, float halfH, float radius)
    {
        float qx = MathF.Abs(px) - (halfW - radius);
        float qy = MathF.Abs(py) - (halfH - radius);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>Pixel coverage of a shape edge at signed distance d (one pixel of smoothing).</summary>
    private static float Coverage(float d) => MathEx.Clamp01(0.5f - d);

    private static Sprite Make(string name, int w, int h, Func<float, float, float> alphaAt, Vector4 border)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = alphaAt(x + 0.5f, y + 0.5f);
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(MathEx.Clamp01(a) * 255f);
            }
        return new Sprite(name, new Texture(name, w, h, px), border: border);
    }
}

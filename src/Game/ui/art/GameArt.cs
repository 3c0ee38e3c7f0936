using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.UI.Art;

/// <summary>
/// The game's UI pictures, painted in code once and cached for every run (no run changes them): currency icons, flags, league badge, the clock, the
/// off-screen arrow, the pointer hand and a star. Every picture is anti-aliased with a one-pixel edge.
/// </summary>
public static class GameArt
{
    private static Sprite? _coin, _gem, _dollar, _badge, _clock, _arrow, _hand, _star, _skull, _gear;
    private static UISpriteAsset? _currencySprites;
    private static readonly Dictionary<CountryEntry, Sprite> Flags = new();

    public static Sprite Coin => LazyInitializer.EnsureInitialized(ref _coin, static () => Paint("art-coin", 96, 96, (x, y) =>
    {
        float d = Length(x, y);
        if (d > 0.98f) return Clear(d - 0.98f);
        var rim = new Color(0.86f, 0.55f, 0.05f, 1f);
        var face = Color.Lerp(new Color(1f, 0.86f, 0.25f, 1f), new Color(1f, 0.7f, 0.12f, 1f), (y + 1f) * 0.5f);
        Color c = d > 0.8f ? rim : face;
        // A raised "C" stamp.
        float ring = MathF.Abs(d - 0.46f);
        bool gap = x > 0.2f && MathF.Abs(y) < 0.22f;
        if (ring < 0.1f && !gap) c = new Color(0.93f, 0.6f, 0.08f, 1f);
        if (d < 0.8f && x + y < -0.9f && d > 0.6f) c = Color.Lerp(c, Color.White, 0.35f);
        return Edge(c, 0.98f - d, 96);
    }));

    public static Sprite Gem => LazyInitializer.EnsureInitialized(ref _gem, static () => Paint("art-gem", 96, 96, (x, y) =>
    {
        // A cut gem: a flat top and a pointed bottom.
        float top = 0.45f;
        float halfWidth = y < top ? 0.9f * (y + 0.9f) / (top + 0.9f) : 0.9f - (y - top) * 0.8f;
        if (y < -0.9f || y > 0.8f || MathF.Abs(x) > halfWidth) return default;
        var c = x < 0f ? new Color(0.35f, 0.85f, 1f, 1f) : new Color(0.18f, 0.62f, 0.95f, 1f);
        if (y > top) c = Color.Lerp(c, Color.White, 0.35f);
        return Edge(c, MathF.Min(halfWidth - MathF.Abs(x), 0.8f - y), 96);
    }));

    public static Sprite Dollar => LazyInitializer.EnsureInitialized(ref _dollar, static () => Paint("art-dollar", 120, 80, (x, y) =>
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (ax > 0.96f || ay > 0.9f) return default;
        var c = new Color(0.3f, 0.72f, 0.32f, 1f);
        if (ax > 0.84f || ay > 0.74f) c = new Color(0.18f, 0.52f, 0.22f, 1f);
        float d = MathF.Abs(Length(x * 1.5f, y) - 0.42f);
        if (d < 0.09f) c = new Color(0.75f, 0.95f, 0.7f, 1f);
        return Edge(c, MathF.Min(0.96f - ax, 0.9f - ay), 80);
    }));

    /// <summary>The league badge: a shield with a light rim, tinted by the image colour.</summary>
    public static Sprite Badge => LazyInitializer.EnsureInitialized(ref _badge, static () => Paint("art-badge", 96, 112, (x, y) =>
    {
        float halfWidth = y > -0.2f ? 0.9f : 0.9f * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow((y + 0.2f) / 0.8f, 2f)));
        if (y > 0.9f || y < -1f || MathF.Abs(x) > halfWidth) return default;
        float edge = MathF.Min(halfWidth - MathF.Abs(x), 0.9f - y);
        var c = edge < 0.14f ? new Color(1f, 1f, 1f, 1f) : new Color(0.82f, 0.82f, 0.82f, 1f);
        float star = StarDistance(x, y - 0.1f, 0.42f);
        if (star < 0f) c = new Color(1f, 1f, 1f, 1f);
        return Edge(c, edge, 112);
    }));

    public static Sprite Clock => LazyInitializer.EnsureInitialized(ref _clock, static () => Paint("art-clock", 96, 96, (x, y) =>
    {
        float d = Length(x, y);
        if (d > 0.98f) return default;
        var c = d > 0.78f ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 1f, 1f, 0f);
        bool hand = (MathF.Abs(x) < 0.08f && y > -0.05f && y < 0.55f) || (MathF.Abs(y) < 0.08f && x > -0.05f && x < 0.4f);
        if (hand) c = Color.White;
        return Edge(c, 0.98f - d, 96);
    }));

    /// <summary>The off-screen arrow: a round head pointing right, so a rotation of the image aims it.</summary>
    public static Sprite Arrow => LazyInitializer.EnsureInitialized(ref _arrow, static () => Paint("art-arrow", 96, 96, (x, y) =>
    {
        float tip = 0.95f - x;
        float side = 0.7f * (x + 0.6f) / 1.55f;
        float halfWidth = 0.8f - side;
        if (x < -0.6f || x > 0.95f || MathF.Abs(y) > halfWidth) return default;
        return Edge(Color.White, MathF.Min(MathF.Min(tip, halfWidth - MathF.Abs(y)), x + 0.6f), 96);
    }));

    /// <summary>A pointing hand: a round palm with the index finger up.</summary>
    public static Sprite Hand => LazyInitializer.EnsureInitialized(ref _hand, static () => Paint("art-hand", 96, 128, (x, y) =>
    {
        float palm = RoundBox(x, y + 0.42f, 0.62f, 0.48f, 0.3f);
        float finger = RoundBox(x + 0.22f, y - 0.35f, 0.16f, 0.6f, 0.16f);
        float d = MathF.Min(palm, finger);
        if (d > 0f) return default;
        var c = d > -0.08f ? new Color(0.2f, 0.2f, 0.25f, 1f) : new Color(1f, 0.9f, 0.8f, 1f);
        return Edge(c, -d, 128);
    }));

    public static Sprite Star => LazyInitializer.EnsureInitialized(ref _star, static () => Paint("art-star", 96, 96, (x, y) =>
    {
        float d = StarDistance(x, y, 0.95f);
        if (d > 0f) return default;
        var c = d > -0.1f ? new Color(0.9f, 0.55f, 0.05f, 1f) : new Color(1f, 0.85f, 0.25f, 1f);
        return Edge(c, -d, 96);
    }));

    /// <summary>A knocked-out mark: a round face with crossed eyes.</summary>
    public static Sprite Skull => LazyInitializer.EnsureInitialized(ref _skull, static () => Paint("art-skull", 96, 96, (x, y) =>
    {
        float d = Length(x, y * 1.1f);
        if (d > 0.95f) return default;
        var c = new Color(0.95f, 0.95f, 0.95f, 1f);
        for (int s = -1; s <= 1; s += 2)
        {
            float ex = x - s * 0.38f, ey = y - 0.12f;
            if ((MathF.Abs(ex - ey) < 0.1f || MathF.Abs(ex + ey) < 0.1f) && MathF.Abs(ex) < 0.2f && MathF.Abs(ey) < 0.2f)
                c = new Color(0.2f, 0.2f, 0.25f, 1f);
        }
        if (y < -0.4f && y > -0.55f && MathF.Abs(x) < 0.35f) c = new Color(0.2f, 0.2f, 0.25f, 1f);
        return Edge(c, 0.95f - d, 96);
    }));

    /// <summary>A cog wheel with eight teeth and a hole.</summary>
    public static Sprite Gear => LazyInitializer.EnsureInitialized(ref _gear, static () => Paint("art-gear", 96, 96, (x, y) =>
    {
        float d = Length(x, y);
        float a = MathF.Atan2(y, x);
        float teeth = MathF.Cos(a * 8f) > 0.2f ? 0.95f : 0.75f;
        if (d > teeth || d < 0.3f) return default;
        return Edge(Color.White, MathF.Min(teeth - d, d - 0.3f), 96);
    }));

    /// <summary>The inline sprites of the texts: 0 coin, 1 gem, 2 dollar.</summary>
    public static UISpriteAsset CurrencySprites => LazyInitializer.EnsureInitialized(ref _currencySprites, static () => new UISpriteAsset("currencies", Coin, Gem, Dollar));

    /// <summary>The currency icon for a currency type (the coin when the type shows none).</summary>
    public static Sprite CurrencyIcon(UIManager.CurrencyType type) => type switch
    {
        UIManager.CurrencyType.Gems => Gem,
        UIManager.CurrencyType.Dollars => Dollar,
        _ => Coin,
    };

    /// <summary>A country's flag with rounded corners, painted once per country.</summary>
    public static Sprite Flag(CountryEntry? entry)
    {
        if (entry == null) return UISprites.RoundedRect(12);
        lock (Flags)
        {
            if (Flags.TryGetValue(entry, out var kept)) return kept;
        }
        var sprite = PaintFlag(entry);
        // Two runs painting the same flag at once keep the first picture stored.
        lock (Flags)
        {
            if (Flags.TryGetValue(entry, out var kept)) return kept;
            Flags[entry] = sprite;
        }
        return sprite;
    }

    // ---------------------------------------------------------------- painting

    // Its own method: the colour function's captured country would otherwise be allocated on every call of Flag.
    private static Sprite PaintFlag(CountryEntry entry)
    {
        const int w = 72, h = 48;
        return Paint("flag-" + entry.Code, w, h, (x, y) =>
        {
            float u = (x + 1f) * 0.5f, v = (y + 1f) * 0.5f;
            float d = -RoundBox(x * w / 2f, y * h / 2f, w / 2f - 1f, h / 2f - 1f, 7f);
            if (d <= -1f) return default;
            var c = entry.SampleFlag(u, v);
            return new Color(c.r, c.g, c.b, c.a * MathEx.Clamp01(d + 0.5f));
        });
    }

    /// <summary>Paints a picture from a colour function over x, y in [-1, 1] (y up).</summary>
    private static Sprite Paint(string name, int w, int h, Func<float, float, Color> colorAt)
    {
        var px = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                float x = (col + 0.5f) / w * 2f - 1f;
                float y = 1f - (row + 0.5f) / h * 2f;
                var c = colorAt(x, y);
                int i = (row * w + col) * 4;
                px[i] = ToByte(c.r);
                px[i + 1] = ToByte(c.g);
                px[i + 2] = ToByte(c.b);
                px[i + 3] = ToByte(c.a);
            }
        return new Sprite(name, new Texture(name, w, h, px));
    }

    private static byte ToByte(float v) => (byte)MathF.Round(MathEx.Clamp01(v) * 255f);

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>Softens the outer edge: <paramref name="inside"/> is the distance to the edge in [-1, 1] units.</summary>
    private static Color Edge(Color c, float inside, int pixels)
    {
        float a = MathEx.Clamp01(inside * pixels * 0.5f + 0.5f);
        return new Color(c.r, c.g, c.b, c.a * a);
    }

    private static Color Clear(float _) => default;

    private static float RoundBox(float x, float y, float halfW, float halfH, float radius)
    {
        float qx = MathF.Abs(x) - (halfW - radius);
        float qy = MathF.Abs(y) - (halfH - radius);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>Approximate signed distance to a five-pointed star of outer radius r (negative inside).</summary>
    private static float StarDistance(float x, float y, float r)
    {
        float angle = MathF.Atan2(x, y);
        float sector = MathF.PI * 2f / 5f;
        float a = MathF.Abs(((angle % sector) + sector) % sector - sector * 0.5f) / (sector * 0.5f);
        float radius = r * (0.45f + 0.55f * a * a);
        return Length(x, y) - radius;
    }
}

using Engine;

namespace CaravanClash.Core;

/// <summary>How a flag's colours are laid out (see <see cref="CountryEntry.SampleFlag"/>).</summary>
public enum FlagLayout
{
    /// <summary>Bands top to bottom, one per colour (sized by the weights when given).</summary>
    HorizontalStripes,
    /// <summary>Bands hoist to fly, one per colour (sized by the weights when given).</summary>
    VerticalStripes,
    /// <summary>Field, cross shifted to the hoist, optional narrower inner cross.</summary>
    NordicCross,
    /// <summary>Field and a short centred cross.</summary>
    CenteredCross,
    /// <summary>Field, diagonal cross, optional upright cross over it.</summary>
    Saltire,
    /// <summary>Field and a centred disc.</summary>
    Disc,
    /// <summary>Alternating stripes of the first two colours and a canton of the third in the upper hoist corner.</summary>
    Canton,
    /// <summary>Bands of all colours but the last, and a triangle of the last one at the hoist.</summary>
    HoistTriangle,
    /// <summary>Field, centred diamond, disc in the diamond.</summary>
    Diamond,
}

/// <summary>One country: its two-letter code, English name, name in a second language and flag data.</summary>
public sealed class CountryEntry
{
    public string Code { get; }
    public string EnglishName { get; }
    /// <summary>The name in the country's own language (romanised where the UI fonts lack the script).</summary>
    public string SecondName { get; }
    public FlagLayout Layout { get; }
    public IReadOnlyList<Color> Colors => _colors;
    /// <summary>Relative band sizes for the stripe layouts; empty for equal bands.</summary>
    public IReadOnlyList<float> Weights => _weights;
    /// <summary>Number of stripes of the <see cref="FlagLayout.Canton"/> layout.</summary>
    public int StripeCount { get; }
    /// <summary>A small centred emblem drawn over the layout, when it has one.</summary>
    public Color? Emblem { get; }

    private readonly Color[] _colors;
    private readonly float[] _weights;

    public CountryEntry(string code, string englishName, string secondName, FlagLayout layout, Color[] colors,
        float[]? weights = null, int stripeCount = 0, Color? emblem = null)
    {
        Code = code;
        EnglishName = englishName;
        SecondName = secondName;
        Layout = layout;
        _colors = colors;
        _weights = weights ?? Array.Empty<float>();
        StripeCount = stripeCount;
        Emblem = emblem;
    }

    public override string ToString() => $"{Code} {EnglishName}";

    /// <summary>Width over height of every flag drawn from this data.</summary>
    public const float FlagAspect = 1.5f;

    /// <summary>
    /// The flag's colour at (<paramref name="u"/>, <paramref name="v"/>): u runs from the hoist (0) to the fly (1),
    /// v from the top (0) to the bottom (1), on a flag <see cref="FlagAspect"/> times as wide as high.
    /// </summary>
    public Color SampleFlag(float u, float v)
    {
        u = MathEx.Clamp01(u);
        v = MathEx.Clamp01(v);
        if (Emblem is Color emblem && DiscContains(u, v, 0.5f, 0.5f, 0.18f)) return emblem;
        return Layout switch
        {
            FlagLayout.HorizontalStripes => Band(v, 0, _colors.Length),
            FlagLayout.VerticalStripes => Band(u, 0, _colors.Length),
            FlagLayout.NordicCross => NordicCross(u, v),
            FlagLayout.CenteredCross => Pick(CenteredCrossContains(u, v) ? 1 : 0),
            FlagLayout.Saltire => Saltire(u, v),
            FlagLayout.Disc => Pick(DiscContains(u, v, 0.5f, 0.5f, 0.3f) ? 1 : 0),
            FlagLayout.Canton => Canton(u, v),
            FlagLayout.HoistTriangle => u < 0.5f * (1f - Math.Abs(2f * v - 1f)) ? _colors[^1] : Band(v, 0, _colors.Length - 1),
            FlagLayout.Diamond => DiscContains(u, v, 0.5f, 0.5f, 0.2f) ? Pick(2)
                : Math.Abs(u - 0.5f) / 0.42f + Math.Abs(v - 0.5f) / 0.38f <= 1f ? Pick(1) : Pick(0),
            _ => Pick(0),
        };
    }

    private Color Pick(int i) => _colors[Math.Clamp(i, 0, _colors.Length - 1)];

    /// <summary>The band at <paramref name="t"/> among the colours [first, first + count).</summary>
    private Color Band(float t, int first, int count)
    {
        if (count <= 1) return Pick(first);
        float total = 0f;
        for (int i = 0; i < count; i++) total += WeightOf(i);
        float edge = 0f;
        for (int i = 0; i < count; i++)
        {
            edge += WeightOf(i) / total;
            if (t < edge) return Pick(first + i);
        }
        return Pick(first + count - 1);
    }

    private float WeightOf(int i) => i < _weights.Length && _weights[i] > 0f ? _weights[i] : 1f;

    private Color NordicCross(float u, float v)
    {
        float du = Math.Abs(u - 0.375f), dv = Math.Abs(v - 0.5f);
        if (_colors.Length > 2 && (du < 0.03125f || dv < 0.05f)) return _colors[2];
        return du < 0.0625f || dv < 0.1f ? Pick(1) : Pick(0);
    }

    private Color Saltire(float u, float v)
    {
        if (_colors.Length > 2 && (Math.Abs(u - 0.5f) < 0.06f || Math.Abs(v - 0.5f) < 0.1f)) return _colors[2];
        return Math.Abs(v - u) < 0.1f || Math.Abs(v - (1f - u)) < 0.1f ? Pick(1) : Pick(0);
    }

    private Color Canton(float u, float v)
    {
        int stripes = Math.Max(1, StripeCount);
        float cantonHeight = stripes > 1 ? (float)((stripes + 1) / 2) / stripes : 0.5f;
        if (u < 0.4f && v < cantonHeight) return Pick(2);
        int stripe = Math.Min(stripes - 1, (int)(v * stripes));
        return Pick(stripe & 1);
    }

    /// <summary>Arms 0.2 of the height wide and 0.6 long, measured in height units so the cross stays square.</summary>
    private static bool CenteredCrossContains(float u, float v)
    {
        float dx = Math.Abs(u - 0.5f) * FlagAspect, dy = Math.Abs(v - 0.5f);
        return (dx < 0.1f && dy < 0.3f) || (dy < 0.1f && dx < 0.3f);
    }

    private static bool DiscContains(float u, float v, float cu, float cv, float radius)
    {
        float dx = (u - cu) * FlagAspect, dy = v - cv;
        return dx * dx + dy * dy <= radius * radius;
    }
}

/// <summary>
/// The country data set: every entry with its flag data, in English alphabetical order, and a name search.
/// </summary>
public static class Countries
{
    private static CountryEntry[]? _entries;

    /// <summary>All entries, in English alphabetical order.</summary>
    public static IReadOnlyList<CountryEntry> Entries => LazyInitializer.EnsureInitialized(ref _entries, static () => Build());

    /// <summary>The entry with this two-letter code (ignoring case), or null.</summary>
    public static CountryEntry? FindByCode(IReadOnlyList<CountryEntry> entries, string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length != 2) return null;
        for (int i = 0; i < entries.Count; i++)
            if (string.Equals(entries[i].Code, code, StringComparison.OrdinalIgnoreCase)) return entries[i];
        return null;
    }

    /// <summary>The entry whose English name equals <paramref name="name"/> ignoring case, or null.</summary>
    public static CountryEntry? FindByEnglishName(IReadOnlyList<CountryEntry> entries, string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int i = 0; i < entries.Count; i++)
            if (string.Equals(entries[i].EnglishName, name, StringComparison.OrdinalIgnoreCase)) return entries[i];
        return null;
    }

    /// <summary>Adds, in list order, the entries whose English name contains <paramref name="query"/> ignoring case.</summary>
    public static void Search(IReadOnlyList<CountryEntry> entries, string query, List<CountryEntry> results)
    {
        if (string.IsNullOrEmpty(query)) return;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].EnglishName.Contains(query, StringComparison.OrdinalIgnoreCase)) results.Add(entries[i]);
    }

    private static CountryEntry E(string code, string english, string second, FlagLayout layout, string colors,
        float[]? weights = null, int stripes = 0, string? emblem = null)
    {
        var parts = colors.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var c = new Color[parts.Length];
        for (int i = 0; i < parts.Length; i++) Color.TryParseHex(parts[i], out c[i]);
        Color? e = null;
        if (emblem != null && Color.TryParseHex(emblem, out var ec)) e = ec;
        return new CountryEntry(code, english, second, layout, c, weights, stripes, e);
    }

    private static CountryEntry[] Build()
    {
        const FlagLayout H = FlagLayout.HorizontalStripes, V = FlagLayout.VerticalStripes, N = FlagLayout.NordicCross;
        return new[]
        {
            E("AR", "Argentina", "Argentina", H, "#74ACDF #FFFFFF #74ACDF", emblem: "#F6B40E"),
            E("AU", "Australia", "Australia", FlagLayout.Canton, "#012169 #012169 #C8102E", stripes: 1),
            E("AT", "Austria", "Österreich", H, "#ED2939 #FFFFFF #ED2939"),
            E("BE", "Belgium", "België", V, "#000000 #FDDA24 #EF3340"),
            E("BR", "Brazil", "Brasil", FlagLayout.Diamond, "#009C3B #FFDF00 #002776"),
            E("BG", "Bulgaria", "България", H, "#FFFFFF #00966E #D62612"),
            E("CA", "Canada", "Canada", V, "#D52B1E #FFFFFF #D52B1E", new[] { 1f, 2f, 1f }, emblem: "#D52B1E"),
            E("CL", "Chile", "Chile", FlagLayout.Canton, "#FFFFFF #D52B1E #0039A6", stripes: 2),
            E("CN", "China", "Zhōngguó", FlagLayout.Canton, "#EE1C25 #EE1C25 #FFDE00", stripes: 1),
            E("CO", "Colombia", "Colombia", H, "#FCD116 #003893 #CE1126", new[] { 2f, 1f, 1f }),
            E("HR", "Croatia", "Hrvatska", H, "#FF0000 #FFFFFF #171796", emblem: "#FF0000"),
            E("CZ", "Czechia", "Česko", FlagLayout.HoistTriangle, "#FFFFFF #D7141A #11457E"),
            E("DK", "Denmark", "Danmark", N, "#C8102E #FFFFFF"),
            E("EG", "Egypt", "Misr", H, "#CE1126 #FFFFFF #000000", emblem: "#C09300"),
            E("EE", "Estonia", "Eesti", H, "#0072CE #000000 #FFFFFF"),
            E("FI", "Finland", "Suomi", N, "#FFFFFF #002F6C"),
            E("FR", "France", "France", V, "#002654 #FFFFFF #CE1126"),
            E("DE", "Germany", "Deutschland", H, "#000000 #DD0000 #FFCE00"),
            E("GR", "Greece", "Elláda", FlagLayout.Canton, "#0D5EAF #FFFFFF #0D5EAF", stripes: 9),
            E("HU", "Hungary", "Magyarország", H, "#CD2A3E #FFFFFF #436F4D"),
            E("IS", "Iceland", "Ísland", N, "#02529C #FFFFFF #DC1E35"),
            E("IN", "India", "Bhārat", H, "#FF9933 #FFFFFF #138808", emblem: "#000080"),
            E("ID", "Indonesia", "Indonesia", H, "#FF0000 #FFFFFF"),
            E("IE", "Ireland", "Éire", V, "#169B62 #FFFFFF #FF883E"),
            E("IL", "Israel", "Yisra'el", H, "#FFFFFF #0038B8 #FFFFFF #0038B8 #FFFFFF", new[] { 1f, 1f, 4f, 1f, 1f }),
            E("IT", "Italy", "Italia", V, "#009246 #FFFFFF #CE2B37"),
            E("JP", "Japan", "Nippon", FlagLayout.Disc, "#FFFFFF #BC002D"),
            E("KZ", "Kazakhstan", "Qazaqstan", H, "#00AFCA", emblem: "#FEC50C"),
            E("KE", "Kenya", "Kenya", H, "#000000 #FFFFFF #BB0000 #FFFFFF #006600", new[] { 6f, 1f, 6f, 1f, 6f }, emblem: "#BB0000"),
            E("LV", "Latvia", "Latvija", H, "#9E3039 #FFFFFF #9E3039", new[] { 2f, 1f, 2f }),
            E("LT", "Lithuania", "Lietuva", H, "#FDB913 #006A44 #C1272D"),
            E("MY", "Malaysia", "Malaysia", FlagLayout.Canton, "#CC0001 #FFFFFF #010066", stripes: 14),
            E("MX", "Mexico", "México", V, "#006847 #FFFFFF #CE1126", emblem: "#8C5A2B"),
            E("MA", "Morocco", "Al-Maghrib", FlagLayout.Disc, "#C1272D #006233"),
            E("NL", "Netherlands", "Nederland", H, "#AE1C28 #FFFFFF #21468B"),
            E("NZ", "New Zealand", "Aotearoa", FlagLayout.Canton, "#012169 #012169 #C8102E", stripes: 1),
            E("NG", "Nigeria", "Nigeria", V, "#008751 #FFFFFF #008751"),
            E("NO", "Norway", "Norge", N, "#BA0C2F #FFFFFF #00205B"),
            E("PE", "Peru", "Perú", V, "#D91023 #FFFFFF #D91023"),
            E("PH", "Philippines", "Pilipinas", FlagLayout.HoistTriangle, "#0038A8 #CE1126 #FFFFFF"),
            E("PL", "Poland", "Polska", H, "#FFFFFF #DC143C"),
            E("PT", "Portugal", "Portugal", V, "#006600 #FF0000", new[] { 2f, 3f }, emblem: "#FFE900"),
            E("RO", "Romania", "România", V, "#002B7F #FCD116 #CE1126"),
            E("RU", "Russia", "Россия", H, "#FFFFFF #0039A6 #D52B1E"),
            E("RS", "Serbia", "Србија", H, "#C6363C #0C4076 #FFFFFF"),
            E("SG", "Singapore", "Singapura", H, "#EF3340 #FFFFFF"),
            E("SK", "Slovakia", "Slovensko", H, "#FFFFFF #0B4EA2 #EE1C25", emblem: "#EE1C25"),
            E("SI", "Slovenia", "Slovenija", H, "#FFFFFF #005DA4 #ED1C24"),
            E("ZA", "South Africa", "Suid-Afrika", FlagLayout.HoistTriangle, "#E03C31 #001489 #007749"),
            E("KR", "South Korea", "Hanguk", FlagLayout.Disc, "#FFFFFF #CD2E3A"),
            E("ES", "Spain", "España", H, "#AA151B #F1BF00 #AA151B", new[] { 1f, 2f, 1f }),
            E("SE", "Sweden", "Sverige", N, "#006AA7 #FECC00"),
            E("CH", "Switzerland", "Schweiz", FlagLayout.CenteredCross, "#DA291C #FFFFFF"),
            E("TH", "Thailand", "Prathet Thai", H, "#A51931 #F4F5F8 #2D2A4A #F4F5F8 #A51931", new[] { 1f, 1f, 2f, 1f, 1f }),
            E("TR", "Turkey", "Türkiye", FlagLayout.Disc, "#E30A17 #FFFFFF"),
            E("UA", "Ukraine", "Україна", H, "#0057B7 #FFD700"),
            E("AE", "United Arab Emirates", "Al-Imarat", FlagLayout.HoistTriangle, "#00732F #FFFFFF #000000 #FF0000"),
            E("GB", "United Kingdom", "Prydain", FlagLayout.Saltire, "#012169 #FFFFFF #C8102E"),
            E("US", "United States", "Estados Unidos", FlagLayout.Canton, "#B22234 #FFFFFF #3C3B6E", stripes: 13),
            E("VN", "Vietnam", "Viet Nam", FlagLayout.Disc, "#DA251D #FFFF00"),
        };
    }
}

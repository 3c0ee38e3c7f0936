using System.Buffers.Binary;
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibHost.Ui;

/// <summary>
/// The UI's fonts: a regular and a bold Latin/Cyrillic face, a symbol face and a CJK face, each loaded by raylib at
/// <see cref="BaseSize"/> pixels with only the characters it really has (read from its character map), so every
/// character resolves to the first face that draws it. Also the measured glyph widths for layout.
/// </summary>
internal sealed class UiFonts : IUIFontMetrics
{
    public const int BaseSize = 64;

    /// <summary>Empty texels around each glyph in a face's atlas.</summary>
    public const int AtlasPadding = 16;

    /// <summary>Texels around each glyph's box that a glyph quad covers (the filtered edge of the glyph).</summary>
    public const int QuadPadding = 4;

    /// <summary>
    /// Largest outline, in atlas texels, drawn in one pass by sampling around each glyph: the samples then stay in
    /// the glyph's own padding, also at the coarser mipmap levels. Wider outlines are drawn as offset copies.
    /// </summary>
    public const float MaxSampledOutline = (AtlasPadding - QuadPadding) * 0.75f;

    private const string RegularFile = "fonts/Lato-Bold.ttf";
    private const string BoldFile = "fonts/Lato-Black.ttf";
    private const string SymbolFile = "fonts/DejaVuSans-Bold-Symbols.ttf";
    private const string CjkFile = "fonts/DroidSansFallback-CJK.ttf";
    private const string GlyphListFile = "fonts/glyphs.txt";

    internal sealed class Face
    {
        public Font Font;
        public float Ascent;           // baseline below the line-box top, per unit of box height
        public bool Loaded;
    }

    /// <summary>A character's face and glyph index.</summary>
    internal readonly struct GlyphRef
    {
        public readonly Face? Face;
        public readonly int Index;
        public readonly float Advance;   // per unit of box height

        public GlyphRef(Face face, int index, float advance)
        {
            Face = face;
            Index = index;
            Advance = advance;
        }
    }

    private const int FastLimit = 0x0500;
    private readonly GlyphRef[] _fastRegular = new GlyphRef[FastLimit];
    private readonly GlyphRef[] _fastBold = new GlyphRef[FastLimit];
    private readonly Dictionary<int, GlyphRef> _slowRegular = new();
    private readonly Dictionary<int, GlyphRef> _slowBold = new();
    private readonly List<Face> _faces = new();
    private Face? _primary;

    public float Ascent => _primary?.Ascent ?? 0.8f;

    public bool Any => _primary != null;

    public static UiFonts Load()
    {
        var fonts = new UiFonts();
        var extra = ReadGlyphList(out var cjk);
        var basic = new List<int>();
        for (int c = 32; c <= 126; c++) basic.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) basic.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) basic.Add(c);
        basic.AddRange(extra);
        basic.Add(0x2026); // ellipsis for cut texts

        var regular = fonts.LoadFace(RegularFile, basic);
        var bold = fonts.LoadFace(BoldFile, basic);
        var symbols = fonts.LoadFace(SymbolFile, extra);
        var cjkFace = fonts.LoadFace(CjkFile, cjk);
        fonts._primary = regular ?? bold;

        fonts.Map(regular, symbols, cjkFace, fonts._fastRegular, fonts._slowRegular);
        fonts.Map(bold ?? regular, symbols, cjkFace, fonts._fastBold, fonts._slowBold);
        return fonts;
    }

    /// <summary>Largest font and glyph list read (the shipped ones are a few megabytes and a few kilobytes).</summary>
    private const int MaxFontBytes = 64 << 20, MaxGlyphListBytes = 1 << 20;

    private static List<int> ReadGlyphList(out List<int> cjk)
    {
        var symbols = new List<int>();
        cjk = new List<int>();
        var path = Content.PathOf(GlyphListFile);
        if (!File.Exists(path))
        {
            Log.Warning($"UiRenderer -> glyph list '{path}' not found, loading the basic ranges only!");
            return symbols;
        }
        var text = SafeFiles.TryReadAllBytes(path, MaxGlyphListBytes, out _, out var error);
        if (text == null)
        {
            Log.Warning($"UiRenderer -> glyph list '{path}' not read ({error}), loading the basic ranges only!");
            return symbols;
        }
        foreach (var raw in SafeFiles.DecodeUtf8(text).Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            var target = line[..colon].Trim() == "cjk" ? cjk : symbols;
            var chars = line[(colon + 1)..];
            for (int i = 0; i < chars.Length; i++)
            {
                if (char.IsWhiteSpace(chars[i])) continue;
                int cp = chars[i];
                if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length) cp = char.ConvertToUtf32(chars[i], chars[++i]);
                target.Add(cp);
            }
        }
        return symbols;
    }

    private unsafe Face? LoadFace(string relative, List<int> wanted)
    {
        var path = Content.PathOf(relative);
        if (!File.Exists(path))
        {
            Log.Warning($"UiRenderer -> font '{path}' not found!");
            return null;
        }
        var bytes = SafeFiles.TryReadAllBytes(path, MaxFontBytes, out _, out var error);
        if (bytes == null)
        {
            Log.Warning($"UiRenderer -> font '{path}' not read: {error}!");
            return null;
        }
        var map = TrueTypeInfo.Read(bytes, out float ascent);
        var present = new List<int>();
        foreach (int cp in wanted)
            if (map.Contains(cp) && !present.Contains(cp)) present.Add(cp);
        if (present.Count == 0) return null;
        var codepoints = present.ToArray();
        var font = LoadPadded(bytes, codepoints);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            if (font.Glyphs != null) Raylib.UnloadFont(font);
            Log.Warning($"UiRenderer -> font '{path}' did not load!");
            return null;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var face = new Face { Font = font, Ascent = ascent, Loaded = true };
        _faces.Add(face);
        return face;
    }

    /// <summary>
    /// The face's glyphs at <see cref="BaseSize"/> in an atlas with <see cref="AtlasPadding"/> empty texels around
    /// each glyph (raylib's own loader leaves 4), so an outline drawn by sampling around a glyph never reaches its
    /// neighbours.
    /// </summary>
    private static unsafe Font LoadPadded(byte[] bytes, int[] codepoints)
    {
        var font = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = AtlasPadding };
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            font.Glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, BaseSize, AtlasPadding, 0);
        font.Recs = recs;
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return font;
    }

    private unsafe void Map(Face? main, Face? symbols, Face? cjk, GlyphRef[] fast, Dictionary<int, GlyphRef> slow)
    {
        // Later faces only fill what earlier ones lack.
        foreach (var face in new[] { cjk, symbols, main })
        {
            if (face == null) continue;
            var f = face.Font;
            for (int i = 0; i < f.GlyphCount; i++)
            {
                var g = f.Glyphs[i];
                float adv = (g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width) / (float)f.BaseSize;
                var r = new GlyphRef(face, i, adv);
                if (g.Value >= 0 && g.Value < FastLimit) fast[g.Value] = r;
                else slow[g.Value] = r;
            }
        }
    }

    /// <summary>The face and glyph for a character (its face is null when no face has it).</summary>
    public GlyphRef Find(int codepoint, bool bold)
    {
        if (codepoint >= 0 && codepoint < FastLimit)
        {
            var r = (bold ? _fastBold : _fastRegular)[codepoint];
            if (r.Face != null || codepoint == '?') return r;
        }
        else if ((bold ? _slowBold : _slowRegular).TryGetValue(codepoint, out var s)) return s;
        return codepoint == '?' ? default : Find('?', bold);
    }

    public float GetAdvance(int codepoint, bool bold)
    {
        var r = Find(codepoint, bold);
        return r.Face != null ? r.Advance : 0.5f;
    }

    public void Unload()
    {
        foreach (var f in _faces) Raylib.UnloadFont(f.Font);
        _faces.Clear();
        _primary = null;
    }
}

/// <summary>Reads which characters a TrueType font maps to glyphs, and its ascent share of the line box.</summary>
internal static class TrueTypeInfo
{
    public static HashSet<int> Read(byte[] data, out float ascentShare)
    {
        var set = new HashSet<int>();
        ascentShare = 0.8f;
        var span = data.AsSpan();
        try
        {
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
            int cmap = -1, hhea = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + i * 16;
                var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
                if (tag == "cmap") cmap = offset;
                else if (tag == "hhea") hhea = offset;
            }
            if (hhea >= 0)
            {
                short asc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
                short desc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
                if (asc - desc > 0) ascentShare = asc / (float)(asc - desc);
            }
            if (cmap < 0) return set;
            int sub12 = -1, sub4 = -1;
            int n = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
            for (int i = 0; i < n; i++)
            {
                int rec = cmap + 4 + i * 8;
                int platform = BinaryPrimitives.ReadUInt16BigEndian(span[rec..]);
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(span[(rec + 2)..]);
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 4)..]);
                int format = BinaryPrimitives.ReadUInt16BigEndian(span[sub..]);
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode) continue;
                if (format == 12) sub12 = sub;
                else if (format == 4 && sub4 < 0) sub4 = sub;
            }
            if (sub12 >= 0) ReadFormat12(span, sub12, set);
            else if (sub4 >= 0) ReadFormat4(span, sub4, set);
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Warning("UiRenderer -> a font's character map could not be read!");
        }
        return set;
    }

    private static void ReadFormat12(ReadOnlySpan<byte> s, int at, HashSet<int> set)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(s[(at + 12)..]);
        for (uint g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)g * 12;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(s[rec..]);
            uint end = BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 4)..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 8)..]);
            for (uint c = start; c <= end && c < 0x110000; c++)
                if (glyph + (c - start) != 0) set.Add((int)c);
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> s, int at, HashSet<int> set)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[(at + 6)..]);
        int segs = segX2 / 2;
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segs; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + i * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + i * 2)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + i * 2)..]);
            int rangeAt = ranges + i * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(s[rangeAt..]);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int addr = rangeAt + range + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(s[addr..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
    }
}

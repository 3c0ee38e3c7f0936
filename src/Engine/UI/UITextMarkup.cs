using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>One parsed piece of a text: a character or an inline sprite, with its size, colour and weight.</summary>
public struct TextElement
{
    /// <summary>Unicode code point ('\n' for a line break); 0 for a sprite.</summary>
    public int Codepoint;
    /// <summary>Index of the inline sprite, or -1 for a character.</summary>
    public int SpriteIndex;
    /// <summary>Line-box height in canvas units.</summary>
    public float Size;
    /// <summary>Colour set by a colour tag (only meaningful when <see cref="HasColor"/>).</summary>
    public Color Color;
    public bool HasColor;
    public bool Bold;

    public readonly bool IsSprite => SpriteIndex >= 0;
    public readonly bool IsNewline => SpriteIndex < 0 && Codepoint == '\n';
    public readonly bool IsSpace => SpriteIndex < 0 && (Codepoint == ' ' || Codepoint == '\t' || Codepoint == 0x3000);
}

/// <summary>
/// The inline tags of <see cref="UIText"/>:
/// <list type="bullet">
/// <item><c>&lt;sprite=N&gt;</c>: sprite N of the text's sprite set, as wide as its aspect at the line height;</item>
/// <item><c>&lt;size=N&gt;</c> (canvas units) or <c>&lt;size=N%&gt;</c> (of the text's size) … <c>&lt;/size&gt;</c>;</item>
/// <item><c>&lt;color=#RRGGBB&gt;</c> or <c>#RRGGBBAA</c> (also white, black, red, green, blue, yellow, orange, grey) … <c>&lt;/color&gt;</c>;</item>
/// <item><c>&lt;b&gt;</c> … <c>&lt;/b&gt;</c>: the bold face.</item>
/// </list>
/// A tag that is not one of these, or is malformed, stays in the text as written. Closing tags without an opening
/// one are ignored. Parsing fills a caller's list and allocates nothing.
/// </summary>
public static class UITextMarkup
{
    private const int MaxDepth = 16;

    public static void Parse(ReadOnlySpan<char> text, float baseSize, bool bold, List<TextElement> output)
    {
        output.Clear();
        Span<float> sizes = stackalloc float[MaxDepth];
        Span<Color> colors = stackalloc Color[MaxDepth];
        int sizeDepth = 0, colorDepth = 0, boldDepth = 0;
        float size = baseSize;
        Color color = Color.White;
        bool hasColor = false;

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.Slice(i + 1).IndexOf('>');
                if (close > 0)
                {
                    var tag = text.Slice(i + 1, close);
                    if (TryTag(tag, baseSize, ref size, ref color, ref hasColor, ref sizeDepth, ref colorDepth, ref boldDepth,
                            sizes, colors, bold, output))
                    {
                        i += close + 2;
                        continue;
                    }
                }
            }
            int cp = ch;
            int step = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                step = 2;
            }
            if (cp == '\r') { i += step; continue; }
            output.Add(new TextElement
            {
                Codepoint = cp,
                SpriteIndex = -1,
                Size = size,
                Color = color,
                HasColor = hasColor,
                Bold = bold || boldDepth > 0,
            });
            i += step;
        }
    }

    private static bool TryTag(ReadOnlySpan<char> tag, float baseSize, ref float size, ref Color color, ref bool hasColor,
        ref int sizeDepth, ref int colorDepth, ref int boldDepth, Span<float> sizes, Span<Color> colors, bool bold,
        List<TextElement> output)
    {
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizeDepth > 0) size = sizes[--sizeDepth];
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colorDepth > 0)
            {
                colorDepth--;
                color = colors[colorDepth];
                hasColor = colorDepth > 0;
            }
            return true;
        }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (boldDepth > 0) boldDepth--; return true; }

        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var name = tag.Slice(0, eq).Trim();
        var value = tag.Slice(eq + 1).Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.Length == 0) return false;

        if (name.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return false;
            output.Add(new TextElement { Codepoint = 0, SpriteIndex = index, Size = size, Color = Color.White, Bold = bold || boldDepth > 0 });
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            bool percent = value[^1] == '%';
            var number = percent ? value[..^1] : value;
            if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0f) return false;
            if (sizeDepth < MaxDepth) sizes[sizeDepth++] = size;
            size = percent ? baseSize * v / 100f : v;
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(value, out var c)) return false;
            if (colorDepth < MaxDepth) colors[colorDepth++] = color;
            color = c;
            hasColor = true;
            return true;
        }
        return false;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or one of a few colour names.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value.Slice(1);
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        if (value.Equals("white", StringComparison.OrdinalIgnoreCase)) { color = Color.White; return true; }
        if (value.Equals("black", StringComparison.OrdinalIgnoreCase)) { color = Color.Black; return true; }
        if (value.Equals("red", StringComparison.OrdinalIgnoreCase)) { color = Color.Red; return true; }
        if (value.Equals("green", StringComparison.OrdinalIgnoreCase)) { color = Color.Green; return true; }
        if (value.Equals("blue", StringComparison.OrdinalIgnoreCase)) { color = Color.Blue; return true; }
        if (value.Equals("yellow", StringComparison.OrdinalIgnoreCase)) { color = Color.Yellow; return true; }
        if (value.Equals("orange", StringComparison.OrdinalIgnoreCase)) { color = new Color(1f, 0.5f, 0f); return true; }
        if (value.Equals("grey", StringComparison.OrdinalIgnoreCase) || value.Equals("gray", StringComparison.OrdinalIgnoreCase)) { color = Color.Gray; return true; }
        return false;
    }
}

/// <summary>
/// Glyph widths of the font, per unit of line-box height. The drawing host installs the real font's metrics in
/// <see cref="UIText.FontMetrics"/>; without a host an estimate is used so that layout still works headless.
/// </summary>
public interface IUIFontMetrics
{
    /// <summary>Horizontal advance of a code point at a line-box height of 1.</summary>
    float GetAdvance(int codepoint, bool bold);

    /// <summary>Distance from the top of the line box to the baseline, at a line-box height of 1.</summary>
    float Ascent { get; }
}

/// <summary>Width estimates of a sans-serif face, used when no font is loaded.</summary>
public sealed class EstimatedFontMetrics : IUIFontMetrics
{
    public static readonly EstimatedFontMetrics Instance = new();

    public float Ascent => 0.8f;

    public float GetAdvance(int cp, bool bold)
    {
        float w;
        if (cp == ' ') w = 0.22f;
        else if (cp >= 0x2E80) w = 0.84f;                 // CJK and full-width forms
        else if (cp is >= '0' and <= '9') w = 0.48f;
        else if (cp is >= 'A' and <= 'Z') w = 0.58f;
        else if (cp is 'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '|' or '\'') w = 0.22f;
        else if (cp is 'm' or 'w' or 'M' or 'W') w = 0.72f;
        else w = 0.46f;
        return bold ? w * 1.05f : w;
    }
}

/// <summary>One laid-out character or sprite of a <see cref="UIText"/>, in the text's local space (y up).</summary>
public struct TextGlyph
{
    public int Codepoint;
    /// <summary>Inline sprite index, or -1 for a character.</summary>
    public int SpriteIndex;
    /// <summary>Left edge of the glyph's advance box.</summary>
    public float X;
    /// <summary>Top of the glyph's line box (its baseline is <see cref="Size"/> × ascent lower).</summary>
    public float Top;
    /// <summary>Line-box height.</summary>
    public float Size;
    /// <summary>Advance width (for a sprite: its drawn width).</summary>
    public float Width;
    public Color Color;
    public bool HasColor;
    public bool Bold;
}

/// <summary>Line breaking and alignment of parsed text elements.</summary>
internal static class UITextLayout
{
    internal struct Line
    {
        public int Start, End;
        public float Width, Ascent, Descent;
    }

    public static float Advance(in TextElement e, IUIFontMetrics metrics, IReadOnlyList<Sprite>? sprites)
    {
        if (e.IsSprite)
        {
            if (sprites == null || e.SpriteIndex >= sprites.Count) return 0f;
            var s = sprites[e.SpriteIndex];
            float aspect = s.Height > 0 ? s.Width / s.Height : 1f;
            return e.Size * aspect;
        }
        if (e.IsNewline) return 0f;
        return metrics.GetAdvance(e.Codepoint, e.Bold) * e.Size;
    }

    private static bool IsCjk(int cp) => cp >= 0x2E80 && cp < 0xFF00 || cp >= 0x20000;

    /// <summary>Splits into lines; with <paramref name="wrap"/> lines break at spaces (and around CJK characters).</summary>
    public static void BreakLines(List<TextElement> elements, float scale, float maxWidth, bool wrap, float baseSize,
        IUIFontMetrics metrics, IReadOnlyList<Sprite>? sprites, List<Line> lines)
    {
        lines.Clear();
        int lineStart = 0, lastBreak = -1;
        float x = 0f;
        int n = elements.Count;
        for (int i = 0; i < n; i++)
        {
            var e = elements[i];
            if (e.IsNewline)
            {
                AddLine(elements, lineStart, i, scale, baseSize, metrics, sprites, lines);
                lineStart = i + 1; x = 0f; lastBreak = -1;
                continue;
            }
            float adv = Advance(e, metrics, sprites) * scale;
            if (wrap && x + adv > maxWidth + 0.01f && i > lineStart)
            {
                if (e.IsSpace)
                {
                    AddLine(elements, lineStart, i, scale, baseSize, metrics, sprites, lines);
                    lineStart = i + 1; x = 0f; lastBreak = -1;
                    continue;
                }
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                AddLine(elements, lineStart, breakAt, scale, baseSize, metrics, sprites, lines);
                lineStart = breakAt;
                while (lineStart < i && elements[lineStart].IsSpace) lineStart++;
                x = 0f;
                for (int k = lineStart; k < i; k++) x += Advance(elements[k], metrics, sprites) * scale;
                lastBreak = -1;
            }
            if (e.IsSpace) lastBreak = i + 1;
            else if (!e.IsSprite && IsCjk(e.Codepoint) && i > lineStart) lastBreak = i;
            x += adv;
            if (!e.IsSprite && IsCjk(e.Codepoint)) lastBreak = i + 1;
        }
        AddLine(elements, lineStart, n, scale, baseSize, metrics, sprites, lines);
    }

    private static void AddLine(List<TextElement> elements, int start, int end, float scale, float baseSize,
        IUIFontMetrics metrics, IReadOnlyList<Sprite>? sprites, List<Line> lines)
    {
        float width = 0f, trailing = 0f, asc = 0f, desc = 0f;
        bool any = false;
        for (int i = start; i < end; i++)
        {
            var e = elements[i];
            float adv = Advance(e, metrics, sprites) * scale;
            width += adv;
            trailing = e.IsSpace ? trailing + adv : 0f;
            float size = e.Size * scale;
            asc = MathF.Max(asc, size * metrics.Ascent);
            desc = MathF.Max(desc, size * (1f - metrics.Ascent));
            any = true;
        }
        if (!any)
        {
            asc = baseSize * scale * metrics.Ascent;
            desc = baseSize * scale * (1f - metrics.Ascent);
        }
        lines.Add(new Line { Start = start, End = end, Width = width - trailing, Ascent = asc, Descent = desc });
    }

    public static float TotalHeight(List<Line> lines, float lineSpacing)
    {
        float h = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            float lh = lines[i].Ascent + lines[i].Descent;
            h += i < lines.Count - 1 ? lh * lineSpacing : lh;
        }
        return h;
    }

    public static float MaxWidth(List<Line> lines)
    {
        float w = 0f;
        for (int i = 0; i < lines.Count; i++) w = MathF.Max(w, lines[i].Width);
        return w;
    }

    /// <summary>Places the lines in <paramref name="rect"/> by the alignment; returns the end-of-text caret point.</summary>
    public static Vector2 Place(List<TextElement> elements, List<Line> lines, float scale, UIRect rect, TextAlignment alignment,
        float lineSpacing, IUIFontMetrics metrics, IReadOnlyList<Sprite>? sprites, List<TextGlyph> output)
    {
        output.Clear();
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float total = TotalHeight(lines, lineSpacing);
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + total) * 0.5f,
            _ => rect.Y + total,
        };
        var caret = new Vector2(rect.X, top);
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float baseline = top - line.Ascent;
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.XMax - line.Width,
            };
            for (int i = line.Start; i < line.End; i++)
            {
                var e = elements[i];
                float adv = Advance(e, metrics, sprites) * scale;
                float size = e.Size * scale;
                if (!e.IsSpace && !e.IsNewline && (adv > 0f || !e.IsSprite))
                {
                    output.Add(new TextGlyph
                    {
                        Codepoint = e.Codepoint,
                        SpriteIndex = e.SpriteIndex,
                        X = x,
                        Top = baseline + size * metrics.Ascent,
                        Size = size,
                        Width = adv,
                        Color = e.Color,
                        HasColor = e.HasColor,
                        Bold = e.Bold,
                    });
                }
                x += adv;
            }
            caret = new Vector2(x, baseline);
            top -= (line.Ascent + line.Descent) * lineSpacing;
        }
        return caret;
    }
}

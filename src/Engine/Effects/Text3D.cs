using Engine.UI;

namespace Engine;

public enum Text3DAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text placed in the world (pop-up numbers, labels), drawn with the UI's fonts after the 3D view, farthest first.
/// <see cref="FontSize"/> is the height of one line in world units, times the object's world scale (so scale
/// tweens grow and shrink it). A billboard text always faces the screen; otherwise it lies in its object's XY
/// plane, read from the side its forward (+Z) points away from. Lines break at '\n'; the object's origin is the
/// middle of the text block, horizontally at the <see cref="Alignment"/> edge.
/// Colour and alpha are tween targets, so a tween can fade it.
/// </summary>
public sealed class Text3D : Component, IRegistryItem, ITweenColorTarget, ITweenAlphaTarget
{
    int IRegistryItem.RegistryIndex { get; set; } = -1;
    object? IRegistryItem.Registry { get; set; }

    private string _text = "";
    private float _fontSize = 1f;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Line height in world units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(FontSize), value, "a font size must be finite and not negative");
            _fontSize = value;
        }
    }

    public Color Color { get; set; } = Color.White;
    public Text3DAlignment Alignment { get; set; } = Text3DAlignment.Center;
    public bool Billboard { get; set; } = true;
    public bool Bold { get; set; } = true;

    /// <summary>Outline thickness as a share of the line height (0: none).</summary>
    public float OutlineWidth { get; set; } = 0.06f;
    public Color OutlineColor { get; set; } = new(0.1f, 0.08f, 0.12f, 0.85f);

    /// <summary>Line spacing as a multiple of the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Texts with a higher order draw later (on top), whatever their distance.</summary>
    public int SortingOrder { get; set; }

    public Color TweenColor
    {
        get => Color;
        set => Color = value;
    }

    public float TweenAlpha
    {
        get => Color.a;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The current world's enabled world texts on active objects.</summary>
    internal static ReadOnlySpan<Text3D> ActiveTexts => EngineWorld.Current.Effects.Texts.Items;

    protected internal override void OnEnable() => EngineWorld.Current.Effects.Texts.Add(this);
    protected internal override void OnDisable() => ComponentRegistry<Text3D>.RemoveFromOwner(this);
    protected internal override void OnInstantiated(Component source) => ComponentRegistry<Text3D>.Detach(this);

    /// <summary>Number of lines of the text.</summary>
    public int LineCount
    {
        get
        {
            int n = 1;
            foreach (char c in _text)
                if (c == '\n') n++;
            return n;
        }
    }

    /// <summary>Width of one line (from character <paramref name="start"/> to the next '\n') in line heights of 1.</summary>
    public float MeasureLine(int start, out int end)
    {
        var metrics = UIText.FontMetrics;
        var s = _text;
        float w = 0f;
        int i = start;
        while (i < s.Length && s[i] != '\n')
        {
            int cp = CodepointAt(s, i, out int length);
            w += metrics.GetAdvance(cp, Bold);
            i += length;
        }
        end = i;
        return w;
    }

    /// <summary>Width of the widest line in world units at the current size (without the object's scale).</summary>
    public float PreferredWidth
    {
        get
        {
            float widest = 0f;
            int i = 0;
            while (true)
            {
                widest = MathF.Max(widest, MeasureLine(i, out int end));
                if (end >= _text.Length) break;
                i = end + 1;
            }
            return widest * _fontSize;
        }
    }

    /// <summary>The code point at <paramref name="index"/> and how many chars it takes (surrogate pairs: 2).</summary>
    internal static int CodepointAt(string s, int index, out int length)
    {
        char c = s[index];
        if (char.IsHighSurrogate(c) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, s[index + 1]);
        }
        length = 1;
        return c;
    }
}

using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}

/// <summary>A numbered set of sprites for inline <c>&lt;sprite=N&gt;</c> tags.</summary>
public sealed class UISpriteAsset
{
    public string Name { get; }
    public List<Sprite> Sprites { get; } = new();

    public UISpriteAsset(string name, params Sprite[] sprites)
    {
        Name = name;
        Sprites.AddRange(sprites);
    }

    /// <summary>The set the current world's texts use when they have none of their own (set by the game).</summary>
    public static UISpriteAsset? Default
    {
        get => EngineWorld.Current.UI.DefaultSpriteAsset;
        set => EngineWorld.Current.UI.DefaultSpriteAsset = value;
    }
}

/// <summary>
/// A text with inline tags (see <see cref="UITextMarkup"/>). <see cref="FontSize"/> is the height of a line box in
/// canvas units. Layout (line breaks, alignment, auto-size) is redone only when the text, the rectangle's size or a
/// setting changed, and reuses its lists, so a text that does not change costs nothing per frame. The
/// <see cref="SetText(StringBuilder)"/> and span overloads copy into a kept buffer: updating a number each frame does
/// not allocate.
/// </summary>
public sealed class UIText : Graphic
{
    // Room for a score with its mark-up ("<size=20>30\n(MAX)</size>"), so that such a text set in play does not grow it.
    private char[] _chars = new char[32];
    private int _length;
    private string? _string = "";
    private int _version;

    private float _fontSize = 36f;
    private TextAlignment _alignment = TextAlignment.MiddleCenter;
    private bool _bold;
    private bool _wrap;
    private float _lineSpacing = 1f;
    private bool _autoSize;
    private float _fontSizeMin = 12f;
    private UISpriteAsset? _spriteAsset;

    private TextLayoutCache _cache = new();

    /// <summary>
    /// Measures the current world's glyphs: what was set for the world, else the drawing host's font
    /// (<see cref="HostFontMetrics"/>), else an estimate.
    /// </summary>
    public static IUIFontMetrics FontMetrics
    {
        get => EngineWorld.Current.UI.FontMetrics ?? _hostFontMetrics ?? EstimatedFontMetrics.Instance;
        set => EngineWorld.Current.UI.FontMetrics = value;
    }

    private static volatile IUIFontMetrics? _hostFontMetrics;

    /// <summary>
    /// The metrics of the font the window host loaded (null: none). There is one window per process and its font
    /// never changes once loaded, so every world without metrics of its own measures with it.
    /// </summary>
    public static IUIFontMetrics? HostFontMetrics
    {
        get => _hostFontMetrics;
        set => _hostFontMetrics = value;
    }

    public string Text
    {
        get => _string ??= new string(_chars, 0, _length);
        set => SetText((value ?? "").AsSpan(), value ?? "");
    }

    public void SetText(string? value) => Text = value ?? "";

    public void SetText(ReadOnlySpan<char> value) => SetText(value, null);

    public void SetText(StringBuilder value)
    {
        int n = value.Length;
        if (n == _length)
        {
            int at = 0;
            bool same = true;
            foreach (var chunk in value.GetChunks())
            {
                if (!chunk.Span.SequenceEqual(_chars.AsSpan(at, chunk.Length))) { same = false; break; }
                at += chunk.Length;
            }
            if (same) return;
        }
        EnsureCapacity(n);
        value.CopyTo(0, _chars.AsSpan(0, n), n);
        _length = n;
        Changed(null);
    }

    /// <summary>A whole number, formatted without allocating.</summary>
    public void SetText(int value)
    {
        Span<char> buf = stackalloc char[12];
        value.TryFormat(buf, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(buf[..written]);
    }

    private void SetText(ReadOnlySpan<char> value, string? asString)
    {
        if (value.SequenceEqual(_chars.AsSpan(0, _length)))
        {
            if (asString != null) _string ??= asString;
            return;
        }
        EnsureCapacity(value.Length);
        value.CopyTo(_chars);
        _length = value.Length;
        Changed(asString);
    }

    private void EnsureCapacity(int n)
    {
        if (_chars.Length >= n) return;
        Array.Resize(ref _chars, Math.Max(n, _chars.Length * 2));
    }

    private void Changed(string? asString)
    {
        _string = asString;
        Changed();
    }

    private void Changed()
    {
        _version++;
        // The text's shape is read by a canvas pass only where a layout group sizes the text's row from it; elsewhere
        // the text is drawn and hit-tested from itself as it stands.
        if (SizesLayoutRow()) SetChanged();
    }

    private bool SizesLayoutRow()
    {
        var parent = _transform?.Parent;
        if (parent == null) return false;
        var comps = parent.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is VerticalLayoutGroup { Enabled: true }) return true;
        return false;
    }

    /// <summary>The raw characters, tags included.</summary>
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

    /// <summary>Line-box height in canvas units.</summary>
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Changed(); } } }
    public TextAlignment Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Changed(); } } }
    /// <summary>Draw with the bold face.</summary>
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; Changed(); } } }
    /// <summary>Break lines at the rectangle's width (otherwise lines run past it).</summary>
    public bool WordWrap { get => _wrap; set { if (_wrap != value) { _wrap = value; Changed(); } } }
    /// <summary>Distance between lines, in line heights.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } } }
    /// <summary>Shrink (down to <see cref="FontSizeMin"/>) until the text fits the rectangle.</summary>
    public bool AutoSize { get => _autoSize; set { if (_autoSize != value) { _autoSize = value; Changed(); } } }
    public float FontSizeMin { get => _fontSizeMin; set { if (_fontSizeMin != value) { _fontSizeMin = value; Changed(); } } }

    /// <summary>Outline around the glyphs (none when the width is 0), width in canvas units.</summary>
    public Color OutlineColor { get => _outlineColor; set => Set(ref _outlineColor, value); }
    public float OutlineWidth { get => _outlineWidth; set => Set(ref _outlineWidth, value); }

    private Color _outlineColor = new(0f, 0f, 0f, 0.85f);
    private float _outlineWidth;

    /// <summary>Sprites for inline tags; null uses <see cref="UISpriteAsset.Default"/>.</summary>
    public UISpriteAsset? SpriteAsset { get => _spriteAsset; set { if (_spriteAsset != value) { _spriteAsset = value; Changed(); } } }

    /// <summary>The sprite set in use (own or default), or null.</summary>
    public UISpriteAsset? ActiveSpriteAsset => _spriteAsset ?? UISpriteAsset.Default;

    /// <summary>Inline sprite <paramref name="index"/> of the active set, or null.</summary>
    public Sprite? GetInlineSprite(int index)
    {
        var set = ActiveSpriteAsset;
        return set != null && index >= 0 && index < set.Sprites.Count ? set.Sprites[index] : null;
    }

    /// <summary>The parsed elements (characters and sprites) of the current text.</summary>
    public IReadOnlyList<TextElement> Elements { get { EnsureLayout(); return _cache.Elements; } }

    /// <summary>The laid-out glyphs in local space, ready to draw.</summary>
    public IReadOnlyList<TextGlyph> Glyphs { get { EnsureLayout(); return _cache.Glyphs; } }

    /// <summary>Number of lines after wrapping.</summary>
    public int LineCount { get { EnsureLayout(); return _cache.Lines.Count; } }

    /// <summary>The size factor auto-size applied (1 when the text fits at <see cref="FontSize"/>).</summary>
    public float AppliedScale { get { EnsureLayout(); return _cache.Scale; } }

    /// <summary>Size of the laid-out text block (widest line, all lines), in canvas units.</summary>
    public Vector2 TextSize { get { EnsureLayout(); return _cache.BlockSize; } }

    /// <summary>Where a caret after the last character sits (local space, on its baseline).</summary>
    public Vector2 EndCaretPosition { get { EnsureLayout(); return _cache.Caret; } }

    /// <summary>Width and height the text needs unwrapped at its font size.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            EnsureLayout();
            return _cache.Preferred;
        }
    }

    internal List<TextGlyph> GlyphList { get { EnsureLayout(); return _cache.Glyphs; } }

    /// <summary>Re-parses and lays out when anything that affects the layout changed.</summary>
    public void EnsureLayout()
    {
        var rect = RectTransform.Rect;
        var metrics = FontMetrics;
        var sprites = ActiveSpriteAsset;
        var c = _cache;
        if (c.Valid && c.Version == _version && c.RectSize == rect.Size && c.Metrics == metrics && c.SpriteAsset == sprites
            && c.SpriteCount == (sprites?.Sprites.Count ?? 0))
        {
            if (c.RectOrigin != rect.Min) Relayout(rect, metrics, sprites);
            return;
        }
        c.Version = _version;
        c.Metrics = metrics;
        c.SpriteAsset = sprites;
        c.SpriteCount = sprites?.Sprites.Count ?? 0;
        c.Reserve(_chars.Length);
        UITextMarkup.Parse(Chars, _fontSize, _bold, c.Elements);
        WarnMissingSprites(c.Elements, sprites);
        Relayout(rect, metrics, sprites);
        c.Valid = true;
    }

    private void Relayout(UIRect rect, IUIFontMetrics metrics, UISpriteAsset? spriteAsset)
    {
        var c = _cache;
        var sprites = spriteAsset?.Sprites;
        c.RectSize = rect.Size;
        c.RectOrigin = rect.Min;
        UITextLayout.BreakLines(c.Elements, 1f, float.MaxValue, false, _fontSize, metrics, sprites, c.Lines);
        c.Preferred = new Vector2(UITextLayout.MaxWidth(c.Lines), UITextLayout.TotalHeight(c.Lines, _lineSpacing));

        float scale = 1f;
        UITextLayout.BreakLines(c.Elements, scale, rect.Width, _wrap, _fontSize, metrics, sprites, c.Lines);
        if (_autoSize && _fontSize > 0f)
        {
            float minScale = Math.Clamp(_fontSizeMin / _fontSize, 0.01f, 1f);
            for (int guard = 0; guard < 64 && scale > minScale && !Fits(c.Lines, rect); guard++)
            {
                scale = MathF.Max(minScale, scale * 0.94f);
                UITextLayout.BreakLines(c.Elements, scale, rect.Width, _wrap, _fontSize, metrics, sprites, c.Lines);
            }
        }
        c.Scale = scale;
        c.BlockSize = new Vector2(UITextLayout.MaxWidth(c.Lines), UITextLayout.TotalHeight(c.Lines, _lineSpacing));
        c.Caret = UITextLayout.Place(c.Elements, c.Lines, scale, rect, _alignment, _lineSpacing, metrics, sprites, c.Glyphs);
    }

    private bool Fits(List<UITextLayout.Line> lines, UIRect rect)
        => UITextLayout.MaxWidth(lines) <= rect.Width + 0.01f && UITextLayout.TotalHeight(lines, _lineSpacing) <= rect.Height + 0.01f;

    private void WarnMissingSprites(List<TextElement> elements, UISpriteAsset? sprites)
    {
        int count = sprites?.Sprites.Count ?? 0;
        for (int i = 0; i < elements.Count; i++)
        {
            if (!elements[i].IsSprite || elements[i].SpriteIndex < count) continue;
            Log.Warning($"UIText -> '{Name}' has no sprite {elements[i].SpriteIndex} in its sprite set ({(sprites == null ? "none" : sprites.Name)})!");
            return;
        }
    }

    protected internal override void OnInstantiated(Component source)
    {
        // The character buffer is an array, so the copy already owns its own; the layout is rebuilt on first use.
        _cache = new TextLayoutCache();
    }

    private sealed class TextLayoutCache : IInstanceCopy
    {
        public readonly List<TextElement> Elements = new();
        public readonly List<UITextLayout.Line> Lines = new();
        public readonly List<TextGlyph> Glyphs = new();
        public bool Valid;
        public int Version;
        public Vector2 RectSize, RectOrigin;
        public IUIFontMetrics? Metrics;
        public UISpriteAsset? SpriteAsset;
        public int SpriteCount;
        public float Scale = 1f;
        public Vector2 BlockSize, Preferred, Caret;

        public object CopyForInstance() => new TextLayoutCache();

        /// <summary>
        /// Gives the element and glyph lists room for <paramref name="characters"/> (a text has at most one of each per
        /// character), so a text that grows in play within its character buffer lays out again without allocating.
        /// </summary>
        public void Reserve(int characters)
        {
            if (Elements.Capacity < characters) Elements.Capacity = characters;
            if (Glyphs.Capacity < characters) Glyphs.Capacity = characters;
        }
    }
}

namespace Engine;

/// <summary>How a material is shaded.</summary>
public enum ShaderKind
{
    /// <summary>Lambert from the main directional light (and point lights) plus ambient; opaque.</summary>
    Lit,
    /// <summary>Colour only, no lighting; opaque.</summary>
    Unlit,
    /// <summary>Lit, alpha-blended, drawn after the opaque objects, farthest first.</summary>
    Transparent,
    /// <summary>Unlit and alpha-blended (glows, rings, markers).</summary>
    TransparentUnlit,
}

/// <summary>
/// A shared surface description: a shader kind, named colours and floats by property id, and a main texture.
/// "_Color" and "_BaseColor" both name the main colour; "_MainTex" and "_BaseMap" both name the main texture.
/// Materials are assets: renderers share them and instantiating an object never copies them; per-object
/// changes go through a <see cref="MaterialPropertyBlock"/>.
/// </summary>
public sealed class Material
{
    internal static readonly int ColorId = ShaderProperty.ToId("_Color");
    internal static readonly int BaseColorId = ShaderProperty.ToId("_BaseColor");
    internal static readonly int MainTexId = ShaderProperty.ToId("_MainTex");
    internal static readonly int BaseMapId = ShaderProperty.ToId("_BaseMap");

    private readonly PropertyStore _store = new();
    private Color _color = Color.White;
    private Texture? _mainTexture;
    private ShaderKind _shader;
    private List<int>? _warned;

    public string Name { get; set; }

    /// <summary>Increases on every change.</summary>
    public int Version { get; private set; }

    /// <summary>Host side: per-material drawing data.</summary>
    internal object? HostData { get; set; }

    public Material(string name, ShaderKind shader = ShaderKind.Lit, Color? color = null)
    {
        Name = name;
        _shader = shader;
        _color = color ?? Color.White;
    }

    /// <summary>An explicit copy (a new asset) of <paramref name="source"/>.</summary>
    public Material(Material source, string? name = null)
    {
        Name = name ?? source.Name;
        _shader = source._shader;
        _color = source._color;
        _mainTexture = source._mainTexture;
        _store.CopyFrom(source._store);
    }

    public ShaderKind Shader
    {
        get => _shader;
        set { _shader = value; Version++; }
    }

    public bool IsTransparent => _shader is ShaderKind.Transparent or ShaderKind.TransparentUnlit;
    public bool IsLit => _shader is ShaderKind.Lit or ShaderKind.Transparent;

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => _color;
        set { _color = value; Version++; }
    }

    public Texture? MainTexture
    {
        get => _mainTexture;
        set { _mainTexture = value; Version++; }
    }

    public bool HasProperty(int id)
        => IsMainColor(id) || IsMainTexture(id) || _store.HasColor(id) || _store.HasFloat(id);

    public bool HasProperty(string name) => HasProperty(ShaderProperty.ToId(name));

    /// <summary>The colour by id; a missing one logs a warning (once per property) and gives a clear colour.</summary>
    public Color GetColor(int id)
    {
        if (IsMainColor(id)) return _color;
        if (_store.TryGetColor(id, out var c)) return c;
        WarnMissing(id);
        return default;
    }

    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));

    public void SetColor(int id, Color color)
    {
        if (IsMainColor(id)) _color = color;
        else _store.SetColor(id, color);
        Version++;
    }

    public void SetColor(string name, Color color) => SetColor(ShaderProperty.ToId(name), color);

    /// <summary>The float by id; a missing one logs a warning (once per property) and gives 0.</summary>
    public float GetFloat(int id)
    {
        if (_store.TryGetFloat(id, out var f)) return f;
        WarnMissing(id);
        return 0f;
    }

    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));

    public void SetFloat(int id, float value)
    {
        _store.SetFloat(id, value);
        Version++;
    }

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);

    /// <summary>The main texture for "_MainTex" / "_BaseMap"; other ids log a warning and give null.</summary>
    public Texture? GetTexture(int id)
    {
        if (IsMainTexture(id)) return _mainTexture;
        WarnMissing(id);
        return null;
    }

    public void SetTexture(int id, Texture? texture)
    {
        if (IsMainTexture(id)) MainTexture = texture;
        else Log.Warning($"Material -> '{Name}' has no texture slot '{ShaderProperty.NameOf(id)}'!");
    }

    private static bool IsMainColor(int id) => id == ColorId || id == BaseColorId;
    private static bool IsMainTexture(int id) => id == MainTexId || id == BaseMapId;

    private void WarnMissing(int id)
    {
        _warned ??= new List<int>();
        if (_warned.Contains(id)) return;
        _warned.Add(id);
        Log.Warning($"Material -> '{Name}' has no property '{ShaderProperty.NameOf(id)}'!");
    }

    public override string ToString() => $"Material '{Name}' ({_shader})";
}

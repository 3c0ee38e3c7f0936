namespace Engine;

/// <summary>
/// Per-renderer overrides of material properties (colours and floats by id, see <see cref="ShaderProperty"/>).
/// A renderer copies a block in <c>SetPropertyBlock</c> and out in <c>GetPropertyBlock</c>, so one block can be
/// filled and handed to many renderers. Copies of a renderer get their own blocks.
/// Reading a property the block does not hold gives the default (clear colour, 0).
/// </summary>
public sealed class MaterialPropertyBlock : IInstanceCopy
{
    private readonly PropertyStore _store = new();

    /// <summary>Increases on every change.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => _store.IsEmpty;

    /// <summary>Room for a few colours and floats, so that the first ones set or copied in allocate nothing.</summary>
    public void Reserve() => _store.Reserve(4);

    public void Clear()
    {
        if (_store.IsEmpty) return;
        _store.Clear();
        Version++;
    }

    public bool HasColor(int id) => _store.HasColor(id);
    public bool HasColor(string name) => HasColor(ShaderProperty.ToId(name));
    public bool HasFloat(int id) => _store.HasFloat(id);
    public bool HasFloat(string name) => HasFloat(ShaderProperty.ToId(name));

    public Color GetColor(int id) => _store.TryGetColor(id, out var c) ? c : default;
    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));
    public bool TryGetColor(int id, out Color color) => _store.TryGetColor(id, out color);

    public float GetFloat(int id) => _store.TryGetFloat(id, out var f) ? f : 0f;
    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));
    public bool TryGetFloat(int id, out float value) => _store.TryGetFloat(id, out value);

    public void SetColor(int id, Color color)
    {
        _store.SetColor(id, color);
        Version++;
    }

    public void SetColor(string name, Color color) => SetColor(ShaderProperty.ToId(name), color);

    public void SetFloat(int id, float value)
    {
        _store.SetFloat(id, value);
        Version++;
    }

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);

    /// <summary>Makes this block hold exactly what <paramref name="other"/> holds (no allocation once sized).</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        _store.CopyFrom(other._store);
        Version++;
    }

    /// <summary>The main colour it overrides: "_Color", else "_BaseColor".</summary>
    internal bool TryGetMainColor(out Color color)
        => _store.TryGetColor(Material.ColorId, out color) || _store.TryGetColor(Material.BaseColorId, out color);

    public object CopyForInstance()
    {
        var copy = new MaterialPropertyBlock();
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Copies a stored block out: <paramref name="destination"/> becomes a copy of it, or empty when there is none.</summary>
    internal static void CopyOut(MaterialPropertyBlock? stored, MaterialPropertyBlock destination)
    {
        if (stored == null) destination.Clear();
        else destination.CopyFrom(stored);
    }

    /// <summary>Stores a copy of <paramref name="source"/> into <paramref name="stored"/> (created on first use); null clears it.</summary>
    internal static void CopyIn(ref MaterialPropertyBlock? stored, MaterialPropertyBlock? source)
    {
        if (source == null) { stored?.Clear(); return; }
        (stored ??= new MaterialPropertyBlock()).CopyFrom(source);
    }
}

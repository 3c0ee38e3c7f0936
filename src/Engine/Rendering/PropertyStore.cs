namespace Engine;

/// <summary>Colours and floats by shader property id, in small arrays searched in order (a handful per owner).</summary>
internal sealed class PropertyStore
{
    private int[] _colorIds = Array.Empty<int>();
    private Color[] _colors = Array.Empty<Color>();
    private int _colorCount;
    private int[] _floatIds = Array.Empty<int>();
    private float[] _floats = Array.Empty<float>();
    private int _floatCount;

    public bool IsEmpty => _colorCount == 0 && _floatCount == 0;

    /// <summary>Room for <paramref name="count"/> colours and as many floats, so that setting them allocates nothing.</summary>
    public void Reserve(int count)
    {
        if (_colorIds.Length < count) { Array.Resize(ref _colorIds, count); Array.Resize(ref _colors, count); }
        if (_floatIds.Length < count) { Array.Resize(ref _floatIds, count); Array.Resize(ref _floats, count); }
    }

    public void Clear()
    {
        _colorCount = 0;
        _floatCount = 0;
    }

    public bool TryGetColor(int id, out Color value)
    {
        for (int i = 0; i < _colorCount; i++)
            if (_colorIds[i] == id) { value = _colors[i]; return true; }
        value = default;
        return false;
    }

    public bool TryGetFloat(int id, out float value)
    {
        for (int i = 0; i < _floatCount; i++)
            if (_floatIds[i] == id) { value = _floats[i]; return true; }
        value = 0f;
        return false;
    }

    public bool HasColor(int id) => TryGetColor(id, out _);
    public bool HasFloat(int id) => TryGetFloat(id, out _);

    public void SetColor(int id, Color value) => Set(ref _colorIds, ref _colors, ref _colorCount, id, value);
    public void SetFloat(int id, float value) => Set(ref _floatIds, ref _floats, ref _floatCount, id, value);

    private static void Set<T>(ref int[] ids, ref T[] values, ref int count, int id, T value)
    {
        for (int i = 0; i < count; i++)
            if (ids[i] == id) { values[i] = value; return; }
        if (count == ids.Length)
        {
            int size = Math.Max(4, count * 2);
            Array.Resize(ref ids, size);
            Array.Resize(ref values, size);
        }
        ids[count] = id;
        values[count] = value;
        count++;
    }

    /// <summary>Makes this store equal to <paramref name="other"/>, reusing its arrays when they are large enough.</summary>
    public void CopyFrom(PropertyStore other)
    {
        if (ReferenceEquals(this, other)) return;
        Copy(other._colorIds, other._colors, other._colorCount, ref _colorIds, ref _colors);
        _colorCount = other._colorCount;
        Copy(other._floatIds, other._floats, other._floatCount, ref _floatIds, ref _floats);
        _floatCount = other._floatCount;
    }

    private static void Copy<T>(int[] srcIds, T[] src, int count, ref int[] ids, ref T[] values)
    {
        if (ids.Length < count)
        {
            // As roomy as a store that grew by itself, so that a later property set on a copy needs no new arrays.
            int size = Math.Max(4, count);
            ids = new int[size];
            values = new T[size];
        }
        Array.Copy(srcIds, ids, count);
        Array.Copy(src, values, count);
    }
}

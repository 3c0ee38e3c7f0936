namespace Engine;

/// <summary>A colour of a <see cref="Gradient"/> at a position in [0, 1] (alpha comes from the alpha keys).</summary>
public struct GradientColorKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}

/// <summary>An opacity of a <see cref="Gradient"/> at a position in [0, 1].</summary>
public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}

public enum GradientMode
{
    /// <summary>Colours blend linearly between neighbouring keys.</summary>
    Blend,
    /// <summary>Each key's colour holds until the next key's time (no blending).</summary>
    Fixed,
}

/// <summary>
/// A colour ramp over [0, 1]: colour keys and alpha keys kept apart, each sorted by time. Before the first key and
/// after the last the end key holds; no keys means white (colour) and opaque (alpha). Up to
/// <see cref="MaxKeys"/> keys of each kind. <see cref="Evaluate"/> and the key editing calls allocate nothing;
/// copies of an object get their own gradient.
/// </summary>
public sealed class Gradient : IInstanceCopy
{
    public const int MaxKeys = 8;

    private GradientColorKey[] _colorKeys = Array.Empty<GradientColorKey>();
    private GradientAlphaKey[] _alphaKeys = Array.Empty<GradientAlphaKey>();
    private int _colorCount, _alphaCount;

    public GradientMode Mode { get; set; }

    /// <summary>Increases on every change.</summary>
    public int Version { get; private set; }

    public Gradient() { }

    /// <summary>A gradient of the given keys (see <see cref="SetKeys"/>).</summary>
    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>A two-key gradient from one colour (with its alpha) to another.</summary>
    public static Gradient Between(Color start, Color end)
        => new(new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 1f) },
               new[] { new GradientAlphaKey(start.a, 0f), new GradientAlphaKey(end.a, 1f) });

    public int ColorKeyCount => _colorCount;
    public int AlphaKeyCount => _alphaCount;

    public GradientColorKey GetColorKey(int index)
    {
        if ((uint)index >= (uint)_colorCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"the gradient has {_colorCount} colour keys");
        return _colorKeys[index];
    }

    public GradientAlphaKey GetAlphaKey(int index)
    {
        if ((uint)index >= (uint)_alphaCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"the gradient has {_alphaCount} alpha keys");
        return _alphaKeys[index];
    }

    /// <summary>A copy of the colour keys in time order; setting replaces them.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => _colorKeys.AsSpan(0, _colorCount).ToArray();
        set => SetKeys(value, AlphaKeys);
    }

    /// <summary>A copy of the alpha keys in time order; setting replaces them.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => _alphaKeys.AsSpan(0, _alphaCount).ToArray();
        set => SetKeys(ColorKeys, value);
    }

    /// <summary>
    /// Replaces every key. Times must be finite and are clamped to [0, 1]; keys are sorted by time.
    /// More than <see cref="MaxKeys"/> keys of a kind is an error.
    /// </summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        if (colorKeys.Length > MaxKeys) throw new ArgumentException($"a gradient holds at most {MaxKeys} colour keys, not {colorKeys.Length}", nameof(colorKeys));
        if (alphaKeys.Length > MaxKeys) throw new ArgumentException($"a gradient holds at most {MaxKeys} alpha keys, not {alphaKeys.Length}", nameof(alphaKeys));
        foreach (var k in colorKeys)
            if (!float.IsFinite(k.Time)) throw new ArgumentException($"colour key time {k.Time} is not finite", nameof(colorKeys));
        foreach (var k in alphaKeys)
            if (!float.IsFinite(k.Time)) throw new ArgumentException($"alpha key time {k.Time} is not finite", nameof(alphaKeys));

        if (_colorKeys.Length < colorKeys.Length) _colorKeys = new GradientColorKey[MaxKeys];
        if (_alphaKeys.Length < alphaKeys.Length) _alphaKeys = new GradientAlphaKey[MaxKeys];
        _colorCount = colorKeys.Length;
        _alphaCount = alphaKeys.Length;
        for (int i = 0; i < _colorCount; i++)
        {
            var k = colorKeys[i];
            k.Time = Math.Clamp(k.Time, 0f, 1f);
            // Insertion keeps keys of equal time in the given order.
            int j = i - 1;
            while (j >= 0 && _colorKeys[j].Time > k.Time) { _colorKeys[j + 1] = _colorKeys[j]; j--; }
            _colorKeys[j + 1] = k;
        }
        for (int i = 0; i < _alphaCount; i++)
        {
            var k = alphaKeys[i];
            k.Time = Math.Clamp(k.Time, 0f, 1f);
            int j = i - 1;
            while (j >= 0 && _alphaKeys[j].Time > k.Time) { _alphaKeys[j + 1] = _alphaKeys[j]; j--; }
            _alphaKeys[j + 1] = k;
        }
        Version++;
    }

    /// <summary>Gives every colour key the colour <paramref name="color"/> (its rgb); key times and alpha keys stay.</summary>
    public void SetColorKeysColor(Color color)
    {
        for (int i = 0; i < _colorCount; i++)
        {
            var c = color;
            c.a = 1f;
            _colorKeys[i].Color = c;
        }
        Version++;
    }

    /// <summary>Makes this gradient hold exactly the keys and mode of <paramref name="other"/> (no allocation once sized).</summary>
    public void CopyFrom(Gradient other)
    {
        if (ReferenceEquals(this, other)) return;
        Mode = other.Mode;
        SetKeys(other._colorKeys.AsSpan(0, other._colorCount), other._alphaKeys.AsSpan(0, other._alphaCount));
    }

    /// <summary>The colour at <paramref name="t"/> (clamped to [0, 1]), alpha from the alpha keys.</summary>
    public Color Evaluate(float t)
    {
        if (!(t > 0f)) t = 0f; // also catches NaN
        else if (t > 1f) t = 1f;
        var c = EvaluateColor(t);
        c.a = EvaluateAlpha(t);
        return c;
    }

    private Color EvaluateColor(float t)
    {
        int n = _colorCount;
        if (n == 0) return Color.White;
        var keys = _colorKeys;
        if (t <= keys[0].Time) return Opaque(keys[0].Color);
        for (int i = 1; i < n; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            if (Mode == GradientMode.Fixed) return Opaque(t < b.Time ? a.Color : b.Color);
            float span = b.Time - a.Time;
            return Opaque(span > 1e-6f ? Color.LerpUnclamped(a.Color, b.Color, (t - a.Time) / span) : b.Color);
        }
        return Opaque(keys[n - 1].Color);
    }

    private float EvaluateAlpha(float t)
    {
        int n = _alphaCount;
        if (n == 0) return 1f;
        var keys = _alphaKeys;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < n; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            if (Mode == GradientMode.Fixed) return t < b.Time ? a.Alpha : b.Alpha;
            float span = b.Time - a.Time;
            return span > 1e-6f ? a.Alpha + (b.Alpha - a.Alpha) * (t - a.Time) / span : b.Alpha;
        }
        return keys[n - 1].Alpha;
    }

    private static Color Opaque(Color c) => new(c.r, c.g, c.b, 1f);

    public object CopyForInstance()
    {
        var copy = new Gradient();
        copy.CopyFrom(this);
        return copy;
    }
}

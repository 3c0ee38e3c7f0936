namespace Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes on either side of it.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time;
    public float Value;
    /// <summary>Slope (value per unit of time) arriving at this key from the left.</summary>
    public float InTangent;
    /// <summary>Slope (value per unit of time) leaving this key to the right.</summary>
    public float OutTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public readonly bool Equals(Keyframe o)
        => Time.Equals(o.Time) && Value.Equals(o.Value) && InTangent.Equals(o.InTangent) && OutTangent.Equals(o.OutTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
    public override readonly string ToString() => $"Key({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A float-to-float curve made of keys kept sorted by time, with no two keys at the same time.
/// Between two keys the value follows a cubic Hermite segment whose end slopes are the left key's
/// <see cref="Keyframe.OutTangent"/> and the right key's <see cref="Keyframe.InTangent"/>, scaled by the key
/// interval. An infinite tangent on either side makes the segment a step that holds the left key's value.
/// Before the first key and after the last the curve holds the end key's value. An empty curve is 0 everywhere.
/// <see cref="Evaluate"/> allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys;

    public AnimationCurve() => _keys = new List<Keyframe>();

    /// <summary>A curve of the given keys, sorted; keys at an already used time are dropped with a warning.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = new List<Keyframe>(keys.Length);
        for (int i = 0; i < keys.Length; i++) AddOrWarn(keys[i]);
    }

    /// <summary>Number of keys.</summary>
    public int Length => _keys.Count;

    /// <summary>The key at <paramref name="index"/> (sorted order).</summary>
    public Keyframe this[int index] => _keys[index];

    /// <summary>A copy of the keys in time order. Setting replaces every key (sorted, duplicate times dropped).</summary>
    public Keyframe[] Keys
    {
        get => _keys.ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _keys.Clear();
            for (int i = 0; i < value.Length; i++) AddOrWarn(value[i]);
        }
    }

    /// <summary>Adds a key with flat tangents. Returns its index, or -1 (nothing added) when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key. Returns its index, or -1 (nothing added) when a key already sits at that time or the time is not finite.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) return -1;
        int index = FindInsertIndex(key.Time);
        if (index < 0) return -1;
        _keys.Insert(index, key);
        return index;
    }

    /// <summary>
    /// Replaces the key at <paramref name="index"/> with <paramref name="key"/> and re-sorts. Returns the key's new index,
    /// or -1 (curve unchanged) when another key already sits at the new time or the time is not finite.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_keys.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"AnimationCurve has {_keys.Count} keys.");
        if (!float.IsFinite(key.Time)) return -1;
        var old = _keys[index];
        _keys.RemoveAt(index);
        int newIndex = FindInsertIndex(key.Time);
        if (newIndex < 0)
        {
            _keys.Insert(index, old);
            return -1;
        }
        _keys.Insert(newIndex, key);
        return newIndex;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"AnimationCurve has {_keys.Count} keys.");
        _keys.RemoveAt(index);
    }

    /// <summary>The curve's value at time <paramref name="t"/>.</summary>
    public float Evaluate(float t)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        var first = _keys[0];
        if (n == 1 || !(t > first.Time)) return first.Value; // also catches NaN
        var last = _keys[n - 1];
        if (t >= last.Time) return last.Value;

        // Binary search for the segment [lo, lo + 1] holding t (first.Time < t < last.Time).
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        return EvaluateSegment(_keys[lo], _keys[hi], t);
    }

    private static float EvaluateSegment(in Keyframe a, in Keyframe b, float t)
    {
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float dt = b.Time - a.Time;
        float s = (t - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>Index at which a key at <paramref name="time"/> keeps the list sorted, or -1 when that time is taken.</summary>
    private int FindInsertIndex(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            float mt = _keys[mid].Time;
            if (mt == time) return -1;
            if (mt < time) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void AddOrWarn(Keyframe key)
    {
        if (AddKey(key) < 0)
            Log.Warning($"AnimationCurve -> key at time {key.Time} ignored: the time is taken or not finite!");
    }

    /// <summary>A flat curve of value <paramref name="value"/> with keys at <paramref name="timeStart"/> and <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => Linear(timeStart, value, timeEnd, value);

    /// <summary>A straight line between two keys (a single key when both times are equal).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped curve between two keys with flat tangents (a single key when both times are equal).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>The plain record form, for JSON.</summary>
    public AnimationCurveData ToData()
    {
        var data = new AnimationCurveData { Keys = new List<KeyframeData>(_keys.Count) };
        for (int i = 0; i < _keys.Count; i++)
        {
            var k = _keys[i];
            data.Keys.Add(new KeyframeData { Time = k.Time, Value = k.Value, InTangent = k.InTangent, OutTangent = k.OutTangent });
        }
        return data;
    }

    /// <summary>
    /// A curve from its record form. A missing record or key list gives an empty curve; keys are sorted, and a key
    /// missing from the list or at a time already used is dropped with a warning.
    /// </summary>
    public static AnimationCurve FromData(AnimationCurveData? data)
    {
        var curve = new AnimationCurve();
        var keys = data?.Keys;
        if (keys == null) return curve;
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (k == null)
            {
                Log.Warning($"AnimationCurve -> key {i} is empty and was ignored!");
                continue;
            }
            curve.AddOrWarn(new Keyframe(k.Time, k.Value, k.InTangent, k.OutTangent));
        }
        return curve;
    }
}

/// <summary>JSON form of an <see cref="AnimationCurve"/>.</summary>
public sealed class AnimationCurveData
{
    public List<KeyframeData> Keys { get; set; } = new();
}

/// <summary>JSON form of a <see cref="Keyframe"/>.</summary>
public sealed class KeyframeData
{
    public float Time { get; set; }
    public float Value { get; set; }
    public float InTangent { get; set; }
    public float OutTangent { get; set; }
}

using System.Numerics;

namespace Engine;

/// <summary>The local value of a bone that a track animates.</summary>
public enum TrackProperty
{
    LocalPosition,
    /// <summary>Rotation keys as quaternions; neighbouring keys blend the short way round.</summary>
    LocalRotation,
    /// <summary>Rotation keys as Euler angles in degrees, interpolated as angles (so 0 → 360 is a full turn).</summary>
    LocalEulerAngles,
    LocalScale,
}

/// <summary>A named call placed at <see cref="Time"/> seconds into a clip (see <see cref="IAnimationEventReceiver"/>).</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

/// <summary>
/// The keys of one bone value over a clip: times in seconds, kept sorted, with values interpolated linearly
/// between keys (rotations by normalised lerp) and held before the first and after the last key.
/// </summary>
public sealed class AnimationTrack
{
    private float[] _times = Array.Empty<float>();
    private Vector4[] _values = Array.Empty<Vector4>();

    internal AnimationTrack(string path, TrackProperty property)
    {
        Path = path;
        Property = property;
    }

    /// <summary>Bone path relative to the animator's object ("Hips/Spine"); "" is the animator's own object.</summary>
    public string Path { get; }

    public TrackProperty Property { get; }

    public int KeyCount => _times.Length;

    public float GetKeyTime(int index) => _times[index];

    /// <summary>Key value: x, y, z of a position, scale or Euler key; x, y, z, w of a quaternion key.</summary>
    public Vector4 GetKeyValue(int index) => _values[index];

    internal BoneChannel Channel => ChannelOf(Property);

    internal static BoneChannel ChannelOf(TrackProperty p) => p switch
    {
        TrackProperty.LocalPosition => BoneChannel.Position,
        TrackProperty.LocalScale => BoneChannel.Scale,
        _ => BoneChannel.Rotation,
    };

    /// <summary>Adds a key, or replaces the value of the key already at that time.</summary>
    internal void SetKey(float time, Vector4 value)
    {
        int lo = 0, hi = _times.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] < time) lo = mid + 1; else hi = mid;
        }
        if (lo < _times.Length && _times[lo] == time)
        {
            _values[lo] = value;
            return;
        }
        var times = new float[_times.Length + 1];
        var values = new Vector4[_values.Length + 1];
        Array.Copy(_times, times, lo);
        Array.Copy(_values, values, lo);
        times[lo] = time;
        values[lo] = value;
        Array.Copy(_times, lo, times, lo + 1, _times.Length - lo);
        Array.Copy(_values, lo, values, lo + 1, _values.Length - lo);
        _times = times;
        _values = values;
    }

    /// <summary>The channel value at <paramref name="time"/>: a position or scale (w unused) or a rotation quaternion.</summary>
    internal Vector4 Sample(float time)
    {
        var times = _times;
        int n = times.Length;
        Vector4 v;
        if (n == 1 || !(time > times[0])) v = _values[0];
        else if (time >= times[n - 1]) v = _values[n - 1];
        else
        {
            int lo = 0, hi = n - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (times[mid] <= time) lo = mid; else hi = mid;
            }
            float f = (time - times[lo]) / (times[hi] - times[lo]);
            if (Property == TrackProperty.LocalRotation)
                return PoseMath.Nlerp(_values[lo], _values[hi], f);
            v = MathEx.LerpUnclamped(_values[lo], _values[hi], f);
        }
        return Property == TrackProperty.LocalEulerAngles ? PoseMath.FromQuaternion(MathEx.Euler(v.X, v.Y, v.Z)) : v;
    }
}

/// <summary>
/// A keyframed animation of bones: a name, a length in seconds, a looping flag, tracks per bone path and value,
/// and events at set times. Build one in code with the fluent key methods, or from <see cref="AnimationClipData"/>.
/// <para>Once a controller using the clip has been assigned to an animator the clip's tracks, keys and events are
/// fixed: adding more throws <see cref="InvalidOperationException"/>. <see cref="Length"/> and <see cref="Loop"/>
/// stay editable.</para>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;

    /// <param name="name">Clip name.</param>
    /// <param name="length">Length in seconds (0 or more).</param>
    /// <param name="loop">Whether states playing the clip wrap around by default.</param>
    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Length in seconds. A clip of length 0 plays as a held pose lasting one second.</summary>
    public float Length
    {
        get => _length;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"AnimationClip '{Name}': the length must be a finite number of seconds, 0 or more.");
            _length = value;
        }
    }

    public bool Loop { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events in time order (events at the same time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal bool Frozen { get; set; }

    internal AnimationTrack TrackAt(int index) => _tracks[index];

    /// <summary>The track of <paramref name="property"/> on <paramref name="path"/>, or null.</summary>
    public AnimationTrack? FindTrack(string path, TrackProperty property)
    {
        for (int i = 0; i < _tracks.Count; i++)
            if (_tracks[i].Property == property && _tracks[i].Path == path) return _tracks[i];
        return null;
    }

    public AnimationClip PositionKey(string path, float time, Vector3 localPosition)
        => Key(path, TrackProperty.LocalPosition, time, new Vector4(localPosition, 0f));

    public AnimationClip RotationKey(string path, float time, Quaternion localRotation)
        => Key(path, TrackProperty.LocalRotation, time, PoseMath.FromQuaternion(Quaternion.Normalize(localRotation)));

    /// <summary>A rotation key as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public AnimationClip EulerKey(string path, float time, Vector3 localEulerAngles)
        => Key(path, TrackProperty.LocalEulerAngles, time, new Vector4(localEulerAngles, 0f));

    public AnimationClip ScaleKey(string path, float time, Vector3 localScale)
        => Key(path, TrackProperty.LocalScale, time, new Vector4(localScale, 0f));

    /// <summary>
    /// Adds a key to the track of <paramref name="property"/> on <paramref name="path"/> (replacing a key at the same
    /// time). The value is interpreted as in <see cref="AnimationTrack.GetKeyValue"/>.
    /// </summary>
    public AnimationClip Key(string path, TrackProperty property, float time, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(path);
        ThrowIfFrozen();
        CheckTime(time, nameof(time));
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"AnimationClip '{Name}': key values must be finite.");
        var track = FindTrack(path, property);
        if (track == null)
        {
            var other = OtherRotation(property);
            if (other != property && FindTrack(path, other) != null)
                throw new ArgumentException($"AnimationClip '{Name}': '{path}' already has {other} keys; a bone takes one kind of rotation keys.", nameof(property));
            track = new AnimationTrack(path, property);
            _tracks.Add(track);
        }
        track.SetKey(time, value);
        return this;
    }

    /// <summary>Adds an event at <paramref name="time"/> seconds (0 to <see cref="Length"/>).</summary>
    public AnimationClip AddEvent(float time, string functionName)
    {
        ArgumentNullException.ThrowIfNull(functionName);
        ThrowIfFrozen();
        CheckTime(time, nameof(time));
        if (time > _length)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"AnimationClip '{Name}': event '{functionName}' lies after the clip's end ({_length} s).");
        int index = _events.Count;
        while (index > 0 && _events[index - 1].Time > time) index--;
        _events.Insert(index, new AnimationEvent(time, functionName));
        return this;
    }

    /// <summary>The other kind of rotation keys, or <paramref name="p"/> itself for positions and scales.</summary>
    private static TrackProperty OtherRotation(TrackProperty p) => p switch
    {
        TrackProperty.LocalRotation => TrackProperty.LocalEulerAngles,
        TrackProperty.LocalEulerAngles => TrackProperty.LocalRotation,
        _ => p,
    };

    private void CheckTime(float time, string name)
    {
        if (!(time >= 0f) || !float.IsFinite(time))
            throw new ArgumentOutOfRangeException(name, time, $"AnimationClip '{Name}': times must be finite seconds, 0 or more.");
    }

    private void ThrowIfFrozen()
    {
        if (Frozen)
            throw new InvalidOperationException($"AnimationClip '{Name}' is in use by an animator; build clips before assigning their controller.");
    }

    /// <summary>Length used for playback: a zero-length clip plays as one second.</summary>
    internal float PlaybackLength => _length > 0f ? _length : 1f;

    // ---------------------------------------------------------------- JSON

    /// <summary>The plain record form, for JSON.</summary>
    public AnimationClipData ToData()
    {
        var data = new AnimationClipData { Name = Name, Length = _length, Loop = Loop };
        for (int i = 0; i < _tracks.Count; i++)
        {
            var t = _tracks[i];
            var td = new AnimationTrackData { Path = t.Path, Property = t.Property.ToString() };
            for (int k = 0; k < t.KeyCount; k++)
            {
                var v = t.GetKeyValue(k);
                td.Keys.Add(new AnimationKeyData { Time = t.GetKeyTime(k), X = v.X, Y = v.Y, Z = v.Z, W = v.W });
            }
            data.Tracks.Add(td);
        }
        for (int i = 0; i < _events.Count; i++)
            data.Events.Add(new AnimationEventData { Time = _events[i].Time, FunctionName = _events[i].FunctionName });
        return data;
    }

    /// <summary>
    /// A clip from its record form. Problems are logged as warnings and skipped, never thrown: a missing record gives
    /// an empty one-second clip, a bad length becomes 0, tracks with an unknown property (or a second kind of rotation
    /// keys on one bone) and keys or events with bad times or values are dropped, and an event after the end is moved
    /// to the end. Quaternion keys are normalised.
    /// </summary>
    public static AnimationClip FromData(AnimationClipData? data)
    {
        if (data == null)
        {
            Log.Warning("AnimationClip -> clip data is empty; an empty clip was made!");
            return new AnimationClip("", 1f);
        }
        string name = data.Name ?? "";
        float length = data.Length;
        if (!(length >= 0f) || !float.IsFinite(length))
        {
            Log.Warning($"AnimationClip -> '{name}' has a bad length {data.Length}; 0 is used!");
            length = 0f;
        }
        var clip = new AnimationClip(name, length, data.Loop);
        var tracks = data.Tracks;
        for (int i = 0; tracks != null && i < tracks.Count; i++)
        {
            var td = tracks[i];
            if (td == null || !EnumText.TryParse(td.Property, out TrackProperty property))
            {
                Log.Warning($"AnimationClip -> '{name}' track {i} has no known property ('{td?.Property}'); it was ignored!");
                continue;
            }
            string path = td.Path ?? "";
            var otherRotation = OtherRotation(property);
            if (otherRotation != property && clip.FindTrack(path, otherRotation) != null)
            {
                Log.Warning($"AnimationClip -> '{name}' track {i}: '{path}' already has {otherRotation} keys; it was ignored!");
                continue;
            }
            for (int k = 0; td.Keys != null && k < td.Keys.Count; k++)
            {
                var kd = td.Keys[k];
                if (kd == null || !(kd.Time >= 0f) || !float.IsFinite(kd.Time)
                    || !float.IsFinite(kd.X) || !float.IsFinite(kd.Y) || !float.IsFinite(kd.Z) || !float.IsFinite(kd.W))
                {
                    Log.Warning($"AnimationClip -> '{name}' track '{path}' key {k} has a bad time or value; it was ignored!");
                    continue;
                }
                var v = new Vector4(kd.X, kd.Y, kd.Z, kd.W);
                if (property == TrackProperty.LocalRotation)
                {
                    if (v.LengthSquared() < 1e-12f)
                    {
                        Log.Warning($"AnimationClip -> '{name}' track '{path}' key {k} is a zero quaternion; it was ignored!");
                        continue;
                    }
                    v = Vector4.Normalize(v);
                }
                clip.Key(path, property, kd.Time, v);
            }
        }
        var events = data.Events;
        for (int i = 0; events != null && i < events.Count; i++)
        {
            var ed = events[i];
            if (ed == null || string.IsNullOrEmpty(ed.FunctionName) || !(ed.Time >= 0f) || !float.IsFinite(ed.Time))
            {
                Log.Warning($"AnimationClip -> '{name}' event {i} has no function name or a bad time; it was ignored!");
                continue;
            }
            float time = ed.Time;
            if (time > length)
            {
                Log.Warning($"AnimationClip -> '{name}' event '{ed.FunctionName}' at {time} s lies after the end; it was moved to {length} s!");
                time = length;
            }
            clip.AddEvent(time, ed.FunctionName);
        }
        return clip;
    }

    public override string ToString() => $"AnimationClip '{Name}' ({_length} s{(Loop ? ", loop" : "")})";
}

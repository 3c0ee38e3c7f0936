using System.Numerics;

namespace Engine;

/// <summary>One corner of a trail ribbon triangle, in world space.</summary>
public struct TrailVertex
{
    public Vector3 Position;
    /// <summary>u runs along the trail (0 at its head, 1 at its tail), v across it.</summary>
    public Vector2 UV;
    public Color Color;
}

/// <summary>
/// A ribbon through the recent positions of its object. Once per frame, after everything has moved, points older
/// than <see cref="Time"/> seconds of game time are dropped and, while <see cref="Emitting"/>, the object's
/// position is added when it is at least <see cref="MinVertexDistance"/> from the newest point. The ribbon runs from
/// the object's current position (while emitting) through the points, newest to oldest, facing the camera; its
/// width goes from <see cref="StartWidth"/> to <see cref="EndWidth"/> and its colour follows
/// <see cref="ColorGradient"/> along its length (times the material's colour). Points are kept in a ring buffer
/// that only grows while warming up; the ribbon is written into the caller's buffer.
/// <para>Becoming active clears the trail, so a pooled object never draws a streak from where it was parked.</para>
/// </summary>
public sealed class TrailRenderer : Component, IRegistryItem
{
    int IRegistryItem.RegistryIndex { get; set; } = -1;
    object? IRegistryItem.Registry { get; set; }

    private float _time = 0.4f;
    private float _minVertexDistance = 0.1f;
    private Gradient _gradient = Gradient.Between(Color.White, new Color(1f, 1f, 1f, 0f));

    // Room for a flying arrow's trail from the start (the arrays double when a longer trail needs more).
    private Vector3[] _points = new Vector3[64];
    private float[] _times = new float[64];
    private int _start;
    private int _count;

    /// <summary>Seconds a point lives.</summary>
    public float Time
    {
        get => _time;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(Time), value, "a trail's time must be a finite number of seconds, 0 or more");
            _time = value;
        }
    }

    /// <summary>Smallest distance between two stored points.</summary>
    public float MinVertexDistance
    {
        get => _minVertexDistance;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(MinVertexDistance), value, "the vertex distance must be finite and not negative");
            _minVertexDistance = value;
        }
    }

    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }

    /// <summary>Whether new points are added (and the ribbon reaches the object).</summary>
    public bool Emitting { get; set; } = true;

    public Material? SharedMaterial { get; set; }

    /// <summary>Transparent effects with a higher order draw later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// The trail's own colour ramp, head (0) to tail (1). Setting copies the given gradient's keys, so a game can
    /// recolour one shared gradient and hand it to many trails.
    /// </summary>
    public Gradient ColorGradient
    {
        get => _gradient;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _gradient.CopyFrom(value);
        }
    }

    /// <summary>Gives every colour key of the trail's gradient the colour <paramref name="color"/> (times and alpha keys stay).</summary>
    public void SetColorKeys(Color color) => _gradient.SetColorKeysColor(color);

    /// <summary>Number of stored points.</summary>
    public int PositionCount => _count;

    /// <summary>A stored point, 0 being the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the trail has {_count} points");
        return _points[(_start + index) % _points.Length];
    }

    /// <summary>Drops every point.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>Adds a point at <paramref name="position"/> now, whatever the distance rule.</summary>
    public void AddPosition(Vector3 position) => Push(position, Engine.Time.GameTime);

    /// <summary>The current world's enabled trails on active objects.</summary>
    internal static ReadOnlySpan<TrailRenderer> ActiveTrails => EngineWorld.Current.Effects.Trails.Items;

    protected internal override void OnEnable()
    {
        Clear();
        EngineWorld.Current.Effects.Trails.Add(this);
        EffectsUpdater.EnsureRunning();
    }

    protected internal override void OnDisable() => ComponentRegistry<TrailRenderer>.RemoveFromOwner(this);

    protected internal override void OnInstantiated(Component source)
    {
        ComponentRegistry<TrailRenderer>.Detach(this);
        Clear();
    }

    // ------------------------------------------------------------------ points

    internal static void UpdateAll()
    {
        float now = Engine.Time.GameTime;
        foreach (var t in ActiveTrails) t.UpdatePoints(now);
    }

    internal void UpdatePoints(float now)
    {
        while (_count > 0)
        {
            float born = _times[_start];
            // A clock that went back (a reset) drops the points too.
            if (now - born <= _time && born <= now) break;
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (_count == 0) _start = 0;
        if (!Emitting) return;
        var pos = _transform.Position;
        if (_count == 0 || Vector3.DistanceSquared(pos, Newest) >= _minVertexDistance * _minVertexDistance) Push(pos, now);
    }

    private Vector3 Newest => _points[(_start + _count - 1) % _points.Length];

    private void Push(Vector3 position, float time)
    {
        if (_count == _points.Length) Grow();
        int i = (_start + _count) % _points.Length;
        _points[i] = position;
        _times[i] = time;
        _count++;
    }

    private void Grow()
    {
        int n = _points.Length;
        var points = new Vector3[n * 2];
        var times = new float[n * 2];
        for (int k = 0; k < _count; k++)
        {
            points[k] = _points[(_start + k) % n];
            times[k] = _times[(_start + k) % n];
        }
        _points = points;
        _times = times;
        _start = 0;
    }

    // ------------------------------------------------------------------ ribbon

    /// <summary>Points of the ribbon: the live head (while emitting and away from the newest point) plus the stored ones.</summary>
    private int RibbonPointCount => _count + (HasLiveHead ? 1 : 0);

    private bool HasLiveHead => Emitting && _count > 0 && Vector3.DistanceSquared(_transform.Position, Newest) > 1e-8f;

    /// <summary>Most vertices <see cref="BuildRibbon"/> writes before the trail's point store has to grow.</summary>
    internal int MostRibbonVertices => _points.Length * 6;

    /// <summary>Vertices <see cref="BuildRibbon"/> writes now: two triangles per segment.</summary>
    public int RibbonVertexCount
    {
        get
        {
            int n = RibbonPointCount;
            return n < 2 ? 0 : (n - 1) * 6;
        }
    }

    // Ribbon point k, 0 being the head (newest).
    private Vector3 RibbonPoint(int k, bool liveHead)
    {
        if (liveHead)
        {
            if (k == 0) return _transform.Position;
            k--;
        }
        return _points[(_start + _count - 1 - k) % _points.Length];
    }

    /// <summary>
    /// Writes the ribbon as triangles facing <paramref name="viewPosition"/> into <paramref name="output"/> and
    /// returns the number of vertices written (<see cref="RibbonVertexCount"/>, or 0 when it does not fit).
    /// </summary>
    public int BuildRibbon(Vector3 viewPosition, Span<TrailVertex> output)
    {
        bool head = HasLiveHead;
        int n = _count + (head ? 1 : 0);
        if (n < 2) return 0;
        int needed = (n - 1) * 6;
        if (output.Length < needed) return 0;

        float total = 0f;
        for (int k = 1; k < n; k++) total += Vector3.Distance(RibbonPoint(k - 1, head), RibbonPoint(k, head));
        float inverse = total > 1e-6f ? 1f / total : 0f;
        var tint = SharedMaterial?.Color ?? Color.White;

        var side = Vector3.UnitX;
        float along = 0f;
        var prev = RibbonPoint(0, head);
        Corners(0, n, head, viewPosition, 0f, tint, ref side, out var a0, out var a1);
        int w = 0;
        for (int k = 1; k < n; k++)
        {
            var p = RibbonPoint(k, head);
            along += Vector3.Distance(prev, p);
            prev = p;
            Corners(k, n, head, viewPosition, along * inverse, tint, ref side, out var b0, out var b1);
            output[w++] = a0; output[w++] = b0; output[w++] = a1;
            output[w++] = a1; output[w++] = b0; output[w++] = b1;
            a0 = b0;
            a1 = b1;
        }
        return w;
    }

    private void Corners(int k, int n, bool head, Vector3 view, float u, Color tint, ref Vector3 side, out TrailVertex left, out TrailVertex right)
    {
        var p = RibbonPoint(k, head);
        var tangent = RibbonPoint(Math.Max(0, k - 1), head) - RibbonPoint(Math.Min(n - 1, k + 1), head);
        var s = Vector3.Cross(tangent, view - p);
        float len = s.Length();
        if (len > 1e-6f) side = s / len;
        float half = (StartWidth + (EndWidth - StartWidth) * u) * 0.5f;
        var color = _gradient.Evaluate(u) * tint;
        left = new TrailVertex { Position = p + side * half, UV = new Vector2(u, 0f), Color = color };
        right = new TrailVertex { Position = p - side * half, UV = new Vector2(u, 1f), Color = color };
    }
}

using System.Numerics;

namespace CaravanClash.Player;

/// <summary>
/// The head's trail: equally spaced points, oldest first and newest last. A ring buffer, so the oldest point is
/// dropped in constant time; it doubles its storage when a fast head appends more than it holds.
/// </summary>
public sealed class HeaderTrail
{
    private Vector3[] _points;
    private int _start;
    private int _count;

    public HeaderTrail(int capacity = 64) => _points = new Vector3[Math.Max(4, capacity)];

    public int Count => _count;
    public int Capacity => _points.Length;

    /// <summary>The point at <paramref name="index"/>, 0 being the oldest.</summary>
    public Vector3 this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _points[(_start + index) % _points.Length];
        }
    }

    /// <summary>The newest point; (0, 0, 0) for an empty trail.</summary>
    public Vector3 Newest => _count == 0 ? Vector3.Zero : _points[(_start + _count - 1) % _points.Length];

    /// <summary>The point at <paramref name="index"/> clamped into the trail (the oldest or newest point past its ends).</summary>
    public Vector3 GetClamped(int index) => this[Math.Clamp(index, 0, _count - 1)];

    public void Add(Vector3 point)
    {
        if (_count == _points.Length) Grow(_points.Length * 2);
        _points[(_start + _count) % _points.Length] = point;
        _count++;
    }

    public void RemoveOldest()
    {
        if (_count == 0) return;
        _start = (_start + 1) % _points.Length;
        _count--;
    }

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>Makes room for <paramref name="capacity"/> points without growing later.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > _points.Length) Grow(capacity);
    }

    private void Grow(int capacity)
    {
        var bigger = new Vector3[capacity];
        for (int i = 0; i < _count; i++) bigger[i] = _points[(_start + i) % _points.Length];
        _points = bigger;
        _start = 0;
    }
}

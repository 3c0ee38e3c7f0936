using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// A random source that hands out queued draws in order and records the integer ranges asked for.
/// A draw with nothing queued, or a queued integer outside the asked range, fails the test.
/// </summary>
internal sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> _values = new();
    private readonly Queue<int> _ints = new();

    public List<(int Min, int Max)> RangeCalls { get; } = new();

    public ScriptedRandom Values(params float[] values)
    {
        foreach (var v in values) _values.Enqueue(v);
        return this;
    }

    public ScriptedRandom Ints(params int[] ints)
    {
        foreach (var i in ints) _ints.Enqueue(i);
        return this;
    }

    public bool AllUsed => _values.Count == 0 && _ints.Count == 0;

    public float Value()
    {
        if (_values.Count == 0) throw new InvalidOperationException("No scripted random value left.");
        return _values.Dequeue();
    }

    public int Range(int min, int max)
    {
        RangeCalls.Add((min, max));
        if (_ints.Count == 0) throw new InvalidOperationException($"No scripted integer left for Range({min}, {max}).");
        int v = _ints.Dequeue();
        if (v < min || v >= max) throw new InvalidOperationException($"Scripted integer {v} is outside Range({min}, {max}).");
        return v;
    }
}

/// <summary>Fresh engine and game state per test, with a helper to script the shared random source.</summary>
public abstract class UtilTest : GameTest
{
    internal static ScriptedRandom Script()
    {
        var random = new ScriptedRandom();
        Rng.Current = random;
        return random;
    }
}

/// <summary>Vectors equal within a distance.</summary>
internal sealed class VectorComparer : IEqualityComparer<Vector3>, IEqualityComparer<Vector2>
{
    private readonly float _tolerance;
    public VectorComparer(float tolerance) => _tolerance = tolerance;
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= _tolerance;
    public int GetHashCode(Vector3 v) => 0;
    public int GetHashCode(Vector2 v) => 0;
}

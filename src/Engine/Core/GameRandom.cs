namespace Engine;

/// <summary>The draws every random consumer uses. Tests script it; the game uses <see cref="SeededRandom"/>.</summary>
public interface IRandomSource
{
    /// <summary>Uniform float in [0, 1], both ends reachable.</summary>
    float Value();

    /// <summary>Uniform integer in [min, max); returns min when max ≤ min.</summary>
    int Range(int min, int max);
}

public static class RandomSourceExtensions
{
    /// <summary>Uniform float in [min, max], both ends reachable.</summary>
    public static float Range(this IRandomSource r, float min, float max) => min + (max - min) * r.Value();
}

/// <summary>
/// Deterministic seeded generator (xoshiro128**). The same seed gives the same sequence on every machine.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public int Seed { get; }

    public SeededRandom(int seed)
    {
        Seed = seed;
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref z);
        _s1 = (uint)SplitMix(ref z);
        _s2 = (uint)SplitMix(ref z);
        _s3 = (uint)SplitMix(ref z);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOps.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOps.RotateLeft(_s3, 11);
        return result;
    }

    public float Value() => (NextUInt() >> 8) / 16777215f;

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    private static class BitOps
    {
        public static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
    }
}

/// <summary>The run's one shared random source: the current world's, seeded from <see cref="EngineWorld.Seed"/>.</summary>
public static class Rng
{
    public static IRandomSource Current
    {
        get => EngineWorld.Current.Random;
        set => EngineWorld.Current.Random = value;
    }

    public static float Value => EngineWorld.Current.Random.Value();
    public static int Range(int min, int max) => EngineWorld.Current.Random.Range(min, max);
    public static float Range(float min, float max) => EngineWorld.Current.Random.Range(min, max);
}

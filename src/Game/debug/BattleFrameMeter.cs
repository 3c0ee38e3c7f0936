using System.Diagnostics;
using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash.Debug;

/// <summary>
/// Wall time and main-thread allocations of the battle frames of a run, for the run report. A battle frame is one
/// that starts and ends in the same level's main gameplay (the frames that start or end the battle do not count).
/// Frame times are kept for every battle frame; allocations only for battle frames after the level's first
/// <see cref="SettleSeconds"/> of game time, when pools and caches have had their chance to grow.
/// Nothing is allocated per frame: the times go into a fixed histogram.
/// </summary>
public sealed class BattleFrameMeter
{
    /// <summary>Game seconds from a battle's start during which its allocations are not counted.</summary>
    public const float SettleSeconds = 1f;

    private readonly FrameTimeHistogram _times = new();
    private readonly long[] _recent = new long[RecentFrames];
    private readonly long[] _recentSorted = new long[RecentFrames];
    private int _recentCount, _recentNext;

    /// <summary>How many of the latest battle frames <see cref="RecentMedianFrameMs"/> looks at.</summary>
    public const int RecentFrames = 60;
    private long _startTicks;
    private long _startBytes;
    private LevelController? _levelAtStart;
    private LevelController? _battleLevel;
    private float _battleStart;

    /// <summary>Battle frames counted for allocations (after each level's first second).</summary>
    public long AllocationFrames { get; private set; }
    /// <summary>Of those, the frames that allocated anything.</summary>
    public long AllocatingFrames { get; private set; }
    public long AllocatedBytes { get; private set; }
    public long MaxBytes { get; private set; }
    /// <summary>Battle frames timed (all of them).</summary>
    public long TimedFrames => _times.Count;

    /// <summary>Game seconds since the current battle's first whole frame; −1 outside a battle.</summary>
    public float BattleSeconds => _battleLevel != null ? Time.GameTime - _battleStart : -1f;

    /// <summary>The median of the latest <see cref="RecentFrames"/> battle frames, in milliseconds (0 before the first).</summary>
    public double RecentMedianFrameMs()
    {
        if (_recentCount == 0) return 0;
        Array.Copy(_recent, _recentSorted, _recentCount);
        Array.Sort(_recentSorted, 0, _recentCount);
        return Ms(_recentSorted[_recentCount / 2]);
    }

    public void BeginFrame()
    {
        _levelAtStart = InBattle();
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        long ticks = Stopwatch.GetTimestamp() - _startTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        var level = InBattle();
        if (level == null || !ReferenceEquals(level, _levelAtStart))
        {
            _battleLevel = null;
            return;
        }
        if (!ReferenceEquals(level, _battleLevel))
        {
            // The first whole frame of this battle: its first second starts here.
            _battleLevel = level;
            _battleStart = Time.GameTime - Time.FrameDeltaTime;
        }
        long ns = ticks * 1_000_000_000L / Stopwatch.Frequency;
        _times.Add(ns);
        _recent[_recentNext] = ns;
        _recentNext = (_recentNext + 1) % RecentFrames;
        if (_recentCount < RecentFrames) _recentCount++;
        if (Time.GameTime - _battleStart <= SettleSeconds) return;
        AllocationFrames++;
        if (bytes <= 0) return;
        AllocatingFrames++;
        AllocatedBytes += bytes;
        if (bytes > MaxBytes) MaxBytes = bytes;
    }

    private static LevelController? InBattle()
    {
        var level = InstancesHub.Instance.CurrentLevelController;
        return level is { CurrentState: LevelController.State.MainGameplay } ? level : null;
    }

    /// <summary>The battle frames' times in milliseconds; null when no battle frame ran.</summary>
    public FrameMsReport? FrameMs()
    {
        if (_times.Count == 0) return null;
        return new FrameMsReport
        {
            Median = Ms(_times.Percentile(0.50)),
            P95 = Ms(_times.Percentile(0.95)),
            P99 = Ms(_times.Percentile(0.99)),
            Max = Ms(_times.Max),
        };
    }

    /// <summary>The allocations of the battle frames after each level's first second.</summary>
    public BattleAllocationsReport Allocations() => new()
    {
        BattleFrames = AllocationFrames,
        AllocatingShare = AllocationFrames == 0 ? 0 : Math.Round((double)AllocatingFrames / AllocationFrames, 5),
        MeanBytes = AllocationFrames == 0 ? 0 : Math.Round((double)AllocatedBytes / AllocationFrames, 1),
        MaxBytes = MaxBytes,
    };

    private static double Ms(long nanoseconds) => Math.Round(nanoseconds / 1e6, 3);
}

/// <summary>
/// Frame times in nanoseconds in fixed buckets: 100 ns wide below 1 ms, 10 µs wide below 100 ms, 1 ms wide below
/// 10 s (so a percentile is off by at most 1 %); the maximum is kept exactly.
/// </summary>
public sealed class FrameTimeHistogram
{
    private const long FineLimit = 1_000_000, MidLimit = 100_000_000, CoarseLimit = 10_000_000_000;
    private const long FineStep = 100, MidStep = 10_000, CoarseStep = 1_000_000;
    private const int FineBuckets = (int)(FineLimit / FineStep);
    private const int MidBuckets = (int)((MidLimit - FineLimit) / MidStep);
    private const int CoarseBuckets = (int)((CoarseLimit - MidLimit) / CoarseStep);

    private readonly int[] _buckets = new int[FineBuckets + MidBuckets + CoarseBuckets + 1];

    public long Count { get; private set; }
    public long Max { get; private set; }

    public void Add(long nanoseconds)
    {
        if (nanoseconds < 0) nanoseconds = 0;
        _buckets[BucketOf(nanoseconds)]++;
        Count++;
        if (nanoseconds > Max) Max = nanoseconds;
    }

    /// <summary>The smallest time that at least <paramref name="share"/> of the frames do not exceed (a bucket's upper edge, at most the maximum).</summary>
    public long Percentile(double share)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(share * Count));
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank) return Math.Min(UpperEdge(i), Max);
        }
        return Max;
    }

    private static int BucketOf(long ns)
    {
        if (ns < FineLimit) return (int)(ns / FineStep);
        if (ns < MidLimit) return FineBuckets + (int)((ns - FineLimit) / MidStep);
        if (ns < CoarseLimit) return FineBuckets + MidBuckets + (int)((ns - MidLimit) / CoarseStep);
        return FineBuckets + MidBuckets + CoarseBuckets;
    }

    private static long UpperEdge(int bucket)
    {
        if (bucket < FineBuckets) return (bucket + 1) * FineStep;
        bucket -= FineBuckets;
        if (bucket < MidBuckets) return FineLimit + (bucket + 1) * MidStep;
        bucket -= MidBuckets;
        if (bucket < CoarseBuckets) return MidLimit + (bucket + 1) * CoarseStep;
        return long.MaxValue;
    }
}

/// <summary>Wall milliseconds per battle frame.</summary>
public sealed class FrameMsReport
{
    [JsonPropertyName("median")] public double Median { get; set; }
    [JsonPropertyName("p95")] public double P95 { get; set; }
    [JsonPropertyName("p99")] public double P99 { get; set; }
    [JsonPropertyName("max")] public double Max { get; set; }
}

/// <summary>Main-thread allocations of the battle frames after each level's first second.</summary>
public sealed class BattleAllocationsReport
{
    [JsonPropertyName("battleFrames")] public long BattleFrames { get; set; }
    /// <summary>The share of those frames that allocated anything (0..1).</summary>
    [JsonPropertyName("allocatingShare")] public double AllocatingShare { get; set; }
    /// <summary>Bytes per counted frame, averaged over all of them.</summary>
    [JsonPropertyName("meanBytes")] public double MeanBytes { get; set; }
    [JsonPropertyName("maxBytes")] public long MaxBytes { get; set; }
}

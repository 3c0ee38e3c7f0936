using Engine;

namespace CaravanClash.Ads;

/// <summary>
/// Retry with exponential back-off for ad loads: after the n-th failure in a row the load is asked again after
/// 2^min(6, n) seconds (2, 4, 8, 16, 32, 64, then 64 each time), timed on the physics update and independent of the
/// time scale. A successful load starts the series again. At most one retry is waiting at a time.
/// </summary>
public sealed class AdLoadRetry
{
    public const int MaxExponent = 6;

    private readonly Action _load;
    private RoutineHandle _retryCoroutine;

    public AdLoadRetry(Action load) => _load = load;

    /// <summary>Consecutive load failures.</summary>
    public int Attempt { get; private set; }

    public bool IsWaiting => _retryCoroutine.IsRunning;

    /// <summary>Seconds before the retry after <paramref name="attempt"/> failures in a row.</summary>
    public static float DelayFor(int attempt) => MathF.Pow(2f, Math.Clamp(attempt, 0, MaxExponent));

    public void Loaded()
    {
        Attempt = 0;
        _retryCoroutine.KillAndClear();
    }

    public void Failed()
    {
        if (Attempt < int.MaxValue) Attempt++;
        _retryCoroutine.Kill();
        _retryCoroutine = Routines.Delay(DelayFor(Attempt), _load, null, Phase.Physics, unscaled: true);
    }
}

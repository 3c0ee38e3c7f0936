namespace Engine;

/// <summary>
/// One run's clock. Scaled time follows <see cref="TimeScale"/>; unscaled time does not.
/// Inside the physics phase <see cref="DeltaTime"/> is the scaled fixed step, elsewhere the scaled frame time.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Time scale (≥ 0).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || !float.IsFinite(value) ? 0f : value;
    }

    public float GameTime { get; private set; }
    public float UnscaledTime { get; private set; }
    public float FixedTime { get; private set; }
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;
    public float UnscaledDeltaTime { get; private set; }
    public float FrameDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = Time.DefaultFixedDeltaTime;
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;
    public float MaximumDeltaTime { get; set; } = 0.1f;

    internal void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f)) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        FrameDeltaTime = unscaledDelta * _timeScale;
        GameTime += FrameDeltaTime;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}

/// <summary>
/// The current world's clock (<see cref="Clock"/>). The headless clock advances a fixed 1/60 s per frame.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float HeadlessFrameTime = 1f / 60f;

    private static Clock C => EngineWorld.Current.Clock;

    /// <summary>Time scale of the run (≥ 0).</summary>
    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    /// <summary>Scaled seconds since start.</summary>
    public static float GameTime => C.GameTime;
    /// <summary>Unscaled seconds since start.</summary>
    public static float UnscaledTime => C.UnscaledTime;
    /// <summary>Scaled time advanced by physics steps so far.</summary>
    public static float FixedTime => C.FixedTime;

    /// <summary>Scaled duration of the current frame, or of the fixed step inside the physics phase.</summary>
    public static float DeltaTime => C.DeltaTime;
    /// <summary>Unscaled duration of the current frame.</summary>
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    /// <summary>Scaled duration of the current frame.</summary>
    public static float FrameDeltaTime => C.FrameDeltaTime;

    /// <summary>Physics step length in seconds of game time.</summary>
    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = value;
    }

    /// <summary>Count of frames begun.</summary>
    public static long FrameCount => C.FrameCount;

    public static bool InPhysicsStep
    {
        get => C.InPhysicsStep;
        internal set => C.InPhysicsStep = value;
    }

    internal static void AdvanceFixed() => C.AdvanceFixed();

    /// <summary>Target frame rate the host tries to hold (the headless clock ignores it).</summary>
    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }

    /// <summary>Largest unscaled frame time accepted, so a stall does not produce a burst of physics steps.</summary>
    public static float MaximumDeltaTime
    {
        get => C.MaximumDeltaTime;
        set => C.MaximumDeltaTime = value;
    }
}

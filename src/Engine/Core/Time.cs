namespace Engine;

/// <summary>
/// Game clock. Scaled time follows <see cref="TimeScale"/>; unscaled time does not.
/// Inside the physics phase <see cref="DeltaTime"/> is the scaled fixed step, elsewhere the scaled frame time.
/// The headless clock advances a fixed 1/60 s per frame.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float HeadlessFrameTime = 1f / 60f;

    private static float _timeScale = 1f;

    /// <summary>Global time scale (≥ 0).</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || !float.IsFinite(value) ? 0f : value;
    }

    /// <summary>Scaled seconds since start.</summary>
    public static float GameTime { get; private set; }
    /// <summary>Unscaled seconds since start.</summary>
    public static float UnscaledTime { get; private set; }
    /// <summary>Scaled time advanced by physics steps so far.</summary>
    public static float FixedTime { get; private set; }

    /// <summary>Scaled duration of the current frame, or of the fixed step inside the physics phase.</summary>
    public static float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>Unscaled duration of the current frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled duration of the current frame.</summary>
    public static float FrameDeltaTime { get; private set; }

    /// <summary>Physics step length in seconds of game time.</summary>
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Count of frames begun.</summary>
    public static long FrameCount { get; private set; }

    public static bool InPhysicsStep { get; internal set; }

    /// <summary>Target frame rate the host tries to hold (the headless clock ignores it).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Largest unscaled frame time accepted, so a stall does not produce a burst of physics steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.1f;

    internal static void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f)) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        FrameDeltaTime = unscaledDelta * _timeScale;
        GameTime += FrameDeltaTime;
    }

    internal static void AdvanceFixed() => FixedTime += FixedDeltaTime;

    /// <summary>Back to a fresh clock (tests and a new run).</summary>
    public static void Reset()
    {
        _timeScale = 1f;
        GameTime = UnscaledTime = FixedTime = 0f;
        UnscaledDeltaTime = FrameDeltaTime = 0f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        FrameCount = 0;
        InPhysicsStep = false;
        TargetFrameRate = 60;
    }
}

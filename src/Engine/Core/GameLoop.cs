namespace Engine;

/// <summary>A system stepped with the fixed physics step (the physics world).</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances by one fixed step, then dispatches the step's trigger contacts from a snapshot.</summary>
    void FixedStep(float dt);

    /// <summary>Drops every body and contact (between runs and tests).</summary>
    void Reset();
}

/// <summary>Work that must see the frame's input before any routine does (the UI's pointer hit-testing).</summary>
public interface IPreFrameSystem
{
    void PreFrame();
}

/// <summary>
/// One frame of the game, in this order:
/// <list type="number">
/// <item>the clock advances (a fixed 1/60 s when headless);</item>
/// <item>a running scene load advances (and may activate its scene);</item>
/// <item>the accumulated physics steps: for each, the physics phase routines, the physics-step tweens, then the
/// physics world step followed by its trigger dispatch;</item>
/// <item>the pre-frame systems (UI hit-testing), then the frame phase routines, then the frame tweens;</item>
/// <item>the late phase routines;</item>
/// <item>the slow phase, when its interval has passed;</item>
/// <item>the frame's sounds start (<see cref="AudioService.EndFrame"/>).</item>
/// </list>
/// Rendering comes after <see cref="RunFrame"/>, in the host.
/// </summary>
public static class GameLoop
{
    private static float _accumulator;
    private static readonly List<IPreFrameSystem> PreFrameSystems = new();

    /// <summary>Adds a system run once per frame before the frame phase (once per instance).</summary>
    public static void AddPreFrameSystem(IPreFrameSystem system)
    {
        if (!PreFrameSystems.Contains(system)) PreFrameSystems.Add(system);
    }

    public static void RemovePreFrameSystem(IPreFrameSystem system) => PreFrameSystems.Remove(system);

    /// <summary>The physics world, if one is running.</summary>
    public static IFixedStepSystem? Physics { get; set; }

    /// <summary>Most physics steps in one frame; a longer backlog is dropped so the game slows instead of stalling.</summary>
    public static int MaxPhysicsStepsPerFrame { get; set; } = 5;

    /// <summary>Physics steps run in the last frame.</summary>
    public static int LastFrameSteps { get; private set; }

    public static void RunFrame(float unscaledDelta)
    {
        Time.BeginFrame(unscaledDelta);
        SceneManager.Tick();

        _accumulator += Time.FrameDeltaTime;
        int steps = 0;
        float dt = Time.FixedDeltaTime;
        while (_accumulator + 1e-6f >= dt && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= dt;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                Time.AdvanceFixed();
                Routines.Tick(Phase.Physics);
                TweenRunner.UpdatePhysicsStep(dt);
                Physics?.FixedStep(dt);
            }
            finally { Time.InPhysicsStep = false; }
        }
        if (steps == MaxPhysicsStepsPerFrame && _accumulator >= dt) _accumulator = 0f;
        if (steps == 0) Routines.TickPhysicsUnscaledOnly();
        TweenRunner.UpdatePhysicsUnscaled(Time.UnscaledDeltaTime);
        LastFrameSteps = steps;

        for (int i = 0; i < PreFrameSystems.Count; i++) PreFrameSystems[i].PreFrame();
        Routines.Tick(Phase.Frame);
        TweenRunner.UpdateFrame(Time.FrameDeltaTime, Time.UnscaledDeltaTime);
        Routines.Tick(Phase.Late);
        Routines.AdvanceSlow(Time.UnscaledDeltaTime);
        Device.Audio.EndFrame(Time.UnscaledDeltaTime);
        Input.EndFrame();
    }

    internal static void Reset()
    {
        _accumulator = 0f;
        PreFrameSystems.Clear();
    }
}

/// <summary>Resets every engine service to its start state (tests, and a fresh run in one process).</summary>
public static class EngineRuntime
{
    public static void Reset(int seed = 0)
    {
        EngineWorld.SetCurrent(new EngineWorld(seed));
        Routines.KillAll();
        TweenRunner.Reset();
        GameLoop.Physics?.Reset();
        SceneManager.Reset();
        GameLoop.Reset();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Rng.Current = new SeededRandom(seed);
        Log.ResetCounts();
        Device.Reset();
        NavSurface.Current = null;
        ScreenNotes.Reset();
    }
}

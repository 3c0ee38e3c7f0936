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
    /// <summary>Adds a system run once per frame before the frame phase (once per instance).</summary>
    public static void AddPreFrameSystem(IPreFrameSystem system)
    {
        var systems = EngineWorld.Current.Loop.PreFrameSystems;
        if (!systems.Contains(system)) systems.Add(system);
    }

    public static void RemovePreFrameSystem(IPreFrameSystem system) => EngineWorld.Current.Loop.PreFrameSystems.Remove(system);

    /// <summary>The physics world, if one is running.</summary>
    public static IFixedStepSystem? Physics
    {
        get => EngineWorld.Current.Loop.Physics;
        set => EngineWorld.Current.Loop.Physics = value;
    }

    /// <summary>Most physics steps in one frame; a longer backlog is dropped so the game slows instead of stalling.</summary>
    public static int MaxPhysicsStepsPerFrame
    {
        get => EngineWorld.Current.Loop.MaxPhysicsStepsPerFrame;
        set => EngineWorld.Current.Loop.MaxPhysicsStepsPerFrame = value;
    }

    /// <summary>Physics steps run in the last frame.</summary>
    public static int LastFrameSteps => EngineWorld.Current.Loop.LastFrameSteps;

    /// <summary>Runs one frame of the calling thread's world.</summary>
    public static void RunFrame(float unscaledDelta)
    {
        var world = EngineWorld.Current;
        world.Loop.RunFrame(world, unscaledDelta);
    }
}

/// <summary>One world's frame loop: its physics backlog and its pre-frame systems.</summary>
internal sealed class FrameLoop
{
    private float _accumulator;
    internal readonly List<IPreFrameSystem> PreFrameSystems = new();
    internal IFixedStepSystem? Physics;
    internal int MaxPhysicsStepsPerFrame = 5;
    internal int LastFrameSteps;

    internal void RunFrame(EngineWorld world, float unscaledDelta)
    {
        var clock = world.Clock;
        var routines = world.Routines;
        var tweens = world.Tweens;
        clock.BeginFrame(unscaledDelta);
        world.Scenes.Tick();

        _accumulator += clock.FrameDeltaTime;
        int steps = 0;
        float dt = clock.FixedDeltaTime;
        while (_accumulator + 1e-6f >= dt && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= dt;
            steps++;
            clock.InPhysicsStep = true;
            try
            {
                clock.AdvanceFixed();
                routines.Tick(Phase.Physics);
                tweens.UpdatePhysicsStep(dt);
                Physics?.FixedStep(dt);
            }
            finally { clock.InPhysicsStep = false; }
        }
        if (steps == MaxPhysicsStepsPerFrame && _accumulator >= dt) _accumulator = 0f;
        if (steps == 0) routines.TickPhysicsUnscaledOnly();
        tweens.UpdatePhysicsUnscaled(clock.UnscaledDeltaTime);
        LastFrameSteps = steps;

        for (int i = 0; i < PreFrameSystems.Count; i++) PreFrameSystems[i].PreFrame();
        routines.Tick(Phase.Frame);
        tweens.UpdateFrame(clock.FrameDeltaTime, clock.UnscaledDeltaTime);
        routines.Tick(Phase.Late);
        routines.AdvanceSlow(clock.UnscaledDeltaTime);
        world.Audio.EndFrame(clock.UnscaledDeltaTime);
        world.Input.EndFrame();
    }
}

using Engine;

namespace CaravanClash.Core;

/// <summary>
/// The game state of one run: the service hub's slots, the pools, the statistics of the level being played, the
/// finished levels, and the state every game class keeps for the run (the pause, the save file's flags, the tutorial
/// counters, ...). A run hangs on its engine world (<see cref="EngineWorld.Owner"/>), so the game's static entry
/// points act on the run of the calling thread's world. A new run is a new object: nothing is reset by hand.
/// </summary>
public sealed class GameRun : IDisposable
{
    public GameRun(EngineWorld world)
    {
        World = world;
        Hub = new InstancesHub(this);
    }

    /// <summary>The engine world the run plays in.</summary>
    public EngineWorld World { get; }

    /// <summary>The run of the calling thread's world; a world that has none gets a fresh one.</summary>
    public static GameRun Current
    {
        get
        {
            var world = EngineWorld.Current;
            return world.Owner as GameRun ?? Start(world);
        }
    }

    /// <summary>Starts a fresh run on <paramref name="world"/>; the run it had before is closed.</summary>
    public static GameRun Start(EngineWorld world)
    {
        (world.Owner as GameRun)?.Dispose();
        var run = new GameRun(world);
        world.Owner = run;
        return run;
    }

    /// <summary>Nothing draws this run (headless): work whose only use is the picture may be left out.</summary>
    public bool Headless { get; internal set; }

    // ---------------------------------------------------------------- the hub's slots

    /// <summary>The hub's view of this run's slots.</summary>
    public InstancesHub Hub { get; }

    internal LevelsSO? LevelsSO;
    internal GameplaySettingsSO? GameplaySettings;
    internal SavesDebugSO? SavesDebug;
    internal GameManager? GameManager;
    internal UIManager? UIManager;
    internal LevelController? LevelController;
    internal AnalyticsManager? AnalyticsManager;

    internal ParticlesPoolSystem? ParticlesPool;
    internal PopUpTextPoolSystem? PopUpTextPool;
    internal ProjectilesPoolSystem? ProjectilesPool;
    internal PickupItemsPoolSystem? PickupItemsPool;
    internal EggParticlePoolSystem? EggParticlePool;
    internal PlayerSegmentsPoolSystem? PlayerSegmentsPool;

    // ---------------------------------------------------------------- statistics

    /// <summary>The figures of the level being played; a fresh object when a level starts.</summary>
    public LevelStats Stats { get; private set; } = new();

    /// <summary>Starts the figures of a new level.</summary>
    public void StartLevelStats() => Stats = new LevelStats();

    /// <summary>The finished levels of the run, in order.</summary>
    public List<LevelRunReport> Levels { get; } = new();

    // ---------------------------------------------------------------- per-class state

    internal readonly SegmentUnit.RunState Units = new();
    internal readonly PlayerSegment.RunState Segments = new();
    internal readonly GamePause.State Pause = new();
    internal readonly SaveSystem.State Save = new();
    internal readonly Loader.RunState Loading = new();
    internal readonly OutsideServices.State Services = new();

    private readonly TypeSlots _states = new();

    /// <summary>
    /// The run's instance of a small state class, created on first use: one slot per type in every run, for state
    /// that is rarely read and has no field of its own here.
    /// </summary>
    public T State<T>() where T : class, new() => _states.Get<T>();

    /// <summary>Stops the run's outside services (kept analytics events are sent first).</summary>
    public void Dispose() => OutsideServices.Stop(Services);
}

/// <summary>What happened in the level being played: the run report reads it when the level ends.</summary>
public sealed class LevelStats
{
    /// <summary>Arrows shot by every unit.</summary>
    public int ArrowsFired;
    /// <summary>Arrows that hit a cart.</summary>
    public int Hits;
    public int CartsDestroyed;
    public int Knockouts;
    public int Merges;
    /// <summary>The highest unit level any unit took on (by upgrade or merge).</summary>
    public int HighestUnitLevel;
}

namespace Engine;

/// <summary>
/// The engine of one run: its clock, routines, tweens, physics, scenes, input, screen, random source and log sink.
/// Each thread has at most one current world; the engine's static entry points (<c>Time</c>, <c>Routines</c>,
/// <c>Input</c>, ...) act on the calling thread's current world. Two worlds on two threads never share state, so
/// two runs can go on side by side in one process.
/// </summary>
public sealed class EngineWorld
{
    [ThreadStatic] private static EngineWorld? t_current;

    /// <summary>The calling thread's world; throws when the thread has none.</summary>
    public static EngineWorld Current => t_current ?? throw NoWorld();

    /// <summary>The calling thread's world, or null.</summary>
    public static EngineWorld? CurrentOrNull => t_current;

    public EngineWorld(int seed = 0)
    {
        Seed = seed;
    }

    /// <summary>The seed of the world's random source.</summary>
    public int Seed { get; }

    /// <summary>What owns this world (the game's run), for the layers above the engine.</summary>
    public object? Owner { get; set; }

    /// <summary>
    /// A new world, made the calling thread's current one. The world the thread had before ends (see <see cref="End"/>),
    /// and the new one carries on its log, so one thread keeps one log file and one capture across its runs.
    /// </summary>
    public static EngineWorld StartOnThisThread(int seed = 0)
    {
        var previous = t_current;
        previous?.End();
        var world = new EngineWorld(seed);
        if (previous != null) world.ContinueLogOf(previous);
        t_current = world;
        return world;
    }

    /// <summary>
    /// Ends the world: its routines, tweens and scenes go, so handles still held elsewhere see them stop; it lets go
    /// of its data folder, and stops being the calling thread's current world.
    /// </summary>
    public void End()
    {
        var previous = t_current;
        t_current = this;
        try
        {
            EndCoreServices();
            DataFolder.ReleaseLock();
        }
        finally { t_current = previous == this ? null : previous; }
    }

    /// <summary>Makes this world the calling thread's current one until the scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = t_current;
        t_current = this;
        return new Scope(this, previous);
    }

    /// <summary>Makes <paramref name="world"/> the calling thread's current world (null: none).</summary>
    public static void SetCurrent(EngineWorld? world) => t_current = world;

    /// <summary>Puts the thread's previous world back.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EngineWorld? _world, _previous;

        internal Scope(EngineWorld world, EngineWorld? previous)
        {
            _world = world;
            _previous = previous;
        }

        public void Dispose()
        {
            if (_world != null && t_current == _world) t_current = _previous;
        }
    }

    // core services
    /// <summary>The run's clock.</summary>
    public Clock Clock { get; } = new();

    /// <summary>The run's log: its file, captures, counts and stderr switches. Safe to write from any thread.</summary>
    public LogSink Log { get; private set; } = new();

    /// <summary>
    /// A run that follows <paramref name="previous"/> on the same thread keeps its log (file, captures and stderr
    /// switches); the counts start from zero.
    /// </summary>
    internal void ContinueLogOf(EngineWorld previous)
    {
        Log = previous.Log;
        Log.ResetCounts();
    }

    private IRandomSource? _random;

    /// <summary>The run's one random source, seeded from <see cref="Seed"/> unless a test installs another.</summary>
    public IRandomSource Random
    {
        get => _random ??= new SeededRandom(Seed);
        set => _random = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal FrameLoop Loop { get; } = new();
    private RoutineScheduler? _routines;
    internal RoutineScheduler Routines => _routines ??= new RoutineScheduler(Clock);
    private TweenScheduler? _tweens;
    internal TweenScheduler Tweens => _tweens ??= new TweenScheduler();
    private SceneSet? _scenes;
    internal SceneSet Scenes => _scenes ??= new SceneSet(this);
    /// <summary>What <see cref="ObjectCloner"/> keeps between copies.</summary>
    internal ObjectCloner.Scratch ClonerScratch { get; } = new();
    internal InputState Input { get; } = new();
    internal ScreenState Screen { get; } = new();

    /// <summary>The physics world of the run, made on first use (see <see cref="PhysicsWorld.Current"/>).</summary>
    internal PhysicsWorld? Physics;

    /// <summary>Last rigidbody id handed out in this world (ids key the ignored collision pairs).</summary>
    internal int LastBodyUid;

    /// <summary>The walkable surface agents use when they have none of their own.</summary>
    internal NavSurface? NavSurface;

    internal IHaptics Haptics = new NullHaptics();
    private AudioService? _audio;

    /// <summary>The run's sounds and music (silent until a run installs one with a sound device).</summary>
    internal AudioService Audio
    {
        get => _audio ??= AudioService.Headless();
        set => _audio = value;
    }

    /// <summary>
    /// Ends the world's routines, tweens and scenes (its objects are destroyed), so that handles kept elsewhere
    /// report them stopped. The world stays usable.
    /// </summary>
    internal void EndCoreServices()
    {
        _routines?.KillAll();
        _tweens?.Reset();
        _scenes?.UnloadAll();
    }
    // end of core services

    // rendering, UI, effects, animation, files
    /// <summary>The world's enabled renderers, lights and cameras, and its fog, ambient light, sun and shadow settings.</summary>
    internal RenderState Rendering { get; } = new();

    /// <summary>The world's enabled canvases and controls, its UI event system and text defaults.</summary>
    internal UI.UIState UI { get; } = new();

    /// <summary>The world's live particle systems, trails and world texts, and the routines that step them.</summary>
    internal EffectsState Effects { get; } = new();

    /// <summary>Whether the world's animators write poses, and the pose buffers they share.</summary>
    internal AnimationState Animation { get; } = new();
    // end of rendering, UI, effects, animation, files

    private readonly TypeSlots _services = new();

    /// <summary>
    /// The world's instance of a service's state, created on first use. Each type has one slot in every world.
    /// </summary>
    public T Service<T>() where T : class, new() => _services.Get<T>();

    private static InvalidOperationException NoWorld()
        => new("no engine world is current on this thread: create an EngineWorld and Enter() it first");
}

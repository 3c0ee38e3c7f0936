using System.Collections;

namespace Engine;

/// <summary>One entry of the build list: a name, a path and the code that builds its objects.</summary>
public sealed class SceneEntry
{
    public string Name { get; }
    /// <summary>The scene's path, as the build list names it (for example "scenes/Level 1.json").</summary>
    public string Path { get; }
    /// <summary>
    /// Builds the scene's objects. It runs while the scene is not yet loaded, so no Awake runs until the whole
    /// scene is built. It may yield null between chunks of work to spread the load over frames.
    /// </summary>
    public Func<Scene, IEnumerator?> Builder { get; }

    public SceneEntry(string name, string path, Func<Scene, IEnumerator?> builder)
    {
        Name = name;
        Path = path;
        Builder = builder;
    }
}

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    /// <summary>0..1; reaches 1 when the scene is active.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public int BuildIndex { get; internal set; }
    public Scene? Scene { get; internal set; }
}

/// <summary>
/// The build list and scene loading. Index 0 is the boot scene. <see cref="LoadSceneAsync"/> replaces every open
/// scene (except the persistent one) with the new scene over several frames: the new scene is built while the old
/// one still runs, then the old scene's objects are destroyed and the new scene is activated (its components wake,
/// before any frame runs in it). The load advances at the start of each frame (see <see cref="GameLoop"/>).
/// </summary>
public static class SceneManager
{
    /// <summary>Frames a load takes at the least, so its progress can be shown.</summary>
    public static int MinimumLoadFrames
    {
        get => EngineWorld.Current.Scenes.MinimumLoadFrames;
        set => EngineWorld.Current.Scenes.MinimumLoadFrames = value;
    }

    public static int SceneCount => EngineWorld.Current.Scenes.SceneCount;

    /// <summary>The active scene (an empty "Untitled" scene before any load).</summary>
    public static Scene ActiveScene => EngineWorld.Current.Scenes.ActiveScene;

    /// <summary>The scene holding objects marked to survive loads.</summary>
    public static Scene PersistentScene => EngineWorld.Current.Scenes.PersistentScene;

    /// <summary>Where a new object goes: the scene being built during a build step, else the active scene.</summary>
    public static Scene SceneForNewObjects => EngineWorld.Current.Scenes.SceneForNewObjects;

    public static bool IsLoading => EngineWorld.Current.Scenes.IsLoading;

    public static void SetBuildList(IEnumerable<SceneEntry> entries) => EngineWorld.Current.Scenes.SetBuildList(entries);

    public static SceneEntry? GetEntry(int buildIndex) => EngineWorld.Current.Scenes.GetEntry(buildIndex);

    /// <summary>The path of the scene at a build index, or "" when out of range.</summary>
    public static string GetScenePathByBuildIndex(int buildIndex) => EngineWorld.Current.Scenes.GetScenePathByBuildIndex(buildIndex);

    /// <summary>
    /// Starts loading the scene at <paramref name="buildIndex"/>. A request while another load runs, or for an
    /// index outside the build list, is refused with a warning and returns null.
    /// </summary>
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex) => EngineWorld.Current.Scenes.LoadSceneAsync(buildIndex);

    /// <summary>Loads a scene at once (start-up and tests): builds it, replaces the open scenes and activates it.</summary>
    public static Scene LoadScene(int buildIndex) => EngineWorld.Current.Scenes.LoadScene(buildIndex);

    /// <summary>Advances the running load by one frame.</summary>
    internal static void Tick(bool force = false) => EngineWorld.Current.Scenes.Tick(force);

    /// <summary>Calls <paramref name="visit"/> for every root object of the active and the persistent scene.</summary>
    public static void ForEachRoot(Action<SceneObject> visit) => EngineWorld.Current.Scenes.ForEachRoot(visit);

    /// <summary>The open scenes: the active one, then the persistent one.</summary>
    public static void GetOpenScenes(List<Scene> results) => EngineWorld.Current.Scenes.GetOpenScenes(results);
}

/// <summary>One world's build list, open scenes and running load (see <see cref="SceneManager"/>).</summary>
internal sealed class SceneSet
{
    private readonly List<SceneEntry> Build = new();
    private Scene? _active;
    private Scene? _persistent;
    private Scene? _building;
    private PendingLoad? _pending;

    private readonly EngineWorld _world;

    internal SceneSet(EngineWorld world) => _world = world;

    public int MinimumLoadFrames { get; set; } = 4;

    private sealed class PendingLoad
    {
        public required SceneLoadOperation Operation;
        public required SceneEntry Entry;
        public Scene? Scene;
        public IEnumerator? Builder;
        public int Frames;
        public bool BuilderDone;
    }

    public int SceneCount => Build.Count;

    /// <summary>The active scene (an empty "Untitled" scene before any load).</summary>
    public Scene ActiveScene => _active ??= new Scene(_world, "Untitled", "", -1, true);

    /// <summary>The scene holding objects marked to survive loads.</summary>
    public Scene PersistentScene => _persistent ??= new Scene(_world, "DontDestroyOnLoad", "", -1, true);

    /// <summary>Where a new object goes: the scene being built during a build step, else the active scene.</summary>
    public Scene SceneForNewObjects => _building ?? ActiveScene;

    public bool IsLoading => _pending != null;

    public void SetBuildList(IEnumerable<SceneEntry> entries)
    {
        Build.Clear();
        Build.AddRange(entries);
    }

    public SceneEntry? GetEntry(int buildIndex) => buildIndex >= 0 && buildIndex < Build.Count ? Build[buildIndex] : null;

    /// <summary>The path of the scene at a build index, or "" when out of range.</summary>
    public string GetScenePathByBuildIndex(int buildIndex) => GetEntry(buildIndex)?.Path ?? "";

    /// <summary>
    /// Starts loading the scene at <paramref name="buildIndex"/>. A request while another load runs, or for an
    /// index outside the build list, is refused with a warning and returns null.
    /// </summary>
    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (_pending != null)
        {
            Log.Warning($"SceneManager -> a scene load is already running, request for {buildIndex} ignored!");
            return null;
        }
        var entry = GetEntry(buildIndex);
        if (entry == null)
        {
            Log.Error($"SceneManager -> no scene at build index {buildIndex}!");
            return null;
        }
        var op = new SceneLoadOperation { BuildIndex = buildIndex };
        _pending = new PendingLoad { Operation = op, Entry = entry };
        return op;
    }

    /// <summary>Loads a scene at once (start-up and tests): builds it, replaces the open scenes and activates it.</summary>
    public Scene LoadScene(int buildIndex)
    {
        var op = LoadSceneAsync(buildIndex) ?? throw new InvalidOperationException($"Cannot load scene {buildIndex}.");
        while (!op.IsDone) Tick(force: true);
        return op.Scene!;
    }

    /// <summary>Advances the running load by one frame.</summary>
    internal void Tick(bool force = false)
    {
        var p = _pending;
        if (p == null) return;
        p.Frames++;
        if (p.Scene == null)
        {
            p.Scene = new Scene(_world, p.Entry.Name, p.Entry.Path, p.Operation.BuildIndex, false);
            p.Operation.Scene = p.Scene;
            _building = p.Scene;
            try { p.Builder = p.Entry.Builder(p.Scene); }
            finally { _building = null; }
            if (p.Builder == null) p.BuilderDone = true;
        }
        if (!p.BuilderDone)
        {
            _building = p.Scene;
            try
            {
                // A few build steps per frame keep the frame responsive.
                for (int i = 0; i < 8 && !p.BuilderDone; i++) p.BuilderDone = !p.Builder!.MoveNext();
            }
            finally { _building = null; }
        }

        int minFrames = force ? 1 : Math.Max(1, MinimumLoadFrames);
        if (!p.BuilderDone || p.Frames < minFrames)
        {
            float byFrames = Math.Min(1f, p.Frames / (float)minFrames);
            float est = p.BuilderDone ? byFrames : Math.Min(byFrames, 0.5f + 0.4f * (p.Frames / (p.Frames + 4f)));
            p.Operation.Progress = Math.Max(p.Operation.Progress, Math.Min(0.9f, est * 0.9f));
            return;
        }

        // Replace the open scene.
        var old = _active;
        _pending = null;
        _active = p.Scene;
        old?.Unload();
        p.Operation.Progress = 1f;
        p.Operation.IsDone = true;
        p.Scene.Activate();
    }

    /// <summary>Destroys every scene, the persistent one included (the world's end).</summary>
    internal void UnloadAll()
    {
        _pending = null;
        _building = null;
        _active?.Unload();
        _persistent?.Unload();
        _active = null;
        _persistent = null;
    }

    /// <summary>Calls <paramref name="visit"/> for every root object of the active and the persistent scene.</summary>
    public void ForEachRoot(Action<SceneObject> visit)
    {
        if (_active != null) foreach (var r in _active.RootObjects) visit(r);
        if (_persistent != null) foreach (var r in _persistent.RootObjects) visit(r);
    }

    /// <summary>The open scenes: the active one, then the persistent one.</summary>
    public void GetOpenScenes(List<Scene> results)
    {
        if (_active != null) results.Add(_active);
        if (_persistent != null) results.Add(_persistent);
    }
}

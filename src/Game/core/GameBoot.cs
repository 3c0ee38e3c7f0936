using System.Collections;
using Engine;

namespace CaravanClash.Core;

/// <summary>What the program hands the game at start-up.</summary>
public sealed class GameStartOptions
{
    public int Seed;
    public string? DataDir;
    public string? ContentDir;
    public bool Headless;
    /// <summary>The window host's sound output; null plays nothing (headless).</summary>
    public IAudioOutput? AudioOutput;
    /// <summary>Start at this build index with a fresh save record, leaving the save file alone (null: play on).</summary>
    public int? StartLevel;
}

/// <summary>Another copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string message) : base(message) { }
}

/// <summary>Starts a run: engine services, folders, the log, the settings loaders, the build list and the boot scene.</summary>
public static class GameBoot
{
    /// <summary>Only heads react to pickups, and arrows to carts and walls: no other trigger pair is ever tested.</summary>
    public static void SetTriggerLayers()
        => PhysicsWorld.SetTriggerLayerPairs((Constants.LAYER_PLAYER_HEADER, Constants.LAYER_PICKUP_ITEM),
            (Constants.LAYER_PROJECTILE, Constants.LAYER_PLAYER_SEGMENT), (Constants.LAYER_PROJECTILE, Constants.LAYER_WALL));

    /// <summary>
    /// Starts a fresh engine world and game run on the calling thread and boots the game in them: the data folder
    /// and its lock, the log, sound, the assets, the build list and the boot scene, then the run-long overlays.
    /// </summary>
    public static void Start(GameStartOptions options)
    {
        var world = EngineWorld.StartOnThisThread(options.Seed);
        GameRun.Start(world).Headless = options.Headless;
        // The physics library's one-time warm-up runs beside the boot (the physics world is made after the folders,
        // the log and the sound); the first level's load waits for its end.
        PhysicsWorld.StartLibraryWarmUp();
        if (options.DataDir != null) DataFolder.Path = options.DataDir;
        else DataFolder.Path = DataFolder.DefaultPath;
        DataFolder.EnsureExists();
        // The lock comes before the log: a second copy must not even truncate the first one's log.txt.
        var lockResult = DataFolder.TryLock(out var lockError);
        if (lockResult == DataFolder.LockResult.InUse) throw new DataFolderInUseException(lockError!);
        if (options.ContentDir != null) Content.Root = options.ContentDir;
        // The level scenes are read and checked beside the rest of the boot; the build list waits for them.
        var scenes = StartReadingScenes();
        StartPreparingReadContracts();
        Log.OpenFile(DataFolder.Path);
        Log.Info($"Caravan Clash: seed {options.Seed}, data folder {DataFolder.Path}, content {Content.Root}");
        if (lockResult == DataFolder.LockResult.Unavailable) Log.Warning($"GameBoot -> {lockError}; playing on without the lock");
        Device.Audio = new AudioService(options.AudioOutput ?? new SilentAudioOutput(AudioService.ModeHeadless), options.Seed);
        Device.Audio.Announce();
        GameAudio.Load(Device.Audio);

        GameAssets.Register();
        SetTriggerLayers();
        Loader.StartLevel = options.StartLevel;
        // Headless runs keep every animator's states, times and events, and skip writing poses.
        Animator.SamplePoses = !options.Headless;
        Engine.UI.UIEventSystem.EnsureCreated();
        SceneManager.SetBuildList(ReadBuildList(scenes));
        if (PlayableLevelCount == 0) throw new NoPlayableLevelException($"no level can be played: every level scene listed in {Content.PathOf(BuildFile)} is missing or fails its checks (the errors in log.txt name the files and fields)");
        // In the window a load takes a few frames more, so the progress bar can be seen filling.
        SceneManager.MinimumLoadFrames = options.Headless ? 4 : 24;
        SceneManager.LoadScene(0);
        PauseOverlay.Create();
        ScreenNote.Create();
        SaveNotice.Create();
        AudioControls.Create();
        GameAudio.PlayMusic(GameAudio.LobbyMusic);
    }

    /// <summary>Most scenes a build list may hold; entries past it are reported and left out.</summary>
    public const int MaxScenes = 256;

    private const string BuildFile = "build.json";
    private const string DefaultBootScene = "scenes/Boot.json";

    /// <summary>The build indexes of the run's level scenes that failed their checks.</summary>
    private sealed class BuildState
    {
        internal readonly HashSet<int> Unplayable = new();
    }

    private static HashSet<int> Unplayable => GameRun.Current.State<BuildState>().Unplayable;

    /// <summary>Test hook: the build indexes marked not playable.</summary>
    internal static HashSet<int> UnplayableForTests => Unplayable;

    /// <summary>
    /// False for a build index whose level scene failed its checks when the build list was read (see
    /// <see cref="ReadBuildList"/>), and for the boot scene; true otherwise.
    /// </summary>
    public static bool IsPlayableLevel(int buildIndex) => buildIndex >= 1 && !Unplayable.Contains(buildIndex);

    /// <summary>How many level scenes of the build can be played.</summary>
    public static int PlayableLevelCount => Math.Max(0, SceneManager.SceneCount - 1 - Unplayable.Count);

    /// <summary>
    /// Scene paths from "content/build.json"; the boot scene is always entry 0. Every level scene is read and
    /// checked here, once: one that fails (a bad entry, a path outside the content folder, a file that breaks
    /// its bounds) is reported, keeps its place so that build indexes stay, and is marked not playable.
    /// </summary>
    public static List<SceneEntry> ReadBuildList() => BuildEntries(ReadScenes());

    /// <summary>
    /// The build list from scenes read by <see cref="StartReadingScenes"/>: the lines that reading logged go to this
    /// world's log now, in their order, as if they had been read here.
    /// </summary>
    internal static List<SceneEntry> ReadBuildList(Task<ScenesRead> reading)
    {
        var read = reading.GetAwaiter().GetResult();
        foreach (var line in read.Lines) Log.Write(line.Level, line.Message);
        return BuildEntries(read);
    }

    /// <summary>The build list's scene paths and the level scenes read and checked (null: not playable).</summary>
    internal sealed class ScenesRead
    {
        internal required List<string?> Paths;
        internal required LevelSceneData?[] Levels;
        internal List<Log.Entry> Lines = new();
    }

    /// <summary>
    /// Reads build.json and every level scene it lists on a thread of its own, in a world of its own that reads the
    /// calling world's content folder and keeps the lines it logs (see <see cref="ReadBuildList(Task{ScenesRead})"/>).
    /// Reading makes no scene objects and draws nothing from the random source.
    /// </summary>
    internal static Task<ScenesRead> StartReadingScenes()
    {
        var root = Content.Root;
        return Task.Factory.StartNew(() =>
        {
            var reader = new EngineWorld();
            using (reader.Enter())
            {
                Content.Root = root;
                Log.WriteToStderr = false;
                var lines = Log.Capture();
                var read = ReadScenes();
                Log.StopCapture();
                read.Lines = lines;
                return read;
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Makes the read contracts of the files the boot and the first level read next (the settings assets, the bot
    /// presets, the save file) on a thread of their own, so that they are ready when those files are read on the
    /// game's thread. Nothing is read and no object of those types is made here.
    /// </summary>
    private static void StartPreparingReadContracts()
        => Task.Factory.StartNew(() =>
        {
            try
            {
                GameJsonContext.Default.Options.GetTypeInfo(typeof(GameplaySettingsSO));
                GameJsonContext.Default.Options.GetTypeInfo(typeof(LevelsSO));
                GameJsonContext.Default.Options.GetTypeInfo(typeof(SavesDebugSO));
                BotJsonContext.Default.Options.GetTypeInfo(typeof(BotPreset));
                SaveJsonContext.Default.Options.GetTypeInfo(typeof(PlayerSavesData));
            }
            // A contract that cannot be made fails again, and is reported, when its file is read.
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static ScenesRead ReadScenes()
    {
        var paths = ReadScenePaths();
        var levels = new LevelSceneData?[paths.Count];
        for (int i = 1; i < paths.Count; i++)
        {
            if (paths[i] is not string path) continue;
            var errors = new List<ContentError>();
            levels[i] = LevelSceneData.Load(path, errors);
            foreach (var e in errors) Log.Error(e.ToString());
        }
        return new ScenesRead { Paths = paths, Levels = levels };
    }

    private static List<SceneEntry> BuildEntries(ScenesRead read)
    {
        Unplayable.Clear();
        var paths = read.Paths;
        var entries = new List<SceneEntry>(paths.Count);
        for (int i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            if (i == 0)
            {
                entries.Add(new SceneEntry(NorvaneExtensions.SceneNameFromPath(path ?? DefaultBootScene), path ?? DefaultBootScene, BootSceneBuilder.Build));
                continue;
            }
            var data = read.Levels[i];
            if (data == null) Unplayable.Add(i);
            var p = path ?? "";
            entries.Add(new SceneEntry(NorvaneExtensions.SceneNameFromPath(p), p, scene => LevelSceneBuilder.Build(scene, p, data)));
        }
        return entries;
    }

    /// <summary>
    /// The scene paths of build.json, entry for entry; null for an entry that is not a usable path (reported).
    /// An unreadable file or an empty list gives the boot scene alone.
    /// </summary>
    private static List<string?> ReadScenePaths()
    {
        var paths = new List<string?>();
        var text = Content.ReadText(BuildFile, out var readError);
        System.Text.Json.JsonElement scenes = default;
        if (text == null) Log.Error(readError!.ToString());
        else
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var s) || s.ValueKind != System.Text.Json.JsonValueKind.Array)
                    Log.Error(new ContentError(BuildFile, "$.scenes", "must be a list of scene paths").ToString());
                else scenes = s.Clone();
            }
            catch (System.Text.Json.JsonException e)
            {
                Log.Error(new ContentError(BuildFile, "", "not valid JSON: " + e.Message).ToString());
            }
        }
        if (scenes.ValueKind == System.Text.Json.JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in scenes.EnumerateArray())
            {
                var field = $"$.scenes[{i}]";
                if (i++ >= MaxScenes)
                {
                    Log.Error(new ContentError(BuildFile, field, $"the build holds more than {MaxScenes} scenes; the rest are left out").ToString());
                    break;
                }
                string? path = null, problem;
                if (item.ValueKind != System.Text.Json.JsonValueKind.String) problem = $"must be a scene path, was {item.ValueKind.ToString().ToLowerInvariant()}";
                else
                {
                    // A string escape that is not valid UTF-16 (a lone surrogate) has no text to read.
                    try { path = item.GetString()!; problem = Content.OutsideProblem(path); }
                    catch (InvalidOperationException) { problem = "is not valid text"; }
                }
                if (problem != null) Log.Error(new ContentError(BuildFile, field, problem + " (not played)").ToString());
                paths.Add(problem == null ? path : null);
            }
        }
        if (paths.Count == 0)
        {
            Log.Error(new ContentError(BuildFile, "$.scenes", "no scenes listed, using the boot scene only").ToString());
            paths.Add(DefaultBootScene);
        }
        return paths;
    }
}

/// <summary>The content holds no level that passes its checks: the run cannot start.</summary>
public sealed class NoPlayableLevelException : Exception
{
    public NoPlayableLevelException(string message) : base(message) { }
}

using System.Globalization;
using Engine;

namespace CaravanClash.Debug;

using Input = Engine.Input;

/// <summary>
/// Records the run for replays: before every frame its frame time, the window's size and focus and the game's input state (as
/// the game will read it, whatever wrote it: the window, the autoplay driver). At the end of each level it writes
/// "replays/auto-….ccreplay" in the data folder with the level's state hash and keeps the newest
/// <see cref="KeptReplays"/> of them; F9 writes the run so far as "replays/saved-….ccreplay", which is never pruned.
/// A replay re-simulates the run from its start, so each file holds every frame from the run's first one.
/// A steady frame allocates nothing: the frame store grows when a level starts, to hold at least
/// <see cref="LevelReserveFrames"/> more frames, so a battle does not grow it unless it runs longer than that.
/// </summary>
public sealed class ReplayRecorder
{
    public const int KeptReplays = 20;
    public const string Folder = "replays";
    public const string AutoPrefix = "auto-";
    public const string SavedPrefix = "saved-";
    /// <summary>Frames a level's start makes room for: 9 minutes at 60 frames a second.</summary>
    public const int LevelReserveFrames = 1 << 15;

    private readonly ReplayHeader _start;
    private ReplayFrame[] _frames = new ReplayFrame[1 << 14];
    private int _count;
    private readonly List<(int frame, char c)> _typed = new();
    private int _levelsSaved;
    private int _levelStartFrame;
    private LevelController? _level;
    private bool _saveRequested;

    public ReplayRecorder(ReplayHeader start) => _start = start;

    /// <summary>Why recording stopped; null while it records.</summary>
    public string? Stopped { get; private set; }

    public int FrameCount => _count;

    public static string Directory => Path.Combine(DataFolder.Path, Folder);

    /// <summary>The header of a run starting now: version, content hash, the region and the save file as they are.</summary>
    public static ReplayHeader StartOfRun(int seed, bool headless, bool autoplay, bool debugMenu, int? startLevel)
    {
        var region = DeviceRegion.Read();
        string? save = null;
        if (startLevel == null)
        {
            try
            {
                var info = new FileInfo(SaveSystem.Path);
                if (info.Exists && info.Length <= 1 << 20) save = File.ReadAllText(info.FullName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return new ReplayHeader
        {
            Version = ReplayFile.ProgramVersion,
            ContentHash = ContentHash.Of(Content.Root),
            Seed = seed,
            Headless = headless,
            Autoplay = autoplay,
            DebugMenu = debugMenu,
            Region = region.Failure != null ? "" : region.Code ?? region.EnglishName ?? "",
            StartLevel = startLevel,
            Save = save,
        };
    }

    /// <summary>Stops recording for the rest of the run (the content changed, so a replay could not match).</summary>
    public void Stop(string reason)
    {
        if (Stopped != null) return;
        Stopped = reason;
        Log.Info("ReplayRecorder -> recording stopped: " + reason);
    }

    /// <summary>Captures the frame about to run; call just before the game loop's frame, after every input writer.</summary>
    public void BeforeFrame(float unscaledDelta)
    {
        if (Stopped != null) return;
        if (Input.GetKeyDown(Key.F9)) _saveRequested = true;
        if (_count == ReplayFile.MaxFrames)
        {
            Stop($"the run is longer than {ReplayFile.MaxFrames} frames");
            return;
        }
        if (_count == _frames.Length) Grow(_count + 1);
        ref var f = ref _frames[_count];
        f.Dt = unscaledDelta;
        f.ScreenWidth = (ushort)Math.Clamp(Screen.Width, 1, ushort.MaxValue);
        f.ScreenHeight = (ushort)Math.Clamp(Screen.Height, 1, ushort.MaxValue);
        f.Focused = Screen.IsFocused;
        f.Input = Input.Capture();
        var typed = Input.TypedChars;
        for (int i = 0; i < typed.Length; i++) _typed.Add((_count, typed[i]));
        _count++;
    }

    /// <summary>Notes a new level's start, writes the replay of a level that just ended and a requested F9 save.</summary>
    public void AfterFrame()
    {
        if (Stopped != null) return;
        var level = InstancesHub.Instance.CurrentLevelController;
        if (level != null && level != _level)
        {
            _level = level;
            _levelStartFrame = _count - 1;
            Grow(_count + LevelReserveFrames);
        }
        while (_levelsSaved < LevelRunLog.Count)
        {
            var entry = LevelRunLog.Entries[_levelsSaved];
            _levelsSaved++;
            var name = $"{AutoPrefix}{Stamp()}-{_levelsSaved:D3}{ReplayFile.Extension}";
            Save(name, _levelsSaved, entry.StateHash, entry.Name, entry.BuildIndex);
            Prune();
        }
        if (_saveRequested)
        {
            _saveRequested = false;
            if (level == null) { ToolNote.Show("No level to save a replay of yet"); return; }
            var name = $"{SavedPrefix}{Stamp()}{ReplayFile.Extension}";
            var hash = LevelRunReport.StateHashOf(level, Loader.Instance?.SavesData);
            var scene = SceneManager.ActiveScene;
            if (Save(name, 0, hash, scene.Name, scene.BuildIndex) is { } path)
            {
                ToolNote.Show("Replay saved: " + Path.Combine(Folder, name));
                Log.Info($"ReplayRecorder -> replay saved: {path}");
            }
            else ToolNote.Show("The replay could not be saved (see the log)");
        }
    }

    /// <summary>Makes room for <paramref name="frames"/> frames (at most <see cref="ReplayFile.MaxFrames"/>), at least doubling.</summary>
    private void Grow(int frames)
    {
        frames = Math.Min(frames, ReplayFile.MaxFrames);
        if (frames <= _frames.Length) return;
        Array.Resize(ref _frames, Math.Min(Math.Max(frames, _frames.Length * 2), ReplayFile.MaxFrames));
    }

    private static string Stamp() => DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);

    /// <summary>Writes the frames so far; the path, or null (logged) when the file could not be written.</summary>
    private string? Save(string name, int ordinal, string hash, string levelName, int buildIndex)
    {
        var h = _start;
        var file = new ReplayFile
        {
            Header = new ReplayHeader
            {
                Version = h.Version, ContentHash = h.ContentHash, Seed = h.Seed, Headless = h.Headless, Autoplay = h.Autoplay,
                DebugMenu = h.DebugMenu, Region = h.Region, StartLevel = h.StartLevel, Save = h.Save,
                LevelOrdinal = ordinal, LevelName = levelName, BuildIndex = buildIndex, LevelStartFrame = Math.Max(0, _levelStartFrame),
                RecordedHash = hash, RecordedAt = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            },
            Frames = _frames,
            FrameCount = _count,
            Typed = _typed,
        };
        var path = Path.Combine(Directory, name);
        try
        {
            file.Write(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ReplayRecorder -> cannot write {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps the newest <see cref="KeptReplays"/> level replays (their names sort by time).</summary>
    private static void Prune()
    {
        try
        {
            var files = System.IO.Directory.GetFiles(Directory, AutoPrefix + "*" + ReplayFile.Extension);
            if (files.Length <= KeptReplays) return;
            Array.Sort(files, StringComparer.Ordinal);
            for (int i = 0; i < files.Length - KeptReplays; i++) File.Delete(files[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ReplayRecorder -> cannot prune old replays: {e.Message}");
        }
    }
}

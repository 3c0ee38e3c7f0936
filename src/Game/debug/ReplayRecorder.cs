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
/// A steady frame allocates nothing: frames are stored as the file holds them, and the store grows when a level starts,
/// to hold at least <see cref="LevelReserveFrames"/> more frames, so a battle does not grow it unless it runs longer than that.
/// A level's replay is written off the game's thread, one file at a time in order (the store only grows, so the
/// frames a file holds do not change while it is written); <see cref="WaitForWrites"/> waits for them.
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
    /// <summary>Frames [0, <see cref="_count"/>) encoded (<see cref="ReplayFile.EncodeFrame"/>); never changed once written.</summary>
    private byte[] _frames = new byte[(1 << 14) * ReplayFile.FrameBytes];
    private int _count;
    /// <summary>Characters typed [0, <see cref="_typedCount"/>) encoded (<see cref="ReplayFile.EncodeTyped"/>).</summary>
    private byte[] _typed = new byte[64 * ReplayFile.TypedBytes];
    private int _typedCount;
    /// <summary>The last file write queued; each waits for the one before.</summary>
    private Task _writes = Task.CompletedTask;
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
        if ((_count + 1) * ReplayFile.FrameBytes > _frames.Length) Grow(_count + 1);
        var f = new ReplayFrame
        {
            Dt = unscaledDelta,
            ScreenWidth = (ushort)Math.Clamp(Screen.Width, 1, ushort.MaxValue),
            ScreenHeight = (ushort)Math.Clamp(Screen.Height, 1, ushort.MaxValue),
            Focused = Screen.IsFocused,
            Input = Input.Capture(),
        };
        ReplayFile.EncodeFrame(f, _frames.AsSpan(_count * ReplayFile.FrameBytes, ReplayFile.FrameBytes));
        var typed = Input.TypedChars;
        for (int i = 0; i < typed.Length; i++)
        {
            // A new array, never a resize in place: a queued write may still be reading the old one.
            if ((_typedCount + 1) * ReplayFile.TypedBytes > _typed.Length) Array.Resize(ref _typed, _typed.Length * 2);
            ReplayFile.EncodeTyped(_count, typed[i], _typed.AsSpan(_typedCount * ReplayFile.TypedBytes, ReplayFile.TypedBytes));
            _typedCount++;
        }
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
            var write = Snapshot(name, _levelsSaved, entry.StateHash, entry.Name, entry.BuildIndex, prune: true);
            _writes = _writes.ContinueWith(_ => write.Run(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        if (_saveRequested)
        {
            _saveRequested = false;
            if (level == null) { ToolNote.Show("No level to save a replay of yet"); return; }
            var name = $"{SavedPrefix}{Stamp()}{ReplayFile.Extension}";
            var hash = LevelRunReport.StateHashOf(level, Loader.Instance?.SavesData);
            var scene = SceneManager.ActiveScene;
            // Written at once, after the level replays queued before it, so the note can say how it went.
            WaitForWrites();
            if (Snapshot(name, 0, hash, scene.Name, scene.BuildIndex, prune: false).Run() is { } path)
            {
                ToolNote.Show("Replay saved: " + Path.Combine(Folder, name));
                Log.Info($"ReplayRecorder -> replay saved: {path}");
            }
            else ToolNote.Show("The replay could not be saved (see the log)");
        }
    }

    /// <summary>Waits until every replay file queued so far is written (or its failure logged).</summary>
    public void WaitForWrites() => _writes.Wait();

    /// <summary>
    /// Makes room for <paramref name="frames"/> frames (at most <see cref="ReplayFile.MaxFrames"/>), at least doubling;
    /// into a new array, so a queued write still reads the old one unchanged.
    /// </summary>
    private void Grow(int frames)
    {
        int capacity = _frames.Length / ReplayFile.FrameBytes;
        frames = Math.Min(frames, ReplayFile.MaxFrames);
        if (frames <= capacity) return;
        Array.Resize(ref _frames, Math.Min(Math.Max(frames, capacity * 2), ReplayFile.MaxFrames) * ReplayFile.FrameBytes);
    }

    private static string Stamp() => DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);

    /// <summary>The file of the frames so far, to write now or on another thread.</summary>
    private PendingWrite Snapshot(string name, int ordinal, string hash, string levelName, int buildIndex, bool prune)
    {
        var h = _start;
        var header = new ReplayHeader
        {
            Version = h.Version, ContentHash = h.ContentHash, Seed = h.Seed, Headless = h.Headless, Autoplay = h.Autoplay,
            DebugMenu = h.DebugMenu, Region = h.Region, StartLevel = h.StartLevel, Save = h.Save,
            LevelOrdinal = ordinal, LevelName = levelName, BuildIndex = buildIndex, LevelStartFrame = Math.Max(0, _levelStartFrame),
            RecordedHash = hash, RecordedAt = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        };
        return new PendingWrite(Directory, name, header, _frames, _count, _typed, _typedCount, prune, Log.Sink);
    }

    /// <summary>
    /// One replay file: the header and the encoded frames and characters as they were when it was queued (the arrays
    /// are not written below the counts any more), logged to the run's log whatever thread writes it.
    /// </summary>
    private sealed record PendingWrite(string Folder, string Name, ReplayHeader Header, byte[] Frames, int FrameCount,
        byte[] Typed, int TypedCount, bool Prune, LogSink? Log)
    {
        /// <summary>Writes the file (then prunes the level replays); the path, or null (logged) when it could not be written.</summary>
        public string? Run()
        {
            var path = System.IO.Path.Combine(Folder, Name);
            try
            {
                ReplayFile.WriteEncoded(path, Header, FrameCount, Frames, TypedCount, Typed);
            }
            catch (Exception e)
            {
                // Off the game's thread nothing would see an exception: every failure is the log's.
                var why = e is IOException or UnauthorizedAccessException ? e.Message : e.ToString();
                Write(LogLevel.Error, $"ReplayRecorder -> cannot write {path}: {why}");
                return null;
            }
            finally
            {
                if (Prune) PruneIn(Folder);
            }
            return path;
        }

        /// <summary>Keeps the newest <see cref="KeptReplays"/> level replays (their names sort by time).</summary>
        private void PruneIn(string folder)
        {
            try
            {
                var files = System.IO.Directory.GetFiles(folder, AutoPrefix + "*" + ReplayFile.Extension);
                if (files.Length <= KeptReplays) return;
                Array.Sort(files, StringComparer.Ordinal);
                for (int i = 0; i < files.Length - KeptReplays; i++) File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Write(LogLevel.Warning, $"ReplayRecorder -> cannot prune old replays: {e.Message}");
            }
        }

        private void Write(LogLevel level, string message)
        {
            if (Log != null) Log.Write(level, message);
            else Engine.Log.Write(level, message);
        }
    }
}

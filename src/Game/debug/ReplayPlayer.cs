using Engine;

namespace CaravanClash.Debug;

using Input = Engine.Input;

/// <summary>
/// Plays a replay back: the run starts as the recorded one did (seed, simulation mode, region, save file, start
/// level), and before every frame the recorded frame time, window size and input replace whatever the window or the
/// autoplay driver wrote. It ends at the recorded level's end (or after the last frame, for a replay saved
/// mid-level) with the replayed state hash.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly ReplayFile _replay;
    private int _frame;
    private int _typed;

    public ReplayPlayer(ReplayFile replay) => _replay = replay;

    public ReplayHeader Header => _replay.Header;

    /// <summary>The replayed hash once the replay is over; null before.</summary>
    public string? ReplayedHash { get; private set; }

    public bool Finished => ReplayedHash != null || _frame >= _replay.FrameCount;

    /// <summary>True from the recorded level's first frame on (a window replay draws only these).</summary>
    public bool InRecordedLevel => _frame >= _replay.Header.LevelStartFrame;

    /// <summary>
    /// Why the replay cannot play in this program, or null: another program version or build, or other content.
    /// </summary>
    public static string? Refusal(ReplayHeader header, string contentHash)
    {
        if (header.Version != ReplayFile.ProgramVersion)
            return $"the replay was recorded by another version of the program ({header.Version}; this is {ReplayFile.ProgramVersion})";
        if (header.ContentHash != contentHash)
            return $"the replay was recorded with other content (hash {header.ContentHash}; the content folder's is {contentHash})";
        return null;
    }

    /// <summary>The recorded frame time of the frame about to run.</summary>
    public float FrameTime => _frame < _replay.FrameCount ? _replay.Frames[_frame].Dt : Time.HeadlessFrameTime;

    /// <summary>Puts the recorded frame's window size, focus and input in place; call just before the game loop's frame.</summary>
    public void BeforeFrame()
    {
        if (_frame >= _replay.FrameCount) return;
        ref var f = ref _replay.Frames[_frame];
        Screen.SetSize(f.ScreenWidth, f.ScreenHeight);
        Screen.SetFocused(f.Focused);
        Input.Restore(f.Input);
        var typed = _replay.Typed;
        while (_typed < typed.Count && typed[_typed].frame == _frame) Input.AddTypedChar(typed[_typed++].c);
    }

    /// <summary>Moves on one frame and takes the hash where the recording took it.</summary>
    public void AfterFrame()
    {
        if (ReplayedHash != null) return;
        _frame++;
        int ordinal = _replay.Header.LevelOrdinal;
        if (ordinal > 0 && LevelRunLog.Count >= ordinal) ReplayedHash = LevelRunLog.Entries[ordinal - 1].StateHash;
        else if (ordinal == 0 && _frame == _replay.FrameCount)
        {
            var level = InstancesHub.Instance.CurrentLevelController;
            ReplayedHash = level != null ? LevelRunReport.StateHashOf(level, Loader.Instance?.SavesData) : "";
        }
    }

    public ReplayCheck Check() => new()
    {
        RecordedHash = _replay.Header.RecordedHash,
        ReplayedHash = ReplayedHash ?? "",
        Matches = ReplayedHash == _replay.Header.RecordedHash,
    };
}

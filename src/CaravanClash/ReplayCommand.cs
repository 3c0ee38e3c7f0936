using Engine;

namespace CaravanClash;

/// <summary>
/// --replay FILE: reads and checks the replay (a damaged file, another program version or other content is refused
/// with exit code 2), gives the run a scratch data folder holding the recorded save file, and plays the run back.
/// Exit code 0 when the replayed hash equals the recorded one, 3 when it does not.
/// </summary>
public static class ReplayCommand
{
    public const int MismatchExitCode = 3;

    public static int Run(Options options)
    {
        var replay = ReplayFile.Read(options.Replay!, out var error);
        if (replay == null)
        {
            Console.Error.WriteLine("caravan-clash: " + error);
            return 2;
        }
        var header = replay.Header;
        var content = options.ContentDir != null ? Path.GetFullPath(options.ContentDir) : Content.Root;
        var refusal = ReplayPlayer.Refusal(header, ContentHash.Of(content));
        if (refusal != null)
        {
            Console.Error.WriteLine($"caravan-clash: replay '{options.Replay}' refused: {refusal}");
            return 2;
        }

        // The replay's own data folder: the recorded save file, and nothing of the player's is touched.
        bool scratch = options.DataDir == null;
        var data = scratch
            ? Path.Combine(Path.GetTempPath(), $"caravan-replay-{Environment.ProcessId}-{Guid.NewGuid():N}")
            : Path.Combine(Path.GetFullPath(options.DataDir!), "replay-run");
        try
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
            Directory.CreateDirectory(data);
            if (header.Save != null) File.WriteAllText(Path.Combine(data, SaveSystem.FileName), header.Save);
            options.DataDir = data;
            options.Level = header.StartLevel;
            options.Autoplay = header.Autoplay;
            options.DebugMenu = header.DebugMenu;
            // A code or a name as recorded; "0" matches no country, as a region that could not be read did not.
            options.Region = header.Region.Length > 0 ? header.Region : "0";
            options.Levels = null;
            var player = new ReplayPlayer(replay);
            int code = Program.Run(options, header.Seed, player);
            if (code != 0) return code;
            var check = player.Check();
            Console.WriteLine($"replay: {header.LevelName} (build index {header.BuildIndex}), recorded hash {check.RecordedHash}, replayed hash {check.ReplayedHash}: {(check.Matches ? "match" : "MISMATCH")}");
            return check.Matches ? 0 : MismatchExitCode;
        }
        finally
        {
            if (scratch)
                try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

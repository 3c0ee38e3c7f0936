using System.Diagnostics;
using Engine;
using Engine.RaylibHost;

namespace CaravanClash;

public static class Program
{
    private const string InUseHint = "; quit the other copy, or give this one a --data-dir of its own";

    public static int Main(string[] args)
    {
        // The start-up checks and the data folder's lock have a world of their own; each run then makes its own.
        var outer = EngineWorld.CurrentOrNull;
        var startup = new EngineWorld();
        EngineWorld.SetCurrent(startup);
        try { return Start(args); }
        finally
        {
            // Both worlds end with the program, so a caller's thread (a test running two programs) is left as it was.
            var run = EngineWorld.CurrentOrNull;
            if (run != null && run != startup)
            {
                (run.Owner as GameRun)?.Dispose();
                run.End();
            }
            startup.End();
            EngineWorld.SetCurrent(outer);
        }
    }

    private static int Start(string[] args)
    {
        if (!Options.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("caravan-clash: " + error);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (!PathChecks.Check(options, out error))
        {
            Console.Error.WriteLine("caravan-clash: " + error);
            return 2;
        }
        // The data folder is taken before a window opens: a second copy on the same folder stops here.
        DataFolder.Path = options.DataDir ?? DataFolder.DefaultPath;
        if (DataFolder.TryLock(out var lockError) == DataFolder.LockResult.InUse)
        {
            Console.Error.WriteLine("caravan-clash: " + lockError + InUseHint);
            return 2;
        }
        if (!options.Headless && !DisplayCheck.CanOpenDisplay(out var reason))
        {
            Console.Error.WriteLine("no display: run with --headless or under a virtual screen");
            Console.Error.WriteLine("(" + reason + ")");
            return 2;
        }

        int seed = options.Seed ?? (int)(DateTime.UtcNow.Ticks & 0x7FFFFFFF);
        // The program's thread runs one engine world; a game run starts its own (and keeps this one's log).
        EngineWorld.SetCurrent(new EngineWorld(seed));
        try
        {
            if (options.BalanceMerge != null) return BalanceCommand.Merge(options);
            if (options.BalanceDir != null) return BalanceCommand.Run(options);
            if (options.Replay != null) return ReplayCommand.Run(options);
            return Run(options, seed);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine("caravan-clash: " + e.Message + InUseHint);
            return 2;
        }
        catch (NoPlayableLevelException e)
        {
            Console.Error.WriteLine("caravan-clash: " + e.Message);
            return 2;
        }
        catch (Exception e)
        {
            Log.Error("Program -> unhandled failure: " + e);
            Log.CloseFile();
            return 1;
        }
    }

    /// <summary>With --dump-frame: the frame dumped is this many game seconds into the first battle (or the last frame).</summary>
    private const float FrameDumpSeconds = 5f;

    /// <summary>One run of the game; with <paramref name="replay"/>, the playback of a recorded run.</summary>
    internal static int Run(Options options, int seed, ReplayPlayer? replay = null)
    {
        var wall = Stopwatch.StartNew();
        var meter = new FrameAllocationMeter();
        var battle = new BattleFrameMeter();
        WindowHost? host = null;
        ReplayRecorder? recorder = null;
        try
        {
            if (!options.Headless)
            {
                host = new WindowHost();
                // The display was there at the start check, but it may have gone since.
                var (width, height) = options.Window ?? (Screen.DefaultWidth, Screen.DefaultHeight);
                if (!host.Open("Caravan Clash", width, height))
                {
                    Console.Error.WriteLine("no display: run with --headless or under a virtual screen");
                    return 2;
                }
                if (options.Uncapped) host.SetTargetFps(0);
            }
            // One engine world and one game run for the whole process run: everything below acts on them.
            GameBoot.Start(new GameStartOptions
            {
                Seed = seed,
                DataDir = options.DataDir,
                ContentDir = options.ContentDir,
                // A replay simulates as its recording did, whether it is shown or not.
                Headless = replay?.Header.Headless ?? options.Headless,
                StartLevel = options.Level,
                AudioOutput = host?.Audio,
            });
            SaveSystem.WriteInBackground();
            if (options.Level is int startLevel && !StartLevelIsPlayable(startLevel, out var levelError))
            {
                Console.Error.WriteLine("caravan-clash: " + levelError);
                return 2;
            }
            if (options.Seed == null && replay == null) Log.Info($"Program -> seed {seed} (time-based)");
            DeviceRegion.Override = options.Region;
            UI_DebugMenu.Available = options.DebugMenu;
            // The computer is never away: its runs go on when the window loses the focus.
            GamePause.PauseOnFocusLoss = !options.Autoplay && !options.AdsDemo;
            ToolNote.Create();
            recorder = replay == null && options.BalanceRun == null && !options.AdsDemo
                ? new ReplayRecorder(ReplayRecorder.StartOfRun(seed, options.Headless, options.Autoplay, options.DebugMenu, options.Level))
                : null;
            var reload = replay == null && options.BalanceRun == null ? new LiveReload() : null;
            if (reload != null && recorder != null) reload.Applied += _ => recorder.Stop("the designer data changed during the run");

            var autoplay = options.Autoplay ? new AutoplayDriver() : null;
            var adsDemo = options.AdsDemo ? new AdsDemo() : null;
            var sampler = options.BalanceRun != null ? new BalancePowerSampler() : null;
            var shots = options.ScreenshotsDir != null ? new ScreenshotDirector(options.ScreenshotsDir) : null;
            long levelsDoneFrame = -1;
            long frame = 0;
            while (true)
            {
                if (host != null && host.ShouldClose) break;
                bool last = options.Frames.HasValue && frame + 1 >= options.Frames.Value;
                meter.BeginFrame();
                battle.BeginFrame();
                // A window replay runs the frames before the recorded level unseen.
                bool shown = host != null && (replay == null || replay.InRecordedLevel);
                float dt = shown ? host!.BeginFrame() : Time.HeadlessFrameTime;
                if (replay != null) dt = replay.FrameTime;
                autoplay?.BeforeFrame(dt);
                adsDemo?.BeforeFrame(dt);
                replay?.BeforeFrame();
                reload?.BeforeFrame();
                recorder?.BeforeFrame(dt);
                GamePause.HandleInput();
                GameLoop.RunFrame(dt);
                SaveSystem.CompleteWrites();
                recorder?.AfterFrame();
                replay?.AfterFrame();
                ToolNote.Tick();
                last |= adsDemo is { Finished: true } || replay is { Finished: true };
                bool levelsDone = options.Levels.HasValue && LevelRunLog.Count >= options.Levels.Value;
                if (levelsDone && levelsDoneFrame < 0) levelsDoneFrame = frame;
                // With --screenshots the run goes on after the last level until every picture is taken (at most a minute).
                last |= levelsDone && (shots == null || shots.Done || frame - levelsDoneFrame > 3600);
                last |= shots is { Done: true } && !options.Levels.HasValue && !options.Frames.HasValue;
                if (shown && host != null)
                {
                    if (options.Screenshot != null && (adsDemo != null ? adsDemo.ScreenshotDue : last)) host.RequestScreenshot(Path.GetFullPath(options.Screenshot));
                    var shot = shots?.NextShot();
                    if (shot != null) host.RequestScreenshot(shot);
                    if (options.DumpFrame != null && (battle.BattleSeconds >= FrameDumpSeconds || last))
                    {
                        host.RequestFrameDump(Path.GetFullPath(options.DumpFrame), battle.RecentMedianFrameMs());
                        options.DumpFrame = null;
                    }
                    host.Render();
                }
                sampler?.AfterFrame();
                battle.EndFrame();
                meter.EndFrame();
                frame++;
                if (levelsDone && frame - 1 == levelsDoneFrame) Log.Info($"Program -> {LevelRunLog.Count} levels finished");
                if (last || GamePause.QuitRequested) break;
            }

            // The run is over when its last replay file is (so the report's wall time includes the wait).
            recorder?.WaitForWrites();
            SaveSystem.WaitForWrites();
            if (options.BalanceRun != null) WriteBalanceRun(options.BalanceRun, seed, sampler!);
            if (options.Report != null)
            {
                var report = RunReport.Collect(seed, wall.Elapsed.TotalSeconds, meter, battle);
                report.Replay = replay?.Check();
                report.Write(options.Report);
            }
            Log.Info($"Program -> quit after {Time.FrameCount} frames");
            return 0;
        }
        finally
        {
            recorder?.WaitForWrites();
            // The last saves reach the disk before the process lets go of its data folder.
            if (EngineWorld.CurrentOrNull?.Owner is GameRun) SaveSystem.WaitForWrites();
            host?.Dispose();
            Log.CloseFile();
        }
    }

    /// <summary>--level names a level scene of either levels list.</summary>
    private static bool StartLevelIsPlayable(int buildIndex, out string error)
    {
        error = "";
        var levels = InstancesHub.GetLevelsSO();
        if (buildIndex < SceneManager.SceneCount && GameBoot.IsPlayableLevel(buildIndex) && levels != null
            && (levels.GetMainLevelsList.Contains(buildIndex) || levels.GetRandomLevelsList.Contains(buildIndex))) return true;
        error = $"--level {buildIndex}: no such level (the levels lists hold {string.Join(", ", BalanceCommand.ListedLevels())})";
        return false;
    }

    private static void WriteBalanceRun(string path, int seed, BalancePowerSampler sampler)
    {
        var run = new BalanceRun
        {
            Seed = seed,
            Level = LevelRunLog.Count > 0 ? LevelRunLog.Entries[0] : null,
            Power = sampler.Power,
            Errors = Log.ErrorCount,
        };
        DataFolder.WriteAllTextAtomic(Path.GetFullPath(path), run.ToJson());
    }
}

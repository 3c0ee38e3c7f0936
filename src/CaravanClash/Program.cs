using System.Diagnostics;
using Engine;
using Engine.RaylibHost;

namespace CaravanClash;

public static class Program
{
    private const string InUseHint = "; quit the other copy, or give this one a --data-dir of its own";

    public static int Main(string[] args)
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
        try
        {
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

    private static int Run(Options options, int seed)
    {
        var wall = Stopwatch.StartNew();
        var meter = new FrameAllocationMeter();
        var battle = new BattleFrameMeter();
        WindowHost? host = null;
        try
        {
            if (!options.Headless)
            {
                host = new WindowHost();
                host.Open("Caravan Clash", Screen.DefaultWidth, Screen.DefaultHeight);
                if (options.Uncapped) host.SetTargetFps(0);
            }
            LevelRunLog.Clear();
            DeviceRegion.Override = options.Region;
            GameBoot.Start(new GameStartOptions
            {
                Seed = seed,
                DataDir = options.DataDir,
                ContentDir = options.ContentDir,
                Headless = options.Headless,
                AudioOutput = host?.Audio,
            });
            if (options.Seed == null) Log.Info($"Program -> seed {seed} (time-based)");
            UI_DebugMenu.Available = options.DebugMenu;
            // The computer is never away: its runs go on when the window loses the focus.
            GamePause.PauseOnFocusLoss = !options.Autoplay && !options.AdsDemo;

            var autoplay = options.Autoplay ? new AutoplayDriver() : null;
            var adsDemo = options.AdsDemo ? new AdsDemo() : null;
            var shots = options.ScreenshotsDir != null ? new ScreenshotDirector(options.ScreenshotsDir) : null;
            long levelsDoneFrame = -1;
            long frame = 0;
            while (true)
            {
                if (host != null && host.ShouldClose) break;
                bool last = options.Frames.HasValue && frame + 1 >= options.Frames.Value;
                meter.BeginFrame();
                battle.BeginFrame();
                float dt = host != null ? host.BeginFrame() : Time.HeadlessFrameTime;
                autoplay?.BeforeFrame(dt);
                adsDemo?.BeforeFrame(dt);
                GamePause.HandleInput();
                GameLoop.RunFrame(dt);
                last |= adsDemo is { Finished: true };
                bool levelsDone = options.Levels.HasValue && LevelRunLog.Count >= options.Levels.Value;
                if (levelsDone && levelsDoneFrame < 0) levelsDoneFrame = frame;
                // With --screenshots the run goes on after the last level until every picture is taken (at most a minute).
                last |= levelsDone && (shots == null || shots.Done || frame - levelsDoneFrame > 3600);
                last |= shots is { Done: true } && !options.Levels.HasValue && !options.Frames.HasValue;
                if (host != null)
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
                battle.EndFrame();
                meter.EndFrame();
                frame++;
                if (levelsDone && frame - 1 == levelsDoneFrame) Log.Info($"Program -> {LevelRunLog.Count} levels finished");
                if (last || GamePause.QuitRequested) break;
            }

            if (options.Report != null) RunReport.Collect(seed, wall.Elapsed.TotalSeconds, meter, battle).Write(options.Report);
            Log.Info($"Program -> quit after {Time.FrameCount} frames");
            return 0;
        }
        finally
        {
            host?.Dispose();
            Log.CloseFile();
        }
    }
}

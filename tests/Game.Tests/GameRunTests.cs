/*
 * Checks that game state belongs to the current GameRun, although the tests reach it through
 * static members. The fixture starts a world and a run on the test's thread before each test. From
 * there one test plays two levels frame by frame, one replaces a dirtied run with a new one, and
 * one enters separate worlds on two threads.
 */
using Engine;

namespace Game.Tests;

/// <summary>One object owns a run's game state: a run starts with nothing of another, and each level with fresh figures.</summary>
public class GameRunTests : GameTest
{
    [Fact]
    public void APlayedRunLogsNoHubWarningAndEachLevelCountsOnlyItself()
    {
        GameBoot.Start(new GameStartOptions { Seed = 5, DataDir = DataDir, Headless = true });
        var autoplay = new AutoplayDriver();
        var seen = new List<LevelStats>();
        // Stops at the second logged level. The bound of 24000 frames ends a run that gets stuck,
        // and the count check below then fails.
        for (int frame = 0; frame < 60 * 400 && LevelRunLog.Count < 2; frame++)
        {
            autoplay.BeforeFrame(Time.HeadlessFrameTime);
            GamePause.HandleInput();
            GameLoop.RunFrame(Time.HeadlessFrameTime);
            var stats = GameRun.Current.Stats;
            // Lets through just the frame on which new stats appear, so they are checked for zeros
            // before later frames add to them.
            if (seen.Count > 0 && seen[^1] == stats) continue;
            // A level's figures start at nothing, whatever the level before it did.
            Assert.Equal((0, 0, 0, 0, 0), (stats.ArrowsFired, stats.Hits, stats.CartsDestroyed, stats.Knockouts, stats.Merges));
            seen.Add(stats);
        }

        Assert.Equal(2, LevelRunLog.Count);
        Assert.Equal(3, seen.Count); // the run's own figures, then one set per level
        Assert.DoesNotContain(Warnings, w => w.StartsWith("InstancesHub", StringComparison.Ordinal));
        var first = LevelRunLog.Entries[0];
        // Without shots and merges in level one, the zero check on level two would prove nothing.
        Assert.True(first.ArrowsFired > 0 && first.Merges > 0, "the first level was played");
    }

    [Fact]
    public void AFreshRunStartsWithEmptySlotsAndTheDefaults()
    {
        // Dirties the old run first, so that a value carried over would fail a check below.
        InstancesHub.AddInstanceToHub(new SceneObject("ui").AddComponent<UIManager>());
        GamePause.QuitRequested = true;
        GameRun.Current.Stats.Merges = 3;
        var before = GameRun.Current;

        var run = GameRun.Start(EngineWorld.Current);

        Assert.NotSame(before, run);
        Assert.Same(run, GameRun.Current);
        Assert.Null(InstancesHub.Instance.CurrentUIManager);
        Assert.False(GamePause.QuitRequested);
        Assert.Equal(0, GameRun.Current.Stats.Merges);
    }

    [Fact]
    public void TwoRunsOnTwoThreadsKeepTheirOwnState()
    {
        // Holds both threads until each has written its values. Otherwise one could write and read
        // back before the other began, and shared state would go unnoticed.
        using var bothSet = new Barrier(2);
        (bool quit, string? region, int? start, int merges, bool menu) Play(int n)
        {
            using var scope = new EngineWorld(n).Enter();
            var run = GameRun.Current;
            GamePause.QuitRequested = n == 1;
            DeviceRegion.Override = "region " + n;
            Loader.StartLevel = n;
            UI_DebugMenu.Available = n == 2;
            // Each value depends on n, so a leak between the threads shows: thread 1 ends with one
            // merge, thread 2 with two.
            for (int i = 0; i < n; i++) run.Stats.Merges++;
            bothSet.SignalAndWait();
            return (GamePause.QuitRequested, DeviceRegion.Override, Loader.StartLevel, GameRun.Current.Stats.Merges, UI_DebugMenu.Available);
        }

        // Plain threads joined here: the test (and its fixture's Dispose) stays on its own thread and world.
        (bool, string?, int?, int, bool) one = default, two = default;
        var threads = new[] { new Thread(() => one = Play(1)), new Thread(() => two = Play(2)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal((true, "region 1", (int?)1, 1, false), one);
        Assert.Equal((false, "region 2", (int?)2, 2, true), two);
    }
}

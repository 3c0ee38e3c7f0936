using System.Text.Json;

namespace Game.Tests;

/// <summary>
/// Long autoplay runs of the shipped game: thirty full levels in one process stay free of errors and leaks, and a
/// second process with the same seed plays the same levels to the same end states.
/// </summary>
public sealed class SoakTests : IDisposable
{
    private const int Seed = 5, SoakLevels = 30, ReplayLevels = 8;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-soak", Guid.NewGuid().ToString("N"));

    public SoakTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Task<(ProgramRunner.Result run, string report)> PlayAsync(string name, int levels) => Task.Run(() =>
    {
        var report = Path.Combine(_dir, name + ".json");
        var run = ProgramRunner.Run(false, null, "--headless", "--autoplay", "--seed", Seed.ToString(), "--levels", levels.ToString(),
            "--data-dir", Path.Combine(_dir, name), "--report", report);
        return (run, report);
    });

    private static List<JsonElement> Levels(string report)
        => JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("levels").EnumerateArray().ToList();

    [Fact]
    public async Task ThirtyLevelsRunCleanWithBoundedPoolsAndTheSameSeedReplaysTheSameStates()
    {
        var soakTask = PlayAsync("soak", SoakLevels);
        var replayTask = PlayAsync("replay", ReplayLevels);
        var (soak, soakReport) = await soakTask;
        var (replay, replayReport) = await replayTask;

        Assert.True(soak.ExitCode == 0, soak.StdErr);
        Assert.True(replay.ExitCode == 0, replay.StdErr);
        var root = JsonDocument.Parse(File.ReadAllText(soakReport)).RootElement;
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        Assert.DoesNotContain("unhandled", soak.StdOut + soak.StdErr, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, root.GetProperty("allocatedBytesPerFrame").GetInt64());

        var levels = Levels(soakReport);
        Assert.Equal(SoakLevels, levels.Count);

        // Pools grow to the busiest moment they have seen, and later levels hold more eggs and players, so sizes rise
        // in steps and then settle. The run reaches every main level within its first third and the busiest fights
        // soon after, so after its first half the pools of game objects may add a quarter more, the engine's routine
        // and tween pools (short-lived, in bursts) a half: a pool that lost an item per level, or one per shot, would
        // pass those bounds.
        int settled = SoakLevels / 2;
        foreach (var pool in levels[0].GetProperty("pools").EnumerateObject().Select(p => p.Name))
        {
            var sizes = levels.Select(l => l.GetProperty("pools").GetProperty(pool).GetInt32()).ToList();
            double slack = pool is "routines" or "tweens" ? 1.5 : 1.25;
            double bound = sizes[settled - 1] * slack + 2;
            Assert.True(sizes.Skip(settled).All(s => s <= bound), $"pool {pool} outgrew {bound:0}: {string.Join(",", sizes)}");
        }

        // The same seed in another process: the same end state for every level both played.
        var replayed = Levels(replayReport).Select(l => l.GetProperty("stateHash").GetString()).ToList();
        Assert.Equal(ReplayLevels, replayed.Count);
        Assert.Equal(levels.Take(ReplayLevels).Select(l => l.GetProperty("stateHash").GetString()), replayed);
    }
}

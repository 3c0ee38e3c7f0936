/*
 * Plays one headless level for each of two seeds, first one after the other and then both at once
 * on two threads, and requires each seed to give the same report both ways. RunOnThread starts a
 * run and queues it in _pending; JoinAll must follow before any report is read, because it waits
 * for the threads and checks their exceptions, exit codes and files. GameFigures then strips what
 * varies with the machine.
 */
using System.Text.Json.Nodes;

namespace Game.Tests;

/// <summary>Two whole runs of the program in one process, side by side on two threads.</summary>
public sealed class TwoRunsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-tests", "two-runs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a directory that was never created
        // passes here as well.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The report of one headless level, without the figures that measure the machine rather than the game.</summary>
    private string RunOnThread(int seed, string name, Barrier? start)
    {
        var report = Path.Combine(_dir, name + ".json");
        // Starts at -1 so that a run that never returned from Main cannot pass for exit code 0.
        int code = -1;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                start?.SignalAndWait();
                code = CaravanClash.Program.Main(["--headless", "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--levels", "1", "--report", report, "--data-dir", Path.Combine(_dir, name)]);
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        // Without a barrier the run is waited for here, so solo runs never overlap.
        if (start == null) thread.Join();
        // The lambdas read the captured locals only when JoinAll calls them, after the thread has
        // ended.
        _pending.Add((thread, () => failure, () => code, report));
        return report;
    }

    private readonly List<(Thread Thread, Func<Exception?> Failure, Func<int> Code, string Report)> _pending = new();

    private void JoinAll()
    {
        foreach (var (thread, failure, code, report) in _pending)
        {
            Assert.True(thread.Join(TimeSpan.FromMinutes(3)), "a run did not finish");
            Assert.Null(failure());
            Assert.Equal(0, code());
            Assert.True(File.Exists(report), report);
        }
        _pending.Clear();
    }

    private static string GameFigures(string reportFile)
    {
        var root = JsonNode.Parse(File.ReadAllText(reportFile))!.AsObject();
        foreach (var machine in new[] { "wallSeconds", "allocatedBytesPerFrame", "frameMs", "allocations" }) root.Remove(machine);
        return root.ToJsonString();
    }

    [Fact]
    public void TwoLevelsOnTwoThreadsAtOnceGiveTheReportsEachGivesAlone()
    {
        var aloneA = RunOnThread(3, "alone-a", null);
        var aloneB = RunOnThread(8, "alone-b", null);
        JoinAll();

        var start = new Barrier(2);
        var sideA = RunOnThread(3, "side-a", start);
        var sideB = RunOnThread(8, "side-b", start);
        JoinAll();

        var a = GameFigures(aloneA);
        var b = GameFigures(aloneB);
        // If both seeds gave one report, the comparisons below could not show figures leaking from
        // one run into the other.
        Assert.NotEqual(a, b); // the seeds play different games
        Assert.Contains("\"stateHash\"", a);
        Assert.Equal(a, GameFigures(sideA));
        Assert.Equal(b, GameFigures(sideB));
    }
}

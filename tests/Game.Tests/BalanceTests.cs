/*
 * Runs the program with its --balance and --level options through ProgramRunner and judges it by
 * exit code, error text and the files it leaves. Balance is the shared path: it runs level 2 with
 * three seeds, demands exit code 0 and returns the output folder, from which Read takes a report.
 * The last two tests skip the program and call Options.ParseLevels and BalanceCommand.Plan
 * directly.
 */
using System.Text.Json;
using CaravanClash;

namespace Game.Tests;

/// <summary>--level and --balance: worker processes, equal reports whatever the workers or shards, the merge.</summary>
public class BalanceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the output folders under Work are not
    /// shared between cases, and Dispose runs after each one.
    /// </summary>
    private readonly ShortRoundContent _folder = new("cc-balance");
    private string Work => _folder.Dir;
    private string ContentCopy => _folder.Content;

    public void Dispose() => _folder.Dispose();

    private string Balance(string name, params string[] extra)
    {
        var outDir = Path.Combine(Work, name);
        var args = new List<string> { "--balance", outDir, "--content", ContentCopy, "--only", "2", "--seeds", "3" };
        // The extra options come last and vary the workers or the shard; level and seeds stay
        // equal, which is what makes the reports comparable.
        args.AddRange(extra);
        var r = ProgramRunner.Run(false, null, args.ToArray());
        Assert.True(r.ExitCode == 0, r.StdErr + r.StdOut);
        return outDir;
    }

    private static string Read(string dir, string file) => File.ReadAllText(Path.Combine(dir, file));

    [Fact]
    public void ReportIsTheSameForOneOrFourWorkersAndForMergedShards()
    {
        var one = Balance("one", "--jobs", "1");
        var four = Balance("four", "--jobs", "4");
        var shard1 = Balance("s1", "--jobs", "2", "--shard", "1/2");
        var shard2 = Balance("s2", "--jobs", "2", "--shard", "2/2");
        var merged = Path.Combine(Work, "merged");
        // The merge is given no level or seed option, so what it reports has to come from the two
        // shard folders.
        var m = ProgramRunner.Run(false, null, "--balance", merged, "--balance-merge", shard1, shard2);
        Assert.True(m.ExitCode == 0, m.StdErr);

        // Whole texts are compared, so the order in which workers finish must not show in the
        // report.
        Assert.Equal(Read(one, "balance.json"), Read(four, "balance.json"));
        Assert.Equal(Read(one, "balance.csv"), Read(four, "balance.csv"));
        Assert.Equal(Read(one, "balance.json"), Read(merged, "balance.json"));
        Assert.Equal(Read(one, "balance.csv"), Read(merged, "balance.csv"));
        // A single shard must differ from the full report; otherwise the merge could pass by
        // copying one of its inputs.
        Assert.NotEqual(Read(one, "balance.json"), Read(shard1, "balance.json"));

        var report = JsonDocument.Parse(Read(one, "balance.json")).RootElement;
        Assert.Equal(3, report.GetProperty("seeds").GetInt32());
        var level = Assert.Single(report.GetProperty("levels").EnumerateArray().ToList());
        Assert.Equal(2, level.GetProperty("buildIndex").GetInt32());
        Assert.Equal("Level 02", level.GetProperty("name").GetString());
        Assert.False(level.GetProperty("randomList").GetBoolean());
        Assert.Equal(3, level.GetProperty("runs").GetInt32());
        Assert.InRange(level.GetProperty("winRate").GetDouble(), 0, 1);
        Assert.InRange(level.GetProperty("durationMean").GetDouble(), 1, 30);
        Assert.True(level.GetProperty("main").GetProperty("peakPower").GetDouble() > 0);
        Assert.True(level.GetProperty("bots").EnumerateObject().Any());
        // Three runs, yet four lines that are not empty: the table has one line beyond its runs.
        Assert.Equal(4, Read(one, "balance.csv").Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        var html = Read(one, "balance.html");
        // Split gives one piece more than there are matches, so subtracting 1 counts the embedded
        // pictures.
        Assert.Equal(3, html.Split("data:image/png;base64,").Length - 1);
        Assert.True(File.Exists(Path.Combine(one, "timing.json")));
        // Speed differs from run to run and would break the equality of the reports above.
        Assert.DoesNotContain("runsPerSecond", Read(one, "balance.json"));
    }

    [Fact]
    public void LevelOptionStartsTheNamedLevelOnAFreshSaveAndKeepsTheSaveFile()
    {
        var data = Path.Combine(Work, "data");
        Directory.CreateDirectory(data);
        var save = Path.Combine(data, "savesData.json");
        // This save stands at level index 4, so a run that followed it would not report level 8
        // below.
        const string stored = "{\"App_Version\":\"0.1\",\"Completed_Levels_Count\":4,\"Current_Level_Index\":4,\"Currency_Amount\":77}";
        File.WriteAllText(save, stored);
        var report = Path.Combine(Work, "level.json");
        var r = ProgramRunner.Run(false, null, "--headless", "--autoplay", "--level", "8", "--seed", "3", "--levels", "1",
            "--content", ContentCopy, "--data-dir", data, "--report", report);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var level = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("levels")[0];
        Assert.Equal(8, level.GetProperty("buildIndex").GetInt32());
        Assert.True(level.GetProperty("randomList").GetBoolean());
        // Comparing the raw text also catches a save rewritten with the same values in another
        // layout.
        Assert.Equal(stored, File.ReadAllText(save));
    }

    [Theory]
    [InlineData("--level", "42")]
    [InlineData("--only", "1,42")]
    public void UnknownLevelsAreRefused(string option, string value)
    {
        // The two options belong to different modes, so each case builds its own command line. In
        // "1,42" the known level 1 does not rescue the list: one unknown number refuses the run.
        var args = option == "--level"
            ? new[] { "--headless", "--level", value, "--content", ContentCopy, "--data-dir", Path.Combine(Work, "d") }
            : new[] { "--balance", Path.Combine(Work, "b"), "--only", value, "--content", ContentCopy };
        var r = ProgramRunner.Run(false, null, args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("42", r.StdErr);
    }

    [Fact]
    public void MergingAFolderWithoutAReportIsRefused()
    {
        var empty = Path.Combine(Work, "empty");
        Directory.CreateDirectory(empty);
        var r = ProgramRunner.Run(false, null, "--balance", Path.Combine(Work, "m"), "--balance-merge", empty);
        Assert.Equal(2, r.ExitCode);
        // The message has to name both the folder and the file missing from it, so the user can
        // tell which of several shards is at fault.
        Assert.Contains(empty, r.StdErr);
        Assert.Contains("balance.json", r.StdErr);
    }

    [Theory]
    [InlineData("1", new[] { 1 })]
    [InlineData("3-5,1,4", new[] { 1, 3, 4, 5 })]
    [InlineData("5-3", null)]
    [InlineData("0", null)]
    [InlineData("a", null)]
    public void LevelListsParse(string text, int[]? expected)
    {
        // A null result marks text that was refused. Good lists come back sorted and without
        // repeats: "3-5,1,4" reads as 3, 4, 5, 1, 4 and becomes 1, 3, 4, 5.
        Assert.Equal(expected, Options.ParseLevels(text)?.ToArray());
    }

    [Fact]
    public void ShardsSplitTheSeedsOfEveryLevelWithoutOverlap()
    {
        // Two levels with five seeds each give the ten jobs expected below; the last two arguments
        // are the shard, counted from 1, and the number of shards.
        var whole = BalanceCommand.Plan(new[] { 1, 2 }, 5, 10, 1, 1);
        var a = BalanceCommand.Plan(new[] { 1, 2 }, 5, 10, 1, 2);
        var b = BalanceCommand.Plan(new[] { 1, 2 }, 5, 10, 2, 2);
        Assert.Equal(10, whole.Count);
        Assert.Empty(a.Intersect(b));
        // Both sides are sorted because a shard may list its jobs in another order; equality then
        // shows that no job is lost or doubled.
        Assert.Equal(whole.OrderBy(j => (j.BuildIndex, j.Seed)).ToList(), a.Concat(b).OrderBy(j => (j.BuildIndex, j.Seed)).ToList());
    }
}

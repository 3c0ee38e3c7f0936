/*
 * Plays whole levels by starting the program through ProgramRunner with command-line options, then
 * checks what a run leaves behind: exit code, error text, JSON report and save file. The
 * constructor prepares a temp folder with a unique name and the content the runs use. Play gives a
 * run its own data folder and report inside it, so two runs of one test need different names.
 * xUnit builds a new instance per test, and Dispose removes the folder afterwards.
 */
using System.Text.Json;

namespace Game.Tests;

/// <summary>The program playing whole levels by itself: --autoplay with --levels, the report's levels and the save.</summary>
public class LevelRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-levels", Guid.NewGuid().ToString("N"));
    private readonly string _content;

    public LevelRunTests()
    {
        Directory.CreateDirectory(_dir);
        _content = ProgramRunner.ShortRoundContent(_dir);
    }

    public void Dispose()
    {
        // A file still held open raises IOException here; it is swallowed so that clean-up cannot
        // fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Runs <paramref name="levels"/> levels headless; returns the report and the save file's text.</summary>
    private (JsonElement report, string save) Play(string name, int levels, int seed, params string[] extra)
    {
        // The name keys both the data folder and the report file, so a second run starts from its
        // own save and not from the first one's.
        var data = Path.Combine(_dir, name);
        var report = Path.Combine(_dir, name + ".json");
        var args = new List<string> { "--headless", "--autoplay", "--seed", seed.ToString(), "--levels", levels.ToString(),
            "--content", _content, "--data-dir", data, "--report", report };
        args.AddRange(extra);
        var r = ProgramRunner.Run(false, null, args.ToArray());
        // Checked before any file is read: a failed run then shows its own error text instead of a
        // missing report.
        Assert.True(r.ExitCode == 0, r.StdErr);
        return (JsonDocument.Parse(File.ReadAllText(report)).RootElement, File.ReadAllText(Path.Combine(data, "savesData.json")));
    }

    [Fact]
    public void AutoplayFinishesTheAskedLevelsAndReportsEachAlikeForTheSameSeed()
    {
        // Both runs get seed 11 but separate data folders, so the seed and the options are what
        // they have in common.
        var (first, save) = Play("a", 2, 11);
        var (second, _) = Play("b", 2, 11);

        Assert.Equal(0, first.GetProperty("errors").GetInt32());
        Assert.Contains("\"Started_Levels_Count\":2", save);
        var levels = first.GetProperty("levels");
        Assert.Equal(2, levels.GetArrayLength());
        foreach (var level in levels.EnumerateArray())
        {
            Assert.StartsWith("Level ", level.GetProperty("name").GetString());
            Assert.InRange(level.GetProperty("buildIndex").GetInt32(), 1, 9);
            Assert.Contains(level.GetProperty("result").GetString(), new[] { "win", "loss" });
            Assert.InRange(level.GetProperty("durationSeconds").GetDouble(), 1.3, 9);
            Assert.True(level.GetProperty("colorScheme").GetInt32() >= 0);
            // GetBoolean throws when the value is not true or false, and GetProperty when it is
            // missing, so the bare call is the check. The same holds for destroyed and byTimeout
            // below.
            level.GetProperty("randomList").GetBoolean();
            var players = level.GetProperty("players").EnumerateArray().ToList();
            Assert.True(players.Count >= 3);
            Assert.True(players[0].GetProperty("isMain").GetBoolean());
            Assert.Equal("YOU", players[0].GetProperty("name").GetString());
            Assert.All(players.Skip(1), p => Assert.False(p.GetProperty("isMain").GetBoolean()));
            Assert.All(players, p =>
            {
                Assert.False(string.IsNullOrEmpty(p.GetProperty("country").GetString()));
                Assert.True(p.GetProperty("power").GetInt32() >= 0);
                Assert.True(p.GetProperty("carts").GetInt32() >= 0);
                p.GetProperty("destroyed").GetBoolean();
            });
            level.GetProperty("byTimeout").GetBoolean();
            // Exactly one leader per level, whoever it is; a tie must not mark two players.
            Assert.Equal(1, players.Count(p => p.GetProperty("leader").GetBoolean()));
        }
        // Raw text is compared, so field order and number formatting must match as well as the
        // values. The rest of the report is left out of the comparison.
        Assert.Equal(levels.GetRawText(), second.GetProperty("levels").GetRawText());
    }

    [Fact]
    public void TheRegionOptionGivesTheMainPlayerItsCountry()
    {
        var (report, _) = Play("region", 1, 3, "--region", "AT");
        var main = report.GetProperty("levels")[0].GetProperty("players")[0];
        Assert.Equal("Austria", main.GetProperty("country").GetString());
    }

    /// <summary>
    /// The cases are a count below one, a count that is no number, and each option with its value
    /// missing. Each must end with exit code 2 and a message on the error stream.
    /// </summary>
    [Theory]
    [InlineData("--levels", "0")]
    [InlineData("--levels", "two")]
    [InlineData("--levels")]
    [InlineData("--region")]
    public void BadLevelOptionsExitTwo(params string[] args)
    {
        var r = ProgramRunner.Run(false, null, args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("caravan-clash:", r.StdErr);
    }
}

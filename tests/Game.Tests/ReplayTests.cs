using System.Text.Json;

namespace Game.Tests;

/// <summary>Recorded levels replay to the recorded hash; damaged, foreign and other-content replays are refused.</summary>
public class ReplayTests : IDisposable
{
    private readonly ShortRoundContent _folder = new("cc-replay");
    private string Work => _folder.Dir;
    private string ContentCopy => _folder.Content;

    public void Dispose() => _folder.Dispose();

    /// <summary>Plays <paramref name="levels"/> levels with autoplay; returns the recorded replays, oldest first, and the report.</summary>
    private (string[] replays, JsonElement report) Record(string name, int seed, int levels, params string[] extra)
    {
        var data = Path.Combine(Work, name);
        var report = Path.Combine(Work, name + ".json");
        var args = new List<string> { "--headless", "--autoplay", "--seed", seed.ToString(), "--levels", levels.ToString(),
            "--content", ContentCopy, "--data-dir", data, "--report", report };
        args.AddRange(extra);
        var r = ProgramRunner.Run(false, null, args.ToArray());
        Assert.True(r.ExitCode == 0, r.StdErr);
        var files = Directory.GetFiles(Path.Combine(data, "replays"), "auto-*.ccreplay");
        Array.Sort(files, StringComparer.Ordinal);
        return (files, JsonDocument.Parse(File.ReadAllText(report)).RootElement);
    }

    private ProgramRunner.Result Replay(string file, string? report = null, string? content = null)
    {
        var args = new List<string> { "--headless", "--replay", file, "--content", content ?? ContentCopy };
        if (report != null) { args.Add("--report"); args.Add(report); }
        return ProgramRunner.Run(false, null, args.ToArray());
    }

    [Theory]
    [InlineData(3, 2, null)]
    [InlineData(17, 1, "4")]
    public void RecordedLevelsReplayToTheRecordedHash(int seed, int levels, string? startLevel)
    {
        var extra = startLevel != null ? new[] { "--level", startLevel } : Array.Empty<string>();
        var (replays, run) = Record("rec" + seed, seed, levels, extra);
        Assert.Equal(levels, replays.Length);
        for (int i = 0; i < levels; i++)
        {
            var recorded = run.GetProperty("levels")[i].GetProperty("stateHash").GetString();
            var report = Path.Combine(Work, $"replayed{seed}-{i}.json");
            var r = Replay(replays[i], report);
            Assert.True(r.ExitCode == 0, r.StdErr + r.StdOut);
            Assert.Contains($"replayed hash {recorded}: match", r.StdOut);
            var check = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("replay");
            Assert.Equal(recorded, check.GetProperty("recordedHash").GetString());
            Assert.Equal(recorded, check.GetProperty("replayedHash").GetString());
            Assert.True(check.GetProperty("matches").GetBoolean());
        }
    }

    [Fact]
    public void DamagedForeignAndOtherContentReplaysAreRefused()
    {
        var (replays, _) = Record("base", 8, 1);
        var good = File.ReadAllBytes(replays[0]);
        var cases = new Dictionary<string, byte[]>
        {
            ["empty"] = Array.Empty<byte>(),
            ["text"] = "not a replay at all"u8.ToArray(),
            ["cut"] = good[..(good.Length / 2)],
            ["flipped"] = Flip(good),
            ["magic only"] = good[..12],
        };
        foreach (var (name, bytes) in cases)
        {
            var path = Path.Combine(Work, name.Replace(' ', '-') + ".ccreplay");
            File.WriteAllBytes(path, bytes);
            var r = Replay(path);
            Assert.True(r.ExitCode == 2, $"{name}: exit {r.ExitCode} {r.StdErr}");
            Assert.Contains("replay", r.StdErr);
            Assert.DoesNotContain("Unhandled", r.StdErr + r.StdOut);
        }

        // Another program version.
        var foreign = ReplayFile.Read(replays[0], out var error);
        Assert.True(foreign != null, error);
        foreign!.Header.Version = "0.0 game old engine old";
        var foreignPath = Path.Combine(Work, "foreign.ccreplay");
        foreign.Write(foreignPath);
        var f = Replay(foreignPath);
        Assert.Equal(2, f.ExitCode);
        Assert.Contains("another version", f.StdErr);

        // Other content: one value changed.
        var other = ProgramRunner.ShortRoundContent(Path.Combine(Work, "other"));
        var settings = Path.Combine(other, "settings", "1. Gameplay Settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"roundTimer\": 5", "\"roundTimer\": 6"));
        var c = Replay(replays[0], content: other);
        Assert.Equal(2, c.ExitCode);
        Assert.Contains("other content", c.StdErr);
    }

    /// <summary>The bytes with every 97th byte after the file's start inverted.</summary>
    private static byte[] Flip(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        for (int i = 20; i < copy.Length; i += 97) copy[i] ^= 0xFF;
        return copy;
    }

    [Fact]
    public void OnlyTheNewestTwentyLevelReplaysAreKept()
    {
        var data = Path.Combine(Work, "prune");
        var folder = Path.Combine(data, "replays");
        Directory.CreateDirectory(folder);
        // 25 older level replays and one saved by hand.
        for (int i = 0; i < 25; i++) File.WriteAllText(Path.Combine(folder, $"auto-20000101-000000-{i:D3}-001.ccreplay"), "old");
        File.WriteAllText(Path.Combine(folder, "saved-20000101-000000-000.ccreplay"), "kept");
        var r = ProgramRunner.Run(false, null, "--headless", "--autoplay", "--seed", "2", "--levels", "1", "--content", ContentCopy, "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var autos = Directory.GetFiles(folder, "auto-*.ccreplay");
        Assert.Equal(20, autos.Length);
        Assert.Contains(autos, a => !a.Contains("auto-2000"));
        Assert.True(File.Exists(Path.Combine(folder, "saved-20000101-000000-000.ccreplay")));
    }
}

/*
 * Records levels by running the program with autoplay, then runs it again with --replay and
 * compares the state hashes of both runs. Replays that are damaged, come from another version or
 * were made with other content must be refused with exit code 2. The format itself is tested in
 * process through ReplayFile, with a stored file that is read and written back. Runs of the
 * program use the content copy held by _folder, and Dispose removes that folder after each test.
 */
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
        // Each recording gets a data folder of its own by name, so its saves and replays do not
        // mix with those of another.
        var data = Path.Combine(Work, name);
        var report = Path.Combine(Work, name + ".json");
        var args = new List<string> { "--headless", "--autoplay", "--seed", seed.ToString(), "--levels", levels.ToString(),
            "--content", ContentCopy, "--data-dir", data, "--report", report };
        args.AddRange(extra);
        var r = ProgramRunner.Run(false, null, args.ToArray());
        Assert.True(r.ExitCode == 0, r.StdErr);
        var files = Directory.GetFiles(Path.Combine(data, "replays"), "auto-*.ccreplay");
        // The names carry a zero-padded time and level number, so ordinal order is also the order
        // of recording.
        Array.Sort(files, StringComparer.Ordinal);
        return (files, JsonDocument.Parse(File.ReadAllText(report)).RootElement);
    }

    private ProgramRunner.Result Replay(string file, string? report = null, string? content = null)
    {
        // No seed or start level is passed: both have to come from the replay's header, or the
        // hash would not match.
        var args = new List<string> { "--headless", "--replay", file, "--content", content ?? ContentCopy };
        if (report != null) { args.Add("--report"); args.Add(report); }
        return ProgramRunner.Run(false, null, args.ToArray());
    }

    /// <summary>
    /// The first row checks two levels of one run, where the second replay has to play through the
    /// first level as well. The second row starts at level 4, so the start level must be recorded
    /// too.
    /// </summary>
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
            // The reference is the hash that the recording run put in its own report. It is
            // compared with the console text, the hash stored in the replay and the hash of the
            // new run.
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
        // The cases fail at different depths: nothing at all, a wrong beginning, a compressed part
        // that breaks off or has changed bytes, and the 12 opening bytes with no data after them.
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
            // The .NET runtime prints this word for an exception nobody caught, so each refusal
            // has to be a handled one.
            Assert.DoesNotContain("Unhandled", r.StdErr + r.StdOut);
        }

        // Another program version.
        var foreign = ReplayFile.Read(replays[0], out var error);
        Assert.True(foreign != null, error);
        // The file is read and written again with only the version changed, so it is whole and the
        // refusal can only be about the version.
        foreign!.Header.Version = "0.0 game old engine old";
        var foreignPath = Path.Combine(Work, "foreign.ccreplay");
        foreign.Write(foreignPath);
        var f = Replay(foreignPath);
        Assert.Equal(2, f.ExitCode);
        Assert.Contains("another version", f.StdErr);

        // Other content: one value changed.
        var other = ProgramRunner.ShortRoundContent(Path.Combine(Work, "other"));
        var settings = Path.Combine(other, "settings", "1. Gameplay Settings.json");
        // Replace leaves the text as it is when the pattern is not found. The content would then
        // be unchanged and the replay accepted, so a different layout of this settings file makes
        // the test fail here.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"roundTimer\": 5", "\"roundTimer\": 6"));
        var c = Replay(replays[0], content: other);
        Assert.Equal(2, c.ExitCode);
        Assert.Contains("other content", c.StdErr);
    }

    /// <summary>A replay of three frames and three typed characters, as the first writer of the format wrote it.</summary>
    private const string EarlierWriterFile =
        "Q0NSRVBMQVkBAAAAH4sIAAAAAAAEA/JkZGCoVipLLSrOzM9TslIy1DNQSE/MTVVIV0jNS8/MS1VIVdJRSs7PK0nNK/FILM5QslJKNkhLSwUJF6empihZmRjpKGWkJqbkpBYXK1mVFJWm6igllpbkF+QkVsL4KalJpem+qXmlSlZpiTnFqTpKRanpEBvdgpR0lIpLEotKfFLLUnOUrEx0lIoTy1KVrJSqY0oNDIyMckDiEKaVca2SjhJYwL8oJTMvMUfJyggq4JeYC9IENkXBwERJRympNDMnxTMvJbUCbCpYWzDIJrcisFpDkDOS8wErSklNgXrNwNDI2MTUzNzCMjEpOSU1TQmhwrFEyUrJyMDITNfQSNfINMTI0MrAwMrAQM8AAqKUapkZGBg6OzpsGFgvMDEykAK4ri+2aWC3YGFgYEg4wCCg78I8a6ak/dkzPvsZGA7sh5rV8P7s6s50V2XGD0hGMzL8/8/I8dRG7sDDJ97sSBIYzP9QAHIlSDKRgYmBgeElmFyjAAAB3+4UCQIAAA==";

    /// <summary>The gzip part of a replay file, uncompressed: the header, the frames and the typed characters.</summary>
    private static byte[] Payload(byte[] file)
    {
        // The first 12 bytes of a replay are not compressed, so the gzip stream starts at offset
        // 12.
        using var zip = new System.IO.Compression.GZipStream(new MemoryStream(file, 12, file.Length - 12), System.IO.Compression.CompressionMode.Decompress);
        var bytes = new MemoryStream();
        zip.CopyTo(bytes);
        return bytes.ToArray();
    }

    [Fact]
    public void AFileOfTheEarlierWriterReadsAndWritesBackToTheSameBytes()
    {
        var old = Path.Combine(Work, "earlier.ccreplay");
        File.WriteAllBytes(old, Convert.FromBase64String(EarlierWriterFile));
        var replay = ReplayFile.Read(old, out var error);
        Assert.True(replay != null, error);
        var h = replay!.Header;
        // The expected values here and below are written out by hand, not taken from the reader,
        // so a reader and writer that changed together would still be caught.
        Assert.Equal(("1.0 game g engine e", "c0ffee", 42, true, true, false, "FR", 4), (h.Version, h.ContentHash, h.Seed, h.Headless, h.Autoplay, h.DebugMenu, h.Region, h.StartLevel));
        Assert.Equal(("{\"level\":3}", 2, "Level 04", 4, 1, "0123456789abcdef"), (h.Save, h.LevelOrdinal, h.LevelName, h.BuildIndex, h.LevelStartFrame, h.RecordedHash));
        Assert.Equal(3, replay.FrameCount);
        var f = replay.Frames[1];
        Assert.Equal((0.02f, (ushort)1920, (ushort)1080, false), (f.Dt, f.ScreenWidth, f.ScreenHeight, f.Focused));
        Assert.Equal((new System.Numerics.Vector2(-3.5f, 700.25f), (byte)3, new System.Numerics.Vector2(0.6f, -0.8f), -1.5f),
            (f.Input.Pointer, f.Input.PointerFlags, f.Input.Stick, f.Input.Scroll));
        // KeysHeld has its highest and lowest bit set, so a cut to 32 bits would lose a key. The
        // last frame adds the largest values that the height and the key fields can hold.
        Assert.Equal((0x8000_0000_0000_0001UL, 0x0123_4567_89AB_CDEFUL, 0xF0UL), (f.Input.KeysHeld, f.Input.KeysDown, f.Input.KeysUp));
        Assert.Equal((ushort)65535, replay.Frames[2].ScreenHeight);
        Assert.Equal(ulong.MaxValue, replay.Frames[2].Input.KeysUp);
        // Two characters share frame 2 and must keep their order; both lie outside ASCII, and the
        // euro sign does not fit in one byte.
        Assert.Equal(new[] { (0, 'a'), (2, '\u00e9'), (2, '\u20ac') }, replay.Typed);

        // Written again, the file holds the same bytes inside its compression.
        var again = Path.Combine(Work, "again.ccreplay");
        replay.Write(again);
        // The unpacked bytes are compared because compressors may pack the same data differently,
        // so whole files could differ although the format is unchanged.
        Assert.Equal(Payload(File.ReadAllBytes(old)), Payload(File.ReadAllBytes(again)));
    }

    /// <summary>The bytes with every 97th byte after the file's start inverted.</summary>
    private static byte[] Flip(byte[] bytes)
    {
        // Works on a copy, since the caller still uses the good bytes for other cases.
        var copy = (byte[])bytes.Clone();
        // The first 20 bytes stay whole, so the file still begins like a replay and the damage at
        // 20, 117, 214 and so on has to be found further in.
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
        // One level is recorded into a folder that already holds 25 automatic replays, which makes
        // 26, so the six oldest have to go.
        var r = ProgramRunner.Run(false, null, "--headless", "--autoplay", "--seed", "2", "--levels", "1", "--content", ContentCopy, "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var autos = Directory.GetFiles(folder, "auto-*.ccreplay");
        Assert.Equal(20, autos.Length);
        // The planted files are dated 2000, so any other name is the replay just made; it must not
        // fall to the clean-up itself.
        Assert.Contains(autos, a => !a.Contains("auto-2000"));
        // A replay saved by hand has another prefix, so it is neither counted among the twenty nor
        // deleted, however old it is.
        Assert.True(File.Exists(Path.Combine(folder, "saved-20000101-000000-000.ccreplay")));
    }
}

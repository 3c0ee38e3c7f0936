/*
 * Runs the game program through ProgramRunner on data folders that are locked, hold extreme values
 * or have no space left, and judges it by its exit code, its standard error and the files it
 * leaves. The constructor makes a temporary directory with a unique name and writes short-round
 * content into it, and the tests put their data folders below it. The lock test holds the folder
 * lock itself, so Dispose releases the lock before it deletes the directory.
 */
using System.Diagnostics;
using Engine;

namespace Game.Tests;

/// <summary>The program on a hostile data folder: taken by another copy, holding extreme values, on a full disk.</summary>
public class DataFolderProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-datafolder", Guid.NewGuid().ToString("N"));
    private readonly string _content;

    public DataFolderProgramTests()
    {
        EngineWorld.SetCurrent(new EngineWorld());
        Directory.CreateDirectory(_dir);
        _content = ProgramRunner.ShortRoundContent(_dir);
    }

    public void Dispose()
    {
        // The lock is static state, so a test that fails while holding it would otherwise pass it
        // on to the next one. Releasing again after the test has already done so has to be
        // harmless.
        DataFolder.ReleaseLock();
        // A file still in use merely leaves temporary data behind and must not fail the test.
        // Exceptions other than IOException still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private ProgramRunner.Result PlayOneLevel(string data) =>
        ProgramRunner.Run(false, null, "--headless", "--autoplay", "--seed", "5", "--levels", "1", "--content", _content, "--data-dir", data);

    [Fact]
    public void ASecondCopyOnTheSameDataFolderExitsTwoAndOneWithItsOwnFolderRuns()
    {
        var shared = Path.Combine(_dir, "shared");
        DataFolder.Path = shared;
        // The test plays the first copy by holding the lock itself. It does not create the folder,
        // which must exist by now or the write below throws.
        Assert.Equal(DataFolder.LockResult.Locked, DataFolder.TryLock(out _));
        File.WriteAllText(Path.Combine(shared, "log.txt"), "the first copy's log");

        var second = ProgramRunner.Run(false, null, "--headless", "--frames", "10", "--data-dir", shared);
        Assert.Equal(2, second.ExitCode);
        Assert.Contains("is in use by another copy of the game", second.StdErr);
        // The refused copy must stop before it touches the folder: the owner's log keeps its text
        // and no save file appears.
        Assert.Equal("the first copy's log", File.ReadAllText(Path.Combine(shared, "log.txt")));
        Assert.False(File.Exists(Path.Combine(shared, "savesData.json")));

        var own = ProgramRunner.Run(false, null, "--headless", "--frames", "10", "--data-dir", Path.Combine(_dir, "own"));
        Assert.True(own.ExitCode == 0, own.StdErr);

        DataFolder.ReleaseLock();
        // The same folder works once the lock is gone, so the exit code 2 came from the lock and
        // not from the folder's contents.
        var after = ProgramRunner.Run(false, null, "--headless", "--frames", "10", "--data-dir", shared);
        Assert.True(after.ExitCode == 0, after.StdErr);
    }

    [Theory]
    [InlineData("\"Current_Level_Index\":2147483642", "\"Get_Level_From_Random_List\":true")]
    [InlineData("\"Current_Level_Index\":-2147483648", "\"Current_Color_Preset_Index\":-7")]
    [InlineData("\"Completed_Levels_Count\":2147483647", "\"Currency_Amount\":2147483647")]
    [InlineData("\"Previous_Color_Preset_Index\":2147483647", "\"ResolutionIndex\":-3")]
    public void ExtremeValuesInTheSaveDoNotStopTheGame(string first, string second)
    {
        var data = Path.Combine(_dir, "extreme");
        Directory.CreateDirectory(data);
        var save = SaveSystem.Serialize(PlayerSavesData.CreateNewSavesData());
        foreach (var kv in new[] { first, second })
        {
            // The key keeps its quotes and colon, and the old value runs up to the next comma or
            // brace, which suits plain numbers and booleans. If a field is renamed, IndexOf gives
            // -1 and IndexOfAny throws, so the test cannot pass without having changed the save.
            var key = kv[..(kv.IndexOf(':') + 1)];
            int at = save.IndexOf(key, StringComparison.Ordinal);
            int end = save.IndexOfAny(new[] { ',', '}' }, at);
            save = save[..at] + kv + save[end..];
        }
        File.WriteAllText(Path.Combine(data, "savesData.json"), save);

        var r = PlayOneLevel(data);

        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("out-of-range values brought into range", r.StdErr);
        // The backup must hold the exact text from before the repair, extreme values included.
        Assert.Equal(save, File.ReadAllText(Path.Combine(data, "savesData.json.bak")));
        // Shows that a level was really started from the repaired save. The comma keeps 10 or 12
        // from matching.
        Assert.Contains("\"Started_Levels_Count\":1,", File.ReadAllText(Path.Combine(data, "savesData.json")));
    }

    [Fact]
    public void OnAFullDiskTheGameStartsPlaysAndSaysOnceThatItCannotSave()
    {
        var disk = Path.Combine(_dir, "full");
        Directory.CreateDirectory(disk);
        if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", disk)) return; // needs root and mount
        try
        {
            // Asks for 100 blocks of 4 KiB, 400 KiB on a 64 KiB disk, so dd fills the disk and
            // fails. Its result is therefore ignored.
            Run("dd", "if=/dev/zero", $"of={disk}/fill", "bs=4k", "count=100");
            var r = PlayOneLevel(disk);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Contains("Program -> quit after", r.StdErr);
            Assert.Single(Lines(r.StdErr), l => l.Contains("cannot write the save file") && l.Contains("No space left"));
            Assert.True(Lines(r.StdErr).Count(l => l.Contains("log.txt")) <= 1);
            Assert.True(Lines(r.StdErr).Count(l => l.Contains("could not write analytics.jsonl")) <= 1);
        }
        finally
        {
            Run("umount", disk);
        }
    }

    private static IEnumerable<string> Lines(string text) => text.Split('\n');

    private static bool Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}

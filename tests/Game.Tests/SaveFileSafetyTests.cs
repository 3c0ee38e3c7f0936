/*
 * Puts the save, log and analytics files into bad states on a real disk, with FIFOs, links,
 * devices and a tiny mounted disk, then checks what the game code reads, writes and reports. A
 * test arranges the disk first, calls the loader, SaveSystem, log or sink, and then inspects both
 * the files and the captured errors, warnings and notices. Errors that are expected are announced
 * with ExpectError before the call that raises them. Work that could block goes through NoHang,
 * and links point at the Victim file, whose text would change if a link were followed. The last
 * test leaves the disk and feeds extreme indexes to the level code.
 */
using System.Diagnostics;
using Engine;

namespace Game.Tests;

/// <summary>The save and the data folder against a hostile disk: failed backups, FIFOs, devices, huge files, links, a full disk.</summary>
public class SaveFileSafetyTests : LevelFlowTest
{
    /// <summary>
    /// Bogus is an unknown key and many known keys are absent, so the loader treats this text as
    /// damaged, yet 12 and 900 can still be read from it.
    /// </summary>
    private const string Damaged = "{\"Completed_Levels_Count\":12,\"Currency_Amount\":900,\"Bogus\":1}";

    /// <summary>
    /// This has to be the name SaveSystem writes to before its rename, or the things planted here
    /// would never meet the writer.
    /// </summary>
    private string TempPath => Path.Combine(DataDir, ".savesData.json.tmp");

    /// <summary>A file outside the data folder that links in the data folder point at; it must never change.</summary>
    private string Victim()
    {
        // The suffix makes a sibling of the data folder, not a child, which is why Dispose deletes
        // it separately.
        var victim = Path.Combine(DataDir + "-outside", "victim.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(victim)!);
        File.WriteAllText(victim, "victim");
        return victim;
    }

    public override void Dispose()
    {
        // Only tests that call Victim create this folder. For the others Delete throws
        // DirectoryNotFoundException, which is an IOException, and it is swallowed so that the
        // base clean-up still runs.
        try { Directory.Delete(DataDir + "-outside", true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// Callers put paths in single quotes inside the command, and a non-zero exit fails the test
    /// with the command and its error output.
    /// </summary>
    private static void Sh(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("/bin/sh", new[] { "-c", command }) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, command + ": " + p.StandardError.ReadToEnd());
    }

    /// <summary>Runs <paramref name="action"/> on a worker in the test's world; a hang fails the test instead of stopping the run.</summary>
    private static T NoHang<T>(Func<T> action)
    {
        // The world is captured on the test's thread and entered again on the worker, so the
        // action works on this test's state.
        var world = EngineWorld.Current;
        var task = Task.Run(() => { using var scope = world.Enter(); return action(); });
        // Wait returns false after 60 seconds and the test fails, but the blocked worker is not
        // cancelled. An exception inside the action comes out of Wait wrapped in an
        // AggregateException.
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "hung");
        return task.Result;
    }

    [Fact]
    public void AFailedBackupLeavesTheDamagedSaveAloneAndSavesUnderTheSecondName()
    {
        ExpectError("SaveSystem -> cannot back up the damaged save file: ");
        File.WriteAllText(SavePath, Damaged);
        Directory.CreateDirectory(SaveSystem.BackupPath); // a folder where the backup goes
        var notices = new List<string>();
        SaveSystem.NoticeRaised += notices.Add;

        var data = Loader.ReadSavesData(null);
        Assert.Equal(12, data.Completed_Levels_Count);
        Assert.Equal(900, data.Currency_Amount);
        data.Started_Levels_Count = 13;
        SaveSystem.WriteSavesData(data);
        // The second write proves that the error and the notice come once, not once per save.
        SaveSystem.WriteSavesData(data);

        // With no backup made, SavePath holds the only copy of the damaged text, so the saves must
        // go to RecoveredPath instead.
        Assert.Equal(Damaged, File.ReadAllText(SavePath));
        Assert.Contains("\"Started_Levels_Count\":13,\"Completed_Levels_Count\":12", File.ReadAllText(SaveSystem.RecoveredPath));
        Assert.Single(Errors, e => e.Contains("cannot back up the damaged save file") && e.Contains("savesData.recovered.json"));
        Assert.Single(notices);
        Assert.Contains("savesData.recovered.json", notices[0]);

        // The next run finds the save still damaged and the backup still blocked: it goes on from the second file.
        GameRun.Start(EngineWorld.Current);
        var next = Loader.ReadSavesData(null);
        Assert.Equal(13, next.Started_Levels_Count);
        Assert.Contains(Lines, l => l.Message.Contains("progress read from savesData.recovered.json"));

        // Once the backup can be made, that progress goes back into the save file and the second file goes.
        Directory.Delete(SaveSystem.BackupPath);
        GameRun.Start(EngineWorld.Current);
        // This read still gets 13 from the second file while moving the damaged text to
        // BackupPath. The write after it puts the progress back at SavePath, and by then the
        // second file has to be gone.
        var mended = Loader.ReadSavesData(null);
        Assert.Equal(13, mended.Started_Levels_Count);
        Assert.Equal(Damaged, File.ReadAllText(SaveSystem.BackupPath));
        SaveSystem.WriteSavesData(mended);
        Assert.Contains("\"Started_Levels_Count\":13,", File.ReadAllText(SavePath));
        Assert.False(File.Exists(SaveSystem.RecoveredPath));
    }

    [Fact]
    public void TheNoticeBannerShowsTheProblemOnScreen()
    {
        // The banner is created before the read, so it is there when the notice is raised.
        var notice = SaveNotice.Create();
        Assert.False(notice.IsShown);
        File.WriteAllText(SavePath, Damaged);
        Directory.CreateDirectory(SaveSystem.BackupPath);
        ExpectError("SaveSystem -> cannot back up the damaged save file: ");
        Loader.ReadSavesData(null);
        Assert.True(notice.IsShown);
        Assert.Contains("could not be backed up", notice.Text);
        Time.TimeScale = 1f;
        // At 60 frames a second this covers the whole display time plus 30 frames, half a second
        // of margin.
        Frames((int)(SaveNotice.ShowSeconds * 60) + 30);
        Assert.False(notice.IsShown);
    }

    /// <summary>
    /// The first value is a shell command whose {0} becomes SavePath, the second the reason the
    /// warning must give. The truncate row makes a sparse file, far over the limit without writing
    /// 1G of data.
    /// </summary>
    public static TheoryData<string, string> HostileSaves => new()
    {
        { "mkfifo '{0}'", "not a regular file (a FIFO)" },
        { "ln -s /dev/zero '{0}'", "not a regular file (a character device)" },
        { "truncate -s 1G '{0}'", "larger than 65536 bytes" },
        { "mkdir '{0}'", "not a regular file (a folder)" },
    };

    [Theory]
    [MemberData(nameof(HostileSaves))]
    public void ASaveThatIsNoRegularFileOrHugeNeitherHangsNorFillsMemory(string make, string reason)
    {
        Sh(string.Format(make, SavePath));
        if (make.StartsWith("mkdir")) ExpectError("SaveSystem -> cannot back up the damaged save file: "); // a folder is not moved aside
        // Opening a FIFO that has no writer blocks, and /dev/zero never ends, so a plain read of
        // the whole file would not return.
        var data = NoHang(() => Loader.ReadSavesData(null));
        Assert.Equal(0, data.Completed_Levels_Count);
        Assert.Contains(Warnings, w => w.Contains("savesData.json is damaged") && w.Contains(reason));
        // In the folder case the backup fails and SavePath stays a folder, so the checks on the
        // moved item and the next save do not apply.
        if (!make.StartsWith("mkdir"))
        {
            // The thing itself is moved aside as the backup, and the next save is a regular file.
            Assert.True(SafeFiles.Occupied(SaveSystem.BackupPath));
            SaveSystem.WriteSavesData(data);
            Assert.StartsWith("{\"App_Version\"", File.ReadAllText(SavePath));
        }
    }

    [Fact]
    public void AFifoOrLinkAtTheTemporaryNameIsReplacedNotFollowed()
    {
        var victim = Victim();
        Sh($"mkfifo '{TempPath}'");
        // The returned 0 is there only because NoHang takes a function with a result.
        NoHang(() => { SaveSystem.WriteSavesData(PlayerSavesData.CreateNewSavesData()); return 0; });
        Assert.StartsWith("{\"App_Version\"", File.ReadAllText(SavePath));

        // The save above renamed its temporary file away, which leaves the name free for the link;
        // creating a link over an existing entry would throw.
        File.CreateSymbolicLink(TempPath, victim);
        SaveSystem.WriteSavesData(PlayerSavesData.CreateNewSavesData());
        Assert.Equal("victim", File.ReadAllText(victim));
        Assert.False(SafeFiles.Occupied(TempPath));
    }

    [Fact]
    public void ALinkAtTheBackupNameIsReplacedNotFollowed()
    {
        var victim = Victim();
        File.CreateSymbolicLink(SaveSystem.BackupPath, victim);
        File.WriteAllText(SavePath, Damaged);
        Loader.ReadSavesData(null);
        Assert.Equal("victim", File.ReadAllText(victim));
        // Reading text goes through a link, so only a null LinkTarget shows that the backup is a
        // file of its own.
        Assert.Null(new FileInfo(SaveSystem.BackupPath).LinkTarget);
        Assert.Equal(Damaged, File.ReadAllText(SaveSystem.BackupPath));
    }

    [Fact]
    public void ALinkAtTheLogNameIsReplacedNotFollowed()
    {
        var victim = Victim();
        var log = Path.Combine(DataDir, "log.txt");
        File.CreateSymbolicLink(log, victim);
        Log.OpenFile(DataDir);
        Log.Info("a line");
        // The log is closed before the checks so that its lines are in the file when it is read.
        Log.CloseFile();
        Assert.Equal("victim", File.ReadAllText(victim));
        Assert.Null(new FileInfo(log).LinkTarget);
        Assert.Contains("a line", File.ReadAllText(log));
    }

    [Fact]
    public void ALinkOrFifoAtTheAnalyticsFileIsReplacedNotFollowed()
    {
        var victim = Victim();
        var file = Path.Combine(DataDir, FileAnalyticsSink.FileName);
        File.CreateSymbolicLink(file, victim);
        using (var sink = new FileAnalyticsSink())
        {
            sink.Write("level_start", DateTime.UnixEpoch, Array.Empty<AnalyticsParameter>());
            sink.Flush();
        }
        Assert.Equal("victim", File.ReadAllText(victim));
        Assert.Contains("level_start", File.ReadAllText(file));

        // The first sink left a regular file here, and mkfifo fails on a name that exists.
        File.Delete(file);
        Sh($"mkfifo '{file}'");
        NoHang(() =>
        {
            using var sink = new FileAnalyticsSink();
            sink.Write("level_end", DateTime.UnixEpoch, Array.Empty<AnalyticsParameter>());
            sink.Flush();
            return 0;
        });
        Assert.Contains("level_end", File.ReadAllText(file));
    }

    [Fact]
    public void AStaleTemporaryFileIsRemovedAtStartAndTheFolderIsFlushedAfterTheRename()
    {
        // Half a record, as a write that was stopped midway would leave behind.
        File.WriteAllText(TempPath, "{\"Completed_Le");
        Loader.ReadSavesData(null);
        Assert.False(File.Exists(TempPath));
        Assert.Contains(Warnings, w => w.Contains("removed .savesData.json.tmp"));

        // The counter keeps running across saves, so the test compares a difference: one save adds
        // exactly one. Flushing the folder is what makes the rename itself last through a power
        // cut.
        int flushes = SafeFiles.FolderFlushes;
        SaveSystem.WriteSavesData(PlayerSavesData.CreateNewSavesData());
        Assert.Equal(flushes + 1, SafeFiles.FolderFlushes);
    }

    [Fact]
    public void TheLogNeverThrowsOnAFullDiskOrAFailingClose()
    {
        // /dev/full can be opened for writing, but writes to it fail as on a disk with no space
        // left.
        Log.OpenStream(new FileStream("/dev/full", FileMode.Open, FileAccess.Write));
        Log.Info("lost");
        Log.Warning("also lost");
        Assert.False(Log.FileOpen);
        Assert.Contains(Lines, l => l.Message == "also lost"); // the other outputs go on

        var failing = new FailingStream();
        Log.OpenStream(failing);
        Log.Info("kept");
        // The failure is switched on only after a line was accepted, so closing is the step that
        // meets it.
        failing.Fail = true;
        Log.CloseFile();
        Assert.False(Log.FileOpen);
        Log.Info("after");
    }

    /// <summary>Accepts writes into a buffer; once told to, fails when flushed or closed.</summary>
    private sealed class FailingStream : MemoryStream
    {
        public bool Fail;
        public override void Flush() { if (Fail) throw new IOException("No space left on device"); }
        /// <summary>
        /// Close and Dispose on a stream both end here, so the exception comes out whichever of
        /// them is used.
        /// </summary>
        protected override void Dispose(bool disposing) { if (Fail) throw new IOException("No space left on device"); }
    }

    [Fact]
    public void AFullDiskSaysOnceThatItCannotSave()
    {
        // Without the mount the test returns early and is reported as passed.
        if (!TryMountSmallDisk(out var disk)) return; // needs root and mount
        ExpectError("SaveSystem -> cannot write the save file: No space left on device");
        try
        {
            // The path is changed before the run starts, so that the run works on the small disk.
            DataFolder.Path = disk;
            GameRun.Start(EngineWorld.Current);
            Log.OpenFile(disk);
            // 100 blocks of 4k ask for 400k on a 64k disk, so dd stops when the space runs out;
            // "|| true" keeps its failure from failing Sh.
            Sh($"dd if=/dev/zero of='{disk}/fill' bs=4k count=100 2>/dev/null || true");
            var notices = new List<string>();
            SaveSystem.NoticeRaised += notices.Add;
            for (int i = 0; i < 3; i++) SaveSystem.WriteSavesData(PlayerSavesData.CreateNewSavesData());
            Log.Info("on a full disk");
            Assert.Single(Errors, e => e.Contains("cannot write the save file"));
            Assert.Equal(new[] { "Progress cannot be saved: the disk is full" }, notices);
            Assert.Empty(Directory.GetFiles(disk, "*.tmp"));
        }
        finally
        {
            // An open log file would keep the mount busy, so it is closed before umount.
            Log.CloseFile();
            Sh($"umount '{disk}'");
        }
    }

    private static bool TryMountSmallDisk(out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "cc-fulldisk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var p = Process.Start(new ProcessStartInfo("mount", new[] { "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir }) { RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [Fact]
    public void ExtremeIndexesNeverThrow()
    {
        UseSettings();
        UseBuild("A", "B", "C", "D", "E", "F");
        UseLevels(new[] { 1, 2, 3 }, new[] { 4, 5 });
        var gm = LevelManager();
        var save = Loader.GetSavesData();
        // Adding 1 to int.MaxValue wraps to a negative number, and the negative values cannot
        // index a list directly. Both list modes must still give a scene index from 1 to 6.
        foreach (int index in new[] { int.MaxValue, int.MaxValue - 5, int.MinValue, -1 })
        {
            foreach (bool random in new[] { false, true })
            {
                save.Current_Level_Index = index;
                save.Get_Level_From_Random_List = random;
                Assert.Equal("League", gm.GetLevelName());
                Assert.InRange(Loader.GetSceneBuildIndex(), 1, 6);
                Assert.True(gm.GetCurrentLeagueNameIndex() >= 0);
            }
        }
        // A negative index gives the first element, 1, from both helpers.
        Assert.Equal(1, new[] { 1, 2, 3 }.GetItemNOrLast(-4));
        Assert.Equal(1, new List<int> { 1, 2, 3 }.GetItemNOrZero(-1));

        // Finishing the level at the largest index must not wrap: the save switches to the random
        // list, and its index ends as 1, the same number as the one scripted below.
        save.Current_Level_Index = int.MaxValue;
        save.Get_Level_From_Random_List = false;
        Script().Ints(1);
        gm.PlayerFinishedLevel(true, showFinishUI: false);
        Assert.True(save.Get_Level_From_Random_List);
        Assert.Equal(1, save.Current_Level_Index);
    }
}

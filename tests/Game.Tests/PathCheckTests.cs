/*
 * Tests PathChecks.CheckDataDir and CheckReport directly, then the whole program through
 * ProgramRunner, against real files in a temporary folder. xUnit makes a new instance of the class
 * for each test case, so the constructor builds a fresh tree with a plain file, a save and a log,
 * and Dispose removes it. P maps the relative paths of the test data into that tree. The tests
 * that aim a report at the save also read the save back, to show that the refusal left it
 * untouched.
 */
using System.Diagnostics;
using CaravanClash;
using Engine;

namespace Game.Tests;

/// <summary>--data-dir and --report are checked before the run: a path that cannot work exits 2 with a message.</summary>
public class PathCheckTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-paths", Guid.NewGuid().ToString("N"));
    private readonly string _data;

    public PathCheckTests()
    {
        _data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_dir, "file"), "x");
        File.WriteAllText(Path.Combine(_data, SaveSystem.FileName), "{}");
        File.WriteAllText(Path.Combine(_data, "log.txt"), "");
    }

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a folder that is missing or still
        // in use does not fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Rooted test data such as /dev/null passes through unchanged; anything else lands under the
    /// test's own folder.
    /// </summary>
    private string P(string relative) => relative.StartsWith('/') ? relative : Path.Combine(_dir, relative);

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("file/sub/deeper", "lies under")]
    [InlineData("/dev/null", "is a device, not a folder")]
    [InlineData("long-name", "is too long")]
    [InlineData("long-path", "is too long")]
    public void UnusableDataFolderIsRefused(string path, string message)
    {
        if (path == "/dev/null" && !OperatingSystem.IsLinux()) return;
        // The two names stand for paths too long to write inline. 300 letters break the usual
        // 255-byte limit on one name; 600 parts of 8 letters with 599 slashes make 5399
        // characters, over Linux's 4096 for a whole path although each part is short.
        path = path switch
        {
            "long-name" => P(new string('a', 300)),
            "long-path" => P(string.Join('/', Enumerable.Repeat("abcdefgh", 600))),
            _ => P(path),
        };
        Assert.False(PathChecks.CheckDataDir("--data-dir", path, out var error));
        Assert.Contains(message, error);
        Assert.StartsWith("--data-dir '", error);
    }

    [Fact]
    public void MissingDataFolderIsCreated()
    {
        var path = Path.Combine(_dir, "new", "data");
        Assert.True(PathChecks.CheckDataDir("--data-dir", path, out _));
        Assert.True(Directory.Exists(path));
    }

    /// <summary>
    /// The .bak and .tmp files are not created by the constructor, so they must be refused by name
    /// and not because they exist. The path with ".." shows that the comparison works on the
    /// resolved path.
    /// </summary>
    [Theory]
    [InlineData("data/savesData.json", "would replace the game's own file")]
    [InlineData("data/../data/savesData.json.bak", "would replace the game's own file")]
    [InlineData("data/.savesData.json.tmp", "would replace the game's own file")]
    [InlineData("data/log.txt", "would replace the game's own file")]
    [InlineData("link-to-save", "would replace the game's own file")]
    [InlineData("hard-link-to-log", "would replace the game's own file")]
    [InlineData("/dev/null", "is a device")]
    [InlineData("data", "is a folder")]
    [InlineData("file/report.json", "is a file, not a folder")]
    public void ReportThatCannotOrMustNotBeWrittenIsRefused(string path, string message)
    {
        if (!OperatingSystem.IsLinux() && (path == "/dev/null" || path.Contains("link"))) return;
        if (path == "link-to-save") File.CreateSymbolicLink(P(path), Path.Combine(_data, SaveSystem.FileName));
        // Unlike a symbolic link, a hard link has no target to resolve: the check has to recognise
        // the same file under a second name.
        if (path == "hard-link-to-log") Run("ln", Path.Combine(_data, "log.txt"), P(path));
        Assert.False(PathChecks.CheckReport(P(path), _data, out var error));
        Assert.Contains(message, error);
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_data, SaveSystem.FileName)));
    }

    [Theory]
    [InlineData("report.json")]
    [InlineData("new/folder/report.json")]
    [InlineData("data/report.json")]
    public void WritableReportPasses(string path)
    {
        Assert.True(PathChecks.CheckReport(P(path), _data, out var error), error);
        Assert.False(File.Exists(P(path)));
        // The check may leave neither a report nor a probe file behind. GetFiles throws on a
        // missing folder, so the new/folder case also proves that the check created it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(P(path))!, ".caravan-clash-probe-*"));
    }

    [Fact]
    public async Task ReportIntoAFifoIsWrittenInPlaceNotRenamedOver()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fifo = P("report.fifo");
        Run("mkfifo", fifo);
        Assert.True(PathChecks.CheckReport(fifo, _data, out var error), error);
        // Opening a FIFO blocks until the other end is opened, so the reader must already be
        // running on another thread when Write starts.
        var reader = Task.Run(() => File.ReadAllText(fifo));
        new RunReport { Seed = 9 }.Write(fifo);
        Assert.Contains("\"seed\": 9", await reader.WaitAsync(TimeSpan.FromSeconds(60)));
        // Writing a temporary file and renaming it over the path would have left a regular file
        // here.
        Assert.Equal(FileKind.Fifo, FileKinds.Of(fifo));
    }

    [Theory]
    [InlineData("--data-dir", "file", "is a file, not a folder")]
    [InlineData("--report", "data/savesData.json", "would replace the game's own file")]
    [InlineData("--report", "file/report.json", "is a file, not a folder")]
    public void ProgramExitsTwoWithAMessageBeforeTheRun(string option, string path, string message)
    {
        var args = new List<string> { "--headless", "--frames", "5" };
        // The save counts as the game's own file only when the program uses this data folder.
        if (option == "--report") args.AddRange(new[] { "--data-dir", _data });
        args.AddRange(new[] { option, P(path) });
        var r = ProgramRunner.Run(false, null, args.ToArray());
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("caravan-clash: " + option, r.StdErr);
        Assert.Contains(message, r.StdErr);
        // Stack trace lines in .NET start this way, so their absence shows a handled error and not
        // a crash.
        Assert.DoesNotContain("   at ", r.StdErr);
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_data, SaveSystem.FileName)));
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

/*
 * Starts the program through ProgramRunner.Run with command lines as a user would type them, and
 * judges it by its exit code, its standard error and the files it leaves behind. Each test case
 * works in a temporary folder of its own for saves, reports and screenshots, which Dispose
 * deletes. The window size theory is the exception: it calls the option parser directly, without
 * starting the program.
 */
using CaravanClash;

namespace Game.Tests;

/// <summary>The program as a user runs it: options, exit codes, the headless run and the window.</summary>
public class ProgramTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so the GUID keeps cases from reading one
    /// another's saves and reports.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-program", Guid.NewGuid().ToString("N"));

    public ProgramTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has passed, so an IOException
        // is swallowed; other exception types still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void HeadlessRunStartsTheFirstLevelAndReports()
    {
        var data = Path.Combine(_dir, "data");
        var report = Path.Combine(_dir, "r.json");
        // The main player's country comes from the locale the program is started with.
        var locale = new Dictionary<string, string?> { ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = "de_DE.UTF-8", [DeviceRegion.OverrideVariable] = null };
        var r = ProgramRunner.Run(false, locale, "--headless", "--frames", "180", "--seed", "4", "--data-dir", data, "--report", report);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("\"Started_Levels_Count\":1", File.ReadAllText(Path.Combine(data, "savesData.json")));
        var json = File.ReadAllText(report);
        // 180 frames come out as 3 simulated seconds, which fixes the headless step at 1/60 s
        // whatever the wall clock says. The keys are matched with a space after the colon, unlike
        // the compact save file above.
        foreach (var key in new[] { "\"seed\": 4", "\"frames\": 180", "\"simulatedSeconds\": 3", "\"wallSeconds\"", "\"scene\": \"Level 01\"", "\"warnings\"", "\"errors\": 0", "\"allocatedBytesPerFrame\"" })
            Assert.Contains(key, json);
        Assert.Contains("\"levelState\": \"lobby\"", json);
        Assert.Contains("Main Player Country : Germany", File.ReadAllText(Path.Combine(data, "log.txt")));
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--bogus")]
    [InlineData("--seed")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--headless", "--dump-frame", "x.ccfd")]
    [InlineData("--window", "1920")]
    [InlineData("--headless", "--window", "1920x1080")]
    public void BadOptionsExitTwoWithAMessage(params string[] args)
    {
        var r = ProgramRunner.Run(false, null, args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("caravan-clash:", r.StdErr);
    }

    /// <summary>
    /// The rows pin both ends of the range: 320 and 16384 are accepted for a side, 319 and 16385
    /// are refused. An upper case X also separates the sides, but signs, blanks, fractions and a
    /// third number are refused.
    /// </summary>
    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("720X1280", 720, 1280)]
    [InlineData("320x320", 320, 320)]
    [InlineData("16384x16384", 16384, 16384)]
    [InlineData("1920", 0, 0)]
    [InlineData("x1080", 0, 0)]
    [InlineData("1920x", 0, 0)]
    [InlineData("1920x1080x24", 0, 0)]
    [InlineData("-1920x1080", 0, 0)]
    [InlineData("+1920x1080", 0, 0)]
    [InlineData(" 1920x1080", 0, 0)]
    [InlineData("1920*1080", 0, 0)]
    [InlineData("0x0", 0, 0)]
    [InlineData("319x720", 0, 0)]
    [InlineData("1280x16385", 0, 0)]
    [InlineData("99999999999x720", 0, 0)]
    [InlineData("1280.5x720", 0, 0)]
    [InlineData("", 0, 0)]
    public void WindowSizeParsesWxHWithinItsBounds(string text, int width, int height)
    {
        // A width of 0 in a row marks a text that must be refused; the expected value is then null
        // and the height is not looked at.
        var expected = width > 0 ? (width, height) : ((int, int)?)null;
        Assert.Equal(expected, Options.ParseWindowSize(text));
        // The same text also goes through the whole option parser, so the helper and the command
        // line cannot come to disagree.
        bool ok = Options.TryParse(["--window", text], out var options, out var error);
        Assert.Equal(width > 0, ok);
        if (ok) Assert.Equal(expected, options.Window);
        else Assert.StartsWith("--window needs a size WxH", error);
    }

    [Fact]
    public void NoDisplayExitsTwoInsteadOfCrashing()
    {
        var r = ProgramRunner.Run(false, new Dictionary<string, string?> { ["DISPLAY"] = null }, "--frames", "5", "--data-dir", _dir);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no display: run with --headless or under a virtual screen", r.StdErr);
    }

    [SkippableFact]
    public void WindowBootsToTheLevelAndWritesAScreenshot()
    {
        Skip.IfNot(ProgramRunner.HasDisplay || ProgramRunner.HasXvfbRun, "needs a display or xvfb-run");
        var shot = Path.Combine(_dir, "S.png");
        // 240 frames leave room for a slow start on a busy machine: boot, load and the fade of the loading cover.
        var r = ProgramRunner.Run(true, null, "--frames", "240", "--seed", "4", "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var img = PngReader.Read(shot);
        // No --window is passed, so this also pins the default size of 1280 by 720.
        Assert.Equal((1280, 720), (img.Width, img.Height));
        int colors = PngReader.DistinctColors(img);
        // An empty or single-coloured picture has only a few colours, so the count tells a drawn
        // scene from a blank one without comparing pixels.
        Assert.True(colors > 40, $"the screenshot looks blank ({colors} colours); the program said: {r.StdErr}");
        Assert.Contains("\"Started_Levels_Count\":1", File.ReadAllText(Path.Combine(_dir, "data", "savesData.json")));
    }
}

namespace Game.Tests;

/// <summary>
/// The window's size on a screen of its own. The resize reaches the window through the X server in real time, so
/// these run alone with the other real-time window tests: in a whole parallel run on a busy machine the check
/// failed once.
/// </summary>
[Collection(RealTimeWindowTests.Name)]
public sealed class WindowSizeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-window-size", Guid.NewGuid().ToString("N"));

    public WindowSizeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData("960x540", 960, 540)]
    // Wider and taller than the 1280x720 test screen: the window fills the screen instead.
    [InlineData("1920x1080", 1280, 720)]
    public void WindowOpensAtTheAskedSizeOrFillsASmallerScreen(string size, int width, int height)
    {
        Skip.IfNot(ProgramRunner.HasXvfbRun, "needs xvfb-run");
        var report = Path.Combine(_dir, "r.json");
        var r = ProgramRunner.Run(true, ownScreen: true, null, "--frames", "60", "--seed", "4", "--window", size, "--data-dir", Path.Combine(_dir, "data"), "--report", report);
        Assert.True(r.ExitCode == 0, r.StdErr);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var window = json.RootElement.GetProperty("window");
        Assert.Equal((width, height), (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32()));
    }
}

namespace Game.Tests;

/// <summary>The simulated ads walk-through of --ads-demo, run as a user runs the program.</summary>
public class AdsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-ads-window", Guid.NewGuid().ToString("N"));

    public AdsWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The hand-backs in order: the interstitial's, then the rewarded video's with the reward, then the end.</summary>
    private static void AssertControlCameBack(string log)
    {
        string[] lines =
        {
            "AdsDemo -> interstitial showing",
            "AdsDemo -> interstitial closed, control is back (time scale 1)",
            "AdsDemo -> rewarded video showing",
            "AdsDemo -> rewarded video closed, control is back, reward earned: True",
            "AdsDemo -> done",
        };
        int at = 0;
        foreach (var line in lines)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"missing or out of order: '{line}'\n{log}");
            at = found + line.Length;
        }
        Assert.DoesNotContain("was refused", log);
    }

    [Fact]
    public void HeadlessDemoShowsBothAdsAndQuitsWhenControlIsBack()
    {
        var data = Path.Combine(_dir, "data");
        // 1200 frames are 20 s of game time, less than the 30 s interstitial interval: the demo must not sit it out.
        var r = ProgramRunner.Run(false, null, "--headless", "--ads-demo", "--frames", "1200", "--seed", "4", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        AssertControlCameBack(log);
        Assert.DoesNotContain("quit after 1200 frames", log);   // the demo ended the run, not the frame limit
        var analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));
        Assert.Contains("reward_received", analytics);
        Assert.Contains("ads_demo", analytics);
    }

    [SkippableFact]
    public void WindowShowsTheRewardedPanelAndClosingHandsControlBack()
    {
        Skip.IfNot(ProgramRunner.HasDisplay || ProgramRunner.HasXvfbRun, "needs a display or xvfb-run");
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "ads.png");
        var r = ProgramRunner.Run(true, null, "--ads-demo", "--frames", "1200", "--seed", "4", "--data-dir", data, "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.StdErr);
        AssertControlCameBack(File.ReadAllText(Path.Combine(data, "log.txt")));

        var img = PngReader.Read(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // The panel's card fills the middle of the window, in the panel colour (0.13, 0.17, 0.27).
        var (red, green, blue) = Pixel(img, 640, 320);
        Assert.InRange(red, 20, 45);
        Assert.InRange(green, 30, 55);
        Assert.InRange(blue, 55, 85);
        // The grant button's green and the close button's red are there, below the title.
        var grant = Pixel(img, 540, 405);
        Assert.True(grant.g > grant.r + 40 && grant.g > grant.b + 40, $"no green grant button in the picture: {grant}");
        var close = Pixel(img, 560, 500);
        Assert.True(close.r > close.g + 60 && close.r > close.b + 60, $"no red close button in the picture: {close}");
    }

    private static (int r, int g, int b) Pixel(PngReader.Image img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
    }
}

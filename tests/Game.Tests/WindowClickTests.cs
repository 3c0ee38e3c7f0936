using System.Diagnostics;
using System.Text.Json;

namespace Game.Tests;

/// <summary>
/// The window driven by a real pointer: synthetic clicks from xdotool on a virtual screen. These tests play against
/// the wall clock (a click, then the focus taken a few seconds later), so they run on their own, after the rest.
/// </summary>
[Collection(RealTimeWindowTests.Name)]
public class WindowClickTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-click", Guid.NewGuid().ToString("N"));

    public WindowClickTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static bool HasXdotool => File.Exists("/usr/bin/xdotool");

    private string DataDir => Path.Combine(_dir, "data");
    private string EndShot => Path.Combine(_dir, "end.png");
    /// <summary>The program's working directory.</summary>
    private string WorkDir => Path.Combine(_dir, "work");

    /// <summary>
    /// Starts the program in a window, waits for the lobby's picture, then runs the shell lines <paramref name="then"/>
    /// (xdotool against the window); returns the run report written at exit.
    /// </summary>
    private JsonElement RunWithPointer(string then, int frames)
    {
        var shots = Path.Combine(_dir, "shots");
        var report = Path.Combine(_dir, "r.json");
        var script = Path.Combine(_dir, "click.sh");
        File.WriteAllText(script, $$"""
            #!/bin/sh
            mkdir -p '{{WorkDir}}' && cd '{{WorkDir}}' || exit 1
            dotnet '{{ProgramRunner.ProgramDll}}' --frames {{frames}} --seed 4 --data-dir '{{Path.Combine(_dir, "data")}}' --screenshots '{{shots}}' --report '{{report}}' --screenshot '{{EndShot}}' &
            P=$!
            i=0
            while [ ! -f '{{Path.Combine(shots, "lobby.png")}}' ] && [ $i -lt 600 ]; do sleep 0.1; i=$((i+1)); done
            {{then}}
            wait $P
            """);
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in ProgramRunner.XvfbArgs()) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("sh");
        psi.ArgumentList.Add(script);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            throw new TimeoutException("the program did not finish in 180 s");
        }
        Assert.True(p.ExitCode == 0, stderr.Result);
        Assert.True(File.Exists(Path.Combine(shots, "lobby.png")), "the lobby never showed: " + stderr.Result);
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [SkippableFact]
    public void One_quick_click_on_the_lobby_starts_the_level()
    {
        Skip.IfNot(ProgramRunner.HasXvfbRun && HasXdotool, "needs xvfb-run and xdotool");
        // xdotool's click sends the press and the release back to back: both arrive between two frames.
        var report = RunWithPointer("xdotool mousemove 640 420 click 1", 700);
        Assert.Equal("playing", report.GetProperty("levelState").GetString());
        var window = report.GetProperty("window");
        Assert.Equal(1280, window.GetProperty("width").GetInt32());
        Assert.Equal(720, window.GetProperty("height").GetInt32());
        Assert.Equal("high", window.GetProperty("quality").GetString());
    }

    [SkippableFact]
    public void Another_window_taking_the_focus_pauses_the_round()
    {
        Skip.IfNot(ProgramRunner.HasXvfbRun && HasXdotool && File.Exists("/usr/bin/xmessage"), "needs xvfb-run, xdotool and xmessage");
        var report = RunWithPointer("""
            xdotool mousemove 640 420 click 1
            sleep 3
            xmessage -geometry 300x100+10+10 away &
            xdotool search --sync --name xmessage windowfocus
            """, 900);
        Assert.Equal("playing", report.GetProperty("levelState").GetString());
        Assert.Contains("GamePause -> the window lost the focus, pausing", File.ReadAllText(Path.Combine(DataDir, "log.txt")));
        // The pause menu is still up at the end: its green Resume button sits above the middle (left of its caption).
        var img = PngReader.Read(EndShot);
        int i = (270 * img.Width + 515) * 4;
        var (r, g, b) = (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
        Assert.True(g > r + 60 && g > b + 60, $"no Resume button at the end: {(r, g, b)}");
    }

    [SkippableFact]
    public void F12_writes_one_screenshot_into_the_data_folder_and_names_it_on_screen()
    {
        Skip.IfNot(ProgramRunner.HasXvfbRun && HasXdotool, "needs xvfb-run and xdotool");
        RunWithPointer("xdotool key F12", 400);
        var shots = Directory.GetFiles(DataDir, "screenshot-*.png");
        Assert.Single(shots);
        Assert.Contains("Note -> Screenshot saved: " + Path.GetFileName(shots[0]), File.ReadAllText(Path.Combine(DataDir, "log.txt")));
        // raylib's own F12 capture would have written "screenshot000.png" into the working directory.
        Assert.Empty(Directory.GetFiles(WorkDir, "*.png"));
    }
}

/// <summary>Tests that run alone, since a busy machine would shift their real-time steps.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeWindowTests
{
    public const string Name = "real-time window tests";
}

using System.Diagnostics;

namespace Game.Tests;

/// <summary>Runs the built program as a separate process, as a user would.</summary>
internal static class ProgramRunner
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>The program's own build output (same configuration as the tests).</summary>
    public static string ProgramDll
    {
        get
        {
            var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
            string tfm = testBin.Name, config = testBin.Parent!.Name;
            for (var dir = testBin; dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "CaravanClash.sln")))
                    return Path.Combine(dir.FullName, "src", "CaravanClash", "bin", config, tfm, "CaravanClash.dll");
            }
            throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>A copy of the shipped content in <paramref name="dir"/> with a 5-second round, so a level takes a few simulated seconds.</summary>
    public static string ShortRoundContent(string dir)
    {
        var content = Path.Combine(dir, "content");
        GameTest.CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var settings = Path.Combine(content, "settings", "1. Gameplay Settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"roundTimer\": 90", "\"roundTimer\": 5"));
        return content;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool HasXvfbRun => File.Exists("/usr/bin/xvfb-run");

    private static int _nextDisplay = 200 + Environment.ProcessId % 400 * 20;

    /// <summary>
    /// The xvfb-run arguments for a private display of its own. Tests start their displays side by side, and
    /// xvfb-run's own search for a free display number races with itself, so each gets a number of its own.
    /// </summary>
    public static string[] XvfbArgs(int width = 1280, int height = 720)
    {
        int n;
        do n = Interlocked.Increment(ref _nextDisplay);
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"));
        return new[] { "-n", n.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", $"-screen 0 {width}x{height}x24" };
    }

    /// <summary>Runs the program; <paramref name="window"/> runs it on the display, or under xvfb-run when there is none.</summary>
    public static Result Run(bool window, IDictionary<string, string?>? env = null, params string[] args) => Run(window, false, env, args);

    /// <summary>The same; with <paramref name="ownScreen"/>, a window run always gets a 1280x720 virtual screen of its own.</summary>
    public static Result Run(bool window, bool ownScreen, IDictionary<string, string?>? env, params string[] args)
    {
        bool virtualScreen = window && (!HasDisplay || ownScreen);
        for (int attempt = 1; ; attempt++)
        {
            var result = RunOnce(window, ownScreen, env, args);
            // Many virtual screens starting side by side now and then refuse the program's first connection
            // ("Failed to open display"): the program then exits 2, or the graphics library crashes inside its window
            // set-up. That is the machine, not the program: such a run is tried again on a new screen.
            bool refused = result.StdOut.Contains("Failed to open display", StringComparison.Ordinal)
                || result.StdErr.Contains("WindowHost -> cannot open a window", StringComparison.Ordinal);
            if (!virtualScreen || attempt == 3 || !refused) return result;
        }
    }

    private static Result RunOnce(bool window, bool ownScreen, IDictionary<string, string?>? env, string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && (!HasDisplay || ownScreen))
        {
            psi.FileName = "/usr/bin/xvfb-run";
            foreach (var a in XvfbArgs()) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Runs go side by side: one that names no data folder gets a home of its own instead of the user's.
        string? home = null;
        if (env == null || !env.ContainsKey("XDG_DATA_HOME"))
        {
            home = Path.Combine(Path.GetTempPath(), "cc-tests", "home-" + Guid.NewGuid().ToString("N"));
            psi.Environment["XDG_DATA_HOME"] = home;
        }
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            throw new TimeoutException("the program did not finish in 180 s");
        }
        if (home != null) try { Directory.Delete(home, true); } catch (IOException) { }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

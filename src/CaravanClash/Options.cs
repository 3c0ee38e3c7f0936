using System.Globalization;

namespace CaravanClash;

/// <summary>Command-line options of the program.</summary>
public sealed class Options
{
    public bool Headless;
    public long? Frames;
    public int? Seed;
    public string? DataDir;
    public string? ContentDir;
    public string? Screenshot;
    public string? Report;
    public bool Help;
    public bool Autoplay;
    public bool DebugMenu;
    public bool AdsDemo;
    public int? Levels;
    public string? Region;
    public string? ScreenshotsDir;
    public bool Uncapped;
    public string? DumpFrame;

    public const string Usage = """
        Usage: CaravanClash [options]
          --headless          run without a window, on the fixed 1/60 s clock
          --frames N          quit after N frames
          --seed N            seed of the random source (default: time-based, logged)
          --data-dir DIR      persistent data folder (save file, log, screenshots)
          --content DIR       designer data folder (default: content/ beside the program)
          --screenshot FILE   window only: write a PNG of the last frame at exit
          --report FILE       at exit, write a JSON summary of the run
          --autoplay          the computer plays, through the same input a person uses
          --debug-menu        the developers' debug menu: F1 or the corner button opens it
          --ads-demo          show a simulated interstitial, then a rewarded video, close them and quit
                              (with --screenshot: the picture is of the rewarded panel)
          --levels N          quit once N levels have finished
          --screenshots DIR   window only: write lobby, battle, finish, ladder and transition pictures into DIR
          --region CODE       the device region: a two-letter code (AT) or an English country name
                              (default: the territory of LC_ALL, LC_MESSAGES or LANG)
          --uncapped          window only: draw as fast as the machine can (no 60 fps cap)
          --dump-frame FILE   window only: write one battle frame's render data to FILE (for bench/FrameReplay)
          --help              show this text
        In the window: mouse drag or W/A/S/D / arrows steer, Esc opens the pause menu, F11 toggles full screen, F12 takes a screenshot.
        """;

    public static bool TryParse(string[] args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": options.Headless = true; break;
                case "--help": case "-h": options.Help = true; break;
                case "--autoplay": options.Autoplay = true; break;
                case "--debug-menu": options.DebugMenu = true; break;
                case "--ads-demo": options.AdsDemo = true; break;
                case "--uncapped": options.Uncapped = true; break;
                case "--dump-frame": if ((options.DumpFrame = NonEmpty(Next())) == null) { error = "--dump-frame needs a file name"; return false; } break;
                case "--frames": if ((options.Frames = AtLeastOne(Next(), long.MaxValue)) == null) { error = "--frames needs a whole number of at least 1"; return false; } break;
                case "--seed":
                {
                    var v = Next();
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    { error = "--seed needs a whole number"; return false; }
                    options.Seed = n;
                    break;
                }
                case "--levels": if ((options.Levels = (int?)AtLeastOne(Next(), int.MaxValue)) == null) { error = "--levels needs a whole number of at least 1"; return false; } break;
                case "--screenshots": if ((options.ScreenshotsDir = NonEmpty(Next())) == null) { error = "--screenshots needs a folder"; return false; } break;
                case "--region": if ((options.Region = NonEmpty(Next())) == null) { error = "--region needs a country code or name"; return false; } break;
                case "--data-dir": if ((options.DataDir = NonEmpty(Next())) == null) { error = "--data-dir needs a folder"; return false; } break;
                case "--content": if ((options.ContentDir = NonEmpty(Next())) == null) { error = "--content needs a folder"; return false; } break;
                case "--screenshot": if ((options.Screenshot = NonEmpty(Next())) == null) { error = "--screenshot needs a file name"; return false; } break;
                case "--report": if ((options.Report = NonEmpty(Next())) == null) { error = "--report needs a file name"; return false; } break;
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        if (options.Headless && options.Screenshot != null) { error = "--screenshot needs the window (drop --headless)"; return false; }
        if (options.Headless && options.ScreenshotsDir != null) { error = "--screenshots needs the window (drop --headless)"; return false; }
        if (options.Headless && options.DumpFrame != null) { error = "--dump-frame needs the window (drop --headless)"; return false; }
        if (options.ContentDir != null && !Directory.Exists(options.ContentDir)) { error = $"content folder '{options.ContentDir}' does not exist"; return false; }
        return true;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>A whole number from 1 to <paramref name="max"/>, or null.</summary>
    private static long? AtLeastOne(string? s, long max)
        => s != null && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= 1 && n <= max ? n : null;
}

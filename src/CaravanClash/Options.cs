/*
 * Turns the command line into one options object, or into a one-line error for the user. TryParse
 * makes two passes: a loop over the arguments that fills the fields and refuses malformed values,
 * then a chain of checks on how the options combine, during which some modes switch on other
 * options. Both passes stop at the first problem. The small parsers at the end return null for
 * unusable text, which the loop turns into that option's message. PathChecks later tests the data
 * folder and report path on the file system.
 */
using System.Globalization;

namespace CaravanClash;

/// <summary>Command-line options of the program.</summary>
public sealed class Options
{
    public bool Headless;
    public long? Frames;
    /// <summary>
    /// Null means the option was not given, as with the other nullable fields here, so a seed of 0
    /// stays distinct from no seed.
    /// </summary>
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
    public int? Level;
    public string? BalanceDir;
    /// <summary>
    /// Not nullable, so the value cannot show whether --seeds was given; TryParse looks in the
    /// arguments for that.
    /// </summary>
    public int Seeds = 20;
    public int? Jobs;
    /// <summary>
    /// When set, ascending, free of repeats and never empty; null when --only was not given.
    /// </summary>
    public List<int>? Only;
    /// <summary>
    /// Counted from 1, never above ShardCount. The default, share 1 of 1, is the whole work.
    /// </summary>
    public int ShardIndex = 1;
    public int ShardCount = 1;
    public List<string>? BalanceMerge;
    public string? BalanceRun;
    public string? Replay;
    public bool Uncapped;
    public string? DumpFrame;
    /// <summary>The window's size asked with --window (default: 1280×720).</summary>
    public (int Width, int Height)? Window;

    /// <summary>Smallest and largest window side --window accepts.</summary>
    public const int MinWindowSide = 320, MaxWindowSide = 16384;

    /// <summary>
    /// Written by hand, apart from the switch in TryParse: a new option has to be added in both
    /// places, and a changed default (such as the 20 of Seeds) has to be changed here too. The
    /// indentation of the closing quotes is what the compiler strips from each line, so text must
    /// not start left of it.
    /// </summary>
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
          --level K           start at the level with build index K, on a fresh save (the save file is left alone)
          --balance DIR       play many headless levels with the computer player and write balance.json,
                              balance.csv and balance.html into DIR
          --seeds K           with --balance: seeds per level (default 20)
          --jobs J            with --balance: parallel worker processes (default: the processor count)
          --only LEVELS       with --balance: build indices to play, e.g. 1,3-5 (default: every level of both lists)
          --shard I/N         with --balance: play the I-th of N shares of the seeds (I from 1 to N)
          --balance-merge DIR...  with --balance OUT: merge the shard folders DIR... into one report in OUT
          --balance-run FILE  a --balance worker: play --level K once, headless with autoplay, and write its record
          --replay FILE       play a recorded replay back (headless: re-simulate and print the state hash)
          --uncapped          window only: draw as fast as the machine can (no 60 fps cap)
          --dump-frame FILE   window only: write one battle frame's render data to FILE (for bench/FrameReplay)
          --window WxH        window only: open the window at W×H pixels, e.g. 1920x1080 (default 1280x720;
                              a desktop too small for it gets the window filling the desktop)
          --help              show this text
        In the window: mouse drag or W/A/S/D / arrows steer, Esc opens the pause menu, F11 toggles full screen, F12 takes a screenshot,
        F9 saves the level's replay, F5 reloads the designer data.
        """;

    /// <summary>
    /// On false, error holds the message and options is only partly filled, so it should not be
    /// used. On true, error is empty. When a single-value option is repeated, the later value
    /// replaces the earlier one.
    /// </summary>
    public static bool TryParse(string[] args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument as the current option's value, or gives null at the end
            // of the line. It advances the loop's own i, so the value is not then read as an
            // option. The value may start with a dash, which is what lets "--seed -5" through.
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
                // The pattern of most options with a value: store the parser's result, then test
                // what was stored. Null covers both a missing value and an unusable one, so one
                // message serves for both.
                case "--dump-frame": if ((options.DumpFrame = NonEmpty(Next())) == null) { error = "--dump-frame needs a file name"; return false; } break;
                case "--window": if ((options.Window = ParseWindowSize(Next())) == null) { error = $"--window needs a size WxH with sides from {MinWindowSide} to {MaxWindowSide}, e.g. 1920x1080"; return false; } break;
                case "--frames": if ((options.Frames = AtLeastOne(Next(), long.MaxValue)) == null) { error = "--frames needs a whole number of at least 1"; return false; } break;
                case "--seed":
                {
                    var v = Next();
                    // Unlike the counts, a seed may be zero or negative, so this does not go
                    // through AtLeastOne. Text outside the int range fails to parse and is
                    // refused.
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    { error = "--seed needs a whole number"; return false; }
                    options.Seed = n;
                    break;
                }
                // The limit passed to AtLeastOne is what keeps the cast to int from overflowing;
                // keep it within int.MaxValue.
                case "--levels": if ((options.Levels = (int?)AtLeastOne(Next(), int.MaxValue)) == null) { error = "--levels needs a whole number of at least 1"; return false; } break;
                case "--screenshots": if ((options.ScreenshotsDir = NonEmpty(Next())) == null) { error = "--screenshots needs a folder"; return false; } break;
                case "--region": if ((options.Region = NonEmpty(Next())) == null) { error = "--region needs a country code or name"; return false; } break;
                case "--data-dir": if ((options.DataDir = NonEmpty(Next())) == null) { error = "--data-dir needs a folder"; return false; } break;
                case "--content": if ((options.ContentDir = NonEmpty(Next())) == null) { error = "--content needs a folder"; return false; } break;
                case "--screenshot": if ((options.Screenshot = NonEmpty(Next())) == null) { error = "--screenshot needs a file name"; return false; } break;
                case "--level": if ((options.Level = (int?)AtLeastOne(Next(), 10000)) == null) { error = "--level needs a build index of at least 1"; return false; } break;
                case "--balance": if ((options.BalanceDir = NonEmpty(Next())) == null) { error = "--balance needs a folder"; return false; } break;
                case "--seeds": { var n = AtLeastOne(Next(), 100000); if (n == null) { error = "--seeds needs a whole number of at least 1"; return false; } options.Seeds = (int)n; break; }
                case "--jobs": if ((options.Jobs = (int?)AtLeastOne(Next(), 1024)) == null) { error = "--jobs needs a whole number of at least 1"; return false; } break;
                case "--only": if ((options.Only = ParseLevels(Next())) == null) { error = "--only needs build indices, e.g. 1,3-5"; return false; } break;
                case "--shard":
                {
                    // A missing value becomes empty text, which splits into one part and so fails
                    // like "3" or "1/2/3", where the number of parts is not two. "2/4" gives 2 and
                    // 4; "5/4" is refused because the share exceeds the count.
                    var parts = (Next() ?? "").Split('/');
                    long? i1 = parts.Length == 2 ? AtLeastOne(parts[0], 100000) : null, n1 = parts.Length == 2 ? AtLeastOne(parts[1], 100000) : null;
                    if (i1 == null || n1 == null || i1 > n1) { error = "--shard needs I/N with 1 <= I <= N, e.g. 2/4"; return false; }
                    options.ShardIndex = (int)i1; options.ShardCount = (int)n1;
                    break;
                }
                case "--balance-merge":
                {
                    // Takes every argument up to the next one starting with "--", so
                    // "--balance-merge a b --balance out" collects a and b and leaves --balance to
                    // the loop. A new list each time means a repeated option starts over.
                    options.BalanceMerge = new List<string>();
                    while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) options.BalanceMerge.Add(args[++i]);
                    if (options.BalanceMerge.Count == 0) { error = "--balance-merge needs one or more shard folders"; return false; }
                    break;
                }
                case "--balance-run": if ((options.BalanceRun = NonEmpty(Next())) == null) { error = "--balance-run needs a file name"; return false; } break;
                case "--replay": if ((options.Replay = NonEmpty(Next())) == null) { error = "--replay needs a file name"; return false; } break;
                case "--report": if ((options.Report = NonEmpty(Next())) == null) { error = "--report needs a file name"; return false; } break;
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        if (options.Headless && options.Screenshot != null) { error = "--screenshot needs the window (drop --headless)"; return false; }
        if (options.Headless && options.ScreenshotsDir != null) { error = "--screenshots needs the window (drop --headless)"; return false; }
        // Seeds is 20 with or without the option, hence the search through args. The shard test
        // sees only a count above 1, so "--shard 1/1", equal to the default, passes without
        // --balance.
        if (options.BalanceDir == null && (options.Jobs != null || options.Only != null || options.ShardCount > 1 || Array.IndexOf(args, "--seeds") >= 0))
        { error = "--seeds, --jobs, --only and --shard need --balance DIR"; return false; }
        if (options.BalanceMerge != null && options.BalanceDir == null) { error = "--balance-merge needs --balance OUT for the merged report"; return false; }
        // A worker plays exactly one level, so this overrides any --levels value. Autoplay has to
        // be set before the --replay check below, which reads it.
        if (options.BalanceRun != null) { options.Headless = true; options.Autoplay = true; options.Levels = 1; }
        // Must stay ahead of the --window and --dump-frame checks: they read Headless, and so
        // refuse those options in balance mode even when --headless was not typed.
        if (options.BalanceDir != null || options.BalanceMerge != null) options.Headless = true;
        if (options.BalanceRun != null && options.Level == null) { error = "--balance-run needs --level K"; return false; }
        if (options.Replay != null && (options.Level != null || options.Autoplay || options.BalanceDir != null))
        { error = "--replay plays a recorded run: drop --level, --autoplay and --balance"; return false; }
        if (options.Headless && options.Window != null) { error = "--window needs the window (drop --headless)"; return false; }
        if (options.Headless && options.DumpFrame != null) { error = "--dump-frame needs the window (drop --headless)"; return false; }
        if (options.ContentDir != null && !Directory.Exists(options.ContentDir)) { error = $"content folder '{options.ContentDir}' does not exist"; return false; }
        return true;
    }

    /// <summary>"1,3-5" as 1, 3, 4, 5 (sorted, no repeats), or null.</summary>
    internal static List<int>? ParseLevels(string? s)
    {
        // Any bad part rejects the whole list. Parts are trimmed, so "1, 3-5" works, but "3 - 5"
        // does not, as AtLeastOne takes no spaces. "-3", "3-", "1,,2" and "5-3" all give null.
        if (string.IsNullOrWhiteSpace(s)) return null;
        var set = new SortedSet<int>();
        foreach (var raw in s.Split(','))
        {
            var part = raw.Trim();
            int dash = part.IndexOf('-');
            // A single number is treated as a range of one: "4" runs from 4 to 4. The cap of 10000
            // also bounds how many numbers the loop below can add.
            long? from = AtLeastOne(dash < 0 ? part : part[..dash], 10000);
            long? to = dash < 0 ? from : AtLeastOne(part[(dash + 1)..], 10000);
            if (from == null || to == null || to < from) return null;
            for (long n = from.Value; n <= to.Value; n++) set.Add((int)n);
        }
        return new List<int>(set);
    }

    /// <summary>"1920x1080" (or "1920X1080") as (1920, 1080), each side within the accepted range; otherwise null.</summary>
    internal static (int Width, int Height)? ParseWindowSize(string? s)
    {
        if (s == null) return null;
        // Splits at the first x only; in "1920x1080x2" the height text is "1080x2", which is not a
        // number, so the result is null.
        int x = s.IndexOfAny(['x', 'X']);
        if (x < 0) return null;
        long? w = AtLeastOne(s[..x], MaxWindowSide), h = AtLeastOne(s[(x + 1)..], MaxWindowSide);
        if (w == null || h == null || w < MinWindowSide || h < MinWindowSide) return null;
        return ((int)w, (int)h);
    }

    /// <summary>
    /// Blank text counts as missing; other text is returned as given, untrimmed.
    /// </summary>
    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>A whole number from 1 to <paramref name="max"/>, or null.</summary>
    private static long? AtLeastOne(string? s, long max)
        => s != null && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= 1 && n <= max ? n : null;
}

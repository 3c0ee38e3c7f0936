/*
 * Stores a set of runs as files in one folder and loads such a folder again for a merge. Write
 * takes a finished report and its runs, serializes both, and gets the table from Csv and the page
 * from BalancePage.Html. TryReadShard goes the other way: it reads the report through ReadReport,
 * then the runs, and refuses a folder whose data the merge could not use. Neither Write nor Csv
 * sorts, so the caller has to pass the runs in order.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash;

/// <summary>Writes and reads a balancing folder: runs.json, balance.json, balance.csv, balance.html and timing.json.</summary>
public static class BalanceOutput
{
    public const string RunsFile = "runs.json";
    public const string ReportFile = "balance.json";
    public const string CsvFile = "balance.csv";
    public const string HtmlFile = "balance.html";
    public const string TimingFile = "timing.json";
    /// <summary>Largest runs.json read back (a merge of shards).</summary>
    public const long MaxRunsBytes = 512L << 20;

    /// <summary>
    /// Null timing means that nothing was measured. An older timing.json is then deleted, as it
    /// would describe other runs than the files beside it.
    /// </summary>
    public static void Write(string dir, BalanceReport report, List<BalanceRun> runs, BalanceTiming? timing)
    {
        DataFolder.WriteAllTextAtomic(Path.Combine(dir, RunsFile), JsonSerializer.Serialize(runs, BalanceRunsJsonContext.Default.ListBalanceRun));
        DataFolder.WriteAllTextAtomic(Path.Combine(dir, ReportFile), report.ToJson());
        DataFolder.WriteAllTextAtomic(Path.Combine(dir, CsvFile), Csv(runs));
        DataFolder.WriteAllTextAtomic(Path.Combine(dir, HtmlFile), BalancePage.Html(report, runs, timing));
        var timingPath = Path.Combine(dir, TimingFile);
        if (timing != null) DataFolder.WriteAllTextAtomic(timingPath, JsonSerializer.Serialize(timing, BalanceReportJsonContext.Default.BalanceTiming));
        else if (File.Exists(timingPath)) File.Delete(timingPath);
    }

    /// <summary>
    /// A missing folder or file, denied access and broken JSON all give null, so callers need only
    /// one check.
    /// </summary>
    public static BalanceReport? ReadReport(string dir)
    {
        try { return BalanceReport.FromJson(File.ReadAllText(Path.Combine(dir, ReportFile))); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>A shard folder's report and runs, or false with a message naming the folder and what is wrong.</summary>
    public static bool TryReadShard(string dir, out BalanceReport? report, out List<BalanceRun>? runs, out string error)
    {
        // On false, error is set, but report may already be filled, so callers should use the out
        // values only after true.
        report = null;
        runs = null;
        error = "";
        var runsPath = Path.Combine(dir, RunsFile);
        report = ReadReport(dir);
        if (report == null) { error = $"{dir}: no readable {ReportFile}"; return false; }
        try
        {
            var info = new FileInfo(runsPath);
            if (!info.Exists) { error = $"{dir}: no {RunsFile}"; return false; }
            // The size is checked before the file is read into memory as one string. The shift by
            // 20 turns bytes into MiB, so the message says 512.
            if (info.Length > MaxRunsBytes) { error = $"{runsPath}: larger than {MaxRunsBytes >> 20} MiB"; return false; }
            runs = JsonSerializer.Deserialize(File.ReadAllText(runsPath), BalanceRunsJsonContext.Default.ListBalanceRun);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"{runsPath}: {e.Message}";
            return false;
        }
        // The JSON literal null gives a null list, and a null entry in the array gives a null run;
        // r?.Level catches the latter together with runs lacking a level. Merging and the page use
        // Level without checking again.
        if (runs == null || runs.Exists(r => r?.Level == null)) { error = $"{runsPath}: a run without its level"; return false; }
        return true;
    }

    /// <summary>One row per run, in level and seed order.</summary>
    public static string Csv(List<BalanceRun> runs)
    {
        var sb = new StringBuilder();
        sb.AppendLine("buildIndex,name,randomList,seed,result,byTimeout,durationSeconds,mainEndPower,mainPeakPower,mainEggs,mainMerges,mainMaxUnitLevel,mainArrowsFired,mainHits,mainHitsTaken,bots,botsKnockedOut,botPresets,eggsEaten,arrowsFired,hits,merges,maxUnitLevel,knockouts,stateHash");
        foreach (var run in runs)
        {
            var r = run.Level!;
            // A run without a main player still gets a full row, with the default values of an
            // empty report, so the columns stay aligned.
            var main = r.Players.Find(p => p.IsMain) ?? new LevelPlayerReport();
            int bots = 0, botsOut = 0;
            var presets = new List<string>();
            foreach (var p in r.Players)
            {
                if (p.IsMain) continue;
                bots++;
                if (p.Destroyed) botsOut++;
                presets.Add(p.Preset);
            }
            // The invariant culture keeps the decimal point; a decimal comma would split a number
            // into two columns.
            sb.Append(CultureInfo.InvariantCulture, $"{r.BuildIndex},{Quote(r.Name)},{Bool(r.RandomList)},{run.Seed},{r.Result},{Bool(r.ByTimeout)},{r.DurationSeconds},");
            sb.Append(CultureInfo.InvariantCulture, $"{main.Power},{main.PeakPower},{main.EggsEaten},{main.Merges},{main.MaxUnitLevel},{main.ArrowsFired},{main.HitsDealt},{main.HitsTaken},");
            sb.Append(CultureInfo.InvariantCulture, $"{bots},{botsOut},{Quote(string.Join(' ', presets))},{r.EggsEaten},{r.ArrowsFired},{r.Hits},{r.Merges},{r.MaxUnitLevel},{r.Knockouts},{r.StateHash}\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Lower case, where bool.ToString would give True and False.
    /// </summary>
    private static string Bool(bool b) => b ? "true" : "false";

    /// <summary>
    /// Only a text with a comma, quote or line break is wrapped, and quotes inside are doubled:
    /// Dune, "big" becomes "Dune, ""big""".
    /// </summary>
    private static string Quote(string s) => s.IndexOfAny(new[] { ',', '"', '\n', '\r' }) < 0 ? s : "\"" + s.Replace("\"", "\"\"") + "\"";

    /// <summary>
    /// Encodes text for both element content and quoted attributes; BalancePage uses it for names,
    /// presets and the content hash.
    /// </summary>
    internal static string Html(string s) => WebUtility.HtmlEncode(s);
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(List<BalanceRun>))]
internal partial class BalanceRunsJsonContext : JsonSerializerContext
{
}

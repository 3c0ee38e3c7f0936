using System.Text.Json;
using System.Text.Json.Serialization;

namespace CaravanClash;

/// <summary>
/// balance.json: per level the runs' outcome and the players' figures. Built from the runs sorted by level and seed,
/// so equal runs give an equal file whatever the number of workers or shards. Timings are kept out of it.
/// </summary>
public sealed class BalanceReport
{
    [JsonPropertyName("seeds")] public int Seeds { get; set; }
    [JsonPropertyName("contentHash")] public string ContentHash { get; set; } = "";
    /// <summary>"I/N" for one shard's report; absent for a whole or merged report.</summary>
    [JsonPropertyName("shard"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Shard { get; set; }
    [JsonPropertyName("levels")] public List<BalanceLevel> Levels { get; set; } = new();

    public static void Sort(List<BalanceRun> runs)
        => runs.Sort((a, b) => a.Level!.BuildIndex != b.Level!.BuildIndex ? a.Level.BuildIndex.CompareTo(b.Level.BuildIndex) : a.Seed.CompareTo(b.Seed));

    /// <summary>The report of <paramref name="runs"/>, which must be sorted by level and seed.</summary>
    public static BalanceReport Build(int seeds, string contentHash, List<BalanceRun> runs)
    {
        var report = new BalanceReport { Seeds = seeds, ContentHash = contentHash };
        int start = 0;
        while (start < runs.Count)
        {
            int end = start;
            while (end < runs.Count && runs[end].Level!.BuildIndex == runs[start].Level!.BuildIndex) end++;
            report.Levels.Add(BalanceLevel.Of(runs.GetRange(start, end - start)));
            start = end;
        }
        return report;
    }

    public string ToJson() => JsonSerializer.Serialize(this, BalanceReportJsonContext.Default.BalanceReport);

    public static BalanceReport? FromJson(string text) => JsonSerializer.Deserialize(text, BalanceReportJsonContext.Default.BalanceReport);

    internal static double Round(double v) => Math.Round(v, 3, MidpointRounding.AwayFromZero);
}

/// <summary>One level of balance.json.</summary>
public sealed class BalanceLevel
{
    [JsonPropertyName("buildIndex")] public int BuildIndex { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("randomList")] public bool RandomList { get; set; }
    [JsonPropertyName("runs")] public int Runs { get; set; }
    [JsonPropertyName("winRate")] public double WinRate { get; set; }
    /// <summary>Seconds of play from the start to the end of the level.</summary>
    [JsonPropertyName("durationMean")] public double DurationMean { get; set; }
    [JsonPropertyName("durationStd")] public double DurationStd { get; set; }
    /// <summary>Runs ended by the level's timer, won or lost.</summary>
    [JsonPropertyName("timeouts")] public int Timeouts { get; set; }
    /// <summary>Runs won by knocking out the last bot.</summary>
    [JsonPropertyName("knockouts")] public int Knockouts { get; set; }
    /// <summary>Runs won at the time-out, as the leader.</summary>
    [JsonPropertyName("winsByTimeout")] public int WinsByTimeout { get; set; }
    /// <summary>Runs lost by the main player's knock-out.</summary>
    [JsonPropertyName("knockedOut")] public int KnockedOut { get; set; }
    /// <summary>The main player's figures, means over the runs.</summary>
    [JsonPropertyName("main")] public BalancePlayerFigures Main { get; set; } = new();
    /// <summary>The bots' figures by preset name, means over every bot of that preset.</summary>
    [JsonPropertyName("bots")] public SortedDictionary<string, BalancePlayerFigures> Bots { get; set; } = new(StringComparer.Ordinal);

    public static BalanceLevel Of(List<BalanceRun> runs)
    {
        var first = runs[0].Level!;
        var level = new BalanceLevel { BuildIndex = first.BuildIndex, Name = first.Name, RandomList = first.RandomList, Runs = runs.Count };
        double sum = 0, sumSq = 0;
        int wins = 0;
        var main = new FiguresSum();
        var bots = new SortedDictionary<string, FiguresSum>(StringComparer.Ordinal);
        foreach (var run in runs)
        {
            var r = run.Level!;
            bool win = r.Result == "win";
            if (win) wins++;
            if (r.ByTimeout) level.Timeouts++;
            if (win && r.ByTimeout) level.WinsByTimeout++;
            if (win && !r.ByTimeout) level.Knockouts++;
            sum += r.DurationSeconds;
            sumSq += r.DurationSeconds * r.DurationSeconds;
            foreach (var p in r.Players)
            {
                if (p.IsMain) { main.Add(p); if (p.Destroyed) level.KnockedOut++; continue; }
                var key = p.Preset.Length > 0 ? p.Preset : "(none)";
                if (!bots.TryGetValue(key, out var s)) bots[key] = s = new FiguresSum();
                s.Add(p);
            }
        }
        int n = runs.Count;
        level.WinRate = BalanceReport.Round(wins / (double)n);
        double mean = sum / n;
        level.DurationMean = BalanceReport.Round(mean);
        level.DurationStd = n > 1 ? BalanceReport.Round(Math.Sqrt(Math.Max(0, (sumSq - n * mean * mean) / (n - 1)))) : 0;
        level.Main = main.Means();
        foreach (var (name, s) in bots) level.Bots[name] = s.Means();
        return level;
    }

    private sealed class FiguresSum
    {
        private int _n, _knockedOut, _topUnitLevel;
        private double _end, _peak, _eggs, _merges, _unit, _arrows, _hits, _taken, _battles;

        public void Add(LevelPlayerReport p)
        {
            _n++;
            if (p.Destroyed) _knockedOut++;
            _end += p.Power; _peak += p.PeakPower; _eggs += p.EggsEaten; _merges += p.Merges; _unit += p.MaxUnitLevel;
            _arrows += p.ArrowsFired; _hits += p.HitsDealt; _taken += p.HitsTaken; _battles += p.Battles;
            _topUnitLevel = Math.Max(_topUnitLevel, p.MaxUnitLevel);
        }

        public BalancePlayerFigures Means()
        {
            double n = Math.Max(1, _n);
            return new BalancePlayerFigures
            {
                Players = _n,
                KnockedOutRate = BalanceReport.Round(_knockedOut / n),
                EndPower = BalanceReport.Round(_end / n),
                PeakPower = BalanceReport.Round(_peak / n),
                Eggs = BalanceReport.Round(_eggs / n),
                Merges = BalanceReport.Round(_merges / n),
                MaxUnitLevel = BalanceReport.Round(_unit / n),
                MaxUnitLevelTop = _topUnitLevel,
                ArrowsFired = BalanceReport.Round(_arrows / n),
                Hits = BalanceReport.Round(_hits / n),
                HitsTaken = BalanceReport.Round(_taken / n),
                Battles = BalanceReport.Round(_battles / n),
            };
        }
    }
}

/// <summary>Means over the players of one kind (the main player, or the bots of one preset).</summary>
public sealed class BalancePlayerFigures
{
    /// <summary>How many players the means are over.</summary>
    [JsonPropertyName("players")] public int Players { get; set; }
    [JsonPropertyName("knockedOutRate")] public double KnockedOutRate { get; set; }
    [JsonPropertyName("endPower")] public double EndPower { get; set; }
    [JsonPropertyName("peakPower")] public double PeakPower { get; set; }
    [JsonPropertyName("eggs")] public double Eggs { get; set; }
    [JsonPropertyName("merges")] public double Merges { get; set; }
    /// <summary>The highest unit level among the player's carts at the level's end, mean.</summary>
    [JsonPropertyName("maxUnitLevel")] public double MaxUnitLevel { get; set; }
    /// <summary>The highest unit level any of these players ended with.</summary>
    [JsonPropertyName("maxUnitLevelTop")] public int MaxUnitLevelTop { get; set; }
    [JsonPropertyName("arrowsFired")] public double ArrowsFired { get; set; }
    /// <summary>Arrows that hit another player's carts.</summary>
    [JsonPropertyName("hits")] public double Hits { get; set; }
    [JsonPropertyName("hitsTaken")] public double HitsTaken { get; set; }
    /// <summary>Battles entered (bots only).</summary>
    [JsonPropertyName("battles")] public double Battles { get; set; }
}

/// <summary>How long a batch took: kept apart from balance.json, in timing.json.</summary>
public sealed class BalanceTiming
{
    [JsonPropertyName("runs")] public int Runs { get; set; }
    [JsonPropertyName("workers")] public int Workers { get; set; }
    [JsonPropertyName("wallSeconds")] public double WallSeconds { get; set; }
    [JsonPropertyName("runsPerSecond")] public double RunsPerSecond { get; set; }
    /// <summary>Wall seconds of one worker process, mean and most.</summary>
    [JsonPropertyName("meanRunSeconds")] public double MeanRunSeconds { get; set; }
    [JsonPropertyName("slowestRunSeconds")] public double SlowestRunSeconds { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(BalanceReport))]
[JsonSerializable(typeof(BalanceTiming))]
internal partial class BalanceReportJsonContext : JsonSerializerContext
{
}

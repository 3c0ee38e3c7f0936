/*
 * Draws the balancing report as one HTML text. Html appends the parts in page order: the summary
 * line, two charts across the levels, the table, then one power chart per level. The plot methods
 * return PNG bytes, which Image embeds as base64, so the page needs no other file. A level's place
 * in report.Levels is its x position in both overview charts, and LevelTicks labels these same
 * places. Statistics come ready from the report; the runs supply the single durations and the
 * power curves.
 */
using System.Globalization;
using System.Text;
using ScottPlot;

namespace CaravanClash;

/// <summary>
/// balance.html: one self-contained page (the plots are PNG images inside it) with the win rate per level, the
/// distribution of the levels' durations, the main player's and the bots' power over time in each level, and the
/// table of balance.json.
/// </summary>
public static class BalancePage
{
    private const int Width = 900;
    private const int Height = 420;

    /// <summary>
    /// Needs runs whose Level is set. With no levels in the report the two overview charts are left
    /// out and the table has only its header row.
    /// </summary>
    public static string Html(BalanceReport report, List<BalanceRun> runs, BalanceTiming? timing)
    {
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Caravan Clash balance</title>\n");
        sb.Append("<style>body{font-family:sans-serif;margin:24px;color:#222}table{border-collapse:collapse}td,th{border:1px solid #bbb;padding:3px 8px;text-align:right}th{background:#eee}td:nth-child(2){text-align:left}img{display:block;margin:12px 0;max-width:100%}</style>\n");
        sb.Append("</head><body>\n<h1>Caravan Clash: balancing report</h1>\n");
        sb.Append(CultureInfo.InvariantCulture, $"<p>{report.Seeds} seeds per level, {runs.Count} runs, content {BalanceOutput.Html(report.ContentHash)}");
        if (report.Shard != null) sb.Append(", shard ").Append(BalanceOutput.Html(report.Shard));
        if (timing != null) sb.Append(CultureInfo.InvariantCulture, $"; {timing.Workers} workers, {timing.WallSeconds:F1} s, {timing.RunsPerSecond:F2} runs per second");
        sb.Append(".</p>\n");
        if (report.Levels.Count > 0)
        {
            Image(sb, "Win rate per level", WinRatePlot(report));
            Image(sb, "Duration per level", DurationPlot(report, runs));
        }
        Table(sb, report);
        foreach (var level in report.Levels)
        {
            // The report's level holds statistics only, so the power samples are taken from the
            // runs with the same build index.
            var levelRuns = runs.FindAll(r => r.Level!.BuildIndex == level.BuildIndex);
            Image(sb, $"Power over time: {level.Name}", PowerPlot(level, levelRuns));
        }
        sb.Append("</body></html>\n");
        return sb.ToString();
    }

    private static void Image(StringBuilder sb, string alt, byte[] png)
        => sb.Append("<img alt=\"").Append(BalanceOutput.Html(alt)).Append("\" src=\"data:image/png;base64,").Append(Convert.ToBase64String(png)).Append("\">\n");

    private static string Label(BalanceLevel l) => l.RandomList ? $"{l.Name} (random)" : l.Name;

    private static void LevelTicks(Plot plot, BalanceReport report)
    {
        // Ticks sit at 0, 1, 2 and so on, which must match the x values used by the calling plot.
        // The limits leave 0.7 on either side of the outer levels: three levels at 0 to 2 give
        // -0.7 to 2.7. The minimum size makes room for the slanted names.
        var positions = new double[report.Levels.Count];
        var labels = new string[report.Levels.Count];
        for (int i = 0; i < positions.Length; i++) { positions[i] = i; labels[i] = Label(report.Levels[i]); }
        plot.Axes.Bottom.SetTicks(positions, labels);
        plot.Axes.Bottom.TickLabelStyle.Rotation = -30;
        plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleRight;
        plot.Axes.Bottom.MinimumSize = 90;
        plot.Axes.SetLimitsX(-0.7, positions.Length - 0.3);
    }

    private static byte[] WinRatePlot(BalanceReport report)
    {
        var plot = new Plot();
        var values = new double[report.Levels.Count];
        var positions = new double[values.Length];
        // WinRate is a fraction, so 0.85 becomes a bar of 85 labelled "85 %". Bars and report
        // levels share the index, which the colouring below relies on to mark random levels with a
        // lighter blue.
        for (int i = 0; i < values.Length; i++) { positions[i] = i; values[i] = report.Levels[i].WinRate * 100; }
        var bars = plot.Add.Bars(positions, values);
        for (int i = 0; i < bars.Bars.Count; i++)
        {
            bars.Bars[i].Label = values[i].ToString("F0", CultureInfo.InvariantCulture) + " %";
            bars.Bars[i].FillColor = report.Levels[i].RandomList ? Colors.SteelBlue.Lighten(0.3) : Colors.SteelBlue;
        }
        bars.ValueLabelStyle.FontSize = 12;
        plot.Title("Win rate of the computer player per level");
        plot.YLabel("wins (%)");
        LevelTicks(plot, report);
        // A fixed scale makes reports comparable by eye, and the 5 above 100 leaves space for the
        // label of a full bar.
        plot.Axes.SetLimitsY(0, 105);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    /// <summary>Every run's duration as a dot (spread sideways so equal values stay visible), with each level's mean.</summary>
    private static byte[] DurationPlot(BalanceReport report, List<BalanceRun> runs)
    {
        var plot = new Plot();
        var xs = new List<double>();
        var ys = new List<double>();
        var index = new Dictionary<int, int>();
        // Maps a build index to the level's x position, as build indexes need not be consecutive.
        // Runs of a level that the report lacks are skipped below.
        for (int i = 0; i < report.Levels.Count; i++) index[report.Levels[i].BuildIndex] = i;
        foreach (var run in runs)
        {
            if (!index.TryGetValue(run.Level!.BuildIndex, out int i)) continue;
            // A spread of ±0.3 from the seed, the same on every drawing.
            double spread = ((uint)(run.Seed * 2654435761u) % 1000) / 1000.0 * 0.6 - 0.3;
            xs.Add(i + spread);
            ys.Add(run.Level.DurationSeconds);
        }
        var dots = plot.Add.ScatterPoints(xs.ToArray(), ys.ToArray());
        dots.MarkerSize = 5;
        dots.Color = Colors.SteelBlue.WithAlpha(0.6);
        dots.LegendText = "one run";
        // The means come from the report and are drawn after the dots, as wide bars at the level's
        // exact position, so they stay visible on top of them.
        var meansX = new double[report.Levels.Count];
        var meansY = new double[report.Levels.Count];
        for (int i = 0; i < meansX.Length; i++) { meansX[i] = i; meansY[i] = report.Levels[i].DurationMean; }
        var means = plot.Add.ScatterPoints(meansX, meansY);
        means.MarkerShape = MarkerShape.HorizontalBar;
        means.MarkerSize = 30;
        means.MarkerLineWidth = 3;
        means.Color = Colors.OrangeRed;
        means.LegendText = "mean";
        plot.Title("Duration of the levels");
        plot.YLabel("seconds of play");
        LevelTicks(plot, report);
        plot.Axes.Margins(bottom: 0);
        plot.ShowLegend(Alignment.UpperRight);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    /// <summary>
    /// The mean power of the main player and of each bot preset at each second, over the runs whose level was still
    /// going then (a knocked-out player counts 0 until its level ends); late seconds rest on the longer runs only.
    /// </summary>
    private static byte[] PowerPlot(BalanceLevel level, List<BalanceRun> runs)
    {
        var plot = new Plot();
        // Holds a sum and a count per sample place for each series. Two runs with main player
        // power 10, 20, 30 and 20, 40 give sums 30, 60, 30 and counts 2, 2, 1, so the curve is 15,
        // 30, 30: the last point rests on the longer run alone.
        var series = new SortedDictionary<string, (List<double> sum, List<int> count)>(StringComparer.Ordinal);
        foreach (var run in runs)
        {
            var players = run.Level!.Players;
            // Power curves and players belong together by index, so the loop stops at the shorter
            // of the two lists.
            for (int p = 0; p < run.Power.Count && p < players.Count; p++)
            {
                // The leading space sorts the main player before the "bots:" keys in ordinal
                // order, so its curve is added first. It also marks the series for the thicker
                // line below and is trimmed off for the legend. Bots with the same preset share
                // one series, also within a run.
                string key = players[p].IsMain ? " main player" : "bots: " + (players[p].Preset.Length > 0 ? players[p].Preset : "(none)");
                // The tuple is copied out of the dictionary, but its two lists are references, so
                // what is added through s also reaches the stored series.
                if (!series.TryGetValue(key, out var s)) series[key] = s = (new List<double>(), new List<int>());
                var values = run.Power[p];
                for (int t = 0; t < values.Count; t++)
                {
                    // Because t grows by one, a single new entry is enough to reach it.
                    if (s.sum.Count <= t) { s.sum.Add(0); s.count.Add(0); }
                    s.sum[t] += values[t];
                    s.count[t]++;
                }
            }
        }
        foreach (var (name, s) in series)
        {
            var xs = new double[s.sum.Count];
            var ys = new double[s.sum.Count];
            // Converts the sample place to seconds with the sampler's interval. An entry is
            // created just before it is counted, so the count is at least 1 and the division is
            // defined.
            for (int t = 0; t < xs.Length; t++) { xs[t] = t * BalancePowerSampler.Interval; ys[t] = s.sum[t] / s.count[t]; }
            if (xs.Length == 0) continue;
            var line = plot.Add.ScatterLine(xs, ys);
            line.LegendText = name.Trim();
            line.LineWidth = name.StartsWith(' ') ? 3 : 2;
        }
        plot.Title($"Power over time: {Label(level)} ({level.Runs} runs, win rate {level.WinRate * 100:F0} %)");
        plot.XLabel("seconds of play");
        plot.YLabel("mean power, runs still playing");
        plot.ShowLegend(Alignment.UpperLeft);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    /// <summary>
    /// One row per level, with all bot presets in the last cell, parted by line breaks. The cells
    /// must follow the order of the header above them. Rates are fractions and are shown as
    /// percentages, and names and presets are encoded because they are free text.
    /// </summary>
    private static void Table(StringBuilder sb, BalanceReport report)
    {
        sb.Append("<h2>Levels</h2>\n<table><tr><th>build index</th><th>level</th><th>runs</th><th>win rate</th><th>duration mean (s)</th><th>duration std (s)</th>");
        sb.Append("<th>wins by knock-out</th><th>wins at time-out</th><th>time-outs</th><th>knocked out</th><th>end power</th><th>peak power</th><th>eggs</th><th>merges</th><th>top unit level</th><th>arrows</th><th>hits</th><th>bots (preset: count, knocked out, peak power)</th></tr>\n");
        foreach (var l in report.Levels)
        {
            var m = l.Main;
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{l.BuildIndex}</td><td>{BalanceOutput.Html(Label(l))}</td><td>{l.Runs}</td><td>{l.WinRate * 100:F0} %</td><td>{l.DurationMean:F1}</td><td>{l.DurationStd:F1}</td>");
            sb.Append(CultureInfo.InvariantCulture, $"<td>{l.Knockouts}</td><td>{l.WinsByTimeout}</td><td>{l.Timeouts}</td><td>{l.KnockedOut}</td><td>{m.EndPower:F1}</td><td>{m.PeakPower:F1}</td><td>{m.Eggs:F1}</td><td>{m.Merges:F1}</td><td>{m.MaxUnitLevel:F1}</td><td>{m.ArrowsFired:F1}</td><td>{m.Hits:F1}</td><td>");
            // Puts the break between presets only, so a level with one preset or none gets no
            // empty line.
            bool first = true;
            foreach (var (preset, b) in l.Bots)
            {
                if (!first) sb.Append("<br>");
                first = false;
                sb.Append(CultureInfo.InvariantCulture, $"{BalanceOutput.Html(preset)}: {b.Players}, {b.KnockedOutRate * 100:F0} %, {b.PeakPower:F1}");
            }
            sb.Append("</td></tr>\n");
        }
        sb.Append("</table>\n");
    }
}

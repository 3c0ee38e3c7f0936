/*
 * Plays levels with many seeds by starting this same program once per run, then turns the records
 * into a report. Run plans the jobs and hands them to RunJobs, whose worker threads start children
 * through RunChild, while Merge builds the same kind of report from folders written earlier. Both
 * set the content root first, sort the runs and end in BalanceOutput.Write. The workers share a
 * job counter, arrays in which a job owns the slot of its index, and one BalanceProgress that
 * locks itself. Exit codes are 0 for success, 1 when a run failed and 2 for rejected input.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace CaravanClash;

/// <summary>
/// --balance DIR: plays every chosen level with many seeds, headless, the computer as the main player, each run a
/// child process of this program (engine and game state are process-wide), at most --jobs at a time. The runs'
/// records are collected, sorted by level and seed, and written as DIR/runs.json, balance.json, balance.csv and
/// balance.html. --balance-merge joins the runs.json of shard folders into one report.
/// </summary>
public static class BalanceCommand
{
    /// <summary>One planned run.</summary>
    public readonly record struct Job(int BuildIndex, int Seed);

    /// <summary>
    /// Checks the wanted levels before a folder is made or a child started, so a bad --only returns
    /// 2 with nothing written. A failed run does not stop the others: the report is built from the
    /// runs that succeeded, and the failures are printed after it and turn the exit code into 1.
    /// </summary>
    public static int Run(Options options)
    {
        var wall = Stopwatch.StartNew();
        UseContent(options);
        var levels = options.Only ?? ListedLevels();
        var listed = ListedLevels();
        foreach (var level in levels)
            if (!listed.Contains(level))
            {
                Console.Error.WriteLine($"caravan-clash: --only {level}: no such level (the levels lists hold {string.Join(", ", listed)})");
                return 2;
            }
        int baseSeed = options.Seed ?? 1;
        var jobs = Plan(levels, options.Seeds, baseSeed, options.ShardIndex, options.ShardCount);
        // At least one worker, and no more than there are jobs: --jobs 8 with 3 jobs gives 3, and
        // an empty plan still gives 1. Without --jobs the processor count is the upper limit.
        int workers = Math.Max(1, Math.Min(options.Jobs ?? Environment.ProcessorCount, Math.Max(1, jobs.Count)));
        var dir = Path.GetFullPath(options.BalanceDir!);
        Directory.CreateDirectory(dir);
        Console.Error.WriteLine($"balance: {jobs.Count} runs of {levels.Count} levels, {workers} workers, into {dir}");

        var results = RunJobs(jobs, workers, options.ContentDir, out var failures, out var runSeconds);
        var report = BalanceReport.Build(options.Seeds, ContentHash.Of(Content.Root), results);
        if (options.ShardCount > 1) report.Shard = $"{options.ShardIndex}/{options.ShardCount}";
        double seconds = wall.Elapsed.TotalSeconds;
        // Runs counts only runs with a record, while runSeconds covers the failed ones too. The
        // length checks are needed because Average and Max throw on an empty array, and the 1e-3
        // floor keeps the rate from dividing by zero.
        var timing = new BalanceTiming
        {
            Runs = results.Count, Workers = workers, WallSeconds = Math.Round(seconds, 2), RunsPerSecond = Math.Round(results.Count / Math.Max(seconds, 1e-3), 3),
            MeanRunSeconds = Math.Round(runSeconds.Length > 0 ? runSeconds.Average() : 0, 2), SlowestRunSeconds = Math.Round(runSeconds.Length > 0 ? runSeconds.Max() : 0, 2)
        };
        BalanceOutput.Write(dir, report, results, timing);
        Console.Error.WriteLine($"balance: {results.Count} runs in {seconds:F1} s ({timing.RunsPerSecond:F2} runs/s), report in {Path.Combine(dir, "balance.html")}");
        foreach (var f in failures) Console.Error.WriteLine("balance: run failed: " + f);
        return failures.Count > 0 ? 1 : 0;
    }

    /// <summary>
    /// Builds the report anew from the shards' single runs instead of combining their finished
    /// statistics. A folder that cannot be read, or whose seed count differs from the ones before
    /// it, ends the merge with 2 before anything is written.
    /// </summary>
    public static int Merge(Options options)
    {
        UseContent(options);
        var all = new List<BalanceRun>();
        int? seeds = null;
        foreach (var shard in options.BalanceMerge!)
        {
            if (!BalanceOutput.TryReadShard(shard, out var report, out var runs, out var error))
            {
                Console.Error.WriteLine("caravan-clash: " + error);
                return 2;
            }
            if (seeds != null && seeds != report!.Seeds)
            {
                Console.Error.WriteLine($"caravan-clash: {shard}: {report.Seeds} seeds per level, the other shards have {seeds}");
                return 2;
            }
            seeds = report!.Seeds;
            all.AddRange(runs!);
        }
        // A run given twice (the same shard named twice) counts once.
        var unique = new Dictionary<(int, int), BalanceRun>();
        // Level and seed identify a run, and a later one replaces an earlier one. TryReadShard has
        // refused runs without a level, so Level is not null here.
        foreach (var r in all) unique[(r.Level!.BuildIndex, r.Seed)] = r;
        var merged = new List<BalanceRun>(unique.Values);
        BalanceReport.Sort(merged);
        var first = BalanceOutput.ReadReport(options.BalanceMerge![0]);
        var report2 = BalanceReport.Build(seeds ?? 0, first?.ContentHash ?? "", merged);
        var dir = Path.GetFullPath(options.BalanceDir!);
        Directory.CreateDirectory(dir);
        // No timing is passed, as nothing was played here; Write then deletes a timing.json left
        // in the folder.
        BalanceOutput.Write(dir, report2, merged, null);
        Console.Error.WriteLine($"balance: merged {merged.Count} runs from {options.BalanceMerge!.Count} folders into {dir}");
        return 0;
    }

    /// <summary>Runs in level order, then seed order; a shard keeps the seeds whose place modulo N is I − 1.</summary>
    public static List<Job> Plan(IReadOnlyList<int> levels, int seeds, int baseSeed, int shardIndex, int shardCount)
    {
        // The seed's place j is counted from 0 and the shard index from 1. With 5 seeds from base
        // seed 1, shard 2 of 3 keeps j = 1 and 4, so seeds 2 and 5; shard 1 of 1 keeps them all.
        // The shards of one plan share no run as long as they use the same base seed.
        var jobs = new List<Job>();
        foreach (var level in levels)
            for (int j = 0; j < seeds; j++)
                if (j % shardCount == shardIndex - 1) jobs.Add(new Job(level, baseSeed + j));
        return jobs;
    }

    private static void UseContent(Options options)
    {
        // Has to come before the levels are loaded and the content is hashed, because Content.Root
        // is static. It reaches this process only, so RunJobs hands the folder to the children as
        // --content.
        if (options.ContentDir != null) Content.Root = options.ContentDir;
    }

    /// <summary>Every build index of the main and the random levels list, sorted.</summary>
    public static List<int> ListedLevels()
    {
        // An index found in both lists is kept once. If the levels asset does not load, the list
        // stays empty: a level given with --only is then rejected, and without --only no job is
        // planned.
        var set = new SortedSet<int>();
        var levels = LoadLevels();
        if (levels != null)
        {
            foreach (var b in levels.GetMainLevelsList) set.Add(b);
            foreach (var b in levels.GetRandomLevelsList) set.Add(b);
        }
        return new List<int>(set);
    }

    private static LevelsSO? LoadLevels()
    {
        GameAssets.Register();
        return Assets.Load<LevelsSO>(LevelsSO.ResourceName);
    }

    /// <summary>The program as a child process: the app host itself, or the dotnet host with this program's assembly.</summary>
    private static (string file, List<string> prefix) Self()
    {
        // The dotnet host needs the assembly path as its first argument, so that path becomes the
        // prefix placed before the program's own options. An app host needs no prefix.
        var process = Environment.ProcessPath ?? "dotnet";
        var name = Path.GetFileNameWithoutExtension(process);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return (process, new List<string> { typeof(BalanceCommand).Assembly.Location });
        return (process, new List<string>());
    }

    /// <summary>
    /// Blocks until the jobs are finished. A job ends with either a run in results or a message in
    /// errors, at its own index, so the workers need no lock for the arrays and the lists come out
    /// in plan order whichever child finishes first.
    /// </summary>
    private static List<BalanceRun> RunJobs(List<Job> jobs, int workers, string? contentDir, out List<string> failures, out double[] seconds)
    {
        var (file, prefix) = Self();
        var scratch = Path.Combine(Path.GetTempPath(), $"caravan-balance-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(scratch);
        var results = new BalanceRun?[jobs.Count];
        var errors = new string?[jobs.Count];
        seconds = new double[jobs.Count];
        // A local function cannot capture an out parameter, so RunOne writes through this second
        // reference to the same array.
        var runSeconds = seconds;
        var progress = new BalanceProgress(jobs);
        try
        {
            void RunOne(int i)
            {
                var job = jobs[i];
                var runDir = Path.Combine(scratch, $"{job.BuildIndex}-{job.Seed}");
                Directory.CreateDirectory(runDir);
                var record = Path.Combine(runDir, "run.json");
                // Record and data folder both lie in the run's own folder, which keeps children
                // that run at the same time from writing to each other's files.
                var args = new List<string>(prefix)
                {
                    "--balance-run", record, "--level", job.BuildIndex.ToString(CultureInfo.InvariantCulture),
                    "--seed", job.Seed.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(runDir, "data"),
                };
                if (contentDir != null) { args.Add("--content"); args.Add(Path.GetFullPath(contentDir)); }
                int code;
                string stderr;
                var clock = Stopwatch.StartNew();
                // A child that cannot be started becomes an ordinary failed run with code -1, and
                // the worker goes on to its next job.
                try { code = RunChild(file, args, out stderr); }
                catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
                {
                    code = -1;
                    stderr = $"cannot start {file}: {e.Message}";
                }
                string readError = "";
                // Exit code 0 is not enough: the record must also be readable. If it is not, the
                // failure text holds the read error; for other codes it holds the last lines of
                // the child's stderr.
                var run = code == 0 ? BalanceRun.Read(record, out readError) : null;
                if (run == null)
                    errors[i] = $"level {job.BuildIndex} seed {job.Seed}: exit code {code} " + (code == 0 ? readError : stderr.Trim());
                results[i] = run;
                runSeconds[i] = clock.Elapsed.TotalSeconds;
                // Cleaning up here keeps the scratch folder small during a long series. A folder
                // that cannot be deleted yet does not fail the run, and the finally block tries
                // the whole scratch folder again.
                try { Directory.Delete(runDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                progress.Done(i);
            }
            // Later levels hold more players and last longer: they go first, so no long run is left for the end.
            var order = new int[jobs.Count];
            for (int i = 0; i < order.Length; i++) order[i] = i;
            // Sorts job indexes, not jobs, so the result slots keep their meaning. Jobs with
            // levels 1, 1, 2 are started in the order 2, 0, 1; ties fall back to the plan order.
            Array.Sort(order, (a, b) => jobs[a].BuildIndex != jobs[b].BuildIndex ? jobs[b].BuildIndex.CompareTo(jobs[a].BuildIndex) : a.CompareTo(b));
            // Increment returns the new value, so starting at -1 gives the first worker place 0.
            // Each place is handed out once, and a worker stops when it draws one past the end.
            int next = -1;
            var threads = new Thread[workers];
            for (int w = 0; w < workers; w++)
            {
                threads[w] = new Thread(() =>
                {
                    for (int k = Interlocked.Increment(ref next); k < order.Length; k = Interlocked.Increment(ref next)) RunOne(order[k]);
                })
                { IsBackground = true, Name = "balance worker " + w };
                threads[w].Start();
            }
            foreach (var t in threads) t.Join();
        }
        finally
        {
            progress.Finish();
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        failures = new List<string>();
        var list = new List<BalanceRun>();
        for (int i = 0; i < jobs.Count; i++)
        {
            if (results[i] is { } r) list.Add(r);
            if (errors[i] is { } e) failures.Add(e);
        }
        BalanceReport.Sort(list);
        return list;
    }

    /// <summary>
    /// Returns the child's exit code, or -1 if no process came back. Both redirected streams must
    /// be read all the time, or a child that fills a pipe would block and WaitForExit would not
    /// return; stdout is read only to be dropped.
    /// </summary>
    private static int RunChild(string file, List<string> args, out string stderr)
    {
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info);
        if (process == null) { stderr = "cannot start " + file; return -1; }
        // Holds the last five stderr lines, enough for a failure message without keeping a chatty
        // child's whole output.
        var tail = new Queue<string>();
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (tail)
            {
                tail.Enqueue(e.Data);
                if (tail.Count > 5) tail.Dequeue();
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Without a time limit this overload also waits for the end of the redirected streams, so
        // the tail is complete when it is joined.
        process.WaitForExit();
        lock (tail) stderr = string.Join(" | ", tail);
        return process.ExitCode;
    }
}

/// <summary>The progress line: runs and levels done, and the time left at the pace so far.</summary>
internal sealed class BalanceProgress
{
    private readonly List<BalanceCommand.Job> _jobs;
    /// <summary>
    /// Runs still open per level. Entries stay in place at 0, so Count remains the total number of
    /// levels for the progress line.
    /// </summary>
    private readonly Dictionary<int, int> _leftPerLevel = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly bool _terminal = !Console.IsErrorRedirected;
    private int _done;
    private int _levelsDone;
    private double _lastPrint = -10;

    public BalanceProgress(List<BalanceCommand.Job> jobs)
    {
        _jobs = jobs;
        foreach (var j in jobs) _leftPerLevel[j.BuildIndex] = _leftPerLevel.GetValueOrDefault(j.BuildIndex) + 1;
        Print(true);
    }

    /// <summary>
    /// Called from the worker threads; the lock covers the counters and the printing, so lines do
    /// not mix. The last run forces a print, so the final count is shown even inside the waiting
    /// time.
    /// </summary>
    public void Done(int index)
    {
        lock (this)
        {
            _done++;
            if (--_leftPerLevel[_jobs[index].BuildIndex] == 0) _levelsDone++;
            Print(_done == _jobs.Count);
        }
    }

    private void Print(bool force)
    {
        double now = _clock.Elapsed.TotalSeconds;
        // On a terminal the line is redrawn at most 4 times a second; into a file, one line every 5 s.
        if (!force && now - _lastPrint < (_terminal ? 0.25 : 5)) return;
        _lastPrint = now;
        // Mean wall time per finished run times the runs left: 10 of 40 done after 30 s gives 3 ×
        // 30 = 90 s, shown as 1:30. Before the first run ends there is no pace to divide by.
        string left = _done == 0 ? "?" : FormatSeconds(now / _done * (_jobs.Count - _done));
        var line = $"balance: {_done}/{_jobs.Count} runs, {_levelsDone}/{_leftPerLevel.Count} levels done, {left} left";
        // The carriage return goes back to the start of the line, and the padding wipes the rest
        // of a longer line drawn before.
        if (_terminal) Console.Error.Write("\r" + line.PadRight(70));
        else Console.Error.WriteLine(line);
    }

    public void Finish()
    {
        if (_terminal) Console.Error.WriteLine();
    }

    /// <summary>
    /// Hours appear only from 3600 s on: 125 gives 2:05 and 3725 gives 1:02:05. Fractions are cut
    /// off.
    /// </summary>
    private static string FormatSeconds(double s) => s >= 3600 ? $"{(int)(s / 3600)}:{(int)(s % 3600 / 60):D2}:{(int)(s % 60):D2}" : $"{(int)(s / 60)}:{(int)(s % 60):D2}";
}

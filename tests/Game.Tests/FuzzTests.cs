/*
 * Feeds damaged saves, settings and level files to the game's loaders and judges how they cope.
 * Every case takes its damage from a seed built on its index, so a reported case can be repeated.
 * Saves are compared with Readable, an independent account of what the bytes still hold; content
 * files only need to load without a crash or hang and to be named in an error when they are not
 * JSON. Within runs the work on another thread with a time limit, and a Tally collects the
 * failures so that Report can assert once, at the end of the run.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// Hostile saves, settings assets and level files from fixed seeds (see <see cref="HostileJson"/>). Each case must
/// load without an exception escaping and without hanging, log a line naming the file when the file is damaged,
/// keep a backup of a damaged save and never give less progress than the file holds in readable form. A share of
/// the content cases also boots the game on the hostile file and plays a few seconds of it.
/// The normal run takes a few hundred cases; CC_FUZZ_CASES=N runs N cases of each kind.
/// </summary>
public class FuzzTests : GameTest
{
    private readonly ITestOutputHelper _output;

    public FuzzTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// An unset, unreadable, zero or negative variable falls back to the normal count. A valid one
    /// replaces it for each kind: 2000 gives 2000 saves instead of 400.
    /// </summary>
    private static int Cases(int normal) =>
        int.TryParse(Environment.GetEnvironmentVariable("CC_FUZZ_CASES"), out int n) && n > 0 ? n : normal;

    /// <summary>The outcome of a whole run, for the failure message and the test output.</summary>
    private sealed class Tally(string kind)
    {
        /// <summary>
        /// Damaged and Boots only describe the run; the other counters after Cases are failures and
        /// feed Clean. They are fields, not properties, because Fail takes them by reference.
        /// </summary>
        public int Cases, Damaged, Crashes, Hangs, SilentResets, LostValues, MissingLogLines, MissingBackups, Boots;
        public readonly List<string> Failures = new();

        /// <summary>
        /// The caller picks the kind of failure by passing its counter. Every failure is counted,
        /// but only the first 12 are kept as text, so a broken loader does not flood the output.
        /// </summary>
        public void Fail(ref int counter, int index, string steps, string what)
        {
            counter++;
            if (Failures.Count < 12) Failures.Add($"{kind} case {index} ({steps}): {what}");
        }

        public bool Clean => Crashes + Hangs + SilentResets + LostValues + MissingLogLines + MissingBackups == 0;

        public override string ToString() =>
            $"{kind}: {Cases} cases ({Damaged} damaged, {Boots} played): {Crashes} crashes, {Hangs} hangs, {SilentResets} silent resets, " +
            $"{LostValues} values lost, {MissingLogLines} without a log line, {MissingBackups} without a backup" +
            (Failures.Count > 0 ? "\n  " + string.Join("\n  ", Failures) : "");
    }

    /// <summary>
    /// The totals are written before the assertion, so they can be read for a run that passes too.
    /// </summary>
    private void Report(Tally tally)
    {
        _output.WriteLine(tally.ToString());
        Console.Error.WriteLine("fuzz " + tally.ToString());
        Assert.True(tally.Clean, tally.ToString());
    }

    /// <summary>Runs one case on a worker so that a hang is reported instead of stopping the test run.</summary>
    private static bool Within(Action action, out Exception? crash)
    {
        Exception? caught = null;
        // The world is carried to the worker and back. The action may replace it, as booting the
        // game can, so the finally block notes the one in force before the scope is left, and the
        // caller then adopts it.
        var world = EngineWorld.Current;
        var task = Task.Factory.StartNew(() =>
        {
            using var scope = world.Enter();
            try { action(); }
            catch (Exception e) { caught = e; }
            finally { world = EngineWorld.Current; }
        }, TaskCreationOptions.LongRunning);
        // After 30 seconds the case counts as hung and the result is false. The worker is not
        // stopped, so its action may go on running, and the caller keeps its own world.
        bool done = task.Wait(TimeSpan.FromSeconds(30));
        if (done) EngineWorld.SetCurrent(world);
        crash = caught;
        return done;
    }

    // ---------------------------------------------------------------- saves

    private static readonly string[] ProgressKeys =
        { "Started_Levels_Count", "Completed_Levels_Count", "Failed_Levels_Count", "Current_Level_Index", "Currency_Amount", "Collected_Keys" };

    /// <summary>
    /// Makes a plausible record whose numbers lie inside the ranges of SaveFields, so any damage
    /// comes from the later mutation. The upper bounds of Next are exclusive: ResolutionIndex is 0,
    /// 1 or 2.
    /// </summary>
    private static PlayerSavesData RandomRecord(Random rng) => new()
    {
        Started_Levels_Count = rng.Next(0, 100_000),
        Completed_Levels_Count = rng.Next(0, 60_000),
        Failed_Levels_Count = rng.Next(0, 40_000),
        Current_Level_Index = rng.Next(0, 60),
        Previous_Level_Name = $"Level {rng.Next(1, 10):00}",
        Get_Level_From_Random_List = rng.Next(2) == 0,
        Color_Preset_Selected = rng.Next(2) == 0,
        Current_Color_Preset_Index = rng.Next(0, 8),
        Previous_Color_Preset_Index = rng.Next(-1, 8),
        Currency_Amount = rng.Next(0, 10_000_000),
        Collected_Keys = rng.Next(0, 50),
        Has_User_Consent = rng.Next(2) == 0,
        VibrationOn = rng.Next(2) == 0,
        ResolutionIndex = rng.Next(0, 3),
    };

    /// <summary>
    /// The test's own description of the save format. Kind is i for a number, b for a true or false
    /// value and s for a text; the range is used for numbers only. A new save field must be added
    /// here too, or Readable will call sound files damaged because of an unknown key.
    /// </summary>
    private static readonly (string Name, int Min, int Max, char Kind)[] SaveFields =
    {
        ("App_Version", 0, 0, 's'), ("Started_Levels_Count", 0, SaveSystem.MaxCounter, 'i'),
        ("Completed_Levels_Count", 0, SaveSystem.MaxCounter, 'i'), ("Failed_Levels_Count", 0, SaveSystem.MaxCounter, 'i'),
        ("Current_Level_Index", 0, SaveSystem.MaxCounter, 'i'), ("Previous_Level_Name", 0, 0, 's'),
        ("Get_Level_From_Random_List", 0, 0, 'b'), ("Color_Preset_Selected", 0, 0, 'b'),
        ("Current_Color_Preset_Index", 0, SaveSystem.MaxCounter, 'i'), ("Previous_Color_Preset_Index", -1, SaveSystem.MaxCounter, 'i'),
        ("Currency_Amount", 0, SaveSystem.MaxCounter, 'i'), ("Collected_Keys", 0, SaveSystem.MaxCounter, 'i'),
        ("Has_User_Consent", 0, 0, 'b'), ("VibrationOn", 0, 0, 'b'), ("ResolutionIndex", 0, 2, 'i'),
    };

    /// <summary>
    /// Looks the value up by its key, so each name in SaveFields must also be the name of a public
    /// field.
    /// </summary>
    private static object? FieldValue(PlayerSavesData d, string name) => typeof(PlayerSavesData).GetField(name)!.GetValue(d);

    /// <summary>
    /// What any reader must get from <paramref name="bytes"/>, worked out without the game's reader: from a
    /// document that parses, the first value of the right type of each key (brought into range); from one that
    /// does not, the keys whose text comes whole, with its delimiter, before the first byte that differs from the
    /// file as it was written. Also whether the file is damaged.
    /// </summary>
    private static (Dictionary<string, object> expected, bool damaged) Readable(byte[] bytes, byte[] original)
    {
        var expected = new Dictionary<string, object>();
        var body = bytes.AsSpan();
        // A leading UTF-8 byte order mark is skipped and does not count as damage by itself.
        if (body.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) body = body[3..];
        // For a file over the size limit nothing is expected back, even if its JSON would parse.
        if (bytes.Length > SaveSystem.MaxFileBytes) return (expected, true);
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (expected, true);
            bool damaged = false;
            var counts = new Dictionary<string, int>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Names are counted before their values are judged, so a repeated key is noticed
                // even when one of its values is unusable.
                counts[p.Name] = counts.GetValueOrDefault(p.Name) + 1;
                int f = Array.FindIndex(SaveFields, x => x.Name == p.Name);
                if (f < 0) { damaged = true; continue; }
                var (name, min, max, kind) = SaveFields[f];
                // A value of the wrong type, or a number that does not fit a 64-bit integer,
                // becomes null. Other numbers are brought into range: -5 for Currency_Amount gives
                // 0.
                object? value = kind switch
                {
                    'i' when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out long l) => (int)Math.Clamp(l, min, max),
                    'b' when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False => p.Value.GetBoolean(),
                    's' when p.Value.ValueKind == JsonValueKind.String => TryString(p.Value),
                    _ => null,
                };
                // An unusable value is not stored, so a later copy of the same key with a good
                // value can still supply it.
                if (value == null) { damaged = true; continue; }
                // A number that had to be clamped is still expected back, but the file counts as
                // damaged.
                if (kind == 'i' && p.Value.TryGetInt64(out long raw) && raw != (int)value) damaged = true;
                // TryAdd keeps the first usable value of a repeated key.
                expected.TryAdd(name, value);
            }
            // A repeated or missing key makes the file damaged even when each value present is
            // good.
            if (counts.Values.Any(c => c > 1) || SaveFields.Any(f => !counts.ContainsKey(f.Name))) damaged = true;
            return (expected, damaged);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or a key that is not UTF-8: only the untouched beginning counts.
            expected.Clear();
        }

        // Counts the leading bytes that match the file as first written; only values inside this
        // stretch can be expected back.
        int same = 0;
        while (same < body.Length && same < original.Length && body[same] == original[same]) same++;
        var text = Encoding.UTF8.GetString(original);
        foreach (var (name, _, _, kind) in SaveFields)
        {
            // This search relies on the save being written without spaces around the colon.
            int at = text.IndexOf($"\"{name}\":", StringComparison.Ordinal);
            // The offset skips two quotes, the name and the colon, and so lands on the first
            // character of the value.
            int end = text.IndexOfAny(new[] { ',', '}' }, at + name.Length + 3);
            // A text may contain a comma or a brace, so it ends at its closing quote instead. The
            // search starts one character later to pass the opening quote.
            if (kind == 's') end = text.IndexOf('"', at + name.Length + 4) + 1;
            // The delimiter must be untouched as well, since digits alone could be the start of a
            // longer number. If 12 ends just before index 119, its comma is at 119 and at least
            // 120 matching bytes are needed.
            if (end + 1 > same) continue;
            using var one = JsonDocument.Parse("{" + text[at..end] + "}");
            var v = one.RootElement.EnumerateObject().First().Value;
            expected[name] = kind switch { 'i' => v.GetInt32(), 'b' => v.GetBoolean(), _ => v.GetString()! };
        }
        return (expected, true);
    }

    /// <summary>
    /// GetString throws when a JSON text cannot be turned into valid characters. Null makes the
    /// caller treat it like a value of the wrong type.
    /// </summary>
    private static string? TryString(JsonElement e)
    {
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    [Fact]
    public void HostileSaves()
    {
        var tally = new Tally("saves");
        int cases = Cases(400);
        for (int i = 0; i < cases; i++)
        {
            // The record and its damage have separate seeds, both taken from the index: case 7
            // uses 1007 and 5007, whatever ran before it.
            var rng = new Random(1000 + i);
            var record = RandomRecord(rng);
            var original = Encoding.UTF8.GetBytes(SaveSystem.Serialize(record));
            var gen = new HostileJson(5000 + i);
            var bytes = gen.Mutate(Encoding.UTF8.GetString(original), indented: false);
            // The expectation is worked out before the game reads anything, from the damaged bytes
            // and the original alone.
            var (expected, damaged) = Readable(bytes, original);

            // Removes the previous case's save and backup, as an old backup would upset the backup
            // checks below.
            foreach (var f in Directory.GetFileSystemEntries(DataDir)) { if (Directory.Exists(f)) Directory.Delete(f, true); else File.Delete(f); }
            File.WriteAllBytes(SavePath, bytes);
            GameRun.Start(EngineWorld.Current);
            // Warnings are judged per case, so lines from the previous one must be gone before
            // loading.
            Lines.Clear();
            tally.Cases++;
            if (damaged) tally.Damaged++;

            PlayerSavesData? loaded = null;
            if (!Within(() =>
                {
                    // Loading and saving run as one step, so a crash or hang in the writer counts
                    // as well.
                    loaded = Loader.ReadSavesData(null);
                    SaveSystem.WriteSavesData(loaded);
                }, out var crash))
            {
                tally.Fail(ref tally.Hangs, i, gen.Steps, "hung");
                continue;
            }
            if (crash != null || loaded == null)
            {
                tally.Fail(ref tally.Crashes, i, gen.Steps, crash?.GetType().Name + ": " + crash?.Message);
                continue;
            }

            bool logged = Warnings.Any(w => w.Contains("savesData.json is damaged"));
            foreach (var (name, value) in expected)
            {
                var got = FieldValue(loaded, name);
                if (Equals(got, value)) continue;
                // Only a counter that came back lower without a warning is a silent reset, such as
                // 0 coins instead of 500. Any other difference, including a loss that was logged,
                // counts as a lost value.
                bool progress = ProgressKeys.Contains(name) && got is int g && value is int v && g < v;
                if (progress && !logged) tally.Fail(ref tally.SilentResets, i, gen.Steps, $"{name} {got} instead of {value}, no warning");
                else tally.Fail(ref tally.LostValues, i, gen.Steps, $"{name} {got} instead of {value}");
            }
            if (damaged && !logged) tally.Fail(ref tally.MissingLogLines, i, gen.Steps, "damaged, but no warning names the file");
            // False alarms have no counter of their own: a sound file that is called damaged, or
            // backed up below, is added to the lost values.
            if (!damaged && logged) tally.Fail(ref tally.LostValues, i, gen.Steps, "a sound file was called damaged: " + Warnings.Last());
            // The backup has to match the damaged file byte for byte, so that nothing is lost by
            // writing the repaired save.
            if (damaged && (!File.Exists(SaveSystem.BackupPath) || !File.ReadAllBytes(SaveSystem.BackupPath).AsSpan().SequenceEqual(bytes)))
                tally.Fail(ref tally.MissingBackups, i, gen.Steps, "no backup holding the damaged bytes");
            if (!damaged && File.Exists(SaveSystem.BackupPath)) tally.Fail(ref tally.LostValues, i, gen.Steps, "a backup of a sound file");

            // What was written reads back whole.
            var report = new SaveSystem.SaveReadReport();
            // Reads from disk what WriteSavesData stored. Comparing the serialized forms covers
            // all saved fields at once.
            var back = SaveSystem.Parse(File.ReadAllBytes(SavePath), report);
            if (back == null || report.Damaged || SaveSystem.Serialize(back) != SaveSystem.Serialize(loaded))
                tally.Fail(ref tally.LostValues, i, gen.Steps, "the written save does not read back: " + report.Describe());

            // A share of the cases plays a few seconds on the hostile save.
            if (i % 40 != 0) continue;
            // The check above replaced the save with a repaired one, so the damaged bytes are put
            // back and the game meets them itself.
            File.Delete(SaveSystem.BackupPath);
            File.WriteAllBytes(SavePath, bytes);
            tally.Boots++;
            // Level 0 tells Boot to leave the save alone. Only the first line of the crash message
            // is kept, to keep the report short.
            if (!Within(() => Boot(Path.Combine(AppContext.BaseDirectory, "content"), 0), out crash)) tally.Fail(ref tally.Hangs, i, gen.Steps, "the game hung");
            else if (crash != null) tally.Fail(ref tally.Crashes, i, gen.Steps, "the game: " + crash.GetType().Name + ": " + crash.Message.Split('\n')[0]);
            // The game run has left its own state behind, so the next case gets a new world with
            // its data folder, content root and assets set up again.
            EngineWorld.StartOnThisThread();
            GameRun.Start(EngineWorld.Current);
            DataFolder.Path = DataDir;
            Content.Root = Path.Combine(AppContext.BaseDirectory, "content");
            GameAssets.Register();
        }
        Report(tally);
    }

    // ---------------------------------------------------------------- content

    /// <summary>True when the text is not JSON as the content reader takes it (comments and trailing commas allowed, no duplicate keys).</summary>
    private static bool NotJson(byte[] bytes)
    {
        try
        {
            // This decoder throws on invalid UTF-8 instead of putting in replacement characters,
            // so such bytes count as not JSON.
            var text = new UTF8Encoding(false, true).GetString(bytes);
            using var doc = JsonDocument.Parse(text.TrimStart('\uFEFF'), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // A valid document whose root is an array or a plain value is also refused, since
            // these files must hold an object.
            return HasDuplicate(doc.RootElement) || doc.RootElement.ValueKind != JsonValueKind.Object;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException) { return true; }
    }

    /// <summary>
    /// Searches objects and arrays at every depth and stops at the first repeated name. The same
    /// name in two different objects is no duplicate, because each object has its own set.
    /// </summary>
    private static bool HasDuplicate(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var names = new HashSet<string>();
                foreach (var p in e.EnumerateObject()) if (!names.Add(p.Name) || HasDuplicate(p.Value)) return true;
                return false;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) if (HasDuplicate(item)) return true;
                return false;
            default:
                return false;
        }
    }

    /// <summary>Boots the game on <paramref name="contentDir"/> and plays about five seconds of level <paramref name="level"/>.</summary>
    /// <remarks>Level 0 keeps the save file as it is.</remarks>
    private void Boot(string contentDir, int level)
    {
        if (level > 0)
        {
            // The shipped lists: levels 1-6 are the main list, 3-9 the random list.
            var save = PlayerSavesData.CreateNewSavesData();
            // Level 5 is index 4 of the main list; level 8 is index 5 of the random list, which
            // starts at level 3.
            save.Get_Level_From_Random_List = level > 6;
            save.Current_Level_Index = level > 6 ? level - 3 : level - 1;
            File.WriteAllText(SavePath, SaveSystem.Serialize(save));
        }
        try
        {
            GameBoot.Start(new GameStartOptions { Seed = 3, DataDir = DataDir, ContentDir = contentDir, Headless = true });
        }
        catch (NoPlayableLevelException)
        {
            return; // a clear stop (exit 2), not a crash
        }
        // Waits up to 600 frames for a level scene, with a build index of 1 or more, to be active
        // and loaded.
        for (int i = 0; i < 600 && (SceneManager.ActiveScene.BuildIndex < 1 || SceneManager.IsLoading); i++) Frames(1);
        // Being stuck in the boot scene throws, so Within reports it as a crash rather than
        // waiting for its time limit.
        if (SceneManager.ActiveScene.BuildIndex < 1) throw new TimeoutException("no level after 600 frames: the game stays in the boot scene");
        Frames(300);
    }

    /// <summary>The level number of a level file ("scenes/Level 05.json" is 5); 1 for other files.</summary>
    private static int LevelNumberOf(string file) =>
        file.StartsWith("scenes/Level ", StringComparison.Ordinal) && int.TryParse(file.AsSpan(13, 2), out int n) ? n : 1;

    /// <summary>
    /// Runs the cases for a group of content files, taking the files in turn. The load callback
    /// reads one damaged file and may add errors that are returned to it instead of logged. Every
    /// bootEvery-th case also plays the game; 0 turns that off.
    /// </summary>
    private void FuzzContent(Tally tally, string[] files, int cases, int seed, int bootEvery, Action<string, List<string>> load)
    {
        AllowAnyErrors(); // hostile files give errors of every kind; the tally judges them
        // The damage goes into a copy, so the shipped content stays whole for other tests.
        var content = CopyContent();
        var originals = files.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(content, f)));
        for (int i = 0; i < cases; i++)
        {
            var file = files[i % files.Length];
            var gen = new HostileJson(seed + i);
            var bytes = gen.Mutate(originals[file], indented: true);
            // All files are restored first, so exactly one is damaged in each case and a failure
            // can be traced to it.
            foreach (var (f, text) in originals) File.WriteAllText(Path.Combine(content, f), text);
            File.WriteAllBytes(Path.Combine(content, file), bytes);
            bool bad = NotJson(bytes);
            tally.Cases++;
            if (bad) tally.Damaged++;

            // Each case starts in a new world with its roots set again, so nothing loaded by the
            // previous case is carried over.
            EngineWorld.StartOnThisThread();
            GameRun.Start(EngineWorld.Current);
            DataFolder.Path = DataDir;
            Content.Root = content;
            GameAssets.Register();
            Lines.Clear();
            var errors = new List<string>();
            bool boot = bootEvery > 0 && i % bootEvery == 0;
            // The load and the optional game share one time limit, and a crash while loading skips
            // the game.
            if (!Within(() =>
                {
                    load(file, errors);
                    if (boot) Boot(content, LevelNumberOf(file));
                }, out var crash))
            {
                tally.Fail(ref tally.Hangs, i, $"{file}: {gen.Steps}", "hung");
                // The worker may still run: nothing more can be trusted in this process.
                break;
            }
            if (boot) tally.Boots++;
            if (crash != null)
            {
                tally.Fail(ref tally.Crashes, i, $"{file}: {gen.Steps}", crash.GetType().Name + ": " + crash.Message.Split('\n')[0]);
                continue;
            }
            // Errors given back by the loader and errors in the log count alike, as long as one
            // begins with the path of the damaged file.
            errors.AddRange(Errors);
            if (bad && !errors.Any(e => e.StartsWith(file, StringComparison.Ordinal)))
                tally.Fail(ref tally.MissingLogLines, i, $"{file}: {gen.Steps}", "not JSON, but no error names the file");
        }
        Report(tally);
    }

    [Fact]
    public void HostileSettingsAssets()
    {
        var tally = new Tally("settings");
        var files = new[] { GameplaySettingsSO.ResourceName, LevelsSO.ResourceName, SavesDebugSO.ResourceName, ServicesSettingsSO.ResourceName }
            .Select(GameAssets.SettingsPath).ToArray();
        FuzzContent(tally, files, Cases(160), 20_000, 20, (file, _) =>
        {
            // The cache is emptied so that the files are read again. All four assets are then
            // loaded whichever one was damaged, so the sound ones must load beside it.
            Assets.ClearCache();
            Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName);
            Assets.Load<LevelsSO>(LevelsSO.ResourceName);
            Assets.Load<SavesDebugSO>(SavesDebugSO.ResourceName);
            ServicesAssets.LoadOrDefault();
        });
    }

    [Fact]
    public void HostileLevelFiles()
    {
        var tally = new Tally("levels");
        var files = Enumerable.Range(1, 9).Select(n => $"scenes/Level {n:00}.json").Append("build.json").ToArray();
        FuzzContent(tally, files, Cases(160), 40_000, 16, (file, errors) =>
        {
            // The build list has its own reader, so it is loaded through the boot code and not as
            // a level.
            if (file == "build.json")
            {
                SceneManager.SetBuildList(GameBoot.ReadBuildList());
                return;
            }
            var list = new List<ContentError>();
            LevelSceneData.Load(file, list);
            // The level loader returns its errors in a list, and they are passed on as text so
            // that the check for a named file can see them.
            errors.AddRange(list.Select(e => e.ToString()));
        });
    }
}

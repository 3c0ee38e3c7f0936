using System.Reflection;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace CaravanClash.Debug;

using Input = Engine.Input;

/// <summary>
/// Live reload of the designer data. Twice a second of wall time it compares the modification time of every JSON
/// file of the content folder with what it saw last (a fast headless run would otherwise check the disk dozens of
/// times per real second); F5 reloads every file by hand (and finds new
/// ones). A changed file is read and checked like at start-up, and any problem refuses the whole file: a log line
/// and an on-screen note name the file and the field, and the game goes on with the old values.
/// <list type="bullet">
/// <item>settings assets: their numbers, vectors and colours change at once in the running level (every holder shares
/// the one asset); switches, names, lists and nested records change when the next level starts loading;</item>
/// <item>bot presets and level scenes apply from the next level.</item>
/// </list>
/// A poll without a change allocates nothing.
/// </summary>
public sealed class LiveReload
{
    public const float PollInterval = 0.5f;

    private struct Watched
    {
        public string Path;
        public string Relative;
        public DateTime Time;
        public long Length;
    }

    private Watched[] _files = Array.Empty<Watched>();
    private readonly Func<double> _clock;
    private double _nextPoll;
    private readonly List<Action> _nextLevel = new();
    /// <summary>Level scene files changed and taken during the run, read and checked; the level builder prefers them.</summary>
    private static Dictionary<string, LevelSceneData> ReloadedScenes => GameRun.Current.State<Reloaded>().Scenes;
    private readonly Dictionary<string, string> _good = new(StringComparer.Ordinal);

    /// <summary>Raised with the file's content path after a change was taken.</summary>
    public event Action<string>? Applied;

    /// <summary>Raised with the problems of a refused change.</summary>
    public event Action<string, IReadOnlyList<ContentError>>? Refused;

    /// <param name="clock">Seconds the poll interval is counted in; wall time when null (tests pass the game's clock).</param>
    public LiveReload(Func<double>? clock = null)
    {
        _clock = clock ?? WallSeconds;
        ReloadedScenes.Clear();
        Scan();
    }

    /// <summary>Call once per frame before the game loop's frame.</summary>
    public void BeforeFrame()
    {
        if (Input.GetKeyDown(Key.F5)) ReloadAll();
        else
        {
            double now = _clock();
            if (now >= _nextPoll)
            {
                _nextPoll = now + PollInterval;
                Poll();
            }
        }
        if (_nextLevel.Count > 0 && Loader.IsLoading) ApplyNextLevelChanges();
    }

    private static double WallSeconds() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Reads every watched file again (F5), whether it changed or not, and watches new files.</summary>
    public void ReloadAll()
    {
        Scan();
        int applied = 0, refused = 0;
        for (int i = 0; i < _files.Length; i++)
        {
            if (Reload(_files[i].Relative)) applied++; else refused++;
        }
        var text = refused == 0 ? $"Designer data reloaded ({applied} files)" : $"Designer data reloaded: {refused} of {applied + refused} files refused (see the log)";
        Log.Info("LiveReload -> " + text);
        if (refused == 0) ToolNote.Show(text);
    }

    private void Scan()
    {
        var root = Content.Root;
        string[] paths;
        try { paths = Directory.Exists(root) ? Directory.GetFiles(root, "*.json", SearchOption.AllDirectories) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { paths = Array.Empty<string>(); }
        Array.Sort(paths, StringComparer.Ordinal);
        var files = new Watched[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            files[i].Path = paths[i];
            files[i].Relative = Path.GetRelativePath(root, paths[i]).Replace('\\', '/');
            Stamp(ref files[i]);
            if (!_good.ContainsKey(files[i].Relative)) _good[files[i].Relative] = ReadText(files[i].Relative) ?? "";
        }
        _files = files;
    }

    private static void Stamp(ref Watched w)
    {
        try
        {
            w.Time = File.GetLastWriteTimeUtc(w.Path);
            w.Length = new FileInfo(w.Path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            w.Time = default;
            w.Length = -1;
        }
    }

    private void Poll()
    {
        for (int i = 0; i < _files.Length; i++)
        {
            ref var w = ref _files[i];
            DateTime time;
            try { time = File.GetLastWriteTimeUtc(w.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (time == w.Time) continue;
            Stamp(ref w);
            Reload(w.Relative);
        }
    }

    /// <summary>The file's text through the content folder's bounded read (regular files only, so a FIFO cannot stall a poll).</summary>
    private static string? ReadText(string relative) => Content.ReadText(relative, out _);

    /// <summary>Checks and takes one changed file; false when it was refused.</summary>
    public bool Reload(string relative)
    {
        var now = ReadText(relative);
        if (now != null && _good.TryGetValue(relative, out var before) && before == now) return true;
        if (relative is "build.json" or "scenes/Boot.json")
        {
            if (now != null) _good[relative] = now;
            Log.Info($"LiveReload -> {relative} changed: it is read at the next start");
            ToolNote.Show($"{relative} changed: it takes effect at the next start");
            return true;
        }
        var errors = new List<ContentError>();
        bool taken;
        if (relative.StartsWith("settings/", StringComparison.Ordinal)) taken = ReloadSettings(relative, errors);
        else if (relative.StartsWith(BotPreset.Folder, StringComparison.Ordinal)) taken = ReloadBotPreset(relative, errors);
        else if (relative.StartsWith("scenes/", StringComparison.Ordinal)) taken = ReloadScene(relative, errors);
        else return true;
        if (!taken)
        {
            if (errors.Count == 0) errors.Add(new ContentError(relative, "", "the file could not be read"));
            foreach (var e in errors) Log.Error($"LiveReload -> change refused, the old values stay: {e}");
            ToolNote.Show("Reload refused: " + errors[0] + (errors.Count > 1 ? $" (and {errors.Count - 1} more)" : ""));
            Refused?.Invoke(relative, errors);
            return false;
        }
        if (now != null) _good[relative] = now;
        Log.Info($"LiveReload -> {relative} reloaded");
        ToolNote.Show("Reloaded " + relative);
        Applied?.Invoke(relative);
        return true;
    }

    private bool ReloadSettings(string relative, List<ContentError> errors)
    {
        var name = Path.GetFileNameWithoutExtension(relative);
        return name switch
        {
            GameplaySettingsSO.ResourceName => ReloadAsset(relative, name, GameJsonContext.Default.GameplaySettingsSO, (s, f, e) => s.Validate(f, e), errors),
            LevelsSO.ResourceName => ReloadAsset(relative, name, GameJsonContext.Default.LevelsSO, (s, f, e) => s.Validate(f, e), errors),
            SavesDebugSO.ResourceName => ReloadAsset<SavesDebugSO>(relative, name, GameJsonContext.Default.SavesDebugSO, null, errors),
            ServicesSettingsSO.ResourceName => ReloadAsset(relative, name, ServicesJsonContext.Default.ServicesSettingsSO, (s, f, e) => s.Validate(f, e), errors),
            _ => true,
        };
    }

    private bool ReloadAsset<T>(string relative, string name, JsonTypeInfo<T> typeInfo, Action<T, string, List<ContentError>>? validate, List<ContentError> errors) where T : class
    {
        var fresh = Content.LoadJsonLenient(relative, typeInfo, errors);
        if (fresh != null) validate?.Invoke(fresh, relative, errors);
        if (fresh == null || errors.Count > 0) return false;
        var current = Assets.Load<T>(name);
        if (current == null || ReferenceEquals(current, fresh))
        {
            Assets.Store(name, fresh);
            return true;
        }
        var later = new List<FieldInfo>();
        foreach (var field in DesignerFields(typeof(T)))
        {
            if (AppliesAtOnce(field.FieldType)) field.SetValue(current, field.GetValue(fresh));
            else later.Add(field);
        }
        if (later.Count > 0)
            _nextLevel.Add(() =>
            {
                foreach (var field in later) field.SetValue(current, field.GetValue(fresh));
            });
        return true;
    }

    /// <summary>Numbers, vectors and colours; not switches (bools, enums), names or anything held by reference.</summary>
    private static bool AppliesAtOnce(Type type)
        => type.IsValueType && type != typeof(bool) && !type.IsEnum;

    private static IEnumerable<FieldInfo> DesignerFields(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (field.GetCustomAttribute<JsonPropertyNameAttribute>() != null || field.GetCustomAttribute<JsonIncludeAttribute>() != null)
                yield return field;
    }

    private static bool ReloadBotPreset(string relative, List<ContentError> errors)
    {
        var name = relative[BotPreset.Folder.Length..^".json".Length];
        var preset = BotPreset.Read(name, errors);
        if (preset == null || errors.Count > 0) return false;
        // The level's bots keep the preset they were made with; the next level's bots get this one.
        Assets.Store(name, preset);
        return true;
    }

    private static bool ReloadScene(string relative, List<ContentError> errors)
    {
        var data = LevelSceneData.Load(relative, errors);
        if (data == null || errors.Count > 0) return false;
        ReloadedScenes[relative] = data;
        return true;
    }

    private void ApplyNextLevelChanges()
    {
        foreach (var apply in _nextLevel) apply();
        _nextLevel.Clear();
        Log.Info("LiveReload -> the waiting settings changes apply from this level");
    }

    /// <summary>The level scene file's data as last changed and taken during the run; null when it was not changed.</summary>
    public static LevelSceneData? ReloadedScene(string relative) => ReloadedScenes.TryGetValue(relative, out var data) ? data : null;

    private sealed class Reloaded
    {
        internal readonly Dictionary<string, LevelSceneData> Scenes = new(StringComparer.Ordinal);
    }
}

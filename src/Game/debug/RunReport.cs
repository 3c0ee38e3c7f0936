using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash.Debug;

/// <summary>The JSON summary the program writes at exit with --report.</summary>
public sealed class RunReport
{
    [JsonPropertyName("seed")] public int Seed { get; set; }
    [JsonPropertyName("frames")] public long Frames { get; set; }
    [JsonPropertyName("simulatedSeconds")] public double SimulatedSeconds { get; set; }
    [JsonPropertyName("wallSeconds")] public double WallSeconds { get; set; }
    [JsonPropertyName("scene")] public string Scene { get; set; } = "";
    [JsonPropertyName("warnings")] public int Warnings { get; set; }
    [JsonPropertyName("errors")] public int Errors { get; set; }
    [JsonPropertyName("allocatedBytesPerFrame")] public long AllocatedBytesPerFrame { get; set; }
    /// <summary>Wall time per battle frame; absent when no battle ran.</summary>
    [JsonPropertyName("frameMs")] public FrameMsReport? FrameMs { get; set; }
    /// <summary>Allocations of the battle frames after each level's first second.</summary>
    [JsonPropertyName("allocations")] public BattleAllocationsReport? Allocations { get; set; }
    [JsonPropertyName("mainPlayer")] public MainPlayerReport? MainPlayer { get; set; }
    /// <summary>The level controller's state at exit: "lobby", "playing", "finished", or "none" without a level.</summary>
    [JsonPropertyName("levelState")] public string LevelState { get; set; } = "none";
    [JsonPropertyName("window")] public WindowReport Window { get; set; } = new();
    [JsonPropertyName("levels")] public List<LevelRunReport> Levels { get; set; } = new();
    /// <summary>"device", "silent (no device)" or "headless".</summary>
    [JsonPropertyName("audio")] public string Audio { get; set; } = "";
    /// <summary>Times each sound of the table was played (headless runs count too).</summary>
    [JsonPropertyName("sounds")] public SortedDictionary<string, int> Sounds { get; set; } = new();
    /// <summary>With --replay: the recorded and the replayed state hash.</summary>
    [JsonPropertyName("replay"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public ReplayCheck? Replay { get; set; }

    /// <summary>Fills the engine-side figures of the run so far.</summary>
    public static RunReport Collect(int seed, double wallSeconds, FrameAllocationMeter meter, BattleFrameMeter? battle = null)
    {
        return new RunReport
        {
            Seed = seed,
            Frames = Time.FrameCount,
            SimulatedSeconds = Math.Round(Time.GameTime, 3),
            WallSeconds = Math.Round(wallSeconds, 3),
            Scene = SceneManager.ActiveScene.Name,
            Warnings = Log.WarningCount,
            Errors = Log.ErrorCount,
            AllocatedBytesPerFrame = meter.Median(),
            FrameMs = battle?.FrameMs(),
            Allocations = battle?.Allocations(),
            MainPlayer = MainPlayerReport.Find(),
            LevelState = LevelStateName(InstancesHub.Instance.CurrentLevelController),
            Window = WindowReport.Now(),
            Levels = new List<LevelRunReport>(LevelRunLog.Entries),
            Audio = Device.Audio.Mode,
            Sounds = Device.Audio.PlayedCounts(),
        };
    }

    public static string LevelStateName(LevelController? level) => level?.CurrentState switch
    {
        LevelController.State.Looby => "lobby",
        LevelController.State.MainGameplay => "playing",
        LevelController.State.LevelFinished => "finished",
        _ => "none",
    };

    public string ToJson() => JsonSerializer.Serialize(this, ReportJsonContext.Default.RunReport);

    /// <summary>
    /// Writes the report: a regular file (or a new one) is replaced whole through a temporary file; anything else
    /// that is not a device, such as a FIFO, is written in place, never renamed over. Devices are refused.
    /// </summary>
    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var kind = FileKinds.Of(full);
        if (kind is FileKind.Missing or FileKind.Regular)
        {
            DataFolder.WriteAllTextAtomic(full, ToJson());
            return;
        }
        if (kind is not FileKind.Fifo) throw new IOException($"the report '{full}' is not written: the path is a {kind}, not a file");
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        var bytes = new System.Text.UTF8Encoding(false).GetBytes(ToJson());
        stream.Write(bytes, 0, bytes.Length);
    }
}

/// <summary>The main player's state at the end of the run.</summary>
public sealed class MainPlayerReport
{
    [JsonPropertyName("power")] public int Power { get; set; }
    [JsonPropertyName("carts")] public int Carts { get; set; }
    [JsonPropertyName("distanceTravelled")] public double DistanceTravelled { get; set; }

    public static MainPlayerReport? Find()
    {
        var heads = new List<PlayerHeader>();
        SceneManager.ActiveScene.FindComponents(heads);
        foreach (var h in heads)
        {
            if (!h.IsMainPlayerHeader) continue;
            return new MainPlayerReport { Power = h.Power, Carts = h.GetSegmentsCount, DistanceTravelled = Math.Round(h.DistanceTravelled, 2) };
        }
        return null;
    }
}

/// <summary>The window at exit (the fixed view when headless) and the saved quality choice.</summary>
public sealed class WindowReport
{
    [JsonPropertyName("width")] public int Width { get; set; }
    [JsonPropertyName("height")] public int Height { get; set; }
    /// <summary>"low", "medium" or "high", as the options window names the saved choice.</summary>
    [JsonPropertyName("quality")] public string Quality { get; set; } = "";

    public static string QualityName(int index) => index switch { 0 => "low", 1 => "medium", _ => "high" };

    public static WindowReport Now() => new()
    {
        Width = Screen.Width,
        Height = Screen.Height,
        Quality = QualityName(Loader.GetSavesData().ResolutionIndex),
    };
}

/// <summary>Bytes allocated on the main thread per frame, over the last 60 frames.</summary>
public sealed class FrameAllocationMeter
{
    private readonly long[] _samples = new long[60];
    private readonly long[] _sorted = new long[60];
    private int _count;
    private int _next;
    private long _start;

    public void BeginFrame() => _start = GC.GetAllocatedBytesForCurrentThread();

    public void EndFrame()
    {
        _samples[_next] = GC.GetAllocatedBytesForCurrentThread() - _start;
        _next = (_next + 1) % _samples.Length;
        if (_count < _samples.Length) _count++;
    }

    public long Median()
    {
        if (_count == 0) return 0;
        Array.Copy(_samples, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        return _sorted[_count / 2];
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(RunReport))]
internal partial class ReportJsonContext : JsonSerializerContext
{
}

using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash.Debug;

/// <summary>
/// One headless level of a balancing batch, as a worker process writes it: the level's report (main player first,
/// then the bots) and every player's power sampled once per second of play.
/// </summary>
public sealed class BalanceRun
{
    [JsonPropertyName("seed")] public int Seed { get; set; }
    [JsonPropertyName("level")] public LevelRunReport? Level { get; set; }
    /// <summary>Power per second of play: index 0 is the main player, then the bots in spawn order.</summary>
    [JsonPropertyName("power")] public List<List<int>> Power { get; set; } = new();
    /// <summary>Errors logged by the run (content problems show up here).</summary>
    [JsonPropertyName("errors")] public int Errors { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this, BalanceJsonContext.Default.BalanceRun);

    /// <summary>A worker's record, or null with a reason when the file is missing or not a record.</summary>
    public static BalanceRun? Read(string path, out string error)
    {
        error = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"{path}: no run record"; return null; }
            if (info.Length > 16 << 20) { error = $"{path}: run record too large"; return null; }
            var run = JsonSerializer.Deserialize(File.ReadAllText(path), BalanceJsonContext.Default.BalanceRun);
            if (run?.Level == null) { error = $"{path}: no level in the run record"; return null; }
            return run;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
    }
}

/// <summary>
/// Samples every player's power once per second of play of the running level, for the balancing report. The lists
/// grow by one number a second, so a frame without a sample allocates nothing.
/// </summary>
public sealed class BalancePowerSampler
{
    public const float Interval = 1f;

    private LevelController? _level;
    private float _played;
    private float _nextSample;

    public List<List<int>> Power { get; } = new();

    /// <summary>Call after every frame.</summary>
    public void AfterFrame()
    {
        var level = InstancesHub.Instance.CurrentLevelController;
        if (level == null || level.CurrentState != LevelController.State.MainGameplay) return;
        if (level != _level)
        {
            _level = level;
            _played = 0f;
            _nextSample = 0f;
            Power.Clear();
        }
        if (_played >= _nextSample)
        {
            _nextSample += Interval;
            Sample(0, level._mainPlayerHeader);
            var bots = level.StartBotPlayerHeaders;
            for (int i = 0; i < bots.Count; i++) Sample(i + 1, bots[i]);
        }
        _played += Time.FrameDeltaTime;
    }

    private void Sample(int index, PlayerHeader? player)
    {
        while (Power.Count <= index) Power.Add(new List<int>());
        Power[index].Add(player == null || player.IsDestroyed ? 0 : Math.Max(0, player.Power));
    }
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(BalanceRun))]
internal partial class BalanceJsonContext : JsonSerializerContext
{
}

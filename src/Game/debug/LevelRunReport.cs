using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash.Debug;

/// <summary>One finished level of the run, as the run report lists it.</summary>
public sealed class LevelRunReport
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("buildIndex")] public int BuildIndex { get; set; }
    [JsonPropertyName("randomList")] public bool RandomList { get; set; }
    /// <summary>"win" or "loss".</summary>
    [JsonPropertyName("result")] public string Result { get; set; } = "";
    [JsonPropertyName("byTimeout")] public bool ByTimeout { get; set; }
    /// <summary>Game seconds from the level's start to its end.</summary>
    [JsonPropertyName("durationSeconds")] public double DurationSeconds { get; set; }
    /// <summary>The colour scheme shown; −1 when no level manager was found.</summary>
    [JsonPropertyName("colorScheme")] public int ColorScheme { get; set; }
    /// <summary>The main player first, then every bot that started, in spawn order.</summary>
    [JsonPropertyName("players")] public List<LevelPlayerReport> Players { get; set; } = new();
    /// <summary>Eggs eaten in the level by every player, thrown eggs included.</summary>
    [JsonPropertyName("eggsEaten")] public int EggsEaten { get; set; }
    /// <summary>Carts every player's eggs added to its chain (start chains not counted).</summary>
    [JsonPropertyName("cartsAdded")] public int CartsAdded { get; set; }
    /// <summary>
    /// A hash of every player's position, power and carts (unit levels) at the level's end, and of the save record:
    /// equal runs give equal hashes. 16 hex digits.
    /// </summary>
    [JsonPropertyName("stateHash")] public string StateHash { get; set; } = "";
    [JsonPropertyName("arrowsFired")] public int ArrowsFired { get; set; }
    [JsonPropertyName("hits")] public int Hits { get; set; }
    [JsonPropertyName("cartsDestroyed")] public int CartsDestroyed { get; set; }
    [JsonPropertyName("merges")] public int Merges { get; set; }
    /// <summary>The highest unit level reached in the level (by upgrade or merge).</summary>
    [JsonPropertyName("maxUnitLevel")] public int MaxUnitLevel { get; set; }
    [JsonPropertyName("knockouts")] public int Knockouts { get; set; }
    /// <summary>The sizes of the pools at the level's end.</summary>
    [JsonPropertyName("pools")] public PoolSizesReport Pools { get; set; } = new();

    /// <summary>The level's figures at its end.</summary>
    public static LevelRunReport Capture(LevelController level, GameManager? gm)
    {
        var properties = gm?.LevelProperties;
        var scene = SceneManager.ActiveScene;
        var report = new LevelRunReport
        {
            Name = properties?.Name ?? scene.Name,
            BuildIndex = scene.BuildIndex,
            RandomList = properties?.Randomly_Selected ?? false,
            Result = properties?.Player_Win ?? false ? "win" : "loss",
            ByTimeout = level._failedByTimerOut,
            DurationSeconds = Math.Round(properties?.Game_Session_Duration ?? 0f, 3),
            ColorScheme = gm?.GetCurrentColorPresetIndex() ?? -1,
        };
        if (level._mainPlayerHeader != null) report.Players.Add(LevelPlayerReport.Of(level._mainPlayerHeader, level));
        foreach (var bot in level.StartBotPlayerHeaders) report.Players.Add(LevelPlayerReport.Of(bot, level));
        report.EggsEaten = level._eggsSpawnerController?.EggsEaten ?? 0;
        report.CartsAdded = level._mainPlayerHeader?.CartsAdded ?? 0;
        foreach (var bot in level.StartBotPlayerHeaders) report.CartsAdded += bot.CartsAdded;
        report.StateHash = StateHashOf(level, Loader.Instance?.SavesData);
        var stats = GameRun.Current.Stats;
        report.ArrowsFired = stats.ArrowsFired;
        report.Hits = stats.Hits;
        report.CartsDestroyed = stats.CartsDestroyed;
        report.Merges = stats.Merges;
        report.Knockouts = stats.Knockouts;
        // A unit at its start level counts as level 1 when nothing was upgraded.
        report.MaxUnitLevel = Math.Max(1, stats.HighestUnitLevel);
        report.Pools = PoolSizesReport.Now();
        return report;
    }

    /// <summary>FNV-1a (64 bit) over the players, main player first, then the bots that started, and the save record.</summary>
    public static string StateHashOf(LevelController level, PlayerSavesData? save)
    {
        ulong h = 14695981039346656037UL;
        if (level._mainPlayerHeader != null) h = HashPlayer(h, level._mainPlayerHeader);
        foreach (var bot in level.StartBotPlayerHeaders) h = HashPlayer(h, bot);
        if (save != null)
            foreach (char c in SaveSystem.Serialize(save)) h = Mix(h, c);
        return h.ToString("x16");
    }

    private static ulong HashPlayer(ulong h, PlayerHeader player)
    {
        var p = player.Transform.Position;
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.Y));
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.Z));
        h = Mix(h, (uint)player.Power);
        h = Mix(h, (uint)player.GetSegmentsCount);
        var segments = player.PlayerSegments;
        for (int i = 0; i < segments.Count; i++) h = Mix(h, (uint)segments[i].GetID());
        return h;
    }

    private static ulong Mix(ulong h, uint value)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (value >> (8 * i)) & 0xFF;
            h *= 1099511628211UL;
        }
        return h;
    }
}

/// <summary>How many items each pool holds (free and in use): a pool may grow within a level, not from level to level.</summary>
public sealed class PoolSizesReport
{
    [JsonPropertyName("segments")] public int Segments { get; set; }
    [JsonPropertyName("pickups")] public int Pickups { get; set; }
    [JsonPropertyName("projectiles")] public int Projectiles { get; set; }
    [JsonPropertyName("eggParticles")] public int EggParticles { get; set; }
    [JsonPropertyName("effects")] public int Effects { get; set; }
    [JsonPropertyName("popUpTexts")] public int PopUpTexts { get; set; }
    [JsonPropertyName("routines")] public int Routines { get; set; }
    [JsonPropertyName("tweens")] public int Tweens { get; set; }

    /// <summary>The hub's pools as they are now (a pool not made yet counts 0), and the engine's routine and tween pools.</summary>
    public static PoolSizesReport Now()
    {
        var report = InstancesHub.PoolSizes();
        report.Routines = Engine.Routines.MadeCount;
        report.Tweens = Tween.MadeCount;
        return report;
    }
}

/// <summary>One player of a finished level.</summary>
public sealed class LevelPlayerReport
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("isMain")] public bool IsMain { get; set; }
    /// <summary>The English name of the player's country; "" when it has none.</summary>
    [JsonPropertyName("country")] public string Country { get; set; } = "";
    [JsonPropertyName("color")] public int Color { get; set; }
    [JsonPropertyName("power")] public int Power { get; set; }
    [JsonPropertyName("peakPower")] public int PeakPower { get; set; }
    [JsonPropertyName("carts")] public int Carts { get; set; }
    [JsonPropertyName("destroyed")] public bool Destroyed { get; set; }
    [JsonPropertyName("leader")] public bool Leader { get; set; }
    /// <summary>How often a bot entered a battle (re-entries by hits included); 0 for the main player.</summary>
    [JsonPropertyName("battles")] public int Battles { get; set; }
    [JsonPropertyName("eggsEaten")] public int EggsEaten { get; set; }
    /// <summary>Arrows that hit the player's carts.</summary>
    [JsonPropertyName("hitsTaken")] public int HitsTaken { get; set; }
    /// <summary>The player whose arrow knocked this one out; "" when it was not knocked out or nobody is known.</summary>
    [JsonPropertyName("knockedOutBy")] public string KnockedOutBy { get; set; } = "";
    /// <summary>The bot preset's name; "" for the main player.</summary>
    [JsonPropertyName("preset")] public string Preset { get; set; } = "";
    [JsonPropertyName("arrowsFired")] public int ArrowsFired { get; set; }
    /// <summary>Arrows of this player that hit another player's carts.</summary>
    [JsonPropertyName("hitsDealt")] public int HitsDealt { get; set; }
    [JsonPropertyName("merges")] public int Merges { get; set; }
    /// <summary>The highest unit level among the player's carts at the level's end (0 without units).</summary>
    [JsonPropertyName("maxUnitLevel")] public int MaxUnitLevel { get; set; }

    private static int HighestUnitLevel(PlayerHeader player)
    {
        int level = 0;
        var segments = player.PlayerSegments;
        for (int i = 0; i < segments.Count; i++)
            if (segments[i].GetID() > level) level = segments[i].GetID();
        return level;
    }

    public static LevelPlayerReport Of(PlayerHeader player, LevelController level) => new()
    {
        Name = player._nickName,
        IsMain = player.IsMainPlayerHeader,
        Country = player._CountryFlagEntry?.EnglishName ?? "",
        Color = player._colorIndex,
        Power = player.Power,
        PeakPower = player.PeakPower,
        Carts = player.GetSegmentsCount,
        Destroyed = player.IsDestroyed,
        Leader = player == level._leaderPlayer,
        Battles = (player.Input as PlayerInput_Bot)?.BattleState.BattlesCount ?? 0,
        EggsEaten = player.EggsEaten,
        HitsTaken = player.HitsTaken,
        KnockedOutBy = player.KnockedOutBy,
        Preset = player.IsBotPlayerHeader ? player.Input?.Preset?.Name ?? "" : "",
        ArrowsFired = player.ArrowsFired,
        HitsDealt = player.HitsDealt,
        Merges = player.MergeController?.MergesCount ?? 0,
        MaxUnitLevel = HighestUnitLevel(player),
    };
}

/// <summary>The finished levels of the current game run, in order; the level controller records each one as it ends.</summary>
public static class LevelRunLog
{
    public static IReadOnlyList<LevelRunReport> Entries => GameRun.Current.Levels;

    public static int Count => GameRun.Current.Levels.Count;

    public static void Record(LevelController level, GameManager? gm) => GameRun.Current.Levels.Add(LevelRunReport.Capture(level, gm));
}

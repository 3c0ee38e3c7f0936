using System.Numerics;
using Engine;

namespace CaravanClash.Level;

/// <summary>The live counters of the level's egg spawner, as the level settings show them.</summary>
public interface IEggsSpawnerCounters
{
    int CurrentEggsCount { get; }
    int OccupiedPositionsCount { get; }
    int EmptyPositionsCount { get; }
    int EggsCountInQueue { get; }
}

/// <summary>
/// Per-level designer values, on the level scene's level object: the bots and where they start, the size limit of a
/// player's score, the bots' arrow speed and the egg spawning values. Apart from the bots' start positions, which it
/// draws at random, it is plain data.
/// </summary>
public sealed class LevelSettings : Component
{
    /// <summary>Name of the object made when a level has no usable bot start point.</summary>
    public const string DefaultSpawnPositionName = "BOT SPAWN POSITION";

    internal int _maxSegmentsCount;
    internal float _botProjectileSpeedScale = 1f;
    internal BotPreset?[] _botsCount = Array.Empty<BotPreset?>();
    internal List<Transform?> _botsSpawnPositions = new();
    internal bool _showBotsGizmos;
    internal BotGizmos[] _botGizmos = Array.Empty<BotGizmos>();
    internal Vector2 _spawnBounds;
    internal int _spawnPositionsCount;
    internal int _startEggsCount;
    internal int _maxEggsCount;
    internal Vector2 _minMaxSpawnInterval;
    internal float _doubleEggChance;
    internal bool _showEggsGizmos;
    /// <summary>The unit values every unit takes while this level is played (arrow speeds, bonuses, turning, legs).</summary>
    internal UnitLevelValues _unitValues = new();

    /// <summary>The level's egg spawner, once it exists; the live views read it.</summary>
    public IEggsSpawnerCounters? LiveEggCounters { get; set; }

    public int GetMaxSegmentsCount => _maxSegmentsCount;
    public float GetBotProjectileSpeedScale => _botProjectileSpeedScale;
    public BotPreset?[] GetBotsCount => _botsCount;
    public Vector2 GetSpawnBounds => _spawnBounds;
    public int GetSpawnPositionsCount => _spawnPositionsCount;
    public int GetStartEggsCount => _startEggsCount;
    public int GetMaxEggsCount => _maxEggsCount;
    public Vector2 GetMinMaxSpawnInterval => _minMaxSpawnInterval;
    public float GetDoubleEggChance => _doubleEggChance;
    public UnitLevelValues GetUnitValues => _unitValues;

    /// <summary>Eggs on the ground; −1 while there is no egg spawner.</summary>
    public int CurrentEggsCount => LiveEggCounters?.CurrentEggsCount ?? -1;
    /// <summary>Spawn points holding an egg; −1 while there is no egg spawner.</summary>
    public int OccupiedPositionsCount => LiveEggCounters?.OccupiedPositionsCount ?? -1;
    /// <summary>Free spawn points; −1 while there is no egg spawner.</summary>
    public int EmptyPositionsCount => LiveEggCounters?.EmptyPositionsCount ?? -1;
    /// <summary>Timed spawns still owed; −1 while there is no egg spawner.</summary>
    public int EggsCountInQueue => LiveEggCounters?.EggsCountInQueue ?? -1;
    /// <summary>The live views are shown only while the level runs.</summary>
    public bool ShowCondition => LiveEggCounters != null;
    /// <summary>The live views are read-only.</summary>
    public bool DisableCondition => true;

    /// <summary>
    /// One start position per entry of <see cref="GetBotsCount"/> (empty entries included, index for index), drawn
    /// anew on every call: distinct points in list order while there are enough, otherwise copies of the first point
    /// fill the list. Empty entries of the start point list are dropped with a warning before drawing.
    /// </summary>
    public Vector3[] GetBotsSpawnPositions()
    {
        int n = _botsCount.Length;
        if (n == 0) return Array.Empty<Vector3>();
        var result = new Vector3[n];
        DropEmptySpawnPositions();
        if (_botsSpawnPositions.Count < n)
        {
            if (_botsSpawnPositions.Count == 0)
            {
                var fallback = new SceneObject(DefaultSpawnPositionName);
                _botsSpawnPositions.Insert(0, fallback.Transform);
            }
            var first = _botsSpawnPositions[0];
            while (_botsSpawnPositions.Count < n) _botsSpawnPositions.Add(first);
        }
        var chosen = _botsSpawnPositions.GetRandomItemsWithoutRepeats(n);
        for (int i = 0; i < n; i++) result[i] = chosen[i]?.Position ?? Vector3.Zero;
        return result;
    }

    private void DropEmptySpawnPositions()
    {
        for (int i = _botsSpawnPositions.Count - 1; i >= 0; i--)
        {
            var t = _botsSpawnPositions[i];
            if (t != null && !t.SceneObject.IsDestroyed) continue;
            Log.Warning($"LevelSettings -> bot spawn position {i} is empty, dropped!");
            _botsSpawnPositions.RemoveAt(i);
        }
    }

    /// <summary>A mesh drawn at each bot start point while authoring.</summary>
    public struct BotGizmos
    {
        public Mesh? _mesh;
        public float _scale;
        public Vector3 _offset;
        public Vector3 _rotation;
    }
}

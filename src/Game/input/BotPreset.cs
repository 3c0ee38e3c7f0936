/*
 * Holds the numbers that shape a bot's behaviour and turns a JSON file into a checked instance.
 * Load registers ReadLogged as the loader and asks Assets for the preset; ReadLogged calls Read,
 * which deserializes, sets the name and runs Validate, and then logs the collected errors.
 * Validate changes the instance in place, so it has to finish before the preset is handed out. A
 * preset with bad values is still returned, and null means only that the file could not be read. A
 * preset made with new skips these checks and runs on the field defaults.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash.Input;

/// <summary>
/// A bot's tuning asset, stored as "content/bots/&lt;name&gt;.json". Plain data: the ranges are drawn by their users.
/// Level scenes name the presets of their bots by file name (<see cref="Load"/>).
/// </summary>
public sealed class BotPreset
{
    /// <summary>Folder of the preset files, relative to the content root.</summary>
    public const string Folder = "bots/";

    /// <summary>
    /// The initializers here are also the values of properties the file leaves out. JsonInclude is
    /// needed because the serializer otherwise ignores fields that are not public, and the explicit
    /// names keep the files independent of the field names.
    /// </summary>
    [JsonInclude, JsonPropertyName("eggValueScale")] internal float _eggValueScale = 1f;
    /// <summary>
    /// In the ranges X is the lower and Y the upper end; (1, 1) leaves no spread.
    /// </summary>
    [JsonInclude, JsonPropertyName("randomMoveSpeedScale")] internal Vector2 _randomMoveSpeedScale = new(1f, 1f);
    [JsonInclude, JsonPropertyName("randomRotateSpeedScale")] internal Vector2 _randomRotateSpeedScale = new(1f, 1f);
    [JsonInclude, JsonPropertyName("randomActionsInterval")] internal Vector2 _randomActionsInterval = new(1.5f, 3f);
    /// <summary>
    /// Empty by default, so a file that omits this list gets the error about needing a positive
    /// weight.
    /// </summary>
    [JsonInclude, JsonPropertyName("patrolActionSettings")] internal PatrolActionSetting[] _patrolActionSettings = Array.Empty<PatrolActionSetting>();
    [JsonInclude, JsonPropertyName("lowTurnMinMax")] internal Vector2 _lowTurnMinMax = new(15f, 45f);
    [JsonInclude, JsonPropertyName("lowTurnGizmosColor")] internal Color _lowTurnGizmosColor = new(0f, 1f, 0f);
    [JsonInclude, JsonPropertyName("highTurnAngle")] internal float _highTurnAngle = 90f;
    [JsonInclude, JsonPropertyName("highTurnGizmosColor")] internal Color _highTurnGizmosColor = new(1f, 0f, 0f);
    /// <summary>
    /// One radius serves three looks of the bot: the length of the wall ray, the sphere of the
    /// pickup scan and the reach of the enemy cone. Changing it affects all of them.
    /// </summary>
    [JsonInclude, JsonPropertyName("scanObjectsRadius")] internal float _scanObjectsRadius = 8f;
    /// <summary>
    /// Measured from the forward direction to either side, so 45 gives a cone 90 degrees wide.
    /// </summary>
    [JsonInclude, JsonPropertyName("scanObjectsAngle")] internal float _scanObjectsAngle = 45f;
    [JsonInclude, JsonPropertyName("battleStateRadius")] internal float _battleStateRadius = 14f;
    [JsonInclude, JsonPropertyName("maxBattleDistance")] internal float _maxBattleDistance = 5f;
    [JsonInclude, JsonPropertyName("returnToEnemyDistance")] internal float _returnToEnemyDistance = 9f;

    /// <summary>The preset's file name without folder and extension (not part of the file).</summary>
    [JsonIgnore] public string Name { get; internal set; } = "";

    public float GetEggValueScale => _eggValueScale;
    public Vector2 GetRandomMoveSpeedScale => _randomMoveSpeedScale;
    public Vector2 GetRandomRotateSpeedScale => _randomRotateSpeedScale;
    public Vector2 GetRandomActionsInterval => _randomActionsInterval;
    /// <summary>
    /// Hands out the array itself, not a copy. Presets from Load are shared, so a caller that
    /// writes to it changes every bot using that preset.
    /// </summary>
    public PatrolActionSetting[] GetPatrolActionSettings => _patrolActionSettings;
    public Vector2 GetLowTurnMinMax => _lowTurnMinMax;
    public Color GetLowTurnGizmosColor => _lowTurnGizmosColor;
    public float GetHighTurnAngle => _highTurnAngle;
    public Color GetHighTurnGizmosColor => _highTurnGizmosColor;
    public float GetScanObjectsRadius => _scanObjectsRadius;
    public float GetScanObjectsAngle => _scanObjectsAngle;
    public float GetBattleStateRadius => _battleStateRadius;
    public float GetMaxBattleDistance => _maxBattleDistance;
    public float GetReturnToEnemyDistance => _returnToEnemyDistance;

    /// <summary>One random patrol action with its relative chance.</summary>
    public sealed class PatrolActionSetting
    {
        /// <summary>
        /// Files may give these by name, through the string enum converter of BotJsonContext, so
        /// renaming a member breaks presets that use it.
        /// </summary>
        public enum PatrolAction
        {
            Nothing = 0,
            LowTurn = 1,
            HighTurn = 2,
        }

        [JsonInclude, JsonPropertyName("weight")] internal float _weight = 1f;
        [JsonInclude, JsonPropertyName("action")] internal PatrolAction _action = PatrolAction.Nothing;
        [JsonInclude, JsonPropertyName("immuneAfter")] internal int _immuneAfter;

        public float Weight => _weight;
        public PatrolAction Action => _action;
        public int ImmuneAfter => _immuneAfter;
    }

    /// <summary>The content path of the preset called <paramref name="name"/>.</summary>
    public static string PathOf(string name) => Folder + name + ".json";

    /// <summary>
    /// The preset called <paramref name="name"/>, read once per run and shared. Problems in the file are logged as
    /// errors naming the file and field; a missing file logs an error and gives null.
    /// </summary>
    public static BotPreset? Load(string name)
    {
        // The loader has to be known before Assets.Load is asked for a BotPreset, so it is
        // registered on each call rather than in a separate setup step.
        Assets.RegisterLoader(ReadLogged);
        return Assets.Load<BotPreset>(name);
    }

    /// <summary>
    /// Logs only after Read has returned, so Read itself stays free of logging and other callers
    /// can inspect the error list.
    /// </summary>
    private static BotPreset? ReadLogged(string name)
    {
        var errors = new List<ContentError>();
        var preset = Read(name, errors);
        foreach (var e in errors) Log.Error(e.ToString());
        return preset;
    }

    /// <summary>Reads and checks a preset file, adding every problem to <paramref name="errors"/>; null when unreadable.</summary>
    public static BotPreset? Read(string name, List<ContentError> errors)
    {
        var file = PathOf(name);
        var preset = Content.LoadJsonLenient(file, BotJsonContext.Default.BotPreset, errors);
        if (preset == null) return null;
        // Name is excluded from the JSON, so it is filled in from the argument.
        preset.Name = name;
        preset.Validate(file, errors);
        return preset;
    }

    /// <summary>Checks the values the bot behaviours rely on; a bad value is reported and replaced by a safe one.</summary>
    internal void Validate(string file, List<ContentError> errors)
    {
        _randomMoveSpeedScale = CheckRange(file, "$.randomMoveSpeedScale", _randomMoveSpeedScale, 0.05f, errors);
        _randomRotateSpeedScale = CheckRange(file, "$.randomRotateSpeedScale", _randomRotateSpeedScale, 0.05f, errors);
        _randomActionsInterval = CheckRange(file, "$.randomActionsInterval", _randomActionsInterval, 0.1f, errors);
        _lowTurnMinMax = CheckRange(file, "$.lowTurnMinMax", _lowTurnMinMax, 0f, errors);
        if (_eggValueScale < 0f)
        {
            // The message is built before the field is overwritten, so it shows the value from the
            // file.
            errors.Add(new ContentError(file, "$.eggValueScale", $"must not be negative, was {_eggValueScale} (1 used)"));
            _eggValueScale = 1f;
        }
        // Both ends are allowed here, while the scan angle below must be above 0.
        if (_highTurnAngle < 0f || _highTurnAngle > 180f)
        {
            errors.Add(new ContentError(file, "$.highTurnAngle", $"must lie in 0..180 degrees, was {_highTurnAngle} (90 used)"));
            _highTurnAngle = 90f;
        }
        // The angle between two directions is at most 180 degrees, so 180 already means looking
        // all around.
        if (_scanObjectsAngle <= 0f || _scanObjectsAngle > 180f)
        {
            errors.Add(new ContentError(file, "$.scanObjectsAngle", $"must lie in (0, 180] degrees, was {_scanObjectsAngle} (45 used)"));
            _scanObjectsAngle = 45f;
        }
        _scanObjectsRadius = CheckPositive(file, "$.scanObjectsRadius", _scanObjectsRadius, 8f, errors);
        _battleStateRadius = CheckPositive(file, "$.battleStateRadius", _battleStateRadius, 14f, errors);
        _maxBattleDistance = CheckPositive(file, "$.maxBattleDistance", _maxBattleDistance, 5f, errors);
        _returnToEnemyDistance = CheckPositive(file, "$.returnToEnemyDistance", _returnToEnemyDistance, 9f, errors);
        // Compared after both distances were made positive: with -1 for maxBattleDistance and 3
        // here, the check sees 5 and 3 and reports it. Both numbers are kept.
        if (_returnToEnemyDistance < _maxBattleDistance)
            errors.Add(new ContentError(file, "$.returnToEnemyDistance", $"must not be below maxBattleDistance ({_maxBattleDistance}), was {_returnToEnemyDistance}"));
        CheckPatrolActions(file, errors);
    }

    private void CheckPatrolActions(string file, List<ContentError> errors)
    {
        // An explicit null in the JSON can still end up in this non-nullable field, and the loop
        // needs an array.
        _patrolActionSettings ??= Array.Empty<PatrolActionSetting>();
        float total = 0f;
        for (int i = 0; i < _patrolActionSettings.Length; i++)
        {
            var a = _patrolActionSettings[i];
            if (a == null)
            {
                errors.Add(new ContentError(file, $"$.patrolActionSettings[{i}]", "is null (a zero-weight action used)"));
                // A replacement object keeps the other entries at their indices and spares readers
                // a null check; weight 0 adds nothing to the total.
                _patrolActionSettings[i] = new PatrolActionSetting { _weight = 0f };
                continue;
            }
            if (a._weight < 0f)
            {
                errors.Add(new ContentError(file, $"$.patrolActionSettings[{i}].weight", $"must not be negative, was {a._weight} (0 used)"));
                a._weight = 0f;
            }
            if (a._immuneAfter < 0)
            {
                errors.Add(new ContentError(file, $"$.patrolActionSettings[{i}].immuneAfter", $"must not be negative, was {a._immuneAfter} (0 used)"));
                a._immuneAfter = 0;
            }
            // Added after the correction, so weights 2 and -1 total 2, not 1.
            total += a._weight;
        }
        // Also catches an empty list, whose total stays 0.
        if (total <= 0f)
            errors.Add(new ContentError(file, "$.patrolActionSettings", "needs at least one action with a positive weight"));
    }

    private static Vector2 CheckRange(string file, string field, Vector2 range, float min, List<ContentError> errors)
    {
        // Equal ends pass, which gives a fixed value.
        if (range.X >= min && range.Y >= range.X) return range;
        // Sorts the two ends first, then lifts each to the minimum. With min 0.1, (3, 1.5) becomes
        // (1.5, 3); with min 0.05, (-1, 2) becomes (0.05, 2).
        var fixedRange = new Vector2(MathF.Max(min, MathF.Min(range.X, range.Y)), MathF.Max(min, MathF.Max(range.X, range.Y)));
        errors.Add(new ContentError(file, field, $"must be (min, max) with {min} <= min <= max, was ({range.X}, {range.Y}) (({fixedRange.X}, {fixedRange.Y}) used)"));
        return fixedRange;
    }

    private static float CheckPositive(string file, string field, float value, float fallback, List<ContentError> errors)
    {
        // Zero fails as well, and so does NaN, because a comparison with it is false.
        if (value > 0f) return value;
        errors.Add(new ContentError(file, field, $"must be greater than 0, was {value} ({fallback} used)"));
        return fallback;
    }
}

[JsonSourceGenerationOptions(
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UseStringEnumConverter = true,
    Converters = new[] { typeof(ColorJsonConverter), typeof(Vector2JsonConverter) })]
[JsonSerializable(typeof(BotPreset))]
internal partial class BotJsonContext : JsonSerializerContext
{
}

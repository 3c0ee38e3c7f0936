using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash.Units;

/// <summary>
/// The designer numbers and look of one unit level: an entry of "unitTemplates" in the gameplay settings, from which
/// that level's unit template is built. Defaults are those of a new unit.
/// </summary>
public sealed class UnitTemplateData
{
    [JsonInclude, JsonPropertyName("id")] internal int _id = 1;
    [JsonInclude, JsonPropertyName("scale")] internal float _scale = 1f;
    [JsonInclude, JsonPropertyName("levelColor")] internal Color _levelColor = Color.White;
    [JsonInclude, JsonPropertyName("health")] internal float _health = 10f;
    [JsonInclude, JsonPropertyName("damage")] internal float _damage = 4f;
    [JsonInclude, JsonPropertyName("attackRadius")] internal float _attackRadius = 6f;
    [JsonInclude, JsonPropertyName("attackDelay")] internal float _attackDelay = 1f;
    [JsonInclude, JsonPropertyName("deadColor")] internal Color _deadColor = new(0.42f, 0.4f, 0.4f);
    [JsonInclude, JsonPropertyName("levelOutlineWidth")] internal float _levelOutlineWidth;

    public int ID => _id;
    public float Scale => _scale;
    public Color LevelColor => _levelColor;
    public float Health => _health;
    public float Damage => _damage;
    public float AttackRadius => _attackRadius;
    public float AttackDelay => _attackDelay;
    public Color DeadColor => _deadColor;
    public float LevelOutlineWidth => _levelOutlineWidth;

    /// <summary>Checks one entry (the <paramref name="index"/>-th, whose ID must be index + 1); a bad value is named and replaced.</summary>
    internal void Validate(string file, string path, int index, List<ContentError> errors)
    {
        if (_id != index + 1)
        {
            errors.Add(new ContentError(file, path + ".id", $"must be {index + 1} (IDs run 1..n in order), was {_id} ({index + 1} used)"));
            _id = index + 1;
        }
        PlayerHeaderSettings.CheckPositive(file, path + ".scale", ref _scale, 1f, errors);
        PlayerHeaderSettings.CheckPositive(file, path + ".health", ref _health, 10f, errors);
        PlayerHeaderSettings.CheckNonNegative(file, path + ".damage", ref _damage, 4f, errors);
        PlayerHeaderSettings.CheckPositive(file, path + ".attackRadius", ref _attackRadius, 6f, errors);
        PlayerHeaderSettings.CheckPositive(file, path + ".attackDelay", ref _attackDelay, 1f, errors);
        PlayerHeaderSettings.CheckNonNegative(file, path + ".levelOutlineWidth", ref _levelOutlineWidth, 0f, errors);
    }

    /// <summary>
    /// Checks the list of unit levels of a settings file: at least one entry, none empty, each valid. An empty list
    /// gets one level of default numbers, so the cart's built-in unit has a template.
    /// </summary>
    internal static void ValidateList(string file, string path, List<UnitTemplateData> levels, List<ContentError> errors)
    {
        if (levels.Count == 0)
        {
            errors.Add(new ContentError(file, path, "must hold at least one unit level (one level of default numbers used)"));
            levels.Add(new UnitTemplateData());
        }
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i] == null)
            {
                errors.Add(new ContentError(file, $"{path}[{i}]", "is null (default numbers used)"));
                levels[i] = new UnitTemplateData { _id = i + 1 };
            }
            levels[i].Validate(file, $"{path}[{i}]", i, errors);
        }
    }
}

/// <summary>
/// The unit values a level scene gives every unit while it is played, whatever the unit's level: arrow speeds, their
/// growth with the owner's power, the attack radius growth, the turning rate and the legs' speed-up. Defaults are
/// those of a new unit.
/// </summary>
public sealed class UnitLevelValues
{
    [JsonPropertyName("projectileSpeed")] public float ProjectileSpeed { get; set; } = 5f;
    [JsonPropertyName("projectileSpeedBot")] public float ProjectileSpeedBot { get; set; } = 4.2f;
    [JsonPropertyName("projectileBonusSpeed")] public float ProjectileBonusSpeed { get; set; } = 0.035f;
    [JsonPropertyName("attackBonusRadius")] public float AttackBonusRadius { get; set; } = 0.02f;
    [JsonPropertyName("rotateToTargetSpeed")] public float RotateToTargetSpeed { get; set; } = 50f;
    [JsonPropertyName("legsAnimSpeedCoeff")] public float LegsAnimSpeedCoeff { get; set; } = 5f;

    /// <summary>Checks the values under <paramref name="path"/>; a bad one is named and replaced by its default.</summary>
    internal void Validate(string file, string path, List<ContentError> errors)
    {
        var defaults = new UnitLevelValues();
        ProjectileSpeed = Positive(file, path + ".projectileSpeed", ProjectileSpeed, defaults.ProjectileSpeed, errors);
        ProjectileSpeedBot = Positive(file, path + ".projectileSpeedBot", ProjectileSpeedBot, defaults.ProjectileSpeedBot, errors);
        ProjectileBonusSpeed = NonNegative(file, path + ".projectileBonusSpeed", ProjectileBonusSpeed, defaults.ProjectileBonusSpeed, errors);
        AttackBonusRadius = NonNegative(file, path + ".attackBonusRadius", AttackBonusRadius, defaults.AttackBonusRadius, errors);
        RotateToTargetSpeed = Positive(file, path + ".rotateToTargetSpeed", RotateToTargetSpeed, defaults.RotateToTargetSpeed, errors);
        LegsAnimSpeedCoeff = NonNegative(file, path + ".legsAnimSpeedCoeff", LegsAnimSpeedCoeff, defaults.LegsAnimSpeedCoeff, errors);
    }

    private static float Positive(string file, string field, float value, float fallback, List<ContentError> errors)
    {
        PlayerHeaderSettings.CheckPositive(file, field, ref value, fallback, errors);
        return value;
    }

    private static float NonNegative(string file, string field, float value, float fallback, List<ContentError> errors)
    {
        PlayerHeaderSettings.CheckNonNegative(file, field, ref value, fallback, errors);
        return value;
    }

    /// <summary>Writes the values into a unit (a template or a pooled unit).</summary>
    internal void ApplyTo(SegmentUnit unit)
    {
        unit._projectileSpeed = ProjectileSpeed;
        unit._projectileSpeedBot = ProjectileSpeedBot;
        unit._projectileBonusSpeed = ProjectileBonusSpeed;
        unit._attackBonusRadius = AttackBonusRadius;
        unit._rotateToTargetSpeed = RotateToTargetSpeed;
        unit._legsAnimSpeedCoeff = LegsAnimSpeedCoeff;
    }
}

using System.Numerics;
using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash.Player;

/// <summary>One key of a float curve as stored in the settings: time, value and the slopes on either side.</summary>
public sealed class CurveKeyData
{
    [JsonInclude, JsonPropertyName("time")] public float Time;
    [JsonInclude, JsonPropertyName("value")] public float Value;
    [JsonInclude, JsonPropertyName("inTangent")] public float InTangent;
    [JsonInclude, JsonPropertyName("outTangent")] public float OutTangent;

    public CurveKeyData() { }

    public CurveKeyData(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    /// <summary>A curve of the keys (sorted; keys at a repeated time are dropped with a warning).</summary>
    public static AnimationCurve ToCurve(List<CurveKeyData>? keys)
    {
        var curve = new AnimationCurve();
        if (keys == null) return curve;
        foreach (var k in keys)
        {
            if (k == null) continue;
            if (curve.AddKey(new Keyframe(k.Time, k.Value, k.InTangent, k.OutTangent)) < 0)
                Log.Warning($"CurveKeyData -> key at time {k.Time} skipped (time repeated or not finite)!");
        }
        return curve;
    }
}

/// <summary>
/// Designer values of the head template, stored in the gameplay settings under "playerHeader". The defaults are
/// those of a freshly made head; the template takes the loaded values when it is built.
/// </summary>
public sealed class PlayerHeaderSettings
{
    [JsonInclude, JsonPropertyName("sensCurve")] internal List<CurveKeyData> _sensCurve = new() { new(0f, 1f), new(1f, 1f) };
    [JsonInclude, JsonPropertyName("moveSpeed")] internal float _moveSpeed = 5f;
    [JsonInclude, JsonPropertyName("moveBonusSpeed")] internal float _moveBonusSpeed = 0.03f;
    [JsonInclude, JsonPropertyName("moveSpeedMax")] internal float _moveSpeedMax = 15f;
    [JsonInclude, JsonPropertyName("rotateSpeed")] internal float _rotateSpeed = 5f;
    [JsonInclude, JsonPropertyName("magnitBonus")] internal float _magnitBonus = 0.1f;
    [JsonInclude, JsonPropertyName("eggsDropCurve")] internal List<CurveKeyData> _eggsDropCurve = new() { new(0f, 0f), new(10f, 10f, 1f, 1f) };
    [JsonInclude, JsonPropertyName("distanceBetweenHistoryPoints")] internal float _distanceBetweenHistoryPoints = 0.05f;
    [JsonInclude, JsonPropertyName("placementPointsCount")] internal int _placementPointsCount = 100;
    [JsonInclude, JsonPropertyName("betweenPlacementPointsCount")] internal int _betweenPlacementPointsCount = 24;
    [JsonInclude, JsonPropertyName("offsetPointsCount")] internal int _offsetPointsCount;
    [JsonInclude, JsonPropertyName("wheelsSpeedRotationCoeff")] internal float _wheelsSpeedRotationCoeff = 36f;
    [JsonInclude, JsonPropertyName("deadColor")] internal Color _deadColor = new(0.35f, 0.33f, 0.32f, 1f);
    [JsonInclude, JsonPropertyName("indicatorOffset")] internal Vector3 _indicatorOffset = new(0f, 2.2f, 0f);

    /// <summary>
    /// Checks what the head relies on; each problem is reported with its field under <paramref name="path"/> and a
    /// usable value is put in its place.
    /// </summary>
    internal void Validate(string file, string path, int startSegmentsCount, bool withSnake, List<ContentError> errors)
    {
        _sensCurve ??= new List<CurveKeyData>();
        _eggsDropCurve ??= new List<CurveKeyData>();
        if (_sensCurve.Count == 0) errors.Add(new ContentError(file, path + ".sensCurve", "has no keys (the head will not move)"));
        CheckPositive(file, path + ".moveSpeed", ref _moveSpeed, 5f, errors);
        CheckPositive(file, path + ".moveSpeedMax", ref _moveSpeedMax, 15f, errors);
        CheckPositive(file, path + ".rotateSpeed", ref _rotateSpeed, 5f, errors);
        CheckPositive(file, path + ".distanceBetweenHistoryPoints", ref _distanceBetweenHistoryPoints, 0.05f, errors);
        CheckNonNegative(file, path + ".moveBonusSpeed", ref _moveBonusSpeed, 0.03f, errors);
        CheckNonNegative(file, path + ".wheelsSpeedRotationCoeff", ref _wheelsSpeedRotationCoeff, 36f, errors);
        if (_betweenPlacementPointsCount < 1)
        {
            errors.Add(new ContentError(file, path + ".betweenPlacementPointsCount", $"must be at least 1, was {_betweenPlacementPointsCount} (24 used)"));
            _betweenPlacementPointsCount = 24;
        }
        // Without the snake body the run puts the first cart in the head's place and forces the offset to 0, so any
        // offset in the file is legal then.
        int maxOffset = _betweenPlacementPointsCount;
        int offset = withSnake ? _offsetPointsCount : 0;
        if (withSnake && (_offsetPointsCount < 0 || _offsetPointsCount > maxOffset))
        {
            int used = Math.Clamp(_offsetPointsCount, 0, maxOffset);
            errors.Add(new ContentError(file, path + ".offsetPointsCount", $"must lie in 0..{maxOffset} so the first cart stays on the trail, was {_offsetPointsCount} ({used} used)"));
            _offsetPointsCount = offset = used;
        }
        // The last element of the start chain must find a trail point: the tail (with the snake body) sits
        // between × (count + 1) points back, the last cart (without it) between × (count − 1).
        int lastSlot = withSnake ? startSegmentsCount + 1 : Math.Max(0, startSegmentsCount - 1);
        int needed = _betweenPlacementPointsCount * lastSlot + 1 - offset;
        if (_placementPointsCount < needed)
        {
            errors.Add(new ContentError(file, path + ".placementPointsCount", $"must be at least {needed} for {startSegmentsCount} start carts, was {_placementPointsCount} ({needed} used)"));
            _placementPointsCount = needed;
        }
    }

    internal static void CheckPositive(string file, string field, ref float value, float fallback, List<ContentError> errors)
        => Check(float.IsFinite(value) && value > 0f, "must be greater than 0", file, field, ref value, fallback, errors);

    internal static void CheckNonNegative(string file, string field, ref float value, float fallback, List<ContentError> errors)
        => Check(float.IsFinite(value) && value >= 0f, "must be 0 or more", file, field, ref value, fallback, errors);

    private static void Check(bool ok, string rule, string file, string field, ref float value, float fallback, List<ContentError> errors)
    {
        if (ok) return;
        errors.Add(new ContentError(file, field, $"{rule}, was {value} ({fallback} used)"));
        value = fallback;
    }

    /// <summary>Writes these values into a head (the template, when it is built).</summary>
    internal void ApplyTo(PlayerHeader header)
    {
        header._sensCurve = CurveKeyData.ToCurve(_sensCurve);
        header._moveSpeed = _moveSpeed;
        header._moveBonusSpeed = _moveBonusSpeed;
        header._moveSpeedMax = _moveSpeedMax;
        header._rotateSpeed = _rotateSpeed;
        header._magnitBonus = _magnitBonus;
        header._eggsDropCurve = CurveKeyData.ToCurve(_eggsDropCurve);
        header._distanceBetweenHistoryPoints = _distanceBetweenHistoryPoints;
        header._placementPointsCount = _placementPointsCount;
        header._betweenPlacementPointsCount = _betweenPlacementPointsCount;
        header._offsetPointsCount = _offsetPointsCount;
        header._wheelsSpeedRotationCoeff = _wheelsSpeedRotationCoeff;
        header._deadColor = _deadColor;
        header._indicatorOffset = _indicatorOffset;
    }
}

/*
 * Reads a level scene from JSON, checks and repairs its values, and hands them to the objects that
 * run the level. Load parses the text through SceneJsonContext and passes the result to Validate,
 * which first applies the bounds check that can reject a level and then lets the level settings
 * and game manager sections repair themselves in place. Lesser problems are collected in the
 * caller's error list while loading goes on. ApplyTo and SelectWorldMaterials come after that:
 * they copy the repaired values into a LevelSettings component and pick the materials to tint, so
 * they rely on validation having run.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash.Level;

/// <summary>
/// A level scene file ("content/scenes/*.json"): the arena, its obstacles, light, fog and camera, and the values the
/// scene gives its level objects. Distances are world units, angles degrees, colours "#RRGGBB".
/// </summary>
public sealed class LevelSceneData
{
    /// <summary>
    /// A section missing from the JSON keeps the object made by its initialiser, so a file need
    /// only list what differs from the defaults. An explicit null in the JSON still overwrites the
    /// initialiser, which is why the validation code guards its lists with ??=.
    /// </summary>
    [JsonPropertyName("arena")] public ArenaData Arena { get; set; } = new();
    [JsonPropertyName("obstacles")] public List<ObstacleData> Obstacles { get; set; } = new();
    [JsonPropertyName("light")] public LightData Light { get; set; } = new();
    [JsonPropertyName("fog")] public FogData Fog { get; set; } = new();
    [JsonPropertyName("camera")] public CameraData Camera { get; set; } = new();
    [JsonPropertyName("gameManager")] public GameManagerData GameManager { get; set; } = new();
    [JsonPropertyName("levelSettings")] public LevelSettingsData LevelSettings { get; set; } = new();

    /// <summary>
    /// Checks the level's own values; each problem names the file and the field. False when a value breaks the
    /// level's bounds (<see cref="LevelSceneChecks"/>): such a level must not be built. Smaller faults are
    /// reported and replaced by defaults.
    /// </summary>
    public bool Validate(string file, List<ContentError> errors)
    {
        // Must come first: a level that fails here returns before the outline is built from the
        // arena and before the repairs below run.
        if (!LevelSceneChecks.Check(this, file, errors)) return false;
        // The outline is computed from the arena shape so that bot start points and the egg spawn
        // area can be tested against the ground the level really has. This call and the next
        // repair their own sections and report through the error list; neither can reject the
        // level.
        LevelSettings.Validate(file, LevelSceneBuilder.ArenaOutline(Arena), Obstacles, errors);
        GameManager.Validate(file, errors);
        return true;
    }

    /// <summary>
    /// Reads and checks a level file. Null when it cannot be read or breaks a bound; the errors then end with one
    /// saying the level is not played.
    /// </summary>
    public static LevelSceneData? Load(string path, List<ContentError> errors)
    {
        // The generated metadata carries the reading rules declared on SceneJsonContext: comments
        // are skipped, trailing commas are allowed, and colours and vectors go through their own
        // converters.
        var data = Content.LoadJsonLenient(path, SceneJsonContext.Default.LevelSceneData, errors);
        // When nothing could be read, the null test stops Validate from being called. Both
        // failures, unreadable and out of bounds, then reach the same closing error below.
        if (data != null && data.Validate(path, errors)) return data;
        errors.Add(new ContentError(path, "", "the level cannot be played and is skipped"));
        return null;
    }
}

public sealed class ArenaData
{
    /// <summary>"rectangle" (size), "octagon" or "circle" (radius, sides), or "polygon" (points, x–z, clockwise seen from above).</summary>
    [JsonPropertyName("shape")] public string Shape { get; set; } = "rectangle";
    [JsonPropertyName("size")] public Vector2 Size { get; set; } = new(40, 40);
    [JsonPropertyName("radius")] public float Radius { get; set; } = 20;
    [JsonPropertyName("sides")] public int Sides { get; set; } = 8;
    /// <summary>
    /// Empty by default, so a "polygon" arena has to bring its own points, while "rectangle",
    /// "octagon" and "circle" have usable defaults in the fields above.
    /// </summary>
    [JsonPropertyName("points")] public List<Vector2> Points { get; set; } = new();
    [JsonPropertyName("wallHeight")] public float WallHeight { get; set; } = 1.6f;
    [JsonPropertyName("wallThickness")] public float WallThickness { get; set; } = 1f;
    /// <summary>
    /// Initialisers give colour channels as fractions of 1, whereas the scene file writes them as
    /// text that ColorJsonConverter turns into a Color.
    /// </summary>
    [JsonPropertyName("floorColor")] public Color FloorColor { get; set; } = new(0.91f, 0.84f, 0.69f);
    [JsonPropertyName("floorAccentColor")] public Color FloorAccentColor { get; set; } = new(0.86f, 0.78f, 0.62f);
    [JsonPropertyName("wallColor")] public Color WallColor { get; set; } = new(0.78f, 0.55f, 0.38f);
    [JsonPropertyName("groundColor")] public Color GroundColor { get; set; } = new(0.72f, 0.82f, 0.55f);
}

public sealed class ObstacleData
{
    /// <summary>"box", "cylinder" or "rock".</summary>
    [JsonPropertyName("kind")] public string Kind { get; set; } = "box";
    [JsonPropertyName("position")] public Vector3 Position { get; set; }
    /// <summary>
    /// For a "box", X and Z give the footprint used when bot start points are checked. The default
    /// 2 by 2 footprint has a half diagonal of about 1.41.
    /// </summary>
    [JsonPropertyName("size")] public Vector3 Size { get; set; } = new(2, 1.5f, 2);
    /// <summary>
    /// Taken as the footprint for any kind other than "box" when bot start points are checked; Size
    /// is ignored there.
    /// </summary>
    [JsonPropertyName("radius")] public float Radius { get; set; } = 1.5f;
    [JsonPropertyName("height")] public float Height { get; set; } = 1.5f;
    [JsonPropertyName("rotation")] public float Rotation { get; set; }
    [JsonPropertyName("color")] public Color Color { get; set; } = new(0.62f, 0.56f, 0.5f);
}

public sealed class LightData
{
    [JsonPropertyName("rotation")] public Vector3 Rotation { get; set; } = new(50, -30, 0);
    [JsonPropertyName("color")] public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    [JsonPropertyName("intensity")] public float Intensity { get; set; } = 1f;
    [JsonPropertyName("ambient")] public Color Ambient { get; set; } = new(0.55f, 0.58f, 0.65f);
}

public sealed class FogData
{
    [JsonPropertyName("enabled")] public bool Enabled { get; set; } = true;
    /// <summary>"linear", "exponential" or "exponentialSquared".</summary>
    [JsonPropertyName("mode")] public string Mode { get; set; } = "linear";
    [JsonPropertyName("start")] public float Start { get; set; } = 30;
    [JsonPropertyName("end")] public float End { get; set; } = 70;
    [JsonPropertyName("density")] public float Density { get; set; } = 0.02f;
    /// <summary>
    /// Same default as the camera background. With the default linear fog, things fade fully into
    /// that colour at 70 units, well before the far plane at 200 would cut them off, so changing
    /// one of the two colours alone makes distant shapes stand out against the sky.
    /// </summary>
    [JsonPropertyName("color")] public Color Color { get; set; } = new(0.75f, 0.89f, 0.95f);
}

public sealed class CameraData
{
    [JsonPropertyName("fieldOfView")] public float FieldOfView { get; set; } = 50;
    [JsonPropertyName("near")] public float Near { get; set; } = 0.3f;
    [JsonPropertyName("far")] public float Far { get; set; } = 200;
    [JsonPropertyName("background")] public Color Background { get; set; } = new(0.75f, 0.89f, 0.95f);
}

public sealed class GameManagerData
{
    /// <summary>The materials the colour scheme's world colour goes into.</summary>
    public static readonly string[] MaterialNames = { "floor", "walls", "obstacles", "ground" };

    [JsonPropertyName("useRandomColorScheme")] public bool UseRandomColorScheme { get; set; } = true;
    [JsonPropertyName("colorSchemeIndex")] public int ColorSchemeIndex { get; set; }
    /// <summary>Which of <see cref="MaterialNames"/> take the world colour.</summary>
    [JsonPropertyName("worldMaterials")] public List<string> WorldMaterials { get; set; } = new() { "floor", "walls" };

    /// <summary>
    /// Leaves WorldMaterials non-null and holding only known names, though possibly repeated ones,
    /// and ColorSchemeIndex at 0 or more.
    /// </summary>
    internal void Validate(string file, List<ContentError> errors)
    {
        WorldMaterials ??= new List<string>();
        // Runs from the end because entries are removed on the way: a removal shifts only entries
        // already visited, so each reported index still matches the file. With "floor", "lava",
        // "walls", index 1 is reported and dropped, and "floor" is still at 0.
        for (int i = WorldMaterials.Count - 1; i >= 0; i--)
        {
            // Case is ignored, so "Floor" passes, but the entry keeps its spelling and
            // SelectWorldMaterials has to lower it again. A null entry is not found in the names
            // and is dropped like an unknown one.
            if (Array.IndexOf(MaterialNames, WorldMaterials[i]?.ToLowerInvariant()) >= 0) continue;
            errors.Add(new ContentError(file, $"$.gameManager.worldMaterials[{i}]", $"'{WorldMaterials[i]}' is not one of {string.Join(", ", MaterialNames)} (dropped)"));
            WorldMaterials.RemoveAt(i);
        }
        if (ColorSchemeIndex < 0)
        {
            errors.Add(new ContentError(file, "$.gameManager.colorSchemeIndex", $"must not be negative, was {ColorSchemeIndex} (0 used)"));
            ColorSchemeIndex = 0;
        }
    }

    /// <summary>The level's materials named in <see cref="WorldMaterials"/>, in that order.</summary>
    public Material[] SelectWorldMaterials(Material floor, Material walls, Material obstacles, Material ground)
    {
        // Capacity for the four materials that can be chosen.
        var list = new List<Material>(4);
        foreach (var name in WorldMaterials)
        {
            var m = name?.ToLowerInvariant() switch
            {
                "floor" => floor,
                "walls" => walls,
                "obstacles" => obstacles,
                "ground" => ground,
                _ => null,
            };
            // Skips unknown names and materials already in the list, so "walls", "Floor", "walls"
            // gives walls then floor, and a material passed for two names is returned once.
            if (m != null && !list.Contains(m)) list.Add(m);
        }
        return list.ToArray();
    }
}

/// <summary>
/// The level's <see cref="global::CaravanClash.Level.LevelSettings"/> values. Bots are named by their preset file in "content/bots"
/// (null for an empty entry); their start points are world positions on the arena floor.
/// </summary>
public sealed class LevelSettingsData
{
    /// <summary>
    /// Validate repeats this default and those of the speed scale, spawn bounds and spawn interval
    /// as literals, in both its repairs and its messages, so change them together. The count fields
    /// differ: a value that is too low is raised to its minimum, not put back to its default.
    /// </summary>
    [JsonPropertyName("maxSegmentsCount")] public int MaxSegmentsCount { get; set; } = 40;
    [JsonPropertyName("botProjectileSpeedScale")] public float BotProjectileSpeedScale { get; set; } = 1f;
    /// <summary>
    /// A list despite its name: its length, empty entries included, sets how many start positions
    /// LevelSettings hands out.
    /// </summary>
    [JsonPropertyName("botsCount")] public List<string?> BotsCount { get; set; } = new();
    [JsonPropertyName("botsSpawnPositions")] public List<Vector3> BotsSpawnPositions { get; set; } = new();
    [JsonPropertyName("spawnBounds")] public Vector2 SpawnBounds { get; set; } = new(30, 30);
    [JsonPropertyName("spawnPositionsCount")] public int SpawnPositionsCount { get; set; } = 40;
    [JsonPropertyName("startEggsCount")] public int StartEggsCount { get; set; } = 15;
    [JsonPropertyName("maxEggsCount")] public int MaxEggsCount { get; set; } = 25;
    [JsonPropertyName("minMaxSpawnInterval")] public Vector2 MinMaxSpawnInterval { get; set; } = new(1f, 2f);
    [JsonPropertyName("doubleEggChance")] public float DoubleEggChance { get; set; } = 0.25f;
    /// <summary>The unit values of this level (arrow speeds, their power bonus, the radius bonus, turning, legs).</summary>
    [JsonPropertyName("units")] public UnitLevelValues Units { get; set; } = new();

    /// <summary>
    /// Two kinds of result: out-of-range numbers are replaced, while unknown bots, badly placed
    /// start points and oversized spawn bounds are only reported and stay as written. Each error is
    /// added before its value is replaced, so the message shows what the file said.
    /// </summary>
    internal void Validate(string file, List<Vector2> outline, List<ObstacleData> obstacles, List<ContentError> errors)
    {
        const string at = "$.levelSettings.";
        BotsCount ??= new List<string?>();
        BotsSpawnPositions ??= new List<Vector3>();
        for (int i = 0; i < BotsCount.Count; i++)
        {
            var name = BotsCount[i];
            // Null is a permitted empty entry, not an error. Entries are never removed here,
            // because presets and start positions are matched by index later.
            if (name == null) continue;
            if (!Content.Exists(BotPreset.PathOf(name)))
                errors.Add(new ContentError(file, $"{at}botsCount[{i}]", $"no bot preset '{name}' in {BotPreset.Folder} (no bot spawned)"));
        }
        // Only reported: LevelSettings.GetBotsSpawnPositions creates a single fallback point when
        // its list is empty and repeats it for each bot entry.
        if (BotsCount.Count > 0 && BotsSpawnPositions.Count == 0)
            errors.Add(new ContentError(file, $"{at}botsSpawnPositions", "is empty while the level has bots (all start at the centre)"));
        for (int i = 0; i < BotsSpawnPositions.Count; i++)
        {
            var p = BotsSpawnPositions[i];
            if (!NorvaneExtensions.PointIsInsidePolygon(outline, p))
                errors.Add(new ContentError(file, $"{at}botsSpawnPositions[{i}]", $"({p.X}, {p.Z}) lies outside the arena"));
            // Tested even when the point is already outside the arena, so one point can yield two
            // errors.
            int blocking = ObstacleAt(obstacles, p, SpawnClearance);
            if (blocking >= 0)
                errors.Add(new ContentError(file, $"{at}botsSpawnPositions[{i}]", $"({p.X}, {p.Z}) is within {SpawnClearance} of obstacle {blocking}"));
        }
        if (MaxSegmentsCount < 1)
        {
            errors.Add(new ContentError(file, $"{at}maxSegmentsCount", $"must be at least 1, was {MaxSegmentsCount} (40 used)"));
            MaxSegmentsCount = 40;
        }
        if (BotProjectileSpeedScale <= 0f)
        {
            errors.Add(new ContentError(file, $"{at}botProjectileSpeedScale", $"must be greater than 0, was {BotProjectileSpeedScale} (1 used)"));
            BotProjectileSpeedScale = 1f;
        }
        // One bad axis replaces both: (30, -5) becomes (30, 30). This has to precede the corner
        // test below, which then works on the repaired size.
        if (SpawnBounds.X <= 0f || SpawnBounds.Y <= 0f)
        {
            errors.Add(new ContentError(file, $"{at}spawnBounds", $"must be positive on both axes, was ({SpawnBounds.X}, {SpawnBounds.Y}) ((30, 30) used)"));
            SpawnBounds = new Vector2(30, 30);
        }
        // The bounds are full widths centred on the world origin, with Y measured along world Z.
        // Bit 0 of i picks the X side and bit 1 the Z side, so (30, 30) gives (-15, -15), (15,
        // -15), (-15, 15) and (15, 15). The first corner outside ends the loop, so the field is
        // reported once at most.
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -SpawnBounds.X * 0.5f : SpawnBounds.X * 0.5f, 0f, (i & 2) == 0 ? -SpawnBounds.Y * 0.5f : SpawnBounds.Y * 0.5f);
            if (NorvaneExtensions.PointIsInsidePolygon(outline, corner)) continue;
            errors.Add(new ContentError(file, $"{at}spawnBounds", $"({SpawnBounds.X}, {SpawnBounds.Y}) reaches outside the arena at ({corner.X}, {corner.Z})"));
            break;
        }
        // The counts are raised to their minimums before the comparison below, which therefore
        // sees corrected numbers: 0 spawn positions become 1, and 15 start eggs are then reported
        // as more than 1.
        SpawnPositionsCount = AtLeast(file, $"{at}spawnPositionsCount", SpawnPositionsCount, 1, errors);
        StartEggsCount = AtLeast(file, $"{at}startEggsCount", StartEggsCount, 0, errors);
        MaxEggsCount = AtLeast(file, $"{at}maxEggsCount", MaxEggsCount, 0, errors);
        if (StartEggsCount > SpawnPositionsCount)
            errors.Add(new ContentError(file, $"{at}startEggsCount", $"{StartEggsCount} is more than the {SpawnPositionsCount} spawn positions"));
        // With the minimum known to be 0 or more, the second test also catches a negative maximum.
        // Equal ends such as (1, 1) pass; (2, 1) is replaced as a pair by (1, 2).
        if (MinMaxSpawnInterval.X < 0f || MinMaxSpawnInterval.Y < MinMaxSpawnInterval.X)
        {
            errors.Add(new ContentError(file, $"{at}minMaxSpawnInterval", $"must be (min, max) with 0 <= min <= max, was ({MinMaxSpawnInterval.X}, {MinMaxSpawnInterval.Y}) ((1, 2) used)"));
            MinMaxSpawnInterval = new Vector2(1f, 2f);
        }
        if (DoubleEggChance < 0f || DoubleEggChance > 1f)
        {
            errors.Add(new ContentError(file, $"{at}doubleEggChance", $"must lie in 0..1, was {DoubleEggChance} (clamped)"));
            DoubleEggChance = Math.Clamp(DoubleEggChance, 0f, 1f);
        }
        Units ??= new UnitLevelValues();
        Units.Validate(file, $"{at}units", errors);
    }

    /// <summary>Free ground a bot start point keeps around it, beyond an obstacle's footprint.</summary>
    public const float SpawnClearance = 1.5f;

    /// <summary>The first obstacle whose footprint (a circle round it) comes within <paramref name="clearance"/> of the point; −1 for none.</summary>
    private static int ObstacleAt(List<ObstacleData> obstacles, Vector3 p, float clearance)
    {
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            // Empty obstacle entries are passed over but still counted, so the returned index
            // matches the position in the scene's list.
            if (o == null) continue;
            float r = o.Kind.Equals("box", StringComparison.OrdinalIgnoreCase)
                ? 0.5f * MathF.Sqrt(o.Size.X * o.Size.X + o.Size.Z * o.Size.Z)
                : o.Radius;
            // Height is ignored; the distance is measured on the ground plane. A box counts as the
            // circle through its corners, which covers it at any turn about the vertical but
            // reaches past its flat sides: a default box blocks out to 1.41 + 1.5, about 2.91
            // units from its centre.
            float dx = p.X - o.Position.X, dz = p.Z - o.Position.Z;
            // Comparing squares avoids a square root. The test is strict, so a start point exactly
            // 3 units from a cylinder of radius 1.5 is accepted with the 1.5 clearance.
            if (dx * dx + dz * dz < (r + clearance) * (r + clearance)) return i;
        }
        return -1;
    }

    /// <summary>
    /// Returns the value to use and changes nothing but the error list, so the caller must assign
    /// the result back to its property.
    /// </summary>
    private static int AtLeast(string file, string field, int value, int min, List<ContentError> errors)
    {
        if (value >= min) return value;
        errors.Add(new ContentError(file, field, $"must be at least {min}, was {value} ({min} used)"));
        return min;
    }

    /// <summary>
    /// Fills <paramref name="settings"/>: values, bot presets (loaded by name; a missing one leaves its entry empty)
    /// and one "Bot Spawn Position" object per start point under <paramref name="levelObject"/>.
    /// </summary>
    public void ApplyTo(LevelSettings settings, SceneObject levelObject)
    {
        // Expects Validate to have run: it makes both bot lists non-null and brings the numbers
        // into range, and they are copied here without another check.
        settings._maxSegmentsCount = MaxSegmentsCount;
        settings._botProjectileSpeedScale = BotProjectileSpeedScale;
        settings._spawnBounds = SpawnBounds;
        settings._spawnPositionsCount = SpawnPositionsCount;
        settings._startEggsCount = StartEggsCount;
        settings._maxEggsCount = MaxEggsCount;
        settings._minMaxSpawnInterval = MinMaxSpawnInterval;
        settings._doubleEggChance = DoubleEggChance;
        // The settings share this UnitLevelValues instance with the scene data, so a later change
        // to either one shows in both.
        settings._unitValues = Units ?? new UnitLevelValues();
        // Same length and order as the names. An empty name stays a null preset instead of closing
        // the gap, which keeps the entries in step with the start positions.
        var presets = new BotPreset?[BotsCount.Count];
        for (int i = 0; i < presets.Length; i++)
            presets[i] = BotsCount[i] is string name ? BotPreset.Load(name) : null;
        settings._botsCount = presets;
        // Emptied first so that applying the data again does not add the points to those of an
        // earlier call.
        settings._botsSpawnPositions.Clear();
        for (int i = 0; i < BotsSpawnPositions.Count; i++)
        {
            var point = new SceneObject("Bot Spawn Position " + i, levelObject);
            // Set through Position, not LocalPosition, since the file gives world points and the
            // new object is a child of the level object. The settings keep the transform itself,
            // so the point is read from the scene object when positions are drawn.
            point.Transform.Position = BotsSpawnPositions[i];
            settings._botsSpawnPositions.Add(point.Transform);
        }
    }
}

[JsonSourceGenerationOptions(
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    Converters = new[] { typeof(ColorJsonConverter), typeof(Vector3JsonConverter), typeof(Vector2JsonConverter) })]
[JsonSerializable(typeof(LevelSceneData))]
[JsonSerializable(typeof(BootSceneData))]
public partial class SceneJsonContext : JsonSerializerContext
{
}

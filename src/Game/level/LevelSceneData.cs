using System.Numerics;
using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// A level scene file ("content/scenes/*.json"): the arena, its obstacles, light, fog and camera, and the values the
/// scene gives its level objects. Distances are world units, angles degrees, colours "#RRGGBB".
/// </summary>
public sealed class LevelSceneData
{
    [JsonPropertyName("arena")] public ArenaData Arena { get; set; } = new();
    [JsonPropertyName("obstacles")] public List<ObstacleData> Obstacles { get; set; } = new();
    [JsonPropertyName("light")] public LightData Light { get; set; } = new();
    [JsonPropertyName("fog")] public FogData Fog { get; set; } = new();
    [JsonPropertyName("camera")] public CameraData Camera { get; set; } = new();
    [JsonPropertyName("gameManager")] public GameManagerData GameManager { get; set; } = new();
}

public sealed class ArenaData
{
    /// <summary>"rectangle" (size), "octagon" or "circle" (radius, sides), or "polygon" (points, x–z, clockwise seen from above).</summary>
    [JsonPropertyName("shape")] public string Shape { get; set; } = "rectangle";
    [JsonPropertyName("size")] public Vector2 Size { get; set; } = new(40, 40);
    [JsonPropertyName("radius")] public float Radius { get; set; } = 20;
    [JsonPropertyName("sides")] public int Sides { get; set; } = 8;
    [JsonPropertyName("points")] public List<Vector2> Points { get; set; } = new();
    [JsonPropertyName("wallHeight")] public float WallHeight { get; set; } = 1.6f;
    [JsonPropertyName("wallThickness")] public float WallThickness { get; set; } = 1f;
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
    [JsonPropertyName("size")] public Vector3 Size { get; set; } = new(2, 1.5f, 2);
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
    [JsonPropertyName("useRandomColorScheme")] public bool UseRandomColorScheme { get; set; } = true;
    [JsonPropertyName("colorSchemeIndex")] public int ColorSchemeIndex { get; set; }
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

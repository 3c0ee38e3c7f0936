using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace CaravanClash.Core;

/// <summary>Loads the settings assets from "content/settings/&lt;resource name&gt;.json", reporting every bad field.</summary>
public static class GameAssets
{
    public static string SettingsPath(string resourceName) => "settings/" + resourceName + ".json";

    /// <summary>Registers the asset loaders with <see cref="Assets"/>.</summary>
    public static void Register()
    {
        Assets.RegisterLoader(name => LoadSettings(name, GameJsonContext.Default.GameplaySettingsSO, (s, f, e) => s.Validate(f, e)));
        Assets.RegisterLoader(name => LoadSettings(name, GameJsonContext.Default.LevelsSO, (s, f, e) => s.Validate(f, e)));
        Assets.RegisterLoader(name => LoadSettings<SavesDebugSO>(name, GameJsonContext.Default.SavesDebugSO, null));
        ServicesAssets.Register();
    }

    /// <summary>
    /// Reads one settings asset. Bad fields are logged as errors that name the file and the field, and keep their
    /// defaults; a missing or unreadable file gives null (also logged).
    /// </summary>
    public static T? LoadSettings<T>(string resourceName, JsonTypeInfo<T> typeInfo, Action<T, string, List<ContentError>>? validate) where T : class
    {
        var file = SettingsPath(resourceName);
        var errors = new List<ContentError>();
        var asset = Content.LoadJsonLenient(file, typeInfo, errors);
        if (asset != null) validate?.Invoke(asset, file, errors);
        foreach (var e in errors) Log.Error(e.ToString());
        return asset;
    }
}

[JsonSourceGenerationOptions(
    IncludeFields = false,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    IgnoreReadOnlyProperties = true,
    UseStringEnumConverter = true,
    Converters = new[] { typeof(ColorJsonConverter), typeof(Vector3JsonConverter), typeof(Vector2JsonConverter) })]
[JsonSerializable(typeof(GameplaySettingsSO))]
[JsonSerializable(typeof(LevelsSO))]
[JsonSerializable(typeof(SavesDebugSO))]
[JsonSerializable(typeof(BuildListData))]
public partial class GameJsonContext : JsonSerializerContext
{
}

/// <summary>"content/build.json": the scene paths of the build, boot scene first.</summary>
public sealed class BuildListData
{
    [JsonPropertyName("scenes")] public List<string> Scenes { get; set; } = new();
}

using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash.Ads;

/// <summary>Registers the loader of the services settings asset.</summary>
public static class ServicesAssets
{
    public static void Register()
        => Assets.RegisterLoader(name => GameAssets.LoadSettings(name, ServicesJsonContext.Default.ServicesSettingsSO, (s, f, e) => s.Validate(f, e)));

    /// <summary>
    /// The services settings, or checked defaults with an error when the asset cannot be loaded: with them
    /// attribution stays off and the privacy button opens nothing, but the run goes on.
    /// </summary>
    public static ServicesSettingsSO LoadOrDefault()
    {
        var s = Assets.Load<ServicesSettingsSO>(ServicesSettingsSO.ResourceName);
        if (s != null) return s;
        Log.Error("ServicesAssets -> no services settings, the outside services start with defaults!");
        s = new ServicesSettingsSO();
        s.Validate(GameAssets.SettingsPath(ServicesSettingsSO.ResourceName), new List<ContentError>());
        Assets.Store(ServicesSettingsSO.ResourceName, s);
        return s;
    }
}

[JsonSourceGenerationOptions(
    IncludeFields = false,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    IgnoreReadOnlyProperties = true)]
[JsonSerializable(typeof(ServicesSettingsSO))]
public partial class ServicesJsonContext : JsonSerializerContext
{
}

/*
 * Copies the light and fog data into the global render settings once, in Awake, so the fields must
 * be filled before it runs.
 */
using Engine;

namespace CaravanClash.Level;

/// <summary>Applies a level scene's light, ambient and fog when the scene becomes active.</summary>
public sealed class LevelEnvironment : Component
{
    internal FogData Fog = new();
    internal LightData Light = new();
    internal Light? Sun;

    protected override void Awake()
    {
        RenderSettings.AmbientLight = Light.Ambient;
        RenderSettings.Fog = Fog.Enabled;
        RenderSettings.FogMode = ParseFogMode(Fog.Mode);
        RenderSettings.FogColor = Fog.Color;
        RenderSettings.FogStartDistance = Fog.Start;
        RenderSettings.FogEndDistance = Fog.End;
        RenderSettings.FogDensity = Fog.Density;
        // Without a sun, the render settings keep the one they already had.
        if (Sun != null) RenderSettings.Sun = Sun;
    }

    /// <summary>
    /// Case is ignored, so "EXP2" gives ExponentialSquared; null and unknown names fall through to
    /// Linear.
    /// </summary>
    public static FogMode ParseFogMode(string? mode) => mode?.ToLowerInvariant() switch
    {
        "exponential" or "exp" => FogMode.Exponential,
        "exponentialsquared" or "exp2" => FogMode.ExponentialSquared,
        _ => FogMode.Linear,
    };
}

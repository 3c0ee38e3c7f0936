namespace Engine;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>Scene-wide look of the current world: distance fog, ambient light and the main light.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.42f, 0.44f, 0.5f);
    public static readonly Color DefaultFogColor = new(0.62f, 0.72f, 0.8f);

    private static RenderState S => EngineWorld.Current.Rendering;

    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    /// <summary>Light added to every lit surface whatever its direction.</summary>
    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    /// <summary>The light that shades the scene; null picks the brightest enabled directional light.</summary>
    public static Light? Sun { get => S.Sun; set => S.Sun = value; }

    /// <summary>
    /// How much of a surface's own colour is left at <paramref name="depth"/> along the view (1 = no fog, 0 = fog colour):
    /// linear (end − d) / (end − start), exponential e^(−density·d), exponential squared e^(−(density·d)²).
    /// </summary>
    public static float FogFactor(float depth)
    {
        var s = S;
        if (!s.Fog) return 1f;
        float f = s.FogMode switch
        {
            FogMode.Linear => (s.FogEndDistance - depth) / MathF.Max(s.FogEndDistance - s.FogStartDistance, 1e-4f),
            FogMode.Exponential => MathF.Exp(-s.FogDensity * depth),
            _ => MathF.Exp(-(s.FogDensity * depth) * (s.FogDensity * depth)),
        };
        return MathEx.Clamp01(f);
    }
}

/// <summary>Cost settings of the current world's picture.</summary>
public static class QualitySettings
{
    public const float DefaultShadowDistance = 50f;
    public const float DefaultShadowStrength = 0.6f;

    /// <summary>Ground shadows are drawn for objects at most this far from the camera (they fade out over the last 15 %).</summary>
    public static float ShadowDistance { get => EngineWorld.Current.Rendering.ShadowDistance; set => EngineWorld.Current.Rendering.ShadowDistance = value; }
    /// <summary>Opacity of a ground shadow right under its object.</summary>
    public static float ShadowStrength { get => EngineWorld.Current.Rendering.ShadowStrength; set => EngineWorld.Current.Rendering.ShadowStrength = value; }
}

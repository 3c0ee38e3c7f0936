namespace Engine;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>Scene-wide look: distance fog, ambient light and the main light.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.42f, 0.44f, 0.5f);
    public static readonly Color DefaultFogColor = new(0.62f, 0.72f, 0.8f);

    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; } = FogMode.Linear;
    public static Color FogColor { get; set; } = DefaultFogColor;
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; } = 300f;
    public static float FogDensity { get; set; } = 0.01f;
    /// <summary>Light added to every lit surface whatever its direction.</summary>
    public static Color AmbientLight { get; set; } = DefaultAmbient;
    /// <summary>The light that shades the scene; null picks the brightest enabled directional light.</summary>
    public static Light? Sun { get; set; }

    /// <summary>
    /// How much of a surface's own colour is left at <paramref name="depth"/> along the view (1 = no fog, 0 = fog colour):
    /// linear (end − d) / (end − start), exponential e^(−density·d), exponential squared e^(−(density·d)²).
    /// </summary>
    public static float FogFactor(float depth)
    {
        if (!Fog) return 1f;
        float f = FogMode switch
        {
            FogMode.Linear => (FogEndDistance - depth) / MathF.Max(FogEndDistance - FogStartDistance, 1e-4f),
            FogMode.Exponential => MathF.Exp(-FogDensity * depth),
            _ => MathF.Exp(-(FogDensity * depth) * (FogDensity * depth)),
        };
        return MathEx.Clamp01(f);
    }

    /// <summary>Back to the start state: fog off, default colours and distances, shadow settings, no cameras, lights or renderers registered.</summary>
    public static void Reset()
    {
        Fog = false;
        FogMode = FogMode.Linear;
        FogColor = DefaultFogColor;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        FogDensity = 0.01f;
        AmbientLight = DefaultAmbient;
        Sun = null;
        QualitySettings.Reset();
        MeshRenderer.Registry.Clear();
        Camera.Registry.Clear();
        Light.Registry.Clear();
    }
}

/// <summary>Cost settings of the picture.</summary>
public static class QualitySettings
{
    public const float DefaultShadowDistance = 50f;
    public const float DefaultShadowStrength = 0.6f;

    /// <summary>Ground shadows are drawn for objects at most this far from the camera (they fade out over the last 15 %).</summary>
    public static float ShadowDistance { get; set; } = DefaultShadowDistance;
    /// <summary>Opacity of a ground shadow right under its object.</summary>
    public static float ShadowStrength { get; set; } = DefaultShadowStrength;

    internal static void Reset()
    {
        ShadowDistance = DefaultShadowDistance;
        ShadowStrength = DefaultShadowStrength;
    }
}

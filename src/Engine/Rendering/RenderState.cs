namespace Engine;

/// <summary>
/// One world's picture: the enabled renderers, lights and cameras the host walks each frame, and the scene-wide
/// look (<see cref="RenderSettings"/>, <see cref="QualitySettings"/>). A fresh world starts with the defaults.
/// </summary>
internal sealed class RenderState
{
    public readonly ComponentRegistry<MeshRenderer> MeshRenderers = new(keepOrder: false, capacity: 1024);
    public readonly ComponentRegistry<Light> Lights = new(keepOrder: true);
    public readonly ComponentRegistry<Camera> Cameras = new(keepOrder: true);

    public bool Fog;
    public FogMode FogMode = FogMode.Linear;
    public Color FogColor = RenderSettings.DefaultFogColor;
    public float FogStartDistance;
    public float FogEndDistance = 300f;
    public float FogDensity = 0.01f;
    public Color AmbientLight = RenderSettings.DefaultAmbient;
    public Light? Sun;

    /// <summary>Set by a host that draws this world; without one, <see cref="DrawPreparations"/> stays empty.</summary>
    public bool HostDraws;
    /// <summary>Meshes, with the materials they will be drawn with, for the host to upload before its next frame.</summary>
    public readonly List<(Mesh Mesh, Material[] Materials)> DrawPreparations = new();

    public float ShadowDistance = QualitySettings.DefaultShadowDistance;
    public float ShadowStrength = QualitySettings.DefaultShadowStrength;
}

namespace Engine;

/// <summary>
/// Materials the effects share: one transparent unlit material per name, made on first use and kept for every run.
/// Nothing changes them once made (renderers tint through property blocks), so runs on other threads may share them.
/// </summary>
public static class EffectMaterials
{
    private static readonly Dictionary<string, Material> Materials = new();

    /// <summary>The transparent unlit material named <paramref name="name"/>; the first call's texture and colour make it.</summary>
    public static Material Transparent(string name, Texture texture, Color color)
    {
        lock (Materials)
        {
            if (Materials.TryGetValue(name, out var m)) return m;
            m = new Material(name, ShaderKind.TransparentUnlit, color) { MainTexture = texture };
            Materials[name] = m;
            return m;
        }
    }

    /// <summary>The material of trails without one of their own: the soft strip, white (the trail's gradient gives the colour).</summary>
    public static Material Trail => Transparent("FX Trail", EffectTextures.TrailStrip, Color.White);
}

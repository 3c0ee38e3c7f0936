namespace Engine.RaylibHost;

/// <summary>
/// Builds a variant of a scene shader source: its fog mode (0 none, 1 linear, 2 exponential, 3 exponential squared),
/// whether it samples the main texture, and whether it draws ground shadows, as <c>FOG_MODE</c>, <c>TEXTURED</c> and
/// <c>SHADOW</c> defines after the version line.
/// </summary>
public static class SceneShaderVariants
{
    public static string Of(string source, int fogMode, bool textured, bool shadow = false)
    {
        int line = source.IndexOf('\n');
        string defines = $"#define FOG_MODE {fogMode}\n#define TEXTURED {(textured ? 1 : 0)}\n#define SHADOW {(shadow ? 1 : 0)}\n";
        return line < 0 ? defines + source : source[..(line + 1)] + defines + source[(line + 1)..];
    }
}

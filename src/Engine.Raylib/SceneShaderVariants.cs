namespace Engine.RaylibHost;

/// <summary>
/// Builds a variant of a scene shader source: its fog mode (0 none, 1 linear, 2 exponential, 3 exponential squared)
/// and whether it samples the main texture, as <c>FOG_MODE</c> and <c>TEXTURED</c> defines after the version line.
/// </summary>
public static class SceneShaderVariants
{
    public static string Of(string source, int fogMode, bool textured)
    {
        int line = source.IndexOf('\n');
        string defines = $"#define FOG_MODE {fogMode}\n#define TEXTURED {(textured ? 1 : 0)}\n";
        return line < 0 ? defines + source : source[..(line + 1)] + defines + source[(line + 1)..];
    }
}

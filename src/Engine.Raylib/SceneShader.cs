using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// The GLSL 330 programs of the 3D scene, one source built into a variant per fog mode and per textured, plain or
/// ground-shadow surface (<see cref="SceneShaderVariants"/>): a software rasterizer pays for every branch in the
/// fragment shader on every pixel, even one that all pixels take the same way. Per vertex: the instance matrix (whose
/// spare bottom row carries the instance colour), Lambert from the sun and up to four point lights plus ambient, and
/// the fog's input (linear fog's factor, exact under interpolation; the exponential modes' scaled depth). Per
/// fragment: the main texture, a shadow's round falloff, and the fog. A variant is compiled when a frame first needs it.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    public const int MaxPointLights = 4;

    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float lit;
        uniform vec3 cameraPosition;
        uniform vec3 cameraForward;
        uniform int pointCount;
        uniform vec4 pointPositionRange[4];
        uniform vec3 pointColor[4];
        // x: mode (0 none, 1 linear, 2 exponential, 3 exponential squared), y: start, z: end, w: density
        uniform vec4 fogParams;

        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFog;
        #if SHADOW
        out vec2 fragDisc;
        #endif

        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec4 base = vertexColor * tint;
            vec3 light = vec3(1.0);
            if (lit > 0.5)
            {
                // Inverse-transpose of rotation * scale without an inverse: divide by the squared axis scales.
                vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
                vec3 n = normalize(mat3(m) * (vertexNormal / max(s2, vec3(1e-8))));
                light = ambientColor + sunColor * max(dot(n, -sunDirection), 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPositionRange[i].xyz - world.xyz;
                    float dist = length(d);
                    float fade = clamp(1.0 - dist / pointPositionRange[i].w, 0.0, 1.0);
                    light += pointColor[i] * (fade * fade * max(dot(n, d / max(dist, 1e-4)), 0.0));
                }
            }
            fragColor = vec4(base.rgb * light, base.a);
            fragTexCoord = vertexTexCoord;
        #if SHADOW
            // The shadow quad's own x-z: the disc is the unit circle in it.
            fragDisc = vertexPosition.xz;
        #endif
            float depth = dot(world.xyz - cameraPosition, cameraForward);
        #if FOG_MODE == 1
            // Linear in the world position, so interpolating it is exact; the fragment clamps it.
            fragFog = (fogParams.z - depth) / max(fogParams.z - fogParams.y, 1e-4);
        #else
            fragFog = fogParams.w * depth;
        #endif
            gl_Position = mvp * world;
        }
        """;

    internal const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        #if SHADOW
        in vec2 fragDisc;
        #endif

        uniform sampler2D texture0;
        uniform vec3 fogColor;

        out vec4 finalColor;

        void main()
        {
            vec4 c = fragColor;
        #if TEXTURED
            c *= texture(texture0, fragTexCoord);
        #endif
        #if SHADOW
            // Full at the centre, clear at the rim and outside it: a cone of opacity over one quad, where a fan of
            // thin triangles would rasterize the pixels along every spoke again.
            c.a *= max(1.0 - length(fragDisc), 0.0);
        #endif
        #if FOG_MODE == 0
            finalColor = c;
        #else
        #if FOG_MODE == 1
            float f = fragFog;
        #elif FOG_MODE == 2
            float f = exp(-fragFog);
        #else
            float f = exp(-fragFog * fragFog);
        #endif
            finalColor = vec4(mix(fogColor, c.rgb, clamp(f, 0.0, 1.0)), c.a);
        #endif
        }
        """;

    private sealed class Program
    {
        public Shader Shader;
        public bool Valid;
        public int SunDirection, SunColor, Ambient, Lit, CameraPosition, CameraForward;
        public int PointCount, PointPositionRange, PointColor, FogColor, FogParams;
        public float LitValue = -1f; // the lit uniform as last set
    }

    private const int FogModes = 4;
    // Per fog mode: the plain, textured and shadow variants.
    private const int Surfaces = 3;
    private readonly Program?[] _programs = new Program?[FogModes * Surfaces];
    private readonly Vector4[] _pointPositions = new Vector4[MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[MaxPointLights];
    private int _mode;
    // Which of this frame's variants (bit 1 plain, bit 2 textured, bit 4 shadow) have the frame's values.
    private int _framed;
    private Vector3 _cameraPosition, _cameraForward;

    /// <summary>The values the last <see cref="SetFrame"/> set (for the frame dump).</summary>
    internal Vector3 SunDirection, SunColor, Ambient, FogColor;
    internal Vector4 FogParams;
    internal int PointCount;
    internal ReadOnlySpan<Vector4> PointPositionRange => _pointPositions.AsSpan(0, PointCount);
    internal ReadOnlySpan<Vector3> PointColor => _pointColors.AsSpan(0, PointCount);

    /// <summary>Compiles the plain variant without fog, which tells whether the sources build on this GL.</summary>
    public SceneShader() => IsValid = Get(0, 0).Valid;

    public bool IsValid { get; }

    // surface: 0 plain, 1 textured, 2 shadow.
    private Program Get(int mode, int surface)
    {
        ref var slot = ref _programs[mode * Surfaces + surface];
        if (slot != null) return slot;
        bool textured = surface == 1, shadow = surface == 2;
        var shader = Raylib.LoadShaderFromMemory(SceneShaderVariants.Of(VertexSource, mode, textured, shadow), SceneShaderVariants.Of(FragmentSource, mode, textured, shadow));
        var p = new Program { Shader = shader, Valid = Raylib.IsShaderValid(shader) };
        if (p.Valid)
        {
            unsafe { shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform"); }
            p.SunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
            p.SunColor = Raylib.GetShaderLocation(shader, "sunColor");
            p.Ambient = Raylib.GetShaderLocation(shader, "ambientColor");
            p.Lit = Raylib.GetShaderLocation(shader, "lit");
            p.CameraPosition = Raylib.GetShaderLocation(shader, "cameraPosition");
            p.CameraForward = Raylib.GetShaderLocation(shader, "cameraForward");
            p.PointCount = Raylib.GetShaderLocation(shader, "pointCount");
            p.PointPositionRange = Raylib.GetShaderLocation(shader, "pointPositionRange");
            p.PointColor = Raylib.GetShaderLocation(shader, "pointColor");
            p.FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            p.FogParams = Raylib.GetShaderLocation(shader, "fogParams");
        }
        else Log.Error($"SceneShader -> the scene shader for fog mode {mode}{(textured ? ", textured," : shadow ? ", shadows," : "")} did not compile; those surfaces are not drawn.");
        slot = p;
        return p;
    }

    /// <summary>The frame's lights, fog and camera (read from the engine's settings and registries).</summary>
    public void SetFrame(Vector3 cameraPosition, Vector3 cameraForward)
    {
        var sun = Light.Main;
        SunDirection = sun != null ? MathEx.NormalizedOrZero(sun.Direction) : -Vector3.UnitY;
        SunColor = sun != null ? ToVector3(sun.Color) * sun.Intensity : Vector3.Zero;
        Ambient = ToVector3(RenderSettings.AmbientLight);
        _cameraPosition = cameraPosition;
        _cameraForward = cameraForward;

        int points = 0;
        foreach (var l in Light.ActiveLights)
        {
            if (l.Type != LightType.Point || points == MaxPointLights) continue;
            _pointPositions[points] = new Vector4(l.Transform.Position, MathF.Max(l.Range, 1e-3f));
            _pointColors[points] = ToVector3(l.Color) * l.Intensity;
            points++;
        }
        PointCount = points;

        _mode = RenderSettings.Fog ? Math.Clamp((int)RenderSettings.FogMode, 0, FogModes - 1) : 0;
        FogColor = ToVector3(RenderSettings.FogColor);
        FogParams = new Vector4(_mode, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity);
        // A variant gets the frame's values when the frame first draws with it.
        _framed = 0;
    }

    /// <summary>
    /// Per batch: lighting on or off, texture on or off. Gives the program to draw with, the frame's values set;
    /// false when that variant did not compile (nothing is drawn with it).
    /// </summary>
    public bool SetSurface(bool lit, bool textured, out Shader shader) => Use(lit, textured ? 1 : 0, out shader);

    /// <summary>
    /// The ground shadows' program (unlit): each instance a quad over [-1, 1] in its x-z, drawn as the disc within
    /// it, opaque at the centre and clear from the rim out; false when it did not compile.
    /// </summary>
    public bool SetShadow(out Shader shader) => Use(false, 2, out shader);

    private bool Use(bool lit, int surface, out Shader shader)
    {
        var p = Get(_mode, surface);
        shader = p.Shader;
        if (!p.Valid) return false;
        int bit = 1 << surface;
        if ((_framed & bit) == 0)
        {
            _framed |= bit;
            ApplyFrame(p);
        }
        float value = lit ? 1f : 0f;
        if (p.LitValue != value)
        {
            p.LitValue = value;
            Raylib.SetShaderValue(p.Shader, p.Lit, value, ShaderUniformDataType.Float);
        }
        return true;
    }

    private void ApplyFrame(Program p)
    {
        var shader = p.Shader;
        Set(shader, p.SunDirection, SunDirection);
        Set(shader, p.SunColor, SunColor);
        Set(shader, p.Ambient, Ambient);
        Set(shader, p.CameraPosition, _cameraPosition);
        Set(shader, p.CameraForward, _cameraForward);
        Raylib.SetShaderValue(shader, p.PointCount, PointCount, ShaderUniformDataType.Int);
        if (PointCount > 0)
        {
            Raylib.SetShaderValueV(shader, p.PointPositionRange, _pointPositions, ShaderUniformDataType.Vec4, PointCount);
            Raylib.SetShaderValueV(shader, p.PointColor, _pointColors, ShaderUniformDataType.Vec3, PointCount);
        }
        Set(shader, p.FogColor, FogColor);
        Raylib.SetShaderValue(shader, p.FogParams, FogParams, ShaderUniformDataType.Vec4);
    }

    private static void Set(Shader shader, int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 ToVector3(Color c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            if (_programs[i] is { Valid: true } p) Raylib.UnloadShader(p.Shader);
            _programs[i] = null;
        }
    }
}

using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// The one GLSL 330 program of the 3D scene. Per vertex: the instance matrix (whose spare bottom row carries the
/// instance colour), Lambert from the sun and up to four point lights plus ambient. Per fragment: the main
/// texture and distance fog (linear, exponential, exponential squared) along the view direction.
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

        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragDepth;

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
            fragDepth = dot(world.xyz - cameraPosition, cameraForward);
            gl_Position = mvp * world;
        }
        """;

    internal const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragDepth;

        uniform sampler2D texture0;
        uniform float useTexture;
        uniform vec3 fogColor;
        // x: mode (0 none, 1 linear, 2 exponential, 3 exponential squared), y: start, z: end, w: density
        uniform vec4 fogParams;

        out vec4 finalColor;

        void main()
        {
            vec4 c = fragColor;
            if (useTexture > 0.5) c *= texture(texture0, fragTexCoord);
            float f = 1.0;
            if (fogParams.x > 2.5) { float d = fogParams.w * fragDepth; f = exp(-d * d); }
            else if (fogParams.x > 1.5) f = exp(-fogParams.w * fragDepth);
            else if (fogParams.x > 0.5) f = (fogParams.z - fragDepth) / max(fogParams.z - fogParams.y, 1e-4);
            f = clamp(f, 0.0, 1.0);
            finalColor = vec4(mix(fogColor, c.rgb, f), c.a);
        }
        """;

    public Shader Shader { get; }

    private readonly int _sunDirection, _sunColor, _ambient, _lit, _cameraPosition, _cameraForward;
    private readonly int _pointCount, _pointPositionRange, _pointColor, _useTexture, _fogColor, _fogParams;
    private readonly Vector4[] _pointPositions = new Vector4[MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[MaxPointLights];

    /// <summary>The values the last <see cref="SetFrame"/> set (for the frame dump).</summary>
    internal Vector3 SunDirection, SunColor, Ambient, FogColor;
    internal Vector4 FogParams;
    internal int PointCount;
    internal ReadOnlySpan<Vector4> PointPositionRange => _pointPositions.AsSpan(0, PointCount);
    internal ReadOnlySpan<Vector3> PointColor => _pointColors.AsSpan(0, PointCount);

    public unsafe SceneShader()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        Shader = shader;
        _sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(shader, "ambientColor");
        _lit = Raylib.GetShaderLocation(shader, "lit");
        _cameraPosition = Raylib.GetShaderLocation(shader, "cameraPosition");
        _cameraForward = Raylib.GetShaderLocation(shader, "cameraForward");
        _pointCount = Raylib.GetShaderLocation(shader, "pointCount");
        _pointPositionRange = Raylib.GetShaderLocation(shader, "pointPositionRange");
        _pointColor = Raylib.GetShaderLocation(shader, "pointColor");
        _useTexture = Raylib.GetShaderLocation(shader, "useTexture");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogParams = Raylib.GetShaderLocation(shader, "fogParams");
    }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>The frame's lights, fog and camera (read from the engine's settings and registries).</summary>
    public void SetFrame(Vector3 cameraPosition, Vector3 cameraForward)
    {
        var sun = Light.Main;
        var dir = sun != null ? MathEx.NormalizedOrZero(sun.Direction) : -Vector3.UnitY;
        var sunColor = sun != null ? ToVector3(sun.Color) * sun.Intensity : Vector3.Zero;
        SunDirection = dir;
        SunColor = sunColor;
        Ambient = ToVector3(RenderSettings.AmbientLight);
        Set(_sunDirection, dir);
        Set(_sunColor, sunColor);
        Set(_ambient, Ambient);
        Set(_cameraPosition, cameraPosition);
        Set(_cameraForward, cameraForward);

        int points = 0;
        foreach (var l in Light.ActiveLights)
        {
            if (l.Type != LightType.Point || points == MaxPointLights) continue;
            _pointPositions[points] = new Vector4(l.Transform.Position, MathF.Max(l.Range, 1e-3f));
            _pointColors[points] = ToVector3(l.Color) * l.Intensity;
            points++;
        }
        PointCount = points;
        Raylib.SetShaderValue(Shader, _pointCount, points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            Raylib.SetShaderValueV(Shader, _pointPositionRange, _pointPositions, ShaderUniformDataType.Vec4, points);
            Raylib.SetShaderValueV(Shader, _pointColor, _pointColors, ShaderUniformDataType.Vec3, points);
        }

        float mode = RenderSettings.Fog ? (float)(int)RenderSettings.FogMode : 0f;
        FogColor = ToVector3(RenderSettings.FogColor);
        FogParams = new Vector4(mode, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity);
        Set(_fogColor, FogColor);
        Raylib.SetShaderValue(Shader, _fogParams, FogParams, ShaderUniformDataType.Vec4);
    }

    /// <summary>Per batch: lighting on or off, texture on or off.</summary>
    public void SetSurface(bool lit, bool textured)
    {
        Raylib.SetShaderValue(Shader, _lit, lit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _useTexture, textured ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 ToVector3(Color c) => new(c.r, c.g, c.b);

    public void Dispose() => Raylib.UnloadShader(Shader);
}

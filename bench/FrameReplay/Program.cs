using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.RaylibHost;
using Raylib_cs;

namespace FrameReplay;

/// <summary>
/// Replays a frame dumped by the game (<c>--dump-frame FILE</c>) with bare raylib calls: the same meshes, instance
/// matrices, shader, uniforms and camera, opaque draws then transparent ones, into a window of the same size, as fast
/// as it can. Prints the replay's frame times and the game's median frame just before the dump over the replay's
/// median: the renderer's overhead (with the game's own work and its UI).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? path = null, screenshot = null;
        int frames = 600, warmup = 60;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0: i++; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = Path.GetFullPath(args[++i]); break;
                case "--warmup" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out warmup): i++; break;
                default:
                    if (path == null && !args[i].StartsWith('-')) { path = args[i]; break; }
                    Console.Error.WriteLine("usage: FrameReplay FILE [--frames N] [--warmup N] [--screenshot PNG]");
                    return 2;
            }
        }
        if (path == null)
        {
            Console.Error.WriteLine("usage: FrameReplay FILE [--frames N] [--warmup N] [--screenshot PNG]");
            return 2;
        }

        FrameDumpData dump;
        try
        {
            using var file = File.OpenRead(path);
            dump = FrameDumpData.Read(file);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"frame-replay: cannot read '{path}': {e.Message}");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frame-replay: no display: run under a virtual screen");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(dump.WindowWidth, dump.WindowHeight, "Frame replay");
        Raylib.SetTargetFPS(0);
        var replay = new Replay(dump);
        var times = new double[frames];
        for (int f = -warmup; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            replay.DrawFrame();
            if (f >= 0) times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        if (screenshot != null)
        {
            replay.DrawFrame(screenshot);
            Console.WriteLine($"screenshot written to '{screenshot}'");
        }
        replay.Dispose();
        Raylib.CloseWindow();

        Array.Sort(times);
        double median = times[frames / 2];
        Console.WriteLine($"frame {dump.Frame} at {dump.WindowWidth}x{dump.WindowHeight} (3D view {dump.ViewWidth}x{dump.ViewHeight}): " +
            $"{dump.Draws.Count} draws, {dump.InstanceCount} instances, {dump.Meshes.Count} meshes, {dump.Textures.Count} textures");
        Console.WriteLine(FormattableString.Invariant(
            $"replay ms per frame over {frames}: median {median:0.000}, p95 {times[(int)(frames * 0.95)]:0.000}, p99 {times[Math.Min(frames - 1, (int)(frames * 0.99))]:0.000}, max {times[^1]:0.000}"));
        if (dump.GameFrameMs > 0)
            Console.WriteLine(FormattableString.Invariant($"game median of the battle frames before it {dump.GameFrameMs:0.000} ms: {dump.GameFrameMs / median:0.00}x the replay"));
        return 0;
    }
}

/// <summary>The dump's GPU objects and its draws.</summary>
internal sealed unsafe class Replay : IDisposable
{
    private readonly FrameDumpData _dump;
    private readonly Raylib_cs.Mesh[] _meshes;
    private readonly Texture2D[] _textures;
    private readonly Shader _shader;
    private Material _material;
    private readonly RenderTexture2D _target;
    private readonly bool _scaled;
    private readonly int _lit, _useTexture;

    public Replay(FrameDumpData dump)
    {
        _dump = dump;
        _shader = Raylib.LoadShaderFromMemory(dump.VertexShader, dump.FragmentShader);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _lit = Raylib.GetShaderLocation(_shader, "lit");
        _useTexture = Raylib.GetShaderLocation(_shader, "useTexture");

        _meshes = new Raylib_cs.Mesh[dump.Meshes.Count];
        for (int i = 0; i < _meshes.Length; i++) _meshes[i] = Upload(dump.Meshes[i]);
        _textures = new Texture2D[dump.Textures.Count];
        for (int i = 0; i < _textures.Length; i++)
        {
            var t = dump.Textures[i];
            fixed (byte* p = t.Pixels)
            {
                var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _textures[i] = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(_textures[i], t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        _scaled = dump.ViewWidth != dump.WindowWidth || dump.ViewHeight != dump.WindowHeight;
        if (_scaled)
        {
            _target = Raylib.LoadRenderTexture(dump.ViewWidth, dump.ViewHeight);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        SetFrameUniforms();
    }

    private static Raylib_cs.Mesh Upload(FrameDumpData.DumpMesh source)
    {
        var m = new Raylib_cs.Mesh(source.VertexCount, source.Indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        source.Vertices.CopyTo(new Span<float>(m.Vertices, source.Vertices.Length));
        source.Normals.CopyTo(new Span<float>(m.Normals, source.Normals.Length));
        source.TexCoords.CopyTo(new Span<float>(m.TexCoords, source.TexCoords.Length));
        source.Colors.CopyTo(new Span<byte>(m.Colors, source.Colors.Length));
        source.Indices.CopyTo(new Span<ushort>(m.Indices, source.Indices.Length));
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private void SetFrameUniforms()
    {
        var d = _dump;
        Set("sunDirection", d.SunDirection);
        Set("sunColor", d.SunColor);
        Set("ambientColor", d.Ambient);
        Set("cameraPosition", d.CameraPosition);
        Set("cameraForward", d.CameraForward);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "pointCount"), d.PointPositionRange.Length, ShaderUniformDataType.Int);
        if (d.PointPositionRange.Length > 0)
        {
            Raylib.SetShaderValueV(_shader, Raylib.GetShaderLocation(_shader, "pointPositionRange"), d.PointPositionRange, ShaderUniformDataType.Vec4, d.PointPositionRange.Length);
            Raylib.SetShaderValueV(_shader, Raylib.GetShaderLocation(_shader, "pointColor"), d.PointColor, ShaderUniformDataType.Vec3, d.PointColor.Length);
        }
        Set("fogColor", d.FogColor);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "fogParams"), d.FogParams, ShaderUniformDataType.Vec4);
    }

    private void Set(string name, Vector3 v) => Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), v, ShaderUniformDataType.Vec3);

    /// <summary>Draws the dumped frame; with <paramref name="screenshot"/>, also writes it as a PNG before presenting it.</summary>
    public void DrawFrame(string? screenshot = null)
    {
        var bg = _dump.Background;
        var clear = new Color((byte)(bg.X * 255f), (byte)(bg.Y * 255f), (byte)(bg.Z * 255f), (byte)(bg.W * 255f));
        if (_scaled)
        {
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(clear);
            DrawScene();
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height),
                new Rectangle(0, 0, _dump.WindowWidth, _dump.WindowHeight), Vector2.Zero, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            DrawScene();
        }
        if (screenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    private void DrawScene()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_dump.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_dump.View));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        bool blending = false;
        foreach (var draw in _dump.Draws)
        {
            if (draw.Transparent && !blending)
            {
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                blending = true;
            }
            Raylib.SetShaderValue(_shader, _lit, draw.Lit ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _useTexture, draw.Texture >= 0 ? 1f : 0f, ShaderUniformDataType.Float);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = draw.Texture >= 0 ? _textures[draw.Texture] : White;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
            Raylib.DrawMeshInstanced(_meshes[draw.Mesh], _material, draw.Instances, draw.Instances.Length);
        }
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
    }

    private static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        if (_scaled) Raylib.UnloadRenderTexture(_target);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = White;
        Raylib.UnloadMaterial(_material);
    }
}

/*
 * Times a recorded frame drawn again and again with little besides the draw calls. Main reads the
 * arguments and the dump, opens the window, hands the dump to a Replay and lets Measure draw it,
 * first unmeasured and then timed. With --each, MeasureEach sets the replay's Skip filter to leave
 * draws out and prints the time saved. Replay owns the GPU objects, so it has to be created after
 * the window opens and disposed before it closes. Bad arguments, an unreadable dump or a missing
 * display end the run with code 2.
 */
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
        bool each = false;
        string? shadersFrom = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // NumberStyles.None refuses signs and spaces. When parsing fails the variable
                // becomes 0, but the option then falls to the default case, whose leading-dash
                // check ends the run. At least one frame is required because the statistics index
                // into the array of times; the warm-up may be 0.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0: i++; break;
                case "--each": each = true; break;
                case "--shaders-from" when i + 1 < args.Length: shadersFrom = args[++i]; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = Path.GetFullPath(args[++i]); break;
                case "--warmup" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out warmup): i++; break;
                default:
                    // The first argument without a dash is the dump; a second one, or an unknown
                    // option, prints the usage. This break leaves the switch, not the loop.
                    if (path == null && !args[i].StartsWith('-')) { path = args[i]; break; }
                    Console.Error.WriteLine("usage: FrameReplay FILE [--frames N] [--warmup N] [--screenshot PNG] [--each] [--shaders-from DUMP]");
                    return 2;
            }
        }
        if (path == null)
        {
            Console.Error.WriteLine("usage: FrameReplay FILE [--frames N] [--warmup N] [--screenshot PNG] [--each] [--shaders-from DUMP]");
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
        if (shadersFrom != null)
        {
            // The same draws with another build's shaders: what a shader change costs or saves.
            try
            {
                using var file = File.OpenRead(shadersFrom);
                // Takes the two shader sources alone; the fog mode, uniforms, meshes and draws
                // stay those of the first dump.
                var other = FrameDumpData.Read(file);
                dump.VertexShader = other.VertexShader;
                dump.FragmentShader = other.FragmentShader;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"frame-replay: cannot read '{shadersFrom}': {e.Message}");
                return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frame-replay: no display: run under a virtual screen");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(dump.WindowWidth, dump.WindowHeight, "Frame replay");
        // Zero lifts raylib's frame cap, which would otherwise add waiting to the measured times.
        Raylib.SetTargetFPS(0);
        var replay = new Replay(dump);
        var times = new double[frames];
        var cpu = Measure(replay, times, warmup);
        // Each line of the breakdown needs its own run, so the counts are cut: the defaults of 600
        // frames and 60 warm-up frames become 150 and 15.
        if (each) MeasureEach(replay, dump, Math.Min(frames, 150), warmup / 4);
        if (screenshot != null)
        {
            // Drawn after the measuring, so reading the screen back and writing the file do not
            // enter the times.
            replay.DrawFrame(screenshot);
            Console.WriteLine($"screenshot written to '{screenshot}'");
        }
        replay.Dispose();
        Raylib.CloseWindow();

        // The percentiles below are positions in the sorted array: for 600 frames the median is
        // index 300, p95 index 570 and p99 index 594. With a single frame they all fall on index
        // 0.
        Array.Sort(times);
        double median = times[frames / 2];
        Console.WriteLine($"frame {dump.Frame} at {dump.WindowWidth}x{dump.WindowHeight} (3D view {dump.ViewWidth}x{dump.ViewHeight}): " +
            $"{dump.Draws.Count} draws, {dump.InstanceCount} instances, {dump.Meshes.Count} meshes, {dump.Textures.Count} textures");
        Console.WriteLine(FormattableString.Invariant(
            $"replay ms per frame over {frames}: median {median:0.000}, p95 {times[(int)(frames * 0.95)]:0.000}, p99 {times[Math.Min(frames - 1, (int)(frames * 0.99))]:0.000}, max {times[^1]:0.000}; processor time {cpu:0.000} ms a frame"));
        // A dump without a positive game time gets no ratio. A game median of 6 ms against a
        // replay median of 4 ms prints 1.50x.
        if (dump.GameFrameMs > 0)
            Console.WriteLine(FormattableString.Invariant($"game median of the battle frames before it {dump.GameFrameMs:0.000} ms: {dump.GameFrameMs / median:0.00}x the replay"));
        return 0;
    }

    // Returns the process's processor time per frame (all threads, the rasterizer's included), in ms: on a shared
    // machine it moves far less with the load than the frame times do.
    private static double Measure(Replay replay, double[] times, int warmup)
    {
        var process = Process.GetCurrentProcess();
        var cpu0 = TimeSpan.Zero;
        // Negative f counts the warm-up: those frames are drawn but not stored. The processor
        // clock is read at f == 0, so the warm-up stays out of it too, and a warm-up of 0 still
        // reaches that reading.
        for (int f = -warmup; f < times.Length; f++)
        {
            if (f == 0)
            {
                // Process caches its figures, so without Refresh the later reading could return
                // the old value.
                process.Refresh();
                cpu0 = process.TotalProcessorTime;
            }
            long t0 = Stopwatch.GetTimestamp();
            replay.DrawFrame();
            // The time spans the whole of DrawFrame, including the presenting in EndDrawing.
            if (f >= 0) times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        process.Refresh();
        return (process.TotalProcessorTime - cpu0).TotalMilliseconds / times.Length;
    }

    private static void Print(string what, (double Wall, double Processor) cost)
        => Console.WriteLine(FormattableString.Invariant($"{what}: {cost.Wall:0.000} / {cost.Processor:0.000}"));

    /// <summary>
    /// Sorts the caller's array in place, so the order of the frames is lost. For an even length it
    /// returns the upper of the two middle values.
    /// </summary>
    private static double Median(double[] times)
    {
        Array.Sort(times);
        return times[times.Length / 2];
    }

    // What each draw costs: the frame's median without it against the whole frame's, frames taken in turns (whole,
    // without, whole ...) so the machine's load moves both alike. Then the same for all opaque and all transparent draws.
    private static void MeasureEach(Replay replay, FrameDumpData dump, int frames, int warmup)
    {
        Console.WriteLine("what a frame spends on: wall ms (median) / processor ms");
        // Skipping everything leaves the clear and the presenting, so the difference is the cost
        // of all draws together.
        Print("every draw (against the clear alone)", Difference(replay, frames, warmup, _ => true));
        Print("the opaque draws", Difference(replay, frames, warmup, d => !d.Transparent));
        Print("the transparent draws", Difference(replay, frames, warmup, d => d.Transparent));
        for (int i = 0; i < dump.Draws.Count; i++)
        {
            var d = dump.Draws[i];
            // Compares by reference so that exactly this draw is left out, even if another has the
            // same mesh and settings.
            Print(FormattableString.Invariant($"draw {i,3}: mesh {d.Mesh,3} ({dump.Meshes[d.Mesh].Indices.Length / 3} triangles) x{d.Instances.Length,-4} {(d.Transparent ? "transparent" : "opaque")} {(d.Lit ? "lit" : "unlit")}{(d.Texture >= 0 ? " textured" : "")}{(d.Shadow ? " shadows" : "")}"),
                Difference(replay, frames, warmup, x => ReferenceEquals(x, d)));
        }
        replay.Skip = null;
    }

    // Blocks of frames in turns (whole, without, whole ...): the wall medians' and the processor times' differences.
    private static (double Wall, double Processor) Difference(Replay replay, int frames, int warmup, Func<FrameDumpData.DumpDraw, bool> skip)
    {
        const int block = 25;
        // Rounds down to whole blocks but runs at least one: 150 frames give 6 blocks, 60 give 2,
        // and 10 still give one block of 25. With 6 blocks and a warm-up of 15, one call draws 16
        // + 6 * 2 * 27 = 340 frames.
        int blocks = Math.Max(1, frames / block);
        var whole = new double[blocks * block];
        var without = new double[blocks * block];
        double cpuWhole = 0, cpuWithout = 0;
        replay.Skip = null;
        Measure(replay, new double[1], warmup);
        for (int k = 0; k < blocks; k++)
        {
            replay.Skip = null;
            var times = new double[block];
            // Two untimed frames follow each change of Skip, so the switch itself is not measured.
            cpuWhole += Measure(replay, times, 2);
            // Must be copied before the second Measure, which writes into the same array.
            times.CopyTo(whole, k * block);
            replay.Skip = skip;
            cpuWithout += Measure(replay, times, 2);
            times.CopyTo(without, k * block);
        }
        // Leaves the replay whole again, as the screenshot Main may take next needs all the draws.
        replay.Skip = null;
        // Measure already returns processor time per frame, so its sums are divided by the blocks
        // and not by the frames. A positive result is what leaving the draws out saves; for a
        // cheap draw, noise can push it below zero.
        return (Median(whole) - Median(without), (cpuWhole - cpuWithout) / blocks);
    }
}

/// <summary>The dump's GPU objects and its draws.</summary>
internal sealed unsafe class Replay : IDisposable
{
    private readonly FrameDumpData _dump;
    private readonly Raylib_cs.Mesh[] _meshes;
    private readonly Texture2D[] _textures;
    // The scene shader's plain, textured and shadow variants for the dump's fog mode.
    private readonly Shader[] _shaders = new Shader[3];
    /// <summary>
    /// Uniform locations, indexed like _shaders; -1 means that the variant has no such uniform.
    /// </summary>
    private readonly int[] _lit = new int[3], _useTexture = new int[3];
    /// <summary>
    /// Not readonly, because Material is a struct whose shader field DrawScene changes for each
    /// draw.
    /// </summary>
    private Material _material;
    /// <summary>
    /// Created just when _scaled is true; otherwise it stays empty and must not be used or
    /// unloaded.
    /// </summary>
    private readonly RenderTexture2D _target;
    private readonly bool _scaled;
    private readonly Shader _defaultShader;

    /// <summary>Draws to leave out (none when null).</summary>
    public Func<FrameDumpData.DumpDraw, bool>? Skip;

    public Replay(FrameDumpData dump)
    {
        _dump = dump;
        // The fog mode picks the shader code at load time, so it is fixed for the replay's life.
        // Values outside the range are clamped: 7 becomes 3.
        int fogMode = Math.Clamp((int)dump.FogParams.X, 0, 3);
        for (int i = 0; i < _shaders.Length; i++)
        {
            var shader = Raylib.LoadShaderFromMemory(SceneShaderVariants.Of(dump.VertexShader, fogMode, i == 1, i == 2), SceneShaderVariants.Of(dump.FragmentShader, fogMode, i == 1, i == 2));
            // DrawMeshInstanced feeds the per-instance matrices to the attribute in this slot, so
            // it must point at instanceTransform and not at a uniform.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            _shaders[i] = shader;
            _lit[i] = Raylib.GetShaderLocation(shader, "lit");
            _useTexture[i] = Raylib.GetShaderLocation(shader, "useTexture");
        }
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;

        _meshes = new Raylib_cs.Mesh[dump.Meshes.Count];
        for (int i = 0; i < _meshes.Length; i++) _meshes[i] = Upload(dump.Meshes[i]);
        _textures = new Texture2D[dump.Textures.Count];
        for (int i = 0; i < _textures.Length; i++)
        {
            var t = dump.Textures[i];
            // The pixels stay pinned while raylib reads them for the upload. The image only
            // borrows the managed array, so it must not be passed to UnloadImage.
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
        // Uniform values stay with a shader program, so one call here serves all replayed frames;
        // DrawScene sets just the ones that differ between draws.
        SetFrameUniforms();
    }

    private static Raylib_cs.Mesh Upload(FrameDumpData.DumpMesh source)
    {
        // Copies the arrays into memory allocated by raylib, because UnloadMesh later frees them
        // with raylib's own allocator. The Alloc calls size the buffers from the two counts given
        // here, while the spans take the source lengths, so the arrays have to agree with the
        // counts: three floats a vertex for positions and normals, two for texture coordinates,
        // four bytes for colours.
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
        // False asks for static buffers, as the geometry does not change; the call stores the
        // buffer ids in m, hence the ref.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private void SetFrameUniforms()
    {
        // Each variant is a separate program with its own uniform storage, so all three need the
        // values.
        foreach (var shader in _shaders) SetFrameUniforms(shader);
    }

    private void SetFrameUniforms(Shader shader)
    {
        var d = _dump;
        Set(shader, "sunDirection", d.SunDirection);
        Set(shader, "sunColor", d.SunColor);
        Set(shader, "ambientColor", d.Ambient);
        Set(shader, "cameraPosition", d.CameraPosition);
        Set(shader, "cameraForward", d.CameraForward);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "pointCount"), d.PointPositionRange.Length, ShaderUniformDataType.Int);
        // The count is sent even when it is 0, but an empty array has nothing to upload.
        if (d.PointPositionRange.Length > 0)
        {
            Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "pointPositionRange"), d.PointPositionRange, ShaderUniformDataType.Vec4, d.PointPositionRange.Length);
            Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "pointColor"), d.PointColor, ShaderUniformDataType.Vec3, d.PointColor.Length);
        }
        Set(shader, "fogColor", d.FogColor);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogParams"), d.FogParams, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// A name that the variant does not use gives location -1, for which nothing is set.
    /// </summary>
    private static void Set(Shader shader, string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);

    /// <summary>Draws the dumped frame; with <paramref name="screenshot"/>, also writes it as a PNG before presenting it.</summary>
    public void DrawFrame(string? screenshot = null)
    {
        var bg = _dump.Background;
        // Expects components from 0 to 1; the cast drops the fraction, so 0.5 becomes 127.
        var clear = new Color((byte)(bg.X * 255f), (byte)(bg.Y * 255f), (byte)(bg.Z * 255f), (byte)(bg.W * 255f));
        if (_scaled)
        {
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(clear);
            DrawScene();
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            // The view is copied as it is: with blending on, alpha left in the target would mix it
            // with the window's contents.
            Rlgl.DisableColorBlend();
            // The negative source height flips the picture, since render textures are stored
            // bottom row first.
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height),
                new Rectangle(0, 0, _dump.WindowWidth, _dump.WindowHeight), Vector2.Zero, 0f, Color.White);
            // DrawTexturePro merely queues the quad, so it has to be flushed while blending is
            // still off.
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
            // Flushes what is queued, then reads the screen before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    private void DrawScene()
    {
        // Sends anything still queued under the old matrices and state before both change.
        Rlgl.DrawRenderBatchActive();
        // System.Numerics treats vectors as rows and raylib treats them as columns, hence the
        // transposes. The instance matrices are passed on below just as the dump holds them.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_dump.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_dump.View));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        // Switches once, at the first transparent draw that is not skipped, and does not switch
        // back within the loop. The dump must therefore list opaque draws first: a later one would
        // be blended and write no depth. Transparent draws still test depth, so nearer opaque
        // surfaces hide them.
        bool blending = false;
        for (int i = 0; i < _dump.Draws.Count; i++)
        {
            var draw = _dump.Draws[i];
            if (Skip != null && Skip(draw)) continue;
            if (draw.Transparent && !blending)
            {
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                blending = true;
            }
            // Shadow wins over texture: a draw with both uses variant 2, one with a texture alone
            // variant 1, and one with neither (Texture below 0) variant 0.
            int v = draw.Shadow ? 2 : draw.Texture >= 0 ? 1 : 0;
            _material.Shader = _shaders[v];
            Raylib.SetShaderValue(_shaders[v], _lit[v], draw.Lit ? 1f : 0f, ShaderUniformDataType.Float);
            // Dumps of the single-program shader choose the texture with a uniform.
            if (_useTexture[v] >= 0) Raylib.SetShaderValue(_shaders[v], _useTexture[v], v == 1 ? 1f : 0f, ShaderUniformDataType.Float);
            // Untextured draws get plain white, so the texture left by the previous draw is not
            // carried over.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = draw.Texture >= 0 ? _textures[draw.Texture] : White;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
            Raylib.DrawMeshInstanced(_meshes[draw.Mesh], _material, draw.Instances, draw.Instances.Length);
        }
        Rlgl.EnableColorBlend();
        // Needed before the next frame's clear as well, because OpenGL does not clear the depth
        // buffer while depth writes are off.
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Wraps raylib's built-in default texture, which this class does not own and so does not
    /// unload.
    /// </summary>
    private static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        if (_scaled) Raylib.UnloadRenderTexture(_target);
        // UnloadMaterial also unloads the material's shader and textures unless they are raylib's
        // defaults. Putting the defaults back keeps it from freeing the last draw's texture a
        // second time, or a shader that the loop below unloads.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = White;
        _material.Shader = _defaultShader;
        Raylib.UnloadMaterial(_material);
        foreach (var shader in _shaders) Raylib.UnloadShader(shader);
    }
}

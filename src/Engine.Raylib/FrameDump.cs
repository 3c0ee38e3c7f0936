/*
 * Turns one frame's batches into a self-contained dump on disk. Write snapshots the camera, light,
 * fog and shader values, then passes the opaque and the transparent batches to Add, which appends
 * one draw per non-empty batch. Two dictionaries shared across those calls map each mesh part and
 * texture to its index in the dump, so CopyMesh and CopyTexture run only on first use.
 * Serialization comes last, once the whole frame is in memory.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>Where to write a frame dump and the game's figures to store with it.</summary>
internal sealed record FrameDumpRequest(string Path, double GameFrameMs, int WindowWidth, int WindowHeight, int ViewWidth, int ViewHeight);

/// <summary>
/// Captures the scene renderer's draws of one frame into a <see cref="FrameDumpData"/> file. The ground shadows are
/// in it (they are one of the draws); the particles, trails, 3D texts and the UI are not.
/// </summary>
internal static class FrameDump
{
    public static void Write(FrameDumpRequest request, Camera camera, Vector3 position, Vector3 forward, SceneShader shader,
        List<Batch> opaque, List<Batch> transparent, Material shadowMaterial)
    {
        var bg = camera.BackgroundColor;
        var d = new FrameDumpData
        {
            WindowWidth = request.WindowWidth, WindowHeight = request.WindowHeight,
            ViewWidth = request.ViewWidth, ViewHeight = request.ViewHeight,
            Frame = Time.FrameCount, GameFrameMs = request.GameFrameMs,
            Projection = camera.GetProjectionMatrix(), View = camera.GetViewMatrix(),
            CameraPosition = position, CameraForward = forward, Background = new Vector4(bg.r, bg.g, bg.b, bg.a),
            SunDirection = shader.SunDirection, SunColor = shader.SunColor, Ambient = shader.Ambient,
            PointPositionRange = shader.PointPositionRange.ToArray(), PointColor = shader.PointColor.ToArray(),
            FogColor = shader.FogColor, FogParams = shader.FogParams,
            VertexShader = SceneShader.VertexSource, FragmentShader = SceneShader.FragmentSource,
        };
        // Values are positions in d.Meshes and d.Textures. The mesh key includes the part number
        // because each part is a separate raylib mesh.
        var meshes = new Dictionary<(GpuMesh, int), int>();
        var textures = new Dictionary<Texture, int>();
        // The order of these two loops becomes the stored draw order, so opaque draws precede
        // transparent ones.
        foreach (var b in opaque) Add(d, b, false, shadowMaterial, meshes, textures);
        foreach (var b in transparent) Add(d, b, true, shadowMaterial, meshes, textures);
        try
        {
            // A bare file name gives an empty directory and a root path gives null; neither needs
            // a folder created.
            var dir = System.IO.Path.GetDirectoryName(request.Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // An existing file is overwritten. The braces close it before success is logged.
            using (var file = File.Create(request.Path)) d.Write(file);
            Log.Info($"SceneRenderer -> frame {d.Frame} dumped to '{request.Path}': {d.Draws.Count} draws, {d.InstanceCount} instances, {d.Meshes.Count} meshes, {d.Textures.Count} textures.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SceneRenderer -> cannot write the frame dump '{request.Path}': {e.Message}");
        }
    }

    private static void Add(FrameDumpData d, Batch b, bool transparent, Material shadowMaterial, Dictionary<(GpuMesh, int), int> meshes, Dictionary<Texture, int> textures)
    {
        // Returning before the lookups keeps meshes and textures used only by empty batches out of
        // the dump.
        if (b.Count == 0) return;
        if (!meshes.TryGetValue((b.Mesh, b.Part), out int mesh))
        {
            // The count before adding is the new entry's index: with three meshes stored, this one
            // gets 3.
            mesh = d.Meshes.Count;
            d.Meshes.Add(CopyMesh(b.Mesh.Parts[b.Part]));
            meshes.Add((b.Mesh, b.Part), mesh);
        }
        int texture = -1;
        var tex = b.Material.MainTexture;
        // A null texture short-circuits the lookup, leaving -1, the format's mark for no texture.
        // A miss sets the variable to 0, but the block then assigns the real index.
        if (tex != null && !textures.TryGetValue(tex, out texture))
        {
            texture = d.Textures.Count;
            d.Textures.Add(CopyTexture(tex));
            textures.Add(tex, texture);
        }
        d.Draws.Add(new FrameDumpData.DumpDraw
        {
            Mesh = mesh, Texture = texture, Lit = b.Material.IsLit, Transparent = transparent, Shadow = ReferenceEquals(b.Material, shadowMaterial),
            Instances = b.Instances.AsSpan(0, b.Count).ToArray(),
        });
    }

    private static unsafe FrameDumpData.DumpMesh CopyMesh(Raylib_cs.Mesh m)
    {
        // Sizes every vertex array: 4 vertices and 2 triangles give 12 position floats, 12 normal
        // floats, 8 UV floats, 16 colour bytes and 6 indices.
        int n = m.VertexCount;
        return new FrameDumpData.DumpMesh
        {
            Vertices = new ReadOnlySpan<float>(m.Vertices, n * 3).ToArray(),
            Normals = new ReadOnlySpan<float>(m.Normals, n * 3).ToArray(),
            TexCoords = new ReadOnlySpan<float>(m.TexCoords, n * 2).ToArray(),
            Colors = new ReadOnlySpan<byte>(m.Colors, n * 4).ToArray(),
            Indices = new ReadOnlySpan<ushort>(m.Indices, m.TriangleCount * 3).ToArray(),
        };
    }

    private static unsafe FrameDumpData.DumpTexture CopyTexture(Texture texture)
    {
        var gpu = GpuTextures.Get(texture);
        var image = Raylib.LoadImageFromTexture(gpu);
        // Forces four bytes per pixel, which the length below relies on: 256x128 gives 131072
        // bytes.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var t = new FrameDumpData.DumpTexture
        {
            Width = image.Width, Height = image.Height, Smooth = texture.Smooth,
            Pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(),
        };
        // Frees the native pixels, so it must follow the copy into the managed array.
        Raylib.UnloadImage(image);
        return t;
    }
}

using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>The instances of one (mesh part, material) pair in this frame.</summary>
internal sealed class Batch
{
    public readonly GpuMesh Mesh;
    public readonly int Part;
    public readonly Material Material;
    public Matrix4x4[] Instances = new Matrix4x4[8];
    public float[] SortKeys = new float[8];
    public int Count;
    public long Frame = -1;
    /// <summary>The last frame an active renderer had this batch's mesh and material, drawn or culled.</summary>
    public long Seen = -1;
    public int SortingOrder;
    public float FarthestDepth;
    /// <summary>Opaque draw order: the smallest far-side depth (centre depth plus radius) of the instances.</summary>
    public float NearestFarSide;

    public Batch(GpuMesh mesh, int part, Material material)
    {
        Mesh = mesh;
        Part = part;
        Material = material;
    }

    /// <summary>Adds an instance drawn farthest first (effects).</summary>
    public void Add(in Matrix4x4 world, Color color, float depth) => Add(world, color, depth, 0f, farthestFirst: true);

    /// <summary>Adds a scene instance: transparent ones draw farthest first, opaque ones nearest first.</summary>
    public void Add(in Matrix4x4 world, Color color, float depth, float radius) => Add(world, color, depth, radius, Material.IsTransparent);

    private void Add(in Matrix4x4 world, Color color, float depth, float radius, bool farthestFirst)
    {
        if (Count == Instances.Length)
        {
            Array.Resize(ref Instances, Count * 2);
            Array.Resize(ref SortKeys, Count * 2);
        }
        // raylib reads matrices transposed; the transpose's spare bottom row carries the colour.
        var m = Matrix4x4.Transpose(world);
        m.M41 = color.r; m.M42 = color.g; m.M43 = color.b; m.M44 = color.a;
        Instances[Count] = m;
        SortKeys[Count] = farthestFirst ? -depth : depth;
        Count++;
        if (depth > FarthestDepth) FarthestDepth = depth;
        if (depth + radius < NearestFarSide) NearestFarSide = depth + radius;
    }
}

/// <summary>
/// Draws every active <see cref="MeshRenderer"/> as seen by a camera: gathered into batches by (mesh part,
/// material) and drawn with one instanced call each; opaque batches first, near to far (so the big ground and
/// floor, whose far side is far, come last and most of their pixels fail the depth test), then ground shadows,
/// then the transparent batches by sorting order and farthest first. Frustum-culled by bounding spheres.
/// Nothing is allocated per frame once the batches have grown to the scene.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    // Frames after which a batch no active renderer has (drawn or out of view) is dropped, with its material: long
    // enough that a pooled object's own mesh, drawn now and then, keeps its batch between uses (ten minutes at 60 fps).
    private const int IdleFrames = 36000;

    private readonly SceneShader _shader;
    private Raylib_cs.Material _material;
    private readonly Shader _defaultShader;
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<Batch> _opaque = new();
    private readonly List<Batch> _transparent = new();
    private readonly Material _shadowMaterial = new("BlobShadow", ShaderKind.TransparentUnlit);
    private readonly EffectsRenderer _effects = new();
    private long _frame;
    private FrameDumpRequest? _dump;

    /// <summary>Instanced draw calls in the last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Objects (mesh parts) drawn in the last frame, ground shadows included.</summary>
    public int Instances { get; private set; }
    /// <summary>Triangles drawn in the last frame.</summary>
    public long Triangles { get; private set; }
    /// <summary>Renderers skipped as outside the view in the last frame.</summary>
    public int Culled { get; private set; }

    internal SceneRenderer()
    {
        _shader = new SceneShader();
        if (!_shader.IsValid) Log.Error("SceneRenderer -> the scene shader did not compile; the 3D view stays empty.");
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        BindNativeCalls();
    }

    // The first call of a native entry point allocates a little (its binding). These are first called in play (the
    // first particle, the first mesh edited after its upload), so they are called here once, changing nothing.
    private unsafe void BindNativeCalls()
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Raylib.EndBlendMode();
        var quad = Acquire(BlobShadows.QuadMesh).Parts[0];
        if (quad.VaoId != 0) Raylib.UpdateMeshBuffer(quad, 0, quad.Vertices, 0, 0);
    }

    /// <summary>Draws the scene into the current target (window or render texture) with the camera's matrices.</summary>
    public void Draw(Camera camera)
    {
        _frame++;
        DrawCalls = 0;
        Instances = 0;
        Triangles = 0;
        Culled = 0;
        if (!_shader.IsValid) return;

        ReserveAfterLoad();
        PrepareDraws(EngineWorld.Current.Rendering.DrawPreparations);
        var frustum = ViewFrustum.From(camera);
        Gather(frustum);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.GetProjectionMatrix()));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.GetViewMatrix()));
        Rlgl.EnableDepthTest();
        // Engine front faces run clockwise on screen; GL's default front is counter-clockwise.
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
        _shader.SetFrame(frustum.Position, frustum.Forward);

        Rlgl.DisableColorBlend();
        SortOpaque();
        foreach (var b in _opaque)
        {
            Array.Sort(b.SortKeys, b.Instances, 0, b.Count);
            DrawBatch(b);
        }
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        SortTransparent();
        foreach (var b in _transparent)
        {
            Array.Sort(b.SortKeys, b.Instances, 0, b.Count);
            DrawBatch(b);
        }
        _effects.Draw(camera);
        Rlgl.EnableDepthMask();
        if (_dump != null) WriteDump(camera, frustum);

        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);

        if (_frame % 120 == 0) Sweep();
    }

    /// <summary>The next <see cref="Draw"/> also writes its draws to a frame dump file.</summary>
    internal void RequestDump(FrameDumpRequest request) => _dump = request;

    private void WriteDump(Camera camera, in ViewFrustum frustum)
    {
        var request = _dump!;
        _dump = null;
        FrameDump.Write(request, camera, frustum.Position, frustum.Forward, _shader, _opaque, _transparent, _shadowMaterial);
    }

    private void Gather(in ViewFrustum frustum)
    {
        _opaque.Clear();
        _transparent.Clear();
        GpuMesh? shadowMesh = null;
        foreach (var r in MeshRenderer.ActiveRenderers)
        {
            var mesh = r.Mesh;
            var materials = r.SharedMaterialsSpan;
            if (mesh == null || materials.Length == 0 || mesh.VertexCount == 0) continue;
            var world = r.Transform.LocalToWorldMatrix;

            if (r.CastShadows && BlobShadows.TryGet(r, world, frustum.Position, out var shadow, out float alpha))
            {
                var centre = shadow.Translation;
                float radius = MathF.Max(new Vector2(shadow.M11, shadow.M13).Length(), new Vector2(shadow.M31, shadow.M33).Length());
                if (frustum.Intersects(centre, radius))
                {
                    shadowMesh ??= Acquire(BlobShadows.QuadMesh);
                    var shadows = BatchFor(shadowMesh, 0, _shadowMaterial);
                    shadows.SortingOrder = int.MinValue; // under every other transparent object
                    shadows.Add(shadow, new Color(1, 1, 1, alpha), frustum.Depth(centre), radius);
                }
            }

            var bounds = mesh.Bounds;
            var centreWorld = Vector3.Transform(bounds.Center, world);
            float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            float boundsRadius = bounds.Extents.Length() * scale;
            if (!frustum.Intersects(centreWorld, boundsRadius))
            {
                Culled++;
                KeepWhileCulled(mesh, materials);
                continue;
            }

            var gpu = Acquire(mesh);
            float depth = frustum.Depth(centreWorld);
            for (int slot = 0; slot < materials.Length; slot++)
            {
                var material = materials[slot];
                if (material == null) continue;
                int part = Math.Min(slot, gpu.PartCount - 1);
                if (part < 0 || gpu.Parts[part].VaoId == 0) continue;
                var batch = BatchFor(gpu, part, material);
                if (batch.Count == 0 || r.SortingOrder < batch.SortingOrder) batch.SortingOrder = r.SortingOrder;
                batch.Add(world, r.GetEffectiveColor(slot), depth, boundsRadius);
            }
        }
    }

    // An active renderer out of view gets its upload and batches as if it were drawn, and keeps them, so panning
    // to it allocates nothing.
    private void KeepWhileCulled(Mesh mesh, ReadOnlySpan<Material> materials)
    {
        var gpu = mesh.HostData as GpuMesh ?? Acquire(mesh);
        for (int slot = 0; slot < materials.Length; slot++)
        {
            int part = Math.Min(slot, gpu.PartCount - 1);
            var material = materials[slot];
            if (part < 0 || material == null || gpu.Parts[part].VaoId == 0) continue;
            FindOrAddBatch(gpu, part, material).Seen = _frame;
        }
    }

    private GpuMesh Acquire(Mesh mesh)
    {
        if (mesh.HostData is not GpuMesh gpu)
        {
            gpu = new GpuMesh(mesh);
            mesh.HostData = gpu;
            _meshes.Add(gpu);
        }
        else gpu.Refresh(mesh);
        return gpu;
    }

    // The uploads and batches asked for ahead (MeshRenderer.PrepareToDraw), so the renderers switching to those
    // meshes later allocate nothing.
    private void PrepareDraws(List<(Mesh Mesh, Material[] Materials)> pending)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var (mesh, materials) = pending[i];
            if (mesh.VertexCount == 0) continue;
            var gpu = Acquire(mesh);
            for (int slot = 0; slot < materials.Length; slot++)
            {
                var material = materials[slot];
                int part = Math.Min(slot, gpu.PartCount - 1);
                if (material == null || part < 0 || gpu.Parts[part].VaoId == 0) continue;
                FindOrAddBatch(gpu, part, material).Seen = _frame;
            }
        }
        pending.Clear();
    }

    private static Batch FindOrAddBatch(GpuMesh mesh, int part, Material material)
    {
        var list = mesh.Batches[part];
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Material, material)) return list[i];
        var batch = new Batch(mesh, part, material);
        list.Add(batch);
        return batch;
    }

    private Batch BatchFor(GpuMesh mesh, int part, Material material)
    {
        var batch = FindOrAddBatch(mesh, part, material);
        if (batch.Frame != _frame)
        {
            batch.Frame = _frame;
            batch.Seen = _frame;
            batch.Count = 0;
            batch.FarthestDepth = float.MinValue;
            batch.NearestFarSide = float.MaxValue;
            batch.SortingOrder = 0;
            (material.IsTransparent ? _transparent : _opaque).Add(batch);
        }
        return batch;
    }

    private unsafe void DrawBatch(Batch b)
    {
        if (b.Count == 0) return;
        var tex = b.Material.MainTexture;
        bool shadows = ReferenceEquals(b.Material, _shadowMaterial);
        if (!(shadows ? _shader.SetShadow(out var shader) : _shader.SetSurface(b.Material.IsLit, tex != null, out shader))) return;
        _material.Shader = shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? GpuTextures.Get(tex) : GpuTextures.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        var part = b.Mesh.Parts[b.Part];
        Raylib.DrawMeshInstanced(part, _material, b.Instances, b.Count);
        DrawCalls++;
        Instances += b.Count;
        Triangles += (long)part.TriangleCount * b.Count;
    }

    // Frees the GPU copies of collected meshes, and drops batches no renderer has had for a while (their materials
    // can then be collected).
    private void Sweep()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var g = _meshes[i];
            if (!g.TryGetSource(out _))
            {
                g.Unload();
                foreach (var list in g.Batches) list.Clear();
                _meshes[i] = _meshes[^1];
                _meshes.RemoveAt(_meshes.Count - 1);
                continue;
            }
            foreach (var list in g.Batches)
                for (int k = list.Count - 1; k >= 0; k--)
                    if (_frame - list[k].Seen >= IdleFrames) list.RemoveAt(k);
        }
    }

    public unsafe void Dispose()
    {
        _effects.Dispose();
        foreach (var g in _meshes)
        {
            g.Unload();
            if (g.TryGetSource(out var source)) source.HostData = null;
        }
        _meshes.Clear();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = GpuTextures.White;
        // The scene programs are the shader's to unload, not the material's.
        _material.Shader = _defaultShader;
        Raylib.UnloadMaterial(_material);
        _material = default;
        _shader.Dispose();
    }

    // By sorting order, then farthest first. An insertion sort: few batches, and List.Sort with a comparer
    // allocates a delegate on every call.
    private void SortTransparent()
    {
        var list = _transparent;
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(list[j], item))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    // Nearest far side first: fewer pixels are shaded twice. Same insertion sort as below.
    private void SortOpaque()
    {
        var list = _opaque;
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].NearestFarSide > item.NearestFarSide)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static bool DrawsAfter(Batch a, Batch b)
        => a.SortingOrder != b.SortingOrder ? a.SortingOrder > b.SortingOrder : a.FarthestDepth < b.FarthestDepth;
}

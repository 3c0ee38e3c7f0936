using System.Buffers;
using System.Numerics;

namespace Engine.RaylibHost;

/// <summary>
/// The GPU copy of an engine <see cref="Mesh"/>: one raylib mesh per sub-mesh, holding only the vertices that
/// sub-mesh uses. Uploaded on first use; a vertex edit (same <see cref="Mesh.TopologyVersion"/>) rewrites the
/// vertex buffers in place, a topology change uploads again. It holds its source weakly: the GPU copy of a mesh
/// nothing else holds any more is freed by the renderer's sweep, while a mesh kept for later (a pooled object's
/// own copy, drawn now and then) keeps its GPU copy between uses.
/// </summary>
internal sealed unsafe class GpuMesh
{
    private readonly WeakReference<Mesh> _source;
    public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
    /// <summary>Per part, the source vertex of each part vertex (null: all vertices, in order).</summary>
    private int[]?[] _maps = Array.Empty<int[]?>();
    /// <summary>Per part, the batches drawing it, one per material.</summary>
    public List<Batch>[] Batches = Array.Empty<List<Batch>>();
    private int _version, _topology;
    private bool _dynamic;

    public GpuMesh(Mesh source)
    {
        _source = new WeakReference<Mesh>(source);
        Upload(source);
    }

    /// <summary>The source mesh, unless it has been collected.</summary>
    public bool TryGetSource(out Mesh source) => _source.TryGetTarget(out source!);

    public int PartCount => Parts.Length;

    /// <summary>Brings the GPU copy up to date with the source.</summary>
    public void Refresh(Mesh source)
    {
        if (_version == source.Version) return;
        if (_topology != source.TopologyVersion) Upload(source);
        else UpdateVertices(source);
    }

    private void Upload(Mesh source)
    {
        bool reupload = Parts.Length > 0;
        Unload();
        // A mesh that changes after its first upload is likely to keep changing: give it dynamic buffers.
        if (reupload) _dynamic = true;
        _version = source.Version;
        _topology = source.TopologyVersion;
        int count = source.SubMeshCount;
        Parts = new Raylib_cs.Mesh[count];
        _maps = new int[]?[count];
        var old = Batches;
        Batches = new List<Batch>[count];
        for (int s = 0; s < count; s++)
        {
            Batches[s] = s < old.Length ? old[s] : new List<Batch>();
            var indices = source.GetTriangles(s);
            if (indices.Length == 0) continue;
            // Scratch from the shared pool: a pooled object's first draw in play allocates only what it keeps.
            var remapped = ArrayPool<int>.Shared.Rent(indices.Length);
            try
            {
                var map = BuildMap(source, indices, remapped.AsSpan(0, indices.Length));
                if ((map?.Length ?? source.VertexCount) > ushort.MaxValue)
                {
                    Log.Error($"SceneRenderer -> mesh '{source.Name}' has more than {ushort.MaxValue} vertices in one part; it is not drawn.");
                    continue;
                }
                _maps[s] = map;
                Parts[s] = CreatePart(source, remapped.AsSpan(0, indices.Length), map);
            }
            finally
            {
                ArrayPool<int>.Shared.Return(remapped);
            }
        }
        for (int s = count; s < old.Length; s++) old[s].Clear();
    }

    // Indices of one sub-mesh renumbered over the vertices it uses; null map when it uses all of them in order.
    private static int[]? BuildMap(Mesh source, ReadOnlySpan<int> indices, Span<int> remapped)
    {
        int n = source.VertexCount;
        var lookupArray = ArrayPool<int>.Shared.Rent(n);
        var usedArray = ArrayPool<int>.Shared.Rent(n);
        try
        {
            var lookup = lookupArray.AsSpan(0, n);
            lookup.Fill(-1);
            int used = 0;
            for (int i = 0; i < indices.Length; i++)
            {
                int v = indices[i];
                if (lookup[v] < 0) { lookup[v] = used; usedArray[used++] = v; }
                remapped[i] = lookup[v];
            }
            bool identity = used == n;
            for (int i = 0; identity && i < used; i++) identity = usedArray[i] == i;
            if (!identity) return usedArray.AsSpan(0, used).ToArray();
            indices.CopyTo(remapped);
            return null;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(lookupArray);
            ArrayPool<int>.Shared.Return(usedArray);
        }
    }

    private Raylib_cs.Mesh CreatePart(Mesh source, ReadOnlySpan<int> indices, int[]? map)
    {
        int count = map?.Length ?? source.VertexCount;
        var m = new Raylib_cs.Mesh(count, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
        FillVertices(source, ref m, map);
        Raylib_cs.Raylib.UploadMesh(ref m, _dynamic);
        return m;
    }

    private static void FillVertices(Mesh source, ref Raylib_cs.Mesh m, int[]? map)
    {
        var pos = source.Vertices;
        var nrm = source.Normals;
        var uvs = source.UVs;
        var cols = source.Colors;
        int count = m.VertexCount;
        for (int i = 0; i < count; i++)
        {
            int v = map?[i] ?? i;
            var p = pos[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            var n = nrm[v];
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            // Engine UVs start at the bottom-left of the picture; the GPU copy's rows start at the top.
            var uv = uvs != null ? uvs[v] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = 1f - uv.Y;
            var c = cols != null ? cols[v] : Color.White;
            m.Colors[i * 4] = Conversions.ToByte(c.r); m.Colors[i * 4 + 1] = Conversions.ToByte(c.g); m.Colors[i * 4 + 2] = Conversions.ToByte(c.b); m.Colors[i * 4 + 3] = Conversions.ToByte(c.a);
        }
    }

    private void UpdateVertices(Mesh source)
    {
        _version = source.Version;
        for (int s = 0; s < Parts.Length; s++)
        {
            ref var m = ref Parts[s];
            if (m.VaoId == 0) continue;
            FillVertices(source, ref m, _maps[s]);
            int n = m.VertexCount;
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 0, m.Vertices, n * 3 * sizeof(float), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, n * 2 * sizeof(float), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 2, m.Normals, n * 3 * sizeof(float), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 3, m.Colors, n * 4, 0);
        }
    }

    public void Unload()
    {
        foreach (var p in Parts)
            if (p.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(p);
        Parts = Array.Empty<Raylib_cs.Mesh>();
    }
}

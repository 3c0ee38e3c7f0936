using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry: positions, normals, optional UVs and vertex colours, and one or more index ranges
/// (sub-meshes, one per material slot of a renderer).
/// <para>Winding: a triangle (a, b, c) is seen from its front when its corners run clockwise on screen, so its
/// face normal is <c>cross(b - a, c - a)</c> and points out of a closed shape.</para>
/// <para>Meshes are shared assets. <see cref="Version"/> increases on every change, so the host uploads again;
/// <see cref="TopologyVersion"/> increases only when counts or indices change (a vertex edit keeps it).
/// To deform one object alone, deform its own <see cref="Clone"/>.</para>
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[]? _uvs;
    private Color[]? _colors;
    private int[] _indices = Array.Empty<int>();
    private SubMesh[] _subMeshes = { new(0, 0) };
    private Bounds _bounds;

    /// <summary>A range of <see cref="Triangles"/>.</summary>
    public readonly record struct SubMesh(int IndexStart, int IndexCount);

    public string Name { get; set; }
    public int Version { get; private set; }
    public int TopologyVersion { get; private set; }

    /// <summary>Host side: the uploaded copy of this mesh (never copied by <see cref="Clone"/>).</summary>
    internal object? HostData { get; set; }

    public Mesh(string name = "Mesh") => Name = name;

    public int VertexCount => _vertices.Length;
    public int SubMeshCount => _subMeshes.Length;
    public int TriangleCount => _indices.Length / 3;
    public Bounds Bounds => _bounds;

    /// <summary>
    /// The positions, writable in place: after writing, call <see cref="MarkChanged"/>.
    /// </summary>
    public Vector3[] Vertices => _vertices;
    public Vector3[] Normals => _normals;
    public Vector2[]? UVs => _uvs;
    public Color[]? Colors => _colors;
    /// <summary>All indices, sub-mesh after sub-mesh.</summary>
    public int[] Triangles => _indices;

    public SubMesh GetSubMesh(int index) => _subMeshes[index];

    public ReadOnlySpan<int> GetTriangles(int subMesh)
    {
        var s = _subMeshes[subMesh];
        return new ReadOnlySpan<int>(_indices, s.IndexStart, s.IndexCount);
    }

    /// <summary>
    /// Replaces the positions. With the same count the arrays are reused (no allocation) and the indices stay;
    /// a new count resizes normals, UVs and colours too and clears the indices.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length != _vertices.Length)
        {
            _vertices = new Vector3[vertices.Length];
            _normals = new Vector3[vertices.Length];
            if (_uvs != null) _uvs = new Vector2[vertices.Length];
            if (_colors != null) _colors = new Color[vertices.Length];
            _indices = Array.Empty<int>();
            _subMeshes = new[] { new SubMesh(0, 0) };
            TopologyVersion++;
        }
        vertices.CopyTo(_vertices);
        MarkChanged();
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        RequireVertexCount(normals.Length, nameof(normals));
        normals.CopyTo(_normals);
        Version++;
    }

    /// <summary>Sets the UVs; an empty span removes them.</summary>
    public void SetUVs(ReadOnlySpan<Vector2> uvs) => SetOptional(ref _uvs, uvs, nameof(uvs));

    /// <summary>Sets the vertex colours; an empty span removes them (white is used).</summary>
    public void SetColors(ReadOnlySpan<Color> colors) => SetOptional(ref _colors, colors, nameof(colors));

    private void SetOptional<T>(ref T[]? field, ReadOnlySpan<T> values, string what)
    {
        if (values.Length == 0) { field = null; TopologyVersion++; Version++; return; }
        RequireVertexCount(values.Length, what);
        if (field == null) { field = new T[values.Length]; TopologyVersion++; }
        values.CopyTo(field);
        Version++;
    }

    /// <summary>Gives every vertex one colour.</summary>
    public void SetColor(Color color)
    {
        if (_colors == null || _colors.Length != _vertices.Length) { _colors = new Color[_vertices.Length]; TopologyVersion++; }
        Array.Fill(_colors, color);
        Version++;
    }

    /// <summary>Sets the indices of one sub-mesh (three per triangle); the sub-mesh count grows as needed.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': index count {indices.Length} is not a multiple of 3.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {_vertices.Length} vertices.", nameof(indices));

        int count = Math.Max(_subMeshes.Length, subMesh + 1);
        var lengths = new int[count];
        for (int s = 0; s < count; s++) lengths[s] = s == subMesh ? indices.Length : s < _subMeshes.Length ? _subMeshes[s].IndexCount : 0;
        int total = 0;
        foreach (int l in lengths) total += l;

        var all = new int[total];
        var subs = new SubMesh[count];
        int at = 0;
        for (int s = 0; s < count; s++)
        {
            var src = s == subMesh ? indices : s < _subMeshes.Length ? GetTriangles(s) : ReadOnlySpan<int>.Empty;
            src.CopyTo(all.AsSpan(at));
            subs[s] = new SubMesh(at, src.Length);
            at += src.Length;
        }
        _indices = all;
        _subMeshes = subs;
        TopologyVersion++;
        Version++;
    }

    /// <summary>Drops sub-meshes past <paramref name="count"/> (at least one stays).</summary>
    public void SetSubMeshCount(int count)
    {
        count = Math.Max(1, count);
        if (count == _subMeshes.Length) return;
        if (count > _subMeshes.Length) { SetTriangles(ReadOnlySpan<int>.Empty, count - 1); return; }
        int total = _subMeshes[count - 1].IndexStart + _subMeshes[count - 1].IndexCount;
        _indices = _indices.AsSpan(0, total).ToArray();
        _subMeshes = _subMeshes.AsSpan(0, count).ToArray();
        TopologyVersion++;
        Version++;
    }

    /// <summary>After writing <see cref="Vertices"/> (or normals, UVs, colours) in place: recomputes the bounds and bumps the version.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Normals from the triangles: each vertex gets the mean of the face normals of the triangles that use it,
    /// weighted by the triangle's angle at that vertex (so how a face is split into triangles does not matter).
    /// Vertices not used by any triangle get +Y. Flat shading needs split vertices per face.
    /// </summary>
    public void RecalculateNormals()
    {
        Array.Clear(_normals);
        var v = _vertices;
        var idx = _indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            float len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            _normals[a] += n * CornerAngle(v[a], v[b], v[c]);
            _normals[b] += n * CornerAngle(v[b], v[c], v[a]);
            _normals[c] += n * CornerAngle(v[c], v[a], v[b]);
        }
        for (int i = 0; i < _normals.Length; i++)
        {
            float len = _normals[i].Length();
            _normals[i] = len > 1e-12f ? _normals[i] / len : Vector3.UnitY;
        }
        Version++;
    }

    private static float CornerAngle(Vector3 corner, Vector3 p, Vector3 q)
    {
        var e1 = p - corner;
        var e2 = q - corner;
        float d = MathF.Sqrt(e1.LengthSquared() * e2.LengthSquared());
        return d > 1e-20f ? MathF.Acos(Math.Clamp(Vector3.Dot(e1, e2) / d, -1f, 1f)) : 0f;
    }

    /// <summary>A deep copy for one object (for example to deform it alone).</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uvs = (Vector2[]?)_uvs?.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _indices = (int[])_indices.Clone(),
            _subMeshes = (SubMesh[])_subMeshes.Clone(),
            _bounds = _bounds,
        };
        return m;
    }

    /// <summary>Builds a mesh from whole arrays (the arrays are copied).</summary>
    public static Mesh Create(string name, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles,
        ReadOnlySpan<Vector3> normals = default, ReadOnlySpan<Vector2> uvs = default, ReadOnlySpan<Color> colors = default)
    {
        var m = new Mesh(name);
        m.SetVertices(vertices);
        if (uvs.Length > 0) m.SetUVs(uvs);
        if (colors.Length > 0) m.SetColors(colors);
        m.SetTriangles(triangles);
        if (normals.Length > 0) m.SetNormals(normals);
        else m.RecalculateNormals();
        return m;
    }

    private void RequireVertexCount(int length, string what)
    {
        if (length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {length} {what} for {_vertices.Length} vertices.", what);
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}

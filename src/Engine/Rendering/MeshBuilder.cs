using System.Numerics;

namespace Engine;

/// <summary>One piece of a <see cref="MeshBuilder.Combine"/>: a mesh, its placement, a tint and the sub-mesh it joins.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Color, int SubMesh = 0)
{
    /// <summary>A part placed at <paramref name="position"/>, turned by Euler degrees and scaled.</summary>
    public static MeshPart At(Mesh mesh, Vector3 position, Color color, Vector3 eulerDegrees = default, Vector3? scale = null, int subMesh = 0)
    {
        var m = MathEx.TranslationRotationScale(position, MathEx.Euler(eulerDegrees), scale ?? Vector3.One);
        return new MeshPart(mesh, m, color, subMesh);
    }
}

/// <summary>
/// Low-poly primitives made in code, each centred on the origin (unless noted) with outward normals and UVs,
/// and <see cref="Combine"/> to bake several into one mesh with per-part vertex colours.
/// Curved surfaces get smooth normals; flat faces get their own vertices.
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box of <paramref name="size"/>: 24 vertices, 12 triangles.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var g = new Geometry();
        var h = size * 0.5f;
        AddBoxFace(g, Vector3.UnitX, Vector3.UnitY, h);
        AddBoxFace(g, -Vector3.UnitX, Vector3.UnitY, h);
        AddBoxFace(g, Vector3.UnitY, Vector3.UnitZ, h);
        AddBoxFace(g, -Vector3.UnitY, -Vector3.UnitZ, h);
        AddBoxFace(g, Vector3.UnitZ, Vector3.UnitY, h);
        AddBoxFace(g, -Vector3.UnitZ, Vector3.UnitY, h);
        return g.ToMesh(name);
    }

    public static Mesh Cube(float size = 1f, string name = "Cube") => Box(new Vector3(size), name);

    private static void AddBoxFace(Geometry g, Vector3 n, Vector3 up, Vector3 h)
    {
        // Seen from outside: right = n × up.
        var right = Vector3.Cross(n, up);
        var c = n * h;
        var u = right * h;
        var v = up * h;
        int bl = g.Vertex(c - u - v, n, new Vector2(0, 0));
        int tl = g.Vertex(c - u + v, n, new Vector2(0, 1));
        int tr = g.Vertex(c + u + v, n, new Vector2(1, 1));
        int br = g.Vertex(c + u - v, n, new Vector2(1, 0));
        g.Quad(bl, tl, tr, br, n);
    }

    /// <summary>
    /// A box with bevelled edges and corners of <paramref name="radius"/>, with smooth normals across the bevels.
    /// <paramref name="bevelSegments"/> 1 gives 108 triangles.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int bevelSegments = 1, string name = "RoundedBox")
    {
        var h = size * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        bevelSegments = Math.Max(1, bevelSegments);
        var inner = h - new Vector3(radius);
        var g = new Geometry();
        // Each face is a grid whose outer rows lie in the bevel; every grid point is pushed onto the rounded surface.
        (Vector3 n, Vector3 up)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitY, -Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
        };
        int steps = bevelSegments * 2 + 1;
        foreach (var (n, up) in faces)
        {
            var right = Vector3.Cross(n, up);
            float hu = MathF.Abs(Vector3.Dot(right, h)), hv = MathF.Abs(Vector3.Dot(up, h)), hn = MathF.Abs(Vector3.Dot(n, h));
            float iu = MathF.Abs(Vector3.Dot(right, inner)), iv = MathF.Abs(Vector3.Dot(up, inner));
            int start = g.VertexCount;
            for (int row = 0; row <= steps; row++)
            {
                float fv = GridCoord(row, bevelSegments, hv, iv);
                for (int col = 0; col <= steps; col++)
                {
                    float fu = GridCoord(col, bevelSegments, hu, iu);
                    var p = n * hn + right * fu + up * fv;
                    var core = Vector3.Clamp(p, -inner, inner);
                    var dir = p - core;
                    var nn = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : n;
                    var uv = new Vector2(fu / hu * 0.5f + 0.5f, fv / hv * 0.5f + 0.5f);
                    g.Vertex(core + nn * radius, nn, uv);
                }
            }
            int stride = steps + 1;
            for (int row = 0; row < steps; row++)
                for (int col = 0; col < steps; col++)
                {
                    int bl = start + row * stride + col;
                    g.Quad(bl, bl + stride, bl + stride + 1, bl + 1, n);
                }
        }
        return g.ToMesh(name);
    }

    // Grid coordinate along one face axis: bevel rows from the edge (half) to the flat part (inner), mirrored.
    private static float GridCoord(int i, int bevel, float half, float inner)
    {
        if (i <= bevel) return -half + (half - inner) * i / bevel;
        int j = bevel * 2 + 1 - i;
        return half - (half - inner) * j / bevel;
    }

    /// <summary>A cylinder along Y, centred: smooth sides and flat caps, 4 × <paramref name="segments"/> triangles.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, string name = "Cylinder")
        => Frustum(radius, radius, height, segments, true, name);

    /// <summary>A cone along Y: base at −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12, string name = "Cone")
        => Frustum(radius, 0f, height, segments, true, name);

    /// <summary>A truncated cone along Y with radii at the bottom and the top; caps optional.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 12, bool caps = true, string name = "Frustum")
    {
        segments = Math.Max(3, segments);
        var g = new Geometry();
        float hh = height * 0.5f;
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var n = Vector3.Normalize(new Vector3(c, slope, s));
            float u = i / (float)segments;
            g.Vertex(new Vector3(c * bottomRadius, -hh, s * bottomRadius), n, new Vector2(u, 0));
            // A pointed top gets its normal at the middle of the segment, so each side face shades evenly.
            var nt = n;
            if (topRadius <= 0f)
            {
                float am = MathF.Tau * (i + 0.5f) / segments;
                nt = Vector3.Normalize(new Vector3(MathF.Cos(am), slope, MathF.Sin(am)));
            }
            g.Vertex(new Vector3(c * topRadius, hh, s * topRadius), nt, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            var mid = Vector3.Normalize(g.Normal(b0) + g.Normal(b1));
            if (topRadius <= 0f) g.Triangle(b0, t0, b1, mid);
            else if (bottomRadius <= 0f) g.Triangle(b0, t1, t0, mid);
            else g.Quad(b0, t0, t1, b1, mid);
        }
        if (caps)
        {
            if (topRadius > 0f) AddCap(g, hh, topRadius, segments, Vector3.UnitY);
            if (bottomRadius > 0f) AddCap(g, -hh, bottomRadius, segments, -Vector3.UnitY);
        }
        return g.ToMesh(name);
    }

    private static void AddCap(Geometry g, float y, float radius, int segments, Vector3 n)
    {
        int center = g.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = g.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            g.Vertex(new Vector3(c * radius, y, s * radius), n, new Vector2(c * 0.5f + 0.5f, s * 0.5f + 0.5f));
        }
        for (int i = 0; i < segments; i++) g.Triangle(center, first + i, first + (i + 1) % segments, n);
    }

    /// <summary>A flat disc in the XZ plane facing +Y.</summary>
    public static Mesh Disc(float radius, int segments = 16, string name = "Disc")
    {
        var g = new Geometry();
        AddCap(g, 0f, radius, Math.Max(3, segments), Vector3.UnitY);
        return g.ToMesh(name);
    }

    /// <summary>A flat ring (annulus) in the XZ plane facing +Y, for highlight rings.</summary>
    public static Mesh Ring(float innerRadius, float outerRadius, int segments = 24, string name = "Ring")
    {
        segments = Math.Max(3, segments);
        var g = new Geometry();
        var n = Vector3.UnitY;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            float u = i / (float)segments;
            g.Vertex(new Vector3(c * innerRadius, 0, s * innerRadius), n, new Vector2(u, 0));
            g.Vertex(new Vector3(c * outerRadius, 0, s * outerRadius), n, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++) g.Quad(i * 2, i * 2 + 1, i * 2 + 3, i * 2 + 2, n);
        return g.ToMesh(name);
    }

    /// <summary>A torus around Y: <paramref name="radius"/> to the tube's centre, tube of <paramref name="tubeRadius"/>.</summary>
    public static Mesh Torus(float radius, float tubeRadius, int segments = 16, int tubeSegments = 6, string name = "Torus")
    {
        segments = Math.Max(3, segments);
        tubeSegments = Math.Max(3, tubeSegments);
        var g = new Geometry();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= tubeSegments; j++)
            {
                float b = MathF.Tau * j / tubeSegments;
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                g.Vertex(dir * radius + n * tubeRadius, n, new Vector2(i / (float)segments, j / (float)tubeSegments));
            }
        }
        GridQuads(g, 0, segments, tubeSegments);
        return g.ToMesh(name);
    }

    /// <summary>A latitude/longitude sphere with smooth normals (2 × longitude × (latitude − 1) triangles).</summary>
    public static Mesh Sphere(float radius, int longitude = 12, int latitude = 8, string name = "Sphere")
        => Capsule(radius, radius * 2f, longitude, Math.Max(1, latitude / 2), name, latitude % 2 == 1);

    /// <summary>
    /// A capsule along Y of total <paramref name="height"/> (caps included), smooth normals.
    /// <paramref name="capRings"/> rings of latitude per half sphere.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, int capRings = 3, string name = "Capsule")
        => Capsule(radius, height, segments, capRings, name, false);

    private static Mesh Capsule(float radius, float height, int segments, int capRings, string name, bool oddLatitude)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var g = new Geometry();
        // Rows from the south pole to the north pole; the equator row is doubled when there is a straight part.
        var rows = new List<(float lat, float y)>();
        int total = capRings * 2 + (oddLatitude ? 1 : 0);
        for (int r = 0; r <= total; r++)
        {
            float lat = -MathF.PI / 2 + MathF.PI * r / total;
            float offset = lat < -1e-6f ? -half : lat > 1e-6f ? half : 0f;
            if (MathF.Abs(lat) <= 1e-6f && half > 0f)
            {
                rows.Add((lat, -half));
                rows.Add((lat, half));
                continue;
            }
            rows.Add((lat, offset));
        }
        float fullHeight = half * 2f + radius * 2f;
        foreach (var (lat, y) in rows)
        {
            float cl = MathF.Cos(lat), sl = MathF.Sin(lat);
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var n = new Vector3(MathF.Cos(a) * cl, sl, MathF.Sin(a) * cl);
                var p = n * radius + new Vector3(0, y, 0);
                g.Vertex(p, n, new Vector2(i / (float)segments, (p.Y + fullHeight * 0.5f) / fullHeight));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rows.Count - 1; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = r * stride + i, b = a + 1, c = a + stride, d = c + 1;
                var hint = g.Normal(a) + g.Normal(b) + g.Normal(c) + g.Normal(d);
                if (r == 0) g.Triangle(a, c, d, hint);                  // south pole fan
                else if (r == rows.Count - 2) g.Triangle(a, c, b, hint); // north pole fan
                else g.Quad(a, c, d, b, hint);
            }
        return g.ToMesh(name);
    }

    /// <summary>An icosphere: level 0 has 20 triangles, level 1 has 80.</summary>
    public static Mesh IcoSphere(float radius, int subdivisions = 1, string name = "IcoSphere")
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var pts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < pts.Count; i++) pts[i] = Vector3.Normalize(pts[i]);
        var tris = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < Math.Clamp(subdivisions, 0, 4); s++)
        {
            var mids = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (mids.TryGetValue(key, out int m)) return m;
                pts.Add(Vector3.Normalize((pts[a] + pts[b]) * 0.5f));
                mids[key] = pts.Count - 1;
                return pts.Count - 1;
            }
            var next = new List<(int, int, int)>(tris.Count * 4);
            foreach (var (a, b, c) in tris)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            tris = next;
        }
        var g = new Geometry();
        foreach (var p in pts)
            g.Vertex(p * radius, p, new Vector2(0.5f + MathF.Atan2(p.Z, p.X) / MathF.Tau, 0.5f + MathF.Asin(Math.Clamp(p.Y, -1f, 1f)) / MathF.PI));
        foreach (var (a, b, c) in tris) g.Triangle(a, b, c, pts[a] + pts[b] + pts[c]);
        return g.ToMesh(name);
    }

    /// <summary>A flat grid in the XZ plane facing +Y (more segments keep per-vertex effects smooth over large floors).</summary>
    public static Mesh Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1, string name = "Plane")
    {
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        var g = new Geometry();
        for (int z = 0; z <= segmentsZ; z++)
            for (int x = 0; x <= segmentsX; x++)
            {
                float u = x / (float)segmentsX, v = z / (float)segmentsZ;
                g.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        GridQuads(g, 0, segmentsZ, segmentsX);
        return g.ToMesh(name);
    }

    /// <summary>
    /// <see cref="Plane(float, float, int, int, string)"/> of one segment with the polygon <paramref name="hole"/>
    /// (x–z, either winding) cut out: for ground that something opaque covers inside the hole, so the rasterizer
    /// never fills those pixels twice. UVs and normals are the full plane's. The ring is fanned from the hole's
    /// centre, so it needs every hole edge to face that centre (any convex hole does) and the hole inside the plane;
    /// otherwise the full plane comes back.
    /// </summary>
    public static Mesh PlaneAround(float width, float depth, IReadOnlyList<Vector2> hole, string name = "Plane")
    {
        if (!TryFanCentre(hole, width * 0.5f, depth * 0.5f, out var centre, out bool clockwise))
            return Plane(width, depth, name: name);
        var half = new Vector2(width * 0.5f, depth * 0.5f);
        Span<Vector2> corners = stackalloc Vector2[] { new(half.X, half.Y), new(-half.X, half.Y), new(-half.X, -half.Y), new(half.X, -half.Y) };
        Span<Vector2> piece = stackalloc Vector2[8];
        var g = new Geometry();
        int n = hole.Count;
        for (int k = 0; k < n; k++)
        {
            // Counter-clockwise order round the centre, whatever the outline's winding.
            var a = hole[clockwise ? n - 1 - k : k];
            var b = hole[clockwise ? (2 * n - 2 - k) % n : (k + 1) % n];
            var qa = RectangleExit(centre, a - centre, half);
            var qb = RectangleExit(centre, b - centre, half);
            // The piece between the rays through a and b: a, its ray's exit, the plane's corners on the way, b's exit, b.
            int count = 0;
            piece[count++] = a;
            piece[count++] = qa;
            float start = Angle(qa - centre), span = Wrap(Angle(qb - centre) - start);
            for (int pass = 0; pass < 4; pass++)
            {
                // The corners in the order the sweep meets them (at most three: the span is under half a turn).
                int next = -1;
                float best = span, last = count > 2 ? Wrap(Angle(piece[count - 1] - centre) - start) : 0f;
                for (int c = 0; c < 4; c++)
                {
                    float at = Wrap(Angle(corners[c] - centre) - start);
                    if (at > last && at < best) { best = at; next = c; }
                }
                if (next < 0) break;
                piece[count++] = corners[next];
            }
            piece[count++] = qb;
            piece[count++] = b;
            int first = g.VertexCount;
            for (int i = 0; i < count; i++)
            {
                var p = piece[i];
                g.Vertex(new Vector3(p.X, 0f, p.Y), Vector3.UnitY, new Vector2(p.X / width + 0.5f, p.Y / depth + 0.5f));
            }
            // Convex (a wedge of the plane less the triangle centre, a, b): a fan from its first vertex.
            for (int i = 1; i + 1 < count; i++) g.Triangle(first, first + i, first + i + 1, Vector3.UnitY);
        }
        return g.ToMesh(name);
    }

    // The hole's vertex mean, when every edge has it strictly on its inner side and the whole hole lies inside the
    // plane's half sizes; and which way the outline winds.
    private static bool TryFanCentre(IReadOnlyList<Vector2> hole, float halfX, float halfZ, out Vector2 centre, out bool clockwise)
    {
        centre = default;
        clockwise = false;
        int n = hole.Count;
        if (n < 3) return false;
        double area = 0;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var p = hole[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || MathF.Abs(p.X) >= halfX || MathF.Abs(p.Y) >= halfZ) return false;
            area += (double)hole[j].X * p.Y - (double)p.X * hole[j].Y;
            centre += p;
        }
        if (Math.Abs(area) < 1e-6) return false;
        clockwise = area < 0;
        centre /= n;
        for (int i = 0; i < n; i++)
        {
            var a = hole[i];
            var b = hole[(i + 1) % n];
            var e = b - a;
            float len = e.Length();
            if (len < 1e-6f) return false;
            float side = (e.X * (centre.Y - a.Y) - e.Y * (centre.X - a.X)) / len;
            if (clockwise ? side > -1e-4f : side < 1e-4f) return false;
        }
        return true;
    }

    // Where the ray from inside the rectangle (half sizes, centred on the origin) leaves it.
    private static Vector2 RectangleExit(Vector2 from, Vector2 dir, Vector2 half)
    {
        float t = float.MaxValue;
        if (dir.X > 0f) t = MathF.Min(t, (half.X - from.X) / dir.X);
        else if (dir.X < 0f) t = MathF.Min(t, (-half.X - from.X) / dir.X);
        if (dir.Y > 0f) t = MathF.Min(t, (half.Y - from.Y) / dir.Y);
        else if (dir.Y < 0f) t = MathF.Min(t, (-half.Y - from.Y) / dir.Y);
        var p = from + dir * t;
        return new Vector2(Math.Clamp(p.X, -half.X, half.X), Math.Clamp(p.Y, -half.Y, half.Y));
    }

    private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X);

    private static float Wrap(float a)
    {
        a %= MathF.Tau;
        return a < 0f ? a + MathF.Tau : a;
    }

    /// <summary>A rectangle in the XY plane facing −Z (toward a camera that looks along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        var g = new Geometry();
        AddBoxFace(g, -Vector3.UnitZ, Vector3.UnitY, new Vector3(width * 0.5f, height * 0.5f, 0f));
        return g.ToMesh(name);
    }

    /// <summary>
    /// A ramp: the bottom and the back (+Z) faces are full rectangles, the slope rises from the front bottom edge
    /// to the back top edge; centred on its bounds.
    /// </summary>
    public static Mesh Wedge(Vector3 size, string name = "Wedge")
    {
        var h = size * 0.5f;
        var g = new Geometry();
        var fbl = new Vector3(-h.X, -h.Y, -h.Z); var fbr = new Vector3(h.X, -h.Y, -h.Z);
        var bbl = new Vector3(-h.X, -h.Y, h.Z); var bbr = new Vector3(h.X, -h.Y, h.Z);
        var btl = new Vector3(-h.X, h.Y, h.Z); var btr = new Vector3(h.X, h.Y, h.Z);
        g.FlatQuad(fbl, fbr, bbr, bbl, -Vector3.UnitY);
        g.FlatQuad(bbl, bbr, btr, btl, Vector3.UnitZ);
        var slope = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        g.FlatQuad(fbl, btl, btr, fbr, slope);
        g.FlatTriangle(fbl, bbl, btl, -Vector3.UnitX);
        g.FlatTriangle(fbr, bbr, btr, Vector3.UnitX);
        return g.ToMesh(name);
    }

    /// <summary>
    /// Bakes several meshes into one: positions and normals transformed, each part's colour multiplied into its
    /// vertex colours (white where a part has none), parts grouped into sub-meshes by <see cref="MeshPart.SubMesh"/>.
    /// A mirroring transform keeps the faces outward.
    /// </summary>
    public static Mesh Combine(string name, params MeshPart[] parts)
    {
        var g = new Geometry();
        int subCount = 1;
        foreach (var p in parts) subCount = Math.Max(subCount, p.SubMesh + 1);
        var subs = new List<int>[subCount];
        for (int s = 0; s < subCount; s++) subs[s] = new List<int>();
        foreach (var part in parts)
        {
            var m = part.Mesh;
            var tr = part.Transform;
            // Normals of a combined mesh are only drawn, never simulated, so the general inverse may round by processor.
#pragma warning disable RS0030
            Matrix4x4.Invert(tr, out var inv);
#pragma warning restore RS0030
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = tr.GetDeterminant() < 0f;
            int baseIndex = g.VertexCount;
            for (int i = 0; i < m.VertexCount; i++)
            {
                var n = MathEx.TransformVector(m.Normals[i], normalMatrix);
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                var c = (m.Colors?[i] ?? Color.White) * part.Color;
                g.Vertex(MathEx.TransformPoint(m.Vertices[i], tr), n, m.UVs?[i] ?? Vector2.Zero, c);
            }
            var list = subs[part.SubMesh];
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                var idx = m.GetTriangles(s);
                for (int t = 0; t + 2 < idx.Length; t += 3)
                {
                    list.Add(baseIndex + idx[t]);
                    list.Add(baseIndex + (mirrored ? idx[t + 2] : idx[t + 1]));
                    list.Add(baseIndex + (mirrored ? idx[t + 1] : idx[t + 2]));
                }
            }
        }
        var mesh = g.ToMesh(name, withColors: true);
        for (int s = 0; s < subCount; s++) mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(subs[s]), s);
        return mesh;
    }

    /// <summary>Tints every vertex of <paramref name="mesh"/> (in place) and returns it.</summary>
    public static Mesh Tinted(this Mesh mesh, Color color)
    {
        mesh.SetColor(color);
        return mesh;
    }

    // Quads over a (rows+1) × (cols+1) vertex grid starting at 'start', facing the vertex normals.
    private static void GridQuads(Geometry g, int start, int rows, int cols)
    {
        int stride = cols + 1;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int a = start + r * stride + c, b = a + 1, d = a + stride, e = d + 1;
                g.Quad(a, b, e, d, g.Normal(a) + g.Normal(b) + g.Normal(d) + g.Normal(e));
            }
    }

    /// <summary>Vertex and index lists while a primitive is built.</summary>
    private sealed class Geometry
    {
        private readonly List<Vector3> _pos = new();
        private readonly List<Vector3> _nrm = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<Color> _col = new();
        private readonly List<int> _idx = new();

        public int VertexCount => _pos.Count;
        public Vector3 Normal(int i) => _nrm[i];

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv) => Vertex(p, n, uv, Color.White);

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
        {
            _pos.Add(p); _nrm.Add(n); _uv.Add(uv); _col.Add(c);
            return _pos.Count - 1;
        }

        /// <summary>A triangle wound so that it faces <paramref name="facing"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 facing)
        {
            var fn = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
            if (Vector3.Dot(fn, facing) < 0f) (b, c) = (c, b);
            _idx.Add(a); _idx.Add(b); _idx.Add(c);
        }

        /// <summary>A quad from four corners in order round its edge (either way), facing <paramref name="facing"/>.</summary>
        public void Quad(int a, int b, int c, int d, Vector3 facing)
        {
            Triangle(a, b, c, facing);
            Triangle(a, c, d, facing);
        }

        public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            Quad(Vertex(a, n, new Vector2(0, 0)), Vertex(b, n, new Vector2(1, 0)), Vertex(c, n, new Vector2(1, 1)), Vertex(d, n, new Vector2(0, 1)), n);
        }

        public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        {
            Triangle(Vertex(a, n, new Vector2(0, 0)), Vertex(b, n, new Vector2(1, 0)), Vertex(c, n, new Vector2(1, 1)), n);
        }

        public Mesh ToMesh(string name, bool withColors = false)
        {
            var m = new Mesh(name);
            m.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pos));
            m.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_nrm));
            m.SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uv));
            if (withColors) m.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_col));
            m.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_idx));
            return m;
        }
    }
}

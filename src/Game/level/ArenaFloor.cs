using System.Numerics;
using Engine;

namespace CaravanClash.Level;

/// <summary>
/// The arena's checkered floor, cut along the arena outline so it ends exactly where the walls stand: the outline
/// is split into triangles, and each triangle is cut by the tile grid into convex pieces, one colour per tile.
/// The work is bounded for any outline: the grid never has more than <see cref="MaxTilesAcross"/> tiles a side
/// (bigger arenas get bigger tiles), every loop counts whole cells or outline points, and an outline that is not
/// finite or has no area gives an empty floor.
/// </summary>
public static class ArenaFloor
{
    /// <summary>The side of one floor tile in a normal-sized arena, in world units.</summary>
    public const float TileSize = 4f;

    /// <summary>The most tiles along either side of the arena's bounding square.</summary>
    public const int MaxTilesAcross = 128;

    /// <summary>The most outline points the floor is cut for; longer outlines give an empty floor (and a logged error).</summary>
    public const int MaxOutlinePoints = 1024;

    /// <summary>The floor mesh for <paramref name="outline"/> (x–z, either winding), tiles alternating the two colours.</summary>
    public static Mesh Build(IReadOnlyList<Vector2> outline, Color color, Color accent, string name = "Arena Floor")
    {
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        if (Grid(outline, out var origin, out float tile, out int cells, out int parity))
        {
            var triangles = new List<int>();
            Triangulate(outline, triangles);
            Span<Vector2> piece = stackalloc Vector2[16];
            Span<Vector2> scratch = stackalloc Vector2[16];
            for (int t = 0; t + 2 < triangles.Count; t += 3)
            {
                Vector2 a = outline[triangles[t]], b = outline[triangles[t + 1]], c = outline[triangles[t + 2]];
                var lo = Vector2.Min(a, Vector2.Min(b, c));
                var hi = Vector2.Max(a, Vector2.Max(b, c));
                int x0 = CellIndex(lo.X - origin.X, tile, cells), x1 = CellIndex(hi.X - origin.X, tile, cells);
                int z0 = CellIndex(lo.Y - origin.Y, tile, cells), z1 = CellIndex(hi.Y - origin.Y, tile, cells);
                for (int cz = z0; cz <= z1; cz++)
                    for (int cx = x0; cx <= x1; cx++)
                    {
                        var cellLo = origin + new Vector2(cx * tile, cz * tile);
                        var cellHi = origin + new Vector2((cx + 1) * tile, (cz + 1) * tile);
                        piece[0] = a; piece[1] = b; piece[2] = c;
                        int n = DropRepeats(piece, ClipToCell(piece, 3, scratch, cellLo, cellHi));
                        if (n < 3) continue;
                        var tint = ((cx + cz + parity) & 1) == 0 ? color : accent;
                        AddPiece(piece[..n], tint, positions, colors, indices);
                    }
            }
        }

        var mesh = new Mesh(name);
        var normals = new Vector3[positions.Count];
        var uvs = new Vector2[positions.Count];
        for (int i = 0; i < positions.Count; i++)
        {
            normals[i] = Vector3.UnitY;
            uvs[i] = new Vector2(positions[i].X, positions[i].Z) / TileSize;
        }
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));
        mesh.SetNormals(normals);
        mesh.SetUVs(uvs);
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors));
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices));
        return mesh;
    }

    /// <summary>
    /// The tile grid over the outline's bounding square: its lower corner on a multiple of the tile (so equal
    /// arenas get equal checkers), the tile size and the cells a side. False for an outline the floor cannot cover.
    /// </summary>
    private static bool Grid(IReadOnlyList<Vector2> outline, out Vector2 origin, out float tile, out int cells, out int parity)
    {
        origin = Vector2.Zero;
        tile = TileSize;
        cells = 0;
        parity = 0;
        if (outline.Count < 3) return false;
        if (outline.Count > MaxOutlinePoints)
        {
            Log.Error($"ArenaFloor -> Build: the outline has {outline.Count} points (at most {MaxOutlinePoints}); no floor is built.");
            return false;
        }
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                Log.Error("ArenaFloor -> Build: the outline has a point that is not a finite number; no floor is built.");
                return false;
            }
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        double extent = Math.Max((double)hi.X - lo.X, (double)hi.Y - lo.Y);
        if (!(extent > 1e-4) || double.IsInfinity(extent) || Math.Abs(SignedArea(outline)) < 1e-6) return false;
        double size = Math.Max(TileSize, extent / (MaxTilesAcross - 1));
        double kx = Math.Floor(lo.X / size), kz = Math.Floor(lo.Y / size);
        double ox = kx * size, oz = kz * size;
        // The checker keeps the colour of each tile whatever the outline's lower corner is.
        parity = (int)((Math.Abs(kx) + Math.Abs(kz)) % 2.0);
        double across = Math.Max(hi.X - ox, hi.Y - oz);
        tile = (float)size;
        origin = new Vector2((float)ox, (float)oz);
        cells = (int)Math.Clamp(Math.Ceiling(across / size), 1, MaxTilesAcross);
        return float.IsFinite(tile) && float.IsFinite(origin.X) && float.IsFinite(origin.Y);
    }

    private static int CellIndex(float offset, float tile, int cells)
    {
        float f = MathF.Floor(offset / tile);
        if (!(f >= 0f)) return 0;
        return f >= cells - 1 ? cells - 1 : (int)f;
    }

    /// <summary>
    /// Splits a simple polygon into triangles by cutting off ears; the corners are indices into
    /// <paramref name="outline"/>. Bounded: each round cuts one ear or, when none is found (a self-crossing or
    /// degenerate outline), falls back to a fan of what is left.
    /// </summary>
    internal static void Triangulate(IReadOnlyList<Vector2> outline, List<int> triangles)
    {
        int n = outline.Count;
        var left = new List<int>(n);
        bool ccw = SignedArea(outline) > 0f;
        for (int i = 0; i < n; i++) left.Add(ccw ? i : n - 1 - i);
        while (left.Count > 3)
        {
            int m = left.Count;
            int ear = -1;
            for (int i = 0; i < m && ear < 0; i++)
            {
                int ia = left[(i + m - 1) % m], ib = left[i], ic = left[(i + 1) % m];
                Vector2 a = outline[ia], b = outline[ib], c = outline[ic];
                if (Cross(b - a, c - b) <= 0) continue;
                bool empty = true;
                for (int j = 0; j < m && empty; j++)
                {
                    int k = left[j];
                    if (k == ia || k == ib || k == ic) continue;
                    if (InTriangle(outline[k], a, b, c)) empty = false;
                }
                if (empty) ear = i;
            }
            if (ear < 0) break;
            triangles.Add(left[(ear + m - 1) % m]);
            triangles.Add(left[ear]);
            triangles.Add(left[(ear + 1) % m]);
            left.RemoveAt(ear);
        }
        for (int i = 1; i + 1 < left.Count; i++)
        {
            triangles.Add(left[0]);
            triangles.Add(left[i]);
            triangles.Add(left[i + 1]);
        }
    }

    private static double Cross(Vector2 u, Vector2 v) => (double)u.X * v.Y - (double)u.Y * v.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        => Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    internal static float SignedArea(IReadOnlyList<Vector2> p)
    {
        double a = 0;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++) a += (double)p[j].X * p[i].Y - (double)p[i].X * p[j].Y;
        return (float)(a * 0.5);
    }

    /// <summary>Cuts the convex polygon in <paramref name="poly"/> (its first <paramref name="count"/> points) to the cell; returns the points left.</summary>
    private static int ClipToCell(Span<Vector2> poly, int count, Span<Vector2> scratch, Vector2 lo, Vector2 hi)
    {
        count = ClipEdge(poly, count, scratch, 0, lo.X, true);
        count = ClipEdge(scratch, count, poly, 0, hi.X, false);
        count = ClipEdge(poly, count, scratch, 1, lo.Y, true);
        count = ClipEdge(scratch, count, poly, 1, hi.Y, false);
        return count;
    }

    /// <summary>One step of the cut: keeps the side of the line axis = <paramref name="bound"/> that is above it (or below).</summary>
    private static int ClipEdge(Span<Vector2> src, int count, Span<Vector2> dst, int axis, float bound, bool keepAbove)
    {
        int outCount = 0;
        for (int i = 0; i < count; i++)
        {
            var cur = src[i];
            var prev = src[(i + count - 1) % count];
            float dc = (axis == 0 ? cur.X : cur.Y) - bound, dp = (axis == 0 ? prev.X : prev.Y) - bound;
            if (!keepAbove) { dc = -dc; dp = -dp; }
            bool curIn = dc >= 0f, prevIn = dp >= 0f;
            if (curIn != prevIn && outCount < dst.Length)
            {
                float t = dp / (dp - dc);
                var p = prev + (cur - prev) * t;
                // The crossing lies on the line exactly, whatever the rounding of t.
                if (axis == 0) p.X = bound; else p.Y = bound;
                dst[outCount++] = p;
            }
            if (curIn && outCount < dst.Length) dst[outCount++] = cur;
        }
        return outCount;
    }

    /// <summary>Removes points equal to the one before (a corner that fell exactly on a cell's edge); returns the count left.</summary>
    private static int DropRepeats(Span<Vector2> poly, int count)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (kept > 0 && poly[i] == poly[kept - 1]) continue;
            poly[kept++] = poly[i];
        }
        while (kept > 1 && poly[kept - 1] == poly[0]) kept--;
        return kept;
    }

    /// <summary>Adds a convex piece as a fan facing up, skipping slivers with no area.</summary>
    private static void AddPiece(ReadOnlySpan<Vector2> piece, Color tint, List<Vector3> positions, List<Color> colors, List<int> indices)
    {
        double area = 0;
        for (int i = 1; i + 1 < piece.Length; i++) area += Cross(piece[i] - piece[0], piece[i + 1] - piece[0]);
        if (!(Math.Abs(area) >= 1e-7)) return;
        int start = positions.Count;
        for (int i = 0; i < piece.Length; i++)
        {
            positions.Add(new Vector3(piece[i].X, 0f, piece[i].Y));
            colors.Add(tint);
        }
        // Counter-clockwise in x–z faces −Y, so up-facing triangles run the other way.
        bool ccw = area > 0;
        for (int i = 1; i + 1 < piece.Length; i++)
        {
            indices.Add(start);
            indices.Add(start + (ccw ? i + 1 : i));
            indices.Add(start + (ccw ? i : i + 1));
        }
    }
}

/*
 * Checks that the floor mesh built from an arena outline covers that outline and nothing more, for
 * the shipped levels and for awkward shapes, and that the ground around it has a hole of the same
 * area. AssertFloorIsOutline does the main work by comparing area, vertices and sample points
 * along each edge. Its helpers work in two dimensions, where an outline point's Y is the mesh's Z.
 * Oversized or broken outlines are checked only by triangle count and logged errors.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The floor ends exactly at the arena outline, where the walls' inner faces stand.</summary>
public sealed class ArenaFloorTests : GameTest
{
    /// <summary>
    /// Each path is wrapped in an array because MemberData expects one set of arguments per case.
    /// </summary>
    public static IEnumerable<object[]> ShippedLevels() => LevelContentTests.LevelScenePaths().Select(p => new object[] { p });

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_floor_of_every_shipped_level_covers_its_outline_and_nothing_else(string path)
    {
        var errors = new List<ContentError>();
        var data = LevelContentTests.LoadScene(path, errors);
        var outline = LevelSceneBuilder.ArenaOutline(data.Arena);
        var mesh = ArenaFloor.Build(outline, data.Arena.FloorColor, data.Arena.FloorAccentColor);
        AssertFloorIsOutline(mesh, outline);
        // Both tile colours are used: the checker survives the cut.
        Assert.Equal(2, mesh.Colors!.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_ground_of_every_shipped_level_has_its_floor_cut_out(string path)
    {
        var data = LevelContentTests.LoadScene(path, new List<ContentError>());
        var outline = LevelSceneBuilder.ArenaOutline(data.Arena);
        var ground = MeshBuilder.PlaneAround(400, 400, outline);
        double area = 0, floor = 0;
        for (int t = 0; t < ground.Triangles.Length; t += 3)
        {
            Vector3 a = ground.Vertices[ground.Triangles[t]], b = ground.Vertices[ground.Triangles[t + 1]], c = ground.Vertices[ground.Triangles[t + 2]];
            // Half the Y part of the cross product is the triangle's signed area on the ground
            // plane, so a triangle facing down would be subtracted and spoil the total.
            area += Vector3.Cross(b - a, c - a).Y * 0.5;
        }
        // Shoelace sum over the edges from point j to point i. Its sign depends on the winding,
        // hence the Abs below.
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++) floor += (outline[j].X * outline[i].Y - outline[i].X * outline[j].Y) * 0.5;
        // Precision 0 compares whole square units. A floor of 20 by 20, for example, would leave
        // 160000 - 400 = 159600.
        Assert.Equal(400.0 * 400.0 - Math.Abs(floor), area, 0);
    }

    /// <summary>
    /// The L measures 20 by 20 less a 10 by 10 corner, so 300; the sliver has an area of only 6.
    /// The first three run counter-clockwise and the last clockwise, because both windings must
    /// give triangles that face up.
    /// </summary>
    public static IEnumerable<object[]> Outlines()
    {
        // A concave L, a thin sliver, an outline off the grid, clockwise points.
        yield return new object[] { new[] { new Vector2(-10, -10), new Vector2(10, -10), new Vector2(10, 0), new Vector2(0, 0), new Vector2(0, 10), new Vector2(-10, 10) } };
        yield return new object[] { new[] { new Vector2(-20, 0), new Vector2(20, 0.3f), new Vector2(20, 0.6f) } };
        yield return new object[] { new[] { new Vector2(1.3f, 2.7f), new Vector2(17.9f, 3.1f), new Vector2(11.1f, 19.4f) } };
        yield return new object[] { new[] { new Vector2(-5, 5), new Vector2(5, 5), new Vector2(5, -5), new Vector2(-5, -5) } };
    }

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Concave_thin_and_clockwise_outlines_are_covered_exactly(Vector2[] points)
    {
        var outline = points.ToList();
        AssertFloorIsOutline(ArenaFloor.Build(outline, Color.White, Color.Black), outline);
    }

    [Fact]
    public void Huge_and_broken_outlines_give_a_bounded_floor()
    {
        ExpectError("ArenaFloor -> Build: the outline has a point that is not a finite number; no floor is built.");
        ExpectError($"ArenaFloor -> Build: the outline has {ArenaFloor.MaxOutlinePoints + 1} points (at most {ArenaFloor.MaxOutlinePoints}); no floor is built.");
        // Coordinates where a step of one tile no longer changes a float: still a fixed number of tiles.
        var huge = new List<Vector2> { new(-3e30f, -3e30f), new(3e30f, -3e30f), new(3e30f, 3e30f), new(-3e30f, 3e30f) };
        var mesh = ArenaFloor.Build(huge, Color.White, Color.Black);
        // Allows up to six triangles for each tile of the largest grid, so the size of the mesh
        // depends on the limit and not on the coordinates.
        Assert.InRange(mesh.TriangleCount, 2, ArenaFloor.MaxTilesAcross * ArenaFloor.MaxTilesAcross * 6);

        // Floats near 1e9 are 64 apart, so adding 40 rounds to 64. The triangle keeps an area, and
        // at least one floor triangle is expected.
        var offCentre = new List<Vector2> { new(1e9f, 1e9f), new(1e9f + 40f, 1e9f), new(1e9f, 1e9f + 40f) };
        Assert.InRange(ArenaFloor.Build(offCentre, Color.White, Color.Black).TriangleCount, 1, 400);

        // One outline holds both a NaN and an infinity, and the result is an empty mesh instead of
        // an exception.
        var broken = new List<Vector2> { new(0, 0), new(float.NaN, 5), new(5, float.PositiveInfinity) };
        Assert.Equal(0, ArenaFloor.Build(broken, Color.White, Color.Black).TriangleCount);
        // Three points on one line enclose no area, so the floor is empty.
        var flat = new List<Vector2> { new(0, 0), new(5, 0), new(10, 0) };
        Assert.Equal(0, ArenaFloor.Build(flat, Color.White, Color.Black).TriangleCount);
        // One point more than the limit, on a curve of radius 30, so that only the number of
        // points is wrong.
        var tooMany = Enumerable.Range(0, ArenaFloor.MaxOutlinePoints + 1)
            .Select(i => new Vector2(MathF.Cos(i * 0.001f), MathF.Sin(i * 0.001f)) * 30f).ToList();
        Assert.Equal(0, ArenaFloor.Build(tooMany, Color.White, Color.Black).TriangleCount);
        Assert.Contains(Errors, e => e.Contains("not a finite number", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.Contains("points (at most", StringComparison.Ordinal));
    }

    /// <summary>
    /// The floor's triangles face up, stay inside the outline, add up to its area, and points just inside every
    /// edge are floor while points just outside are not.
    /// </summary>
    private static void AssertFloorIsOutline(Mesh mesh, List<Vector2> outline)
    {
        var v = mesh.Vertices;
        var idx = mesh.Triangles;
        Assert.True(idx.Length >= 3);
        double area = 0;
        float scale = outline.Max(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        // The tolerance grows with the coordinates, because floats get coarser. For an outline
        // reaching 30 it is 0.003, which makes the sampling offset below 0.03.
        float eps = 1e-4f * MathF.Max(1f, scale);
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            Assert.True(normal.Y > 0f, $"triangle {t / 3} faces down");
            area += normal.Y * 0.5;
        }
        foreach (var p in v)
        {
            Assert.Equal(0f, p.Y);
            // Inside may go either way for a point on the border, so a vertex close enough to an
            // edge is accepted as well.
            Assert.True(Inside(outline, new Vector2(p.X, p.Z)) || DistanceToOutline(outline, new Vector2(p.X, p.Z)) <= eps, $"vertex {p} lies outside the outline");
        }
        double expected = Math.Abs(ArenaFloor.SignedArea(outline));
        // With a concave outline a triangle could have its corners inside and still cross a notch.
        // The total area and the sample points below catch that.
        Assert.Equal(expected, area, expected * 1e-4);

        bool ccw = ArenaFloor.SignedArea(outline) > 0f;
        float offset = MathF.Max(0.02f, eps * 10f);
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            var d = Vector2.Normalize(b - a);
            // For a counter-clockwise outline the inside lies to the left of each edge: direction
            // (1, 0) gives (0, 1). A clockwise one needs the opposite side.
            var inward = ccw ? new Vector2(-d.Y, d.X) : new Vector2(d.Y, -d.X);
            // Samples run from 10% to 90% of the edge and leave out the corners.
            for (int s = 1; s < 10; s++)
            {
                var on = Vector2.Lerp(a, b, s / 10f);
                var inner = on + inward * offset;
                var outer = on - inward * offset;
                // Near a sharp corner or across a thin sliver, a step inward can pass another
                // edge. A sample that ends up too near any edge is skipped because its side is
                // uncertain.
                if (DistanceToOutline(outline, inner) >= offset * 0.9f)
                    Assert.True(Covered(mesh, inner), $"edge {i}: {inner} just inside is not floor");
                if (DistanceToOutline(outline, outer) >= offset * 0.9f)
                    Assert.False(Covered(mesh, outer), $"edge {i}: {outer} just outside is floor");
            }
        }
    }

    private static bool Covered(Mesh mesh, Vector2 p)
    {
        var v = mesh.Vertices;
        var idx = mesh.Triangles;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector2 a = new(v[idx[t]].X, v[idx[t]].Z), b = new(v[idx[t + 1]].X, v[idx[t + 1]].Z), c = new(v[idx[t + 2]].X, v[idx[t + 2]].Z);
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            // The point is outside only if it lies left of one side and right of another. This
            // works for either winding and counts points on an edge as covered.
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    private static float Cross(Vector2 u, Vector2 w) => u.X * w.Y - u.Y * w.X;

    /// <summary>
    /// Even-odd rule: each edge crossed by a ray towards +X flips the result.
    /// </summary>
    private static bool Inside(List<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            // The first test skips horizontal edges, so the division never sees a zero height, and
            // its one-sided comparison counts a corner shared by two edges once.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float DistanceToOutline(List<Vector2> poly, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            var ab = b - a;
            // Clamping keeps the nearest point on the edge itself and not on its extension. The
            // small minimum covers two equal points in a row, where the distance to that point is
            // used.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}

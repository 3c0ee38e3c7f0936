/*
 * Checks plane geometry helpers: point in triangle, nearest point on a line or segment, crossing
 * of two segments, and point in polygon. The triangle and polygon helpers take the point as a
 * Vector3 and judge it by x and z, so the tests pass odd heights to show that y has no effect. The
 * line and segment helpers work on plain Vector2 values. The tests change no shared state and can
 * run in any order. Nearest points and crossings that need a division are compared through
 * VectorComparer, within a distance of 1e-5.
 */
using System.Numerics;

namespace Game.Tests;

public class UtilGeometryTests
{
    /// <summary>
    /// Takes the height last and optional, so a call reads as plan coordinates: G(2, 2) is the
    /// vector (2, 0, 2).
    /// </summary>
    private static Vector3 G(float x, float z, float y = 0f) => new(x, y, z);

    // Triangle with a and c at the same z: (0,0), (2,2), (4,0) in the x–z plane.
    [Theory]
    [InlineData(2f, 1f, true)]
    [InlineData(2f, 0f, true)]       // on the edge a–c
    [InlineData(1f, 1f, true)]       // on the edge a–b
    [InlineData(0f, 0f, true)]       // a corner
    [InlineData(2f, 2f, true)]       // the apex
    [InlineData(2f, -0.1f, false)]
    [InlineData(3.5f, 1f, false)]    // beyond the edge b–c
    [InlineData(0.5f, 1f, false)]    // beyond the edge a–b
    [InlineData(-1f, 0f, false)]     // on the line of a–c but outside the triangle
    public void PointIsInTriangle_is_correct_for_both_windings(float px, float pz, bool expected)
    {
        Vector3 a = G(0, 0), b = G(2, 2), c = G(4, 0);
        var p = G(px, pz, 50f);   // the height is ignored
        Assert.Equal(expected, NorvaneExtensions.PointIsInTriangle(a, b, c, p));
        // Swapping two corners reverses the winding, and the answer must not change.
        Assert.Equal(expected, NorvaneExtensions.PointIsInTriangle(a, c, b, p));
        // This is a rotation of a, b, c: the winding stays, but the corners arrive in another
        // order. That matters because a and c share z = 0, so the edge with no z difference falls
        // on a different pair of arguments.
        Assert.Equal(expected, NorvaneExtensions.PointIsInTriangle(b, c, a, p));
    }

    [Fact]
    public void PointIsInTriangle_rejects_degenerate_triangles_and_nan()
    {
        // The corners lie on the line x = z and the point equals the middle one. Zero area
        // outranks the rule that a corner counts as inside.
        Assert.False(NorvaneExtensions.PointIsInTriangle(G(0, 0), G(1, 1), G(2, 2), G(1, 1)));
        Assert.False(NorvaneExtensions.PointIsInTriangle(G(1, 1), G(1, 1), G(1, 1), G(1, 1)));
        // Comparisons with NaN are false, so a test built on rejecting outside points could let
        // NaN through; the result must be false here.
        Assert.False(NorvaneExtensions.PointIsInTriangle(G(0, 0), G(2, 2), G(4, 0), G(float.NaN, 1)));
    }

    [Theory]
    [InlineData(5f, 3f, 5f, 1f)]
    [InlineData(-4f, -9f, -4f, 1f)]
    public void FindNearestPointOnInfiniteLine_projects_along_an_unnormalised_direction(float px, float py, float ex, float ey)
    {
        // The direction (3, 0) has length 3, so the projection must divide by its square. For (5,
        // 3) the offset from the origin is (4, 2), the dot product 12, and 12 / 9 × 3 = 4, giving
        // x = 1 + 4 = 5. Without the division x would be 37.
        var r = NorvaneExtensions.FindNearestPointOnInfiniteLine(new Vector2(1, 1), new Vector2(3, 0), new Vector2(px, py));
        Assert.Equal(new Vector2(ex, ey), r, new VectorComparer(1e-5f));
    }

    [Fact]
    public void FindNearestPointOnInfiniteLine_with_zero_direction_gives_the_origin()
    {
        // A zero direction has squared length 0, and dividing by it would give NaN. The exact
        // comparison demands the origin unchanged.
        Assert.Equal(new Vector2(1, 1), NorvaneExtensions.FindNearestPointOnInfiniteLine(new Vector2(1, 1), Vector2.Zero, new Vector2(5, 3)));
    }

    [Theory]
    [InlineData(2f, 3f, 2f, 0f)]
    [InlineData(-3f, 1f, 0f, 0f)]   // before the start
    [InlineData(9f, -1f, 4f, 0f)]   // past the end
    public void FindNearestPointOnFiniteLine_clamps_to_the_segment(float px, float py, float ex, float ey)
    {
        // The position along the segment is limited to 0..1: (-3, 1) projects to -0.75 and becomes
        // 0, while (9, -1) projects to 2.25 and becomes 1, the end (4, 0).
        var r = NorvaneExtensions.FindNearestPointOnFiniteLine(Vector2.Zero, new Vector2(4, 0), new Vector2(px, py));
        Assert.Equal(new Vector2(ex, ey), r, new VectorComparer(1e-5f));
        // A segment whose ends coincide has no direction, so its single point is the answer
        // wherever the query lies.
        Assert.Equal(new Vector2(3, 3), NorvaneExtensions.FindNearestPointOnFiniteLine(new Vector2(3, 3), new Vector2(3, 3), new Vector2(px, py)));
    }

    /// <summary>
    /// Each row holds the two ends of the first segment, the two ends of the second, the expected
    /// answer and the expected point. Rows without a crossing expect Vector2.Zero, since the test
    /// compares the out value for them too.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, bool, Vector2> SegmentCases => new()
    {
        { new(0, 0), new(2, 2), new(0, 2), new(2, 0), true, new(1, 1) },        // crossing
        { new(0, 0), new(2, 0), new(1, 0), new(1, 5), true, new(1, 0) },        // an end point touches
        { new(0, 0), new(2, 0), new(2, 0), new(3, 1), true, new(2, 0) },        // end meets end
        { new(0, 0), new(1, 0), new(2, -1), new(2, 1), false, Vector2.Zero },   // would meet past the end of the first
        { new(0, 0), new(4, 0), new(2, 1), new(2, 3), false, Vector2.Zero },    // would meet past the end of the second
        { new(0, 0), new(2, 0), new(0, 1), new(2, 1), false, Vector2.Zero },    // parallel
        { new(0, 0), new(2, 0), new(1, 0), new(3, 0), false, Vector2.Zero },    // collinear overlap counts as parallel
    };

    [Theory]
    [MemberData(nameof(SegmentCases))]
    public void LineSegmentsIntersection_with_point(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, bool expected, Vector2 point)
    {
        Assert.Equal(expected, NorvaneExtensions.LineSegmentsIntersection(p1, p2, p3, p4, out var intersection));
        Assert.Equal(point, intersection, new VectorComparer(1e-5f));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the four points come as eight floats. The last row
    /// is the first with c and d swapped: the direction of a segment must not matter.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 2f, 0f, 2f, 2f, 0f, true)]
    [InlineData(0f, 0f, 1f, 0f, 2f, -1f, 2f, 1f, false)]
    [InlineData(0f, 0f, 2f, 0f, 1f, 0f, 3f, 0f, false)]   // collinear: the strict orientation test says no
    [InlineData(0f, 0f, 2f, 2f, 2f, 0f, 0f, 2f, true)]
    public void LineSegmentsIntersection_by_orientation(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, bool expected)
    {
        Assert.Equal(expected, NorvaneExtensions.LineSegmentsIntersection(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy), new Vector2(dx, dy)));
    }

    [Theory]
    [InlineData(2f, 1f, true)]
    [InlineData(2f, 0f, true)]     // on the lower-z edge: inside
    [InlineData(2f, 2f, false)]    // on the upper-z edge: outside
    [InlineData(5f, 1f, false)]
    [InlineData(-1f, 1f, false)]
    public void PointIsInsidePolygon_rectangle_follows_the_half_open_rule(float x, float z, bool expected)
    {
        // The Y of a polygon corner stands for world z, so (4, 2) means x = 4, z = 2.
        var rect = new List<Vector2> { new(0, 0), new(4, 0), new(4, 2), new(0, 2) };
        Assert.Equal(expected, NorvaneExtensions.PointIsInsidePolygon(rect, new Vector3(x, 99f, z)));
        Assert.Equal(expected, NorvaneExtensions.PointIsInsidePolygon(rect.ToArray(), new Vector3(x, -5f, z)));
    }

    [Theory]
    [InlineData(1f, 3f, true)]
    [InlineData(3f, 3f, false)]   // in the notch of the L
    [InlineData(3f, 1f, true)]
    public void PointIsInsidePolygon_concave(float x, float z, bool expected)
    {
        // The notch covers x and z from 2 to 4. The point (3, 3) is within the bounding box of the
        // L, so a box check alone would wrongly accept it.
        var l = new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 2), new Vector2(2, 2), new Vector2(2, 4), new Vector2(0, 4) };
        Assert.Equal(expected, NorvaneExtensions.PointIsInsidePolygon(l, new Vector3(x, 0f, z)));
    }

    [Fact]
    public void PointIsInsidePolygon_empty_is_outside()
    {
        Assert.False(NorvaneExtensions.PointIsInsidePolygon(new List<Vector2>(), Vector3.Zero));
    }
}

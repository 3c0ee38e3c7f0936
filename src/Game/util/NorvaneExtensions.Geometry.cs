using System.Numerics;

namespace CaravanClash.Util;

/// <summary>Small geometry tests in 2D and in the horizontal x–z plane.</summary>
public static partial class NorvaneExtensions
{
    /// <summary>
    /// Whether <paramref name="p"/> lies in the triangle (a, b, c) seen from above (x and z only), edges and corners
    /// included. A triangle of zero area, or a coordinate that is not a number, gives false.
    /// </summary>
    public static bool PointIsInTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 p)
    {
        float area = EdgeSide(a, b, c);
        float ab = EdgeSide(a, b, p);
        float bc = EdgeSide(b, c, p);
        float ca = EdgeSide(c, a, p);
        if (area > 0f) return ab >= 0f && bc >= 0f && ca >= 0f;
        if (area < 0f) return ab <= 0f && bc <= 0f && ca <= 0f;
        return false;
    }

    /// <summary>Cross product (to − from) × (p − from) in the x–z plane: which side of the edge p is on.</summary>
    private static float EdgeSide(Vector3 from, Vector3 to, Vector3 p)
        => (to.X - from.X) * (p.Z - from.Z) - (to.Z - from.Z) * (p.X - from.X);

    /// <summary>The point of the line through <paramref name="origin"/> along <paramref name="direction"/> nearest to <paramref name="point"/>.</summary>
    public static Vector2 FindNearestPointOnInfiniteLine(Vector2 origin, Vector2 direction, Vector2 point)
    {
        direction.CustomNormalize();
        float d = Vector2.Dot(point - origin, direction);
        return origin + direction * d;
    }

    /// <summary>The point of the segment from <paramref name="origin"/> to <paramref name="end"/> nearest to <paramref name="point"/>.</summary>
    public static Vector2 FindNearestPointOnFiniteLine(Vector2 origin, Vector2 end, Vector2 point)
    {
        var v = end - origin;
        float length = v.Length();
        v.CustomNormalize();
        float d = Math.Clamp(Vector2.Dot(point - origin, v), 0f, length);
        return origin + v * d;
    }

    /// <summary>
    /// Whether the segments p1–p2 and p3–p4 meet (end points count); <paramref name="intersection"/> is the meeting
    /// point, or (0, 0) when they do not meet. Parallel segments never meet.
    /// </summary>
    public static bool LineSegmentsIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, out Vector2 intersection)
    {
        intersection = Vector2.Zero;
        var d1 = p2 - p1;
        var d2 = p4 - p3;
        float den = d1.X * d2.Y - d1.Y * d2.X;
        if (den == 0f) return false;
        float u = (d1.Y * (p3.X - p1.X) - d1.X * (p3.Y - p1.Y)) / den;
        if (u > 1f || u < 0f) return false;
        float t = ((p3.X - p1.X) * d2.Y - (p3.Y - p1.Y) * d2.X) / den;
        if (t < 0f || t > 1f) return false;
        intersection = p1 + d1 * t;
        return true;
    }

    /// <summary>Whether the segments A–B and C–D cross, by strict orientation tests (collinear and touching cases follow from them).</summary>
    public static bool LineSegmentsIntersection(Vector2 A, Vector2 B, Vector2 C, Vector2 D)
        => Ccw(A, C, D) != Ccw(B, C, D) && Ccw(A, B, C) != Ccw(A, B, D);

    private static bool Ccw(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) > (b.Y - a.Y) * (c.X - a.X);

    /// <summary>
    /// Crossing-number test of <paramref name="p"/> seen from above: each polygon point's (x, y) stands for a ground
    /// (x, z). Edges follow the half-open rule (a lower edge in z counts as inside, an upper edge does not).
    /// An empty polygon gives false.
    /// </summary>
    public static bool PointIsInsidePolygon(IReadOnlyList<Vector2> polyPoints, Vector3 p)
    {
        bool inside = false;
        int n = polyPoints.Count;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var pi = polyPoints[i];
            var pj = polyPoints[j];
            if (((pi.Y <= p.Z && p.Z < pj.Y) || (p.Z < pi.Y && pj.Y <= p.Z))
                && p.X < pi.X + (p.Z - pi.Y) * (pj.X - pi.X) / (pj.Y - pi.Y))
            {
                inside = !inside;
            }
        }
        return inside;
    }
}

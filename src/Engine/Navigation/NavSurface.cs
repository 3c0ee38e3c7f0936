using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A walkable area on the ground plane: a floor polygon (simple, in x–z, either winding) at height <see cref="Height"/>,
/// minus obstacle footprints (boxes, possibly turned about Y, and circles). Built once from the level's data; queries
/// never allocate.
/// <para>Points are walkable with a clearance <c>r</c> when they lie inside the floor at least <c>r</c> from its edge and
/// at least <c>r</c> from every obstacle. Moving (<see cref="Move"/>) clamps onto that set and slides along its edges:
/// the part of a motion that runs into an edge is dropped, the part along it is kept.</para>
/// </summary>
public sealed class NavSurface
{
    private const float Epsilon = 1e-4f;
    private const int MaxPasses = 8;
    /// <summary>
    /// Slack (absolute, then relative) of the distance bounds that let a query pass over far edges and obstacles: far above the rounding of
    /// the exact tests, so a part passed over could never have been the nearest (or a violated) one.
    /// </summary>
    private const float SkipSlack = 0.01f;
    private const float SkipScale = 1.001f;

    private readonly Vector2[] _floor;
    /// <summary>Per floor edge (from corner i − 1 to corner i): its midpoint and half its length.</summary>
    private readonly Vector2[] _edgeMid;
    private readonly float[] _edgeHalf;
    /// <summary>The edge found nearest by the last query: its distance bounds the next query's from the start.</summary>
    private int _nearestEdgeHint;
    private readonly List<Obstacle> _obstacles = new();

    private readonly struct Obstacle
    {
        public readonly Vector2 Center;
        /// <summary>Box: local x and z axes in the plane. Unused for circles.</summary>
        public readonly Vector2 AxisX, AxisZ;
        /// <summary>Box: half size; circle: (radius, 0).</summary>
        public readonly Vector2 Half;
        public readonly bool IsCircle;
        /// <summary>Radius of a circle round the centre that holds the whole footprint.</summary>
        public readonly float Reach;

        public Obstacle(Vector2 center, Vector2 axisX, Vector2 axisZ, Vector2 half, bool circle)
        {
            Center = center;
            AxisX = axisX;
            AxisZ = axisZ;
            Half = half;
            IsCircle = circle;
            Reach = circle ? half.X : half.Length();
        }

        /// <summary>Whether <paramref name="p"/> lies surely farther than <paramref name="r"/> from the footprint.</summary>
        public bool SurelyFartherThan(Vector2 p, float r)
        {
            float limit = (Reach + r + SkipSlack) * SkipScale;
            return Vector2.DistanceSquared(p, Center) > limit * limit;
        }
    }

    /// <summary>The surface the level set up, used by agents that have none of their own.</summary>
    public static NavSurface? Current
    {
        get => EngineWorld.Current.NavSurface;
        set => EngineWorld.Current.NavSurface = value;
    }

    /// <summary>World height of the floor; sampled points lie at it.</summary>
    public float Height { get; }

    public int ObstacleCount => _obstacles.Count;

    /// <summary>A floor from its corner points (x, z), in order around the edge.</summary>
    /// <exception cref="ArgumentException">Fewer than three corners, a non-finite corner, or no area.</exception>
    public NavSurface(ReadOnlySpan<Vector2> floor, float height = 0f)
    {
        if (floor.Length < 3) throw new ArgumentException($"NavSurface: a floor needs at least 3 corners (got {floor.Length}).", nameof(floor));
        foreach (var p in floor)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException($"NavSurface: floor corner {p} is not finite.", nameof(floor));
        if (!float.IsFinite(height)) throw new ArgumentException($"NavSurface: height {height} is not finite.", nameof(height));
        _floor = floor.ToArray();
        float area = 0f;
        for (int i = 0, j = _floor.Length - 1; i < _floor.Length; j = i++) area += Cross(_floor[j], _floor[i]);
        if (MathF.Abs(area) < 1e-6f) throw new ArgumentException("NavSurface: the floor polygon has no area.", nameof(floor));
        Height = height;
        _edgeMid = new Vector2[_floor.Length];
        _edgeHalf = new float[_floor.Length];
        for (int i = 0, j = _floor.Length - 1; i < _floor.Length; j = i++)
        {
            _edgeMid[i] = (_floor[j] + _floor[i]) * 0.5f;
            _edgeHalf[i] = Vector2.Distance(_floor[j], _floor[i]) * 0.5f;
        }
    }

    /// <summary>An axis-aligned rectangular floor between two corners (x, z).</summary>
    public static NavSurface Rectangle(Vector2 min, Vector2 max, float height = 0f)
        => new(stackalloc Vector2[] { min, new(max.X, min.Y), max, new(min.X, max.Y) }, height);

    /// <summary>Adds a box footprint: centre (x, z), full size (x, z) and a turn about Y in degrees (as a transform's yaw).</summary>
    public NavSurface AddBox(Vector2 center, Vector2 size, float yawDegrees = 0f)
    {
        if (!float.IsFinite(center.X + center.Y) || !(size.X > 0f) || !(size.Y > 0f) || !float.IsFinite(size.X + size.Y + yawDegrees))
            throw new ArgumentException($"NavSurface: bad box obstacle at {center}, size {size}, yaw {yawDegrees}.");
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f));
        var ax = Vector3.Transform(Vector3.UnitX, q);
        var az = Vector3.Transform(Vector3.UnitZ, q);
        _obstacles.Add(new Obstacle(center, new Vector2(ax.X, ax.Z), new Vector2(az.X, az.Z), size * 0.5f, false));
        return this;
    }

    /// <summary>Adds a circular footprint: centre (x, z) and radius.</summary>
    public NavSurface AddCircle(Vector2 center, float radius)
    {
        if (!float.IsFinite(center.X + center.Y) || !(radius > 0f) || !float.IsFinite(radius))
            throw new ArgumentException($"NavSurface: bad circle obstacle at {center}, radius {radius}.");
        _obstacles.Add(new Obstacle(center, default, default, new Vector2(radius, 0f), true));
        return this;
    }

    /// <summary>Whether the point's x–z lies on the walkable area with the given clearance.</summary>
    public bool IsWalkable(Vector3 point, float clearance = 0f) => IsWalkable(Flat(point), MathF.Max(0f, clearance));

    /// <summary>
    /// The walkable point (at <see cref="Height"/>) nearest to <paramref name="point"/> if it lies within
    /// <paramref name="maxDistance"/> of it; false (and the point itself) when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 result) => SamplePosition(point, maxDistance, 0f, out result);

    /// <summary>As <see cref="SamplePosition(Vector3, float, out Vector3)"/>, keeping <paramref name="clearance"/> from every edge.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, float clearance, out Vector3 result)
    {
        result = point;
        if (!float.IsFinite(point.X + point.Y + point.Z) || !(maxDistance >= 0f)) return false;
        if (!Resolve(Flat(point), MathF.Max(0f, clearance), out var q)) return false;
        var candidate = new Vector3(q.X, Height, q.Y);
        if (Vector3.DistanceSquared(candidate, point) > maxDistance * maxDistance) return false;
        result = candidate;
        return true;
    }

    /// <summary>
    /// Where a body at <paramref name="from"/> with the given clearance ends up after moving by <paramref name="offset"/>:
    /// clamped onto the walkable area and slid along its edges. Height changes only by the offset's y.
    /// </summary>
    public Vector3 Move(Vector3 from, Vector3 offset, float clearance)
    {
        clearance = MathF.Max(0f, clearance);
        var pos = Flat(from);
        if (!IsWalkable(pos, clearance) && Resolve(pos, clearance, out var start)) pos = start;
        var delta = Flat(offset);
        float length = delta.Length();
        if (float.IsFinite(length) && length > 0f)
        {
            // Short sub-moves, so a fast body cannot skip over a thin obstacle.
            float maxSub = MathF.Max(0.05f, MathF.Max(clearance, 0.2f) * 0.5f);
            int n = Math.Clamp((int)MathF.Ceiling(length / maxSub), 1, 256);
            var sub = delta / n;
            for (int i = 0; i < n; i++)
            {
                if (!Resolve(pos + sub, clearance, out var next)) break;
                pos = next;
            }
        }
        float y = from.Y + (float.IsFinite(offset.Y) ? offset.Y : 0f);
        return new Vector3(pos.X, y, pos.Y);
    }

    /// <summary>The walkable point for <paramref name="from"/> (itself when walkable), or false when none can be found.</summary>
    public bool TryClamp(Vector3 from, float clearance, out Vector3 result)
    {
        result = from;
        if (!Resolve(Flat(from), MathF.Max(0f, clearance), out var q)) return false;
        result = new Vector3(q.X, from.Y, q.Y);
        return true;
    }

    // ---------------------------------------------------------------- geometry

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private bool IsWalkable(Vector2 p, float r)
    {
        if (!InsideFloor(p) || FloorDistance(p, out _) < r - Epsilon * 0.5f) return false;
        foreach (ref readonly var o in CollectionsMarshal.AsSpan(_obstacles))
            if (!o.SurelyFartherThan(p, r) && ObstacleDistance(o, p, out _, out _) < r - Epsilon * 0.5f) return false;
        return true;
    }

    /// <summary>Pushes <paramref name="p"/> out of every violated edge and obstacle until it is walkable.</summary>
    private bool Resolve(Vector2 p, float r, out Vector2 result)
    {
        for (int pass = 0; pass < MaxPasses; pass++)
        {
            bool moved = false;
            float d = FloorDistance(p, out var edgePoint);
            bool inside = InsideFloor(p);
            if (!inside || d < r)
            {
                Vector2 inward;
                if (!inside && d > 1e-7f) inward = (edgePoint - p) / d;
                else if (inside && d > 1e-7f) inward = (p - edgePoint) / d;
                else inward = InwardNormalNear(edgePoint);
                p = edgePoint + inward * (r + Epsilon);
                moved = true;
            }
            foreach (ref readonly var o in CollectionsMarshal.AsSpan(_obstacles))
            {
                if (o.SurelyFartherThan(p, r)) continue;
                float od = ObstacleDistance(o, p, out var surface, out var outward);
                if (od >= r) continue;
                p = surface + outward * (r + Epsilon);
                moved = true;
            }
            if (!moved)
            {
                result = p;
                return true;
            }
        }
        result = p;
        return IsWalkable(p, r);
    }

    private bool InsideFloor(Vector2 p)
    {
        bool inside = false;
        var f = _floor;
        for (int i = 0, j = f.Length - 1; i < f.Length; j = i++)
        {
            var a = f[i];
            var b = f[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Distance to the floor's edge and the nearest edge point.</summary>
    private float FloorDistance(Vector2 p, out Vector2 nearest)
    {
        float best = float.MaxValue;
        // An edge whose midpoint lies farther than a distance already reached (the last nearest edge's, then the
        // best so far) plus its half length cannot be the nearest: it is passed over, which leaves the first
        // nearest edge, and so the result, as it was.
        var f = _floor;
        var mid = _edgeMid;
        var half = _edgeHalf;
        int hint = _nearestEdgeHint;
        float bestDistance = MathF.Sqrt(Vector2.DistanceSquared(p, ClosestOnSegment(p, f[hint == 0 ? f.Length - 1 : hint - 1], f[hint])));
        if (float.IsNaN(bestDistance)) bestDistance = float.PositiveInfinity;
        nearest = p;
        for (int i = 0, j = f.Length - 1; i < f.Length; j = i++)
        {
            float limit = (bestDistance + half[i] + SkipSlack) * SkipScale;
            if (Vector2.DistanceSquared(p, mid[i]) > limit * limit) continue;
            var c = ClosestOnSegment(p, f[j], f[i]);
            float d2 = Vector2.DistanceSquared(p, c);
            if (d2 < best)
            {
                best = d2;
                bestDistance = MathF.Min(bestDistance, MathF.Sqrt(d2));
                nearest = c;
                hint = i;
            }
        }
        _nearestEdgeHint = hint;
        return MathF.Sqrt(best);
    }

    /// <summary>The inward normal of the floor edge through <paramref name="edgePoint"/>.</summary>
    private Vector2 InwardNormalNear(Vector2 edgePoint)
    {
        var f = _floor;
        int bestEdge = 0;
        float best = float.MaxValue;
        for (int i = 0, j = f.Length - 1; i < f.Length; j = i++)
        {
            float d2 = Vector2.DistanceSquared(edgePoint, ClosestOnSegment(edgePoint, f[j], f[i]));
            if (d2 < best) { best = d2; bestEdge = i; }
        }
        var a = f[(bestEdge + f.Length - 1) % f.Length];
        var b = f[bestEdge];
        var e = b - a;
        var n = Vector2.Normalize(new Vector2(-e.Y, e.X));
        // Pick the side that is inside.
        return InsideFloor(edgePoint + n * (Epsilon * 4f)) ? n : -n;
    }

    /// <summary>
    /// Signed distance from <paramref name="p"/> to an obstacle (negative inside), its nearest surface point and the
    /// outward direction there.
    /// </summary>
    private static float ObstacleDistance(in Obstacle o, Vector2 p, out Vector2 surface, out Vector2 outward)
    {
        var rel = p - o.Center;
        if (o.IsCircle)
        {
            float len = rel.Length();
            outward = len > 1e-7f ? rel / len : Vector2.UnitX;
            surface = o.Center + outward * o.Half.X;
            return len - o.Half.X;
        }
        float lx = Vector2.Dot(rel, o.AxisX), lz = Vector2.Dot(rel, o.AxisZ);
        float hx = o.Half.X, hz = o.Half.Y;
        if (MathF.Abs(lx) <= hx && MathF.Abs(lz) <= hz)
        {
            // Inside: leave through the nearest face.
            float dx = hx - MathF.Abs(lx), dz = hz - MathF.Abs(lz);
            if (dx <= dz)
            {
                float sx = lx >= 0f ? 1f : -1f;
                outward = o.AxisX * sx;
                surface = o.Center + o.AxisX * (sx * hx) + o.AxisZ * lz;
                return -dx;
            }
            float sz = lz >= 0f ? 1f : -1f;
            outward = o.AxisZ * sz;
            surface = o.Center + o.AxisX * lx + o.AxisZ * (sz * hz);
            return -dz;
        }
        float cx = Math.Clamp(lx, -hx, hx), cz = Math.Clamp(lz, -hz, hz);
        surface = o.Center + o.AxisX * cx + o.AxisZ * cz;
        var away = p - surface;
        float dist = away.Length();
        outward = dist > 1e-7f ? away / dist : o.AxisX;
        return dist;
    }

    private static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

internal enum ShapeKind { Sphere, Capsule, Box }

/// <summary>
/// The physics shape behind a <see cref="Collider"/>: a sphere, a capsule (segment along local Y) or a box, placed at
/// a pose local to the body that carries it. Dimensions are already scaled into world units.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    private const float MinSize = 1e-4f;

    /// <summary>The collider this shape serves (set once, when a spare shape is handed out).</summary>
    public Collider Owner;
    public ShapeKind Kind;
    public float Radius;
    /// <summary>Capsule: half the distance between the two cap centres.</summary>
    public float HalfLength;
    public Vector3 HalfExtents;
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    private Quaternion _inverseLocalRotation = Quaternion.Identity;
    private bool _rotated;
    /// <summary>Bumped at every geometry change.</summary>
    public int Version;

    public ColliderShape(Collider owner) => Owner = owner;

    /// <summary>A spare shape, its collider given when it is taken.</summary>
    public ColliderShape() => Owner = null!;

    /// <summary>Sets the geometry; returns whether anything changed.</summary>
    public bool SetGeometry(ShapeKind kind, float radius, float halfLength, Vector3 halfExtents, Vector3 localPosition, Quaternion localRotation)
    {
        radius = MathF.Max(radius, MinSize);
        halfLength = MathF.Max(halfLength, 0f);
        halfExtents = Vector3.Max(halfExtents, new Vector3(MinSize));
        if (kind == Kind && radius == Radius && halfLength == HalfLength && halfExtents == HalfExtents
            && localPosition == LocalPosition && localRotation == LocalRotation) return false;
        Version++;
        Kind = kind;
        Radius = radius;
        HalfLength = halfLength;
        HalfExtents = halfExtents;
        LocalPosition = localPosition;
        LocalRotation = localRotation;
        _inverseLocalRotation = Quaternion.Conjugate(localRotation);
        _rotated = !(MathF.Abs(localRotation.X) < 1e-7f && MathF.Abs(localRotation.Y) < 1e-7f && MathF.Abs(localRotation.Z) < 1e-7f);
        return true;
    }

    /// <summary>World centre and rotation of the shape, from its body's current pose.</summary>
    public void GetWorldPose(out Vector3 center, out Quaternion rotation)
    {
        ref var data = ref RigidBody.Data;
        Quaternion bq = data.Orientation;
        Vector3 bp = data.Position;
        center = bp + Vector3.Transform(LocalPosition, bq);
        rotation = _rotated ? bq * LocalRotation : bq;
    }

    /// <summary>World end points of the core segment (both equal for a sphere).</summary>
    public void GetWorldSegment(out Vector3 a, out Vector3 b)
    {
        GetWorldPose(out var c, out var q);
        if (Kind == ShapeKind.Capsule && HalfLength > 0f)
        {
            var axis = Vector3.Transform(new Vector3(0f, HalfLength, 0f), q);
            a = c - axis;
            b = c + axis;
        }
        else
        {
            a = c;
            b = c;
        }
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = direction;
        if (_rotated) d = Vector3.Transform(d, _inverseLocalRotation);
        Vector3 s;
        switch (Kind)
        {
            case ShapeKind.Box:
                s = new Vector3(d.X >= 0f ? HalfExtents.X : -HalfExtents.X, d.Y >= 0f ? HalfExtents.Y : -HalfExtents.Y, d.Z >= 0f ? HalfExtents.Z : -HalfExtents.Z);
                break;
            default:
            {
                float len = d.Length();
                s = len > 1e-12f ? d * (Radius / len) : new Vector3(Radius, 0f, 0f);
                if (Kind == ShapeKind.Capsule) s.Y += d.Y >= 0f ? HalfLength : -HalfLength;
                break;
            }
        }
        if (_rotated) s = Vector3.Transform(s, LocalRotation);
        result = s + LocalPosition;
    }

    public override void GetCenter(out JVector point) => point = LocalPosition;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        Quaternion bq = orientation;
        Vector3 center = (Vector3)position + Vector3.Transform(LocalPosition, bq);
        Quaternion q = _rotated ? bq * LocalRotation : bq;
        Vector3 extent;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                extent = new Vector3(Radius);
                break;
            case ShapeKind.Capsule:
            {
                var axis = Vector3.Transform(Vector3.UnitY, q);
                extent = Vector3.Abs(axis) * HalfLength + new Vector3(Radius);
                break;
            }
            default:
            {
                var m = Matrix4x4.CreateFromQuaternion(q);
                // Row vectors: local axis i maps to row i.
                extent = new Vector3(
                    MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                    MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                    MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                break;
            }
        }
        box = new JBoundingBox(center - extent, center + extent);
        if (_placing) box = new JBoundingBox(box.Min + _roomMin, box.Max + _roomMax);
    }

    private bool _placing;
    private Vector3 _roomMin, _roomMax;

    /// <summary>Sets the box the tree's queries test this shape by (its box at its body's pose).</summary>
    public void SetWorldBox(in JBoundingBox box) => WorldBoundingBox = box;

    /// <summary>
    /// Puts the shape in the tree again with its padded box <paramref name="box"/> widened by the given room (negative
    /// toward the minimum), and keeps <paramref name="box"/> as its box.
    /// </summary>
    public void PlaceInTree(DynamicTree tree, in JBoundingBox box, Vector3 roomMin, Vector3 roomMax)
    {
        // The tree's own update asks the shape for its box: it is asked with the room added.
        _roomMin = roomMin;
        _roomMax = roomMax;
        _placing = true;
        try
        {
            tree.Update(this);
        }
        finally
        {
            _placing = false;
        }
        WorldBoundingBox = box;
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (Kind == ShapeKind.Capsule) return NarrowPhase.RayCast(this, origin, direction, out lambda, out normal);

        Vector3 o = (Vector3)origin - LocalPosition;
        Vector3 d = direction;
        if (_rotated)
        {
            o = Vector3.Transform(o, _inverseLocalRotation);
            d = Vector3.Transform(d, _inverseLocalRotation);
        }
        bool hit = Kind == ShapeKind.Sphere ? ShapeGeometry.RaySphere(o, d, Radius, out var n, out lambda) : ShapeGeometry.RayBox(o, d, HalfExtents, out n, out lambda);
        if (_rotated) n = Vector3.Transform(n, LocalRotation);
        normal = n;
        return hit;
    }

    /// <summary>Mass, centre and inertia at density 1, the inertia taken about the body origin.</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        float ixx, iyy, izz;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                mass = 4f / 3f * MathF.PI * Radius * Radius * Radius;
                ixx = iyy = izz = 0.4f * mass * Radius * Radius;
                break;
            case ShapeKind.Capsule:
            {
                float r = Radius, l = 2f * HalfLength;
                float mc = MathF.PI * r * r * l;
                float ms = 4f / 3f * MathF.PI * r * r * r;
                mass = mc + ms;
                iyy = mc * r * r * 0.5f + ms * 0.4f * r * r;
                ixx = izz = mc * (l * l / 12f + r * r / 4f) + ms * (0.4f * r * r + l * l / 4f + 3f * l * r / 8f);
                break;
            }
            default:
            {
                var h = HalfExtents;
                mass = 8f * h.X * h.Y * h.Z;
                ixx = mass / 3f * (h.Y * h.Y + h.Z * h.Z);
                iyy = mass / 3f * (h.X * h.X + h.Z * h.Z);
                izz = mass / 3f * (h.X * h.X + h.Y * h.Y);
                break;
            }
        }
        // Rotate the principal inertia into body axes: I = R diag Rᵀ, with R's columns the rotated local axes.
        var m = Matrix4x4.CreateFromQuaternion(LocalRotation);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var p = LocalPosition;
        float m0 = mass;
        float I(int i, int j)
        {
            float v = ixx * C(ax, i) * C(ax, j) + iyy * C(ay, i) * C(ay, j) + izz * C(az, i) * C(az, j);
            // Parallel axis shift to the body origin.
            return v + m0 * ((i == j ? p.LengthSquared() : 0f) - C(p, i) * C(p, j));
        }
        inertia = new JSymmetricMatrix(I(0, 0), I(0, 1), I(0, 2), I(1, 1), I(1, 2), I(2, 2));
        com = p;
    }

    private static float C(Vector3 v, int i) => i == 0 ? v.X : (i == 1 ? v.Y : v.Z);
}

/// <summary>Closed-form overlap and ray tests for spheres, capsules and boxes.</summary>
internal static class ShapeGeometry
{
    /// <summary>Ray against a sphere at the origin; inside counts as a hit at lambda 0 with a zero normal.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, float r, out Vector3 normal, out float lambda)
    {
        normal = default;
        lambda = 0f;
        float c = Vector3.Dot(o, o) - r * r;
        if (c <= 0f) return true;
        float a = Vector3.Dot(d, d);
        float b = Vector3.Dot(o, d);
        if (b >= 0f || a <= 0f) return false;
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        lambda = (-b - MathF.Sqrt(disc)) / a;
        normal = Vector3.Normalize(o + d * lambda);
        return true;
    }

    /// <summary>Ray against an axis-aligned box at the origin (slab test); inside counts as a hit at lambda 0.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 h, out Vector3 normal, out float lambda)
    {
        normal = default;
        lambda = 0f;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return true;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : (i == 1 ? o.Y : o.Z);
            float di = i == 0 ? d.X : (i == 1 ? d.Y : d.Z);
            float hi = i == 0 ? h.X : (i == 1 ? h.Y : h.Z);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (axis < 0 || tMin < 0f) return false;
        lambda = tMin;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : (axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign));
        return true;
    }

    /// <summary>Point of segment [a, b] closest to <paramref name="p"/>.</summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between segments [p1, q1] and [p2, q2].</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared();
    }

    /// <summary>Point of an oriented box closest to <paramref name="p"/>.</summary>
    public static Vector3 ClosestOnBox(Vector3 p, Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var local = Vector3.Transform(p - center, Quaternion.Conjugate(rotation));
        local = Vector3.Clamp(local, -halfExtents, halfExtents);
        return center + Vector3.Transform(local, rotation);
    }

    /// <summary>Whether a sphere overlaps the shape at its body's current pose.</summary>
    public static bool SphereOverlaps(Vector3 center, float radius, ColliderShape s)
    {
        if (s.Kind == ShapeKind.Box)
        {
            s.GetWorldPose(out var c, out var q);
            return (ClosestOnBox(center, c, q, s.HalfExtents) - center).LengthSquared() <= radius * radius;
        }
        s.GetWorldSegment(out var a, out var b);
        float r = radius + s.Radius;
        return (ClosestOnSegment(center, a, b) - center).LengthSquared() <= r * r;
    }

    /// <summary>Whether two shapes overlap at their bodies' current poses.</summary>
    public static bool Overlaps(ColliderShape x, ColliderShape y)
    {
        if (x.Kind != ShapeKind.Box && y.Kind != ShapeKind.Box)
        {
            x.GetWorldSegment(out var a1, out var b1);
            y.GetWorldSegment(out var a2, out var b2);
            float r = x.Radius + y.Radius;
            return SegmentSegmentDistanceSquared(a1, b1, a2, b2) <= r * r;
        }
        if (x.Kind == ShapeKind.Sphere || y.Kind == ShapeKind.Sphere)
        {
            var sphere = x.Kind == ShapeKind.Sphere ? x : y;
            var other = sphere == x ? y : x;
            sphere.GetWorldPose(out var c, out _);
            return SphereOverlaps(c, sphere.Radius, other);
        }
        ref var dx = ref x.RigidBody.Data;
        ref var dy = ref y.RigidBody.Data;
        return NarrowPhase.Overlap(x, y, dx.Orientation, dy.Orientation, dx.Position, dy.Position);
    }
}

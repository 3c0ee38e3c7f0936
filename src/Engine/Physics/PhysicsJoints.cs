using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>A joint between two bodies, as made by <see cref="PhysicsJoints"/>. Invalid when creation failed,
/// after <see cref="Remove"/>, after either body was destroyed, or after the world was reset.</summary>
public sealed class PhysicsJoint
{
    private readonly PhysicsWorld? _owner;
    private readonly int _generation;
    private readonly Constraint? _constraint;
    private readonly Joint? _joint;
    private bool _enabled = true;

    internal static readonly PhysicsJoint Invalid = new(null, null, null, null, null);

    internal PhysicsJoint(PhysicsWorld? owner, Rigidbody? a, Rigidbody? b, Constraint? constraint, Joint? joint)
    {
        _owner = owner;
        _generation = owner?.Generation ?? 0;
        BodyA = a;
        BodyB = b;
        _constraint = constraint;
        _joint = joint;
    }

    public Rigidbody? BodyA { get; }
    public Rigidbody? BodyB { get; }

    public bool IsValid
    {
        get
        {
            if (_owner == null || _owner.Generation != _generation) return false;
            if (_constraint != null) return _constraint.IsValid;
            if (_joint != null)
            {
                foreach (var c in _joint.Constraints)
                    if (!c.IsValid) return false;
                return true;
            }
            return false;
        }
    }

    /// <summary>A disabled joint keeps its settings and holds nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!IsValid) return;
            if (_constraint != null) _constraint.IsEnabled = value;
            else if (value) _joint!.Enable();
            else _joint!.Disable();
        }
    }

    /// <summary>Removes the joint from the world; a second call is ignored.</summary>
    public void Remove()
    {
        if (!IsValid) return;
        if (_constraint != null) _owner!.JitterWorld.Remove(_constraint);
        else _joint!.Remove();
    }
}

/// <summary>
/// Joints for ragdolls. Anchors, centres and axes are in world space, read against the bodies' current poses
/// (their transforms). A body whose component is not yet in the world gets its physics body at once, at rest,
/// so a joint can be made before the parts are enabled. Failures log a warning and return an invalid joint.
/// </summary>
public static class PhysicsJoints
{
    /// <summary>Holds the two bodies together at <paramref name="anchor"/>, free to turn.</summary>
    public static PhysicsJoint BallSocket(Rigidbody a, Rigidbody b, Vector3 anchor)
    {
        if (!Prepare(a, b, nameof(BallSocket), out var world, out var ja, out var jb)) return PhysicsJoint.Invalid;
        var c = world.JitterWorld.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(ja, jb);
        c.Initialize(anchor);
        return new PhysicsJoint(world, a, b, c, null);
    }

    /// <summary>Keeps <paramref name="axis"/> (fixed in both bodies as they are now) within <paramref name="degrees"/> of its current direction.</summary>
    public static PhysicsJoint ConeLimit(Rigidbody a, Rigidbody b, Vector3 axis, float degrees)
    {
        if (!ValidAxis(axis, nameof(ConeLimit))) return PhysicsJoint.Invalid;
        if (!Prepare(a, b, nameof(ConeLimit), out var world, out var ja, out var jb)) return PhysicsJoint.Invalid;
        var c = world.JitterWorld.CreateConstraint<Jitter2.Dynamics.Constraints.ConeLimit>(ja, jb);
        c.Initialize(Vector3.Normalize(axis), AngularLimit.FromDegree(0f, Math.Clamp(degrees, 0f, 180f)));
        return new PhysicsJoint(world, a, b, c, null);
    }

    /// <summary>A hinge about <paramref name="axis"/> through <paramref name="center"/>, turning between the two angles (degrees, from the current pose).</summary>
    public static PhysicsJoint Hinge(Rigidbody a, Rigidbody b, Vector3 center, Vector3 axis, float minDegrees, float maxDegrees)
    {
        if (!ValidAxis(axis, nameof(Hinge))) return PhysicsJoint.Invalid;
        if (minDegrees > maxDegrees) (minDegrees, maxDegrees) = (maxDegrees, minDegrees);
        if (!Prepare(a, b, nameof(Hinge), out var world, out var ja, out var jb)) return PhysicsJoint.Invalid;
        var joint = new HingeJoint(world.JitterWorld, ja, jb, center, Vector3.Normalize(axis),
            AngularLimit.FromDegree(Math.Clamp(minDegrees, -180f, 180f), Math.Clamp(maxDegrees, -180f, 180f)), JointDrive.None);
        return new PhysicsJoint(world, a, b, null, joint);
    }

    private static bool ValidAxis(Vector3 axis, string what)
    {
        if (axis.LengthSquared() > 1e-12f && float.IsFinite(axis.X + axis.Y + axis.Z)) return true;
        Log.Warning($"PhysicsJoints -> {what}: the axis {axis} has no direction!");
        return false;
    }

    private static bool Prepare(Rigidbody a, Rigidbody b, string what, out PhysicsWorld world, out JBody ja, out JBody jb)
    {
        world = PhysicsWorld.Current;
        ja = jb = null!;
        if (a == null || b == null || a == b || a.IsDestroyed || b.IsDestroyed || a.SceneObject.IsTemplate || b.SceneObject.IsTemplate)
        {
            Log.Warning($"PhysicsJoints -> {what} needs two different live bodies ('{a?.Name}', '{b?.Name}')!");
            return false;
        }
        ja = world.JointBody(a);
        jb = world.JointBody(b);
        return true;
    }
}

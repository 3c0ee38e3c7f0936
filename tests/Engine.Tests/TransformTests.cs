/*
 * Checks the transform and rotation maths through observable poses: the Euler sign conventions,
 * shortest-way interpolation, parent and child conversion, and whether a world pose stays current
 * after edits. Most tests build small SceneObject hierarchies, change them through one setter and
 * read the result through another property. Comparisons come in two strengths: a tolerance where
 * different arithmetic leads to the same pose, and exact equality where two routes must give
 * identical floats. The order of steps matters in the hierarchy tests, because reads between edits
 * are part of what is tested.
 */
using System.Numerics;

namespace Engine.Tests;

public class TransformTests : EngineTest
{
    /// <summary>
    /// The comparison is strict, so a NaN component fails it: the distance becomes NaN and NaN &lt;
    /// eps is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // yaw +90 turns forward to +X; pitch +90 turns forward down; roll +90 turns right to up
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, -1, 0, 1, 0, 0)]
    [InlineData(0, 0, 90, 0, 0, 1, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1, -1, 0, 0)]
    public void EulerConventions(float x, float y, float z, float fx, float fy, float fz, float rx, float ry, float rz)
    {
        // The object has no parent, so the angles set here are also its world rotation and Forward
        // and Right need no parent correction.
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
        Near(new Vector3(rx, ry, rz), t.Right);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(45, 0, 0)]
    [InlineData(0, 359.5f, 0)]
    public void EulerRoundTrip(float x, float y, float z)
    {
        // Compares rotations, not angle triples, because different triples can describe the same
        // turn: 350 may come back as -10 and still be right.
        var q = MathEx.Euler(x, y, z);
        var e = MathEx.ToEuler(q);
        var q2 = MathEx.Euler(e);
        Assert.True(MathEx.Angle(q, q2) < 0.01f, $"{e}");
    }

    /// <summary>
    /// The difference is wrapped before scaling: 170 to -170 is -340, which wraps to +20, so half
    /// way is 180. The mirrored row gives -170 - 10 = -180, so the result itself is not wrapped. In
    /// the last row t = 2 is clamped to 1 and gives 90, not 180.
    /// </summary>
    [Theory]
    [InlineData(170, -170, 0.5f, 180)]
    [InlineData(-170, 170, 0.5f, -180)]
    [InlineData(10, 350, 0.5f, 0)]
    [InlineData(0, 90, 2f, 90)]
    public void LerpAngleGoesShortWay(float a, float b, float t, float expected)
        => Assert.Equal(expected, MathEx.LerpAngle(a, b, t), 3);

    [Fact]
    public void LookRotationAtPlusMinus180AndZero()
    {
        // Straight back is an exact half turn from +Z, where the rotation axis is not determined
        // by the two directions, so a careless formula divides by zero and yields NaN.
        var q = MathEx.LookRotation(new Vector3(0, 0, -1));
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitZ, q));
        Assert.False(float.IsNaN(q.W));

        var t = new SceneObject("t").Transform;
        // A yaw other than zero makes a reset to identity visible: a zero or NaN direction must
        // leave the rotation exactly as it was.
        t.EulerAngles = new Vector3(0, 37, 0);
        var before = t.Rotation;
        t.SetLookDirection(Vector3.Zero);
        Assert.Equal(before, t.Rotation);
        t.SetLookDirection(new Vector3(float.NaN, 0, 0));
        Assert.Equal(before, t.Rotation);

        // nlerp across the ±180 seam takes the short way and stays normalised
        var a = MathEx.Euler(0, 179, 0);
        // As half-angle quaternions these two have a dot product of cos 179°, nearly -1. Blended
        // without flipping one sign they would meet at yaw 0 instead of 180.
        var b = MathEx.Euler(0, -179, 0);
        var mid = MathEx.Nlerp(a, b, 0.5f);
        Assert.Equal(180f, MathEx.ToEuler(mid).Y, 1);
        Assert.Equal(1f, mid.Length(), 4);
        // A factor of 3 is clamped to 1, so the blend stops on b rather than turning past it.
        Assert.True(MathEx.Angle(b, MathEx.Nlerp(a, b, 3f)) < 0.01f);
    }

    [Fact]
    public void WorldLocalRoundTripAndReparentKeepsWorldPose()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(5, 0, 2);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.EulerAngles = new Vector3(0, 45, 0);
        // With true the child's local values are recomputed so that its world pose survives,
        // although the parent is moved, turned and scaled.
        child.SetParent(parent, true);

        Near(new Vector3(1, 2, 3), child.Position);
        Assert.True(MathEx.Angle(MathEx.Euler(0, 45, 0), child.Rotation) < 0.01f);
        Near(new Vector3(1, 2, 3), parent.TransformPoint(parent.InverseTransformPoint(new Vector3(1, 2, 3))));
        // local = inverse of (translate, rotate, scale): (1-5, 2, 3-2) rotated by -90 yaw, halved
        Near(new Vector3(-0.5f, 1f, -2f), child.LocalPosition);

        // With false the local values stay and are read against no parent, so the old local
        // position becomes the world position. This also empties the parent, which the sibling
        // indices below rely on.
        child.SetParent(null, false);
        Near(new Vector3(-0.5f, 1f, -2f), child.Position);

        // sibling order
        var a = new SceneObject("a", parent.SceneObject);
        var b = new SceneObject("b", parent.SceneObject);
        // The order starts as a, b. Moving b to 0 pushes a to 1, and Find must still reach a by
        // name.
        b.Transform.SetSiblingIndex(0);
        Assert.Equal(0, b.Transform.GetSiblingIndex());
        Assert.Equal(1, a.Transform.GetSiblingIndex());
        Assert.Same(a.Transform, parent.Find("a"));
    }

    [Fact]
    public void ChildFollowsParentMoves()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        // One unit ahead of the parent: a yaw of 90 carries (0, 0, 1) to (1, 0, 0), and the later
        // move adds 3 to Y.
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(1, 0, 0), child.Transform.Position);
        parent.Transform.Position = new Vector3(0, 3, 0);
        Near(new Vector3(1, 3, 0), child.Transform.Position);
    }

    /// <summary>
    /// Each name has to match a case label in the switch below, which has no default: an unmatched
    /// name would leave the child unedited.
    /// </summary>
    public static TheoryData<string> LocalEdits => new() { "position", "rotation", "scale", "both", "world position", "world rotation", "reparent" };

    [Theory]
    [MemberData(nameof(LocalEdits))]
    public void WorldPoseFollowsEveryLocalEditAfterTheParentAlreadyMoved(string edit)
    {
        // The child's world pose is read between each step, so every later change has to reach a pose computed before.
        var root = new SceneObject("root").Transform;
        var parent = new SceneObject("p", root.SceneObject).Transform;
        var child = new SceneObject("c", parent.SceneObject).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // The value is discarded, but the read makes the child compute its world pose before the
        // next change arrives.
        _ = child.LocalToWorldMatrix;
        parent.Position = new Vector3(2, 0, 0);
        _ = child.LocalToWorldMatrix;
        parent.EulerAngles = new Vector3(0, 90, 0);
        _ = child.LocalToWorldMatrix;

        switch (edit)
        {
            case "position": child.LocalPosition = new Vector3(1, 2, 3); break;
            case "rotation": child.LocalEulerAngles = new Vector3(0, 30, 0); break;
            case "scale": child.LocalScale = new Vector3(2, 1, 1); break;
            case "both": child.SetLocalPositionAndRotation(new Vector3(1, 0, 0), MathEx.Euler(10, 0, 0)); break;
            case "world position": child.Position = new Vector3(5, 5, 5); break;
            case "world rotation": child.Rotation = MathEx.Euler(0, 0, 45); break;
            // Moving the root after the reparent shows that the child now follows its new parent.
            case "reparent": child.SetParent(root, true); root.Position = new Vector3(0, 1, 0); break;
        }

        // The same local values built from nothing give the pose the edited child must have.
        var freshParent = new SceneObject("fp").Transform;
        // Copying position and rotation is enough because no case scales a parent. Parent is read
        // after the edit, so the reparent case copies the root.
        freshParent.Position = child.Parent!.Position;
        freshParent.Rotation = child.Parent.Rotation;
        var fresh = new SceneObject("fc", freshParent.SceneObject).Transform;
        fresh.LocalPosition = child.LocalPosition;
        fresh.LocalRotation = child.LocalRotation;
        fresh.LocalScale = child.LocalScale;
        // Exact equality is fair here, since both matrices come from the same local values under
        // the same parent pose.
        Assert.Equal(fresh.LocalToWorldMatrix, child.LocalToWorldMatrix);
        Near(fresh.Position, child.Position, 1e-6f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PoseSetTogetherEqualsPositionThenRotation(bool underParent)
    {
        // Builds equal transforms for the two routes. The parent has uneven scale and two turned
        // axes, so converting world to local changes the numbers in both position and rotation.
        Transform Make(string name)
        {
            var t = new SceneObject(name).Transform;
            if (!underParent) return t;
            var parent = new SceneObject(name + " parent").Transform;
            parent.Position = new Vector3(3, -1, 2);
            parent.EulerAngles = new Vector3(10, 70, 0);
            parent.LocalScale = new Vector3(2, 0.5f, 1);
            t.SetParent(parent, false);
            return t;
        }
        var together = Make("together");
        var apart = Make("apart");
        var position = new Vector3(1.25f, 4, -7);
        var rotation = MathEx.Euler(15, -120, 5);
        // The combined setter must match the two separate ones to the last bit, as the comparisons
        // below allow no tolerance.
        together.SetPositionAndRotation(position, rotation);
        apart.Position = position;
        apart.Rotation = rotation;
        Assert.Equal(apart.LocalPosition, together.LocalPosition);
        Assert.Equal(apart.LocalRotation, together.LocalRotation);
        Assert.Equal(apart.LocalToWorldMatrix, together.LocalToWorldMatrix);
    }
}

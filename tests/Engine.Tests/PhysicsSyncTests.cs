using System.Numerics;
using static Engine.Tests.PhysicsKit;

namespace Engine.Tests;

/// <summary>
/// Colliders whose transform changes between steps: the world keeps a collider's shape when only its pose changed, so
/// every change that alters the shape must still reach it. A bar along X, changed one way, is probed where the change
/// puts it and where it no longer is.
/// </summary>
public class PhysicsSyncTests : EngineTest
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var host in new[] { "none", "own", "parent", "grandparent" })
            foreach (var change in new[] { "moved", "rotated", "scaled", "parent moved", "parent scaled", "reparented", "resized", "grown", "center", "toggled", "layer", "body removed" })
                data.Add(host, change);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ShapeFollowsEveryChangeOfItsTransformAndSettings(string host, string change)
    {
        // A body on the grandparent keeps its shape's pose on it while the poses in between stay.
        var grand = Obj("grand", Vector3.Zero);
        var parent = Obj("parent", Vector3.Zero, parent: grand);
        var uncle = Obj("uncle", new Vector3(1.3f, 0, 0), parent: grand);
        var o = Obj("bar", Vector3.Zero, parent: parent);
        var bar = Box(o, new Vector3(3f, 0.2f, 0.2f));
        Rigidbody? rb = host switch
        {
            "own" => Body(o, kinematic: true),
            "parent" => Body(parent, kinematic: true),
            "grandparent" => Body(grand, kinematic: true),
            _ => null,
        };
        Steps(2);
        // The whole rig moves away and back first, so that a shape kept on its body meets the change below.
        grand.Transform.Position = new Vector3(0, 0, 1);
        Steps(1);
        grand.Transform.Position = Vector3.Zero;
        Steps(1);
        Assert.True(Hits(new Vector3(1.2f, 0, 0)), "the bar before the change");
        Assert.False(Hits(new Vector3(2.5f, 0, 0)), "beyond the bar before the change");

        Vector3 inside, outside;
        int insideMask = LayerMask.Everything, outsideMask = LayerMask.Everything;
        switch (change)
        {
            case "moved":
                o.Transform.LocalPosition = new Vector3(1.3f, 0, 0);
                (inside, outside) = (new Vector3(2.5f, 0, 0), new Vector3(-1.2f, 0, 0));
                break;
            case "rotated":
                o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                (inside, outside) = (new Vector3(0, 0, 1.2f), new Vector3(1.2f, 0, 0));
                break;
            case "scaled":
                o.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
                (inside, outside) = (new Vector3(0.5f, 0, 0), new Vector3(1.2f, 0, 0));
                break;
            case "parent moved":
                parent.Transform.Position = new Vector3(1.3f, 0, 0);
                (inside, outside) = (new Vector3(2.5f, 0, 0), new Vector3(-1.2f, 0, 0));
                break;
            case "parent scaled":
                parent.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
                (inside, outside) = (new Vector3(0.5f, 0, 0), new Vector3(1.2f, 0, 0));
                break;
            case "reparented":
                o.Transform.SetParent(uncle.Transform, worldPositionStays: false);
                (inside, outside) = (new Vector3(2.5f, 0, 0), new Vector3(-1.2f, 0, 0));
                break;
            case "resized":
                bar.Size = new Vector3(1.5f, 0.2f, 0.2f);
                (inside, outside) = (new Vector3(0.5f, 0, 0), new Vector3(1.2f, 0, 0));
                break;
            case "grown":
                bar.Size = new Vector3(6f, 0.2f, 0.2f);
                (inside, outside) = (new Vector3(2.5f, 0, 0), new Vector3(3.5f, 0, 0));
                break;
            case "center":
                bar.Center = new Vector3(1.3f, 0, 0);
                (inside, outside) = (new Vector3(2.5f, 0, 0), new Vector3(-1.2f, 0, 0));
                break;
            case "toggled":
                bar.Enabled = false;
                Steps(1);
                o.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
                Steps(1);
                bar.Enabled = true;
                (inside, outside) = (new Vector3(0.5f, 0, 0), new Vector3(1.2f, 0, 0));
                break;
            case "layer":
                o.Layer = 5;
                (inside, outside) = (new Vector3(1.2f, 0, 0), new Vector3(1.2f, 0, 0));
                (insideMask, outsideMask) = (LayerMask.Of(5), LayerMask.Of(0));
                break;
            case "body removed":
                if (rb != null) rb.Enabled = false;
                Steps(1);
                o.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
                (inside, outside) = (new Vector3(0.5f, 0, 0), new Vector3(1.2f, 0, 0));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
        // Seen by the step, then by a query of its own before any step.
        Steps(1);
        Assert.True(Hits(inside, insideMask), "where the change put the bar");
        Assert.False(Hits(outside, outsideMask), "where the bar no longer is");
    }

    private static bool Hits(Vector3 point, int mask = LayerMask.Everything)
        => PhysicsWorld.OverlapSphere(point, 0.05f, new Collider[4], mask) > 0;
}

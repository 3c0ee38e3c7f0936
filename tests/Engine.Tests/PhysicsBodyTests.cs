/*
 * Checks rigid bodies, colliders and joints by building small scenes in the current physics world,
 * advancing them and reading transforms and velocities back. Tests get their objects from the
 * PhysicsKit helpers, change settings on the returned components, then run steps or frames before
 * asserting. World settings such as gravity or substeps go to PhysicsWorld.Current, which the
 * helpers' objects also live in. The expected speeds imply a fixed step of 0.02 s, so 50 steps are
 * one second. A second class runs one mixed pile twice, in separate worlds, and compares the final
 * poses bit for bit.
 */
using System.Numerics;
using static Engine.Tests.PhysicsKit;

namespace Engine.Tests;

public class PhysicsBodyTests : EngineTest
{
    [Fact]
    public void KinematicBodiesIgnoreGravityAndDynamicOnesFall_SwitchableAtRunTime()
    {
        var o = Obj("o", new Vector3(0, 5, 0));
        var rb = Body(o, kinematic: true);
        Sphere(o);
        Frames(30);
        Assert.Same(PhysicsWorld.Current, GameLoop.Physics);
        Assert.Equal(5f, o.Transform.Position.Y);

        rb.IsKinematic = false;
        Frames(30);
        Assert.True(o.Transform.Position.Y < 4f);
        Assert.True(rb.Velocity.Y < -3f);

        // Going kinematic in mid-fall has to drop the speed gathered so far: the position is
        // compared exactly and the velocity must read zero, so leftover motion of any size fails.
        rb.IsKinematic = true;
        float y = o.Transform.Position.Y;
        Frames(10);
        Assert.Equal(y, o.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void AKinematicBodyFollowsItsTransformAndPushesWhatItMeets()
    {
        Floor();
        var pusher = Obj("pusher", new Vector3(-2, 0.5f, 0));
        var rb = Body(pusher, kinematic: true);
        Box(pusher, Vector3.One);
        var ball = Obj("ball", new Vector3(0, 0.5f, 0));
        Body(ball);
        Sphere(ball, 0.5f);
        Steps(10);

        for (int i = 1; i <= 50; i++)
        {
            // Each step moves the pusher 0.05, and 0.05 / 0.02 s gives the velocity of 2.5
            // expected after the loop. It ends at x = 0.5 with its front face at 1.0, so a ball of
            // radius 0.5 is pushed to about 1.5; the 1.2 limit leaves some slack.
            pusher.Transform.Position = new Vector3(-2 + i * 0.05f, 0.5f, 0);
            Steps(1);
            Assert.True(Vector3.Distance(pusher.Transform.Position, rb.Position) < 1e-4f);
        }
        Assert.Equal(2.5f, rb.Velocity.X, 3);
        Assert.True(ball.Transform.Position.X > 1.2f, $"ball at {ball.Transform.Position}");

        // MovePosition takes effect in the next step, so the transform still reads 0.5 right after
        // the call and lands exactly on the target one step later.
        rb.MovePosition(new Vector3(10, 0.5f, 0));
        Assert.Equal(0.5f, pusher.Transform.Position.X, 4);
        Steps(1);
        Assert.Equal(new Vector3(10, 0.5f, 0), pusher.Transform.Position);
    }

    [Fact]
    public void ABodyReenabledFromAPoolStartsAtItsTransformAtRest()
    {
        var o = Obj("arrow", new Vector3(0, 10, 0));
        var rb = Body(o);
        Sphere(o, 0.1f);
        Steps(40);
        Assert.True(rb.Velocity.Y < -5f);

        o.SetActive(false);
        o.Transform.Position = new Vector3(3, 20, 0);
        o.SetActive(true);
        // Read before any step runs: enabling the object itself has to clear the old speed. Had a
        // speed of -5 survived, the next step would drop the body by 0.1, to 19.9, and fail the
        // 19.99 limit.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Steps(1);
        Assert.Equal(3f, o.Transform.Position.X);
        Assert.True(o.Transform.Position.Y > 19.99f);

        Steps(20);
        rb.Velocity = Vector3.Zero;
        rb.UseGravity = false;
        float y = o.Transform.Position.Y;
        Steps(5);
        Assert.Equal(y, o.Transform.Position.Y, 4);
    }

    /// <summary>
    /// With a push of 10, mass 2 and a 0.02 s step: Force gives 10 / 2 * 0.02 = 0.1, Acceleration
    /// ignores mass and gives 10 * 0.02 = 0.2, Impulse ignores the step and gives 10 / 2 = 5, and
    /// VelocityChange ignores both and gives 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesScaleByMassAndStep(ForceMode mode, float expectedSpeed)
    {
        PhysicsWorld.Current.Gravity = Vector3.Zero;
        var o = Obj("o", Vector3.Zero);
        var rb = Body(o, mass: 2f);
        rb.AngularDrag = 0f;
        Sphere(o);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Steps(1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 4);
        // A second step without a new call must leave the speed alone, which shows that a force
        // acts for one step and is not carried over.
        Steps(1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 4);
    }

    [Fact]
    public void DragSlowsPerSecondWhateverTheSubsteps()
    {
        var world = PhysicsWorld.Current;
        world.Gravity = Vector3.Zero;
        world.SubstepCount = 4;
        var o = Obj("o", Vector3.Zero);
        var rb = Body(o);
        Sphere(o);
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        Steps(50);
        // Each 0.02 s step divides the speed by 1 + drag * 0.02 = 1.02, leaving about 3.72 after
        // 50 steps. Applying that full divisor in each of the four substeps would slow the body
        // far more.
        Assert.Equal(10f / MathF.Pow(1.02f, 50), rb.Velocity.X, 3);
    }

    [Fact]
    public void FrozenAxesHoldAndCanBeReleased()
    {
        var o = Obj("o", new Vector3(0, 5, 0));
        var rb = Body(o);
        Box(o, Vector3.One);
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.AddTorque(new Vector3(0, 0, 50), ForceMode.Impulse);
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Steps(20);
        Assert.Equal(5f, o.Transform.Position.Y, 4);
        // A speed of 1 for 20 steps (0.4 s) covers about 0.4 along X, the axis left free.
        Assert.True(o.Transform.Position.X > 0.3f);
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);

        rb.Constraints = RigidbodyConstraints.None;
        Steps(20);
        Assert.True(o.Transform.Position.Y < 4.5f);
    }

    [Fact]
    public void CollidersJoinTheNearestBodyWhateverTheOrderTheyWereAdded()
    {
        var root = Obj("root", new Vector3(0, 3, 0));
        var ownCollider = Sphere(root, 0.5f);
        var child = Obj("child", new Vector3(1, 3, 0), 0, root);
        var childCollider = Box(child, new Vector3(0.5f, 0.5f, 0.5f));
        Assert.Null(ownCollider.AttachedRigidbody);

        var rb = Body(root);
        Assert.Same(rb, ownCollider.AttachedRigidbody);
        Assert.Same(rb, childCollider.AttachedRigidbody);
        Steps(10);
        // The child moved with the body and the ray finds its collider there.
        float y = child.Transform.Position.Y;
        Assert.True(y < 2.9f);
        Assert.True(PhysicsWorld.Raycast(new Vector3(1, 10, 0), -Vector3.UnitY, 20f, LayerMask.Everything, out var hit));
        Assert.Same(childCollider, hit.Collider);
        // The box is 0.5 high, so its top face lies 0.25 above the child's centre. The ray at x =
        // 1 passes clear of the root's sphere, which reaches only to x = 0.5.
        Assert.Equal(y + 0.25f, hit.Point.Y, 3);

        // Disabling the body detaches its colliders but leaves them in the world, where they stop
        // falling: the height must stay exactly as it was.
        rb.Enabled = false;
        Assert.Null(ownCollider.AttachedRigidbody);
        Assert.True(childCollider.IsInWorld);
        Steps(10);
        Assert.Equal(y, child.Transform.Position.Y);
    }

    [Fact]
    public void RestingBodiesFallAsleepAndRequestsShowAtOnce()
    {
        Floor();
        var o = Obj("o", new Vector3(0, 0.5f, 0));
        var rb = Body(o);
        Box(o, Vector3.One);
        Steps(2);
        Assert.False(rb.IsSleeping);
        Steps(150);
        Assert.True(rb.IsSleeping);

        rb.WakeUp();
        Assert.False(rb.IsSleeping);
        rb.Sleep();
        Assert.True(rb.IsSleeping);
        Steps(5);
        Assert.True(rb.IsSleeping);
        // The push must wake the body before any step runs. Five steps at about 5 per second then
        // lift it nearly 0.5 from its rest height of 0.5, less a little for gravity.
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        Assert.False(rb.IsSleeping);
        Steps(5);
        Assert.True(o.Transform.Position.Y > 0.8f);
    }

    [Fact]
    public void InvalidSettingsAreRejectedAndKept()
    {
        ExpectError("Rigidbody -> invalid Mass -1 on 'o'");
        ExpectError("Rigidbody -> invalid Drag NaN on 'o'");
        ExpectError("SphereCollider -> invalid Radius -2 on 'o'");
        var log = Lines;
        var o = Obj("o", Vector3.Zero);
        var rb = Body(o, mass: 3f);
        var sphere = Sphere(o, 0.5f);
        rb.Mass = -1f;
        rb.Drag = float.NaN;
        sphere.Radius = -2f;
        // Each refused value leaves the previous one in place: the mass given at creation, the
        // default drag of 0 and the original radius. Exactly one error is logged per refusal.
        Assert.Equal(3f, rb.Mass);
        Assert.Equal(0f, rb.Drag);
        Assert.Equal(0.5f, sphere.Radius);
        Assert.Equal(3, log.Count(e => e.Level == LogLevel.Error));
        Assert.Contains(log, e => e.Message.Contains("Mass") && e.Message.Contains("'o'"));
    }

    [Fact]
    public void JointsHoldPartsAndAGroupKeepsThemFromColliding()
    {
        PhysicsWorld.Current.AllowSleeping = false;
        var anchor = Obj("anchor", new Vector3(0, 5, 0));
        var ra = Body(anchor, kinematic: true);
        Sphere(anchor, 0.3f);
        var arm = Obj("arm", new Vector3(0.5f, 5, 0));
        var rb = Body(arm);
        Sphere(arm, 0.3f);
        // The spheres have radius 0.3 and centres 0.5 apart, so they overlap from the start;
        // without the shared group, contact would push against the joint.
        ra.CollisionGroup = rb.CollisionGroup = 1;
        var joint = PhysicsJoints.BallSocket(ra, rb, new Vector3(0.25f, 5, 0));
        Assert.True(joint.IsValid);

        var socket = new Vector3(0.25f, 5, 0);
        float closest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            // The arm swings on its socket, and through the anchor it may not collide with.
            Assert.InRange(Vector3.Distance(socket, arm.Transform.Position), 0.23f, 0.27f);
            closest = MathF.Min(closest, Vector3.Distance(anchor.Transform.Position, arm.Transform.Position));
        }
        // Arm and anchor both sit 0.25 from the socket, so a free swing can bring their centres
        // almost together, while touching spheres would stay about 0.6 apart.
        Assert.True(closest < 0.2f, $"closest approach {closest}");

        joint.Remove();
        Assert.False(joint.IsValid);
        // Removing a joint twice has to be harmless.
        joint.Remove();
        Steps(40);
        Assert.True(arm.Transform.Position.Y < 2.5f);

        var log = Log.Capture();
        // A hinge from a body to itself and a cone limit given a zero vector both return an
        // invalid joint and log one warning each, instead of throwing.
        Assert.False(PhysicsJoints.Hinge(ra, ra, Vector3.Zero, Vector3.UnitY, -10, 10).IsValid);
        Assert.False(PhysicsJoints.ConeLimit(ra, rb, Vector3.Zero, 30).IsValid);
        Assert.Equal(2, log.Count(e => e.Level == LogLevel.Warning));
    }
}

public class PhysicsDeterminismTests : EngineTest
{
    /// <summary>
    /// Builds the pile in whichever world is current and returns seven floats per body, position
    /// then rotation, in creation order: 24 * 7 = 168 values. Shape and mass both follow i % 3,
    /// giving boxes of mass 1, spheres of mass 2 and capsules of mass 3.
    /// </summary>
    private static float[] Run()
    {
        PhysicsKit.Floor();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 24; i++)
        {
            var o = PhysicsKit.Obj("b" + i, new Vector3((i % 3) * 0.45f, 1f + i * 0.9f, (i % 4) * 0.2f));
            o.Transform.Rotation = MathEx.Euler(i * 17, i * 31, 0);
            var rb = PhysicsKit.Body(o, mass: 1f + i % 3);
            if (i % 3 == 0) PhysicsKit.Box(o, new Vector3(0.8f, 0.5f, 0.6f));
            else if (i % 3 == 1) PhysicsKit.Sphere(o, 0.4f);
            else
            {
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.25f;
                c.Height = 1f;
            }
            bodies.Add(rb);
        }
        PhysicsJoints.BallSocket(bodies[0], bodies[1], bodies[0].Transform.Position + new Vector3(0, 0.45f, 0));
        PhysicsJoints.Hinge(bodies[3], bodies[4], bodies[3].Transform.Position + new Vector3(0, 0.45f, 0), Vector3.UnitX, -30, 30);
        PhysicsKit.Steps(300);
        var result = new List<float>();
        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            result.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W });
        }
        return result.ToArray();
    }

    [Fact]
    public void TwoIdenticalRunsGiveBitIdenticalPoses()
    {
        var first = Run();
        // The second run needs a fresh world, or its bodies would land among those of the first.
        EngineWorld.StartOnThisThread();
        var second = Run();
        // Comparing raw bits allows no tolerance and even tells 0 from -0. The check after it
        // rules out two runs that agree only because they returned nothing but zeros.
        Assert.Equal(first.Select(BitConverter.SingleToInt32Bits), second.Select(BitConverter.SingleToInt32Bits));
        Assert.Contains(first, v => v != 0f);
    }
}

/*
 * Tests the physics world's spatial queries (nearest raycast, raycast into a buffer, sphere
 * overlap) against small scenes whose answers can be worked out by hand. Each test places objects
 * through short helper calls, sometimes steps the simulation, then queries through the static
 * PhysicsWorld and compares names, counts or distances. Several tests move or reconfigure
 * colliders between steps, because a query has to answer for the collider's current state. The
 * last two go further: one checks that a trigger made solid pushes a body, the other that stepping
 * and querying allocate no managed memory once warmed up.
 */
using System.Numerics;
using static Engine.Tests.PhysicsKit;

namespace Engine.Tests;

public class PhysicsQueryTests : EngineTest
{
    private const int Wall = 8, Pickup = 11;

    /// <summary>
    /// Distances are the centre's 3 minus the half extent facing the ray, so the unit box gives 3 -
    /// 0.5 = 2.5. The scaled sphere has radius 0.5 * 2 = 1, hence 2. The rotated box's corner
    /// reaches sqrt(0.5) towards the ray, and its 0.01 shift in Z puts the 45 degree face another
    /// 0.01 further along the ray: 3.01 - 0.707 = 2.303.
    /// </summary>
    public static TheoryData<string, float, Vector3> NearestHits => new()
    {
        // A ray from the origin along +X; the near face of each shape, and its normal.
        { "box", 2.5f, -Vector3.UnitX },
        { "sphere", 2.5f, -Vector3.UnitX },
        { "capsule-z", 2.5f, -Vector3.UnitX },
        { "rotated-box", 3.01f - MathF.Sqrt(0.5f), Vector3.Normalize(new Vector3(-1, 0, -1)) },
        { "scaled-sphere", 2f, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(NearestHits))]
    public void RaycastReturnsTheNearestHitWithItsNormal(string kind, float distance, Vector3 normal)
    {
        var near = Obj("near", new Vector3(3, 0, 0), Wall);
        switch (kind)
        {
            case "box": Box(near, Vector3.One); break;
            case "sphere": Sphere(near, 0.5f); break;
            case "capsule-z":
                var cap = near.AddComponent<CapsuleCollider>();
                cap.Direction = CapsuleDirection.Z;
                cap.Height = 4f;
                break;
            case "rotated-box":
                // Seen corner first, a little off the corner so the face normal is defined.
                near.Transform.Rotation = MathEx.Euler(0, 45, 0);
                near.Transform.Position = new Vector3(3, 0, 0.01f);
                Box(near, Vector3.One);
                break;
            case "scaled-sphere":
                near.Transform.LocalScale = new Vector3(2f);
                Sphere(near, 0.5f);
                break;
        }
        // Lies behind the near shape on the same ray and layer, so a query that returned just any
        // hit could report this one.
        var far = Obj("far", new Vector3(6, 0, 0), Wall);
        Box(far, Vector3.One);

        // The direction has length 5 on purpose: the distance must come back in world units (2.5
        // for the box), not as a multiple of the direction's length (0.5).
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, new Vector3(5, 0, 0), 100f, LayerMask.Of(Wall), out var hit));
        Assert.Equal("near", hit.Collider!.Name);
        Assert.Equal(distance, hit.Distance, 2);
        // The ray starts at the origin and runs along X, so the hit point's X has to equal the
        // distance.
        Assert.Equal(hit.Distance, hit.Point.X, 2);
        if (kind == "rotated-box")
        {
            // The box's corner faces the ray: either of the two faces there is right.
            Assert.True(MathF.Abs(hit.Normal.X + MathF.Sqrt(0.5f)) < 0.02f && MathF.Abs(MathF.Abs(hit.Normal.Z) - MathF.Sqrt(0.5f)) < 0.02f, hit.Normal.ToString());
        }
        else
        {
            Assert.True(Vector3.Distance(normal, hit.Normal) < 0.02f, hit.Normal.ToString());
        }
    }

    [Fact]
    public void RaycastHonoursDistanceMaskTriggersAndDisabledColliders()
    {
        var pickup = Obj("pickup", new Vector3(2, 0, 0), Pickup);
        Sphere(pickup, 0.5f, trigger: true);
        var disabled = Obj("disabled", new Vector3(3, 0, 0), Wall);
        Box(disabled, Vector3.One).Enabled = false;
        var wall = Obj("wall", new Vector3(5, 0, 0), Wall);
        Box(wall, Vector3.One);
        var dir = Vector3.UnitX;

        // The pickup is a trigger, which raycasts skip unless asked, and the box at 3 is disabled,
        // so the wall is the first thing left to hit.
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, dir, 10f, LayerMask.Everything, out var hit));
        Assert.Equal("wall", hit.Collider!.Name);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, dir, 10f, LayerMask.Everything, out hit, includeTriggers: true));
        Assert.Equal("pickup", hit.Collider!.Name);
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, dir, 10f, LayerMask.Of(Pickup), out _));
        // The wall's near face is at 4.5, just beyond the limit of 4.
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, dir, 4f, LayerMask.Of(Wall), out _));
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, dir, 10f, LayerMask.Of(3), out _));
        // A zero direction has no length to normalise by; the query must report a miss.
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, Vector3.Zero, 10f, LayerMask.Everything, out _));
        // From inside the wall, the wall itself is not hit.
        Assert.False(PhysicsWorld.Raycast(new Vector3(5, 0, 0), dir, 10f, LayerMask.Of(Wall), out _));
    }

    [Fact]
    public void RaycastAllFillsTheBufferUpToItsLength()
    {
        // Near faces stand at 1.5, 3.5, 5.5 and 7.5, so a limit of 7 leaves out the last wall.
        for (int i = 0; i < 4; i++) Box(Obj("wall" + i, new Vector3(2 + 2 * i, 0, 0), Wall), Vector3.One);
        Sphere(Obj("trigger", new Vector3(1, 0, 0), Wall), 0.3f, trigger: true);
        var buffer = new RaycastHit[8];

        int n = PhysicsWorld.RaycastAll(Vector3.Zero, Vector3.UnitX, 7f, buffer, LayerMask.Of(Wall));
        Assert.Equal(3, n);
        // Sorted before comparing, so this test depends only on which hits were found; their order
        // is checked separately below.
        Assert.Equal(new[] { 1.5f, 3.5f, 5.5f }, buffer.Take(n).Select(h => MathF.Round(h.Distance, 3)).Order());
        Assert.Equal(4, PhysicsWorld.RaycastAll(Vector3.Zero, Vector3.UnitX, 7f, buffer, LayerMask.Of(Wall), includeTriggers: true));
        // All four walls are within 100, but the result counts the hits written, which the
        // buffer's length caps at two.
        Assert.Equal(2, PhysicsWorld.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, new RaycastHit[2], LayerMask.Of(Wall)));
    }

    [Fact]
    public void OverlapSphereIncludesTriggersAndSkipsDisabledAndMaskedColliders()
    {
        // Against a unit sphere at the origin, the egg's nearest point is at 0.75 and the crate's
        // face at 0.7, so both overlap although their centres lie on or outside the radius. The
        // far sphere begins at 2.75.
        Sphere(Obj("egg", new Vector3(1, 0, 0), Pickup), 0.25f, trigger: true);
        Box(Obj("crate", new Vector3(0, 0, 1.2f), Pickup), new Vector3(1, 1, 1));
        Sphere(Obj("off", new Vector3(-1, 0, 0), Pickup), 0.25f).Enabled = false;
        Sphere(Obj("wall", new Vector3(0, 0, -1), Wall), 0.25f);
        Sphere(Obj("far", new Vector3(3, 0, 0), Pickup), 0.25f, trigger: true);
        var buffer = new Collider[20];

        // Unlike the raycasts, an overlap includes triggers by default, so the egg is found
        // without asking.
        int n = PhysicsWorld.OverlapSphere(Vector3.Zero, 1f, buffer, LayerMask.Of(Pickup));
        Assert.Equal(new[] { "crate", "egg" }, buffer.Take(n).Select(c => c.Name).Order());
        n = PhysicsWorld.OverlapSphere(Vector3.Zero, 1f, buffer, LayerMask.Of(Pickup), includeTriggers: false);
        Assert.Equal(new[] { "crate" }, buffer.Take(n).Select(c => c.Name));
        // Without a mask the wall sphere counts too: egg, crate and wall. The disabled one still
        // stays out.
        Assert.Equal(3, PhysicsWorld.OverlapSphere(Vector3.Zero, 1f, buffer));
        Assert.Equal(1, PhysicsWorld.OverlapSphere(Vector3.Zero, 1f, new Collider[1]));
    }

    [Fact]
    public void QueryResultsComeInAFixedOrderWhateverTheTreeLooksLike()
    {
        // Entered far-to-near and scattered, then moved about, so the tree's order differs from entry order.
        var objects = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            // X falls from 11 to 0, so entry order is the reverse of distance along the ray below.
            // Z stays within 0.3 of the axis even after the later nudge, less than the box's half
            // depth of 0.5, so that ray crosses all twelve.
            var o = Obj("c" + i, new Vector3(11 - i, 0, (i % 3 - 1) * 0.2f), Wall);
            Box(o, new Vector3(0.5f, 0.5f, 1f));
            objects.Add(o);
        }
        var names = objects.Select(o => o.Name).ToList();
        Steps(1);
        for (int i = 0; i < 12; i += 2) objects[i].Transform.Position += new Vector3(0, 0, 0.1f);
        Steps(1);

        var overlaps = new Collider[20];
        int n = PhysicsWorld.OverlapSphere(new Vector3(6, 0, 0), 20f, overlaps);
        Assert.Equal(names, overlaps.Take(n).Select(c => c.Name));
        // A short buffer must hold the first three in creation order, not whichever three the tree
        // reaches first.
        var few = new Collider[3];
        Assert.Equal(3, PhysicsWorld.OverlapSphere(new Vector3(6, 0, 0), 20f, few));
        Assert.Equal(names.Take(3), few.Select(c => c.Name));

        var hits = new RaycastHit[4];
        // Ray hits are ordered by distance instead: the box at x = 0 was made last and comes
        // first. With twelve boxes on the ray and room for four, the nearest four must be kept.
        n = PhysicsWorld.RaycastAll(new Vector3(-1, 0, 0), Vector3.UnitX, 100f, hits, LayerMask.Of(Wall));
        Assert.Equal(4, n);
        Assert.Equal(new[] { "c11", "c10", "c9", "c8" }, hits.Select(h => h.Collider!.Name));
    }

    [Fact]
    public void QueriesSeeABodilessColliderWhereItsTransformIsNow()
    {
        var egg = Obj("egg", new Vector3(10, 0, 0), Pickup);
        Sphere(egg, 0.25f, trigger: true);
        var buffer = new Collider[4];
        Steps(1);
        // No step follows the move, so the query itself has to pick up the new transform; the last
        // step saw the egg at x = 10.
        egg.Transform.Position = new Vector3(0.5f, 0, 0);
        Assert.Equal(1, PhysicsWorld.OverlapSphere(Vector3.Zero, 0.5f, buffer));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void QueriesFindATriggerOnAMovingBodyWhereItIsAtEveryStep(bool simulated, bool layerMeetsNothing)
    {
        if (simulated)
        {
            // A body that never sleeps keeps the simulation running, which then moves the cart itself.
            var ball = Body(Obj("ball", new Vector3(0, 50, 50)));
            Sphere(ball.SceneObject, 0.5f);
            ball.SleepThreshold = 0f;
            ball.UseGravity = false;
        }
        var cart = Obj("cart", Vector3.Zero, Pickup);
        var box = Box(cart, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        Body(cart, kinematic: true);
        // A small post on another layer, so that the tree's lookups go through a node above the cart.
        Box(Obj("post", new Vector3(40, 0, 0), Wall), new Vector3(0.5f, 0.5f, 0.5f));
        var buffer = new Collider[4];

        // Steady runs, a stop, a turn, a reverse and a jump; on the way it grows, and perhaps its layer stops meeting
        // any layer.
        float top = 0.25f;
        // Each pass sets the pose, steps once, then probes at the cart's new position, so a
        // trigger lagging even one step behind in a fast run or the jump can be caught.
        for (int i = 0; i < 200; i++)
        {
            if (i == 60)
            {
                // Half the new height is 1.5, so the probe at 1.45 above the centre lies inside
                // the new box only. It runs before the next step, which means the resize must
                // already be visible to queries.
                box.Size = new Vector3(0.5f, 3f, 0.5f);
                top = 1.5f;
                Assert.Equal(1, PhysicsWorld.OverlapSphere(cart.Transform.Position + new Vector3(0, 1.45f, 0), 0.01f, buffer, LayerMask.Of(Pickup)));
            }
            // Switches off collisions between the cart's layer and all 32 layers. Queries go by
            // their own mask, so the checks below must still find the cart.
            if (layerMeetsNothing && i == 40)
                for (int l = 0; l < 32; l++) PhysicsWorld.SetLayerCollision(Pickup, l, false);
            var target = i switch
            {
                < 80 => new Vector3(i * 0.15f, 0, 0),
                < 100 => new Vector3(12, 0, 0),
                < 130 => new Vector3(12, 0, (i - 100) * 0.3f),
                < 150 => new Vector3(12 - (i - 130) * 0.5f, 0, 9),
                _ => new Vector3(-30 + (i - 150) * 0.05f, 0, -5),
            };
            cart.Transform.Position = target;
            // The box is square in X and Z and turns about Y through its centre, so the probes on
            // that axis expect the same answers at any yaw.
            cart.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.05f, 0, 0);
            Steps(1);

            var at = cart.Transform.Position;
            Assert.Equal(1, PhysicsWorld.OverlapSphere(at, 0.1f, buffer, LayerMask.Of(Pickup)));
            // The probe's lowest point is 0.55 above the box's top, so a hit here would mean the
            // answer came from something larger than the shape itself.
            Assert.Equal(0, PhysicsWorld.OverlapSphere(at + new Vector3(0, top + 0.75f, 0), 0.2f, buffer, LayerMask.Of(Pickup)));
            Assert.True(PhysicsWorld.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, 10f, LayerMask.Of(Pickup), out var hit, includeTriggers: true));
            // The ray starts 5 above the centre: 4.75 to the small box, 3.5 once it has grown.
            Assert.Equal(5f - top, hit.Distance, 3);
        }
    }

    [Fact]
    public void AMovingTriggerTurnedSolidPushesWhatItMeets()
    {
        Floor();
        var ball = Obj("ball", new Vector3(3, 0.5f, 0));
        Sphere(ball, 0.5f);
        Body(ball);
        var pusher = Obj("pusher", new Vector3(0, 0.5f, 0));
        var box = Box(pusher, Vector3.One, trigger: true);
        Body(pusher, kinematic: true);
        // As a trigger the pusher travels only 0.2, leaving its face at 0.7, well short of the
        // ball's near side at 2.5. The switch to solid thus happens on a body already in motion
        // but touching nothing except perhaps the floor.
        for (int i = 0; i < 10; i++)
        {
            pusher.Transform.Position += new Vector3(0.02f, 0, 0);
            Steps(1);
        }

        box.IsTrigger = false;
        // Sixty moves of 0.05 carry the pusher 3 units to x = 3.2, past where the ball started.
        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            Steps(1);
        }
        // In contact the centres are 0.5 + 0.5 = 1 apart; 0.9 allows a little penetration. A ball
        // that was passed through would still be near 3, far below the 4.1 required.
        Assert.True(ball.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"ball at {ball.Transform.Position.X}, pusher at {pusher.Transform.Position.X}");
    }

    [Fact]
    public void StepsAndQueriesAllocateNothingInSteadyState()
    {
        Floor(Wall);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 20; i++)
        {
            var cart = Obj("cart" + i, new Vector3(i * 0.8f, 0.5f, 0), 6);
            bodies.Add(Body(cart, kinematic: true));
            Box(cart, new Vector3(0.6f, 0.6f, 0.6f), trigger: true);
            cart.AddComponent<TriggerCount>();
        }
        var ball = Obj("ball", new Vector3(3, 3, 3));
        Body(ball);
        Sphere(ball, 0.5f);
        var eggs = new List<SceneObject>();
        for (int i = 0; i < 10; i++)
        {
            var egg = Obj("egg" + i, new Vector3(i * 1.6f, 0.25f, 0.5f), Pickup);
            Sphere(egg, 0.25f, trigger: true);
            eggs.Add(egg);
        }
        // Buffers and the counter list are made before measuring, so that the frames only reuse
        // them.
        var hits = new RaycastHit[8];
        var found = new Collider[32];
        var counters = bodies.Select(b => b.GetComponent<TriggerCount>()!).ToList();

        void Frame(int f)
        {
            float x = MathF.Sin(f * 0.1f) * 3f;
            for (int i = 0; i < bodies.Count; i++) bodies[i].Transform.Position = new Vector3(i * 0.8f + x, 0.5f, 0);
            // Each frame touches one egg, and each egg's turn comes every ten frames, alternately
            // on and off: egg 3 is switched on at frame 3 and off at frame 13. Triggers therefore
            // keep entering and leaving the world while being measured.
            eggs[f % eggs.Count].SetActive(f % 20 < 10);
            Steps(1);
            PhysicsWorld.Raycast(new Vector3(-5, 0.5f, 0), Vector3.UnitX, 50f, LayerMask.Of(6), out _, includeTriggers: true);
            PhysicsWorld.RaycastAll(new Vector3(-5, 0.5f, 0), Vector3.UnitX, 50f, hits, LayerMask.Everything, true);
            PhysicsWorld.OverlapSphere(new Vector3(x, 0.5f, 0), 2f, found, LayerMask.Of(Pickup));
        }

        // Warm-up: the sweep repeats about every 63 frames, so 200 frames cover it three times and
        // let code compile and internal lists reach their working size before counting starts.
        for (int f = 0; f < 200; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 200; f < 300; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against an empty success: zero allocation would prove little if no trigger pair
        // had ever begun or ended.
        Assert.True(counters.Sum(c => c.Enters) > 0 && counters.Sum(c => c.Exits) > 0, "the scene exercises trigger pairs");
    }

    /// <summary>
    /// Only bumps integers, so the callbacks add no allocation of their own to the measurement.
    /// </summary>
    private sealed class TriggerCount : Component, ITriggerReceiver
    {
        public int Enters, Exits;
        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerExit(Collider other) => Exits++;
    }
}

using System.Numerics;
using static Engine.Tests.PhysicsKit;

namespace Engine.Tests;

/// <summary>Work the world skips: trigger layers, pairs of colliders that did not move, steps without awake bodies.</summary>
public class PhysicsCachingTests : EngineTest
{
    private const int Head = 3, Cart = 6, Wall = 8, Arrow = 9, Pickup = 11;

    private static void GameTriggerLayers()
        => PhysicsWorld.SetTriggerLayerPairs((Head, Pickup), (Arrow, Cart), (Arrow, Wall));

    [Theory]
    [InlineData(Head, Pickup, true)]
    [InlineData(Arrow, Cart, true)]
    [InlineData(Arrow, Wall, true)]
    [InlineData(Head, Wall, false)]
    [InlineData(Pickup, Wall, false)]
    [InlineData(Arrow, Head, false)]
    public void TriggerPairsFollowTheTriggerLayerMatrix(int triggerLayer, int otherLayer, bool meet)
    {
        GameTriggerLayers();
        Assert.Equal(meet, PhysicsWorld.GetTriggerLayerCollision(triggerLayer, otherLayer));
        Assert.Equal(meet, PhysicsWorld.GetTriggerLayerCollision(otherLayer, triggerLayer));
        var t = Obj("trigger", Vector3.Zero, triggerLayer);
        Sphere(t, 0.5f, trigger: true);
        var log = t.AddComponent<TriggerLog>();
        Box(Obj("other", new Vector3(0.3f, 0, 0), otherLayer), Vector3.One);
        Steps(2);
        Assert.Equal(meet ? new[] { "enter other" } : Array.Empty<string>(), log.Events);
        Assert.Equal(meet ? 1 : 0, PhysicsWorld.Current.TriggerPairCount);
    }

    [Fact]
    public void TriggerLayerMatrixLeavesContactsAlone()
    {
        GameTriggerLayers();
        Floor(Wall);
        var box = Obj("head", new Vector3(0, 2, 0), Head);
        var rb = Body(box);
        Box(box, Vector3.One);
        Steps(150);
        Assert.InRange(rb.Position.Y, 0.4f, 0.6f);
        PhysicsWorld.Current.Reset();
        Assert.True(PhysicsWorld.GetTriggerLayerCollision(Head, Wall));
    }

    /// <summary>
    /// Triggers that stand still, move (carried by a body or on their own), grow, change layer, leave and come back. The same steps run twice: once as they
    /// are, once with every pair tested again at each step; the enter and exit calls must be the same, in the same order.
    /// <para>With the game's trigger layers, layer 0 meets nothing: egg2 (under the moving a) and egg3 (beside the
    /// still b) leave their pairs on it and enter again on coming back, and egg0 on it is never looked at.</para>
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KeptPairsGiveTheSameEventsAsTestingEveryPair(bool gameLayers)
    {
        var cached = RunScene(testAll: false, gameLayers, out var tests);
        var full = RunScene(testAll: true, gameLayers, out var fullTests);
        Assert.Equal(full, cached);
        Assert.Contains("a: enter egg1", cached);
        Assert.Contains("egg2: exit a", cached);
        Assert.Contains("b: enter egg3", cached);
        Assert.Contains("b: enter egg0", cached);
        Assert.Contains("b: exit egg0", cached);
        Assert.Equal(gameLayers ? 2 : 1, cached.Count(e => e == "a: enter egg2"));
        Assert.Equal(gameLayers ? 2 : 1, cached.Count(e => e == "b: enter egg3"));
        Assert.True(tests < fullTests / 2, $"{tests} overlap tests with kept pairs, {fullTests} without");
    }

    /// <summary>
    /// A moved collider with few colliders on the layers it may pair with tests their boxes one by one; with more, it
    /// asks the tree. Twenty far-off pickups put the same scene over that line: the calls must not change.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FewAndManyCandidatesGiveTheSameEvents(bool gameLayers)
    {
        var few = RunScene(testAll: false, gameLayers, out _);
        var many = RunScene(testAll: false, gameLayers, out _, farPickups: 20);
        Assert.Contains("a: enter egg1", few);
        Assert.Equal(few, many);
    }

    private List<string> RunScene(bool testAll, bool gameLayers, out int overlapTests, int farPickups = 0)
    {
        EngineWorld.StartOnThisThread();
        if (gameLayers) GameTriggerLayers();
        var events = new List<string>();
        var world = PhysicsWorld.Current;
        int tests = 0;
        void Step()
        {
            if (testAll) world.FiltersChanged();
            world.FixedStep(PhysicsKit.Step);
            tests += world.PairTestsLastStep;
        }

        Floor(Wall);
        for (int i = 0; i < farPickups; i++) Sphere(Obj("far" + i, new Vector3(i, 0.3f, 50), Pickup), 0.3f, trigger: true);
        var eggs = new SphereCollider[4];
        for (int i = 0; i < eggs.Length; i++)
        {
            var egg = Obj("egg" + i, new Vector3(i * 2f, 0.3f, 0), Pickup);
            eggs[i] = Sphere(egg, 0.3f, trigger: true);
            Log(egg, events);
        }
        var a = Obj("a", new Vector3(0, 0.5f, -3), Head);
        Body(a, kinematic: true);
        Sphere(a, 0.5f, trigger: true);
        Log(a, events);
        var b = Obj("b", new Vector3(6, 0.5f, 0), Head);
        Sphere(b, 0.3f, trigger: true);
        Log(b, events);

        for (int i = 0; i < 5; i++) Step();
        // a drives along the row of eggs; b stands next to egg3 and grows into it.
        for (int i = 0; i < 40; i++)
        {
            a.Transform.Position = new Vector3(i * 0.15f, 0.5f, 0);
            if (i == 10) b.GetComponent<SphereCollider>()!.Radius = 0.8f;
            if (i == 12) eggs[0].Transform.Position = new Vector3(6.5f, 0.3f, 0);
            if (i == 15) eggs[1].Enabled = false;
            if (i == 18) eggs[1].Enabled = true;
            if (i == 25) eggs[0].SceneObject.Layer = 0;
            if (i == 26) eggs[2].SceneObject.Layer = 0;
            if (i == 28) eggs[2].SceneObject.Layer = Pickup;
            if (i == 30) eggs[3].SceneObject.Layer = 0;
            if (i == 33) eggs[3].SceneObject.Layer = Pickup;
            if (i == 36) eggs[0].Transform.Position = new Vector3(0, 0.3f, 5);
            Step();
        }
        for (int i = 0; i < 5; i++) Step();
        overlapTests = tests;
        return events;
    }

    private static void Log(SceneObject o, List<string> events)
    {
        var log = o.AddComponent<StepLog>();
        log.Events = events;
    }

    private sealed class StepLog : Component, ITriggerReceiver
    {
        public List<string> Events = null!;
        public void OnTriggerEnter(Collider other) => Events.Add($"{Name}: enter {other.Name}");
        public void OnTriggerExit(Collider other) => Events.Add($"{Name}: exit {other.Name}");
    }

    [Fact]
    public void UnmovedTriggersAreNotTestedAgain()
    {
        GameTriggerLayers();
        Floor(Wall);
        for (int i = 0; i < 20; i++) Sphere(Obj("egg" + i, new Vector3(i, 0.3f, 0), Pickup), 0.3f, trigger: true);
        var head = Obj("head", new Vector3(0, 0.5f, 5), Head);
        Body(head, kinematic: true);
        Sphere(head, 0.5f, trigger: true);
        var log = head.AddComponent<TriggerLog>();
        Steps(3);
        Assert.Equal(0, PhysicsWorld.Current.PairTestsLastStep);
        head.Transform.Position = new Vector3(3, 0.5f, 0);
        Steps(1);
        Assert.Equal(new[] { "enter egg3" }, log.Events);
        Assert.InRange(PhysicsWorld.Current.PairTestsLastStep, 1, 3);
        Steps(2);
        Assert.Equal(0, PhysicsWorld.Current.PairTestsLastStep);
        Assert.Equal(1, PhysicsWorld.Current.TriggerPairCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TogglingKeepsTheBodiesAndAllocatesNothing(int what)
    {
        Floor();
        var cart = Obj("cart", new Vector3(0, 0.5f, 0), Cart);
        var rb = Body(cart, kinematic: true);
        var trigger = Box(cart, Vector3.One, trigger: true);
        var solid = Box(cart, Vector3.One * 0.5f);
        solid.Enabled = false;
        Box(Obj("hitbox", new Vector3(0, 1, 0), Cart, cart), Vector3.One * 0.3f, trigger: true);
        var egg = Sphere(Obj("egg", new Vector3(0.5f, 0.3f, 0), Pickup), 0.3f, trigger: true);
        void Toggle()
        {
            switch (what)
            {
                case 0: egg.Enabled = false; Steps(1); egg.Enabled = true; Steps(1); break;
                case 1: trigger.Enabled = false; Steps(1); trigger.Enabled = true; Steps(1); break;
                case 2: cart.SetActive(false); Steps(1); cart.SetActive(true); Steps(1); break;
                case 3: rb.Enabled = false; Steps(1); rb.Enabled = true; Steps(1); break;
                case 4: rb.IsKinematic = false; solid.Enabled = true; Steps(1); rb.IsKinematic = true; solid.Enabled = false; Steps(1); break;
            }
        }
        Steps(2);
        var eggBody = egg._staticBody.Body;
        var cartBody = rb._bodyHandle.Body;
        for (int i = 0; i < 3; i++) Toggle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Toggle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(eggBody, egg._staticBody.Body);
        Assert.Same(cartBody, rb._bodyHandle.Body);
        Assert.Same(rb, trigger.AttachedRigidbody);
        Assert.Equal(2, PhysicsWorld.Current.TriggerPairCount);
    }

    [Fact]
    public void ABodysFirstContactsAllocateNothingInTheStep()
    {
        Assert.True(LibraryReserve.Available, "the physics library's working fields were not found");
        Floor();
        // A stack of two lands and goes first, so the world's own buffers and pools have grown; then a fresh stack lands.
        SceneObject[] Stack(float x)
        {
            var s = new[] { Obj("low", new Vector3(x, 1, 0)), Obj("high", new Vector3(x, 2.2f, 0)) };
            foreach (var o in s) { Body(o); Box(o, Vector3.One); }
            return s;
        }
        var warm = Stack(-5);
        Steps(100);
        foreach (var o in warm) o.SetActive(false);
        Steps(1);
        var boxes = Stack(3);
        Steps(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(boxes, b => Assert.True(b.Transform.Position.Y < 2f, $"{b.Name} at {b.Transform.Position}"));
    }

    [Fact]
    public void TheBroadPhasePairTableFollowsItsPairs()
    {
        var tree = PhysicsWorld.Current.JitterWorld.DynamicTree;
        Assert.Equal(LibraryReserve.PairTableSlots, tree.HashSetInfo.TotalSize);
        Floor();
        // Sixty boxes in one heap: about 1800 pairs, more than the small table holds.
        var heap = new SceneObject[60];
        static Vector3 HeapSpot(int i) => new(i % 4 * 0.2f, 0.5f + i / 4 * 0.05f, 0);
        for (int i = 0; i < heap.Length; i++)
        {
            heap[i] = Obj("box" + i, HeapSpot(i));
            Body(heap[i]);
            Box(heap[i], Vector3.One);
        }
        Steps(1);
        Assert.True(tree.HashSetInfo.Count > LibraryReserve.PairTableSlots / 2, $"{tree.HashSetInfo.Count} pairs");
        Assert.True(tree.HashSetInfo.TotalSize >= 2 * tree.HashSetInfo.Count);
        Steps(100);
        // Still solid with the table resized under it: nothing sank through the floor or through another box.
        Assert.All(heap, o => Assert.True(o.Transform.Position.Y > 0f, $"{o.Name} at {o.Transform.Position}"));
        // The library drops pairs that fell apart a slice at a time, in the steps it runs: a falling box keeps it going.
        var faller = Obj("faller", new Vector3(100, 50, 0));
        Body(faller);
        Box(faller, Vector3.One);
        foreach (var o in heap) o.SetActive(false);
        Steps(200);
        Assert.Equal(LibraryReserve.PairTableSlots, tree.HashSetInfo.TotalSize);

        // The heap comes back as it was built: a second growth. Pairs that swing across the range like this keep the
        // grown table, which would else be shrunk and grown (both allocated) at every swing.
        void Rebuild()
        {
            for (int i = 0; i < heap.Length; i++)
            {
                heap[i].Transform.SetPositionAndRotation(HeapSpot(i), Quaternion.Identity);
                heap[i].SetActive(true);
            }
        }
        Rebuild();
        Steps(1);
        int grown = tree.HashSetInfo.TotalSize;
        Assert.True(grown > LibraryReserve.PairTableSlots, $"{tree.HashSetInfo.Count} pairs in {grown} slots");
        foreach (var o in heap) o.SetActive(false);
        Steps(200);
        Assert.Equal(grown, tree.HashSetInfo.TotalSize);
        Rebuild();
        Steps(20);
        foreach (var o in heap) o.SetActive(false);
        Steps(200);
        Assert.Equal(grown, tree.HashSetInfo.TotalSize);
        // A reset world starts small again.
        PhysicsWorld.Current.Reset();
        Assert.Equal(LibraryReserve.PairTableSlots, tree.HashSetInfo.TotalSize);
    }

    /// <summary>
    /// A sphere sunk into a kinematic slab, with gravity off, while a rule keeps the two apart: it stays where it is.
    /// The broad phase takes in only pairs that may touch, so when the rule lets them meet the pair must be looked up
    /// again; the sphere, which does not move on its own, is then pushed out at the next step.
    /// </summary>
    [Theory]
    [InlineData("slab is a trigger")]
    [InlineData("sphere on a layer that misses the slab's")]
    [InlineData("layers kept apart in the matrix")]
    [InlineData("sphere detects no collisions")]
    [InlineData("shared collision group")]
    [InlineData("bodies ignore each other")]
    public void APairThatMayTouchAgainMakesItsContactAtTheNextStep(string rule)
    {
        var slab = Obj("slab", new Vector3(0, -0.5f, 0));
        var slabBody = Body(slab, kinematic: true);
        var slabBox = Box(slab, new Vector3(4, 1, 4));
        var ball = Obj("ball", new Vector3(0, 0.3f, 0));
        var rb = Body(ball);
        rb.UseGravity = false;
        Action release = rule switch
        {
            "slab is a trigger" => Apply(() => slabBox.IsTrigger = true, () => slabBox.IsTrigger = false),
            "sphere on a layer that misses the slab's" => Apply(() => { PhysicsWorld.SetLayerCollision(0, 5, false); ball.Layer = 5; }, () => ball.Layer = 0),
            "layers kept apart in the matrix" => Apply(() => { ball.Layer = 5; PhysicsWorld.SetLayerCollision(0, 5, false); }, () => PhysicsWorld.SetLayerCollision(0, 5, true)),
            "sphere detects no collisions" => Apply(() => rb.DetectCollisions = false, () => rb.DetectCollisions = true),
            "shared collision group" => Apply(() => rb.CollisionGroup = slabBody.CollisionGroup = 7, () => rb.CollisionGroup = 0),
            _ => Apply(() => PhysicsWorld.IgnoreCollision(rb, slabBody), () => PhysicsWorld.IgnoreCollision(rb, slabBody, false)),
        };
        // The sphere comes in under the rule, so the pair never went into the table.
        Sphere(ball, 0.5f);
        Steps(5);
        Assert.Equal(0.3f, ball.Transform.Position.Y);

        release();
        Steps(1);
        Assert.True(ball.Transform.Position.Y > 0.3f, $"{rule}: ball at {ball.Transform.Position}");
        Steps(20);
        Assert.True(ball.Transform.Position.Y > 0.45f, $"{rule}: ball at {ball.Transform.Position}");

        static Action Apply(Action keepApart, Action letMeet)
        {
            keepApart();
            return letMeet;
        }
    }

    [Fact]
    public void BodiesThatLeaveTheWorldSleepAndWakeWhenTheyComeBack()
    {
        var lib = PhysicsWorld.Current.JitterWorld;
        Floor();
        // Something keeps the world stepping: a box falling far away.
        var faller = Obj("faller", new Vector3(100, 50, 0));
        Body(faller);
        Box(faller, Vector3.One);
        // A jointed pair kept awake on purpose while it tumbles (a sleep threshold of zero), then put away.
        var root = Obj("ragdoll", Vector3.Zero);
        var parts = new Rigidbody[2];
        for (int i = 0; i < parts.Length; i++)
        {
            var o = Obj("part" + i, new Vector3(i, 2, 0), 0, root);
            parts[i] = Body(o);
            parts[i].SleepThreshold = 0f;
            Box(o, Vector3.One * 0.5f);
        }
        PhysicsJoints.BallSocket(parts[0], parts[1], new Vector3(0.5f, 2, 0));
        Steps(10);
        root.SetActive(false);
        Steps(3);
        Assert.All(parts, p => Assert.False(p._bodyHandle.Body!.IsActive, $"{p.Name} still awake out of the world"));
        Assert.Equal(1, lib.RigidBodies.ActiveCount - 1);

        root.SetActive(true);
        float y = parts[0].Transform.Position.Y;
        Steps(5);
        Assert.All(parts, p => Assert.True(p._bodyHandle.Body!.IsActive, $"{p.Name} did not wake"));
        Assert.True(parts[0].Transform.Position.Y < y, "the pair did not fall again");
    }

    [Fact]
    public void AWorldWithoutAwakeBodiesIsNotSimulatedUntilOneWakes()
    {
        var world = PhysicsWorld.Current;
        Floor();
        var mover = Obj("mover", new Vector3(-5, 0.5f, 0));
        var kinematic = Body(mover, kinematic: true);
        Box(mover, Vector3.One);
        Steps(3);
        long simulated = world.LibrarySteps;
        for (int i = 1; i <= 10; i++)
        {
            mover.Transform.Position = new Vector3(-5 + i * 0.1f, 0.5f, 0);
            Steps(1);
            // Placed exactly, not integrated.
            Assert.Equal(mover.Transform.Position, kinematic.Position);
        }
        Assert.Equal(simulated, world.LibrarySteps);
        var hits = new Collider[4];
        Assert.Equal(1, PhysicsWorld.OverlapSphere(new Vector3(-4, 0.5f, 0), 0.1f, hits, LayerMask.Everything));

        // A falling box is simulated until it sleeps, and then the world rests again.
        var crate = Obj("crate", new Vector3(0, 3, 0));
        var rb = Body(crate);
        Box(crate, Vector3.One);
        Steps(1);
        Assert.Equal(simulated + 1, world.LibrarySteps);
        Steps(120);
        Assert.InRange(rb.Position.Y, 0.4f, 0.6f);
        simulated = SleepAndRest();

        // The kinematic body drives into the sleeping box: the world runs again and the box is pushed.
        float x = rb.Position.X;
        for (int i = 0; i < 60; i++)
        {
            mover.Transform.Position = new Vector3(-4 + i * 0.1f, 0.5f, 0);
            Steps(1);
        }
        Assert.True(world.LibrarySteps > simulated);
        Assert.True(rb.Position.X > x + 0.5f, $"the box stayed at {rb.Position.X}");

        // A force wakes a sleeping body.
        mover.SetActive(false);
        rb.Drag = rb.AngularDrag = 20f;
        Steps(100);
        SleepAndRest();
        rb.AddForce(Vector3.UnitY * 5f, ForceMode.VelocityChange);
        Steps(5);
        Assert.True(rb.Position.Y > 0.7f);

        // Once the box sleeps, steps run without simulation.
        long SleepAndRest()
        {
            rb.Sleep();
            Steps(3);
            Assert.True(rb.IsSleeping);
            long before = world.LibrarySteps;
            Steps(5);
            Assert.Equal(before, world.LibrarySteps);
            return before;
        }
    }

    [Fact]
    public void QueriesBringTheCollidersOfTheirLayersUpToDate()
    {
        var wall = Box(Obj("wall", new Vector3(0, 0, 5), Wall), Vector3.One);
        var egg = Sphere(Obj("egg", new Vector3(5, 0, 0), Pickup), 0.3f, trigger: true);
        Steps(1);
        wall.Transform.Position = new Vector3(0, 0, 2);
        egg.Transform.Position = new Vector3(2, 0, 0);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, LayerMask.Of(Wall), out var hit));
        Assert.Equal(1.5f, hit.Distance, 3);
        var found = new Collider[2];
        Assert.Equal(1, PhysicsWorld.OverlapSphere(new Vector3(2, 0, 0), 0.1f, found, LayerMask.Of(Pickup)));
        Assert.Same(egg, found[0]);

        // A collider that changed layer is looked after under its new layer from the next step on.
        egg.SceneObject.Layer = Wall;
        Steps(1);
        egg.Transform.Position = new Vector3(0, 0, 1);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, LayerMask.Of(Wall), out hit, includeTriggers: true));
        Assert.Same(egg, hit.Collider);
        Assert.Equal(0, PhysicsWorld.OverlapSphere(new Vector3(0, 0, 1), 0.1f, found, LayerMask.Of(Pickup)));
    }
}

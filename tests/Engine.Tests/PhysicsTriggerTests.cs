/*
 * Checks when trigger enters and exits arrive, which objects hear them and how many pairs stay
 * open. The tests place objects, run a known number of steps and compare the strings in each
 * TriggerLog, so both the order and the number of events matter. Enters are expected from a step,
 * not from the change that causes the overlap. The crowd tests count calls instead, because there
 * the totals are what is checked.
 */
using System.Numerics;
using static Engine.Tests.PhysicsKit;

namespace Engine.Tests;

public class PhysicsTriggerTests : EngineTest
{
    [Theory]
    [InlineData(3, 11, true)]
    [InlineData(9, 6, true)]
    [InlineData(3, 11, false)]
    public void EnterAndExitFollowTheLayerMatrix(int headLayer, int itemLayer, bool layersCollide)
    {
        // Only the false row touches the layer matrix; the two true rows rely on their layers
        // colliding by default.
        if (!layersCollide) PhysicsWorld.SetLayerCollision(headLayer, itemLayer, false);
        // The trigger belongs to a kinematic body on the parent; the receiver on the parent hears it too.
        var head = Obj("head", Vector3.Zero, headLayer);
        Body(head, kinematic: true);
        var headLog = head.AddComponent<TriggerLog>();
        var nose = Obj("nose", new Vector3(0, 0, 0.5f), headLayer, head);
        Sphere(nose, 0.5f, trigger: true);
        var noseLog = nose.AddComponent<TriggerLog>();
        var item = Obj("item", new Vector3(0, 0, 3), itemLayer);
        Sphere(item, 0.3f, trigger: true);
        var itemLog = item.AddComponent<TriggerLog>();

        // The nose sits at z = 0.5 with radius 0.5, so it reaches z = 1 while the item begins at
        // 2.7. Moving the head to 2 puts the nose at 2.5, only 0.5 from the item with radii
        // summing to 0.8, which opens the pair. At 6 the distance is 3.5 and the pair closes.
        Steps(2);
        Assert.Empty(itemLog.Events);
        head.Transform.Position = new Vector3(0, 0, 2);
        Steps(3);
        head.Transform.Position = new Vector3(0, 0, 6);
        Steps(3);

        var expected = layersCollide ? new[] { "enter nose", "exit nose" } : Array.Empty<string>();
        Assert.Equal(expected, itemLog.Events);
        var fromItem = layersCollide ? new[] { "enter item", "exit item" } : Array.Empty<string>();
        Assert.Equal(fromItem, noseLog.Events);
        Assert.Equal(fromItem, headLog.Events);
    }

    [Fact]
    public void TriggerPairExposesTheOtherSide()
    {
        var arrow = Obj("arrow", new Vector3(0, 1, 0), 9);
        var rb = Body(arrow);
        rb.UseGravity = false;
        Sphere(arrow, 0.2f, trigger: true);
        Collider? seen = null;
        var log = arrow.AddComponent<TriggerLog>();
        log.OnEnter = c => seen = c;
        var cart = Obj("cart", new Vector3(0, 1, 0.3f), 6);
        var cartBody = Body(cart, kinematic: true);
        // The box spans z from -0.2 to 0.8 and so already holds the arrow's centre at z = 0, which
        // is why a single step is enough for the enter.
        var cartCollider = Box(cart, Vector3.One, trigger: true);

        Steps(1);
        Assert.Same(cartCollider, seen);
        Assert.Equal(6, seen!.Layer);
        Assert.Same(cart, seen.SceneObject);
        // The body is found through the collider, so a receiver can get from what it touched to
        // the object and the body behind it.
        Assert.Same(cartBody, seen.AttachedRigidbody);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EnablingWhileOverlappingEntersOnTheNextStep(bool lateSideIsTrigger)
    {
        var zone = Obj("zone", Vector3.Zero);
        var zoneCollider = Sphere(zone, 1f, trigger: true);
        var zoneLog = zone.AddComponent<TriggerLog>();
        var ball = Obj("ball", new Vector3(0.5f, 0, 0));
        var ballCollider = Sphere(ball, 0.5f);
        var late = lateSideIsTrigger ? (Collider)zoneCollider : ballCollider;
        // Disabled before the first step, so no pair has ever opened and the later enter can only
        // come from the enabling.
        late.Enabled = false;

        Steps(3);
        Assert.Empty(zoneLog.Events);
        late.Enabled = true;
        // Enabling by itself calls nothing; the overlap is reported by the step that follows.
        Assert.Empty(zoneLog.Events);
        Steps(1);
        Assert.Equal(new[] { "enter ball" }, zoneLog.Events);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void LeavingTheWorldExitsOpenPairs(string how)
    {
        var zone = Obj("zone", Vector3.Zero);
        Sphere(zone, 1f, trigger: true);
        var zoneLog = zone.AddComponent<TriggerLog>();
        var ball = Obj("ball", Vector3.Zero);
        var ballCollider = Sphere(ball, 0.5f);
        var ballLog = ball.AddComponent<TriggerLog>();
        Steps(1);

        switch (how)
        {
            case "disable": ballCollider.Enabled = false; break;
            case "deactivate": ball.SetActive(false); break;
            default: SceneObject.Destroy(ball); break;
        }
        // The events are read only after this step, so the test accepts an exit raised at the
        // moment of removal as well as one raised during the step.
        Steps(1);
        Assert.Equal(new[] { "enter ball", "exit ball" }, zoneLog.Events);
        // The side that left hears nothing more (only a disabled collider's object is still active).
        Assert.Equal(how == "disable" ? new[] { "enter zone", "exit zone" } : new[] { "enter zone" }, ballLog.Events);
        Assert.Equal(0, PhysicsWorld.Current.TriggerPairCount);

        if (how != "destroy")
        {
            // Coming back counts as a fresh overlap and gives a second enter. The destroyed ball
            // has no way back, so that row stops before this.
            if (how == "disable") ballCollider.Enabled = true; else ball.SetActive(true);
            Steps(1);
            Assert.Equal("enter ball", zoneLog.Events[^1]);
        }
    }

    [Fact]
    public void ATriggerSwitchedOffInItsEnterCallHearsNoFurtherEntersOfThatStep()
    {
        // An arrow reaching two carts at once is spent on the first.
        var arrow = Obj("arrow", Vector3.Zero, 9);
        var arrowCollider = Sphere(arrow, 0.5f, trigger: true);
        var arrowLog = arrow.AddComponent<TriggerLog>();
        arrowLog.OnEnter = _ => arrowCollider.Enabled = false;
        var logs = new List<TriggerLog>();
        foreach (var x in new[] { -0.4f, 0.4f })
        {
            var cart = Obj("cart" + x, new Vector3(x, 0, 0), 6);
            Sphere(cart, 0.3f, trigger: true);
            logs.Add(cart.AddComponent<TriggerLog>());
        }
        // With the arrow off, the first step sees only the carts. Enabling it afterwards makes
        // both overlaps (distance 0.4, radii summing to 0.8) new in the same step, which is the
        // situation under test.
        arrowCollider.Enabled = false;
        Steps(1);
        arrowCollider.Enabled = true;
        Steps(2);

        Assert.Single(arrowLog.Events, e => e.StartsWith("enter"));
        // Which cart comes first is left open, so the logs are counted instead of indexed. The
        // cart that was hit also hears the exit, because the arrow disabled itself; the other must
        // hear nothing. The carts are 0.8 apart with radii summing to 0.6, so they never enter
        // each other.
        Assert.Equal(1, logs.Count(l => l.Events.SequenceEqual(new[] { "enter arrow", "exit arrow" })));
        Assert.Equal(1, logs.Count(l => l.Events.Count == 0));
    }

    [Fact]
    public void GrowingATriggerAtRunTimeReachesFartherColliders()
    {
        var head = Obj("head", Vector3.Zero, 3);
        var trigger = head.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.5f;
        var log = head.AddComponent<TriggerLog>();
        var egg = Obj("egg", new Vector3(1.2f, 0, 0), 11);
        // The near side of the egg is at x = 1.2 - 0.25 = 0.95, beyond the first radius of 0.5 and
        // within the later one of 1.
        Sphere(egg, 0.25f);

        Steps(2);
        Assert.Empty(log.Events);
        trigger.Radius = 1f;
        Steps(1);
        Assert.Equal(new[] { "enter egg" }, log.Events);
    }

    [Fact]
    public void TriggersMakeNoContactAndIgnoredBodiesNoPairs()
    {
        Floor();
        var ghost = Obj("ghost", new Vector3(0, 0.5f, 0));
        Body(ghost);
        // The sphere's lowest point starts at y = 0, level with the floor's top, so a contact
        // would hold it up instead of letting it fall.
        Sphere(ghost, 0.5f, trigger: true);

        var a = Obj("a", new Vector3(5, 2, 0));
        var ra = Body(a, kinematic: true);
        Sphere(a, 0.5f, trigger: true);
        var log = a.AddComponent<TriggerLog>();
        var b = Obj("b", new Vector3(5.5f, 2, 0));
        var rb = Body(b, kinematic: true);
        Sphere(b, 0.5f);
        // a and b are 0.5 apart with radii summing to 1, and being kinematic they stay there. Only
        // the ignored pair keeps the log empty, so lifting it must bring the enter on the next
        // step.
        PhysicsWorld.IgnoreCollision(ra, rb);

        // 30 steps of 0.02 make 0.6 s. With gravity near 9.81 that is a fall of about 1.8 from y =
        // 0.5, enough to pass -1; fewer steps might not be.
        Steps(30);
        Assert.True(ghost.Transform.Position.Y < -1f, "a trigger body falls through the floor");
        Assert.Empty(log.Events);
        PhysicsWorld.IgnoreCollision(ra, rb, false);
        Steps(1);
        Assert.Equal(new[] { "enter b" }, log.Events);
    }
}

public class PhysicsTriggerCrowdTests : EngineTest
{
    private sealed class PairCounter : Component, ITriggerReceiver
    {
        public int Enters, Exits;
        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void ACrowdThatKeepsOverlappingEntersOnceAndStaysQuiet()
    {
        // 60 triggers in a 0.3-spaced row with radius 0.5: each overlaps its three neighbours on either side.
        var counters = new List<PairCounter>();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            var o = PhysicsKit.Obj("t" + i, new Vector3(i * 0.3f, 0, 0));
            PhysicsKit.Sphere(o, 0.5f, trigger: true);
            counters.Add(o.AddComponent<PairCounter>());
            objects.Add(o);
        }
        for (int step = 0; step < 30; step++)
        {
            // Jiggle in a way that keeps every pair's distance between 0.28 and 0.92.
            for (int i = 0; i < objects.Count; i++)
                objects[i].Transform.Position = new Vector3(i * 0.3f + 0.01f * ((i + step) % 3), 0, 0);
            PhysicsKit.Steps(1);
        }
        // Each pair is counted from its left member: the first 57 have three partners to the
        // right, the next has two, then one, and the last none, which gives 174.
        int pairs = 57 * 3 + 2 + 1;
        Assert.Equal(pairs, PhysicsWorld.Current.TriggerPairCount);
        // Both sides of a pair are triggers with a receiver, so each pair gives two enters, 348 in
        // all. A pair wrongly closed and reopened during the jiggling would raise this sum.
        Assert.Equal(2 * pairs, counters.Sum(c => c.Enters));
        Assert.Equal(0, counters.Sum(c => c.Exits));
    }
}

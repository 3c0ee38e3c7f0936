using System.Numerics;
using static Engine.Tests.PhysicsKit;

namespace Engine.Tests;

/// <summary>The bodies and shapes a level makes at its load for the colliders and ragdolls that enter the world in play.</summary>
public class PhysicsSpareBodiesTests : EngineTest
{
    private static ulong BodyId(Collider c) => c._staticBody.Body!.RigidBodyId;

    [Fact]
    public void CollidersEnteringInPlayTakeSpareBodiesInTheOrderTheyWereMadeAndAllocateNothing()
    {
        var world = PhysicsWorld.Current;
        var objects = new SceneObject[4];
        var colliders = new Collider[objects.Length];
        for (int i = 0; i < objects.Length; i++)
        {
            // Made inactive: their colliders have not entered the world yet.
            objects[i] = Obj("box" + i, new Vector3(i * 3f, 0, 0));
            objects[i].SetActive(false);
            colliders[i] = Box(objects[i], Vector3.One);
        }
        world.ReserveBodies(8);
        Assert.Equal(8, world.SpareBodyCount);

        // The first one runs the code once; the next ones are what a battle does.
        objects[0].SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < objects.Length; i++) objects[i].SetActive(true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(8 - objects.Length, world.SpareBodyCount);
        for (int i = 1; i < colliders.Length; i++) Assert.True(BodyId(colliders[i - 1]) < BodyId(colliders[i]), $"collider {i} took a body out of order");

        // The level's end removes the spares left from the library's world; the bodies in use stay.
        int libraryBodies = world.JitterWorld.RigidBodies.Count;
        world.ReleaseSpareBodies();
        Assert.Equal((0, libraryBodies - (8 - objects.Length)), (world.SpareBodyCount, world.JitterWorld.RigidBodies.Count));
        Steps(2);
        Assert.All(colliders, c => Assert.True(c._staticBody.IsIn(world)));
    }

    /// <summary>
    /// A level's end hands the lists of its unused spares on to the next level's spares: that reserve makes far less,
    /// and a body taken from it starts with empty lists and lands, touches and settles in play without allocating.
    /// </summary>
    [Fact]
    public void TheNextLevelsSparesTakeOverTheListsOfTheUnusedOnes()
    {
        var world = PhysicsWorld.Current;
        Floor();
        var ball = Obj("ball", new Vector3(0, 1.5f, 0));
        ball.SetActive(false);
        Sphere(ball);
        Body(ball);
        // The world's one-time set-up, then a level with fresh spares and the next one with handed-on lists.
        world.ReserveBodies(1);
        world.ReleaseSpareBodies();
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.ReserveBodies(64);
        long fresh = GC.GetAllocatedBytesForCurrentThread() - before;
        world.ReleaseSpareBodies();
        before = GC.GetAllocatedBytesForCurrentThread();
        world.ReserveBodies(64);
        long handedOn = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(handedOn < fresh / 2, $"the second reserve made {handedOn} B, the first {fresh} B");

        ball.SetActive(true);
        Steps(1);
        before = GC.GetAllocatedBytesForCurrentThread();
        Steps(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var body = ball.GetComponent<Rigidbody>()!;
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(body.IsSleeping || body.Velocity.Length() < 0.05f, $"the ball still moves at {body.Velocity}");
    }

    /// <summary>
    /// The library keeps some of its first-contact tables per thread: a world whose thread never ran it, once its
    /// level has reserved its bodies, lands a falling body without the library making them in play.
    /// </summary>
    [Fact]
    public void AWorldOnAThreadNewToTheLibraryLandsItsFirstBodyWithoutAllocating()
    {
        long allocated = -1;
        var thread = new Thread(() =>
        {
            var world = new EngineWorld();
            using (world.Enter())
            {
                Floor();
                var ball = Obj("ball", new Vector3(0, 1.5f, 0));
                Sphere(ball);
                Body(ball);
                PhysicsWorld.Current.ReserveBodies(8);
                Steps(1);
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Over a second: the ball falls, lands and settles on the floor.
                Steps(60);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            world.End();
        });
        thread.Start();
        thread.Join();
        Assert.Equal(0, allocated);
    }
}

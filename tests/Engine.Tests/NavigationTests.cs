/*
 * Checks walking on a flat NavSurface, a polygon in the XZ plane that can carry box and circle
 * obstacles. The Agent helper places a NavAgent on a surface, and Move or Warp then keeps its
 * centre at least its radius away from edges and obstacles. Most expected numbers follow from
 * that: an edge at 5 and a radius of 0.5 stop the agent at 4.5. Surface queries are also made
 * directly, where no radius is kept, and the tests further cover physics following, allocation and
 * rejected input.
 */
using System.Numerics;

namespace Engine.Tests;

public class NavigationTests : EngineTest
{
    private static NavSurface Square() => NavSurface.Rectangle(new Vector2(-5, -5), new Vector2(5, 5));

    /// <summary>
    /// An L with its inner corner at (4, 4): the square beyond it, from 4 to 10 on both axes, is
    /// not floor.
    /// </summary>
    private static NavSurface LShape() => new(stackalloc Vector2[]
    {
        new(0, 0), new(10, 0), new(10, 4), new(4, 4), new(4, 10), new(0, 10),
    });

    /// <summary>
    /// A null surface leaves the agent without one of its own, so it depends on NavSurface.Current.
    /// </summary>
    private static NavAgent Agent(Vector3 at, NavSurface? surface, float radius = 0.5f)
    {
        var o = new SceneObject("agent");
        o.Transform.Position = at;
        var agent = o.AddComponent<NavAgent>();
        agent.Surface = surface;
        agent.Radius = radius;
        return agent;
    }

    /// <summary>
    /// In the first row Z would reach 5 and stops at 4.5, while X gets its full 1. The third row is
    /// held by both edges of a corner. The fourth shows that height is simply added: 1.5 + 0.25 =
    /// 1.75. In the first L row Z would reach 5 but the inner edge at 4 stops it at 3.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Slides => new()
    {
        // surface, start, offset, end: the blocked part is dropped, the part along the edge kept.
        { "square", new(0, 0, 4), new(1, 0, 1), new(1, 0, 4.5f) },
        { "square", new(4, 0, 0), new(1, 0, -0.6f), new(4.5f, 0, -0.6f) },
        { "square", new(4.3f, 0, 4.3f), new(1, 0, 1), new(4.5f, 0, 4.5f) },
        { "square", new(0, 1.5f, 0), new(1, 0.25f, 0), new(1, 1.75f, 0) },
        { "l-shape", new(6, 0, 2), new(0.5f, 0, 3), new(6.5f, 0, 3.5f) },
        { "l-shape", new(2, 0, 6), new(3, 0, -0.5f), new(3.5f, 0, 5.5f) },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void MovingIntoAnEdgeClampsAndKeepsTheAlongEdgePart(string surface, Vector3 start, Vector3 offset, Vector3 end)
    {
        var agent = Agent(start, surface == "square" ? Square() : LShape());
        // A move that was partly blocked still returns true.
        Assert.True(agent.Move(offset));
        var p = agent.Transform.Position;
        Assert.True(Vector3.Distance(end, p) < 0.01f, $"ended at {p}, expected {end}");
    }

    [Fact]
    public void AnObstacleBlocksAndIsSlidAlong()
    {
        // The box is given by centre and size, so it covers X from -1 to 1 and Z from 1.5 to 2.5.
        var surface = Square().AddBox(new Vector2(0, 2), new Vector2(2, 1)).AddCircle(new Vector2(-3, -3), 1f);
        var agent = Agent(Vector3.Zero, surface);
        // Asks for 4 units in all, but the near face at 1.5 less the radius of 0.5 stops the agent
        // at 1.
        for (int i = 0; i < 20; i++) agent.Move(new Vector3(0, 0, 0.2f));
        Assert.Equal(1f, agent.Transform.Position.Z, 2);
        Assert.Equal(0f, agent.Transform.Position.X, 3);

        // Diagonal into the box face: slides along it and off its corner.
        for (int i = 0; i < 20; i++) agent.Move(new Vector3(0.2f, 0, 0.2f));
        Assert.True(agent.Transform.Position.X > 1.4f && agent.Transform.Position.Z > 2f, agent.Transform.Position.ToString());

        // Head-on at the circle: stops at radius + clearance from its centre.
        agent.Warp(new Vector3(0, 0, -3));
        for (int i = 0; i < 30; i++) agent.Move(new Vector3(-0.2f, 0, 0));
        Assert.Equal(1.5f, Vector2.Distance(new Vector2(-3, -3), new Vector2(agent.Transform.Position.X, agent.Transform.Position.Z)), 2);

        // One long move cannot jump a thin wall.
        var walled = Square().AddBox(new Vector2(0, 0), new Vector2(10, 0.1f));
        var runner = Agent(new Vector3(0, 0, -2), walled, 0.25f);
        runner.Move(new Vector3(0, 0, 5));
        Assert.True(runner.Transform.Position.Z < 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 0.15f, true, 0f, 0f)]
    [InlineData(5.1f, 0f, 0.15f, true, 5f, 0f)]
    [InlineData(5.1f, 0f, 0.05f, false, 5.1f, 0f)]
    [InlineData(0f, 2.4f, 0.15f, true, 0f, 2.5f)]
    [InlineData(0f, 2f, 0.15f, false, 0f, 2f)]
    [InlineData(0f, 2f, 1f, true, 0f, 2.5f)]
    public void SamplePositionFindsTheNearestWalkablePointWithinTheRadius(float x, float z, float radius, bool found, float rx, float rz)
    {
        // The box again covers Z from 1.5 to 2.5. From its centre both long faces are 0.5 away: a
        // radius of 0.15 finds nothing, a radius of 1 gives the face at 2.5.
        var surface = new NavSurface(stackalloc Vector2[] { new(-5, -5), new(5, -5), new(5, 5), new(-5, 5) }, height: 0.25f)
            .AddBox(new Vector2(0, 2), new Vector2(2, 1));
        var point = new Vector3(x, 0.25f, z);
        // On failure the result is the point that was passed in, as the rows with false expect.
        Assert.Equal(found, surface.SamplePosition(point, radius, out var result));
        Assert.Equal(rx, result.X, 3);
        Assert.Equal(rz, result.Z, 3);
        Assert.Equal(0.25f, result.Y);
    }

    [Fact]
    public void ADisabledAgentDoesNotMoveAndAMissingSurfaceWarnsOnce()
    {
        var log = Log.Capture();
        var agent = Agent(new Vector3(1, 0, 1), Square());
        agent.Enabled = false;
        // A disabled agent refuses the move and reports it with false.
        Assert.False(agent.Move(new Vector3(1, 0, 0)));
        Assert.Equal(new Vector3(1, 0, 1), agent.Transform.Position);

        var free = Agent(Vector3.Zero, null);
        free.Move(new Vector3(20, 0, 0));
        free.Move(new Vector3(20, 0, 0));
        // With no surface at all both moves are applied in full, and the two together give one
        // warning.
        Assert.Equal(40f, free.Transform.Position.X);
        Assert.Single(log, e => e.Level == LogLevel.Warning);

        // Static state that other tests would see, so the finally block clears it even when the
        // assertion fails.
        NavSurface.Current = Square();
        try
        {
            free.Warp(new Vector3(9, 0, 0));
            // The agent has no surface of its own and takes the current one. Warp clamps too, from
            // 9 to 4.5.
            Assert.Equal(4.5f, free.Transform.Position.X, 3);
        }
        finally { NavSurface.Current = null; }
    }

    [Fact]
    public void AnAgentDrivesItsKinematicBodyAndTrigger()
    {
        var agent = Agent(Vector3.Zero, Square());
        var rb = agent.SceneObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var trigger = agent.SceneObject.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        for (int i = 0; i < 40; i++)
        {
            agent.Move(new Vector3(0.25f, 0, 0));
            // A physics step after each move lets the kinematic body follow. The moves add up to
            // 10 units, of which 4.5 are possible.
            PhysicsKit.Steps(1);
        }
        Assert.Equal(4.5f, rb.Position.X, 3);
        Assert.Equal(1, PhysicsWorld.OverlapSphere(new Vector3(4.5f, 0, 0), 0.1f, new Collider[2]));
    }

    [Fact]
    public void QueriesAllocateNothing()
    {
        var surface = LShape().AddBox(new Vector2(2, 2), new Vector2(1, 1), 30f).AddCircle(new Vector2(2, 7), 1f);
        var p = new Vector3(1, 0, 1);
        // The first queries run before counting starts, so one-time costs are not charged to the
        // loop.
        for (int i = 0; i < 10; i++) surface.SamplePosition(p, 0.15f, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // The points run along the diagonal from 0 to almost 10, so they cross open floor, the
            // box and the cut-out part of the L.
            surface.SamplePosition(new Vector3(i * 0.05f, 0, i * 0.05f), 0.15f, out _);
            p = surface.Move(p, new Vector3(0.2f, 0, 0.15f), 0.5f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void ABadFloorIsAClearError(int corners)
    {
        // The value 0 is not a corner count: it selects three points on one line, which enclose no
        // area.
        var points = corners == 2 ? new[] { new Vector2(0, 0), new Vector2(1, 1) } : new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2) };
        var ex = Assert.Throws<ArgumentException>(() => new NavSurface(points));
        Assert.StartsWith("NavSurface:", ex.Message);
        Assert.Throws<ArgumentException>(() => Square().AddCircle(Vector2.Zero, -1f));
    }
}

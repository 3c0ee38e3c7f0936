using System.Numerics;
using System.Reflection;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Physics bodies made ahead (inert: static and shapeless, like every new body), handed out oldest first to the
    /// colliders and rigidbodies that enter the world, so that a collider enabled or a ragdoll dropped in play does not
    /// make the library's body then. Handed out in the order they were made, they keep the order in which the library
    /// numbers bodies.
    /// </summary>
    private readonly Queue<JBody> _spareBodies = new();
    /// <summary>Collider shapes made ahead in the same way (the library numbers shapes too).</summary>
    private readonly Queue<ColliderShape> _spareShapes = new();

    /// <summary>Spare bodies waiting to be handed out.</summary>
    public int SpareBodyCount => _spareBodies.Count;

    /// <summary>Makes spare bodies until <paramref name="count"/> wait (call while loading, not in play).</summary>
    public void ReserveBodies(int count)
    {
        while (_spareBodies.Count < count)
        {
            var jb = _world.CreateRigidBody();
            LibraryReserve.Body(jb);
            jb.MotionType = Jitter2.Dynamics.MotionType.Static;
            ReserveShapesAndConstraints(jb);
            _spareBodies.Enqueue(jb);
        }
        while (_spareShapes.Count < count) _spareShapes.Enqueue(new ColliderShape());
        ReserveLibraryPools(count);
    }

    /// <summary>Removes the spare bodies still waiting (at a level's end, so that the next level makes its own).</summary>
    public void ReleaseSpareBodies()
    {
        while (_spareBodies.Count > 0) _world.Remove(_spareBodies.Dequeue());
        _spareShapes.Clear();
    }

    /// <summary>A spare shape for <paramref name="c"/> when one waits, else a new one.</summary>
    private ColliderShape TakeShape(Collider c)
    {
        if (!_spareShapes.TryDequeue(out var shape)) return new ColliderShape(c);
        shape.Owner = c;
        return shape;
    }

    private const BindingFlags LibraryFields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly FieldInfo? ShapesField = typeof(JBody).GetField("InternalShapes", LibraryFields);
    private static readonly FieldInfo? ConstraintsField = typeof(JBody).GetField("InternalConstraints", LibraryFields);
    private static readonly FieldInfo? ConnectionsField = typeof(JBody).GetField("InternalConnections", LibraryFields);
    private static readonly FieldInfo? IslandField = typeof(JBody).GetField("InternalIsland", LibraryFields);

    /// <summary>
    /// Room in a spare body's shape list and joint set, which the library makes empty (a body carries one or two shapes,
    /// a ragdoll part up to four joints). Found by name; a field a library version renames is left to grow as before.
    /// </summary>
    private static void ReserveShapesAndConstraints(JBody jb)
    {
        if (ShapesField?.GetValue(jb) is List<RigidBodyShape> shapes && shapes.Capacity < 2) shapes.Capacity = 2;
        if (ConstraintsField?.GetValue(jb) is HashSet<Constraint> constraints) constraints.EnsureCapacity(4);
        // Bodies it touches or is joined to: a ragdoll part that lands among others has more than a few.
        if (ConnectionsField?.GetValue(jb) is List<JBody> connections && connections.Capacity < 16) connections.Capacity = 16;
        // The body's first island: a ragdoll's parts merge into one when they start to move.
        if (IslandField?.GetValue(jb) is Jitter2.Collision.Island island && IslandBodiesField?.GetValue(island) is HashSet<JBody> bodies)
            bodies.EnsureCapacity(16);
    }

    private static readonly FieldInfo? IslandPoolField = typeof(Jitter2.World).GetField("islandPool", LibraryFields);
    private static readonly FieldInfo? ArbiterPoolField = typeof(Jitter2.World).GetField("arbiterPool", LibraryFields);
    private static readonly FieldInfo? IslandBodiesField = typeof(Jitter2.Collision.Island).GetField("InternalBodies", LibraryFields);
    private static readonly FieldInfo? FreeNodesField = typeof(Jitter2.Collision.DynamicTree).GetField("freeNodes", LibraryFields);
    private static readonly FieldInfo? HandleToIslandField = typeof(Jitter2.World).GetField("handleToIsland", LibraryFields);
    private static readonly FieldInfo? InactivateIslandsField = typeof(Jitter2.World).GetField("inactivateIslands", LibraryFields);
    private static readonly FieldInfo?[] BagFields =
    {
        typeof(Jitter2.World).GetField("deferredArbiters", LibraryFields),
        typeof(Jitter2.World).GetField("brokenArbiters", LibraryFields),
        typeof(Jitter2.Collision.DynamicTree).GetField("movedProxies", LibraryFields),
    };

    /// <summary>
    /// Fills the library's own pools of islands (each with room for a ragdoll's bodies) and contacts, which it fills
    /// only as it needs them: a ragdoll that falls, or a new peak of contacts, then takes them from there. Pooled
    /// objects carry no state of their own, so which one is taken does not change what the simulation does.
    /// </summary>
    private void ReserveLibraryPools(int count)
    {
        if (IslandPoolField?.GetValue(_world) is Stack<Jitter2.Collision.Island> islands)
            while (islands.Count < count / 4)
            {
                var island = new Jitter2.Collision.Island();
                if (IslandBodiesField?.GetValue(island) is HashSet<JBody> bodies) bodies.EnsureCapacity(16);
                islands.Push(island);
            }
        if (ArbiterPoolField?.GetValue(_world) is Stack<Jitter2.Dynamics.Arbiter> arbiters)
        {
            while (arbiters.Count < count / 2) arbiters.Push(new Jitter2.Dynamics.Arbiter());
            arbiters.EnsureCapacity(2 * count);
        }
        if (IslandPoolField?.GetValue(_world) is Stack<Jitter2.Collision.Island> pool) pool.EnsureCapacity(2 * count);
        // The step's body-to-island table holds every body.
        if (HandleToIslandField?.GetValue(_world) is Dictionary<int, int> handleToIsland)
            handleToIsland.EnsureCapacity(_world.RigidBodies.Count + count);
        // Every new body starts in an island of its own, which the next step puts to sleep in one go.
        if (InactivateIslandsField?.GetValue(_world) is Stack<(Jitter2.Collision.Island, bool)> sleeping)
            sleeping.EnsureCapacity(_world.Islands.Count + count);
        WarmLibraryStatics();
        // The tree's list of free nodes grows when colliders leave the world.
        if (FreeNodesField?.GetValue(_world.DynamicTree) is Stack<int> freeNodes) freeNodes.EnsureCapacity(2 * count);
        _ = LibraryWarmedUp.Value;
        foreach (var field in BagFields) GrowBag(field?.GetValue(field.DeclaringType == typeof(Jitter2.World) ? _world : _world.DynamicTree), count);
    }

    /// <summary>
    /// The library's set-up that it does at its first use: the contact builder's tables (made when the first contact is
    /// built) and the island search lists of this thread (made when the first island splits).
    /// </summary>
    private static void WarmLibraryStatics()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Jitter2.Collision.CollisionManifold).TypeHandle);
        var helper = typeof(Jitter2.World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" })
            _ = helper?.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)?.GetValue(null);
    }

    /// <summary>
    /// The first contacts, joints and sleeping islands the library ever handles in a process make it set up code and
    /// tables (some tens of kilobytes, once): a throwaway world with a sphere, a capsule and a box falling on a floor,
    /// two of them joined as a ragdoll is, runs them once, before the first battle. Its bodies draw numbers from the
    /// library's process-wide counter, which only shifts later numbers and keeps their order.
    /// </summary>
    private static readonly Lazy<bool> LibraryWarmedUp = new(WarmUpLibrary, LazyThreadSafetyMode.ExecutionAndPublication);

    private static bool WarmUpLibrary()
    {
        using var world = new Jitter2.World { SubstepCount = DefaultSubstepCount, SolveMode = Jitter2.SolveMode.Deterministic };
        var floor = world.CreateRigidBody();
        floor.AddShape(SpareShape(ShapeKind.Box, 0.5f, 0f, new Vector3(10f, 0.5f, 10f)), MassInertiaUpdateMode.Update);
        floor.MotionType = Jitter2.Dynamics.MotionType.Static;
        var parts = new JBody[3];
        for (int i = 0; i < parts.Length; i++)
        {
            var body = parts[i] = world.CreateRigidBody();
            body.AddShape(SpareShape((ShapeKind)i, 0.25f, 0.25f, new Vector3(0.25f)), MassInertiaUpdateMode.Update);
            body.Position = new Jitter2.LinearMath.JVector(i * 0.3f, 0.9f + i * 0.6f, 0f);
        }
        world.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(parts[0], parts[1]).Initialize(parts[1].Position);
        world.CreateConstraint<Jitter2.Dynamics.Constraints.ConeLimit>(parts[0], parts[1])
            .Initialize(Jitter2.LinearMath.JVector.UnitY, Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0f, 45f));
        _ = new Jitter2.Dynamics.Constraints.HingeJoint(world, parts[1], parts[2], parts[2].Position, Jitter2.LinearMath.JVector.UnitX,
            Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(-45f, 45f), Jitter2.Dynamics.Constraints.JointDrive.None);
        // Long enough for the parts to land, touch, come to rest and fall asleep.
        for (int step = 0; step < 400; step++) world.Step(1f / 50f, false);
        return true;
    }

    private static ColliderShape SpareShape(ShapeKind kind, float radius, float halfLength, Vector3 halfExtents)
    {
        var shape = new ColliderShape();
        shape.SetGeometry(kind, radius, halfLength, halfExtents, Vector3.Zero, Quaternion.Identity);
        return shape;
    }

    /// <summary>Gives one of the library's bags (an array it doubles when full) room for <paramref name="count"/> items.</summary>
    private static void GrowBag(object? bag, int count)
    {
        if (bag?.GetType().GetField("array", LibraryFields) is not { } arrayField || arrayField.GetValue(bag) is not Array array) return;
        if (array.Length >= count) return;
        var larger = Array.CreateInstance(array.GetType().GetElementType()!, count);
        Array.Copy(array, larger, array.Length);
        arrayField.SetValue(bag, larger);
    }

    /// <summary>A spare body when one waits, else a new one.</summary>
    private JBody TakeBody()
    {
        if (_spareBodies.Count > 0) return _spareBodies.Dequeue();
        var jb = _world.CreateRigidBody();
        LibraryReserve.Body(jb);
        ReserveShapesAndConstraints(jb);
        return jb;
    }
}

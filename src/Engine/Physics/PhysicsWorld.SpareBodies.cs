using System.Reflection;
using Jitter2.Collision.Shapes;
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
    private static readonly FieldInfo? IslandField = typeof(JBody).GetField("InternalIsland", LibraryFields);

    /// <summary>
    /// Room in a spare body's shape list and joint set, which the library makes empty (a body carries one or two shapes,
    /// a ragdoll part up to four joints). Found by name; a field a library version renames is left to grow as before.
    /// </summary>
    private static void ReserveShapesAndConstraints(JBody jb)
    {
        if (ShapesField?.GetValue(jb) is List<RigidBodyShape> shapes && shapes.Capacity < 2) shapes.Capacity = 2;
        if (ConstraintsField?.GetValue(jb) is HashSet<Constraint> constraints) constraints.EnsureCapacity(4);
        // The body's first island: a ragdoll's parts merge into one when they start to move.
        if (IslandField?.GetValue(jb) is Jitter2.Collision.Island island && IslandBodiesField?.GetValue(island) is HashSet<JBody> bodies)
            bodies.EnsureCapacity(16);
    }

    private static readonly FieldInfo? IslandPoolField = typeof(Jitter2.World).GetField("islandPool", LibraryFields);
    private static readonly FieldInfo? ArbiterPoolField = typeof(Jitter2.World).GetField("arbiterPool", LibraryFields);
    private static readonly FieldInfo? IslandBodiesField = typeof(Jitter2.Collision.Island).GetField("InternalBodies", LibraryFields);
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
        foreach (var field in BagFields) GrowBag(field?.GetValue(field.DeclaringType == typeof(Jitter2.World) ? _world : _world.DynamicTree), count);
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

using System.Numerics;
using Jitter2.Dynamics;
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

    /// <summary>The emptied lists of spare bodies removed unused, for the next spares made (see <see cref="LibraryReserve.TakeRoom"/>).</summary>
    private readonly Stack<LibraryReserve.BodyRoom> _spareRoom = new();

    /// <summary>Spare bodies waiting to be handed out.</summary>
    public int SpareBodyCount => _spareBodies.Count;

    /// <summary>Makes spare bodies until <paramref name="count"/> wait (call while loading, not in play).</summary>
    public void ReserveBodies(int count)
    {
        while (_spareBodies.Count < count)
        {
            var jb = _world.CreateRigidBody();
            if (_spareRoom.TryPop(out var room)) LibraryReserve.GiveRoom(jb, room);
            LibraryReserve.Body(jb);
            jb.MotionType = Jitter2.Dynamics.MotionType.Static;
            LibraryReserve.SpareBody(jb);
            _spareBodies.Enqueue(jb);
        }
        while (_spareShapes.Count < count) _spareShapes.Enqueue(new ColliderShape());
        foreach (var jb in _world.RigidBodies)
            if (jb.MotionType == Jitter2.Dynamics.MotionType.Static && jb.Shapes.Count > 0) LibraryReserve.LevelBody(jb);
        LibraryReserve.Pools(_world, count);
        WarmUpLibrary();
        // Each layer's collider list, for a battle's crowded layers (the eggs of a ten-player level pass 64).
        foreach (var bucket in _layerColliders) bucket?.EnsureCapacity(count / 4);
        // Comparers made at their first use: a collider or body that leaves the world is looked up in its list by the
        // list's, and a body's setting is compared with the stored one before it is applied.
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<Rigidbody>.Default;
        _ = EqualityComparer<float>.Default;
        _ = EqualityComparer<bool>.Default;
        _ = EqualityComparer<RigidbodyConstraints>.Default;
    }

    /// <summary>
    /// Removes the spare bodies still waiting (at a level's end, so that the next level makes its own: spares kept for it
    /// change what it does, as the library numbers and lists its bodies in another order). Their lists, given room and
    /// never used, go to the next level's spares.
    /// </summary>
    public void ReleaseSpareBodies()
    {
        _spareRoom.EnsureCapacity(_spareBodies.Count);
        while (_spareBodies.Count > 0)
        {
            var jb = _spareBodies.Dequeue();
            _world.Remove(jb);
            if (LibraryReserve.TakeRoom(jb, out var room)) _spareRoom.Push(room);
        }
        _spareShapes.Clear();
    }

    /// <summary>A spare shape for <paramref name="c"/> when one waits, else a new one.</summary>
    private ColliderShape TakeShape(Collider c)
    {
        if (!_spareShapes.TryDequeue(out var shape)) return new ColliderShape(c);
        shape.Owner = c;
        return shape;
    }

    /// <summary>
    /// The first contacts, joints and sleeping islands the library handles make it set up code and tables (some tens
    /// of kilobytes, once per process, and some once per thread): a throwaway world with a sphere, a capsule and a box
    /// falling on a floor, two of them joined as a ragdoll is, runs them before the first battle. The first run, which
    /// compiles the library's code, goes on a thread of its own from early in the boot (<see cref="StartLibraryWarmUp"/>);
    /// the first level's load then runs it again on the game's thread (each physics world once), which is quick once
    /// the code is compiled. The bodies and shapes of the first run draw their numbers from the library's
    /// process-wide counter before any physics world is made (<see cref="AfterWarmUpBodies"/>), those of the second
    /// run on the game's thread: so they come at the same place in every run (they only shift later numbers and
    /// keep their order).
    /// </summary>
    private static readonly Lazy<(Task Bodies, Task Done)> LibraryPreWarm = new(StartPreWarm, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>True once this world's game thread ran the warm-up (see <see cref="WarmUpLibrary"/>).</summary>
    private bool _libraryWarmedUp;

    /// <summary>
    /// Starts the process's first warm-up run of the physics library (see <see cref="LibraryPreWarm"/>) if it has not
    /// started: early in the boot, so that it is done when the first level loads.
    /// </summary>
    public static void StartLibraryWarmUp() => _ = LibraryPreWarm.Value;

    private static (Task Bodies, Task Done) StartPreWarm()
    {
        var bodies = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var done = Task.Factory.StartNew(() =>
        {
            Jitter2.World world;
            try { world = WarmUpWorld(); }
            catch (Exception e)
            {
                bodies.SetException(e);
                throw;
            }
            bodies.SetResult();
            using (world) StepWarmUp(world);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return (bodies.Task, done);
    }

    /// <summary>Once the first warm-up run has started, a new physics world waits until that run's bodies are made.</summary>
    private static void AfterWarmUpBodies()
    {
        if (LibraryPreWarm.IsValueCreated) LibraryPreWarm.Value.Bodies.GetAwaiter().GetResult();
    }

    /// <summary>The warm-up on the world's own thread, once per world, after the first run has compiled the code.</summary>
    private void WarmUpLibrary()
    {
        if (_libraryWarmedUp) return;
        LibraryPreWarm.Value.Done.GetAwaiter().GetResult();
        using (var world = WarmUpWorld()) StepWarmUp(world);
        _libraryWarmedUp = true;
    }

    private static Jitter2.World WarmUpWorld()
    {
        var world = new Jitter2.World { SubstepCount = DefaultSubstepCount, SolveMode = Jitter2.SolveMode.Deterministic };
        try
        {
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
            return world;
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    /// <summary>Long enough for the parts to land, touch, come to rest and fall asleep.</summary>
    private static void StepWarmUp(Jitter2.World world)
    {
        for (int step = 0; step < 400; step++) world.Step(1f / 50f, false);
    }

    private static ColliderShape SpareShape(ShapeKind kind, float radius, float halfLength, Vector3 halfExtents)
    {
        var shape = new ColliderShape();
        shape.SetGeometry(kind, radius, halfLength, halfExtents, Vector3.Zero, Quaternion.Identity);
        return shape;
    }

    /// <summary>A spare body when one waits, else a new one.</summary>
    private JBody TakeBody()
    {
        if (_spareBodies.Count > 0) return _spareBodies.Dequeue();
        var jb = _world.CreateRigidBody();
        LibraryReserve.Body(jb);
        LibraryReserve.SpareBody(jb);
        return jb;
    }
}

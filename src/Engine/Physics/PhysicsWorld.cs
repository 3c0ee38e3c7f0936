using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// The physics world: rigid bodies, colliders, triggers, joints and queries, stepped by the game loop's fixed step.
/// <para>Creating it (<see cref="Create"/>, or the first use of <see cref="Current"/>) registers it as
/// <see cref="GameLoop.Physics"/>. Steps run on the calling thread, and identical inputs give bit-identical results.</para>
/// <para>One step (<see cref="FixedStep"/>): body-less colliders and static bodies take their transforms' poses; kinematic
/// bodies get the velocities that bring them to their transforms; dynamic bodies moved from outside are teleported and
/// their pending forces applied; the simulation advances (<see cref="SubstepCount"/> sub-steps; only while a dynamic
/// body is awake or could be woken, otherwise kinematic bodies are placed at their targets); dynamic bodies write
/// their poses to their transforms (parents first); then trigger pairs are compared with the previous step's and the
/// enter and exit calls are dispatched from that snapshot.</para>
/// <para>Collision rules: a pair collides when neither collider is a trigger, their layers collide in the layer matrix
/// (<see cref="SetLayerCollision"/>, all pairs by default), both bodies detect collisions, the bodies differ, do not share
/// a non-zero <see cref="Rigidbody.CollisionGroup"/> and are not ignored (<see cref="IgnoreCollision"/>). Colliders of
/// one body never meet each other.</para>
/// <para>Trigger pairs: any two colliders, at least one a trigger, that overlap after a step, whose layers collide and
/// meet in the trigger layer matrix (<see cref="SetTriggerLayerCollision"/>, all pairs by default), that
/// are on different objects and bodies, and whose bodies detect collisions and do not ignore each other (no rigidbody is
/// needed on either side). A pair that starts overlapping calls <see cref="ITriggerReceiver.OnTriggerEnter"/>, one that
/// stops calls <see cref="ITriggerReceiver.OnTriggerExit"/>, on both sides: on the active, enabled receivers of each
/// collider's object, then of its rigidbody's object when that is another one. A collider leaving the world (disabled,
/// deactivated, destroyed) exits its pairs after the next step; entering while overlapping enters after the next step.
/// Exits are dispatched before enters; a side that leaves the world during the dispatch gets no further enters from
/// that step. A failing receiver is logged and the others still run.</para>
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    public const int DefaultSubstepCount = 2;

    private readonly World _world = new();
    private int _generation = 1;
    private readonly uint[] _layerRows = new uint[32];
    private readonly uint[] _triggerRows = new uint[32];
    /// <summary>Bumped whenever a rule that decides which colliders may pair changes.</summary>
    private int _filterVersion;
    private readonly HashSet<ulong> _ignoredPairs = new();

    // Lists with room for a battle's colliders and bodies from the start, so that a new peak in play allocates nothing.
    private readonly List<Collider> _colliders = new(1024);
    private readonly List<Collider> _triggers = new(256);
    /// <summary>Bodies in the world, ordered by hierarchy depth, then by entry.</summary>
    private readonly List<Rigidbody> _bodies = new(512);
    private readonly Stack<List<Collider>> _listPool = NewLists(4);
    private int _nextColliderId = 1;
    private int _nextBodySerial = 1;

    private PhysicsWorld()
    {
        var filters = new Filters(this);
        _world.BroadPhaseFilter = filters;
        _world.NarrowPhaseFilter = filters;
        _world.DynamicTree.Filter = filters.CanTouch;
        // The tree re-balances a leaf taken from the root at every step; here the moving shapes are the few heads, carts
        // and arrows, put in again anyway whenever they leave their padded boxes, and the rest stands still.
        _world.DynamicTree.EnableAutomaticOptimization = false;
        LibraryReserve.World(_world);
        FitPairTable();
        ApplyDefaults();
        InitQueries();
    }

    /// <summary>The engine world's physics world, created (and registered with its game loop) on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var world = EngineWorld.Current;
            return world.Physics ?? Create(world);
        }
    }

    /// <summary>True once the engine world made its physics world.</summary>
    public static bool Exists => EngineWorld.Current.Physics != null;

    /// <summary>Creates a fresh world and makes it <see cref="Current"/> and <see cref="GameLoop.Physics"/>.
    /// Components already in an earlier world stay there until they are enabled again.</summary>
    public static PhysicsWorld Create() => Create(EngineWorld.Current);

    private static PhysicsWorld Create(EngineWorld world)
    {
        AfterWarmUpBodies();
        var w = new PhysicsWorld();
        world.Physics = w;
        world.Loop.Physics = w;
        return w;
    }

    // ---------------------------------------------------------------- settings

    /// <summary>Gravity acceleration; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Sub-steps per fixed step (≥ 1; 2 by default).</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Constraint solver iterations per sub-step (≥ 1).</summary>
    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        set => _world.SolverIterations = (Math.Max(1, value), _world.SolverIterations.relaxation);
    }

    /// <summary>Velocity relaxation iterations per sub-step (≥ 0).</summary>
    public int RelaxationIterations
    {
        get => _world.SolverIterations.relaxation;
        set => _world.SolverIterations = (_world.SolverIterations.solver, Math.Max(0, value));
    }

    /// <summary>Whether resting bodies may fall asleep (on by default).</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>
    /// Solve contacts and joints in a repeatable order, so results are the same in every process (on by default).
    /// Off is a little faster and still repeatable within one process.
    /// </summary>
    public bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>A kinematic body whose target is farther than this (units) from its body in one step jumps there.</summary>
    public float TeleportDistance { get; set; } = 2f;

    /// <summary>A kinematic body whose target turns more than this (degrees) in one step jumps there.</summary>
    public float TeleportAngle { get; set; } = 90f;

    /// <summary>
    /// When on, queries first bring the body-less colliders and static bodies they can see (on the layers of their
    /// mask) to their transforms. A collider's layer is read at every step.
    /// </summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Steps run since creation or the last <see cref="Reset"/>.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Of <see cref="StepCount"/>, the steps that ran the simulation. A step in which no dynamic body is awake (nor
    /// could be woken) only places the kinematic bodies at their targets.
    /// </summary>
    public long LibrarySteps { get; private set; }

    /// <summary>A static body or body-less collider moved since the last step (it may wake a sleeping body it touches).</summary>
    private bool _staticMoved;

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    internal World JitterWorld => _world;
    internal int Generation => _generation;

    private void ApplyDefaults()
    {
        _world.Gravity = DefaultGravity;
        _world.SubstepCount = DefaultSubstepCount;
        _world.SolverIterations = (6, 4);
        _world.AllowDeactivation = true;
        _world.SolveMode = SolveMode.Deterministic;
        TeleportDistance = 2f;
        TeleportAngle = 90f;
        AutoSyncTransforms = true;
        for (int i = 0; i < 32; i++) _layerRows[i] = _triggerRows[i] = uint.MaxValue;
        _ignoredPairs.Clear();
        _filterVersion++;
    }

    // ---------------------------------------------------------------- layer matrix and ignored pairs

    /// <summary>Sets whether layers <paramref name="a"/> and <paramref name="b"/> (0..31) collide (and form trigger pairs).</summary>
    public static void SetLayerCollision(int a, int b, bool collide) => Current.SetLayerCollisionCore(a, b, collide);

    /// <summary>Whether layers <paramref name="a"/> and <paramref name="b"/> collide; false for layers outside 0..31.</summary>
    public static bool GetLayerCollision(int a, int b) => Current.LayersCollideChecked(a, b);

    /// <summary>Makes two bodies ignore (or stop ignoring) each other: no contacts and no trigger pairs between their colliders.</summary>
    public static void IgnoreCollision(Rigidbody a, Rigidbody b, bool ignore = true) => Current.IgnoreCollisionCore(a, b, ignore);

    /// <summary>Whether the two bodies ignore each other (explicitly or through a shared collision group).</summary>
    public static bool IsCollisionIgnored(Rigidbody a, Rigidbody b) => Current.BodiesIgnored(a, b);

    /// <summary>
    /// Sets whether a trigger on layer <paramref name="a"/> and a collider on layer <paramref name="b"/> (or the other way
    /// round) form trigger pairs; all pairs by default. Contacts follow <see cref="SetLayerCollision"/> alone; a trigger
    /// pair needs both matrices to agree.
    /// </summary>
    public static void SetTriggerLayerCollision(int a, int b, bool meet) => Current.SetMatrixCell(Current._triggerRows, a, b, meet, nameof(SetTriggerLayerCollision));

    /// <summary>Whether triggers on layer <paramref name="a"/> meet colliders on layer <paramref name="b"/>; false for layers outside 0..31.</summary>
    public static bool GetTriggerLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && Current.TriggerLayersMeet(a, b);

    /// <summary>
    /// Lets trigger pairs form only between the given layer pairs (each either way round), so overlaps that no receiver
    /// reacts to are never tested. Contacts are not affected.
    /// </summary>
    public static void SetTriggerLayerPairs(params ReadOnlySpan<(int A, int B)> pairs)
    {
        var w = Current;
        Array.Clear(w._triggerRows);
        w._filterVersion++;
        foreach (var (a, b) in pairs) w.SetMatrixCell(w._triggerRows, a, b, true, nameof(SetTriggerLayerPairs));
    }

    private void SetLayerCollisionCore(int a, int b, bool collide)
    {
        SetMatrixCell(_layerRows, a, b, collide, nameof(SetLayerCollision));
        _refreshAllCandidates = true;
    }

    private void SetMatrixCell(uint[] rows, int a, int b, bool on, string what)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Log.Warning($"PhysicsWorld -> {what}: layers must be 0..31 (got {a}, {b})!");
            return;
        }
        if (on)
        {
            rows[a] |= 1u << b;
            rows[b] |= 1u << a;
        }
        else
        {
            rows[a] &= ~(1u << b);
            rows[b] &= ~(1u << a);
        }
        _filterVersion++;
    }

    private bool LayersCollideChecked(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && LayersCollide(a, b);

    internal bool LayersCollide(int a, int b) => (_layerRows[a & 31] & (1u << (b & 31))) != 0;

    private bool TriggerLayersMeet(int a, int b) => (_triggerRows[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Called when a body's collision detection or group changes: trigger pairs are all tested again.</summary>
    internal void FiltersChanged() => _filterVersion++;

    /// <summary>As <see cref="FiltersChanged()"/>, and the body's shapes look up their contact candidates again.</summary>
    internal void FiltersChanged(Rigidbody rb)
    {
        _filterVersion++;
        if (rb._world != this) return;
        for (int i = 0; i < rb._attached.Count; i++) RefreshCandidates(rb._attached[i]);
    }

    private void IgnoreCollisionCore(Rigidbody a, Rigidbody b, bool ignore)
    {
        if (a == null || b == null || a == b) return;
        ulong key = PairKey(a._uid, b._uid);
        if (ignore ? _ignoredPairs.Add(key) : _ignoredPairs.Remove(key)) FiltersChanged(a);
    }

    internal bool BodiesIgnored(Rigidbody? a, Rigidbody? b)
    {
        if (a == null || b == null) return false;
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup) return true;
        return _ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a._uid, b._uid));
    }

    private static ulong PairKey(int a, int b)
    {
        uint lo = (uint)Math.Min(a, b), hi = (uint)Math.Max(a, b);
        return ((ulong)lo << 32) | hi;
    }

    /// <summary>The one rule for solid contacts between two shapes.</summary>
    private bool ShapesCollide(ColliderShape a, ColliderShape b)
    {
        if (a.RigidBody == b.RigidBody) return false;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        if (!LayersCollide(ca.Layer, cb.Layer)) return false;
        var ra = ca._host;
        var rb = cb._host;
        if (ra != null && !ra.DetectCollisions) return false;
        if (rb != null && !rb.DetectCollisions) return false;
        return !BodiesIgnored(ra, rb);
    }

    // ---------------------------------------------------------------- contact candidates

    // The library's broad phase keeps a table of candidate pairs (shapes whose padded boxes overlap) and goes through it
    // at every step. It takes in only the pairs that may make a contact under the rules of the moment (most of the
    // overlaps in a battle are a trigger and the floor), so a shape whose rules change looks up its candidates again
    // before the next step. A pair whose rules stopped allowing it may stay in the table: the contact rule is asked
    // again for every pair before any contact is made.
    private readonly List<Collider> _candidateRefresh = new(64);
    private bool _refreshAllCandidates;

    private void RefreshCandidates(Collider c)
    {
        if (c._candidateRefresh || !c._attached) return;
        c._candidateRefresh = true;
        _candidateRefresh.Add(c);
    }

    private void RefreshCandidatePairs()
    {
        var tree = _world.DynamicTree;
        if (_refreshAllCandidates)
        {
            _refreshAllCandidates = false;
            for (int i = 0; i < _colliders.Count; i++) _colliders[i]._candidateRefresh = true;
            for (int i = 0; i < _colliders.Count; i++) RefreshCandidatePair(tree, _colliders[i]);
        }
        for (int i = 0; i < _candidateRefresh.Count; i++) RefreshCandidatePair(tree, _candidateRefresh[i]);
        _candidateRefresh.Clear();
    }

    private void RefreshCandidatePair(DynamicTree tree, Collider c)
    {
        if (!c._candidateRefresh) return;
        c._candidateRefresh = false;
        if (c._world == this && c._attached) tree.Update(c._shape!);
    }

    private sealed class Filters : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly PhysicsWorld _owner;
        public readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> CanTouch;

        public Filters(PhysicsWorld owner)
        {
            _owner = owner;
            CanTouch = Filter;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is ColliderShape a && proxyB is ColliderShape b) return _owner.ShapesCollide(a, b);
            return World.DefaultDynamicTreeFilter(proxyA, proxyB);
        }

        // Triggers never make a contact, whatever reached the narrow phase.
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
            => !(shapeA is ColliderShape a && a.Owner.IsTrigger) && !(shapeB is ColliderShape b && b.Owner.IsTrigger);
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>Advances the world by <paramref name="dt"/> seconds, then dispatches the step's trigger enters and exits.</summary>
    public void FixedStep(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        SyncColliders();
        if (_refreshAllCandidates || _candidateRefresh.Count > 0) RefreshCandidatePairs();
        if (PreStepBodies(dt))
        {
            _world.Step(dt, false);
            LibrarySteps++;
        }
        else PlaceKinematicBodies(dt);
        FitPairTable();
        _staticMoved = false;
        StepCount++;
        PostStepBodies();
        int generation = _generation;
        UpdateTriggerPairs();
        DispatchTriggerEvents(generation);
    }

    /// <summary>The pair table's size after its last fit (0 before the first), and how often the library grew it since.</summary>
    private int _pairSlots, _pairTableGrowths;

    /// <summary>
    /// Fits the broad phase's pair table to its pairs (<see cref="LibraryReserve.FitPairTable"/>) until the library has
    /// grown it twice: pairs that swing across the fitted range again and again (a crowd of ragdolls landing and
    /// leaving) would have it shrunk and grown, both tables allocated, every time. From then on the library's size
    /// stays, until the world is reset.
    /// </summary>
    private void FitPairTable()
    {
        int slots = _world.DynamicTree.HashSetInfo.TotalSize;
        if (_pairSlots != 0 && slots > _pairSlots) _pairTableGrowths++;
        if (_pairTableGrowths < 2) LibraryReserve.FitPairTable(_world);
        _pairSlots = _world.DynamicTree.HashSetInfo.TotalSize;
    }

    /// <summary>
    /// Drops every body, collider, contact, joint and trigger pair and restores the default settings and layer matrix.
    /// Components still enabled are out of the world until they are enabled again.
    /// </summary>
    public void Reset()
    {
        _spareBodies.Clear();
        _spareShapes.Clear();
        foreach (var c in _colliders)
        {
            c._world = null;
            c._id = 0;
            c._index = -1;
            c._triggerIndex = -1;
            c._layerSlot = -1;
            c._host = null;
            c._attached = false;
        }
        foreach (var rb in _bodies)
        {
            rb._world = null;
            rb._attached.Clear();
        }
        foreach (var c in _candidateRefresh) c._candidateRefresh = false;
        _candidateRefresh.Clear();
        _refreshAllCandidates = false;
        _colliders.Clear();
        _triggers.Clear();
        _bodies.Clear();
        foreach (var bucket in _layerColliders) bucket?.Clear();
        _staticBodies.Clear();
        _staticBodiesDirty = false;
        ResetTriggers();
        _world.Clear();
        _pairSlots = 0;
        _pairTableGrowths = 0;
        FitPairTable();
        _generation++;
        StepCount = 0;
        LibrarySteps = 0;
        _staticMoved = false;
        ApplyDefaults();
    }

    /// <summary>Brings body-less colliders, static bodies and collider sizes to their transforms now.</summary>
    public static void SyncTransforms() => Current.SyncColliders();

    private void SyncColliders()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._layerBucket != c.Layer)
            {
                MoveToLayerBucket(c);
                RefreshCandidates(c);
            }
            SyncCollider(c);
        }
        SyncStaticBodies();
    }

    /// <summary>
    /// Before a query: only the colliders the query can see (on the mask's layers) and the static bodies. The others
    /// wait for the next step or a query that sees them.
    /// </summary>
    private void SyncCollidersOn(int layerMask)
    {
        uint layers = (uint)layerMask & _occupiedLayers;
        while (layers != 0)
        {
            int layer = System.Numerics.BitOperations.TrailingZeroCount(layers);
            layers &= layers - 1;
            var bucket = _layerColliders[layer]!;
            for (int i = 0; i < bucket.Count; i++) SyncCollider(bucket[i]);
        }
        SyncStaticBodies();
    }

    private void SyncCollider(Collider c)
    {
        if (!c._attached) return;
        var t = c.Transform;
        int v = t.Version;
        if (v == c._syncedVersion && !c._geometryDirty) return;
        bool dirty = c._geometryDirty;
        c._syncedVersion = v;
        c._geometryDirty = false;
        if (c._host == null && PlaceBody(c._staticBody.Body!, t.Position, t.Rotation)) _staticMoved = c._pairPlaced = true;
        // A collider on its body's own object moved or turned with its body: its shape on the body only changes
        // with its scale (its own sizes recompute it when set).
        if (!dirty && c._geometryHost == c._host)
        {
            if (c._geometryOwnPose ? t.LossyScale == c._geometryScale : LocalChainKept(c)) return;
        }
        if (UpdateLocalGeometry(c)) ShapeChanged(c);
    }

    private void SyncStaticBodies()
    {
        if (_staticBodiesDirty)
        {
            _staticBodiesDirty = false;
            _staticBodies.Clear();
            for (int i = 0; i < _bodies.Count; i++)
                if (_bodies[i].Mode == MotionType.Static) _staticBodies.Add(_bodies[i]);
        }
        for (int i = 0; i < _staticBodies.Count; i++)
        {
            var rb = _staticBodies[i];
            var t = rb.Transform;
            if (!rb._teleport && t.Version == rb._syncedVersion) continue;
            if (PlaceBody(rb._bodyHandle.Body!, t.Position, t.Rotation)) _staticMoved = true;
            rb._syncedVersion = t.Version;
            rb._teleport = false;
        }
    }

    // Colliders by the layer they had at the last step, so that a query brings only its own layers up to date.
    // A bucket for every layer from the start: the first collider of a layer may enter during a battle.
    private readonly List<Collider>?[] _layerColliders = Array.ConvertAll(new int[32], _ => (List<Collider>?)new List<Collider>(64));
    private uint _occupiedLayers;
    private readonly List<Rigidbody> _staticBodies = new();
    private bool _staticBodiesDirty;

    private void AddToLayerBucket(Collider c)
    {
        int layer = c.Layer & 31;
        var bucket = _layerColliders[layer] ??= new List<Collider>(256);
        c._layerBucket = c.Layer;
        c._layerSlot = bucket.Count;
        bucket.Add(c);
        _occupiedLayers |= 1u << layer;
    }

    private void RemoveFromLayerBucket(Collider c)
    {
        var bucket = _layerColliders[c._layerBucket & 31]!;
        RemoveAt(bucket, c._layerSlot, SetLayerSlot);
        c._layerSlot = -1;
    }

    private void MoveToLayerBucket(Collider c)
    {
        RemoveFromLayerBucket(c);
        AddToLayerBucket(c);
    }

    /// <summary>Moves the body to the pose; true when it was elsewhere.</summary>
    private static bool PlaceBody(JBody body, Vector3 position, Quaternion rotation)
    {
        bool moved = false;
        if ((Vector3)body.Position != position) { body.Position = position; moved = true; }
        if ((Quaternion)body.Orientation != rotation) { body.Orientation = rotation; moved = true; }
        return moved;
    }

    /// <summary>
    /// Prepares the bodies for the step; returns whether the simulation must run: a dynamic body is awake or about to
    /// wake, or one sleeps while something moves that could wake it.
    /// </summary>
    private bool PreStepBodies(float dt)
    {
        bool awake = false, sleeping = false, moving = _staticMoved;
        float inv = 1f / dt;
        float maxMove2 = TeleportDistance * TeleportDistance;
        float maxAngle = TeleportAngle * (MathF.PI / 180f);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var jb = rb._bodyHandle.Body!;
            var t = rb.Transform;
            if (rb._activationRequest != 0)
            {
                jb.SetActivationState(rb._activationRequest > 0);
                if (rb._activationRequest > 0) rb._wakePending = true;
                rb._activationRequest = 0;
            }
            switch (rb.Mode)
            {
                case MotionType.Kinematic:
                {
                    Vector3 target = rb._hasMovePosition ? rb._movePosition : t.Position;
                    Quaternion targetRot = rb._hasMoveRotation ? rb._moveRotation : t.Rotation;
                    rb._target = target;
                    rb._targetRotation = targetRot;
                    if (!moving && (target != (Vector3)jb.Position || targetRot != (Quaternion)jb.Orientation)) moving = true;
                    if (rb._teleport)
                    {
                        rb._teleport = false;
                        PlaceBody(jb, target, targetRot);
                        SetVelocities(jb, Vector3.Zero, Vector3.Zero);
                        break;
                    }
                    Vector3 delta = target - (Vector3)jb.Position;
                    Vector3 linear;
                    if (delta.LengthSquared() > maxMove2)
                    {
                        jb.Position = target;
                        linear = Vector3.Zero;
                    }
                    else linear = delta * inv;

                    Quaternion current = jb.Orientation;
                    Quaternion dq = targetRot * Quaternion.Conjugate(current);
                    if (dq.W < 0f) dq = Quaternion.Negate(dq);
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float s = axis.Length();
                    Vector3 angular = Vector3.Zero;
                    if (s > 1e-7f)
                    {
                        float angle = 2f * MathF.Atan2(s, dq.W);
                        if (angle > maxAngle) jb.Orientation = targetRot;
                        else angular = axis * (angle * inv / s);
                    }
                    SetVelocities(jb, linear, angular);
                    break;
                }
                case MotionType.Dynamic:
                {
                    if (rb._teleport || t.Version != rb._syncedVersion)
                    {
                        rb._teleport = false;
                        // Moving a body wakes it at the next step.
                        if (PlaceBody(jb, t.Position, t.Rotation)) rb._wakePending = true;
                        rb._syncedVersion = t.Version;
                    }
                    if (jb.IsActive || rb._wakePending) awake = true;
                    else sleeping = true;
                    if (rb._dampingStep != dt)
                    {
                        rb._dampingStep = dt;
                        jb.Damping = (DampingPerStep(rb.Drag, dt), DampingPerStep(rb.AngularDrag, dt));
                    }
                    if (rb._force != Vector3.Zero || rb._acceleration != Vector3.Zero)
                    {
                        jb.Velocity = (Vector3)jb.Velocity + (rb._force / rb.Mass + rb._acceleration) * dt;
                        rb._force = rb._acceleration = Vector3.Zero;
                    }
                    if (rb._torque != Vector3.Zero || rb._angularAcceleration != Vector3.Zero)
                    {
                        jb.AngularVelocity = (Vector3)jb.AngularVelocity + (rb.ApplyInverseInertia(rb._torque) + rb._angularAcceleration) * dt;
                        rb._torque = rb._angularAcceleration = Vector3.Zero;
                    }
                    break;
                }
            }
        }
        return awake || (sleeping && moving);
    }

    /// <summary>In a step without simulation the kinematic bodies go straight to their targets.</summary>
    private void PlaceKinematicBodies(float dt)
    {
        // The pose is written as the simulation would have written it, and the tree is brought up to date once for
        // all of them (the body's own setters would update it per body and per call). Like the simulation, this leaves
        // sleeping bodies where they are.
        bool moved = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Mode != MotionType.Kinematic) continue;
            var jb = rb._bodyHandle.Body!;
            if (!jb.IsActive) continue;
            ref var data = ref jb.Data;
            JVector position = rb._target;
            JQuaternion rotation = rb._targetRotation;
            if (data.Position == position && data.Orientation == rotation) continue;
            data.Position = position;
            data.Orientation = rotation;
            moved = true;
        }
        if (moved) _world.DynamicTree.Update(false, dt);
    }

    private static void SetVelocities(JBody jb, Vector3 linear, Vector3 angular)
    {
        if ((Vector3)jb.Velocity != linear) jb.Velocity = linear;
        if ((Vector3)jb.AngularVelocity != angular) jb.AngularVelocity = angular;
    }

    /// <summary>The per-step velocity loss for a drag given per second.</summary>
    private static float DampingPerStep(float drag, float dt) => drag > 0f ? 1f - 1f / (1f + drag * dt) : 0f;

    private void PostStepBodies()
    {
        // Parents come first in the list, so a child's write lands after its parent moved.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var jb = rb._bodyHandle.Body!;
            var t = rb.Transform;
            switch (rb.Mode)
            {
                case MotionType.Dynamic:
                    if (jb.IsActive) t.SetPositionAndRotation(jb.Position, jb.Orientation);
                    break;
                case MotionType.Kinematic:
                    if (rb._hasMovePosition) { t.Position = rb._movePosition; rb._hasMovePosition = false; }
                    if (rb._hasMoveRotation) { t.Rotation = rb._moveRotation; rb._hasMoveRotation = false; }
                    break;
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb._wakePending = false;
            if (rb.Mode == MotionType.Dynamic) rb._syncedVersion = rb.Transform.Version;
        }
    }

    // ---------------------------------------------------------------- bodies

    internal void AddBody(Rigidbody rb)
    {
        if (rb._world == this) return;
        rb._world?.RemoveBody(rb);
        var jb = EnsureBody(rb);
        var t = rb.Transform;
        rb._world = this;
        rb._serial = _nextBodySerial++;
        rb._depth = Depth(t);
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1]._depth > rb._depth) at--;
        _bodies.Insert(at, rb);
        _staticBodiesDirty = true;

        rb.ClearPendingForces();
        rb._sleepRequestStep = -1;
        rb._dampingStep = -1f;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        rb._syncedVersion = t.Version;
        rb._teleport = false;
        ApplySettings(rb);
        if (jb.MotionType != MotionType.Static)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.Data.DeltaVelocity = JVector.Zero;
            jb.Data.DeltaAngularVelocity = JVector.Zero;
            jb.SetActivationState(true);
            rb._wakePending = true;
        }

        // Colliders below that were body-less (or belonged to a body further up) move to this body.
        var list = RentList();
        rb.SceneObject.GetComponentsInChildren(list);
        foreach (var c in list)
            if (c._world == this && FindHost(c) == rb) SetHost(c, rb);
        ReturnList(list);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb._world != this) return;
        var list = RentList();
        list.AddRange(rb._attached);
        foreach (var c in list) Detach(c);
        rb._world = null;
        _bodies.Remove(rb);
        _staticBodiesDirty = true;
        var jb = rb._bodyHandle.Body!;
        if (jb.MotionType != MotionType.Static) jb.MotionType = MotionType.Static;
        Park(jb);
        rb.ClearPendingForces();
        foreach (var c in list)
            if (c._world == this && c.IsActiveAndEnabled) SetHost(c, FindHost(c));
        ReturnList(list);
    }

    /// <summary>
    /// Lets the body of a component that left the world sleep. A body that was dynamic may carry a zero sleep threshold
    /// (kept awake on purpose), and under it the library never lets the body sleep, static or not: every pooled ragdoll
    /// that ever fell would take part in every step with its joints. Only dynamic bodies read the threshold, and
    /// entering the world as one sets it again.
    /// </summary>
    private static void Park(JBody jb)
    {
        if (!jb.IsActive) return;
        jb.DeactivationThreshold = (ParkedSleepThreshold, ParkedSleepThreshold);
        jb.SetActivationState(false);
    }

    private const float ParkedSleepThreshold = 0.1f;

    /// <summary>The body's physics body in this world, made (inert, at the transform) when missing.</summary>
    internal JBody EnsureBody(Rigidbody rb)
    {
        var jb = EnsureBody(ref rb._bodyHandle, rb);
        jb.Position = rb.Transform.Position;
        jb.Orientation = rb.Transform.Rotation;
        return jb;
    }

    /// <summary>The handle's body if it lives in this world; otherwise a new inert (static, shapeless) one.</summary>
    private JBody EnsureBody(ref BodyHandle handle, object tag)
    {
        if (handle.IsIn(this)) return handle.Body!;
        var jb = TakeBody();
        jb.Tag = tag;
        jb.MotionType = MotionType.Static;
        handle = new BodyHandle(jb, this, _generation);
        return jb;
    }

    /// <summary>The body of <paramref name="rb"/> for a joint: made if missing, and placed at the transform's pose.</summary>
    internal JBody JointBody(Rigidbody rb)
    {
        if (rb._world != null && rb._world != this) rb._world.RemoveBody(rb);
        var jb = EnsureBody(rb);
        var t = rb.Transform;
        PlaceBody(jb, t.Position, t.Rotation);
        rb._syncedVersion = t.Version;
        return jb;
    }

    internal static void ReleaseBody(Rigidbody rb)
    {
        rb._world?.RemoveBody(rb);
        rb._bodyHandle.Release();
    }

    internal void RefreshBodySettings(Rigidbody rb)
    {
        if (rb._world == this) ApplySettings(rb);
    }

    internal void TeleportBody(Rigidbody rb)
    {
        if (rb._world != this) return;
        var t = rb.Transform;
        if (PlaceBody(rb._bodyHandle.Body!, t.Position, t.Rotation) && rb.Mode == MotionType.Dynamic) rb._wakePending = true;
        rb._syncedVersion = t.Version;
        rb._teleport = false;
    }

    private void ApplySettings(Rigidbody rb)
    {
        var jb = rb._bodyHandle.Body!;
        var mode = rb.Mode;
        if (jb.MotionType != mode)
        {
            jb.MotionType = mode;
            _staticBodiesDirty = true;
            if (mode == MotionType.Dynamic)
            {
                // The transform is the truth while kinematic: start from it, at rest.
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                jb.SetActivationState(true);
                rb._wakePending = true;
                rb._teleport = true;
            }
            else if (mode == MotionType.Static) rb._teleport = true;
            if (mode != MotionType.Kinematic) rb._hasMovePosition = rb._hasMoveRotation = false;
        }
        if (mode == MotionType.Dynamic)
        {
            // The engine keeps the next step's gravity increment ready; drop it when gravity is switched off.
            if (!rb.UseGravity && jb.AffectedByGravity) jb.Data.DeltaVelocity = JVector.Zero;
            jb.AffectedByGravity = rb.UseGravity;
            jb.AllowedMotion = ToAxes(rb.Constraints);
            jb.SetMassInertia(rb.Mass);
            float threshold = MathF.Sqrt(2f * rb.SleepThreshold);
            jb.DeactivationThreshold = (threshold, threshold);
        }
        else if (jb.AllowedMotion != MotionAxes.All) jb.AllowedMotion = MotionAxes.All;
    }

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // ---------------------------------------------------------------- colliders

    internal void AddCollider(Collider c)
    {
        if (c._world == this) return;
        c._world?.RemoveCollider(c);
        c._world = this;
        c._id = _nextColliderId++;
        c._index = _colliders.Count;
        c._pairId = 0;
        c._pairBoxPass = 0;
        _colliders.Add(c);
        AddToLayerBucket(c);
        if (c.IsTrigger) AddTrigger(c);
        c._geometryDirty = true;
        var host = FindHost(c);
        if (c._world == this) SetHost(c, host);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c._world != this) return;
        Detach(c);
        RemoveAt(_colliders, c._index, SetIndex);
        c._index = -1;
        RemoveFromLayerBucket(c);
        if (c._triggerIndex >= 0) RemoveTrigger(c);
        c._world = null;
        c._id = 0;
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c._world != this) return;
        c._pairId = 0;
        RefreshCandidates(c);
        if (c.IsTrigger && c._triggerIndex < 0) AddTrigger(c);
        else if (!c.IsTrigger && c._triggerIndex >= 0)
        {
            RemoveTrigger(c);
            // A trigger's proxy is kept out of the library's moving set; a solid one on a body that moves is in it.
            if (c._attached && c._shape!.RigidBody.IsActive) _world.DynamicTree.ActivateProxy(c._shape);
        }
    }

    internal void OnGeometryChanged(Collider c)
    {
        if (c._world != this || !c._attached) return;
        c._geometryDirty = false;
        if (UpdateLocalGeometry(c)) ShapeChanged(c);
    }

    private void AddTrigger(Collider c)
    {
        c._triggerIndex = _triggers.Count;
        _triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        RemoveAt(_triggers, c._triggerIndex, SetTriggerIndex);
        c._triggerIndex = -1;
    }

    // Made with the class (when the first world is made), not at the first removal in play.
    private static readonly Action<Collider, int> SetIndex = static (x, i) => x._index = i;
    private static readonly Action<Collider, int> SetTriggerIndex = static (x, i) => x._triggerIndex = i;
    private static readonly Action<Collider, int> SetLayerSlot = static (x, i) => x._layerSlot = i;

    private static void RemoveAt(List<Collider> list, int index, Action<Collider, int> setIndex)
    {
        int last = list.Count - 1;
        if (index < last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
    }

    /// <summary>The nearest enabled body on the collider's object or above it (entering it into the world if needed).</summary>
    private Rigidbody? FindHost(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Rigidbody rb || rb._disabling || !rb.IsActiveAndEnabled) continue;
                if (rb._world != this) AddBody(rb);
                return rb._world == this ? rb : null;
            }
        }
        return null;
    }

    private void SetHost(Collider c, Rigidbody? host)
    {
        if (c._attached && c._host == host) return;
        Detach(c);
        c._shape ??= TakeShape(c);
        c._host = host;
        var t = c.Transform;
        JBody body;
        if (host != null)
        {
            body = host._bodyHandle.Body!;
            host._attached.Add(c);
        }
        else
        {
            body = EnsureBody(ref c._staticBody, c);
            PlaceBody(body, t.Position, t.Rotation);
            c._pairPlaced = true;
        }
        UpdateLocalGeometry(c);
        body.AddShape(c._shape, MassInertiaUpdateMode.Preserve);
        c._attached = true;
        c._syncedVersion = t.Version;
        c._geometryDirty = false;
        if (host != null && host.Mode == MotionType.Dynamic) body.SetMassInertia(host.Mass);
    }

    private void Detach(Collider c)
    {
        if (!c._attached) return;
        var host = c._host;
        var body = host != null ? host._bodyHandle.Body! : c._staticBody.Body!;
        body.RemoveShape(c._shape!, MassInertiaUpdateMode.Preserve);
        if (host != null)
        {
            host._attached.Remove(c);
            if (host.Mode == MotionType.Dynamic) body.SetMassInertia(host.Mass);
        }
        c._host = null;
        c._attached = false;
    }

    internal static void ReleaseStaticBody(Collider c)
    {
        c._world?.RemoveCollider(c);
        c._staticBody.Release();
    }

    /// <summary>Recomputes the shape's size and its pose on its body from the transforms; true when it changed.</summary>
    private static bool UpdateLocalGeometry(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        c.ComputeGeometry(scale, out var kind, out float radius, out float halfLength, out var halfExtents, out var axisRotation);
        var shape = c._shape!;
        var host = c._host;
        c._geometryHost = host;
        c._geometryScale = scale;
        bool ownPose = c._geometryOwnPose = host == null || host.SceneObject == c.SceneObject;
        if (ownPose)
        {
            // The body sits at this transform: the local pose is exact and stable.
            return shape.SetGeometry(kind, radius, halfLength, halfExtents, c.Center * scale, axisRotation);
        }
        var ht = host!.Transform;
        KeepLocalChain(c, t, ht);
        var inverse = Quaternion.Conjugate(ht.Rotation);
        var localPosition = Vector3.Transform(t.TransformPoint(c.Center) - ht.Position, inverse);
        var localRotation = Quaternion.Normalize(inverse * t.Rotation * axisRotation);
        // A child collider's pose is derived through floats: ignore noise so it does not churn the tree.
        if (kind == shape.Kind && (localPosition - shape.LocalPosition).LengthSquared() < 1e-12f
            && MathF.Abs(Quaternion.Dot(localRotation, shape.LocalRotation)) > 1f - 1e-7f)
        {
            localPosition = shape.LocalPosition;
            localRotation = shape.LocalRotation;
        }
        return shape.SetGeometry(kind, radius, halfLength, halfExtents, localPosition, localRotation);
    }

    /// <summary>
    /// Notes the local poses between a collider and its body. While none of them changes, nor the body's scale, the
    /// shape's pose on the body stays: the body moving or turning does not call for it to be derived again through
    /// world poses (the noise of that would churn the tree). A body that is simulated gets it derived at every move.
    /// </summary>
    private static void KeepLocalChain(Collider c, Transform t, Transform hostTransform)
    {
        c._geometryChainLength = 0;
        if (c._host!.Mode == MotionType.Dynamic) return;
        int n = 0;
        for (var p = t; p != hostTransform; p = p.Parent)
        {
            if (p == null || n == LocalChain.Length) return;
            ref var link = ref c._geometryChain[n++];
            link.Position = p.LocalPosition;
            link.Rotation = p.LocalRotation;
            link.Scale = p.LocalScale;
        }
        c._geometryChainLength = n;
        c._geometryChainScale = hostTransform.LossyScale;
    }

    private static bool LocalChainKept(Collider c)
    {
        int n = c._geometryChainLength;
        var host = c._host;
        if (n == 0 || host == null || host.Mode == MotionType.Dynamic) return false;
        Transform? p = c.Transform;
        for (int i = 0; i < n; i++)
        {
            ref var link = ref c._geometryChain[i];
            // The same local poses up to the body give the same pose on it, whichever transforms hold them.
            if (p == null || p.LocalPosition != link.Position || p.LocalRotation != link.Rotation || p.LocalScale != link.Scale) return false;
            p = p.Parent;
        }
        var ht = host.Transform;
        return p == ht && ht.LossyScale == c._geometryChainScale;
    }

    private void ShapeChanged(Collider c)
    {
        var shape = c._shape!;
        // A shape whose new box still lies inside its padded box in the tree keeps its place there, as the library keeps
        // a body that moves inside it (its candidate pairs are those of the padded box); else it is put in again.
        shape.UpdateWorldBoundingBox();
        var tree = _world.DynamicTree;
        if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox))
        {
            // A trigger is put in with room around it, as the trigger pass puts it in (a growing or turning one
            // then stays in place for a while).
            if (c.IsTrigger) PlaceTriggerInTree(shape, shape.WorldBoundingBox, Vector3.Zero);
            else tree.Update(shape);
        }
        var host = c._host;
        if (host != null && host.Mode == MotionType.Dynamic) host._bodyHandle.Body!.SetMassInertia(host.Mass);
    }

    private static Stack<List<Collider>> NewLists(int count)
    {
        var pool = new Stack<List<Collider>>(count);
        for (int i = 0; i < count; i++) pool.Push(new List<Collider>(16));
        return pool;
    }

    private List<Collider> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<Collider>();

    private void ReturnList(List<Collider> list)
    {
        list.Clear();
        _listPool.Push(list);
    }
}

/// <summary>A physics body owned by a component, valid only in the world (and generation) that made it.</summary>
internal struct BodyHandle
{
    public readonly JBody? Body;
    private readonly PhysicsWorld? _owner;
    private readonly int _generation;

    public BodyHandle(JBody body, PhysicsWorld owner, int generation)
    {
        Body = body;
        _owner = owner;
        _generation = generation;
    }

    public readonly bool IsIn(PhysicsWorld world) => Body != null && _owner == world && _generation == world.Generation;

    /// <summary>Removes the body from its world if that world still holds it; the handle becomes empty.</summary>
    public void Release()
    {
        if (Body != null && _owner != null && _generation == _owner.Generation) _owner.JitterWorld.Remove(Body);
        this = default;
    }
}

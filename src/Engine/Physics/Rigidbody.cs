using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// A physics body for its scene object and the colliders on it and below it (children without their own body).
/// <list type="bullet">
/// <item>Dynamic (the default): simulated; after every step the object's transform is set to the body's pose.
/// Moving the transform from outside teleports the body there at the next step, keeping its velocity.</item>
/// <item>Kinematic (<see cref="IsKinematic"/>): follows its transform. Before each step the body is given the velocity
/// that brings it to the transform's pose by the end of the step, so it pushes dynamic bodies; a jump of more than
/// <see cref="PhysicsWorld.TeleportDistance"/> (or a body just entering the world) is a teleport instead.
/// <see cref="MovePosition"/> and <see cref="MoveRotation"/> set that target explicitly and move the transform after the step.
/// Gravity and forces do not act on it.</item>
/// <item>Static (<see cref="IsStatic"/>): never moves by itself; follows its transform like a body-less collider.</item>
/// </list>
/// The body enters the world at its transform's pose with zero velocity each time it is enabled (pooled objects start clean).
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _isStatic;
    private RigidbodyConstraints _constraints;
    private int _solverIterations = 6;
    private int _solverVelocityIterations = 1;
    private float _sleepThreshold = 0.05f;
    private bool _detectCollisions = true;
    private int _collisionGroup;

    /// <summary>Unique per component instance (copies get their own); keys the ignored pairs.</summary>
    internal int _uid = ++EngineWorld.Current.LastBodyUid;
    internal PhysicsWorld? _world;
    internal BodyHandle _bodyHandle;
    internal int _serial;
    internal int _depth;
    internal List<Collider> _attached = new(AttachedRoom);
    /// <summary>Colliders a body has room for from the start (a ragdoll part or a cart has one or two).</summary>
    private const int AttachedRoom = 4;
    internal int _syncedVersion = -1;
    internal bool _teleport;
    internal bool _disabling;
    internal float _dampingStep = -1f;
    internal Vector3 _force, _acceleration, _torque, _angularAcceleration;
    internal bool _hasMovePosition, _hasMoveRotation;
    internal Vector3 _movePosition;
    internal Quaternion _moveRotation = Quaternion.Identity;
    internal long _sleepRequestStep = -1;
    internal bool _sleepRequested;
    /// <summary>Activation change to hand to the engine before the next step: +1 wake, −1 sleep (the last request wins).</summary>
    internal int _activationRequest;
    /// <summary>Woken or moved since the last simulated step: the next step must run the simulation.</summary>
    internal bool _wakePending;
    /// <summary>A kinematic body's pose at the end of the step being prepared.</summary>
    internal Vector3 _target;
    internal Quaternion _targetRotation = Quaternion.Identity;

    // ---------------------------------------------------------------- settings

    /// <summary>Mass in kilograms (&gt; 0). Inertia follows the attached colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Reject(nameof(Mass), value); return; }
            Set(ref _mass, value);
        }
    }

    /// <summary>Linear drag per second (≥ 0): each step the velocity is divided by (1 + drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set => SetDrag(ref _drag, value, nameof(Drag));
    }

    /// <summary>Angular drag per second (≥ 0), applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => SetDrag(ref _angularDrag, value, nameof(AngularDrag));
    }

    public bool UseGravity
    {
        get => _useGravity;
        set => Set(ref _useGravity, value);
    }

    /// <summary>Kinematic bodies follow their transform and ignore gravity and forces; switchable at run time.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set => Set(ref _isKinematic, value);
    }

    /// <summary>A static body never moves by itself (takes precedence over <see cref="IsKinematic"/>).</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set => Set(ref _isStatic, value);
    }

    /// <summary>World axes along or about which the body may not move while dynamic.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set => Set(ref _constraints, value);
    }

    /// <summary>Solver iterations wanted for this body. A hint only: the world solves every body with its own count.</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set => _solverIterations = Math.Max(1, value);
    }

    /// <summary>Velocity iterations wanted for this body; a hint like <see cref="SolverIterations"/>.</summary>
    public int SolverVelocityIterations
    {
        get => _solverVelocityIterations;
        set => _solverVelocityIterations = Math.Max(1, value);
    }

    /// <summary>
    /// Mass-normalised kinetic energy (½ v²) below which the body may fall asleep after resting for a second;
    /// a huge value lets it sleep at once when asked to.
    /// </summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            if (!(value >= 0f) || float.IsNaN(value)) { Reject(nameof(SleepThreshold), value); return; }
            Set(ref _sleepThreshold, value);
        }
    }

    /// <summary>When false the body's colliders make no contacts and no trigger pairs (queries still see them).</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            _world?.FiltersChanged(this);
        }
    }

    /// <summary>Bodies sharing a non-zero group never collide with each other (the parts of one ragdoll). 0 = no group.</summary>
    public int CollisionGroup
    {
        get => _collisionGroup;
        set
        {
            if (_collisionGroup == value) return;
            _collisionGroup = value;
            _world?.FiltersChanged(this);
        }
    }

    private void SetDrag(ref float field, float value, string property)
    {
        if (!(value >= 0f) || !float.IsFinite(value)) { Reject(property, value); return; }
        field = value;
        // Damping is derived from drag and the step length at the next step.
        _dampingStep = -1f;
    }

    /// <summary>Stores a setting and applies it to the body at once when it is in the world.</summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _world?.RefreshBodySettings(this);
    }

    // ---------------------------------------------------------------- state

    /// <summary>True while the body takes part in the physics world.</summary>
    public bool IsInWorld => _world != null;

    /// <summary>Colliders currently carried by this body.</summary>
    public IReadOnlyList<Collider> AttachedColliders => _attached;

    internal MotionType Mode => _isStatic ? MotionType.Static : (_isKinematic ? MotionType.Kinematic : MotionType.Dynamic);

    /// <summary>Linear velocity in units per second. Setting it acts on dynamic bodies only.</summary>
    public Vector3 Velocity
    {
        get => _world != null ? (Vector3)_bodyHandle.Body!.Velocity : Vector3.Zero;
        set
        {
            if (!IsFinite(value)) { Reject(nameof(Velocity), value); return; }
            if (_world != null && Mode == MotionType.Dynamic)
            {
                _bodyHandle.Body!.Velocity = value;
                _wakePending = true;
            }
        }
    }

    /// <summary>Angular velocity in radians per second (world axes). Setting it acts on dynamic bodies only.</summary>
    public Vector3 AngularVelocity
    {
        get => _world != null ? (Vector3)_bodyHandle.Body!.AngularVelocity : Vector3.Zero;
        set
        {
            if (!IsFinite(value)) { Reject(nameof(AngularVelocity), value); return; }
            if (_world != null && Mode == MotionType.Dynamic)
            {
                _bodyHandle.Body!.AngularVelocity = value;
                _wakePending = true;
            }
        }
    }

    /// <summary>The body's position (the transform's while out of the world). Setting it teleports body and transform.</summary>
    public Vector3 Position
    {
        get => _world != null ? (Vector3)_bodyHandle.Body!.Position : _transform.Position;
        set
        {
            if (!IsFinite(value)) { Reject(nameof(Position), value); return; }
            _transform.Position = value;
            _hasMovePosition = false;
            _world?.TeleportBody(this);
        }
    }

    /// <summary>The body's rotation (the transform's while out of the world). Setting it teleports body and transform.</summary>
    public Quaternion Rotation
    {
        get => _world != null ? (Quaternion)_bodyHandle.Body!.Orientation : _transform.Rotation;
        set
        {
            _transform.Rotation = value;
            _hasMoveRotation = false;
            _world?.TeleportBody(this);
        }
    }

    /// <summary>True while the body rests asleep (a request by <see cref="Sleep"/> or <see cref="WakeUp"/> shows at once).</summary>
    public bool IsSleeping
    {
        get
        {
            if (_world == null) return false;
            if (Mode == MotionType.Static) return true;
            if (_sleepRequestStep >= 0 && _world.StepCount - _sleepRequestStep < 2) return _sleepRequested;
            return !_bodyHandle.Body!.IsActive;
        }
    }

    /// <summary>Puts the body to sleep at the next step (it wakes again when touched or pushed).</summary>
    public void Sleep()
    {
        if (_world == null || Mode == MotionType.Static) return;
        _activationRequest = -1;
        _sleepRequested = true;
        _sleepRequestStep = _world.StepCount;
    }

    /// <summary>Wakes the body at the next step.</summary>
    public void WakeUp()
    {
        if (_world == null || Mode == MotionType.Static) return;
        _activationRequest = 1;
        _sleepRequested = false;
        _sleepRequestStep = _world.StepCount;
    }

    // ---------------------------------------------------------------- forces

    /// <summary>Adds a force through the body's centre. Acts on dynamic bodies in the world only.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) { Reject("force", force); return; }
        if (_world == null || Mode != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _bodyHandle.Body!.ApplyImpulse(force, true); break;
            case ForceMode.VelocityChange: _bodyHandle.Body!.ApplyImpulse(force * _mass, true); break;
        }
        MarkAwake();
    }

    /// <summary>Adds a torque (world axes). Acts on dynamic bodies in the world only.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) { Reject("torque", torque); return; }
        if (_world == null || Mode != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: _bodyHandle.Body!.AngularVelocity = (Vector3)_bodyHandle.Body.AngularVelocity + ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: _bodyHandle.Body!.AngularVelocity = (Vector3)_bodyHandle.Body.AngularVelocity + torque; break;
        }
        MarkAwake();
    }

    /// <summary>Adds a force at a world point: a force through the centre plus the torque of its lever.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) { Reject("force", force); return; }
        if (_world == null || Mode != MotionType.Dynamic) return;
        var lever = position - (Vector3)_bodyHandle.Body!.Position;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(lever, force), mode);
    }

    /// <summary>
    /// Kinematic: moves to <paramref name="position"/> during the next step (pushing what is in the way) and sets the
    /// transform there after it. Dynamic or static: a teleport.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) { Reject(nameof(MovePosition), position); return; }
        if (_world != null && Mode == MotionType.Kinematic)
        {
            _movePosition = position;
            _hasMovePosition = true;
            return;
        }
        Position = position;
    }

    /// <summary>Kinematic: turns to <paramref name="rotation"/> during the next step. Otherwise a teleport.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (_world != null && Mode == MotionType.Kinematic)
        {
            _moveRotation = rotation;
            _hasMoveRotation = true;
            return;
        }
        Rotation = rotation;
    }

    internal Vector3 ApplyInverseInertia(Vector3 torque)
    {
        ref var data = ref _bodyHandle.Body!.Data;
        return Jitter2.LinearMath.JVector.Transform(torque, data.InverseInertiaWorld);
    }

    private void MarkAwake() => WakeUp();

    internal void ClearPendingForces()
    {
        _force = _acceleration = _torque = _angularAcceleration = Vector3.Zero;
        _hasMovePosition = _hasMoveRotation = false;
        _activationRequest = 0;
    }

    private void Reject(string property, float value) => Reject(property, value.ToString());

    private void Reject(string property, Vector3 value) => Reject(property, value.ToString());

    private void Reject(string property, string value)
        => Log.Error($"Rigidbody -> invalid {property} {value} on '{_sceneObject?.Name}' (ignored)!");

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable() => PhysicsWorld.Current.AddBody(this);

    protected internal override void OnDisable()
    {
        _disabling = true;
        try { _world?.RemoveBody(this); }
        finally { _disabling = false; }
    }

    protected internal override void OnDestroy() => PhysicsWorld.ReleaseBody(this);

    protected internal override void OnInstantiated(Component source)
    {
        _uid = ++EngineWorld.Current.LastBodyUid;
        _world = null;
        _bodyHandle = default;
        _attached = new List<Collider>(AttachedRoom);
        _syncedVersion = -1;
        _teleport = false;
        _disabling = false;
        _dampingStep = -1f;
        _sleepRequestStep = -1;
        ClearPendingForces();
    }
}

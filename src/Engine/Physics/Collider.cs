using System.Numerics;

namespace Engine;

/// <summary>
/// A collision volume attached to a scene object.
/// <para>A collider joins the physics world while its component is enabled and its object is active in the hierarchy;
/// a disabled collider (or one on an inactive object) is out of the world: no contacts, no triggers, no query hits.</para>
/// <para>It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or a parent (<see cref="AttachedRigidbody"/>);
/// without one it is a body-less collider that follows its transform at every step and before every query.</para>
/// <para>Its physics layer is its object's <see cref="SceneObject.Layer"/>; sizes follow the transform's scale.</para>
/// <para>A trigger (<see cref="IsTrigger"/>) never pushes anything: it reports pairs to <see cref="ITriggerReceiver"/>s instead
/// (see <see cref="PhysicsWorld"/>).</para>
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    internal ColliderShape? _shape;
    /// <summary>World the collider is registered with; null while out.</summary>
    internal PhysicsWorld? _world;
    /// <summary>Registration serial (fresh at every entry into the world); 0 while out.</summary>
    internal int _id;
    internal int _index = -1;
    internal int _triggerIndex = -1;
    /// <summary>The layer whose list of the world holds this collider, and the place in it.</summary>
    internal int _layerBucket;
    internal int _layerSlot = -1;
    internal Rigidbody? _host;
    internal bool _attached;
    internal bool _geometryDirty = true;
    /// <summary>Waiting to look up its contact candidates again before the next step (its collision rules changed).</summary>
    internal bool _candidateRefresh;
    internal int _syncedVersion = -1;
    /// <summary>
    /// For a collider on its own body's object (or on its own static body): the host and scale its geometry was last
    /// computed from. Its shape depends on nothing else, so a pose-only change keeps it.
    /// </summary>
    internal bool _geometryOwnPose;
    internal Rigidbody? _geometryHost;
    internal Vector3 _geometryScale;
    /// <summary>
    /// For a collider below its body's object: the local poses of the transforms between it and the body that its
    /// geometry was last computed from, and the body's world scale then (a length of 0: not kept, computed at every move).
    /// </summary>
    internal LocalChain _geometryChain;
    internal int _geometryChainLength;
    internal Vector3 _geometryChainScale;
    /// <summary>Own static body, used while no rigidbody carries the collider; kept for reuse.</summary>
    internal BodyHandle _staticBody;

    // What the trigger pairs of the last step were computed from; a collider whose snapshot still holds keeps its pairs
    // with other unchanged colliders without a new test. A zero id forces a new test.
    internal int _pairId;
    internal bool _pairMoved;
    internal int _pairLayer;
    internal int _pairShapeVersion;
    internal Rigidbody? _pairHost;
    internal Vector3 _pairPosition;
    internal Quaternion _pairRotation;
    /// <summary>A body-less collider's own body was placed since the snapshot was taken.</summary>
    internal bool _pairPlaced;
    /// <summary>The box of the pass <see cref="_pairBoxPass"/> of the trigger pairs (0: none).</summary>
    internal Jitter2.LinearMath.JBoundingBox _pairBox;
    internal int _pairBoxPass;

    /// <summary>A trigger reports overlaps and makes no collision response.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _world?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!IsFinite(value)) { Reject(nameof(Center), value.ToString()); return; }
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>The physics layer (the scene object's layer).</summary>
    public int Layer => _sceneObject.Layer;

    /// <summary>The rigidbody this collider moves with, or null for a body-less collider (or one out of the world).</summary>
    public Rigidbody? AttachedRigidbody => _world != null ? _host : null;

    /// <summary>True while the collider takes part in the physics world.</summary>
    public bool IsInWorld => _world != null;

    /// <summary>Fills the shape's dimensions in world units for the given world scale.</summary>
    internal abstract void ComputeGeometry(Vector3 scale, out ShapeKind kind, out float radius, out float halfLength, out Vector3 halfExtents, out Quaternion axisRotation);

    protected void GeometryChanged()
    {
        _geometryDirty = true;
        _world?.OnGeometryChanged(this);
    }

    protected void Reject(string property, string value)
        => Log.Error($"{GetType().Name} -> invalid {property} {value} on '{_sceneObject?.Name}' (kept {property.ToLowerInvariant()} unchanged)!");

    /// <summary>Stores a length (finite, ≥ 0) and refreshes the shape; anything else is rejected and the old value kept.</summary>
    protected void SetLength(ref float field, float value, string property)
    {
        if (!(value >= 0f) || !float.IsFinite(value)) { Reject(property, value.ToString()); return; }
        field = value;
        GeometryChanged();
    }

    protected static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal sealed override void OnEnable() => PhysicsWorld.Current.AddCollider(this);

    protected internal sealed override void OnDisable() => _world?.RemoveCollider(this);

    protected internal sealed override void OnDestroy() => PhysicsWorld.ReleaseStaticBody(this);

    protected internal sealed override void OnInstantiated(Component source)
    {
        _shape = null;
        _world = null;
        _id = 0;
        _index = -1;
        _triggerIndex = -1;
        _layerSlot = -1;
        _host = null;
        _attached = false;
        _geometryDirty = true;
        _candidateRefresh = false;
        _syncedVersion = -1;
        _staticBody = default;
        _pairId = 0;
        _pairBoxPass = 0;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius scales with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetLength(ref _radius, value, nameof(Radius));
    }

    internal override void ComputeGeometry(Vector3 scale, out ShapeKind kind, out float radius, out float halfLength, out Vector3 halfExtents, out Quaternion axisRotation)
    {
        var s = Vector3.Abs(scale);
        kind = ShapeKind.Sphere;
        radius = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        halfLength = 0f;
        halfExtents = default;
        axisRotation = Quaternion.Identity;
    }
}

/// <summary>
/// A capsule: total <see cref="Height"/> (caps included) along <see cref="Direction"/> (local Y unless set), with
/// <see cref="Radius"/>. A height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set => SetLength(ref _radius, value, nameof(Radius));
    }

    public float Height
    {
        get => _height;
        set => SetLength(ref _height, value, nameof(Height));
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            GeometryChanged();
        }
    }

    internal override void ComputeGeometry(Vector3 scale, out ShapeKind kind, out float radius, out float halfLength, out Vector3 halfExtents, out Quaternion axisRotation)
    {
        var s = Vector3.Abs(scale);
        float along, across;
        switch (_direction)
        {
            case CapsuleDirection.X: along = s.X; across = MathF.Max(s.Y, s.Z); axisRotation = YToX; break;
            case CapsuleDirection.Z: along = s.Z; across = MathF.Max(s.X, s.Y); axisRotation = YToZ; break;
            default: along = s.Y; across = MathF.Max(s.X, s.Z); axisRotation = Quaternion.Identity; break;
        }
        radius = _radius * across;
        halfLength = MathF.Max(0f, _height * along * 0.5f - radius);
        kind = halfLength > 0f ? ShapeKind.Capsule : ShapeKind.Sphere;
        halfExtents = default;
    }
}

/// <summary>A box of <see cref="Size"/> (full edge lengths, local axes) around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!IsFinite(value) || value.X < 0f || value.Y < 0f || value.Z < 0f) { Reject(nameof(Size), value.ToString()); return; }
            _size = value;
            GeometryChanged();
        }
    }

    internal override void ComputeGeometry(Vector3 scale, out ShapeKind kind, out float radius, out float halfLength, out Vector3 halfExtents, out Quaternion axisRotation)
    {
        kind = ShapeKind.Box;
        radius = 0f;
        halfLength = 0f;
        halfExtents = Vector3.Abs(_size * scale) * 0.5f;
        axisRotation = Quaternion.Identity;
    }
}

/// <summary>The local pose one transform between a collider and its body had.</summary>
internal struct LocalLink
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
}

/// <summary>The local poses from a collider's transform up to (not including) its body's, nearest first.</summary>
[System.Runtime.CompilerServices.InlineArray(Length)]
internal struct LocalChain
{
    public const int Length = 3;
    private LocalLink _link;
}

using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent.
/// Convention: +Y up, +Z forward, +X right, angles in degrees (see <see cref="MathEx"/>).
/// World values are derived from the parent chain and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _worldDirty = true;
    // The local values as a matrix, made again only after they change (a parent's move leaves it as it is).
    private bool _localMatrixDirty = true;
    private Matrix4x4 _localMatrix = Matrix4x4.Identity;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private int _version;

    /// <summary>
    /// The root canvas whose last canvas pass walked this transform (null: none did). Changes here tell that canvas
    /// to lay out and rebuild its draw list again.
    /// </summary>
    internal UI.Canvas? UICanvas;

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>Increases whenever this transform's world pose may have changed.</summary>
    public int Version => _version;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Room for <paramref name="count"/> children, so that parenting that many here allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix, for row vectors (System.Numerics convention).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    /// <summary>Sets the world position and rotation together: the values of both setters, one change for the children.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Turns forward toward <paramref name="direction"/>; a zero direction keeps the current rotation.</summary>
    public void SetLookDirection(Vector3 direction) => SetLookDirection(direction, Vector3.UnitY);

    public void SetLookDirection(Vector3 direction, Vector3 up)
    {
        var q = Rotation;
        if (MathEx.TryLookRotation(direction, up, ref q)) Rotation = q;
    }

    public void LookAt(Vector3 worldPoint) => SetLookDirection(worldPoint - Position);

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathEx.Euler(eulerDegrees);

    public Vector3 TransformPoint(Vector3 local) => MathEx.TransformPoint(local, LocalToWorldMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 TransformVector(Vector3 local) => MathEx.TransformVector(local, LocalToWorldMatrix);

    /// <summary>World point to this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Exact inverse of T*R*S without a general matrix inversion.
        Refresh();
        var p = world - _localToWorld.Translation;
        p = Vector3.Transform(p, Quaternion.Inverse(_worldRotation));
        return new Vector3(
            _lossyScale.X != 0 ? p.X / _lossyScale.X : 0f,
            _lossyScale.Y != 0 ? p.Y / _lossyScale.Y : 0f,
            _lossyScale.Z != 0 ? p.Z / _lossyScale.Z : 0f);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Re-parents. With <paramref name="worldPositionStays"/> the world pose is kept (local values change);
    /// otherwise the local values are kept. A null parent moves the object to the scene root.
    /// Parenting to itself or to a descendant is refused.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this)
            {
                Log.Warning($"Transform -> cannot parent '{SceneObject.Name}' under its own descendant!");
                return;
            }

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldParent = _parent;
        NotifyUI();
        oldParent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        UICanvas = parent?.UICanvas;
        NotifyUI();

        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                _localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y, ps.Z != 0 ? ws.Z / ps.Z : ws.Z);
                _localPosition = parent.InverseTransformPoint(wp);
            }
        }
        MarkDirty();
        SceneObject.OnParentChanged(oldParent?.SceneObject);
    }

    public int GetSiblingIndex() => _parent == null ? SceneObject.RootIndex : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { SceneObject.SetRootIndex(index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        NotifyUI();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Direct or indirect child by name, depth first; null when absent.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name) return c;
            var d = c.Find(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    internal void DetachAllForDestroy()
    {
        NotifyUI();
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Tells the canvas that last walked this transform that its tree changed.</summary>
    internal void NotifyUI() => UICanvas?.MarkDirty();

    // A dirty transform always has dirty descendants (a refresh walks up first), so marking stops early.
    private void MarkDirty()
    {
        _version++;
        _localMatrixDirty = true;
        UICanvas?.OnTransformMoved(this);
        _worldDirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            c._version++;
            if (c._worldDirty) continue;
            c._worldDirty = true;
            c.MarkChildrenDirty();
        }
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        if (_localMatrixDirty)
        {
            _localMatrix = MathEx.TranslationRotationScale(_localPosition, _localRotation, _localScale);
            _localMatrixDirty = false;
        }
        var parent = _parent;
        if (parent == null)
        {
            _localToWorld = _localMatrix;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            parent.Refresh();
            _localToWorld = MathEx.MultiplyAffine(_localMatrix, parent._localToWorld);
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
        }
        _worldDirty = false;
    }
}

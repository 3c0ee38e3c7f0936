using System.Numerics;

namespace Engine.UI;

/// <summary>Axis of a rectangle, for <see cref="RectTransform.SetSizeWithCurrentAnchors"/>.</summary>
public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle.
/// <para><see cref="AnchorMin"/>/<see cref="AnchorMax"/> are fractions of the parent's rectangle; when they differ on an
/// axis the rectangle stretches with the parent on that axis. <see cref="SizeDelta"/> is the size beyond the anchor span,
/// <see cref="Pivot"/> the point of the rectangle (fractions of its size) that <see cref="AnchoredPosition"/> places,
/// relative to the anchor reference point (the anchor span interpolated by the pivot). Units are canvas units: on an
/// overlay canvas one unit is one reference pixel, scaled by <see cref="Canvas.ScaleFactor"/>.</para>
/// <para>The object's <see cref="Engine.Transform"/> holds the result: its local position (x, y) is the pivot in the
/// parent's local space and is kept up to date, so world positions of overlay UI are screen pixels (origin bottom-left,
/// y up) and can be read or written directly. Local scale, rotation about z and the z of the local position come from
/// the transform. Writing the transform's position moves <see cref="AnchoredPosition"/> with it; re-parenting with the
/// world position kept keeps the rectangle where it is on screen.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;

    // What the last sync wrote into the transform, so that outside writes can be told apart.
    private Vector3 _writtenLocal;
    private Vector2 _writtenReference;
    private Transform? _syncedParent;
    private bool _hasWritten;

    /// <summary>The rectangle of <paramref name="obj"/>, added when missing.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>A new UI object with a rectangle, under <paramref name="parent"/> (a template parent makes a template child).</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var obj = parent == null ? new SceneObject(name) : new SceneObject(name, parent.SceneObject);
        return obj.AddComponent<RectTransform>();
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; OnShapeChanged(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; OnShapeChanged(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; OnShapeChanged(); } }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; OnShapeChanged(); } }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { AbsorbOutsideMove(); return _anchoredPosition; }
        set
        {
            _writtenLocal = _transform.LocalPosition; // an explicit value wins over an earlier outside move
            _anchoredPosition = value;
            Sync();
        }
    }

    /// <summary><see cref="AnchoredPosition"/> with the z of the transform's local position.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, _transform.LocalPosition.Z); }
        set
        {
            var lp = _transform.LocalPosition;
            if (lp.Z != value.Z) _transform.LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
            AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _transform.NotifyUI();
            AnchoredPosition = _anchoredPosition + offset * (Vector2.One - _pivot);
            SyncChildren();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _transform.NotifyUI();
            AnchoredPosition = _anchoredPosition + offset * _pivot;
            SyncChildren();
        }
    }

    /// <summary>The canvas whose root this is, when it is the root of an overlay canvas (then the canvas sizes it).</summary>
    internal Canvas? DrivingCanvas
    {
        get
        {
            var c = _sceneObject.GetComponent<Canvas>();
            return c != null && !c.IsDestroyed && c.RenderMode == RenderMode.ScreenSpaceOverlay && c.IsRootCanvas ? c : null;
        }
    }

    /// <summary>The parent's rectangle, or null at the top of a UI tree.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var parent = _transform.Parent?.SceneObject;
            if (parent == null) return null;
            return parent.GetComponent<RectTransform>() ?? parent.GetComponent<Canvas>()?.RectTransform;
        }
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var canvas = DrivingCanvas;
            if (canvas != null) return canvas.CanvasSize;
            var parent = ParentRect;
            var ps = parent?.Size ?? Vector2.Zero;
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in its own local space (the pivot at the origin).</summary>
    public UIRect Rect
    {
        get
        {
            var size = Size;
            var pivot = DrivingCanvas != null ? new Vector2(0.5f) : _pivot;
            return new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size on one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var ps = ParentRect?.Size ?? Vector2.Zero;
        var sd = _sizeDelta;
        if (axis == RectAxis.Horizontal) sd.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Anchors, pivot, size and position in one go (stretch with <c>anchorMin != anchorMax</c>).</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _transform.NotifyUI();
        AnchoredPosition = anchoredPosition;
        SyncChildren();
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
        => Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2f * inset));

    /// <summary>
    /// The four corners in world space: bottom-left, top-left, top-right, bottom-right. On an overlay canvas these are
    /// screen pixels.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("GetWorldCorners needs room for four corners.", nameof(corners));
        UpdateChain();
        var r = Rect;
        var m = _transform.LocalToWorldMatrix;
        corners[0] = MathEx.TransformPoint(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = MathEx.TransformPoint(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = MathEx.TransformPoint(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = MathEx.TransformPoint(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>
    /// The screen rectangle in pixels (origin bottom-left, y up): the bounds of the world corners, with the canvas
    /// scale and every transform's scale and rotation applied. On a world-space canvas the corners are projected
    /// through the canvas's camera (the main camera when it has none; world x and y without any camera).
    /// </summary>
    public UIRect GetScreenRect()
    {
        UpdateChain();
        return GetScreenRectNoSync();
    }

    /// <summary>Screen rectangle from the transform as it stands (the caller has brought it up to date).</summary>
    internal UIRect GetScreenRectNoSync()
    {
        var r = Rect;
        var m = _transform.LocalToWorldMatrix;
        Span<Vector3> c = stackalloc Vector3[4];
        c[0] = MathEx.TransformPoint(new Vector3(r.XMin, r.YMin, 0f), m);
        c[1] = MathEx.TransformPoint(new Vector3(r.XMin, r.YMax, 0f), m);
        c[2] = MathEx.TransformPoint(new Vector3(r.XMax, r.YMax, 0f), m);
        c[3] = MathEx.TransformPoint(new Vector3(r.XMax, r.YMin, 0f), m);
        var camera = WorldCanvasCamera();
        if (camera != null)
            for (int i = 0; i < 4; i++) c[i] = camera.WorldToScreenPoint(c[i]);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return UIRect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>The camera of the world-space canvas this rectangle is on, or null on an overlay canvas.</summary>
    private Camera? WorldCanvasCamera()
    {
        Canvas? root = null;
        for (var t = _transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null) root = c;
        }
        if (root == null || root.RenderMode != RenderMode.WorldSpace) return null;
        return root.WorldCamera ?? Camera.Main;
    }

    /// <summary>True when the screen point (pixels, origin bottom-left) is inside the rectangle, edges included.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        UpdateChain();
        var s = _transform.LossyScale;
        if (MathF.Abs(s.X) < 1e-6f || MathF.Abs(s.Y) < 1e-6f) return false;
        var local = _transform.InverseTransformPoint(new Vector3(screenPoint, 0f));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Screen point to this rectangle's local space (pivot at the origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        UpdateChain();
        var local = _transform.InverseTransformPoint(new Vector3(screenPoint, 0f));
        return new Vector2(local.X, local.Y);
    }

    // ------------------------------------------------------------------ keeping the transform in step

    /// <summary>Brings this rectangle and every rectangle above it up to date (top first).</summary>
    internal void UpdateChain()
    {
        ParentRect?.UpdateChain();
        Sync();
    }

    private void OnShapeChanged()
    {
        _transform.NotifyUI();
        Sync();
        SyncChildren();
    }

    /// <summary>Re-places every rectangle below this one (their anchors follow this one's size).</summary>
    internal void SyncChildren()
    {
        var tr = _transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).SceneObject.GetComponent<RectTransform>();
            if (child == null) continue;
            child.Sync();
            child.SyncChildren();
        }
    }

    /// <summary>The local rectangle of a rectangle below the top of an overlay canvas, given its parent's (null: none).</summary>
    internal UIRect RectUnder(UIRect? parentRect)
    {
        var ps = parentRect is { } pr ? pr.Size : Vector2.Zero;
        var size = ps * (_anchorMax - _anchorMin) + _sizeDelta;
        return new UIRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 AnchorPoint(UIRect pr)
    {
        var a = new Vector2(_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X, _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y);
        return new Vector2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
    }

    private void AbsorbOutsideMove()
    {
        if (!_hasWritten) return;
        var parent = _transform.Parent;
        var local = _transform.LocalPosition;
        if (local == _writtenLocal && parent == _syncedParent) return;
        Sync();
    }

    /// <summary>
    /// Writes the pivot position into the transform. A local position changed from outside since the last write is
    /// taken over first (relative to the old anchor point, or to the new parent's after a re-parent).
    /// </summary>
    internal void Sync()
    {
        var canvas = DrivingCanvas;
        if (canvas != null)
        {
            canvas.ApplyRootTransform();
            return;
        }
        var parent = ParentRect;
        SyncTo(parent != null ? parent.Rect : null);
    }

    /// <summary>
    /// <see cref="Sync"/> for a rectangle that does not sit at the top of an overlay canvas, with its parent's
    /// rectangle already worked out by the caller (null when the parent has none). The canvas pass walks each tree
    /// from the top and hands every level's rectangle down, instead of each child climbing to the top again.
    /// </summary>
    internal void SyncTo(UIRect? parentRect)
    {
        var parentTransform = _transform.Parent;
        var reference = parentRect is { } pr ? AnchorPoint(pr) : Vector2.Zero;
        var local = _transform.LocalPosition;
        if (_hasWritten && local != _writtenLocal)
        {
            var baseRef = parentTransform == _syncedParent ? _writtenReference : reference;
            _anchoredPosition = new Vector2(local.X - baseRef.X, local.Y - baseRef.Y);
        }
        var target = new Vector3(reference.X + _anchoredPosition.X, reference.Y + _anchoredPosition.Y, local.Z);
        if (target != local) _transform.LocalPosition = target;
        _writtenLocal = target;
        _writtenReference = reference;
        _syncedParent = parentTransform;
        _hasWritten = true;
    }
}

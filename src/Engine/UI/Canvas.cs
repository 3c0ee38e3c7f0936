using System.Numerics;

namespace Engine.UI;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over the 3D view in screen pixels, scaled by the window height.</summary>
    ScreenSpaceOverlay,
    /// <summary>In the 3D world: its rectangle is placed by its transform in world units and seen through a camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. An overlay canvas covers the window: its rectangle is the window size divided by
/// <see cref="ScaleFactor"/> (the window height over <see cref="ReferenceResolution"/>.y), so a layout made for
/// 1920×1080 keeps its proportions at any height and stretches sideways from 4:3 to 21:9. Its transform sits at the
/// window centre with the scale factor, so world positions below it are screen pixels.
/// <para>Enabled and active canvases are drawn and hit-tested in <see cref="SortingOrder"/> order (higher on top; equal
/// orders keep the order in which they were enabled). A canvas below another canvas is part of its parent's tree:
/// disabling it hides its part of the tree.</para>
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? _rect;
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    internal UIDrawList _drawList = new();
    internal int _enableSerial;
    /// <summary>The UI of the world the canvas was enabled in (it leaves that list when disabled).</summary>
    private UIState? _enabledIn;
    private int _sortingOrder;
    private Vector2 _referenceResolution = new(1920f, 1080f);
    private Camera? _worldCamera;

    /// <summary>Something in this canvas's tree changed since its last pass (see <see cref="UISystem"/>).</summary>
    internal bool _dirty = true;
    /// <summary>Passes that laid this canvas out and rebuilt its draw list.</summary>
    internal int _rebuildCount;
    /// <summary>Moves of transforms in this canvas's tree, whether or not they called for a pass.</summary>
    internal int _moveCount;
    internal UIPassInputs _builtWith;

    /// <summary>
    /// Overlay or world. Turning an overlay root into a world canvas puts its transform back at the identity (local
    /// origin, no rotation, scale 1), since the overlay had placed it over the window.
    /// </summary>
    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value) return;
            bool wasOverlayRoot = _renderMode == RenderMode.ScreenSpaceOverlay && IsRootCanvas;
            UIChange.Set(this, ref _renderMode, value);
            if (wasOverlayRoot && value == RenderMode.WorldSpace)
            {
                _transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                _transform.LocalScale = Vector3.One;
            }
        }
    }

    /// <summary>Draw order among root canvases: higher draws on top and is hit-tested first.</summary>
    public int SortingOrder { get => _sortingOrder; set => UIChange.Set(this, ref _sortingOrder, value); }

    /// <summary>The layout's design size; only its height matters for scaling.</summary>
    public Vector2 ReferenceResolution { get => _referenceResolution; set => UIChange.Set(this, ref _referenceResolution, value); }

    /// <summary>The camera a world-space canvas is seen through (the main camera when not set; unused by overlay canvases).</summary>
    public Camera? WorldCamera { get => _worldCamera; set => UIChange.Set(this, ref _worldCamera, value); }

    /// <summary>Lays this canvas out and rebuilds its draw list at the next canvas pass.</summary>
    internal void MarkDirty() => _dirty = true;

    /// <summary>Groups of this canvas whose opacity changed since the last pass, while nothing else did.</summary>
    internal readonly List<CanvasGroup> _alphaChanged = new(8);

    /// <summary>
    /// Takes note that <paramref name="group"/>'s opacity changed, so that the next pass only refreshes the alpha of its
    /// stretch of the draw list. False when that cannot stand in for a whole pass: the canvas is due for one anyway,
    /// the last pass did not walk the group, or the canvas has clip rectangles.
    /// </summary>
    internal bool QueueGroupAlpha(CanvasGroup group)
    {
        if (_dirty || _drawList.Clips.Count > 0 || _builtWith.FollowsCamera) return false;
        if (group._walkCanvas != this || group._walkPass != _rebuildCount) return false;
        // By reference: the list's own search would make its comparer at the first change, in play.
        for (int i = 0; i < _alphaChanged.Count; i++)
            if (ReferenceEquals(_alphaChanged[i], group)) return true;
        _alphaChanged.Add(group);
        return true;
    }

    /// <summary>
    /// A transform of this canvas's tree moved, turned or was scaled. That alone changes neither the draw list (graphics
    /// are drawn and hit-tested from their transforms as they stand) nor the layout below it (children are placed from
    /// their parent's size, and a rectangle takes over an outside move whenever it is read). A pass is due only when the
    /// pose is one the pass sets or reads: the root of an overlay canvas (placed over the window), a child of a layout
    /// group (put back in its row), and any transform of a canvas with masks (their clip rectangles).
    /// </summary>
    internal void OnTransformMoved(Transform moved)
    {
        _moveCount++;
        if (_dirty) return;
        if (_drawList.Clips.Count > 0 || _builtWith.FollowsCamera) { MarkDirty(); return; }
        if (moved == _transform)
        {
            if (_renderMode == RenderMode.ScreenSpaceOverlay) MarkDirty();
            return;
        }
        var parent = moved.Parent;
        if (parent == null) return;
        var comps = parent.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is VerticalLayoutGroup { Enabled: true }) { MarkDirty(); return; }
    }

    public RectTransform RectTransform => _rect ??= RectTransform.Of(_sceneObject);

    /// <summary>Screen pixels per canvas unit: window height over the reference height (1 for world canvases).</summary>
    public float ScaleFactor
    {
        get
        {
            if (_renderMode != RenderMode.ScreenSpaceOverlay) return 1f;
            float refH = ReferenceResolution.Y > 0f ? ReferenceResolution.Y : 1080f;
            return Screen.Height / refH;
        }
    }

    /// <summary>The canvas rectangle's size in canvas units (the window size over the scale factor).</summary>
    public Vector2 CanvasSize
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = _transform.Parent; t != null; t = t.Parent)
            {
                var comps = t.SceneObject.ComponentList;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas) return false;
            }
            return true;
        }
    }

    /// <summary>The top canvas of this tree (this one when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = _transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) root = c;
            }
            return root;
        }
    }

    /// <summary>Graphics of this canvas in draw order, as of the last <see cref="UISystem.UpdateCanvases"/>.</summary>
    public IReadOnlyList<UIDrawItem> DrawItems => _drawList.Items;

    /// <summary>Clip rectangles referenced by <see cref="UIDrawItem.Clip"/> (screen pixels).</summary>
    public IReadOnlyList<UIRect> ClipRects => _drawList.Clips;

    /// <summary>The current world's enabled, active canvases in the order they were enabled.</summary>
    internal static List<Canvas> EnabledCanvases => EngineWorld.Current.UI.EnabledCanvases;

    protected internal override void Awake() => RectTransform.Sync();

    protected internal override void OnEnable()
    {
        _dirty = true;
        RectTransform.Sync();
        var ui = EngineWorld.Current.UI;
        _enabledIn = ui;
        _enableSerial = ++ui.CanvasSerial;
        if (!ui.EnabledCanvases.Contains(this)) ui.EnabledCanvases.Add(this);
    }

    protected internal override void OnDisable()
    {
        _enabledIn?.EnabledCanvases.Remove(this);
        _enabledIn = null;
        _drawList.Clear();
        _dirty = true;
    }

    /// <summary>Places the root of an overlay canvas over the window (centre, identity rotation, scale factor).</summary>
    internal void ApplyRootTransform()
    {
        var t = _transform;
        float s = ScaleFactor;
        var centre = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        var parent = t.Parent;
        if (parent == null)
        {
            if (t.LocalPosition != centre) t.LocalPosition = centre;
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
            var scale = new Vector3(s, s, s);
            if (t.LocalScale != scale) t.LocalScale = scale;
            return;
        }
        if (Vector3.DistanceSquared(t.Position, centre) > 1e-8f) t.Position = centre;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        var ps = parent.LossyScale;
        var local = new Vector3(ps.X != 0 ? s / ps.X : s, ps.Y != 0 ? s / ps.Y : s, ps.Z != 0 ? s / ps.Z : s);
        if (t.LocalScale != local) t.LocalScale = local;
    }
}

/// <summary>
/// What a canvas pass read from outside the canvas's tree: the window size, the text measures, the transform and the
/// canvas groups above the root. A pass is due again when any of them moved.
/// </summary>
internal struct UIPassInputs
{
    public int ScreenWidth, ScreenHeight;
    public IUIFontMetrics? Metrics;
    public UISpriteAsset? Sprites;
    public int SpriteCount;
    public Transform? Parent;
    public int ParentVersion;
    public float GroupAlpha;
    public bool GroupInteractable, GroupBlocks;
    /// <summary>A world canvas with a mask: its clip rectangles follow the camera, so it is laid out every pass.</summary>
    public bool FollowsCamera;
}

/// <summary>One graphic to draw, with what its canvas groups and masks make of it.</summary>
public readonly struct UIDrawItem
{
    public readonly Graphic Graphic;
    /// <summary>Product of the canvas groups' opacities above the graphic.</summary>
    public readonly float GroupAlpha;
    /// <summary>Index into <see cref="Canvas.ClipRects"/>, or -1 when unclipped.</summary>
    public readonly int Clip;
    /// <summary>The canvas groups above allow interaction.</summary>
    public readonly bool GroupInteractable;
    /// <summary>The canvas groups above let this graphic catch the pointer.</summary>
    public readonly bool GroupBlocksRaycasts;

    public UIDrawItem(Graphic graphic, float groupAlpha, int clip, bool interactable, bool blocksRaycasts)
    {
        Graphic = graphic;
        GroupAlpha = groupAlpha;
        Clip = clip;
        GroupInteractable = interactable;
        GroupBlocksRaycasts = blocksRaycasts;
    }
}

/// <summary>A canvas's per-frame list of graphics, rebuilt in place; copies of a canvas start with an empty one.</summary>
internal sealed class UIDrawList : IInstanceCopy
{
    public readonly List<UIDrawItem> Items = new(64);
    public readonly List<UIRect> Clips = new(4);

    /// <summary>Where <see cref="Put"/> writes over the list (refreshing a stretch of it); -1: it adds at the end.</summary>
    public int Overwrite = -1;
    /// <summary>An overwrite went past the stretch, or met a mask: the stretch no longer matches the tree.</summary>
    public bool OverwriteFailed;

    public void Put(UIDrawItem item)
    {
        if (Overwrite < 0) Items.Add(item);
        else if (Overwrite < Items.Count) Items[Overwrite++] = item;
        else OverwriteFailed = true;
    }

    public void Clear()
    {
        Items.Clear();
        Clips.Clear();
    }

    public object CopyForInstance() => new UIDrawList();
}

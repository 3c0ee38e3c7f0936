using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The per-frame pass over every enabled root canvas: places rectangles (so transforms hold their layout), runs layout
/// groups, and rebuilds each canvas's draw list with the canvas groups and masks folded in. The event system runs it
/// before hit-testing and the renderer before drawing; it allocates nothing once the lists have grown. It works on
/// the current world's canvases.
/// <para>A canvas is walked again only when something that shapes it changed since its last walk: the walk tags every
/// transform it visits with its canvas, and a change to a tagged transform (pose, parent, sibling order, active
/// switch, a component added, removed or switched) or to a UI component's setting marks the canvas. The window size,
/// the text measures, and the transform and canvas groups above the root are compared at each pass. A world canvas
/// with a mask is walked every pass (its clip rectangles follow the camera).</para>
/// </summary>
public static class UISystem
{
    /// <summary>Root canvases drawn this frame, bottom first (as of the last <see cref="UpdateCanvases"/>).</summary>
    public static IReadOnlyList<Canvas> Canvases => EngineWorld.Current.UI.SortedCanvases;

    internal static List<Canvas> SortedCanvases => EngineWorld.Current.UI.SortedCanvases;

    public static void UpdateCanvases()
    {
        var ui = EngineWorld.Current.UI;
        var enabled = ui.EnabledCanvases;
        var sorted = ui.SortedCanvases;
        sorted.Clear();
        for (int i = 0; i < enabled.Count; i++)
        {
            var c = enabled[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (!c.IsRootCanvas) { c._drawList.Clear(); c._dirty = true; continue; }
            // Insertion by sorting order, then by the order canvases were enabled.
            int at = sorted.Count;
            while (at > 0 && Compare(sorted[at - 1], c) > 0) at--;
            sorted.Insert(at, c);
        }
        // What every canvas reads from the world, taken once for the pass.
        var world = WorldInputs();
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            if (c._dirty || InputsMoved(c, in world)) Rebuild(c);
            else if (c._alphaChanged.Count > 0) RefreshGroupAlphas(c);
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder < b.SortingOrder ? -1 : 1;
        return a._enableSerial.CompareTo(b._enableSerial);
    }

    /// <summary>The inputs of a pass that come from the world: the window size and the text measures.</summary>
    private static UIPassInputs WorldInputs()
    {
        var sprites = UISpriteAsset.Default;
        return new UIPassInputs
        {
            ScreenWidth = Screen.Width,
            ScreenHeight = Screen.Height,
            Metrics = UIText.FontMetrics,
            Sprites = sprites,
            SpriteCount = sprites?.Sprites.Count ?? 0,
        };
    }

    /// <summary>What the last pass of <paramref name="canvas"/> read from outside its tree, as it stands now.</summary>
    private static UIPassInputs CurrentInputs(Canvas canvas) => CurrentInputs(canvas, WorldInputs());

    private static UIPassInputs CurrentInputs(Canvas canvas, UIPassInputs inputs)
    {
        var parent = canvas.Transform.Parent;
        inputs.Parent = parent;
        // An overlay root is placed over the window from the pose above it; a world canvas is laid out locally.
        inputs.ParentVersion = parent != null && canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? parent.Version : 0;
        inputs.GroupAlpha = 1f;
        inputs.GroupInteractable = true;
        inputs.GroupBlocks = true;
        inputs.FollowsCamera = canvas._builtWith.FollowsCamera;
        if (parent != null) CanvasGroup.Evaluate(parent.SceneObject, out inputs.GroupAlpha, out inputs.GroupInteractable, out inputs.GroupBlocks);
        return inputs;
    }

    /// <summary>Whether <see cref="CurrentInputs(Canvas)"/> differs from what the last pass read, compared field by field as they are found.</summary>
    private static bool InputsMoved(Canvas canvas, in UIPassInputs world)
    {
        ref readonly var was = ref canvas._builtWith;
        if (was.FollowsCamera) return true;
        if (world.ScreenWidth != was.ScreenWidth || world.ScreenHeight != was.ScreenHeight || world.Metrics != was.Metrics
            || world.Sprites != was.Sprites || world.SpriteCount != was.SpriteCount) return true;
        var parent = canvas.Transform.Parent;
        if (parent != was.Parent) return true;
        if (parent == null) return was.ParentVersion != 0 || was.GroupAlpha != 1f || !was.GroupInteractable || !was.GroupBlocks;
        int parentVersion = canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? parent.Version : 0;
        if (parentVersion != was.ParentVersion) return true;
        CanvasGroup.Evaluate(parent.SceneObject, out var alpha, out var interactable, out var blocks);
        return alpha != was.GroupAlpha || interactable != was.GroupInteractable || blocks != was.GroupBlocks;
    }

    private static void Rebuild(Canvas canvas)
    {
        var list = canvas._drawList;
        list.Clear();
        canvas._alphaChanged.Clear();
        // A copied canvas starts with an empty list: its room is made here, not at its first change in play.
        canvas._alphaChanged.EnsureCapacity(8);
        // Numbered before the walk, so that the groups it meets note the pass that placed them.
        canvas._rebuildCount++;
        var root = canvas.SceneObject;
        var above = root.Transform.Parent;
        // Reading the pose above brings it up to date, so that any later move there shows in its version.
        if (above != null) _ = above.LocalToWorldMatrix;
        var inputs = CurrentInputs(canvas);
        canvas.RectTransform.Sync();
        Walk(canvas, root, inputs.GroupAlpha, inputs.GroupInteractable, inputs.GroupBlocks, -1, true, null);
        inputs.FollowsCamera = canvas.RenderMode == RenderMode.WorldSpace && list.Clips.Count > 0;
        // What the walk itself placed is not a change: the canvas is clean once it is done.
        canvas._builtWith = inputs;
        canvas._dirty = false;
    }

    /// <summary>
    /// Only group opacities changed since the last pass: each such group's stretch of the draw list is walked again
    /// and written over, which gives the items a whole pass would give (nothing else in the tree changed, so the walk
    /// meets the same graphics in the same order). Should a stretch not match, the canvas gets a whole pass.
    /// </summary>
    private static void RefreshGroupAlphas(Canvas canvas)
    {
        var list = canvas._drawList;
        var groups = canvas._alphaChanged;
        bool matched = true;
        for (int i = 0; i < groups.Count && matched; i++)
        {
            var g = groups[i];
            var obj = g.SceneObject;
            if (g.IsDestroyed || obj == null || g._walkCanvas != canvas || g._walkPass != canvas._rebuildCount) { matched = false; break; }
            list.Overwrite = g._itemStart;
            list.OverwriteFailed = false;
            Walk(canvas, obj, g._alphaAbove, g._interactableAbove, g._blocksAbove, -1, g._walkedAsRoot, g._parentRect);
            matched = !list.OverwriteFailed && list.Overwrite == g._itemEnd;
        }
        list.Overwrite = -1;
        list.OverwriteFailed = false;
        groups.Clear();
        if (!matched) Rebuild(canvas);
        // As after a whole pass, what the walk itself placed is not a change.
        else canvas._dirty = false;
    }

    /// <param name="parentRect">The parent's local rectangle as this pass placed it (null: the parent has none); the
    /// walk hands it down so that no rectangle climbs its tree to size itself.</param>
    private static void Walk(Canvas canvas, SceneObject obj, float alpha, bool interactable, bool blocks, int clip, bool isRoot, UIRect? parentRect)
    {
        if (obj.IsDestroyed) return;
        obj.Transform.UICanvas = canvas;
        if (!obj.ActiveSelf) return;
        var comps = obj.ComponentList;
        RectTransform? rect = null;
        VerticalLayoutGroup? layout = null;
        UIRectMask? mask = null;
        bool hasGraphic = false;
        bool hasGroup = false;
        float alphaAbove = alpha;
        bool interactableAbove = interactable, blocksAbove = blocks;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas nested when !isRoot && !nested.Enabled:
                    return;
                case CanvasGroup g:
                    hasGroup = true;
                    if (!g.Enabled) break;
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; interactable = g.Interactable; blocks = g.BlocksRaycasts; }
                    else { alpha *= g.Alpha; interactable &= g.Interactable; blocks &= g.BlocksRaycasts; }
                    break;
                case RectTransform rt:
                    rect ??= rt;
                    break;
                case VerticalLayoutGroup lg when lg.Enabled:
                    layout = lg;
                    break;
                case UIRectMask m when m.Enabled:
                    mask = m;
                    break;
                case Graphic:
                    hasGraphic = true;
                    break;
            }
        }
        // Below the root no rectangle is the top of an overlay canvas, so none is sized by the window.
        if (isRoot) rect?.Sync();
        else rect?.SyncTo(parentRect);
        layout?.Apply();
        var list = canvas._drawList;
        int itemStart = list.Overwrite >= 0 ? list.Overwrite : list.Items.Count;
        if (mask != null)
        {
            if (list.Overwrite >= 0) list.OverwriteFailed = true;
            var r = mask.RectTransform.GetScreenRectNoSync();
            if (clip >= 0) r = UIRect.Intersect(r, list.Clips[clip]);
            list.Clips.Add(r);
            clip = list.Clips.Count - 1;
        }
        if (hasGraphic)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.Enabled)
                    list.Put(new UIDrawItem(g, alpha, clip, interactable, blocks));
        }
        var tr = obj.Transform;
        if (tr.ChildCount > 0)
        {
            UIRect? own = rect == null ? null : isRoot ? rect.Rect : rect.RectUnder(parentRect);
            for (int i = 0; i < tr.ChildCount; i++) Walk(canvas, tr.GetChild(i).SceneObject, alpha, interactable, blocks, clip, false, own);
        }
        if (hasGroup) NoteGroups(canvas, comps, itemStart, list.Overwrite >= 0 ? list.Overwrite : list.Items.Count, alphaAbove, interactableAbove, blocksAbove, isRoot, parentRect);
    }

    private static void NoteGroups(Canvas canvas, List<Component> comps, int start, int end, float alphaAbove, bool interactableAbove, bool blocksAbove, bool isRoot, UIRect? parentRect)
    {
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g) continue;
            g._walkCanvas = canvas;
            g._walkPass = canvas._rebuildCount;
            g._itemStart = start;
            g._itemEnd = end;
            g._alphaAbove = alphaAbove;
            g._interactableAbove = interactableAbove;
            g._blocksAbove = blocksAbove;
            g._walkedAsRoot = isRoot;
            g._parentRect = parentRect;
        }
    }

    /// <summary>How many passes laid <paramref name="canvas"/> out and rebuilt its draw list since it was made.</summary>
    internal static int RebuildCount(Canvas canvas) => canvas._rebuildCount;

    /// <summary>
    /// The top graphic under a screen point that catches the pointer: canvases from the top, and within a canvas the
    /// last drawn first. Graphics under a group that does not block raycasts, or outside their mask, are passed over.
    /// </summary>
    public static Graphic? Raycast(Vector2 screenPoint) => Raycast(screenPoint, out _);

    public static Graphic? Raycast(Vector2 screenPoint, out UIDrawItem item)
    {
        var sorted = EngineWorld.Current.UI.SortedCanvases;
        for (int c = sorted.Count - 1; c >= 0; c--)
        {
            var canvas = sorted[c];
            if (canvas.RenderMode != RenderMode.ScreenSpaceOverlay || canvas.IsDestroyed || !canvas.IsActiveAndEnabled) continue;
            var list = canvas._drawList;
            for (int i = list.Items.Count - 1; i >= 0; i--)
            {
                var it = list.Items[i];
                var g = it.Graphic;
                if (!g.RaycastTarget || !it.GroupBlocksRaycasts || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (it.Clip >= 0 && !list.Clips[it.Clip].Contains(screenPoint)) continue;
                if (!g.Raycast(screenPoint)) continue;
                item = it;
                return g;
            }
        }
        item = default;
        return null;
    }
}

/// <summary>UI settings mark the canvas they are on (and a canvas itself) for a new pass when their value changes.</summary>
internal static class UIChange
{
    public static void Set<T>(Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        owner.Transform?.NotifyUI();
        if (owner is Canvas canvas) canvas.MarkDirty();
    }
}

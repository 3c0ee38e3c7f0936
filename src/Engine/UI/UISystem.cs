using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The per-frame pass over every enabled root canvas: places rectangles (so transforms hold their layout), runs layout
/// groups, and rebuilds each canvas's draw list with the canvas groups and masks folded in. The event system runs it
/// before hit-testing and the renderer before drawing; it allocates nothing once the lists have grown. It works on
/// the current world's canvases.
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
            if (!c.IsRootCanvas) { c._drawList.Clear(); continue; }
            // Insertion by sorting order, then by the order canvases were enabled.
            int at = sorted.Count;
            while (at > 0 && Compare(sorted[at - 1], c) > 0) at--;
            sorted.Insert(at, c);
        }
        for (int i = 0; i < sorted.Count; i++) Rebuild(sorted[i]);
    }

    private static int Compare(Canvas a, Canvas b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder < b.SortingOrder ? -1 : 1;
        return a._enableSerial.CompareTo(b._enableSerial);
    }

    private static void Rebuild(Canvas canvas)
    {
        var list = canvas._drawList;
        list.Clear();
        var root = canvas.SceneObject;
        float alpha = 1f;
        bool interactable = true, blocks = true;
        var above = root.Transform.Parent;
        if (above != null) CanvasGroup.Evaluate(above.SceneObject, out alpha, out interactable, out blocks);
        canvas.RectTransform.Sync();
        Walk(canvas, root, alpha, interactable, blocks, -1, true, null);
    }

    /// <param name="parentRect">The parent's local rectangle as this pass placed it (null: the parent has none); the
    /// walk hands it down so that no rectangle climbs its tree to size itself.</param>
    private static void Walk(Canvas canvas, SceneObject obj, float alpha, bool interactable, bool blocks, int clip, bool isRoot, UIRect? parentRect)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        RectTransform? rect = null;
        VerticalLayoutGroup? layout = null;
        UIRectMask? mask = null;
        bool hasGraphic = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas nested when !isRoot && !nested.Enabled:
                    return;
                case CanvasGroup g when g.Enabled:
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
        if (mask != null)
        {
            var r = mask.RectTransform.GetScreenRectNoSync();
            if (clip >= 0) r = UIRect.Intersect(r, list.Clips[clip]);
            list.Clips.Add(r);
            clip = list.Clips.Count - 1;
        }
        if (hasGraphic)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.Enabled)
                    list.Items.Add(new UIDrawItem(g, alpha, clip, interactable, blocks));
        }
        var tr = obj.Transform;
        if (tr.ChildCount == 0) return;
        UIRect? own = rect == null ? null : isRoot ? rect.Rect : rect.RectUnder(parentRect);
        for (int i = 0; i < tr.ChildCount; i++) Walk(canvas, tr.GetChild(i).SceneObject, alpha, interactable, blocks, clip, false, own);
    }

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

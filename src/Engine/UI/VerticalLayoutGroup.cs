using System.Numerics;

namespace Engine.UI;

/// <summary>Sizes a child in a layout group: preferred sizes (negative: not set), flexible share, or left out.</summary>
public sealed class UILayoutElement : Component
{
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;
    private float _flexibleHeight;
    private bool _ignoreLayout;

    public float PreferredWidth { get => _preferredWidth; set => UIChange.Set(this, ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => UIChange.Set(this, ref _preferredHeight, value); }
    /// <summary>Share of the space left over in the group (0: none).</summary>
    public float FlexibleHeight { get => _flexibleHeight; set => UIChange.Set(this, ref _flexibleHeight, value); }
    /// <summary>Leave this child where it is.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => UIChange.Set(this, ref _ignoreLayout, value); }
}

/// <summary>
/// Stacks the active children from the top, in sibling order, inside the padding, <see cref="Spacing"/> apart.
/// Each laid-out child is anchored to the top-left corner of this rectangle. With <see cref="ChildControlHeight"/> a
/// child's height is its preferred height (a <see cref="UILayoutElement"/>, a text's preferred height, else its
/// current height), and <see cref="ChildForceExpandHeight"/> shares the space left over among all children; without it
/// children keep their heights. <see cref="ChildControlWidth"/> with <see cref="ChildForceExpandWidth"/> gives every
/// child the inner width. <see cref="ChildAlignment"/> places the stack (and narrower children) when space is left.
/// Layout runs every frame in the canvas pass; <see cref="Apply"/> runs it at once.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    private readonly List<RectTransform> _children = new();
    private readonly List<Vector2> _sizes = new();

    private UIPadding _padding;
    private float _spacing;
    private TextAlignment _childAlignment = TextAlignment.TopLeft;
    private bool _childControlWidth = true;
    private bool _childControlHeight;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight;

    public UIPadding Padding { get => _padding; set => UIChange.Set(this, ref _padding, value); }
    public float Spacing { get => _spacing; set => UIChange.Set(this, ref _spacing, value); }
    public TextAlignment ChildAlignment { get => _childAlignment; set => UIChange.Set(this, ref _childAlignment, value); }
    public bool ChildControlWidth { get => _childControlWidth; set => UIChange.Set(this, ref _childControlWidth, value); }
    public bool ChildControlHeight { get => _childControlHeight; set => UIChange.Set(this, ref _childControlHeight, value); }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => UIChange.Set(this, ref _childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => UIChange.Set(this, ref _childForceExpandHeight, value); }

    /// <summary>Height the stack needs (padding included), as of the last layout.</summary>
    public float ContentHeight { get; private set; }

    public RectTransform RectTransform => RectTransform.Of(_sceneObject);

    public void Apply()
    {
        var rt = RectTransform;
        var r = rt.Rect;
        var pad = Padding;
        float innerW = r.Width - pad.Horizontal;
        float innerH = r.Height - pad.Vertical;

        _children.Clear();
        _sizes.Clear();
        var tr = _transform;
        float total = 0f, flexibleTotal = 0f;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var obj = tr.GetChild(i).SceneObject;
            if (!obj.ActiveSelf) continue;
            var child = obj.GetComponent<RectTransform>();
            if (child == null) continue;
            var le = obj.GetComponent<UILayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            var current = child.Size;
            float w = current.X, h = current.Y;
            if (ChildControlWidth) w = ChildForceExpandWidth ? innerW : PreferredWidth(obj, le, current.X, innerW);
            if (ChildControlHeight) h = PreferredHeight(obj, le, current.Y);
            _children.Add(child);
            _sizes.Add(new Vector2(w, h));
            total += h;
            if (ChildControlHeight) flexibleTotal += ChildForceExpandHeight ? 1f : (le != null && le.Enabled ? le.FlexibleHeight : 0f);
        }
        int n = _children.Count;
        if (n > 1) total += Spacing * (n - 1);

        float spare = innerH - total;
        if (spare > 0f && flexibleTotal > 0f)
        {
            for (int i = 0; i < n; i++)
            {
                var le = _children[i].SceneObject.GetComponent<UILayoutElement>();
                float share = ChildForceExpandHeight ? 1f : (le != null && le.Enabled ? le.FlexibleHeight : 0f);
                if (share <= 0f) continue;
                var s = _sizes[i];
                _sizes[i] = new Vector2(s.X, s.Y + spare * share / flexibleTotal);
            }
            total = innerH;
            spare = 0f;
        }
        ContentHeight = total + pad.Vertical;

        int row = (int)ChildAlignment / 3, col = (int)ChildAlignment % 3;
        float y = pad.Top + (spare > 0f ? (row == 1 ? spare * 0.5f : row == 2 ? spare : 0f) : 0f);
        var topLeft = new Vector2(0f, 1f);
        for (int i = 0; i < n; i++)
        {
            var child = _children[i];
            var size = _sizes[i];
            float freeW = innerW - size.X;
            float x = pad.Left + (freeW > 0f ? (col == 1 ? freeW * 0.5f : col == 2 ? freeW : 0f) : 0f);
            child.AnchorMin = topLeft;
            child.AnchorMax = topLeft;
            child.SizeDelta = size;
            var pivot = child.Pivot;
            child.AnchoredPosition = new Vector2(x + size.X * pivot.X, -(y + size.Y * (1f - pivot.Y)));
            y += size.Y + Spacing;
        }
    }

    private static float PreferredWidth(SceneObject obj, UILayoutElement? le, float current, float max)
    {
        if (le != null && le.Enabled && le.PreferredWidth >= 0f) return le.PreferredWidth;
        var text = obj.GetComponent<UIText>();
        if (text != null) return MathF.Min(text.PreferredSize.X, max);
        return current;
    }

    private static float PreferredHeight(SceneObject obj, UILayoutElement? le, float current)
    {
        if (le != null && le.Enabled && le.PreferredHeight >= 0f) return le.PreferredHeight;
        var text = obj.GetComponent<UIText>();
        if (text != null) return text.TextSize.Y;
        return current;
    }
}

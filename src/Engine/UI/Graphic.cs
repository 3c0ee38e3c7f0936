using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something drawn on a canvas: a colour, a rectangle, and whether it catches the pointer.
/// The colour drawn is <see cref="Color"/> times the control tint (<see cref="Tint"/>, set by buttons and other
/// controls for their states) with the alpha of the canvas groups above multiplied in.
/// </summary>
public abstract class Graphic : Component, ITweenColorTarget, ITweenAlphaTarget
{
    private RectTransform? _rect;
    private Color _color = Color.White;
    internal Color _tint = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            // Drawn from the graphic as it stands: no canvas pass reads the colour.
            _color = value;
            OnColorChanged();
        }
    }

    /// <summary>Catches the pointer (blocks what lies under it, and lets the controls it belongs to react).</summary>
    public bool RaycastTarget { get => _raycastTarget; set => Set(ref _raycastTarget, value); }

    private bool _raycastTarget = true;

    /// <summary>The colour multiplier of the control state (white when no control drives this graphic).</summary>
    public Color Tint => _tint;

    /// <summary>Sets the control tint (a control's state colour).</summary>
    internal void SetTint(Color tint) => _tint = tint;

    /// <summary>Marks the canvas this graphic is on for a new pass; for settings of subclasses.</summary>
    protected void SetChanged() => _transform?.NotifyUI();

    /// <summary>Assigns <paramref name="value"/> and marks the canvas when it differs.</summary>
    protected void Set<T>(ref T field, T value) => UIChange.Set(this, ref field, value);

    public RectTransform RectTransform => _rect ??= RectTransform.Of(_sceneObject);

    public Color TweenColor
    {
        get => Color;
        set => Color = value;
    }

    public float TweenAlpha
    {
        get => _color.a;
        set => Color = new Color(_color.r, _color.g, _color.b, value);
    }

    /// <summary>Alpha only, keeping the colour.</summary>
    public void SetAlpha(float alpha) => TweenAlpha = alpha;

    /// <summary>The colour as it will be drawn: colour × tint × the opacity of the canvas groups above.</summary>
    public Color EffectiveColor
    {
        get
        {
            CanvasGroup.Evaluate(_sceneObject, out float alpha, out _, out _);
            return DrawColor(alpha);
        }
    }

    /// <summary>Colour × tint, with <paramref name="groupAlpha"/> multiplied into the alpha.</summary>
    public Color DrawColor(float groupAlpha)
    {
        var c = _color * _tint;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>The canvas this graphic is drawn by (the top canvas above it), or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = _transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>Hit test against the screen point (pixels, origin bottom-left).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.Contains(screenPoint);

    protected virtual void OnColorChanged() { }
}

/// <summary>A drop shadow drawn under the graphic on the same object: a copy offset by <see cref="EffectDistance"/>.</summary>
public sealed class UIShadow : Component
{
    private Color _effectColor = new(0f, 0f, 0f, 0.35f);
    private Vector2 _effectDistance = new(0f, -6f);

    public Color EffectColor { get => _effectColor; set => UIChange.Set(this, ref _effectColor, value); }

    /// <summary>Offset in canvas units (x right, y up).</summary>
    public Vector2 EffectDistance { get => _effectDistance; set => UIChange.Set(this, ref _effectDistance, value); }
}

/// <summary>Clips every graphic below this object to this object's rectangle (screen aligned).</summary>
public sealed class UIRectMask : Component
{
    private RectTransform? _rect;
    public RectTransform RectTransform => _rect ??= RectTransform.Of(_sceneObject);
}

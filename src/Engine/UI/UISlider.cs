using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown left to right: the fill rectangle's
/// right anchor (<see cref="RectTransform.AnchorMax"/>.x) and the handle's anchors follow
/// <see cref="NormalizedValue"/>. Pressing and dragging sets the value from the pointer's position across the fill's
/// parent rectangle (or the slider's own). Without <see cref="Interactable"/> it is a progress bar.
/// </summary>
public sealed class UISlider : UISelectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    public UISlider() => PressedScale = 1f;

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    /// <summary>Round values to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : MathEx.Clamp01((_value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * MathEx.Clamp01(value);
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(float.IsFinite(value) ? value : lo, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (_fillRect != null && !_fillRect.IsDestroyed)
        {
            _fillRect.AnchorMin = new Vector2(0f, _fillRect.AnchorMin.Y);
            _fillRect.AnchorMax = new Vector2(t, _fillRect.AnchorMax.Y);
        }
        if (_handleRect != null && !_handleRect.IsDestroyed)
        {
            _handleRect.AnchorMin = new Vector2(t, _handleRect.AnchorMin.Y);
            _handleRect.AnchorMax = new Vector2(t, _handleRect.AnchorMax.Y);
        }
    }

    private RectTransform DragArea => _fillRect?.ParentRect ?? _handleRect?.ParentRect ?? RectTransform;

    protected internal override void HandlePointerDown(Vector2 screenPoint) => DragTo(screenPoint);

    protected internal override void HandleDrag(Vector2 screenPoint) => DragTo(screenPoint);

    private void DragTo(Vector2 screenPoint)
    {
        if (!IsInteractable()) return;
        var area = DragArea;
        var local = area.ScreenToLocal(screenPoint);
        var r = area.Rect;
        if (r.Width <= 0f) return;
        NormalizedValue = (local.X - r.X) / r.Width;
    }
}

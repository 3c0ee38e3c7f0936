using System.Numerics;

namespace Engine.UI;

/// <summary>Visual state of a control.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Colour multipliers of a control's target graphic per state, and the time to fade between them.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;
    /// <summary>Seconds (unscaled) to fade from one state's colour to the next.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f, 1f),
        Pressed = new Color(0.82f, 0.82f, 0.82f, 1f),
        Disabled = new Color(0.72f, 0.72f, 0.72f, 0.6f),
        FadeDuration = 0.08f,
    };

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the controls the pointer drives (buttons, toggles, sliders, drop-downs, input fields). The event system
/// (<see cref="UIEventSystem"/>) finds a control by walking up from the graphic under the pointer, and tells it of
/// hover, press, drag, release and click. A control is interactable when <see cref="Interactable"/> is set and no
/// canvas group above it says otherwise. Its state tints <see cref="TargetGraphic"/> (the graphic on the same object
/// unless set) by <see cref="Colors"/>, and while pressed its object shrinks to <see cref="PressedScale"/>.
/// </summary>
public abstract class UISelectable : Component
{
    /// <summary>The UI of the world the control was enabled in (it leaves that list when disabled).</summary>
    private UIState? _enabledIn;

    private Graphic? _targetGraphic;
    private bool _targetSearched;
    private bool _interactable = true;

    internal bool _hovered;
    internal bool _pressed;

    private SelectionState _shownState = SelectionState.Normal;
    private Color _fadeFrom = Color.White, _fadeTo = Color.White;
    private float _fadeT = 1f;
    private bool _visualInitialised;

    private float _appliedScale = 1f;
    private Vector3 _writtenScale;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public Graphic? TargetGraphic
    {
        get
        {
            // Until one is set, the graphic on the same object (it may be added after the control).
            if (_targetGraphic == null && !_targetSearched) _targetGraphic = _sceneObject.GetComponent<Graphic>();
            return _targetGraphic;
        }
        set
        {
            if (_targetGraphic != null && _targetGraphic != value) _targetGraphic.SetTint(Color.White);
            _targetGraphic = value;
            _targetSearched = true;
            _visualInitialised = false;
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Scale of the control's object while pressed (1: no change).</summary>
    public float PressedScale { get; set; } = 0.95f;

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    /// <summary>The state the control shows now.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pressed && _hovered) return SelectionState.Pressed;
            if (_hovered && !_pressed) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public RectTransform RectTransform => RectTransform.Of(_sceneObject);

    /// <summary><see cref="Interactable"/>, and every enabled canvas group above allows interaction.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || IsDestroyed) return false;
        CanvasGroup.Evaluate(_sceneObject, out _, out bool groups, out _);
        return groups;
    }

    /// <summary>The current world's enabled controls.</summary>
    internal static List<UISelectable> Active => EngineWorld.Current.UI.ActiveSelectables;

    protected internal override void OnEnable()
    {
        var ui = EngineWorld.Current.UI;
        _enabledIn = ui;
        if (!ui.ActiveSelectables.Contains(this)) ui.ActiveSelectables.Add(this);
        _visualInitialised = false;
        UpdateVisual(0f);
    }

    protected internal override void OnDisable()
    {
        var ui = _enabledIn;
        _enabledIn = null;
        ui?.ActiveSelectables.Remove(this);
        _hovered = false;
        _pressed = false;
        ui?.EventSystem?.Forget(this);
        ApplyPressScale(1f, true);
        UpdateVisual(0f);
    }

    /// <summary>The pointer went down on this control.</summary>
    protected internal virtual void HandlePointerDown(Vector2 screenPoint) { }

    /// <summary>The pointer moved while held after going down on this control.</summary>
    protected internal virtual void HandleDrag(Vector2 screenPoint) { }

    /// <summary>The pointer went up after going down on this control (over it or not).</summary>
    protected internal virtual void HandlePointerUp(Vector2 screenPoint) { }

    /// <summary>Down and up on this control, while interactable.</summary>
    protected internal virtual void HandleClick() { }

    /// <summary>True for controls that take the keyboard focus when pressed (input fields).</summary>
    protected internal virtual bool TakesFocus => false;

    /// <summary>Lost the focus (the pointer went down elsewhere).</summary>
    protected internal virtual void HandleDeselect() { }

    /// <summary>Once per frame while focused.</summary>
    protected internal virtual void HandleFocusedUpdate() { }

    /// <summary>Moves the tint toward the state's colour and the press scale toward its target.</summary>
    internal void UpdateVisual(float unscaledDt)
    {
        var state = CurrentState;
        var target = Colors.For(state);
        var graphic = TargetGraphic;
        if (!_visualInitialised || Colors.FadeDuration <= 0f)
        {
            _visualInitialised = true;
            _shownState = state;
            _fadeFrom = _fadeTo = target;
            _fadeT = 1f;
        }
        else if (state != _shownState || target != _fadeTo)
        {
            _shownState = state;
            _fadeFrom = graphic?._tint ?? _fadeTo;
            _fadeTo = target;
            _fadeT = 0f;
        }
        if (_fadeT < 1f) _fadeT = MathF.Min(1f, _fadeT + unscaledDt / MathF.Max(1e-4f, Colors.FadeDuration));
        if (graphic != null && !graphic.IsDestroyed) graphic.SetTint(Color.LerpUnclamped(_fadeFrom, _fadeTo, _fadeT));

        float scaleTarget = state == SelectionState.Pressed ? PressedScale : 1f;
        float next = unscaledDt <= 0f ? scaleTarget : MathEx.MoveTowards(_appliedScale, scaleTarget, unscaledDt * 2.5f);
        ApplyPressScale(next, false);
    }

    private void ApplyPressScale(float factor, bool force)
    {
        if (_appliedScale == factor && !force) return;
        if (_appliedScale == 1f && factor == 1f) return;
        var t = _transform;
        var current = t.LocalScale;
        // A scale written from outside since the last press write (a tween) becomes the new base.
        var baseScale = current == _writtenScale ? current / _appliedScale : current;
        _appliedScale = factor;
        var next = baseScale * factor;
        t.LocalScale = next;
        _writtenScale = next;
    }
}

/// <summary>A push button: <see cref="OnClick"/> is raised when the pointer goes down and back up over it.</summary>
public sealed class UIButton : UISelectable
{
    public UIEvent OnClick { get; } = new();

    protected internal override void HandleClick() => OnClick.Invoke();
}

/// <summary>An on/off switch; a click flips it. The checkmark graphic is shown only while on.</summary>
public sealed class UIToggle : UISelectable
{
    private bool _isOn;
    private Graphic? _checkmark;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public Graphic? Checkmark
    {
        get => _checkmark;
        set { _checkmark = value; RefreshCheckmark(); }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        RefreshCheckmark();
    }

    private void RefreshCheckmark()
    {
        if (_checkmark != null && !_checkmark.IsDestroyed) _checkmark.Enabled = _isOn;
    }

    protected internal override void HandleClick() => IsOn = !_isOn;
}

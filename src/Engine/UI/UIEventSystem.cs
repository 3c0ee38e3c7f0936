using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the pointer into UI events, once per frame before the frame phase (a pre-frame system of the game loop).
/// <list type="number">
/// <item>Runs the canvas pass (<see cref="UISystem.UpdateCanvases"/>).</item>
/// <item>Hit-tests the pointer: top canvas first, and within a canvas the last drawn graphic first; only graphics with
/// <see cref="Graphic.RaycastTarget"/> under groups that block raycasts count. The control is the first
/// <see cref="UISelectable"/> found from the hit graphic upward.</item>
/// <item>Hover follows the control under the pointer. A press on an interactable control makes it the pressed control
/// (and the focused one if it takes focus; a press anywhere else ends the focus). While held the pressed control gets
/// drags; on release it gets the pointer-up, and a click when the pointer is still over it.</item>
/// </list>
/// <see cref="PointerCapturedByUI"/> is true from a press that landed on a raycast-target graphic through the frame
/// in which the pointer goes up, so gameplay can ignore touches that began on the UI. A press and release within one
/// frame count as a click.
/// </summary>
public sealed class UIEventSystem : IPreFrameSystem
{
    private UISelectable? _hovered;
    private UISelectable? _pressed;
    private UISelectable? _focused;
    private bool _releaseCaptureNextFrame;

    // What the last hit test under the pointer saw: the point and, per canvas drawn, its passes and moves. While none
    // of that changed, the same graphic is under the pointer and it is not searched for again.
    private bool _hitKnown;
    private Vector2 _hitAt;
    private Graphic? _hit;
    // Room for every canvas the game shows at once, so that they are noted without allocating.
    private readonly List<Canvas> _hitCanvases = new(32);
    private readonly List<long> _hitStamps = new(32);

    /// <summary>The current world's event system, or null before <see cref="EnsureCreated"/>.</summary>
    public static UIEventSystem? Current => EngineWorld.Current.UI.EventSystem;

    /// <summary>The current world's event system, created and registered with the game loop on first call.</summary>
    public static UIEventSystem EnsureCreated()
    {
        var ui = EngineWorld.Current.UI;
        var events = ui.EventSystem ??= new UIEventSystem(ui);
        GameLoop.AddPreFrameSystem(events);
        return events;
    }

    private readonly UIState _ui;

    private UIEventSystem(UIState ui) => _ui = ui;

    /// <summary>The pointer is over a graphic that catches it.</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>The current (or just released) press began on a graphic that catches the pointer.</summary>
    public bool PointerCapturedByUI { get; private set; }

    /// <summary>The graphic under the pointer this frame, or null.</summary>
    public Graphic? HoveredGraphic { get; private set; }

    public UISelectable? Hovered => _hovered;
    public UISelectable? Pressed => _pressed;
    /// <summary>The control with the keyboard focus (an input field being edited), or null.</summary>
    public UISelectable? Focused => _focused;

    public void PreFrame()
    {
        UISystem.UpdateCanvases();
        if (_releaseCaptureNextFrame)
        {
            PointerCapturedByUI = false;
            _releaseCaptureNextFrame = false;
        }
        DropDead();

        var pos = Input.PointerPosition;
        var hit = HitUnderPointer(pos);
        HoveredGraphic = hit;
        PointerOverUI = hit != null;
        var control = hit != null ? FindControl(hit) : null;

        SetHovered(control);

        // A held press let go and pressed again between two frames ends before the new one begins.
        bool releaseFirst = Input.PointerReleasedBeforePress;
        if (releaseFirst) Release(control, pos);
        if (Input.PointerPressed)
        {
            // The press lands where it was made, even when the pointer moved on before this frame.
            var at = Input.PointerPressPosition;
            var pressHit = at == pos ? hit : UISystem.Raycast(at);
            Press(pressHit == hit ? control : pressHit != null ? FindControl(pressHit) : null, pressHit != null, at);
        }
        if (_pressed != null && Input.PointerHeld) _pressed.HandleDrag(pos);
        if (Input.PointerReleased && !releaseFirst) Release(control, pos);
        else if (!Input.PointerHeld && _pressed != null) CancelPress(pos);

        if (_focused != null) _focused.HandleFocusedUpdate();

        float dt = Time.UnscaledDeltaTime;
        var active = _ui.ActiveSelectables;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (i >= active.Count) continue;
            active[i].UpdateVisual(dt);
        }
    }

    private Graphic? HitUnderPointer(Vector2 pos)
    {
        var canvases = _ui.SortedCanvases;
        if (_hitKnown && pos == _hitAt && canvases.Count == _hitCanvases.Count)
        {
            bool same = true;
            for (int i = 0; i < canvases.Count && same; i++)
                same = canvases[i] == _hitCanvases[i] && Stamp(canvases[i]) == _hitStamps[i];
            if (same) return _hit;
        }
        _hit = UISystem.Raycast(pos);
        // Taken after the test: bringing rectangles up to date while testing may move their transforms.
        _hitAt = pos;
        _hitCanvases.Clear();
        _hitStamps.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            _hitCanvases.Add(canvases[i]);
            _hitStamps.Add(Stamp(canvases[i]));
        }
        _hitKnown = true;
        return _hit;
    }

    private static long Stamp(Canvas c) => ((long)c._rebuildCount << 33) | ((long)c.RenderMode << 32) | (uint)c._moveCount;

    /// <summary>Hands the focus to a control (or takes it away with null), ending the previous one's editing.</summary>
    public void SetFocus(UISelectable? control)
    {
        if (_focused == control) return;
        var old = _focused;
        _focused = control;
        old?.HandleDeselect();
    }

    private void Press(UISelectable? control, bool onGraphic, Vector2 pos)
    {
        if (_pressed != null) CancelPress(pos);
        PointerCapturedByUI = onGraphic;
        _releaseCaptureNextFrame = false;
        bool interactable = control != null && control.IsInteractable();
        if (_focused != null && (!interactable || control != _focused)) SetFocus(null);
        if (!interactable) return;
        _pressed = control!;
        _pressed._pressed = true;
        if (_pressed.TakesFocus) SetFocus(_pressed);
        _pressed.HandlePointerDown(pos);
    }

    private void Release(UISelectable? control, Vector2 pos)
    {
        if (PointerCapturedByUI) _releaseCaptureNextFrame = true;
        var p = _pressed;
        if (p == null) return;
        _pressed = null;
        p._pressed = false;
        p.HandlePointerUp(pos);
        if (control == p && p.IsActiveAndEnabled && p.IsInteractable()) p.HandleClick();
    }

    private void CancelPress(Vector2 pos)
    {
        var p = _pressed;
        _pressed = null;
        if (p == null) return;
        p._pressed = false;
        p.HandlePointerUp(pos);
    }

    private void SetHovered(UISelectable? control)
    {
        if (_hovered == control) return;
        if (_hovered != null) _hovered._hovered = false;
        _hovered = control;
        if (control != null) control._hovered = true;
    }

    private static UISelectable? FindControl(Graphic hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UISelectable s && s.IsActiveAndEnabled) return s;
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas) break;
        }
        return null;
    }

    private void DropDead()
    {
        if (_hovered != null && !_hovered.IsActiveAndEnabled) SetHovered(null);
        if (_pressed != null && !_pressed.IsActiveAndEnabled) { _pressed._pressed = false; _pressed = null; }
        if (_focused != null && !_focused.IsActiveAndEnabled) SetFocus(null);
    }

    /// <summary>A control that was disabled or destroyed stops being hovered, pressed or focused.</summary>
    internal void Forget(UISelectable control)
    {
        if (_hovered == control) _hovered = null;
        if (_pressed == control) _pressed = null;
        if (_focused == control) { _focused = null; control.HandleDeselect(); }
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A floating on-screen joystick. A touch that starts anywhere on the screen (and not on another UI element) places
/// the joystick's base under the finger; the handle follows the finger within <see cref="HandleRange"/> canvas units,
/// and the base is dragged along when the finger goes further. <see cref="Direction"/> points from the base towards
/// the touch, with a length of 0 to 1, and is zero while released.
/// <para>On the desktop the touch is the held left mouse button; holding W/A/S/D or the arrow keys is a touch too, with
/// the keys' direction (x right, y up, length 1), and so is the first gamepad's left stick. Releasing the last key (or
/// centring the stick) is the release. The pointer wins while it is held. A press and release that fall between two
/// frames (a quick tap) are one whole touch: the point-down and point-up lists both run in that frame.</para>
/// <para>The point-down list runs when a touch starts, before the direction is computed; the point-up list runs when it
/// ends, before the direction is set to zero. Lists run in the order entries were added; an entry may remove itself
/// while its list runs. Runs as a pre-frame system after the UI event system, so a touch that starts on a button is
/// left to the button.</para>
/// </summary>
public sealed class Joystick : Component, IPreFrameSystem
{
    private enum Source { None, Pointer, Keys, Stick }

    private readonly List<Action> _pointDown = new();
    private readonly List<Action> _pointUp = new();
    private Action[] _runBuffer = new Action[8];
    private Source _source;
    private bool _waitForRelease;
    private Vector2 _baseScreen;
    private Vector2 _direction;

    /// <summary>How far the handle travels from the base, in canvas units (scaled with the canvas).</summary>
    public float HandleRange { get; set; } = 110f;

    /// <summary>Stick deflection below which the gamepad counts as released.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>The base graphic, shown while a pointer touch is held.</summary>
    public RectTransform? Base { get; set; }
    public RectTransform? Handle { get; set; }

    /// <summary>Keyboard and gamepad count as touches (on by default).</summary>
    public bool AcceptKeys { get; set; } = true;

    public Vector2 Direction => _direction;
    public bool IsTouching => _source != Source.None;

    public void AddActionOnPointDown(Action action) => _pointDown.Add(action);
    public void RemoveActionOnPointDown(Action action) => RemoveAction(_pointDown, action);
    public void AddActionOnPointUp(Action action) => _pointUp.Add(action);
    public void RemoveActionOnPointUp(Action action) => RemoveAction(_pointUp, action);

    // The first equal action, as List.Remove finds it, without the list's first use of the default comparer for delegates.
    private static void RemoveAction(List<Action> list, Action action)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != action) continue;
            list.RemoveAt(i);
            return;
        }
    }
    public int PointDownCount => _pointDown.Count;
    public int PointUpCount => _pointUp.Count;

    public void ResetActions()
    {
        _pointDown.Clear();
        _pointUp.Clear();
    }

    /// <summary>
    /// Behaves as a release: hides the base, runs the point-up list, zeroes the input and centres the handle. A touch
    /// still held afterwards is ignored until it is lifted.
    /// </summary>
    public void ResetJoystick()
    {
        bool wasTouching = _source != Source.None;
        EndTouch(runList: true);
        if (wasTouching) _waitForRelease = true;
    }

    protected internal override void OnEnable()
    {
        GameLoop.AddPreFrameSystem(this);
        ShowBase(false);
    }

    protected internal override void OnDisable()
    {
        GameLoop.RemovePreFrameSystem(this);
        if (_source != Source.None) EndTouch(runList: true);
        _waitForRelease = false;
    }

    public void PreFrame()
    {
        bool pointerHeld = Input.PointerHeld;
        Vector2 keys = AcceptKeys ? KeyDirection() : Vector2.Zero;
        Vector2 stick = AcceptKeys ? Input.GamepadStick : Vector2.Zero;
        bool stickHeld = stick.Length() > StickDeadZone;
        bool anyHeld = pointerHeld || keys != Vector2.Zero || stickHeld;

        // A pointer let go and pressed again between two frames counts as a release followed by a new press.
        bool repressed = Input.PointerReleasedBeforePress && pointerHeld;
        if (_waitForRelease)
        {
            if (anyHeld && !repressed) return;
            _waitForRelease = false;
        }

        switch (_source)
        {
            case Source.None:
                if (Input.PointerPressed && !PointerOnOtherUI())
                {
                    BeginTouch(Source.Pointer);
                    if (!pointerHeld)
                    {
                        // Pressed and released between two frames: a whole touch, once.
                        UpdateDirection(keys, stick);
                        EndTouch(runList: true);
                        return;
                    }
                }
                else if (!pointerHeld && keys != Vector2.Zero) BeginTouch(Source.Keys);
                else if (!pointerHeld && stickHeld) BeginTouch(Source.Stick);
                break;
            case Source.Pointer:
                if (!pointerHeld || repressed) EndTouch(runList: true);
                if (repressed && !PointerOnOtherUI()) BeginTouch(Source.Pointer);
                break;
            case Source.Keys:
                if (keys == Vector2.Zero) EndTouch(runList: true);
                break;
            case Source.Stick:
                if (!stickHeld) EndTouch(runList: true);
                break;
        }
        if (_source != Source.None) UpdateDirection(keys, stick);
    }

    private static bool PointerOnOtherUI()
    {
        var es = UIEventSystem.Current;
        return es != null && es.PointerCapturedByUI;
    }

    private static Vector2 KeyDirection()
    {
        float x = 0f, y = 0f;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) x += 1f;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) x -= 1f;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) y += 1f;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) y -= 1f;
        var v = new Vector2(x, y);
        float l = v.Length();
        return l > 0f ? v / l : Vector2.Zero;
    }

    private void BeginTouch(Source source)
    {
        _source = source;
        // The base goes where the press was made, even when the pointer moved on before this frame.
        _baseScreen = source == Source.Pointer ? Input.PointerPressPosition : Input.PointerPosition;
        RunList(_pointDown);
        if (source == Source.Pointer) ShowBase(true);
    }

    private void EndTouch(bool runList)
    {
        ShowBase(false);
        var was = _source;
        _source = Source.None;
        if (runList && was != Source.None) RunList(_pointUp);
        _direction = Vector2.Zero;
        if (Handle != null) Handle.AnchoredPosition = Vector2.Zero;
    }

    private float ScreenRange
    {
        get
        {
            var canvas = _sceneObject.GetComponentInParent<Canvas>();
            float scale = canvas != null ? canvas.ScaleFactor : 1f;
            return MathF.Max(1f, HandleRange * scale);
        }
    }

    private void UpdateDirection(Vector2 keys, Vector2 stick)
    {
        switch (_source)
        {
            case Source.Keys:
                _direction = keys;
                return;
            case Source.Stick:
                _direction = MathEx.ClampMagnitude(stick, 1f);
                return;
        }
        float range = ScreenRange;
        var offset = Input.PointerPosition - _baseScreen;
        float len = offset.Length();
        if (len > range * 1.5f)
        {
            // Drag the base along so the handle stays near the finger.
            _baseScreen += offset / len * (len - range * 1.5f);
            offset = Input.PointerPosition - _baseScreen;
            len = offset.Length();
        }
        _direction = len > 1e-4f ? offset / MathF.Max(len, range) : Vector2.Zero;
        PlaceGraphics(range);
    }

    private void ShowBase(bool show)
    {
        if (Base != null && Base.SceneObject.ActiveSelf != show) Base.SceneObject.SetActive(show);
    }

    private void PlaceGraphics(float range)
    {
        if (Base == null) return;
        Base.Transform.Position = new Vector3(_baseScreen, 0f);
        if (Handle != null)
        {
            var canvas = _sceneObject.GetComponentInParent<Canvas>();
            float scale = canvas != null ? canvas.ScaleFactor : 1f;
            Handle.AnchoredPosition = _direction * (range / MathF.Max(scale, 1e-4f));
        }
    }

    private void RunList(List<Action> list)
    {
        int n = list.Count;
        if (n == 0) return;
        if (_runBuffer.Length < n) _runBuffer = new Action[Math.Max(n, _runBuffer.Length * 2)];
        list.CopyTo(_runBuffer);
        for (int i = 0; i < n; i++)
        {
            var a = _runBuffer[i];
            _runBuffer[i] = null!;
            try { a(); }
            catch (Exception e) { Log.Error($"Joystick -> action failed: {e}"); }
        }
    }
}

using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Plays the game through the same devices a person uses, writing them before every frame. While the main player
/// takes input it steers with the gamepad stick in a slow circle and lets go for a moment every few seconds, so the
/// caravan coasts and shoots. At other times it clicks the button the screens wait for (the lobby's start, the finish
/// screen's continue) once that button has been up for <see cref="PressDelay"/> seconds: a press on one frame and the
/// release on the next. Deterministic: it reads only the frame clock and what the screens show.
/// </summary>
public sealed class AutoplayDriver
{
    private const float HoldSeconds = 4f;
    private const float ReleaseSeconds = 0.6f;
    private const float TurnRate = 0.45f;
    private const float StickLength = 0.9f;

    /// <summary>Seconds a button waits on screen before the driver clicks it.</summary>
    public const float PressDelay = 1.5f;

    private float _clock;
    private float _waited;
    private SceneObject? _waitingFor;
    private bool _pointerDown;
    private Vector2 _pressAt;

    /// <summary>Seconds the driver has steered so far.</summary>
    public float DrivingSeconds => _clock;

    /// <summary>Buttons clicked so far.</summary>
    public int Clicks { get; private set; }

    /// <summary>Writes this frame's devices; call after the window host polled the real ones.</summary>
    public void BeforeFrame(float unscaledDelta)
    {
        if (_pointerDown)
        {
            Input.SetPointer(_pressAt, false);
            _pointerDown = false;
            return;
        }
        var ui = InstancesHub.Instance.CurrentUIManager;
        if (ui == null || ui.IsDestroyed) return;
        if (ui._inputControlState == InputControlState.TapOn)
        {
            _waitingFor = null;
            Drive(unscaledDelta);
            return;
        }
        Input.SetGamepadStick(Vector2.Zero);
        var button = WaitingButton(ui);
        if (button != _waitingFor)
        {
            _waitingFor = button;
            _waited = 0f;
        }
        if (button == null) return;
        _waited += unscaledDelta;
        if (_waited < PressDelay) return;
        _waited = 0f;
        _pressAt = RectTransform.Of(button).GetScreenRect().Center;
        Input.SetPointer(_pressAt, true);
        _pointerDown = true;
        Clicks++;
    }

    /// <summary>The lobby's start button or the finish screen's continue button, whichever is up.</summary>
    private static SceneObject? WaitingButton(UIManager ui)
    {
        var start = ui.GetUI_LaunchScreen?.StartButton;
        if (start != null && start.ActiveInHierarchy) return start;
        var next = ui.GetUI_FinishScreen?.ContinueButton;
        if (next != null && next.ActiveInHierarchy) return next;
        return null;
    }

    /// <summary>Holds the stick along a slowly turning direction, with a short release every cycle.</summary>
    private void Drive(float unscaledDelta)
    {
        _clock += unscaledDelta;
        float t = _clock % (HoldSeconds + ReleaseSeconds);
        bool held = t < HoldSeconds && _clock > 0.5f;
        // The first heading is straight ahead (+Z), out of the lobby garage.
        float angle = MathF.PI * 0.5f + _clock * TurnRate;
        Input.SetGamepadStick(held ? new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * StickLength : Vector2.Zero);
    }
}

using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.Debug;

using Input = Engine.Input;

/// <summary>
/// Plays the game through the same devices a person uses, writing them before every frame. While the main player
/// takes input it plays as a bot does (patrol, eggs, battles with the tap rhythm), fed through the gamepad stick and so
/// through the same joystick and input a player uses; when the game asks the player to release to shoot, it releases.
/// At other times it clicks the button the screens wait for (the lobby's start, the finish screen's continue) once
/// that button has been up for <see cref="PressDelay"/> seconds: a press on one frame and the release on the next.
/// Deterministic: it reads only the frame clock and what the screens show.
/// </summary>
public sealed class AutoplayDriver
{
    /// <summary>The bot preset the main player's brain plays with.</summary>
    public const string BrainPreset = "normal";
    /// <summary>Shortest stick deflection of a held touch (above the joystick's dead zone).</summary>
    public const float MinStickLength = 0.3f;

    private PlayerInput_Bot? _brain;
    /// <summary>
    /// The brain for the main player now in the lobby, made before its battle so that the battle's first frame
    /// does not make it (making one draws no random number, and its update routine does nothing for a shadow).
    /// </summary>
    private PlayerInput_Bot? _nextBrain;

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
            Drive(unscaledDelta, ui);
            return;
        }
        Input.SetGamepadStick(Vector2.Zero);
        StopBrain();
        PrepareBrain();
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

    /// <summary>
    /// Plays the main player as a bot would: a bot brain (<see cref="PlayerInput_Bot.Shadow"/>) on the main player's
    /// head decides, and its touch and joystick direction go out as the gamepad stick, so they reach the head through
    /// the joystick and the human input like a player's. A new brain is made for each new main player.
    /// </summary>
    private void Drive(float unscaledDelta, UIManager ui)
    {
        _clock += unscaledDelta;
        var level = InstancesHub.GetLevelController();
        var head = level?._mainPlayerHeader;
        if (head == null || head.IsDestroyed)
        {
            Input.SetGamepadStick(Vector2.Zero);
            return;
        }
        if (_brain == null || _brain.ControlledHeader != head)
        {
            _brain = _nextBrain?.ControlledHeader == head ? _nextBrain : PlayerInput_Bot.Shadow(head, BotPreset.Load(BrainPreset));
            _nextBrain = null;
            _brain.StartBattle();
        }
        // The "release to shoot" prompt slows the game down until the player lets go, so the driver lets go at once.
        Input.SetGamepadStick(_brain._tapIsPressed && !ui.SecondTutorialOn() ? StickFor(_brain.FakeJoystick, head) : Vector2.Zero);
    }

    /// <summary>Makes the brain of the main player waiting in the lobby, once per main player.</summary>
    private void PrepareBrain()
    {
        var head = InstancesHub.GetLevelController()?._mainPlayerHeader;
        if (head == null || head.IsDestroyed || _nextBrain?.ControlledHeader == head) return;
        if (InstancesHub.GetGameManager()?.GetLevelObject == null) return;
        _nextBrain?.PlayerDestroyed();
        _nextBrain = PlayerInput_Bot.Shadow(head, BotPreset.Load(BrainPreset));
    }

    /// <summary>The player cannot play (lobby, level end): the brain stops deciding and draws no more randoms.</summary>
    private void StopBrain()
    {
        _brain?.PlayerDestroyed();
        _brain = null;
    }

    /// <summary>
    /// The brain's direction as a stick deflection. A held touch must stay above the stick's dead zone, so a short
    /// direction (the first frames, a sharp turn) is lengthened to <see cref="MinStickLength"/>, or taken along the
    /// head's heading when it is zero.
    /// </summary>
    private static Vector2 StickFor(Vector2 direction, PlayerHeader head)
    {
        float length = direction.Length();
        if (length >= MinStickLength) return direction;
        if (length < 1e-4f)
        {
            var f = head.Transform.Forward;
            direction = new Vector2(f.X, f.Z);
            length = direction.Length();
            if (length < 1e-4f) return new Vector2(0f, MinStickLength);
        }
        return direction / length * MinStickLength;
    }
}

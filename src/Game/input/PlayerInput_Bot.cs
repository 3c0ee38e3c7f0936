using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.Input;

/// <summary>
/// The input of a computer-driven player. It drives its head as a person would: it holds or lifts a simulated touch
/// and feeds a simulated joystick direction. What the bot wants is one world point, <see cref="_targetPointPosition"/>,
/// set by the patrol or the battle behaviour; a steering point glides after it and the joystick direction turns
/// towards the steering point, so turns stay gradual.
/// <para>The base constructor already steps the update routine, so everything that routine or a behaviour may touch
/// is made in field initializers or on first use, never after the base constructor.</para>
/// </summary>
public sealed partial class PlayerInput_Bot : PlayerInput
{
    public enum State
    {
        Default = 0,
        Patrol = 1,
        Battle = 2,
        Destroyed = 3,
    }

    /// <summary>Smoothing rate of the joystick direction, per second.</summary>
    public const float _joystickMovementSpeed = 1.25f;
    /// <summary>Look-ahead distance of the first target point.</summary>
    public const float _forwardVectorLength = 15f;
    /// <summary>Smoothing rate of the steering point, per second.</summary>
    public const float _targetPointMovementSpeed = 7.5f;
    /// <summary>How much faster the steering point follows while heading for a pickup.</summary>
    public const float PickupTargetSpeedUp = 5f;
    /// <summary>How much faster the joystick turns while heading for a pickup.</summary>
    public const float PickupJoystickSpeedUp = 1.5f;

    private State _currentState;
    private Vector2 _fakeJoystick;
    private PlayerInput_BotPatrolState? _botPatrolState;
    private PlayerInput_BotBattleState? _botBattleState;
    private RoutineHandle _statesCoroutine;
    private RoutineHandle _joystickMovementCoroutine;
    private RoutineHandle _targetPointMovementCoroutine;
    private LevelController? _levelController;
    private bool _levelLookedUp;

    // Scan buffers: field initializers, so they exist before the base constructor steps the update routine.
    internal readonly Collider[] _scannerResults = new Collider[20];
    internal readonly RaycastHit[] _wallScannerResults = new RaycastHit[1];

    /// <summary>Where the behaviours want to go.</summary>
    public Vector3 _targetPointPosition { get; set; }

    public PlayerInput_Bot(PlayerHeader? playerHeader, BotPreset? botPreset) : base(playerHeader, PresetOrDefault(botPreset))
    {
        _ = PatrolState;
        _ = BattleState;
        _statesLoop = new RoutineLoop(StatesStep);
        _joystickLoop = new RoutineLoop(JoystickStep);
        _targetPointLoop = new RoutineLoop(TargetPointStep);
    }

    // Made with the bot, so that starting a battle allocates nothing.
    private readonly RoutineLoop _statesLoop, _joystickLoop, _targetPointLoop;

    /// <summary>
    /// A bot brain that only decides: it keeps its touch flag and joystick direction to itself and never calls the
    /// head, and it fights the nearest bot instead of the main player. The autoplay driver turns its decisions into
    /// device input for the main player's head.
    /// </summary>
    public static PlayerInput_Bot Shadow(PlayerHeader playerHeader, BotPreset? botPreset)
        => new(playerHeader, botPreset) { _drivesHead = false };

    // Read only while a touch is held, which never happens during the base constructor's first step.
    private bool _drivesHead = true;

    /// <summary>False for a <see cref="Shadow"/>.</summary>
    public bool DrivesHead => _drivesHead;

    private static BotPreset PresetOrDefault(BotPreset? preset)
    {
        if (preset != null) return preset;
        Log.Warning("PlayerInput_Bot -> BotPreset is null! -> default values used!");
        return new BotPreset();
    }

    public State CurrentState => _currentState;
    public Vector2 FakeJoystick => _fakeJoystick;
    internal BotPreset BotTuning => _botPreset ??= new BotPreset();
    internal PlayerHeader? Head => _controllerPlayerHeader;

    /// <summary>The patrol behaviour (made on first use, so it exists whenever anything asks for it).</summary>
    public PlayerInput_BotPatrolState PatrolState => _botPatrolState ??= new PlayerInput_BotPatrolState(this, _controllerPlayerHeader, BotTuning);

    /// <summary>The battle behaviour (made on first use).</summary>
    public PlayerInput_BotBattleState BattleState => _botBattleState ??= new PlayerInput_BotBattleState(this, _controllerPlayerHeader, BotTuning);

    public bool StatesRoutineIsRunning => _statesCoroutine.IsRunning;
    public bool JoystickRoutineIsRunning => _joystickMovementCoroutine.IsRunning;
    public bool TargetPointRoutineIsRunning => _targetPointMovementCoroutine.IsRunning;

    /// <summary>
    /// The level controller, looked up when first needed and kept for the bot's level. A failed lookup is tried again
    /// only at the next battle start or battle entry, so a missing controller warns once per such event, not per frame.
    /// </summary>
    internal LevelController? Level
    {
        get
        {
            if (_levelController == null && !_levelLookedUp)
            {
                _levelLookedUp = true;
                _levelController = InstancesHub.GetLevelController();
            }
            return _levelController;
        }
    }

    private void LookUpLevelAgain()
    {
        _levelLookedUp = false;
        _ = Level;
    }

    /// <summary>The head this bot fights while it is in play: the main player's, or for a shadow the nearest bot's.</summary>
    internal PlayerHeader? MainPlayer
    {
        get
        {
            var level = Level;
            if (level == null) return null;
            if (!_drivesHead) return NearestBot(level);
            var main = level._mainPlayerHeader;
            return main != null && !main.IsDestroyed ? main : null;
        }
    }

    private PlayerHeader? NearestBot(LevelController level)
    {
        if (_controllerPlayerHeader == null) return null;
        var p = _controllerPlayerHeader.Transform.Position;
        PlayerHeader? nearest = null;
        float best = float.MaxValue;
        var bots = level.BotPlayerHeaders;
        for (int i = 0; i < bots.Count; i++)
        {
            var bot = bots[i];
            if (bot == _controllerPlayerHeader || bot.IsDestroyed) continue;
            float d = Vector3.DistanceSquared(bot.Transform.Position, p);
            if (d >= best) continue;
            best = d;
            nearest = bot;
        }
        return nearest;
    }

    // ---------------------------------------------------------------- PlayerInput

    public override bool IsInBattleState() => _currentState == State.Battle;

    public override int GetSegmentsCountForDefeatReward() => BattleState._battleStartSegmentsCount;

    public override void TapDown()
    {
        _tapIsPressed = true;
        if (_drivesHead) _controllerPlayerHeader?.TapDown();
    }

    public override void TapUp()
    {
        _tapIsPressed = false;
        if (_drivesHead) _controllerPlayerHeader?.TapUp();
    }

    protected override IEnumerator _Update()
    {
        while (true)
        {
            if (_tapIsPressed && _drivesHead) _controllerPlayerHeader?.TapIsPressed(_fakeJoystick);
            yield return null;
        }
    }

    /// <summary>Main gameplay starts: aim 15 ahead, press, patrol, and start the bot's routines.</summary>
    public override void StartBattle()
    {
        if (_currentState == State.Destroyed || _controllerPlayerHeader == null) return;
        LookUpLevelAgain();
        var t = _controllerPlayerHeader.Transform;
        _targetPointPosition = t.Position + t.Forward * _forwardVectorLength;
        TapDown();
        _currentState = State.Patrol;
        var owner = InstancesHub.GetGameManager()?.GetLevelObject;
        if (!_statesCoroutine.IsRunning) _statesCoroutine = Start(_statesLoop, owner);
        if (!_joystickMovementCoroutine.IsRunning) _joystickMovementCoroutine = Start(_joystickLoop, owner);
        if (!_targetPointMovementCoroutine.IsRunning) _targetPointMovementCoroutine = Start(_targetPointLoop, owner);
    }

    private static RoutineHandle Start(IEnumerator routine, SceneObject? owner)
        => owner != null ? Routines.Start(routine, owner, Phase.Frame) : Routines.Start(routine, null, Phase.Frame);

    /// <summary>Back to patrol. Ignored before the battle started and once destroyed.</summary>
    public override void ForcePatrolState()
    {
        if (_currentState == State.Default || _currentState == State.Destroyed) return;
        _currentState = State.Patrol;
    }

    /// <summary>Into battle (again) for at least <paramref name="minDuration"/> seconds. Ignored before the battle started and once destroyed.</summary>
    public override void ForceBattleState(float minDuration)
    {
        if (_currentState == State.Default || _currentState == State.Destroyed) return;
        LookUpLevelAgain();
        _currentState = State.Battle;
        BattleState.BattleStateEnabled(minDuration);
    }

    /// <summary>Knocked out: every routine of the bot stops, the battle's tap rhythm included.</summary>
    public override void PlayerDestroyed()
    {
        base.PlayerDestroyed();
        _statesCoroutine.Kill();
        _joystickMovementCoroutine.Kill();
        _targetPointMovementCoroutine.Kill();
        BattleState.StopTapRoutine();
        _currentState = State.Destroyed;
    }

    // ---------------------------------------------------------------- own operations

    public void ForceTapDown() => TapDown();

    public void ForceTapUp() => TapUp();

    public void SetIsMovingToPickupItem(bool value) => IsMovingToPickupItem = value;

    public void SetTargetPointPosition(Vector3 value) => _targetPointPosition = value;

    // ---------------------------------------------------------------- routines

    private void StatesStep()
    {
        if (_currentState == State.Battle) BattleState.BattleStateUpdate();
        else if (_currentState == State.Patrol) PatrolState.PatrolStateUpdate();
    }

    private void TargetPointStep()
        => _botTargetWorldPosition = SmoothTargetPoint(_botTargetWorldPosition, _targetPointPosition, Time.DeltaTime, IsMovingToPickupItem);

    private void JoystickStep()
    {
        if (_controllerPlayerHeader != null)
            _fakeJoystick = SmoothJoystick(_fakeJoystick, _controllerPlayerHeader.Transform.Position, _botTargetWorldPosition, Time.DeltaTime, IsMovingToPickupItem);
    }

    /// <summary>One step of the steering point towards the target point: a fraction clamp01(dt × rate) of the way.</summary>
    public static Vector3 SmoothTargetPoint(Vector3 current, Vector3 target, float dt, bool towardsPickup)
    {
        float rate = _targetPointMovementSpeed * (towardsPickup ? PickupTargetSpeedUp : 1f);
        return MathEx.Lerp(current, target, dt * rate);
    }

    /// <summary>
    /// One step of the joystick direction towards the ground direction from the head to the steering point
    /// (zero when that is shorter than 0.00001): a fraction clamp01(dt × rate) of the way.
    /// </summary>
    public static Vector2 SmoothJoystick(Vector2 current, Vector3 head, Vector3 steeringPoint, float dt, bool towardsPickup)
    {
        var d = new Vector2(steeringPoint.X - head.X, steeringPoint.Z - head.Z);
        float length = d.Length();
        d = length > 0.00001f ? d / length : Vector2.Zero;
        float rate = _joystickMovementSpeed * (towardsPickup ? PickupJoystickSpeedUp : 1f);
        return MathEx.Lerp(current, d, dt * rate);
    }
}

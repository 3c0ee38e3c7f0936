using System.Collections;
using System.Numerics;
using System.Text;
using Engine;

namespace CaravanClash.Player;

/// <summary>
/// The head of one player's snake, for the main player and for every bot alike. It owns the player: the chain of
/// carts and the tail, the input object driving it, the merge controller and the score <see cref="Power"/>.
/// <para>Movement is steered: the input writes a 2D direction (<see cref="TapIsPressed"/>); every physics step the head
/// turns towards it, moves forward at a speed from <see cref="_sensCurve"/>, records its trail and hands each cart a
/// trail point to ease towards.</para>
/// </summary>
public sealed partial class PlayerHeader : Component, ITargetable, IIndicatorable, ITriggerReceiver
{
    public enum State
    {
        Default = 0,
        Destroyed = 1,
    }

    public enum Type
    {
        MainPlayer = 0,
        Bot = 1,
    }

    /// <summary>Height of the garage floor the main player waits on in the lobby.</summary>
    public const float GarageHeight = 0.54f;

    // ---------------------------------------------------------------- designer values (the template's)

    /// <summary>Speed factor by the steering direction's length (0 to 1); also scales how fast carts close in.</summary>
    internal AnimationCurve _sensCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));
    internal float _moveSpeed = 5f;
    internal float _moveBonusSpeed = 0.03f;
    internal float _moveSpeedMax = 15f;
    internal float _rotateSpeed = 5f;
    internal float _magnitBonus = 0.1f;
    internal AnimationCurve _eggsDropCurve = new();
    internal float _distanceBetweenHistoryPoints = 0.05f;
    internal int _placementPointsCount = 100;
    internal int _betweenPlacementPointsCount = 24;
    internal int _offsetPointsCount;
    internal float _wheelsSpeedRotationCoeff = 36f;
    internal Color _deadColor = new(0.35f, 0.33f, 0.32f, 1f);
    internal Vector3 _indicatorOffset = new(0f, 2.2f, 0f);
    internal NavAgent? _navMeshAgent;
    internal Transform? _headParentTransform;
    internal Animator? _wheelsAnimator;
    internal CapsuleCollider? _trigger;
    internal SceneObject? _crownObject;
    internal SegmentHighlight? _segmentHighlight;
    internal MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    internal Collider? _gravityCollider;
    internal Rigidbody? _rigidbody;
    internal MeshRenderer? _mainPlayerRenderer;
    internal MeshRenderer? _botPlayerRenderer;
    internal SceneObject? _mainPlayerWheels;
    internal SceneObject? _botPlayerWheels;

    // ---------------------------------------------------------------- run-time state

    /// <summary>Shared by every head of the run; a new one is made by each <see cref="Initialize"/>.</summary>
    internal static MaterialPropertyBlock _mpb
    {
        get => GameRun.Current.State<HeaderBlock>().Block;
        set => GameRun.Current.State<HeaderBlock>().Block = value;
    }

    private sealed class HeaderBlock
    {
        internal MaterialPropertyBlock Block = new();
    }

    internal Transform? _playerParent;
    internal PlayerInput? _playerInput;
    internal Player_MergeController? _playerMergeController;
    internal BotPreset? _botPreset;
    internal List<ISegment> _playerSegments = new();
    internal PlayerTail? _playerTail;
    internal Vector3 _startPosition;
    internal RoutineHandle _moveCoroutine;
    internal RoutineHandle _forceShotCoroutine;
    internal Vector2 _joystickDirection;
    internal TweenHandle _joystickFadeTween;
    internal HeaderTrail? _headerHistoryPoints;
    internal State _currentState;
    internal Type _type;
    internal TweenHandle _scaleHeadTween;
    internal Vector3 _headParentDefaultScale = Vector3.One;
    internal float _eggValueScale = 1f;
    internal float _currentEggsAmount;
    internal float _defaultTriggerRadius;
    internal StringBuilder? _segmentsCountStringBuilder;

    private GameplaySettingsSO _settings = null!;
    private bool _initialized;
    private MoveRoutine? _moveRoutine;
    private ForceShotRoutine? _forceShotRoutine;
    private Func<Vector2>? _getJoystickDirection;
    private Action<Vector2>? _setJoystickDirection;
    private Action? _enableNavigation;
    private Action? _turnOnHeadHighlight;
    private Func<float>? _getPlayerParentHeight;
    private Action<float>? _setPlayerParentHeight;

    /// <summary>The same carts as <see cref="_playerSegments"/>, in the same order, as targets for enemy units.</summary>
    public List<ITargetable> SegmentsTargets { get; private set; } = new();

    /// <summary>The units' range scan's copy of <see cref="SegmentsTargets"/>' points.</summary>
    internal TargetPoints? _targetPoints;

    /// <summary>The player's score (not its cart count).</summary>
    public int Power
    {
        get => _power;
        internal set
        {
            _power = value;
            if (value > PeakPower) PeakPower = value;
        }
    }
    private int _power;

    /// <summary>The highest score this player reached in its level.</summary>
    public int PeakPower { get; private set; }

    /// <summary>"YOU" for the main player, a generated name for a bot.</summary>
    public string _nickName { get; private set; } = "";

    /// <summary>Index into the settings' player colours.</summary>
    public int _colorIndex { get; private set; }

    /// <summary>The player's country; given by the level's country controller when it spawns the player.</summary>
    public CountryEntry? _CountryFlagEntry { get; internal set; }

    /// <summary>World units the head has moved, summed per physics step.</summary>
    public float DistanceTravelled { get; private set; }

    /// <summary>The player was knocked out. (Whether the scene object itself is gone: <see cref="Component.IsDestroyed"/> on a base reference.)</summary>
    public new bool IsDestroyed => _currentState == State.Destroyed;
    public bool IsMainPlayerHeader => _type == Type.MainPlayer;
    public bool IsBotPlayerHeader => _type == Type.Bot;
    public bool IsInitialized => _initialized;
    /// <summary>A touch (or a bot's simulated touch) is held on the input driving this head.</summary>
    public bool TapIsPressedDown => _playerInput != null && _playerInput._tapIsPressed;
    public int GetSegmentsCount => _playerSegments.Count;
    public IReadOnlyList<ISegment> PlayerSegments => _playerSegments;
    public PlayerTail? Tail => _playerTail;
    public PlayerInput? Input => _playerInput;
    public Vector2 JoystickDirection => _joystickDirection;
    public Type PlayerType => _type;
    public State CurrentState => _currentState;
    public Vector3 StartPosition => _startPosition;
    public HeaderTrail Trail => _headerHistoryPoints ??= new HeaderTrail();
    public int PlacementPointsCount => _placementPointsCount;
    public int BetweenPlacementPointsCount => _betweenPlacementPointsCount;
    public int OffsetPointsCount => _offsetPointsCount;
    public float DistanceBetweenHistoryPoints => _distanceBetweenHistoryPoints;
    public bool MoveRoutineIsRunning => _moveCoroutine.IsRunning;
    public bool ForceShotRoutineIsRunning => _forceShotCoroutine.IsRunning;
    public Player_MergeController? MergeController => _playerMergeController;
    public BotPreset? GetBotPreset => _botPreset;
    internal GameplaySettingsSO Settings => _settings;

    private bool WithSnake => _settings._withSnake;

    // ---------------------------------------------------------------- set-up

    /// <summary>
    /// Sets the player up: score, start chain and trail, the bot's tuning, the look, and the garage lift of the main
    /// player. Called once per spawned player.
    /// </summary>
    public void Initialize(Type type, PlayerInput playerInput, BotPreset? botPreset, bool applyGarageOffset, int colorIndex)
    {
        _mpb = new MaterialPropertyBlock();
        _mpb.Reserve();
        TargetPoints.Of(this);
        NorvaneExtensions.PrepareFades(_renderers);
        _settings = InstancesHub.GetGameplaySettingsSO() ?? FallbackSettings();

        _type = type;
        _playerInput = playerInput;
        _colorIndex = colorIndex;
        CreateRunTimeObjects();
        _initialized = true;

        if (_headParentTransform != null) _headParentDefaultScale = _headParentTransform.LocalScale;
        if (_trigger != null) _defaultTriggerRadius = _trigger.Radius;

        _playerMergeController = new Player_MergeController(this);

        _nickName = type == Type.MainPlayer ? "YOU" : NameGenerator.GetName(Rng.Current.Range(1, 8));

        Power = _settings._startPlayerSegmentsCount;

        _segmentHighlight?.Initialize();

        if (applyGarageOffset)
        {
            var parent = new SceneObject("Player Parent");
            _playerParent = parent.Transform;
            _transform.SetParent(_playerParent, true);
        }

        _startPosition = _transform.Position;

        if (!WithSnake && type == Type.MainPlayer)
        {
            _startPosition += -Vector3.UnitZ * 1.5f;
            _transform.Position = _startPosition;
        }

        CreateStartSegments(_settings._startPlayerSegmentsCount, applyGarageOffset);

        FillTrail();

        if (botPreset != null)
        {
            _botPreset = botPreset;
            var move = botPreset.GetRandomMoveSpeedScale;
            var turn = botPreset.GetRandomRotateSpeedScale;
            _moveSpeed *= Rng.Current.Range(move.X, move.Y);
            _rotateSpeed *= Rng.Current.Range(turn.X, turn.Y);
            _eggValueScale = botPreset.GetEggValueScale;
        }
        CreateIndicators(botPreset != null);

        if (WithSnake)
        {
            UpdateRenderer();
        }
        else
        {
            _headParentTransform?.SceneObject.SetActive(false);
            _wheelsAnimator?.SceneObject.SetActive(false);
        }

        if (applyGarageOffset) _playerParent!.SetYPosition(GarageHeight);
    }

    private static GameplaySettingsSO FallbackSettings()
    {
        Log.Warning("PlayerHeader -> GameplaySettingsSO is null! -> defaults used!");
        return new GameplaySettingsSO();
    }

    /// <summary>Per-instance helpers (never shared with the template they were copied from).</summary>
    private void CreateRunTimeObjects()
    {
        _headerHistoryPoints = new HeaderTrail(_placementPointsCount + 64);
        _segmentsCountStringBuilder = new StringBuilder(32);
        _moveRoutine = new MoveRoutine(this);
        _forceShotRoutine = new ForceShotRoutine(this);
        _getJoystickDirection = () => _joystickDirection;
        _setJoystickDirection = v => _joystickDirection = v;
        _enableNavigation = EnableNavigation;
        _turnOnHeadHighlight = TurnOnHeadHighlight;
        _getPlayerParentHeight = () => _playerParent?.Position.Y ?? 0f;
        _setPlayerParentHeight = y => _playerParent?.SetYPosition(y);
    }

    /// <summary>Carts a head makes room for at the level load when the level's cap is higher or missing.</summary>
    private const int UncappedChainRoom = 200;

    /// <summary>
    /// Lays the trail straight back from the start position: <see cref="_placementPointsCount"/> points, the oldest
    /// farthest behind, the newest on the start position.
    /// </summary>
    private void FillTrail()
    {
        var trail = _headerHistoryPoints!;
        trail.Clear();
        // Room for the longest chain the level allows, so growing in the battle does not grow the trail or the lists.
        int carts = Math.Min(MaxSegmentsCount, UncappedChainRoom);
        int points = Math.Max(_placementPointsCount, _betweenPlacementPointsCount * (carts + 7));
        trail.EnsureCapacity(points + 64);
        _playerSegments.EnsureCapacity(carts + 1);
        SegmentsTargets.EnsureCapacity(carts + 1);
        // The score text at the cap is made now, not when the chain first reaches it in the battle.
        if (carts == MaxSegmentsCount) _ = CappedCountText(carts);
        var back = -Vector3.UnitZ;
        for (int i = 0; i < _placementPointsCount; i++)
            trail.Add(_startPosition + back * (_distanceBetweenHistoryPoints * (_placementPointsCount - 1 - i)));
    }

    // ---------------------------------------------------------------- level flow

    /// <summary>Lowers the main player from the garage after 0.7 s (over 0.3 s), then enables navigation.</summary>
    public void CancelGarageOffset()
    {
        if (_playerParent == null) return;
        Tween.To(_getPlayerParentHeight!, _setPlayerParentHeight!, 0f, 0.3f)
            .SetDelay(0.7f)
            .SetUpdate(TweenUpdate.Physics)
            .SetLink(_sceneObject)
            .OnComplete(_enableNavigation);
    }

    private void EnableNavigation()
    {
        if (_navMeshAgent != null) _navMeshAgent.Enabled = true;
    }

    /// <summary>Main gameplay starts: carts, input, indicators and movement.</summary>
    public void StartBattle()
    {
        for (int i = 0; i < _playerSegments.Count; i++)
        {
            _playerSegments[i].StartBattle();
            if (i > 0) _playerSegments[i].EnableHighlight();
        }
        _playerInput?.StartBattle();
        if (!IsDestroyed) ShowIndicator();
        _player3DInfo?.Show();
        if (!WithSnake) Routines.Delay(0.7f, _turnOnHeadHighlight!, _sceneObject, Phase.Physics, unscaled: true);
        StartMoveRoutine();
        if (IsBotPlayerHeader) EnableNavigation();
    }

    /// <summary>The level ended: the main player lets go of its input; every player hides its indicator.</summary>
    public void LevelFinished()
    {
        if (IsMainPlayerHeader)
        {
            TapUp();
            _playerInput?.LevelFinished();
        }
        HideIndicator();
    }

    // ---------------------------------------------------------------- taps

    public void TapDown()
    {
        if (IsDestroyed) return;
        _joystickFadeTween.Kill();
        StartMoveRoutine();
        _forceShotCoroutine.Kill();
    }

    /// <summary>Fades the direction to length 0.01 (keeping its heading) and starts force-shooting.</summary>
    public void TapUp()
    {
        if (IsDestroyed || !_initialized) return;
        _joystickFadeTween.Kill();
        var end = MathEx.NormalizedOrZero(_joystickDirection) * 0.01f;
        _joystickFadeTween = Tween.To(_getJoystickDirection!, _setJoystickDirection!, end, 0.35f)
            .SetEase(Ease.OutQuad)
            .SetLink(_sceneObject);
        // The routine this one replaces must not keep shooting next to it.
        _forceShotCoroutine.Kill();
        _forceShotRoutine!.Restart();
        _forceShotCoroutine = Routines.Start(_forceShotRoutine, _sceneObject, Phase.Frame);
    }

    /// <summary>Stores the steering direction (length 0 to 1) the input reads from its joystick.</summary>
    public void TapIsPressed(Vector2 joystickDirection) => _joystickDirection = joystickDirection;

    private void StartMoveRoutine()
    {
        if (_moveCoroutine.IsRunning || !_initialized || !_sceneObject.ActiveInHierarchy) return;
        _moveRoutine!.Restart();
        _moveCoroutine = Routines.Start(_moveRoutine, _sceneObject, Phase.Physics);
    }

    // ---------------------------------------------------------------- movement

    /// <summary>One physics step of the whole snake. Returns false when the routine should end.</summary>
    private bool MoveStep(float dt)
    {
        if (_joystickDirection == Vector2.Zero && !TapIsPressedDown) return false;

        int s = WithSnake ? 1 : 0;
        float f = _sensCurve.Evaluate(_joystickDirection.Length());
        float speed = Math.Clamp(f * _moveSpeed * (1f + _moveBonusSpeed * Power), 0f, _moveSpeedMax);
        float step = speed * dt;

        var p = _transform.Position;
        var fwd = _transform.Forward;
        if (_navMeshAgent != null && _navMeshAgent.IsActiveAndEnabled)
        {
            _navMeshAgent.Move(fwd * step);
            DistanceTravelled += Vector3.Distance(p, _transform.Position);
        }
        var newPosition = p + fwd * step;

        if (_joystickDirection != Vector2.Zero)
        {
            var rotation = _transform.Rotation;
            if (MathEx.TryLookRotation(new Vector3(_joystickDirection.X, 0f, _joystickDirection.Y), Vector3.UnitY, ref rotation))
                _transform.Rotation = MathEx.Nlerp(_transform.Rotation, rotation, MathEx.Clamp01(_rotateSpeed * dt));
        }

        AddNewHeadPoints(newPosition);

        if (!WithSnake) _offsetPointsCount = 0;
        float follow = f * (WithSnake ? 0.25f : 0.8f);
        float turn = dt * _rotateSpeed;

        var trail = _headerHistoryPoints!;
        int n = trail.Count;
        for (int i = 0; i < _playerSegments.Count; i++)
        {
            int index = n + _offsetPointsCount - _betweenPlacementPointsCount * (i + s) - 1;
            _playerSegments[i].SetPlacement(trail.GetClamped(index), follow, turn);
        }
        if (_playerTail != null)
        {
            int index = n + _offsetPointsCount - _betweenPlacementPointsCount * (_playerSegments.Count + 1) - 1;
            _playerTail.SetPlacement(trail.GetClamped(index), follow, turn);
        }

        // Back to the target length: a head faster than one spacing per step would otherwise lengthen its trail
        // for as long as it drives.
        while (trail.Count > _placementPointsCount) trail.RemoveOldest();

        float wheelSpeed = step * _wheelsSpeedRotationCoeff;
        SetWheelsRotationSpeed(wheelSpeed);
        for (int i = 0; i < _playerSegments.Count; i++) _playerSegments[i].SetWheelsRotationSpeed(wheelSpeed);
        _playerTail?.SetWheelsRotationSpeed(wheelSpeed);
        return true;
    }

    /// <summary>
    /// Extends the trail towards <paramref name="newPosition"/> in steps of the point spacing; a shorter move adds
    /// nothing. At most 1000 points per call ("PLAYER HEADER : WHILE ERROR!" past that). An empty trail is first
    /// seeded with the head's position.
    /// </summary>
    internal void AddNewHeadPoints(Vector3 newPosition)
    {
        var trail = Trail;
        if (trail.Count == 0) trail.Add(_transform.Position);
        var last = trail.Newest;
        for (int i = 0; i < 1000; i++)
        {
            var d = newPosition - last;
            float distance = d.Length();
            if (distance < _distanceBetweenHistoryPoints) return;
            last += d / distance * _distanceBetweenHistoryPoints;
            trail.Add(last);
        }
        if (Vector3.Distance(last, newPosition) >= _distanceBetweenHistoryPoints) Log.Error("PLAYER HEADER : WHILE ERROR!");
    }

    /// <summary>Wheel animation speed of the head's own wheels (only with the snake body shown).</summary>
    public void SetWheelsRotationSpeed(float speed)
    {
        if (WithSnake && _wheelsAnimator != null) _wheelsAnimator.SetFloat(Constants.HASH_ANIM_Speed, speed);
    }

    // ---------------------------------------------------------------- contacts and queries

    public void OnTriggerEnter(Collider other)
    {
        if (IsDestroyed || !_initialized) return;
        if (other.SceneObject.Layer == Constants.LAYER_PICKUP_ITEM) PickUpItem(other);
    }

    public void OnTriggerExit(Collider other) { }

    private void PickUpItem(Collider other)
    {
        var pickupable = other.SceneObject.GetComponent<IPickupable>();
        pickupable?.PickUp(this);
    }

    /// <summary>The level of the first cart's unit, or 1 when there is no cart.</summary>
    public int GetFirstSegmentID() => _playerSegments.Count > 0 ? _playerSegments[0].GetID() : 1;

    public bool TargetIsActive() => false;
    public Vector3 GetTargetPosition3D() => _transform.Position + Vector3.UnitY * 0.5f;
    public Vector2 GetTargetPosition2D() => Vector2.Zero;
    public Transform GetTransform() => _transform;
    public Vector3 GetIndicatorOffset() => _indicatorOffset;

    // ---------------------------------------------------------------- routines

    /// <summary>The movement routine: reads the physics step length once, then steps until there is nothing to follow.</summary>
    private sealed class MoveRoutine : IEnumerator
    {
        private readonly PlayerHeader _owner;
        private bool _started;
        private float _dt;

        public MoveRoutine(PlayerHeader owner) => _owner = owner;

        public object? Current => null;

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                _dt = Time.FixedDeltaTime;
            }
            return _owner.MoveStep(_dt);
        }

        public void Restart() => _started = false;

        public void Reset() => Restart();
    }

    /// <summary>Calls <see cref="ISegment.ForceShot"/> on every cart every 0.1 s until a touch is held again.</summary>
    private sealed class ForceShotRoutine : IEnumerator
    {
        private readonly PlayerHeader _owner;
        private readonly WaitInstruction _wait = WaitInstruction.Reusable(0.1f);

        public ForceShotRoutine(PlayerHeader owner) => _owner = owner;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_owner.TapIsPressedDown) return false;
            var segments = _owner._playerSegments;
            for (int i = 0; i < segments.Count; i++) segments[i].ForceShot();
            Current = _wait;
            return true;
        }

        public void Restart() => Current = null;

        public void Reset() => Restart();
    }
}

using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.Units;

/// <summary>
/// The archer riding on a cart. Every pooled cart carries one for its whole life; the unit changes level by copying
/// the numbers of another level's template (<see cref="CopyProperties"/>), never by swapping its model.
/// <para>While shooting it scans for the nearest enemy cart in range every frame (odd carts reuse their partner's
/// scan), turns its character towards it and drives its legs from the cart's motion. Firing, upgrades, hits,
/// ragdolls and the pool reset live in the other parts of this class.</para>
/// </summary>
public sealed partial class SegmentUnit : Component, IAnimCallbacksReceiver
{
    public enum State
    {
        Default = 0,
        Disabled = 1,
        Spawning = 2,
        Shooting = 3,
        Destroyed = 4,
    }

    /// <summary>Segment speed (units per second) at which the walking legs reach their full blend.</summary>
    public const float LegsFullBlendSpeed = 4.2f;
    public const float ScaleTweenDuration = 0.8f;
    /// <summary>Viewport border for the unit's own visibility: up to 10 % outside the view still counts.</summary>
    public const float UnitVisibleBorder = -0.1f;
    /// <summary>Viewport border for the aiming highlight: up to 5 % outside the view still counts.</summary>
    public const float TargetVisibleBorder = -0.05f;

    // ---------------------------------------------------------------- template references

    internal Transform? _charTransform;
    internal Transform? _charRagdollTransform;
    internal SceneObject? _charAnimatorObject;
    internal SceneObject? _charRagdollObject;
    internal Transform[] _charAnimatorBones = Array.Empty<Transform>();
    internal Transform[] _charRagdollBones = Array.Empty<Transform>();
    internal Animator? _charAnimator;
    internal Transform? _projectileSpawnParent;
    internal ParticleSystem? _shootParticleSystem;
    internal SceneObject? _crownObject;
    /// <summary>Slot 0: the animated tunic (faded on upgrade); slot 1: the ragdoll's tunic (set at once); then the
    /// ragdoll's other parts, which darken with the rest of the body when the unit falls.</summary>
    internal MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    internal AnimationsCallbacks? _animationsCallbacks;
    /// <summary>Element 0 is the ragdoll's root body, watched for settling.</summary>
    internal Rigidbody[] _ragdollRigidbodies = Array.Empty<Rigidbody>();
    internal SegmentUnit_RagdollTrigger[] _ragdollTriggers = Array.Empty<SegmentUnit_RagdollTrigger>();
    /// <summary>A trigger around the standing archer on the cart layer, so arrows flying at bow height hit the cart it rides on.</summary>
    internal Collider? _hitbox;

    // ---------------------------------------------------------------- template numbers

    internal int _ID = 1;
    internal float _health = 10f;
    internal float _damage = 4f;
    internal float _rotateToTargetSpeed = 50f;
    internal float _attackRadius = 6f;
    internal float _attackBonusRadius = 0.02f;
    internal float _attackDelay = 1f;
    internal float _projectileSpeed = 5f;
    internal float _projectileSpeedBot = 4.2f;
    internal float _projectileBonusSpeed = 0.035f;
    internal float _legsAnimSpeedCoeff = 5f;
    internal Color _deadColor = new(0.42f, 0.4f, 0.4f);
    internal Color _levelColor = Color.White;
    internal float _levelOutlineWidth;
    internal bool _showScanRadius;
    internal bool _showCharDirection;

    /// <summary>Accessories shown only for some levels (helmets, bows): object i is shown while
    /// <see cref="_levelLookFrom"/>[i] ≤ level ≤ <see cref="_levelLookTo"/>[i].</summary>
    internal SceneObject[] _levelLookObjects = Array.Empty<SceneObject>();
    internal int[] _levelLookFrom = Array.Empty<int>();
    internal int[] _levelLookTo = Array.Empty<int>();

    // ---------------------------------------------------------------- run-time state

    internal int _spawnID;
    internal PlayerSegment? _playerSegment;
    internal SegmentUnit_AnimationsController? _animationsController;
    internal State _currentState;
    internal RoutineHandle _statesCoroutine;
    internal Vector3 _defaultLocalPosition;
    internal Quaternion _defaultLocalRotation = Quaternion.Identity;
    internal Vector3 _defaultScale = Vector3.One;
    internal Vector3 _charDefaultLocalPosition;
    internal Quaternion _charDefaultLocalRotation = Quaternion.Identity;
    internal Vector3 _charDefaultScale = Vector3.One;
    internal TweenHandle _scaleTween;
    internal Transform? _defaultParent;
    internal MaterialPropertyBlock? _mpb;
    internal Vector3 _lastTargetPosition;
    /// <summary>Game time of the last shot started; never at first, so a fresh unit may shoot at once.</summary>
    internal float _lastShotTime = float.NegativeInfinity;
    internal bool _targetInRadius;
    internal bool _secondTutorialHidden;
    internal Vector3 _currentEulerAngles;
    internal bool _aiming;

    private Action? _onScaleFromZeroComplete;

    public int ID
    {
        get => _ID;
        set => _ID = value;
    }

    public int GetID => _ID;
    public float GetDamage => _damage;
    public float GetHealth => _health;
    public State CurrentState => _currentState;
    public PlayerSegment? Segment => _playerSegment;
    public SegmentUnit_AnimationsController? AnimationsController => _animationsController;
    public Vector3 LastTargetPosition => _lastTargetPosition;
    public Vector3 CurrentEulerAngles => _currentEulerAngles;
    public bool StatesRoutineIsRunning => _statesCoroutine.IsRunning;

    /// <summary>Whether the unit was on screen at its last own visibility test.</summary>
    public bool GetUnitIsVisible { get; private set; }

    /// <summary>The unit has a target; turning it on or off tweens the idle pose towards aiming or relaxed.</summary>
    public bool Aiming
    {
        get => _aiming;
        set
        {
            _aiming = value;
            _animationsController?.SetIdleVar(value ? 1f : 0f);
        }
    }

    /// <summary>The attack radius for the owner's current power.</summary>
    public float AttackRadius => _attackRadius * (_attackBonusRadius * OwnerPower + 1f);

    private PlayerHeader? Owner => _playerSegment?._playerHeader;
    private int OwnerPower => Owner?.Power ?? 0;

    // ---------------------------------------------------------------- creation

    /// <summary>One-time set-up when the pool creates the carrying cart.</summary>
    public void Initialize(PlayerSegment playerSegment)
    {
        _spawnID = _ID;
        _currentEulerAngles = _transform.EulerAngles;
        _defaultParent = _transform.Parent;
        _defaultLocalPosition = _transform.LocalPosition;
        _defaultLocalRotation = _transform.LocalRotation;
        _defaultScale = _transform.LocalScale;
        if (_charTransform != null)
        {
            _charDefaultLocalPosition = _charTransform.LocalPosition;
            _charDefaultLocalRotation = _charTransform.LocalRotation;
            _charDefaultScale = _charTransform.LocalScale;
        }

        _playerSegment = playerSegment;
        if (_charAnimator == null)
        {
            Log.Warning($"SegmentUnit -> '{Name}' has no character animator; an empty one is used!");
            _charAnimator = _sceneObject.AddComponent<Animator>();
        }
        _animationsController = new SegmentUnit_AnimationsController(_charAnimator);
        _scanMemo = new TargetScanMemo();
        _onScaleFromZeroComplete = OnScaleFromZeroComplete;

        InitializeRagdoll();

        _animationsCallbacks?.SetReceiver(this);
        _mpb = new MaterialPropertyBlock();
        _mpb.Reserve();
        _statesLoop = new RoutineLoop(StatesStep);
        _freezeRagdoll = FreezeRagdoll;
        // The hand holds the arrow about to fly, besides what it holds already.
        _projectileSpawnParent?.ReserveChildren(_projectileSpawnParent.ChildCount + 2);
        NorvaneExtensions.PrepareFades(_renderers);
        if (!Run._defaultColorsSaved)
        {
            Run._defaultColorsSaved = true;
            Run._defaultRenderersColors = new List<Color>();
            Run._defaultRenderersColorsHashInts = new List<int>();
            PlayerSegment.SaveDefaultColors(_renderers, Run._defaultRenderersColors, Run._defaultRenderersColorsHashInts);
        }
        ApplyLevelLook();
    }

    // ---------------------------------------------------------------- life cycle

    /// <summary>Shows or hides the unit for a cart being placed; hidden means <see cref="State.Disabled"/>.</summary>
    public void ApplyParameters(bool enable)
    {
        _sceneObject.SetActive(enable);
        if (!enable) _currentState = State.Disabled;
        _animationsController?.EnableAnimator();
    }

    /// <summary>A cart that waited for its unit receives it during play: it jumps in, scaled up from nothing.</summary>
    public void EnableAndStartBattle()
    {
        if (_currentState == State.Destroyed) return;
        _sceneObject.SetActive(true);
        ScaleFromZero();
    }

    private void ScaleFromZero()
    {
        _currentState = State.Spawning;
        _animationsController?.PlayJump();
        _transform.LocalScale = new Vector3(0.01f);
        _scaleTween.Kill();
        _scaleTween = StartScaleTween(true);
    }

    /// <summary>Tweens the unit's scale to <see cref="_defaultScale"/>; with <paramref name="thenBattle"/> the battle starts when it ends.</summary>
    private TweenHandle StartScaleTween(bool thenBattle)
    {
        var tween = Tween.ScaleTo(_transform, _defaultScale, ScaleTweenDuration).SetEase(Ease.OutBack)
            .SetUpdate(TweenUpdate.Physics).SetLink(_sceneObject);
        return thenBattle ? tween.OnComplete(_onScaleFromZeroComplete) : tween;
    }

    private void OnScaleFromZeroComplete()
    {
        if (_currentState == State.Destroyed) return;
        _currentState = State.Default;
        StartBattle();
    }

    /// <summary>Starts shooting (not while hidden or destroyed); a second call only refreshes the aiming yaw.</summary>
    public void StartBattle()
    {
        if (_currentState is State.Disabled or State.Destroyed) return;
        _currentState = State.Shooting;
        _currentEulerAngles = _transform.EulerAngles;
        // A hidden unit starts its routine when it is shown again (its scale-in ends in StartBattle).
        if (!_statesCoroutine.IsRunning && _sceneObject.ActiveInHierarchy) _statesCoroutine = Routines.Start(_statesLoop ??= new RoutineLoop(StatesStep), _sceneObject, Phase.Frame);
    }

    private RoutineLoop? _statesLoop;

    private void StatesStep()
    {
        if (_currentState == State.Shooting) ShootingStateUpdate();
    }

    public void TurnCrown(bool on) => _crownObject?.SetActive(on);

    /// <summary>The last scan's result and aim point, for the odd partner.</summary>
    public bool GetTargetInRadius(out Vector3 targetPosition)
    {
        targetPosition = _lastTargetPosition;
        return _targetInRadius;
    }

    /// <summary>Shows the accessories of the current level and hides the others.</summary>
    internal void ApplyLevelLook()
    {
        int n = Math.Min(_levelLookObjects.Length, Math.Min(_levelLookFrom.Length, _levelLookTo.Length));
        for (int i = 0; i < n; i++)
            _levelLookObjects[i]?.SetActive(_ID >= _levelLookFrom[i] && _ID <= _levelLookTo[i]);
    }

    // ---------------------------------------------------------------- per-frame aiming

    private void ShootingStateUpdate()
    {
        var p = _transform.Position;
        if (TargetInRadius_Neighbour(p, false, out var target))
        {
            RotateUnitToTarget(target, p);
            if (!_aiming) Aiming = true;
            var camera = MainCamera;
            if (camera != null && NorvaneExtensions.ObjectIsVisible(camera, target, out _, TargetVisibleBorder)) _playerSegment?.EnableHighlightDots();
            else _playerSegment?.DisableHighlightDots();
            CheckSecondUITutor();
        }
        else
        {
            if (_charTransform != null) RelaxCharacter(_charTransform);
            if (_aiming) Aiming = false;
            _playerSegment?.DisableHighlightDots();
        }
        UpdateLegs(p);
    }

    private void UpdateLegs(Vector3 p)
    {
        if (_playerSegment == null || _animationsController == null || _charTransform == null) return;
        var v = _playerSegment.GetCurrentVelocity();
        float speed = v.Length();
        // The walking direction in the character's space is worked out again only when the cart's velocity, the
        // unit's position or the character's pose (its version) changed.
        var character = _charTransform;
        if (!_legs.Known || character.Version != _legs.Version || !MathEx.SameBits(v, _legs.Velocity) || !MathEx.SameBits(p, _legs.Position))
        {
            var d = v;
            d.CustomNormalize();
            var l = character.InverseTransformPoint(p + d);
            l.CustomNormalize();
            _legs = new LegsMemo { Known = true, Version = character.Version, Velocity = v, Position = p, Local = l };
        }
        ComputeLegs(_legs.Local, speed, _legsAnimSpeedCoeff, out var blend, out float legSpeed);
        _animationsController.SetLegsBlend(blend.X, blend.Y);
        _animationsController.SetLegsBlendSpeed(legSpeed);
    }

    /// <summary>
    /// The leg blend for a local walking direction <paramref name="local"/> at <paramref name="speed"/>: up to
    /// <see cref="LegsFullBlendSpeed"/> the blend grows with the speed at normal playback; above it the blend is the
    /// full direction and playback speeds up by <paramref name="coeff"/> per unit of extra speed.
    /// </summary>
    public static void ComputeLegs(Vector3 local, float speed, float coeff, out Vector2 blend, out float legSpeed)
    {
        if (speed <= LegsFullBlendSpeed)
        {
            float k = speed / LegsFullBlendSpeed;
            blend = new Vector2(local.X * k, local.Z * k);
            legSpeed = 1f;
        }
        else
        {
            blend = new Vector2(local.X, local.Z);
            legSpeed = (speed - LegsFullBlendSpeed) * coeff + 1f;
        }
    }

    /// <summary>Turns the character's yaw towards the target along the shorter way (height ignored).</summary>
    private void RotateUnitToTarget(Vector3 targetPosition, Vector3 currentPosition)
    {
        float dx = targetPosition.X - currentPosition.X;
        float dz = targetPosition.Z - currentPosition.Z;
        // The bearing is worked out again only when the offset to the target changed (bit for bit).
        if (!_aim.BearingKnown || !MathEx.SameBits(dx, _aim.Dx) || !MathEx.SameBits(dz, _aim.Dz))
        {
            _aim.Bearing = MathF.Atan2(dx, dz) * 57.29578f;
            _aim.Dx = dx;
            _aim.Dz = dz;
            _aim.BearingKnown = true;
        }
        _currentEulerAngles = new Vector3(0f, MathEx.LerpAngle(_currentEulerAngles.Y, _aim.Bearing, MathEx.Clamp01(_rotateToTargetSpeed * Time.DeltaTime)), 0f);
        if (_charTransform != null) TurnCharacter(_charTransform, _currentEulerAngles);
    }

    /// <summary>
    /// Sets the character's world rotation to <paramref name="euler"/>, unless the last such turn wrote its local
    /// rotation from the same angles under the same parent rotation and nothing turned it since: the rotation would
    /// come out the same, and writing it again would only mark every bone below as moved.
    /// </summary>
    private void TurnCharacter(Transform character, Vector3 euler)
    {
        var parent = character.Parent;
        var parentRotation = parent != null ? parent.Rotation : Quaternion.Identity;
        if (_aim.Turned && _aim.Parent == parent && MathEx.SameBits(euler, _aim.Euler) && MathEx.SameBits(parentRotation, _aim.ParentRotation)
            && MathEx.SameBits(character.LocalRotation, _aim.Local))
            return;
        character.EulerAngles = euler;
        _aim.Turned = true;
        _aim.Parent = parent;
        _aim.Euler = euler;
        _aim.ParentRotation = parentRotation;
        _aim.Local = character.LocalRotation;
    }

    /// <summary>Without a target the character's turn eases back to none; once it is there nothing is written.</summary>
    private void RelaxCharacter(Transform character)
    {
        var current = character.LocalRotation;
        var eased = MathEx.Lerp(current, Quaternion.Identity, _rotateToTargetSpeed * Time.DeltaTime);
        if (!MathEx.SameBits(Quaternion.Normalize(eased), current)) character.LocalRotation = eased;
    }

    /// <summary>What the character's last turn was made from (see <see cref="TurnCharacter"/>).</summary>
    private struct AimMemo
    {
        public bool BearingKnown;
        public float Dx, Dz, Bearing;
        public bool Turned;
        public Transform? Parent;
        public Vector3 Euler;
        public Quaternion ParentRotation, Local;
    }

    private AimMemo _aim;

    /// <summary>What the walking direction of <see cref="UpdateLegs"/> was last worked out from.</summary>
    private struct LegsMemo
    {
        public bool Known;
        public int Version;
        public Vector3 Velocity, Position, Local;
    }

    private LegsMemo _legs;

    // ---------------------------------------------------------------- range and visibility

    /// <summary>This unit's own scan: the nearest enemy target within <see cref="AttackRadius"/>.</summary>
    public bool TargetInRadius(Vector3 currentPosition, bool checkObjectOnScreen, out Vector3 targetPosition)
    {
        targetPosition = Vector3.Zero;
        var owner = Owner;
        var level = InstancesHub.GetLevelController();
        if (owner == null || level == null) return false;
        float radius = AttackRadius;
        if (checkObjectOnScreen) return level.TargetExistInRadius(owner, currentPosition, radius, true, out targetPosition);
        // Standing still among still carts, the unit finds what it found last time.
        var memo = _scanMemo ??= new TargetScanMemo();
        var nearest = memo.Holds(level, owner, currentPosition, radius)
            ? memo.Nearest
            : memo.Remember(level, owner, currentPosition, radius, level.NearestTarget(owner, currentPosition, radius, false));
        if (nearest == null) return false;
        targetPosition = nearest.GetTargetPosition3D();
        return true;
    }

    private TargetScanMemo? _scanMemo;

    public bool UnitIsVisible(Vector3 currentPosition)
    {
        var camera = MainCamera;
        return camera != null && NorvaneExtensions.ObjectIsVisible(camera, currentPosition, out _, UnitVisibleBorder);
    }

    /// <summary>The partner's cached visibility for an odd cart; otherwise a fresh test, cached.</summary>
    public bool UnitIsVisible_Neighbour(Vector3 currentPosition)
    {
        var neighbour = _playerSegment?._neighbour;
        if (neighbour != null) return neighbour.GetUnitIsVisible();
        GetUnitIsVisible = UnitIsVisible(currentPosition);
        return GetUnitIsVisible;
    }

    /// <summary>
    /// The partner's cached scan for an odd cart (its aim point is not copied); otherwise this unit's own scan, whose
    /// aim point is kept only when a target was found, so the unit never aims at a point nobody stands on.
    /// </summary>
    public bool TargetInRadius_Neighbour(Vector3 currentPosition, bool checkObjectOnScreen, out Vector3 targetPosition)
    {
        var neighbour = _playerSegment?._neighbour;
        if (neighbour != null)
        {
            _targetInRadius = neighbour.GetTargetInRadius(out targetPosition);
            return _targetInRadius;
        }
        _targetInRadius = TargetInRadius(currentPosition, checkObjectOnScreen, out targetPosition);
        if (_targetInRadius) _lastTargetPosition = targetPosition;
        return _targetInRadius;
    }

    private static Camera? MainCamera => Camera.Main;

    // ---------------------------------------------------------------- release-to-shoot hint

    /// <summary>While the main player holds the touch with a well visible target in range, the unit asks for the release hint.</summary>
    private void CheckSecondUITutor()
    {
        if (!UIManager._showSecondTutor || _playerSegment == null || _playerSegment.IsBotPlayerSegment) return;
        var owner = Owner;
        if (owner == null || !owner.IsMainPlayerHeader || !owner.TapIsPressedDown) return;
        if (!TargetInRadius(_transform.Position, true, out var target)) return;
        var camera = MainCamera;
        if (camera != null && NorvaneExtensions.ObjectIsVisible(camera, target, out _, 0.1f)) InstancesHub.GetUIManager()?.ShowSecondTutorial();
    }
}

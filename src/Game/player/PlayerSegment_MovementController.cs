using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.Player;

/// <summary>
/// Moves one cart: every placement step it closes a fraction of its distance to its trail point and turns its yaw
/// towards the direction of travel. Also keeps the cart's current position and velocity.
/// </summary>
public sealed class PlayerSegment_MovementController
{
    /// <summary>Below this horizontal distance (squared) a placement has no direction and the yaw is kept.</summary>
    private const float MinLookDistanceSquared = 1e-10f;

    internal readonly PlayerSegment _owner;
    internal Vector3 _previousPosition;
    internal Vector3 _currentRotationV3;
    internal bool _isMerging;
    internal RoutineHandle _mergingCoroutine;
    private readonly MergeRoutine _mergeRoutine;

    public PlayerSegment_MovementController(PlayerSegment owner)
    {
        _owner = owner;
        // Made with the cart, so that its first merge allocates nothing.
        _mergeRoutine = new MergeRoutine(this);
        // A fresh controller stands at the origin: copies of the targets' points made before are out of date.
        GameRun.Current.Segments.PointMoves++;
    }

    /// <summary>World position the cart was last placed at.</summary>
    public Vector3 _currentPosition { get; private set; }

    /// <summary>(x, z) of <see cref="_currentPosition"/>: the cart's point for the units' range tests.</summary>
    public Vector2 _currentPosition2D { get; private set; }

    /// <summary>(current − previous) / physics step, from the last placement; zero for a cart just placed.</summary>
    public Vector3 _currentVelocity { get; private set; }

    public Vector3 CurrentEulerAngles => _currentRotationV3;
    public bool IsMerging => _isMerging;

    /// <summary>Starts afresh at a pose: position, history, velocity and rotation.</summary>
    public void SetParamsOnApply(Vector3 position, Quaternion rotation)
    {
        _previousPosition = position;
        SetCurrentPosition(position);
        _currentVelocity = Vector3.Zero;
        _owner.Transform.Position = position;
        _owner.Transform.Rotation = rotation;
        _currentRotationV3 = MathEx.ToEuler(rotation);
    }

    /// <summary>Every move of the cart goes through here: its ground point follows, and the run hears of the move.</summary>
    private void SetCurrentPosition(Vector3 position)
    {
        _currentPosition = position;
        _currentPosition2D = new Vector2(position.X, position.Z);
        GameRun.Current.Segments.PointMoves++;
    }

    /// <summary>One placement step towards <paramref name="position"/>; ignored while merging or destroyed.</summary>
    public void SetPlacement(Vector3 position, float currentSpeed, float rotateSpeed)
    {
        if (_isMerging || _owner._currentSegmentState == PlayerSegment.SegmentState.Destroyed) return;
        var d = position - _currentPosition;
        float yaw = _currentRotationV3.Y;
        // A cart standing on its point has no direction to look along: it keeps its heading.
        if (d.X * d.X + d.Z * d.Z > MinLookDistanceSquared)
        {
            float target = MathF.Atan2(d.X, d.Z) * 57.29578f;
            yaw = MathEx.LerpAngle(yaw, target, rotateSpeed);
        }
        _currentRotationV3 = new Vector3(0f, yaw, 0f);
        var tr = _owner.Transform;
        SetCurrentPosition(_currentPosition + d * MathEx.Clamp01(currentSpeed));
        tr.SetPositionAndRotation(_currentPosition, MathEx.Euler(_currentRotationV3));
        _currentVelocity = (_currentPosition - _previousPosition) / Time.FixedDeltaTime;
        _previousPosition = _currentPosition;
    }

    /// <summary>
    /// Flies the cart into <paramref name="segment"/> on the physics phase, bound to the owning head; the head's
    /// placement leaves the cart alone from now on. A flight already under way goes on.
    /// </summary>
    public void MergeTo(ISegment segment, Action? unitMergeCompleted)
    {
        var head = _owner._playerHeader;
        if (head == null) return;
        _isMerging = true;
        if (_mergingCoroutine.IsRunning) return;
        _mergeRoutine.Begin(segment, unitMergeCompleted, head.Power);
        _mergingCoroutine = Routines.Start(_mergeRoutine, head.SceneObject, Phase.Physics);
    }

    /// <summary>The cart was destroyed: its merge flight stops.</summary>
    public void SegmentDestroyed() => StopMergeFlight();

    /// <summary>Back to the pool: no merge flight, not merging.</summary>
    public void ResetByPool()
    {
        StopMergeFlight();
        _isMerging = false;
    }

    /// <summary>Kills a flight under way; its player's merge controller hears that the merge will not complete.</summary>
    private void StopMergeFlight()
    {
        if (!_mergingCoroutine.IsRunning) return;
        _mergingCoroutine.Kill();
        _owner._playerHeader?.MergeController?.MergeCutShort();
    }

    /// <summary>Flight speed boost of a player with <paramref name="power"/>: 1 + 0.025 × power, at least 1.</summary>
    public static float MergeBoost(int power) => MathF.Max(1f, 1f + 0.025f * power);

    /// <summary>Pause between an upgrade and the merge's completion: 0.3 s, shorter as the score grows, none from 200.</summary>
    public static float MergePause(int power) => MathEx.Clamp01(1f - 0.005f * power) * 0.3f;

    /// <summary>
    /// The merge flight: starts at 15 × boost units per second, accelerating by 2 × boost, towards the front cart's
    /// current position (the yaw is kept); within 0.1 of it the cart is absorbed, the front cart upgraded, and after
    /// the short pause the completion is called.
    /// </summary>
    private sealed class MergeRoutine : IEnumerator
    {
        private readonly PlayerSegment_MovementController _c;
        private ISegment? _target;
        private Action? _completed;
        private float _speed;
        private float _acceleration;
        private float _pause;
        private bool _absorbed;

        public MergeRoutine(PlayerSegment_MovementController c) => _c = c;

        public object? Current { get; private set; }

        public void Begin(ISegment target, Action? completed, int power)
        {
            _target = target;
            _completed = completed;
            float boost = MergeBoost(power);
            _speed = 15f * boost;
            _acceleration = 2f * boost;
            _pause = MergePause(power);
            _absorbed = false;
            Current = null;
        }

        public void Reset() { }

        public bool MoveNext()
        {
            Current = null;
            if (_absorbed)
            {
                _completed?.Invoke();
                return false;
            }
            float dt = Time.FixedDeltaTime;
            _speed += _acceleration * dt;
            var target = _target!.GetTransform().Position;
            var position = MoveTowards(_c._currentPosition, target, _speed * dt);
            _c.SetCurrentPosition(position);
            _c._owner.Transform.Position = position;
            if (Vector3.Distance(position, target) >= 0.1f) return true;

            _c._owner.DisableByMerge();
            _target.UpgradeToNextLevel();
            _absorbed = true;
            if (_pause > 0f)
            {
                Current = Wait.Seconds(_pause);
                return true;
            }
            _completed?.Invoke();
            return false;
        }

        private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
        {
            var d = to - from;
            float distance = d.Length();
            return distance <= maxStep || distance == 0f ? to : from + d / distance * maxStep;
        }
    }
}

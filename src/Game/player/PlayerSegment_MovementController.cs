using System.Numerics;
using Engine;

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

    public PlayerSegment_MovementController(PlayerSegment owner) => _owner = owner;

    /// <summary>World position the cart was last placed at.</summary>
    public Vector3 _currentPosition { get; private set; }

    public Vector2 _currentPosition2D { get; private set; }

    /// <summary>(current − previous) / physics step, from the last placement; zero for a cart just placed.</summary>
    public Vector3 _currentVelocity { get; private set; }

    public Vector3 CurrentEulerAngles => _currentRotationV3;
    public bool IsMerging => _isMerging;

    /// <summary>Starts afresh at a pose: position, history, velocity and rotation.</summary>
    public void SetParamsOnApply(Vector3 position, Quaternion rotation)
    {
        _previousPosition = position;
        _currentPosition = position;
        _currentVelocity = Vector3.Zero;
        _owner.Transform.Position = position;
        _currentPosition2D = new Vector2(position.X, position.Z);
        _owner.Transform.Rotation = rotation;
        _currentRotationV3 = MathEx.ToEuler(rotation);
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
        _currentPosition += d * MathEx.Clamp01(currentSpeed);
        tr.SetPositionAndRotation(_currentPosition, MathEx.Euler(_currentRotationV3));
        _currentPosition2D = new Vector2(_currentPosition.X, _currentPosition.Z);
        _currentVelocity = (_currentPosition - _previousPosition) / Time.FixedDeltaTime;
        _previousPosition = _currentPosition;
    }

    /// <summary>Flies the cart into its merge partner. Does nothing yet.</summary>
    public void MergeTo(ISegment segment, Action? unitMergeCompleted) { }

    /// <summary>The cart was destroyed: its merge flight stops.</summary>
    public void SegmentDestroyed() => _mergingCoroutine.Kill();

    /// <summary>Back to the pool: no merge flight, not merging.</summary>
    public void ResetByPool()
    {
        _mergingCoroutine.Kill();
        _isMerging = false;
    }
}

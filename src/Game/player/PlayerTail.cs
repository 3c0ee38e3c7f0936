using System.Numerics;
using Engine;

namespace CaravanClash.Player;

/// <summary>
/// The element that closes a player's chain when the snake body is shown. It follows its trail point like a cart,
/// but keeps no history and may pitch with the trail; it carries no unit.
/// </summary>
public sealed class PlayerTail : PlayerChainPart, ISegment
{
    internal PlayerHeader? _playerHeader;

    public PlayerSegment.SegmentState CurrentSegmentState = PlayerSegment.SegmentState.Default;

    public PlayerHeader? PlayerHeader => _playerHeader;

    public void Initialize(PlayerHeader playerHeader)
    {
        _playerHeader = playerHeader;
        _mpb = new MaterialPropertyBlock();
        _mpb.Reserve();
        NorvaneExtensions.PrepareFades(_renderers);
        NorvaneExtensions.ReserveColourBlocks(_sceneObject);
        UpdateRenderer();
    }

    /// <summary>Paints the tail and its wheels in its player's colour.</summary>
    public void UpdateRenderer()
    {
        if (_playerHeader != null) PlayerHeader.ApplyColorToPlayer(_playerHeader, _renderer, _mainPlayerWheels, _botPlayerWheels);
    }

    /// <summary>
    /// One placement step: turns towards the trail point by <paramref name="rotateSpeed"/> and moves the fraction
    /// <paramref name="currentSpeed"/> of the way. A tail standing on its point keeps its rotation.
    /// </summary>
    public void SetPlacement(Vector3 newSegmentPosition, float currentSpeed, float rotateSpeed)
    {
        if (CurrentSegmentState == PlayerSegment.SegmentState.Destroyed) return;
        var position = _transform.Position;
        var d = newSegmentPosition - position;
        var rotation = _transform.Rotation;
        var look = rotation;
        if (MathEx.TryLookRotation(d, Vector3.UnitY, ref look)) rotation = MathEx.Nlerp(rotation, look, MathEx.Clamp01(rotateSpeed));
        _transform.SetPositionAndRotation(position + d * MathEx.Clamp01(currentSpeed), rotation);
    }

    public void SetWheelsRotationSpeed(float speed)
    {
        if (_wheelsAnimator != null) _wheelsAnimator.SetFloat(Constants.HASH_ANIM_Speed, speed);
    }

    internal RoutineHandle _disableCoroutine;
    private SettleAndSink _ending = new();

    /// <summary>Knocks the tail away with its knocked-out player, once: it tumbles, fades to its dead colour, settles and sinks.</summary>
    public void PlayerDestroyed(Vector3 projectileDirection)
    {
        if (CurrentSegmentState == PlayerSegment.SegmentState.Destroyed) return;
        CurrentSegmentState = PlayerSegment.SegmentState.Destroyed;
        SetWheelsRotationSpeed(0f);
        if (_gravityCollider != null) _gravityCollider.Enabled = true;
        PlayerHeader.ApplyForceAndRemove(_rigidbody, _transform, _sceneObject, projectileDirection, _ending, out _disableCoroutine);
        PlayerHeader.FadeToDeadColor(_renderers, _mpb, _deadColor);
    }

    public Transform GetTransform() => _transform;
    public PlayerSegment.SegmentState GetCurrentSegmentState() => CurrentSegmentState;
    public void StartBattle() { }
    public void EnableUnit() { }
    public void ForceShot() { }
    public void SetNeighbour(ISegment? neighbour, int stackIndex) { }
    public bool GetUnitIsVisible() => true;

    public bool GetTargetInRadius(out Vector3 targetPosition)
    {
        targetPosition = Vector3.Zero;
        return false;
    }

    public void EnableHighlight() { }
    public void DisableHighlight() { }
    public void TurnCrown(bool on) { }
    public int GetID() => -1;
    public void MergeTo(ISegment segment, Action? unitMergeCompleted) { }
    public void UpgradeToNextLevel() { }
    public void DisableTriggerByMerge() { }
}

using System.Numerics;
using Engine;

namespace CaravanClash.Player;

/// <summary>
/// One element of a player's chain behind the head: a cart (<see cref="PlayerSegment"/>) or the tail
/// (<see cref="PlayerTail"/>). The head drives every element once per physics step through <see cref="SetPlacement"/>.
/// </summary>
public interface ISegment
{
    Transform GetTransform();
    PlayerSegment.SegmentState GetCurrentSegmentState();
    void StartBattle();
    /// <summary>One placement step towards <paramref name="newSegmentPosition"/> (a trail point of the head).</summary>
    void SetPlacement(Vector3 newSegmentPosition, float currentSpeed, float rotateSpeed);
    void SetWheelsRotationSpeed(float speed);
    void EnableUnit();
    void ForceShot();
    /// <summary>The partner whose scans this element reuses (none for even stack indices) and its index in the chain.</summary>
    void SetNeighbour(ISegment? neighbour, int stackIndex);
    bool GetUnitIsVisible();
    bool GetTargetInRadius(out Vector3 targetPosition);
    void EnableHighlight();
    void DisableHighlight();
    void TurnCrown(bool on);
    /// <summary>The level of the unit carried; −1 when there is none (the tail).</summary>
    int GetID();
    void MergeTo(ISegment segment, Action? unitMergeCompleted);
    void UpgradeToNextLevel();
    void DisableTriggerByMerge();
}

using System.Numerics;
using Engine;

// Damage and destruction of a player, and carts leaving the chain by a merge.
public sealed partial class PlayerHeader
{
    /// <summary>A cart absorbed by a merge leaves the chain. Does nothing yet.</summary>
    public void SegmentDisabledByMerge(PlayerSegment playerSegment) { }

    /// <summary>A cart was hit. Does nothing yet.</summary>
    public void SegmentDamaged() { }

    /// <summary>True when any cart of the chain carries its unit.</summary>
    public bool HasSegmentsWithUnits()
    {
        for (int i = 0; i < _playerSegments.Count; i++)
            if (_playerSegments[i].GetCurrentSegmentState() == PlayerSegment.SegmentState.WithUnit) return true;
        return false;
    }

    /// <summary>A cart was destroyed. Does nothing yet.</summary>
    public void SegmentDestroyed(PlayerSegment playerSegment, Vector3 projectileDirection) { }

    /// <summary>The player is knocked out. Does nothing yet.</summary>
    public void DestroyPlayer(Vector3 projectileDirection) { }

    /// <summary>Eggs a knocked-out player scatters: the drop curve at the input's reward count, rounded half to even.</summary>
    public int GetDefeatEggsCount()
    {
        float count = _playerInput?.GetSegmentsCountForDefeatReward() ?? 0;
        return (int)MathF.Round(_eggsDropCurve.Evaluate(count), MidpointRounding.ToEven);
    }

    /// <summary>Knocks a body away, lets it settle and sink, then hides it. Does nothing yet.</summary>
    public static void ApplyForceAndRemove(Rigidbody? r, Transform tr, SceneObject go, Vector3 projectileDirection, out RoutineHandle disableCoroutine)
    {
        disableCoroutine = default;
    }
}

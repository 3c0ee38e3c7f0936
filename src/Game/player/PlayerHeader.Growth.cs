using System.Numerics;
using Engine;

// Growth, merging and destruction of a player. The queries are complete; the operations that change the chain
// do nothing yet and are filled in with eggs, merging and combat.
public sealed partial class PlayerHeader
{
    /// <summary>An egg was eaten. Does nothing yet.</summary>
    public void PlayerPickedUpEgg() { }

    /// <summary>One growth step at the end of the chain. Does nothing yet.</summary>
    public void AddNewSegment() { }

    /// <summary>Refreshes what depends on the chain (texts, standings, pickup reach, pairs, merge check). Does nothing yet.</summary>
    public void SegmentsCountChanged() { }

    /// <summary>The score text. Returns an empty text until the size limit of the level is known.</summary>
    public string GetSegmentsCountText() => "";

    /// <summary>The first pair of neighbouring carts whose units have the same level and a next level to merge into.</summary>
    public bool MergeAvailable(out ISegment? segment1, out ISegment? segment2)
    {
        for (int i = 0; i + 1 < _playerSegments.Count; i++)
        {
            var a = _playerSegments[i];
            var b = _playerSegments[i + 1];
            int id = a.GetID();
            if (id == b.GetID() && _settings.GetNextLevelUnitTemplate(id, out _))
            {
                segment1 = a;
                segment2 = b;
                return true;
            }
        }
        segment1 = null;
        segment2 = null;
        return false;
    }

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

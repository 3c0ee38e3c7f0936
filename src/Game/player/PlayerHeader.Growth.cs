using System.Numerics;
using Engine;

// Growth of a player from eggs, and the search for a pair of carts to merge. The operations that change the chain
// do nothing yet and are filled in with eggs.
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
}

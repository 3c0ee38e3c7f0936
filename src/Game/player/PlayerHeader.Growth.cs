using System.Numerics;
using System.Text;
using Engine;

namespace CaravanClash.Player;

// Growth of a player from eggs, and the search for a pair of carts to merge.
public sealed partial class PlayerHeader
{
    /// <summary>Eggs this player has eaten.</summary>
    public int EggsEaten { get; private set; }

    /// <summary>Carts added to the chain by eggs (the start chain not counted).</summary>
    public int CartsAdded { get; private set; }

    /// <summary>The level's size limit on <see cref="Power"/>; none while the level has no settings.</summary>
    public int MaxSegmentsCount => InstancesHub.GetGameManager()?.GetLevelSettings?.GetMaxSegmentsCount ?? int.MaxValue;

    /// <summary>
    /// An egg was eaten: its value goes into the accumulator and every whole unit becomes a growth step (used up even
    /// at the size limit); with the snake body the head model punches; the main player's device buzzes.
    /// </summary>
    public void PlayerPickedUpEgg()
    {
        GameAudio.PlayAt(GameAudio.EggSwallowed, _transform.Position, IsMainPlayerHeader);
        EggsEaten++;
        _currentEggsAmount += _eggValueScale;
        while (_currentEggsAmount >= 1f)
        {
            AddNewSegment();
            _currentEggsAmount -= 1f;
        }

        if (WithSnake && _headParentTransform != null)
        {
            _scaleHeadTween.Kill();
            _headParentTransform.LocalScale = _headParentDefaultScale;
            _scaleHeadTween = Tween.PunchScale(_headParentTransform, new Vector3(0.35f), 0.5f, 8, 1f)
                .SetDelay(0.2f)
                .SetUpdate(TweenUpdate.Physics)
                .SetLink(_sceneObject);
        }

        if (IsMainPlayerHeader) InstancesHub.GetGameManager()?.PlayHaptic();
    }

    /// <summary>
    /// One growth step. With the snake body the first cart still waiting for its unit gets it (the score stays);
    /// otherwise, below the size limit, a cart from the pool joins the end of the chain on the tail (or the last
    /// cart, or the head) and eases back to its own trail point; the score rises by one.
    /// </summary>
    public void AddNewSegment()
    {
        if (WithSnake)
        {
            for (int i = 0; i < _playerSegments.Count; i++)
            {
                if (_playerSegments[i].GetCurrentSegmentState() != PlayerSegment.SegmentState.WithoutUnit) continue;
                _playerSegments[i].EnableUnit();
                return;
            }
        }

        if (Power >= MaxSegmentsCount) return;

        var segment = InstancesHub.GetPlayerSegmentsPoolSystem().GetFreeSegment();
        if (segment == null)
        {
            Log.Error("PlayerHeader -> AddNewSegment: the segment pool gave no cart!");
            return;
        }
        var placement = GetNewSegmentPlacement();
        segment.ApplyParameters(this, false, placement.Position, placement.Rotation, null);
        segment.EnableHighlight();
        if (!WithSnake) segment.EnableUnit();
        _playerSegments.Add(segment);
        SegmentsTargets.Add(segment);
        AddHeadPointsCount();
        Power += 1;
        CartsAdded++;
        GameAudio.PlayAt(GameAudio.CartAdded, placement.Position, IsMainPlayerHeader);
        SegmentsCountChanged();
    }

    /// <summary>
    /// Refreshes what depends on the chain: the score texts, the standings, the pickup reach (grows by
    /// <see cref="_magnitBonus"/> of the set-up radius per point above 1), the cart pairs, the first cart's ring, and
    /// a merge check a second later.
    /// </summary>
    public void SegmentsCountChanged()
    {
        var text = GetSegmentsCountText();
        UpdateIndicatorText(text);
        InstancesHub.GetLevelController()?.PlayerSegmentsCountChanged(this);
        InstancesHub.Instance.CurrentUIManager?.UpdatePlayersList();
        if (_trigger != null) _trigger.Radius = _defaultTriggerRadius * (1f + _magnitBonus * Math.Max(Power - 1, 0));
        UpdateSegmentsNeighbours();
        if (_playerSegments.Count > 0) _playerSegments[0].DisableHighlight();
        _playerMergeController?.StartMerge(true);
    }

    /// <summary>
    /// The score text: the number below the size limit; at it, "&lt;size=20&gt;" + the number + a line break +
    /// "(MAX)&lt;/size&gt;". Neither allocates once the text has been made.
    /// </summary>
    public string GetSegmentsCountText() => Power < MaxSegmentsCount ? CachedText.Number(Power) : CappedCountText(Power);

    private string CappedCountText(int power)
    {
        var sb = _segmentsCountStringBuilder ??= new StringBuilder(32);
        sb.Clear();
        sb.Append("<size=20>").Append(power).Append("\n(MAX)</size>");
        return CachedText.Of(sb);
    }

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

using System.Numerics;
using Engine;

namespace CaravanClash.Player;

public sealed partial class PlayerHeader
{
    /// <summary>
    /// Builds the start chain straight behind the start position, one spacing block (spacing × points between carts)
    /// apart: with the snake body the first cart stands one block behind the head and the tail closes the chain one
    /// block behind the last cart; without it the first cart stands on the start position and there is no tail.
    /// </summary>
    public void CreateStartSegments(float startPlayerSegmentsCount, bool applyGarageOffset)
    {
        int s = WithSnake ? 1 : 0;
        float block = _distanceBetweenHistoryPoints * _betweenPlacementPointsCount;
        var back = -Vector3.UnitZ;
        var parent = applyGarageOffset ? _playerParent : null;
        var pool = InstancesHub.GetPlayerSegmentsPoolSystem();
        for (int k = 1; k - 1 < startPlayerSegmentsCount; k++)
        {
            var segment = pool.GetFreeSegment();
            if (segment == null)
            {
                Log.Error("PlayerHeader -> CreateStartSegments: the segment pool gave no cart!");
                break;
            }
            segment.ApplyParameters(this, true, _startPosition + back * (block * (k - 1 + s)), Quaternion.Identity, parent);
            _playerSegments.Add(segment);
            SegmentsTargets.Add(segment);
        }

        UpdateSegmentsNeighbours();
        AddHeadPointsCount();

        if (!WithSnake) return;
        var template = _settings.GetPlayerTailTemplate;
        if (template == null)
        {
            Log.Error("PlayerHeader -> CreateStartSegments: no tail template!");
            return;
        }
        var position = _startPosition + back * (block * (startPlayerSegmentsCount + 1));
        var tailObject = SceneObject.Instantiate(template.SceneObject, position, Quaternion.Identity, parent);
        _playerTail = tailObject.GetComponent<PlayerTail>();
        _playerTail?.Initialize(this);
    }

    /// <summary>Pairs the chain (0, 1), (2, 3), …: each odd cart gets the one before it as its neighbour.</summary>
    public void UpdateSegmentsNeighbours()
    {
        for (int k = 0; k < _playerSegments.Count; k++)
            _playerSegments[k].SetNeighbour((k & 1) == 1 ? _playerSegments[k - 1] : null, k);
    }

    /// <summary>Where a new cart starts: on the tail, else on the last cart, else on the head.</summary>
    public Transform GetNewSegmentPlacement()
    {
        if (_playerTail != null) return _playerTail.GetTransform();
        if (_playerSegments.Count > 0) return _playerSegments[^1].GetTransform();
        return _transform;
    }

    /// <summary>
    /// Lengthens the trail target by one block while it is shorter than six blocks beyond the chain; it never shrinks.
    /// </summary>
    public void AddHeadPointsCount()
    {
        if (_placementPointsCount < _betweenPlacementPointsCount * (_playerSegments.Count + 6))
            _placementPointsCount += _betweenPlacementPointsCount;
    }
}

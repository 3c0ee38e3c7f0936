using System.Numerics;
using Engine;

namespace CaravanClash.Input;

// The bot's looks around: the wall ray, the pickup scan and the enemy cone. All of them fill fixed buffers.
public sealed partial class PlayerInput_Bot
{
    private static readonly int WallMask = 1 << Constants.LAYER_WALL;
    private static readonly int PickupMask = 1 << Constants.LAYER_PICKUP_ITEM;

    /// <summary>The hit of the last <see cref="WallInFront"/> that saw a wall.</summary>
    public RaycastHit LastWallHit => _wallScannerResults[0];

    /// <summary>One ray from <paramref name="origin"/> along <paramref name="direction"/>, the scan radius long, against walls only.</summary>
    public bool WallInFront(Vector3 origin, Vector3 direction)
    {
        if (!PhysicsWorld.Raycast(origin, direction, BotTuning.GetScanObjectsRadius, WallMask, out var hit)) return false;
        _wallScannerResults[0] = hit;
        return true;
    }

    /// <summary>The pickup colliders within the scan radius of the head, into <see cref="_scannerResults"/>; their count.</summary>
    public int ScanPickupItems()
    {
        if (_controllerPlayerHeader == null) return 0;
        return PhysicsWorld.OverlapSphere(_controllerPlayerHeader.Transform.Position, BotTuning.GetScanObjectsRadius, _scannerResults, PickupMask);
    }

    /// <summary>The main player's head, or one of its active carts, lies in the forward scan cone.</summary>
    public bool MainPlayerInScanner()
    {
        var main = MainPlayer;
        if (main == null || _controllerPlayerHeader == null) return false;
        var t = _controllerPlayerHeader.Transform;
        var p = t.Position;
        var f = t.Forward;
        if (InScanner(main.Transform.Position - p, f)) return true;
        var targets = main.SegmentsTargets;
        for (int i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            if (target.TargetIsActive() && InScanner(target.GetTargetPosition3D() - p, f)) return true;
        }
        return false;
    }

    /// <summary>Within the scan radius and at most the scan angle off the forward direction (full 3D).</summary>
    /// A point on the cone's edge counts, within float rounding.
    private bool InScanner(Vector3 v, Vector3 forward)
        => v.Length() <= BotTuning.GetScanObjectsRadius + ScanTolerance
        && MathEx.Angle(forward, v) <= BotTuning.GetScanObjectsAngle + ScanTolerance;

    private const float ScanTolerance = 1e-4f;
}

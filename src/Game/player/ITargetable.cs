using System.Numerics;
using Engine;

namespace CaravanClash.Player;

/// <summary>Anything units can aim at.</summary>
public interface ITargetable
{
    bool TargetIsActive();
    /// <summary>The 3D point to aim at.</summary>
    Vector3 GetTargetPosition3D();
    /// <summary>The position on the ground plane (world x, world z), for range tests.</summary>
    Vector2 GetTargetPosition2D();
}

/// <summary>Anything an off-screen indicator can point at.</summary>
public interface IIndicatorable
{
    Transform GetTransform();
    Vector3 GetIndicatorOffset();
}

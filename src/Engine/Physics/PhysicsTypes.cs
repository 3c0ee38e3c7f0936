using System.Numerics;

namespace Engine;

/// <summary>Layer masks for physics queries: bit <c>n</c> stands for layer <c>n</c> (0..31).</summary>
public static class LayerMask
{
    public const int Everything = -1;
    public const int Nothing = 0;

    /// <summary>The mask of one layer (<c>1 &lt;&lt; layer</c>); a layer outside 0..31 gives an empty mask and a warning.</summary>
    public static int Of(int layer)
    {
        if ((uint)layer > 31)
        {
            Log.Warning($"LayerMask -> layer {layer} is outside 0..31!");
            return Nothing;
        }
        return 1 << layer;
    }

    /// <summary>The mask of several layers.</summary>
    public static int Of(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (var l in layers) mask |= Of(l);
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;
}

/// <summary>One ray hit: where, which surface direction, how far along the ray and which collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Outward surface normal at <see cref="Point"/> (unit length).</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray origin to <see cref="Point"/>.</summary>
    public float Distance;
    public Collider? Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>
/// Receives trigger contacts. Implemented by components on a collider's object, or on the object of the
/// rigidbody the collider belongs to. Calls arrive after a physics step, never during it.
/// </summary>
public interface ITriggerReceiver
{
    /// <summary>A pair with a trigger started overlapping; <paramref name="other"/> is the collider on the other side.</summary>
    void OnTriggerEnter(Collider other);

    /// <summary>The pair stopped overlapping, or one side left the world (disabled, deactivated or destroyed).</summary>
    void OnTriggerExit(Collider other);
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step (scaled by the step and the mass).</summary>
    Force,
    /// <summary>An acceleration, applied over the next step regardless of mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum (scaled by the mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity regardless of mass.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which a dynamic body may not move (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>The local axis a capsule's height runs along.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

using Engine;

namespace CaravanClash.Pickups;

/// <summary>
/// Base of the items lying on the arena floor that a head collects by touching them. Pooled: set up once by the
/// pickup pool, put into play by <see cref="Spawn"/>, back under the pool, idle and hidden after
/// <see cref="ResetItem"/>. Its trigger is on only while the item may be collected.
/// </summary>
public abstract class PickupItem : PooledItem, IPickupable
{
    /// <summary>The contact a head's trigger meets.</summary>
    internal Collider? _trigger;

    /// <summary>The pool's holder, to which the item returns.</summary>
    public Transform? _poolParent => _poolTransform;

    /// <summary>Caches the item's home and scale and leaves it inactive with its trigger off.</summary>
    public override void Initialize(Transform poolParent)
    {
        base.Initialize(poolParent);
        if (_trigger != null) _trigger.Enabled = false;
    }

    /// <summary>Puts the item into play at <paramref name="position"/>. Nothing in the base class.</summary>
    public virtual void Spawn(System.Numerics.Vector3 position, int positionIndex, float spawnSpeed) { }

    /// <summary>Collects the item. Nothing in the base class.</summary>
    public virtual void PickUp(PlayerHeader playerHeader) { }

    /// <summary>Back under the pool holder at its default scale, idle, inactive, trigger off.</summary>
    public virtual void ResetItem()
    {
        ReturnToPool();
        if (_trigger != null) _trigger.Enabled = false;
    }
}

using System.Numerics;
using Engine;

namespace Pools
{
    /// <summary>
    /// What the pools need of an item: a one-time set-up that remembers the pool as the item's home and its own
    /// scale, an in-use flag the item's user sets, and a return that puts it back under the pool, idle and hidden.
    /// </summary>
    public abstract class PooledItem : Component
    {
        protected Transform? _poolTransform;
        protected Vector3 _defaultScale = Vector3.One;

        /// <summary>The item is in play; set by its user, cleared by its return.</summary>
        public bool _isActive { get; set; }

        /// <summary>Records the item's defaults and home, and leaves it inactive.</summary>
        public virtual void Initialize(Transform poolTransform)
        {
            _poolTransform = poolTransform;
            _defaultScale = _transform.LocalScale;
            _sceneObject.SetActive(false);
        }

        /// <summary>Back under the pool, default scale, idle, inactive.</summary>
        protected void ReturnToPool()
        {
            if (_poolTransform != null) _transform.SetParent(_poolTransform, true);
            _transform.LocalScale = _defaultScale;
            _isActive = false;
            _sceneObject.SetActive(false);
        }
    }
}

/// <summary>An arrow. Flight and hits come with combat.</summary>
public class Projectile_Base : Pools.PooledItem
{
    public void ResetProjectile() => ReturnToPool();
}

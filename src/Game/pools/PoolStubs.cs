using Engine;

namespace Pools;

/// <summary>
/// Shared behaviour of the run-long pools: the first <see cref="Initialize"/> of the run fills the pool and keeps its
/// object across scene loads; later calls do nothing.
/// </summary>
public abstract class PoolSystemBase : Component
{
    private bool _initialized;

    public bool IsInitialized => _initialized;

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        if (_sceneObject.Transform.Parent == null) _sceneObject.DontDestroyOnLoad();
        Fill();
    }

    /// <summary>Creates the pool's first items.</summary>
    protected virtual void Fill() { }
}

public sealed class ParticlesPoolSystem : PoolSystemBase
{
    public void DisableLoopedParticles() { }
}

public sealed class PopUpTextPoolSystem : PoolSystemBase
{
    public void DisableAllPopUps() { }
}

public sealed class ProjectilesPoolSystem : PoolSystemBase
{
    public void ResetAllProjectiles() { }
}

public sealed class PickupItemsPoolSystem : PoolSystemBase
{
    public void ResetAllItems() { }
}

public sealed class EggParticlePoolSystem : PoolSystemBase
{
    public void ResetAllItems() { }
}

public sealed class PlayerSegmentsPoolSystem : PoolSystemBase
{
    public void ResetAllSegments() { }
}

using Engine;

namespace Pools;

/// <summary>Particle effects (dust, egg pickup, merge). Filled by the effect work; until then it holds nothing.</summary>
public sealed class ParticlesPoolSystem : PoolSystemBase
{
    public void DisableLoopedParticles() { }
}

/// <summary>Floating texts. Filled by the effect work; until then it holds nothing.</summary>
public sealed class PopUpTextPoolSystem : PoolSystemBase
{
    public void DisableAllPopUps() { }
}

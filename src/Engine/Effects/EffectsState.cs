namespace Engine;

/// <summary>
/// One world's effects: the enabled particle systems, trails and world texts the host draws each frame, the
/// systems whose stop action came due this step, and the routine pair that steps them.
/// </summary>
internal sealed class EffectsState
{
    public readonly ComponentRegistry<ParticleSystem> ParticleSystems = new(keepOrder: false);
    public readonly ComponentRegistry<TrailRenderer> Trails = new(keepOrder: false);
    public readonly ComponentRegistry<Text3D> Texts = new(keepOrder: false);

    public readonly List<ParticleSystem> PendingStopActions = new();

    public RoutineHandle FrameRoutine;
    public RoutineHandle LateRoutine;
}

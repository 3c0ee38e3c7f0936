namespace Engine;

/// <summary>
/// One world's effects: the enabled particle systems, trails and world texts the host draws each frame, the
/// systems whose stop action came due this step, and the routine pair that steps them.
/// </summary>
internal sealed class EffectsState
{
    // Room for a busy battle's effects from the start, so that a new peak of them in play allocates nothing.
    public readonly ComponentRegistry<ParticleSystem> ParticleSystems = new(keepOrder: false, capacity: 256);
    public readonly ComponentRegistry<TrailRenderer> Trails = new(keepOrder: false, capacity: 64);
    public readonly ComponentRegistry<Text3D> Texts = new(keepOrder: false, capacity: 64);

    // The systems whose stop action came due in a step, with room like the registries'.
    public readonly List<ParticleSystem> PendingStopActions = new(64);

    public RoutineHandle FrameRoutine;
    public RoutineHandle LateRoutine;
}

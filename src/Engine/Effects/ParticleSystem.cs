using System.Numerics;

namespace Engine;

/// <summary>
/// A small CPU particle system. Every live system is stepped by one shared updater on the frame phase with scaled
/// time (<see cref="Time.DeltaTime"/>); every random draw goes through <see cref="Rng.Current"/>, so a seed gives
/// the same particles every run. Drawn by a <see cref="ParticleSystemRenderer"/> on the same object.
/// <para>Cycle: <see cref="Play"/> waits <see cref="StartDelay"/>, then emits over <see cref="Duration"/> seconds
/// (<see cref="RateOverTime"/> plus the bursts) and starts again when <see cref="Looping"/>. Particles are only
/// emitted while the system is stepped, so a system played and then moved in the same frame emits at its new
/// place. A system that has stopped (by <see cref="Stop"/> or at the end of a one-shot cycle) and whose particles,
/// and its child systems' particles, have all died runs its <see cref="StopAction"/>.</para>
/// <para>Activation: with <see cref="PlayOnAwake"/> the system plays whenever its object becomes active; when the
/// object is deactivated the system stops and its particles are cleared, so a pooled copy starts fresh.</para>
/// <para>Nothing is allocated per frame once the particle buffer has grown to its steady size.</para>
/// </summary>
public sealed class ParticleSystem : Component, IRegistryItem
{
    int IRegistryItem.RegistryIndex { get; set; } = -1;
    object? IRegistryItem.Registry { get; set; }

    /// <summary>Shortest cycle, so a looping system cannot spin on a zero duration.</summary>
    public const float MinDuration = 0.05f;

    private const float DeathEpsilon = 1e-5f;

    // ------------------------------------------------------------------ settings

    private float _duration = 5f;
    private int _maxParticles = 200;
    private float _startDelay;
    private float _rateOverTime = 10f;
    private List<ParticleBurst> _bursts = new();

    /// <summary>Seconds of one emission cycle (at least <see cref="MinDuration"/>).</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            RequireFinite(value, nameof(Duration));
            _duration = MathF.Max(MinDuration, value);
        }
    }

    public bool Looping { get; set; } = true;

    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float StartDelay
    {
        get => _startDelay;
        set
        {
            RequireFinite(value, nameof(StartDelay));
            _startDelay = MathF.Max(0f, value);
        }
    }

    public MinMaxFloat StartLifetime { get; set; } = 5f;
    public MinMaxFloat StartSpeed { get; set; } = 5f;
    public MinMaxFloat StartSize { get; set; } = 1f;
    public MinMaxColor StartColor { get; set; } = Color.White;
    /// <summary>Degrees.</summary>
    public MinMaxFloat StartRotation { get; set; }
    /// <summary>Degrees per second.</summary>
    public MinMaxFloat AngularVelocity { get; set; }

    /// <summary>Multiplies the world's gravity (<see cref="PhysicsWorld.DefaultGravity"/>); negative floats upwards.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Share of velocity lost per second, as an exponential decay rate (0: none).</summary>
    public float Damping { get; set; }

    /// <summary>Flips per second of a flat piece turning over (its width swings through zero); 0: none.</summary>
    public float Flutter { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Hierarchy;
    public ParticleStopAction StopAction { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Most particles alive at once; further emissions are dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(MaxParticles), value, "the particle limit must not be negative");
            _maxParticles = value;
            if (_count > value) _count = value;
        }
    }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set
        {
            RequireFinite(value, nameof(RateOverTime));
            _rateOverTime = MathF.Max(0f, value);
        }
    }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone(25f, 1f);

    /// <summary>Multiplies each particle's start colour over its life (null: none).</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies each particle's start size over its life, by normalised age (null: none).</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    public int BurstCount => _bursts.Count;
    public ParticleBurst GetBurst(int index) => _bursts[index];
    public void AddBurst(ParticleBurst burst) => _bursts.Add(burst);
    public void AddBurst(float time, int count) => _bursts.Add(new ParticleBurst(time, count));
    public void ClearBursts() => _bursts.Clear();

    // ------------------------------------------------------------------ state

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _delayLeft;
    private float _rateAccumulator;
    private bool _playing;
    private bool _emitting;
    private bool _stopActionArmed;
    private List<ParticleSystem> _children = new();
    private ParticleSystemRenderer? _renderer;

    public int ParticleCount => _count;

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until a one-shot cycle ended and its particles died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Inside the emission part of a cycle (start delay included).</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The renderer on the same object, or null when the effect has none.</summary>
    public ParticleSystemRenderer? Renderer
    {
        get
        {
            if (_renderer == null || _renderer.IsDestroyed || !ReferenceEquals(_renderer.SceneObject, _sceneObject))
                _renderer = _sceneObject.GetComponent<ParticleSystemRenderer>();
            return _renderer;
        }
    }

    /// <summary>The live particles (read only; valid until the system is next stepped).</summary>
    internal ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Every enabled system on an active object of the current world.</summary>
    internal static ReadOnlySpan<ParticleSystem> ActiveSystems => EngineWorld.Current.Effects.ParticleSystems.Items;

    // ------------------------------------------------------------------ lifecycle

    protected internal override void OnEnable()
    {
        EngineWorld.Current.Effects.ParticleSystems.Add(this);
        EffectsUpdater.EnsureRunning();
        ReserveRoom();
        RefreshChildren();
        if (PlayOnAwake) Play(withChildren: false);
    }

    protected internal override void OnDisable()
    {
        ComponentRegistry<ParticleSystem>.RemoveFromOwner(this);
        _count = 0;
        _playing = false;
        _emitting = false;
        _stopActionArmed = false;
    }

    protected internal override void OnInstantiated(Component source)
    {
        ComponentRegistry<ParticleSystem>.Detach(this);
        _count = 0;
        _playing = _emitting = _stopActionArmed = false;
        _renderer = null;
        // A pooled copy is often made at load and first played in a battle: its room is made now.
        ReserveRoom();
    }

    /// <summary>Room for the particles of a cycle and for the child systems, made before the first play.</summary>
    private void ReserveRoom()
    {
        if (_particles.Length == 0) EnsureCapacity(Math.Min(_maxParticles, ExpectedPeak()));
        if (_children.Capacity < 8) _children.Capacity = 8;
    }

    // ------------------------------------------------------------------ control

    /// <summary>Starts a cycle from its beginning; a system already emitting goes on. Children too by default.</summary>
    public void Play(bool withChildren = true)
    {
        if (!_emitting)
        {
            _time = 0f;
            _delayLeft = _startDelay;
            _rateAccumulator = 0f;
            _emitting = true;
        }
        _playing = true;
        _stopActionArmed = true;
        if (IsActiveAndEnabled) EffectsUpdater.EnsureRunning();
        if (!withChildren) return;
        RefreshChildren();
        foreach (var c in _children) c.Play(false);
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>. Children too by default.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) _count = 0;
        if (!withChildren) return;
        RefreshChildren();
        foreach (var c in _children) c.Stop(false, clear);
    }

    /// <summary>Removes every live particle; emission goes on. Children too by default.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (!withChildren) return;
        RefreshChildren();
        foreach (var c in _children) c._count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether the system plays or not.</summary>
    public void Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "cannot emit a negative number of particles");
        EmitNow(count);
    }

    /// <summary>Playing, or particles still alive (in the children too by default).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0) return true;
        return withChildren && ChildrenAlive();
    }

    /// <summary>Advances this system (and its children by default) by <paramref name="seconds"/> at once.</summary>
    public void Simulate(float seconds, bool withChildren = true)
    {
        RequireFinite(seconds, nameof(seconds));
        if (withChildren) RefreshChildren();
        const float maxStep = 1f / 30f;
        while (seconds > 1e-6f)
        {
            float dt = MathF.Min(seconds, maxStep);
            seconds -= dt;
            Step(dt);
            if (!withChildren) continue;
            foreach (var c in _children)
                if (!c.IsDestroyed) c.Step(dt);
        }
        RunPendingStopActions(EngineWorld.Current.Effects.PendingStopActions);
    }

    /// <summary>Copies the live particles into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> destination)
    {
        int n = Math.Min(destination.Length, _count);
        _particles.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    // ------------------------------------------------------------------ per-particle look

    /// <summary>The particle's colour now: start colour times colour over lifetime.</summary>
    public Color GetCurrentColor(in Particle p)
        => ColorOverLifetime == null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>The particle's size now: start size times size over lifetime.</summary>
    public float GetCurrentSize(in Particle p)
        => SizeOverLifetime == null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>Width factor of a fluttering piece now (1 without flutter).</summary>
    public float GetFlutterScale(in Particle p)
    {
        if (Flutter == 0f) return 1f;
        float c = MathF.Cos(MathF.PI * (p.Random * 2f + p.Age * Flutter));
        return MathF.Max(0.12f, MathF.Abs(c));
    }

    public Vector3 GetWorldPosition(in Particle p)
        => SimulationSpace == ParticleSimulationSpace.World ? p.Position : _transform.Position + Vector3.Transform(p.Position, _transform.Rotation);

    public Vector3 GetWorldVelocity(in Particle p)
        => SimulationSpace == ParticleSimulationSpace.World ? p.Velocity : Vector3.Transform(p.Velocity, _transform.Rotation);

    // ------------------------------------------------------------------ simulation

    /// <summary>One step of every live system, then the stop actions that came due (called by the updater).</summary>
    internal static void StepAll(float dt)
    {
        if (dt <= 0f) return;
        var effects = EngineWorld.Current.Effects;
        var items = effects.ParticleSystems.Items;
        for (int i = items.Length - 1; i >= 0; i--) items[i].Step(dt);
        RunPendingStopActions(effects.PendingStopActions);
    }

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        if (_count > 0) UpdateParticles(dt);
        if (_emitting)
        {
            float e = dt;
            if (_delayLeft > 0f)
            {
                if (e <= _delayLeft) { _delayLeft -= e; e = 0f; }
                else { e -= _delayLeft; _delayLeft = 0f; }
            }
            if (e > 0f) AdvanceEmission(e);
        }
        if (_playing && !_emitting && _count == 0) _playing = false;
        if (_stopActionArmed && !_playing && _count == 0 && StopAction != ParticleStopAction.None && !ChildrenAlive())
        {
            _stopActionArmed = false;
            EngineWorld.Current.Effects.PendingStopActions.Add(this);
        }
    }

    private void UpdateParticles(float dt)
    {
        var gravity = PhysicsWorld.DefaultGravity * (GravityModifier * dt);
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0f)
            gravity = Vector3.Transform(gravity, Quaternion.Conjugate(_transform.Rotation));
        float keep = Damping > 0f ? MathF.Exp(-Damping * dt) : 1f;
        var ps = _particles;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime - DeathEpsilon)
            {
                // Order does not matter: the renderer sorts by depth.
                ps[i] = ps[--_count];
                continue;
            }
            p.Velocity = p.Velocity * keep + gravity;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    private void AdvanceEmission(float dt)
    {
        float duration = MathF.Max(_duration, MinDuration);
        float t0 = _time;
        float remaining = dt;
        for (int guard = 0; guard < 1000; guard++)
        {
            float t1 = MathF.Min(t0 + remaining, duration);
            float span = t1 - t0;
            if (span > 0f)
            {
                _rateAccumulator += _rateOverTime * span;
                int n = (int)(_rateAccumulator + 1e-4f);
                if (n > 0)
                {
                    _rateAccumulator -= n;
                    EmitNow(n);
                }
                EmitBursts(t0, t1, duration);
            }
            remaining -= span;
            t0 = t1;
            if (t1 < duration) break;
            if (!Looping)
            {
                _emitting = false;
                break;
            }
            t0 = 0f;
            if (remaining <= 0f) break;
        }
        _time = t0;
    }

    private void EmitBursts(float t0, float t1, float duration)
    {
        var bursts = _bursts;
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            // A burst at or past the end of the cycle fires at its end.
            float at = MathF.Min(b.Time, duration * 0.9999f);
            if (at < t0 || at >= t1) continue;
            int n = b.MinCount == b.MaxCount ? b.MinCount : Rng.Current.Range(b.MinCount, b.MaxCount + 1);
            EmitNow(n);
        }
    }

    private void EmitNow(int count)
    {
        count = Math.Min(count, _maxParticles - _count);
        if (count <= 0) return;
        EnsureCapacity(_count + count);

        var pos = _transform.Position;
        var rot = _transform.Rotation;
        Vector3 shapeScale;
        float scale;
        switch (ScalingMode)
        {
            case ParticleScalingMode.Local:
                shapeScale = _transform.LocalScale;
                scale = Average(shapeScale);
                break;
            case ParticleScalingMode.Shape:
                shapeScale = _transform.LossyScale;
                scale = 1f;
                break;
            default:
                shapeScale = _transform.LossyScale;
                scale = Average(shapeScale);
                break;
        }
        bool world = SimulationSpace == ParticleSimulationSpace.World;
        var shape = Shape;
        for (int k = 0; k < count; k++)
        {
            shape.Sample(out var offset, out var direction);
            ref var p = ref _particles[_count++];
            var local = offset * shapeScale;
            var velocity = direction * (StartSpeed.Evaluate() * scale);
            if (world)
            {
                p.Position = pos + Vector3.Transform(local, rot);
                p.Velocity = Vector3.Transform(velocity, rot);
            }
            else
            {
                p.Position = local;
                p.Velocity = velocity;
            }
            p.Lifetime = MathF.Max(1e-3f, StartLifetime.Evaluate());
            p.Age = 0f;
            p.StartSize = StartSize.Evaluate() * scale;
            p.StartColor = StartColor.Evaluate();
            p.Rotation = StartRotation.Evaluate();
            p.AngularVelocity = AngularVelocity.Evaluate();
            p.Random = Flutter != 0f ? Rng.Current.Value() : 0f;
        }
    }

    /// <summary>
    /// The particles one cycle can have alive at once: its bursts at their largest plus the rate over a longest life.
    /// The buffer gets this room when the system is first enabled, so that its first play allocates nothing.
    /// </summary>
    private int ExpectedPeak()
    {
        int n = 0;
        for (int i = 0; i < _bursts.Count; i++) n += _bursts[i].MaxCount;
        float life = Looping ? StartLifetime.Max : MathF.Min(StartLifetime.Max, MathF.Max(_duration, MinDuration));
        float rate = _rateOverTime * life;
        return n + (int)MathF.Ceiling(MathF.Min(rate, _maxParticles));
    }

    private void EnsureCapacity(int needed)
    {
        if (_particles.Length >= needed) return;
        int size = Math.Max(16, _particles.Length * 2);
        while (size < needed) size *= 2;
        Array.Resize(ref _particles, Math.Max(needed, Math.Min(size, _maxParticles)));
    }

    private static float Average(Vector3 s) => (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;

    private bool ChildrenAlive()
    {
        foreach (var c in _children)
            if (!c.IsDestroyed && c.IsActiveAndEnabled && (c._playing || c._count > 0)) return true;
        return false;
    }

    private void RefreshChildren()
    {
        _children.Clear();
        _sceneObject.GetComponentsInChildren(_children, includeInactive: false);
        _children.Remove(this);
    }

    private static void RunPendingStopActions(List<ParticleSystem> pending)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var ps = pending[i];
            if (ps.IsDestroyed || ps.IsAlive()) continue;
            if (ps.StopAction == ParticleStopAction.Disable) ps._sceneObject.SetActive(false);
            else if (ps.StopAction == ParticleStopAction.Destroy) SceneObject.Destroy(ps._sceneObject);
        }
        pending.Clear();
    }

    private static void RequireFinite(float value, string name)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number");
    }
}

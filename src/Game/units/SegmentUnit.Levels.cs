using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.Units;

/// <summary>
/// What happens to a unit after it appeared: level changes on merges, the hit reaction, the fall as a ragdoll
/// (knocked away, settled, sunk and hidden, at most <see cref="_maxRagdolledUnitsCount"/> − 1 lying at once) and the
/// return to its first state when the cart pool resets.
/// </summary>
public sealed partial class SegmentUnit
{
    public const int _maxRagdolledUnitsCount = 15;
    public const float UpgradeFadeDuration = 0.2f;
    public const float DeathFadeDuration = 1f;
    /// <summary>Seconds a fallen ragdoll tumbles before the unit waits for it to settle.</summary>
    public const float RagdollKnockedSeconds = 2f;
    /// <summary>Longest wait for a ragdoll to settle; one that never comes to rest (nothing under it) sinks anyway.</summary>
    public const float RagdollMaxSettleSeconds = 6f;
    public const float RagdollSinkSeconds = 1f;
    public const float RagdollSinkDepth = -1f;
    /// <summary>The fastest spin a knock-back gives a ragdoll part, radians per second.</summary>
    public const float RagdollMaxAngularSpeed = 7f;

    /// <summary>Parent body index per ragdoll body (−1 for the root), the joint's axis in the child body's space,
    /// whether it is a hinge (else a ball socket with a cone), and its limit in degrees.</summary>
    internal int[] _ragdollJointParents = Array.Empty<int>();
    internal Vector3[] _ragdollJointAxes = Array.Empty<Vector3>();
    internal bool[] _ragdollJointHinges = Array.Empty<bool>();
    internal float[] _ragdollJointLimits = Array.Empty<float>();

    internal RoutineHandle _ragdollCoroutine;
    private PhysicsJoint[]? _ragdollJoints;

    /// <summary>The run's units lying as ragdolls, oldest first.</summary>
    public static IReadOnlyList<SegmentUnit> RagdolledUnits => Run._ragdolledUnits;
    public bool RagdollRoutineIsRunning => _ragdollCoroutine.IsRunning;

    // ---------------------------------------------------------------- level change

    /// <summary>Becomes the next level: its numbers and scale, its colour and accessories, and the merge effect.</summary>
    public void UpgradeToNextLevel()
    {
        var settings = InstancesHub.GetGameplaySettingsSO();
        if (settings == null || !settings.GetNextLevelUnitTemplate(_ID, out var template) || template == null) return;
        CopyProperties(template);
        _scaleTween.Kill();
        _scaleTween = StartScaleTween(_currentState == State.Spawning);

        // A hidden unit fades nothing, so it takes its colour at once and never shows the old one.
        bool hidden = !_sceneObject.ActiveInHierarchy;
        var mpb = _mpb ??= new MaterialPropertyBlock();
        if (_renderers.Length > 0 && _renderers[0] != null)
            NorvaneExtensions.FadeRendererColor(_renderers[0], mpb, template._levelColor, template._levelOutlineWidth, UpgradeFadeDuration, hidden);
        if (_renderers.Length > 1 && _renderers[1] != null)
            NorvaneExtensions.FadeRendererColor(_renderers[1], mpb, template._levelColor, template._levelOutlineWidth, 0f, true);
        ApplyLevelLook();
        CreateMergeEffect(settings);
    }

    /// <summary>Plays the settings' merge effect at the unit, parented to its cart so it travels with it.</summary>
    private void CreateMergeEffect(GameplaySettingsSO settings)
    {
        ParticlesPoolSystem.CreateParticles(settings._mergeFX, out var fx, out _, _transform.Position);
        if (fx != null && _playerSegment != null) fx.SetParent(_playerSegment.Transform, true);
    }

    /// <summary>Takes the level's ten numbers and its scale from <paramref name="originUnit"/>; nothing else.</summary>
    public void CopyProperties(SegmentUnit originUnit)
    {
        _ID = originUnit._ID;
        var stats = GameRun.Current.Stats;
        if (_ID > stats.HighestUnitLevel) stats.HighestUnitLevel = _ID;
        _health = originUnit._health;
        _damage = originUnit._damage;
        _rotateToTargetSpeed = originUnit._rotateToTargetSpeed;
        _attackRadius = originUnit._attackRadius;
        _attackBonusRadius = originUnit._attackBonusRadius;
        _attackDelay = originUnit._attackDelay;
        _projectileSpeed = originUnit._projectileSpeed;
        _projectileSpeedBot = originUnit._projectileSpeedBot;
        _projectileBonusSpeed = originUnit._projectileBonusSpeed;
        _defaultScale = originUnit.Transform.LocalScale;
    }

    /// <summary>The unit leaves with the cart absorbed by a merge.</summary>
    public void DisableByMerge()
    {
        _statesCoroutine.KillAndClear();
        _sceneObject.SetActive(false);
    }

    /// <summary>Switches the hitbox arrows resolve to the cart; a fallen unit's stays off.</summary>
    public void SetHitboxEnabled(bool enabled)
    {
        if (_hitbox != null) _hitbox.Enabled = enabled && _currentState != State.Destroyed;
    }

    /// <summary>The hit reaction; the cart keeps the health.</summary>
    public void ApplyDamage() => _animationsController?.PlayHit();

    // ---------------------------------------------------------------- destruction

    /// <summary>
    /// The cart was destroyed: the unit leaves it and falls as a ragdoll posed like the character, knocked along the
    /// arrow's direction, and darkens. A hidden unit only swaps to its (hidden) ragdoll. A second call does nothing.
    /// </summary>
    public void SegmentDestroyed(Vector3 projectileDirection)
    {
        if (_currentState == State.Destroyed) return;
        var previous = _currentState;
        _currentState = State.Destroyed;
        _statesCoroutine.KillAndClear();
        if (_hitbox != null) _hitbox.Enabled = false;
        _transform.SetParent(null, true);

        _animationsController?.DisableAnimator();
        _crownObject?.SetActive(false);
        _charAnimatorObject?.SetActive(false);
        _charRagdollObject?.SetActive(true);
        EnsureRagdollJoints();
        CopyBones();
        for (int i = 0; i < _ragdollTriggers.Length; i++) _ragdollTriggers[i]?.EnableCollider();
        if (previous == State.Disabled) return;

        GameAudio.PlayAt(GameAudio.ArcherFalling, _transform.Position, Owner is { IsMainPlayerHeader: true });
        ApplyForceToRagdoll(projectileDirection);
        var mpb = _mpb ??= new MaterialPropertyBlock();
        for (int i = 0; i < _renderers.Length; i++)
            if (_renderers[i] != null) NorvaneExtensions.FadeRendererColor(_renderers[i], mpb, _deadColor, 0f, DeathFadeDuration, false);
    }

    /// <summary>Poses the ragdoll like the animated character, bone for bone.</summary>
    public void CopyBones()
    {
        if (_charRagdollTransform != null && _charTransform != null) _charRagdollTransform.EulerAngles = _charTransform.EulerAngles;
        int n = Math.Min(_charAnimatorBones.Length, _charRagdollBones.Length);
        for (int i = 0; i < n; i++)
        {
            var from = _charAnimatorBones[i];
            var to = _charRagdollBones[i];
            if (from == null || to == null) continue;
            to.LocalPosition = from.LocalPosition;
            to.LocalEulerAngles = from.LocalEulerAngles;
        }
    }

    /// <summary>
    /// Knocks the ragdoll along the arrow's ground direction with a spin about the crosswise axis, and starts its
    /// settle-and-sink routine. The oldest lying ragdoll is hidden when the list reaches the cap.
    /// </summary>
    public void ApplyForceToRagdoll(Vector3 projectileDirection)
    {
        Run._ragdolledUnits.Add(this);
        if (Run._ragdolledUnits.Count >= _maxRagdolledUnitsCount)
        {
            Run._ragdolledUnits[0].DisableRagdoll();
            Run._ragdolledUnits.RemoveAt(0);
        }

        float force = Rng.Range(15f, 20f);
        float torque = Rng.Range(150f, 200f);
        var push = new Vector3(projectileDirection.X * force, 0f, projectileDirection.Z * force);
        // The ground direction turned 90° about the world up axis.
        var axis = new Vector3(projectileDirection.Z, 0f, -projectileDirection.X);
        for (int i = 0; i < _ragdollRigidbodies.Length; i++)
        {
            var body = _ragdollRigidbodies[i];
            if (body == null) continue;
            body.IsKinematic = false;
            body.DetectCollisions = true;
            body.SleepThreshold = 0f;
            body.AddForce(push, ForceMode.Impulse);
            body.AddTorque(axis * torque, ForceMode.Impulse);
            var spin = body.AngularVelocity;
            float rate = spin.Length();
            if (rate > RagdollMaxAngularSpeed) body.AngularVelocity = spin * (RagdollMaxAngularSpeed / rate);
        }
        _ragdollCoroutine.Kill();
        var root = _ragdollRigidbodies.Length > 0 ? _ragdollRigidbodies[0] : null;
        _ragdollCoroutine = Routines.Start(_ragdollEnding.Begin(root, _transform, _sceneObject, _freezeRagdoll ??= FreezeRagdoll, RagdollEnd), _sceneObject, Phase.Frame);
    }

    private static readonly SettleAndSink.Settings RagdollEnd =
        new(RagdollKnockedSeconds, 0.1f, 1f, RagdollMaxSettleSeconds, RagdollSinkDepth, RagdollSinkSeconds);

    private SettleAndSink _ragdollEnding = new();
    private Action? _freezeRagdoll;

    /// <summary>Hides the fallen unit (its routines end with it).</summary>
    public void DisableRagdoll() => _sceneObject.SetActive(false);

    // ---------------------------------------------------------------- pool reset

    /// <summary>Back to a fresh pooled unit of the level it was created with, under its cart, hidden.</summary>
    public void ResetByPool()
    {
        _currentState = State.Default;
        _sceneObject.SetActive(false);
        _ragdollCoroutine.KillAndClear();
        FreezeRagdoll();

        var template = InstancesHub.GetGameplaySettingsSO()?.GetUnitTemplateByID(_spawnID);
        if (template != null) CopyProperties(template);
        else Log.Warning($"SegmentUnit -> ResetByPool: no unit template with ID {_spawnID}; '{Name}' keeps level {_ID}!");

        _scaleTween.Kill();
        _statesCoroutine.KillAndClear();
        Aiming = false;
        _animationsController?.SetLegsBlend(0f, 0f);
        _animationsController?.SetLegsBlendSpeed(0f);

        _charAnimatorObject?.SetActive(true);
        _charRagdollObject?.SetActive(false);
        _crownObject?.SetActive(false);

        if (_defaultParent != null) _transform.SetParent(_defaultParent, true);
        _transform.SetLocalPositionAndRotation(_defaultLocalPosition, _defaultLocalRotation);
        _transform.LocalScale = _defaultScale;
        if (_charTransform != null)
        {
            _charTransform.SetLocalPositionAndRotation(_charDefaultLocalPosition, _charDefaultLocalRotation);
            _charTransform.LocalScale = _charDefaultScale;
        }
        if (_charRagdollTransform != null)
        {
            _charRagdollTransform.SetLocalPositionAndRotation(_charDefaultLocalPosition, _charDefaultLocalRotation);
            _charRagdollTransform.LocalScale = _charDefaultScale;
        }
        for (int i = 0; i < _ragdollTriggers.Length; i++) _ragdollTriggers[i]?.DisableCollider();
        if (_hitbox != null) _hitbox.Enabled = true;
        if (Run._defaultRenderersColors != null && Run._defaultRenderersColorsHashInts != null)
            PlayerSegment.SetDefaultColors(_renderers, _mpb ??= new MaterialPropertyBlock(), Run._defaultRenderersColorsHashInts, Run._defaultRenderersColors);
        Run._ragdolledUnits.Clear();

        // A reused unit starts without the last level's scans, shots and hints.
        _targetInRadius = false;
        GetUnitIsVisible = false;
        _lastTargetPosition = Vector3.Zero;
        _lastShotTime = float.NegativeInfinity;
        _secondTutorialHidden = false;
        ApplyLevelLook();
    }

    // ---------------------------------------------------------------- ragdoll bodies

    /// <summary>Ragdoll bodies of a living unit cost nothing: kinematic, collision-free, asleep; one group per unit.</summary>
    private void InitializeRagdoll()
    {
        int group = ++Run._nextRagdollGroup;
        for (int i = 0; i < _ragdollRigidbodies.Length; i++)
        {
            var body = _ragdollRigidbodies[i];
            if (body == null) continue;
            body.CollisionGroup = group;
            body.SolverIterations = 1;
            body.SolverVelocityIterations = 1;
        }
        FreezeRagdoll();
        for (int i = 0; i < _ragdollTriggers.Length; i++) _ragdollTriggers[i]?.Initialize(this);
        // Joined now, in the ragdoll's rest pose, rather than when the unit first falls in play.
        EnsureRagdollJoints();
    }

    private void FreezeRagdoll()
    {
        for (int i = 0; i < _ragdollRigidbodies.Length; i++)
        {
            var body = _ragdollRigidbodies[i];
            if (body == null) continue;
            body.IsKinematic = true;
            body.DetectCollisions = false;
            body.SleepThreshold = 9999f;
            body.Sleep();
        }
    }

    /// <summary>
    /// Joins the ragdoll's bodies when the unit is made (and again when it falls in a fresh physics world): a ball socket with a
    /// cone, or a limited hinge, at each child body's joint, read from the pose the bodies have now.
    /// </summary>
    private void EnsureRagdollJoints()
    {
        int n = _ragdollRigidbodies.Length;
        if (_ragdollJoints != null && JointsValid()) return;
        var joints = new List<PhysicsJoint>(n * 2);
        for (int i = 0; i < n && i < _ragdollJointParents.Length; i++)
        {
            int parent = _ragdollJointParents[i];
            if (parent < 0 || parent >= n || parent == i) continue;
            var a = _ragdollRigidbodies[parent];
            var b = _ragdollRigidbodies[i];
            if (a == null || b == null) continue;
            var child = b.Transform;
            var axis = child.TransformDirection(i < _ragdollJointAxes.Length ? _ragdollJointAxes[i] : Vector3.UnitY);
            float limit = i < _ragdollJointLimits.Length ? _ragdollJointLimits[i] : 45f;
            if (i < _ragdollJointHinges.Length && _ragdollJointHinges[i])
            {
                joints.Add(PhysicsJoints.Hinge(a, b, child.Position, axis, -limit, limit));
            }
            else
            {
                joints.Add(PhysicsJoints.BallSocket(a, b, child.Position));
                joints.Add(PhysicsJoints.ConeLimit(a, b, axis, limit));
            }
        }
        _ragdollJoints = joints.ToArray();
    }

    private bool JointsValid()
    {
        foreach (var j in _ragdollJoints!)
            if (!j.IsValid) return false;
        return true;
    }

    // ---------------------------------------------------------------- the run's unit state

    /// <summary>What every unit of a run shares.</summary>
    internal sealed class RunState
    {
        /// <summary>Units lying as ragdolls, oldest first.</summary>
        internal readonly List<SegmentUnit> _ragdolledUnits = new(_maxRagdolledUnitsCount);
        /// <summary>The last ragdoll group handed out.</summary>
        internal int _nextRagdollGroup;
        /// <summary>Default material colours of the unit renderers, one per material slot, saved by the run's first unit.</summary>
        internal List<Color>? _defaultRenderersColors;
        /// <summary>The colour property each saved colour belongs to.</summary>
        internal List<int>? _defaultRenderersColorsHashInts;
        internal bool _defaultColorsSaved;
    }

    private static RunState Run => GameRun.Current.Units;

}

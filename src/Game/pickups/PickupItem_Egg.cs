using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.Pickups;

/// <summary>
/// An egg: eaten, it grows the player. It pops up when spawned and can be collected 0.75 s later. Collected on
/// screen (or just beyond its edge), it is swallowed: its own copy of the egg mesh is pulled vertex by vertex into
/// the eater's mouth, nearest vertices first, and a collect effect pops above the mouth; off screen it simply goes.
/// <para>While it lies undeformed the egg draws the shared egg mesh, so every lying egg is drawn in one batch; only
/// a swallow switches it to its own copy.</para>
/// </summary>
public class PickupItem_Egg : PickupItem
{
    /// <summary>Seconds after a spawn before the egg can be collected.</summary>
    public const float TriggerDelay = 0.75f;
    /// <summary>Viewport border of the swallow's visibility test: up to 10 % of the view beyond each edge counts.</summary>
    public const float VisibleBorder = -0.1f;
    /// <summary>Distance of the mouth ahead of the head's position.</summary>
    public const float MouthOffset = 0.4f;
    /// <summary>Height of the collect effect above the mouth.</summary>
    public const float EffectHeight = 0.8f;

    /// <summary>Plays the pop-up: state "Spawn", speed from "SpawnSpeed".</summary>
    internal Animator? _animator;
    /// <summary>Draws the egg's mesh.</summary>
    internal MeshRenderer? _eggMeshFilter;
    /// <summary>The mesh's transform, in whose local space vertices move.</summary>
    internal Transform? _eggMeshTransform;

    /// <summary>The spot this egg occupies, or −1 for an egg that belongs to no spot.</summary>
    internal int _positionIndex = -1;

    /// <summary>The undeformed vertices of the egg mesh, saved once for every egg of the run (again only if the mesh changes).</summary>
    private sealed class OriginalVertices
    {
        internal Vector3[] Vertices = Array.Empty<Vector3>();
        internal bool Saved;
        internal Mesh? Source;
    }

    private Vector3[] _originalVertices = Array.Empty<Vector3>();

    private Vector3[] _displacedVertices = Array.Empty<Vector3>();
    private float[] _displacedVerticesSpeeds = Array.Empty<float>();
    private Mesh? _eggMesh;
    private Mesh? _sharedMesh;
    private bool _verticesDisplaced;
    private bool _collected;
    private RoutineHandle _displaceVerticesCoroutine;
    private RoutineHandle _enableTriggerCoroutine;
    private DeformRoutine? _deformRoutine;
    private Action? _enableTrigger;

    public int PositionIndex => _positionIndex;
    public bool IsSwallowing => _displaceVerticesCoroutine.IsRunning;
    public bool VerticesDisplaced => _verticesDisplaced;
    /// <summary>This egg's own copy of the mesh, the one the swallow deforms.</summary>
    public Mesh? EggMesh => _eggMesh;
    public bool TriggerEnabled => _trigger != null && _trigger.Enabled;

    // ---------------------------------------------------------------- set-up

    /// <summary>The base set-up, then the class-wide vertex copy, this egg's working arrays and its own mesh.</summary>
    public override void Initialize(Transform poolParent)
    {
        base.Initialize(poolParent);
        _deformRoutine = new DeformRoutine(this);
        _enableTrigger = EnableTrigger;
        if (_animator != null) _animator.Enabled = false;

        var shared = _eggMeshFilter?.Mesh;
        if (shared == null)
        {
            Log.Warning($"PickupItem_Egg -> '{_sceneObject.Name}' has no egg mesh! -> no swallow!");
            return;
        }
        var original = GameRun.Current.State<OriginalVertices>();
        if (!original.Saved || !ReferenceEquals(original.Source, shared))
        {
            original.Saved = true;
            original.Source = shared;
            original.Vertices = (Vector3[])shared.Vertices.Clone();
        }
        _originalVertices = original.Vertices;
        _displacedVertices = new Vector3[_originalVertices.Length];
        _displacedVerticesSpeeds = new float[_originalVertices.Length];
        _sharedMesh = shared;
        _eggMesh = shared.Clone(shared.Name);
        // The window uploads the copy now, with the level, rather than at the egg's first swallow.
        _eggMeshFilter!.PrepareToDraw(_eggMesh);
    }

    // ---------------------------------------------------------------- play

    /// <summary>
    /// Places, shows and arms the egg: the pop-up plays at <paramref name="spawnSpeed"/> and the trigger switches on
    /// after <see cref="TriggerDelay"/>.
    /// </summary>
    public override void Spawn(Vector3 position, int positionIndex, float spawnSpeed)
    {
        _transform.Position = position;
        _positionIndex = positionIndex;
        _collected = false;
        _sceneObject.SetActive(true);
        if (_animator != null)
        {
            _animator.Enabled = true;
            _animator.Play(Constants.HASH_ANIM_Spawn, 0, 0f);
            _animator.SetFloat(Constants.HASH_ANIM_SpawnSpeed, spawnSpeed);
        }
        _isActive = true;
        _enableTriggerCoroutine.Kill();
        _enableTriggerCoroutine = Routines.Delay(TriggerDelay, _enableTrigger ??= EnableTrigger, _sceneObject, Phase.Frame);
    }

    private void EnableTrigger()
    {
        if (_trigger != null && _isActive && !_collected) _trigger.Enabled = true;
    }

    /// <summary>
    /// Collects the egg, once: the player grows, the spot is freed, and the egg is swallowed when it is on screen
    /// (or within 10 % of the view beyond its edge), else it goes at once. Later contacts (a second head in the same
    /// step) and contacts with an egg not in play do nothing.
    /// </summary>
    public override void PickUp(PlayerHeader playerHeader)
    {
        if (!_isActive || _collected || !TriggerEnabled) return;
        _collected = true;
        if (_trigger != null) _trigger.Enabled = false;
        playerHeader.PlayerPickedUpEgg();
        InstancesHub.GetLevelController()?._eggsSpawnerController?.EggPickedUp(_positionIndex);

        var camera = InstancesHub.GetGameManager()?.CameraController?.GetMainCamera ?? Camera.Main;
        if (camera != null && NorvaneExtensions.ObjectIsVisible(camera, _transform.Position, out _, VisibleBorder))
            PlayPickupAnimation(playerHeader);
        else
            ResetItem();
    }

    /// <summary>The eater's mouth: just ahead of its head, recomputed each time so it follows the moving head.</summary>
    private static Vector3 PlayerWorldPosition(PlayerHeader playerHeader)
    {
        var t = playerHeader.Transform;
        return t.Position + t.Forward * MouthOffset;
    }

    /// <summary>Starts the swallow: trigger and pop-up off, working vertices from the originals, per-vertex speeds.</summary>
    private void PlayPickupAnimation(PlayerHeader playerHeader)
    {
        if (_trigger != null) _trigger.Enabled = false;
        if (_animator != null) _animator.Enabled = false;
        if (_eggMesh == null || _deformRoutine == null)
        {
            ResetItem();
            return;
        }
        _verticesDisplaced = true;
        _eggMeshFilter!.Mesh = _eggMesh;
        Array.Copy(_originalVertices, _displacedVertices, _displacedVertices.Length);
        CalculateVerticesSpeeds(playerHeader);
        _displaceVerticesCoroutine.Kill();
        _deformRoutine.Restart(playerHeader);
        _displaceVerticesCoroutine = Routines.Start(_deformRoutine, null, Phase.Frame);
    }

    /// <summary>Each vertex's extra speed: the largest squared distance to the mouth minus its own (nearest fastest, farthest 0).</summary>
    private void CalculateVerticesSpeeds(PlayerHeader playerHeader)
    {
        var target = MouthInMeshSpace(playerHeader);
        float max = 0f;
        for (int j = 0; j < _displacedVertices.Length; j++)
        {
            float s = Vector3.DistanceSquared(_displacedVertices[j], target);
            _displacedVerticesSpeeds[j] = s;
            if (s > max) max = s;
        }
        for (int j = 0; j < _displacedVerticesSpeeds.Length; j++) _displacedVerticesSpeeds[j] = max - _displacedVerticesSpeeds[j];
    }

    private Vector3 MouthInMeshSpace(PlayerHeader playerHeader)
    {
        var mouth = PlayerWorldPosition(playerHeader);
        return _eggMeshTransform != null ? _eggMeshTransform.InverseTransformPoint(mouth) : _transform.InverseTransformPoint(mouth);
    }

    /// <summary>
    /// One frame of the swallow; false once it is over. Once the progress has reached 1 the effect pops above the
    /// mouth and the egg is reset; otherwise the progress grows by 5 per second, the general speed by 6 per second,
    /// and every vertex moves towards the mouth by at most (its speed + the general speed) × frame time.
    /// </summary>
    private bool DeformStep(PlayerHeader playerHeader, ref float percent, ref float generalSpeed)
    {
        if (percent >= 1f)
        {
            CreateCollectEggFX(PlayerWorldPosition(playerHeader) + Vector3.UnitY * EffectHeight);
            ResetItem();
            return false;
        }
        float dt = Time.FrameDeltaTime;
        percent += dt * 5f;
        generalSpeed += dt * 6f;
        var target = MouthInMeshSpace(playerHeader);
        for (int j = 0; j < _displacedVertices.Length; j++)
            _displacedVertices[j] = MoveTowards(_displacedVertices[j], target, (_displacedVerticesSpeeds[j] + generalSpeed) * dt);
        _eggMesh!.SetVertices(_displacedVertices);
        // Only the lighting reads the normals; headless they keep the undeformed egg's.
        if (!GameRun.Current.Headless) _eggMesh.RecalculateNormals();
        return true;
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float length = d.Length();
        if (length <= maxDelta || length == 0f) return target;
        return current + d / length * maxDelta;
    }

    /// <summary>The settings' collect effect from the particle pool, at <paramref name="position"/>.</summary>
    private static void CreateCollectEggFX(Vector3 position)
    {
        var template = InstancesHub.GetGameplaySettingsSO()?._collectEggFX;
        ParticlesPoolSystem.CreateParticles(template, out _, out _, position);
    }

    // ---------------------------------------------------------------- reset

    /// <summary>
    /// The base reset; the swallow and the delayed trigger stop, the pop-up stops, and a deformed mesh gets its
    /// vertices back while the egg draws the shared mesh again.
    /// </summary>
    public override void ResetItem()
    {
        base.ResetItem();
        _displaceVerticesCoroutine.KillAndClear();
        _enableTriggerCoroutine.KillAndClear();
        _collected = false;
        if (_animator != null) _animator.Enabled = false;
        if (_verticesDisplaced && _eggMesh != null)
        {
            _eggMesh.SetVertices(_originalVertices);
            if (!GameRun.Current.Headless) _eggMesh.RecalculateNormals();
        }
        _verticesDisplaced = false;
        if (_eggMeshFilter != null && _sharedMesh != null) _eggMeshFilter.Mesh = _sharedMesh;
    }

    /// <summary>The swallow routine of one egg, reused for every swallow.</summary>
    private sealed class DeformRoutine : IEnumerator
    {
        private readonly PickupItem_Egg _egg;
        private PlayerHeader? _playerHeader;
        private float _percent;
        private float _generalSpeed;

        public DeformRoutine(PickupItem_Egg egg) => _egg = egg;

        public object? Current => null;

        public void Restart(PlayerHeader playerHeader)
        {
            _playerHeader = playerHeader;
            _percent = 0f;
            _generalSpeed = 1f;
        }

        public bool MoveNext()
        {
            if (_playerHeader == null) return false;
            bool running = _egg.DeformStep(_playerHeader, ref _percent, ref _generalSpeed);
            if (!running) _playerHeader = null;
            return running;
        }

        public void Reset() { }
    }
}

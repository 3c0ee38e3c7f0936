using System.Numerics;
using Engine;

namespace CaravanClash.Pools;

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

/// <summary>
/// An arrow: taken from the projectile pool by a shooting unit, put in its hand and launched at once. In flight it is
/// a dynamic body with a trigger; it damages the first segment of another player it touches, stops at walls, and
/// goes back to the pool on a hit, when it leaves the screen, after <see cref="LifeSeconds"/>, or when its owner's
/// player is knocked out. Colouring goes through a property block and the shared trail gradient.
/// </summary>
public class Projectile_Base : PooledItem, ITriggerReceiver
{
    public const float LifeSeconds = 2f;
    /// <summary>Viewport border of the flight: up to 15 % outside the view still counts as on screen.</summary>
    public const float VisibleBorder = -0.15f;

    internal Rigidbody? _rigidbody;
    internal Collider? _trigger;
    internal TrailRenderer? _trailRenderer;
    internal MeshRenderer? _renderer;
    /// <summary>The trail's gradient; its colour keys take the owner's colour, shared by every arrow.</summary>
    internal Gradient? _trail;

    internal PlayerSegment? _ownerSegment;
    internal RoutineHandle _flyingUpdate;
    internal MaterialPropertyBlock? _materialPropertyBlock;
    internal int _matColorHashInt;
    private FlightRoutine? _flight;

    public PlayerSegment? OwnerSegment => _ownerSegment;
    public bool IsFlying => _flyingUpdate.IsRunning;

    public override void Initialize(Transform poolTransform)
    {
        base.Initialize(poolTransform);
        var material = _renderer?.SharedMaterial;
        _matColorHashInt = material != null && !material.HasProperty(Constants.HASH_MAT_Color) && material.HasProperty(Constants.HASH_MAT_BaseColor)
            ? Constants.HASH_MAT_BaseColor
            : Constants.HASH_MAT_Color;
        _materialPropertyBlock = new MaterialPropertyBlock();
        _materialPropertyBlock.Reserve();
        _renderer?.ReservePropertyBlocks();
        _flight = new FlightRoutine(this);
    }

    /// <summary>Puts the arrow, sized for its owner's level and in its colour, into the shooter's hand.</summary>
    public void SpawnInHand(Transform projectileSpawnParent, PlayerSegment? ownerSegment)
    {
        _ownerSegment = ownerSegment;
        _isActive = true;
        if (_trigger != null) _trigger.Enabled = false;
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
        _transform.LocalScale = _defaultScale * ScaleCoeff(ownerSegment);
        _transform.SetParent(projectileSpawnParent, true);
        _transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (_trailRenderer != null) _trailRenderer.Emitting = false;
        UpdateRenderer();
        _sceneObject.SetActive(true);
    }

    /// <summary>The owner level's template scale relative to the first level's (1 when the level is past the list).</summary>
    public float ScaleCoeff(PlayerSegment? ownerSegment)
    {
        var scales = InstancesHub.GetLevelController()?.GetUnitsScales;
        var unit = ownerSegment?.Unit;
        if (scales == null || scales.Length == 0 || unit == null) return 1f;
        float first = scales.GetItemNOrZero(0);
        return first != 0f ? scales.GetItemNOrZero(Math.Max(0, unit.GetID - 1)) / first : 1f;
    }

    /// <summary>Colours the arrow and its trail: the main player's colour, or the last colour for every bot.</summary>
    public void UpdateRenderer()
    {
        var colors = InstancesHub.GetGameplaySettingsSO()?.GetPlayersColors;
        if (colors == null || colors.Length == 0) return;
        var head = _ownerSegment?._playerHeader;
        var c = head != null && head.IsMainPlayerHeader ? colors[0] : colors[^1];
        var mpb = _materialPropertyBlock ??= new MaterialPropertyBlock();
        if (_renderer != null)
        {
            _renderer.GetPropertyBlock(mpb);
            mpb.SetColor(_matColorHashInt, c);
        }
        if (_trail != null && _trailRenderer != null)
        {
            _trail.SetColorKeysColor(c);
            _trailRenderer.ColorGradient = _trail;
        }
        _renderer?.SetPropertyBlock(mpb);
    }

    /// <summary>Launches from <paramref name="spawnPosition"/> along <paramref name="launchVelocity"/>; a launch without speed goes straight back to the pool.</summary>
    public void Shoot(Vector3 launchVelocity, Vector3 spawnPosition, PlayerSegment? ownerSegment)
    {
        _ownerSegment = ownerSegment;
        _isActive = true;
        _transform.SetParent(null, true);
        _transform.Position = spawnPosition;
        if (launchVelocity.LengthSquared() <= 0f)
        {
            ResetProjectile();
            return;
        }
        _transform.Rotation = MathEx.LookRotation(launchVelocity);
        if (_trailRenderer != null)
        {
            _trailRenderer.Clear();
            _trailRenderer.Emitting = true;
        }
        _sceneObject.SetActive(true);
        if (_trigger != null) _trigger.Enabled = true;
        if (_rigidbody != null)
        {
            _rigidbody.IsKinematic = false;
            _rigidbody.AddForce(launchVelocity, ForceMode.VelocityChange);
        }
        if (!_flyingUpdate.IsRunning)
        {
            _flight ??= new FlightRoutine(this);
            _flight.Restart();
            _flyingUpdate = Routines.Start(_flight, null, Phase.Physics);
        }
        UpdateRenderer();
    }

    /// <summary>
    /// One step per physics tick: the arrow lives <see cref="LifeSeconds"/> from its launch, moving or not, while its
    /// owner's player is in play and it is on screen.
    /// </summary>
    private sealed class FlightRoutine : System.Collections.IEnumerator
    {
        private readonly Projectile_Base _owner;
        private float _life;

        public FlightRoutine(Projectile_Base owner) => _owner = owner;

        public object? Current => null;

        public void Restart() => _life = LifeSeconds;

        public void Reset() => Restart();

        public bool MoveNext()
        {
            _life -= Time.FixedDeltaTime;
            if (_life > 0f && _owner.StillFlying()) return true;
            _owner._flyingUpdate = default;
            _owner.ResetProjectile();
            return false;
        }
    }

    private bool StillFlying()
    {
        var head = _ownerSegment?._playerHeader;
        if (head == null || head.IsDestroyed || !_isActive) return false;
        var camera = Camera.Main;
        return camera != null && NorvaneExtensions.ObjectIsVisible(camera, _transform.Position, out _, VisibleBorder);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!_isActive) return;
        int layer = other.SceneObject.Layer;
        if (layer == Constants.LAYER_PLAYER_SEGMENT)
        {
            var segment = other.SceneObject.GetComponentInParent<PlayerSegment>();
            var owner = _ownerSegment?._playerHeader;
            if (segment == null || segment._playerHeader == owner) return;
            var shooter = _ownerSegment?.Unit;
            GameRun.Current.Stats.Hits++;
            GameAudio.PlayAt(GameAudio.ArrowHit, _transform.Position, owner is { IsMainPlayerHeader: true } || segment._playerHeader is { IsMainPlayerHeader: true });
            segment._playerHeader?.HitBy(owner);
            segment.ApplyDamage(shooter != null ? shooter.GetDamage : 0f, _transform.Forward);
            ResetProjectile();
        }
        else if (layer == Constants.LAYER_WALL)
        {
            WallHit();
        }
    }

    public void OnTriggerExit(Collider other) { }

    private void WallHit()
    {
        _flyingUpdate.KillAndClear();
        if (_trigger != null) _trigger.Enabled = false;
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
        ResetProjectile();
    }

    /// <summary>Back to the pool: idle, hidden, kinematic, without trail.</summary>
    public void ResetProjectile()
    {
        _flyingUpdate.KillAndClear();
        ReturnToPool();
        _ownerSegment = null;
        if (_trigger != null) _trigger.Enabled = false;
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
        if (_trailRenderer != null)
        {
            _trailRenderer.Clear();
            _trailRenderer.Emitting = false;
        }
    }
}

using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.Pools;

/// <summary>
/// An egg thrown from a knocked-out player: a small body with a trail, launched by an impulse, sped up and pulled
/// down harder than gravity so the throw is short and snappy. Near the floor it drops a real egg at the landing point
/// (on the floor, belonging to no spawn spot), then falls on through the floor and switches itself off below it.
/// The body must not collide with the floor. Pooled: in flight while <see cref="PooledItem._isActive"/>.
/// </summary>
public class EggParticle : PooledItem
{
    /// <summary>How far ahead along its flight the particle looks for the floor.</summary>
    public const float FloorLookAhead = 2.5f;

    /// <summary>Below this height the particle is out of sight and switches off.</summary>
    public const float HideHeight = -1f;

    internal Rigidbody? _rigidbody;
    internal TrailRenderer? _trailRenderer;

    private WaitRoutine? _waitRoutine;
    private SpeedUpRoutine? _speedUpRoutine;

    /// <summary>The pool's holder transform.</summary>
    public Transform? _poolParent => _poolTransform;

    /// <summary>Caches the item, stores the holder and leaves the particle inactive.</summary>
    public override void Initialize(Transform poolParent)
    {
        base.Initialize(poolParent);
        _waitRoutine = new WaitRoutine(this);
        _speedUpRoutine = new SpeedUpRoutine(this);
        if (_rigidbody == null) Log.Warning($"EggParticle -> '{_sceneObject.Name}' has no rigid body! -> it will not fly!");
    }

    /// <summary>Launches the particle from <paramref name="position"/> with the impulse <paramref name="direction"/>.</summary>
    public void Spawn(Vector3 position, Vector3 direction)
    {
        _waitRoutine ??= new WaitRoutine(this);
        _speedUpRoutine ??= new SpeedUpRoutine(this);
        if (_rigidbody != null) _rigidbody.Velocity = Vector3.Zero;
        _transform.Position = position;
        Enable();
        _rigidbody?.AddForce(direction, ForceMode.Impulse);
        _waitRoutine.Restart();
        _speedUpRoutine.Restart();
        Routines.Start(_waitRoutine, _sceneObject, Phase.Physics);
        Routines.Start(_speedUpRoutine, _sceneObject, Phase.Physics);
    }

    /// <summary>Back under the pool holder, switched off. A particle still in flight drops no egg.</summary>
    public void ResetItem()
    {
        if (_poolTransform != null) _transform.SetParent(_poolTransform, true);
        Disable();
    }

    private void Enable()
    {
        if (_trailRenderer != null)
        {
            _trailRenderer.Clear();
            _trailRenderer.Emitting = true;
        }
        _sceneObject.SetActive(true);
        _isActive = true;
    }

    private void Disable()
    {
        _sceneObject.SetActive(false);
        if (_trailRenderer != null)
        {
            _trailRenderer.Clear();
            _trailRenderer.Emitting = false;
        }
        _isActive = false;
    }

    private Vector3 BodyPosition => _rigidbody != null ? _rigidbody.Position : _transform.Position;
    private Vector3 BodyVelocity => _rigidbody != null ? _rigidbody.Velocity : Vector3.Zero;

    /// <summary>A free egg from the pickup pool, put on the floor under <paramref name="landingPoint"/>: no spawn spot, quick pop-up.</summary>
    private static void SpawnNewEggFromParticle(Vector3 landingPoint)
    {
        var egg = InstancesHub.GetPickupItemsPoolSystem().GetFreeItem();
        if (egg == null)
        {
            Log.Warning("EggParticle -> the pickup pool gave no egg! -> none dropped!");
            return;
        }
        egg.Spawn(new Vector3(landingPoint.X, 0f, landingPoint.Z), -1, 2f);
    }

    /// <summary>
    /// The flight's course: rise until falling at 1 unit per second, then look ahead for the floor (or pass below
    /// height 0), drop the egg there, fall on below <see cref="HideHeight"/> and switch off.
    /// </summary>
    private sealed class WaitRoutine : IEnumerator
    {
        private enum Stage { Rising, LookingForFloor, Falling, Done }

        private readonly EggParticle _owner;
        private Stage _stage;

        public WaitRoutine(EggParticle owner) => _owner = owner;

        public object? Current => null;

        public void Restart() => _stage = Stage.Rising;

        public void Reset() => Restart();

        public bool MoveNext()
        {
            var o = _owner;
            if (_stage == Stage.Rising)
            {
                if (o.BodyVelocity.Y > -1f) return true;
                _stage = Stage.LookingForFloor;
            }
            if (_stage == Stage.LookingForFloor)
            {
                var position = o.BodyPosition;
                var direction = MathEx.NormalizedOrZero(o.BodyVelocity);
                Vector3 landing;
                if (direction != Vector3.Zero
                    && PhysicsWorld.Raycast(position, direction, FloorLookAhead, LayerMask.Of(Constants.LAYER_WALL), out var hit))
                    landing = hit.Point;
                else if (position.Y < 0f)
                    landing = position;
                else
                    return true;
                SpawnNewEggFromParticle(landing);
                _stage = Stage.Falling;
            }
            if (_stage == Stage.Falling)
            {
                if (o.BodyPosition.Y > HideHeight) return true;
                if (o._rigidbody != null) o._rigidbody.Velocity = Vector3.Zero;
                _stage = Stage.Done;
                o.Disable();
            }
            return false;
        }
    }

    /// <summary>
    /// Every physics step: the velocity grows by the share <c>scale</c> × step and the body is pulled down by an
    /// acceleration of <c>down</c> × step, mass ignored. Runs until the particle is switched off.
    /// </summary>
    private sealed class SpeedUpRoutine : IEnumerator
    {
        private readonly EggParticle _owner;
        private bool _started;
        private float _scale;
        private float _down;

        public SpeedUpRoutine(EggParticle owner) => _owner = owner;

        public object? Current => null;

        public void Restart() => _started = false;

        public void Reset() => Restart();

        public bool MoveNext()
        {
            var body = _owner._rigidbody;
            if (body == null) return false;
            if (!_started)
            {
                // The start runs at the launch, before any step: the first push belongs to the first physics step.
                _started = true;
                _scale = Rng.Current.Range(2.2f, 2.4f);
                _down = Rng.Current.Range(1000f, 1200f);
                return true;
            }
            float dt = Time.FixedDeltaTime;
            body.Velocity *= 1f + _scale * dt;
            body.AddForce(-Vector3.UnitY * (_down * dt), ForceMode.Acceleration);
            return true;
        }
    }
}

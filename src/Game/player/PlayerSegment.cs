using System.Numerics;
using Engine;

namespace CaravanClash.Player;

/// <summary>
/// A cart of a player's chain, carrying one archer unit. Carts come from the segment pool, are lent to a head by
/// <see cref="ApplyParameters"/> and are placed by the head every physics step; they have no per-frame work of their own.
/// </summary>
public sealed class PlayerSegment : PlayerChainPart, ISegment, ITargetable
{
    public enum SegmentState
    {
        /// <summary>Free in the pool.</summary>
        Default = 0,
        /// <summary>Placed, its unit not shown yet.</summary>
        WithoutUnit = 1,
        WithUnit = 2,
        Destroyed = 3,
    }

    // ---------------------------------------------------------------- designer values (the template's)

    /// <summary>What arrows hit; on while the cart is placed and alive.</summary>
    internal Collider? _trigger;
    internal SegmentUnit? _segmentUnit;
    internal SegmentHighlight? _segmentHighlight;

    // ---------------------------------------------------------------- run-time state

    internal PlayerSegment_MovementController? _playerSegmentMovementController;
    internal SegmentState _currentSegmentState;
    internal float _currentHealth;
    internal Vector3 _defaultScale = Vector3.One;
    internal TweenHandle _scaleTween;
    internal RoutineHandle _disableCoroutine;
    private SettleAndSink _ending = new();
    internal int _stackIndex;

    /// <summary>What every cart of a run shares.</summary>
    internal sealed class RunState
    {
        /// <summary>The template's material colours, one per material slot of <see cref="_renderers"/>, saved once per run.</summary>
        internal List<Color>? _defaultRenderersColors;
        /// <summary>The colour property each saved colour belongs to.</summary>
        internal List<int>? _defaultRenderersColorsHashInts;
        internal bool _defaultColorsSaved;
        /// <summary>The dust tint, one block for every cart's dust.</summary>
        internal MaterialPropertyBlock? _dustBlock;
        /// <summary>Counts the carts' moves, so a copy of their points knows when it is out of date.</summary>
        internal int PointMoves;
    }

    private static RunState Run => GameRun.Current.Segments;

    private GameplaySettingsSO _settings = null!;

    /// <summary>The owning head; null while in the pool.</summary>
    public PlayerHeader? _playerHeader { get; private set; }

    /// <summary>The partner whose scans this cart reuses; null for even stack indices.</summary>
    public ISegment? _neighbour { get; private set; }

    public int StackIndex => _stackIndex;
    public float CurrentHealth => _currentHealth;
    public SegmentUnit? Unit => _segmentUnit;
    public PlayerSegment_MovementController MovementController
    {
        get
        {
            var c = _playerSegmentMovementController;
            if (c == null || c._owner != this) _playerSegmentMovementController = c = new PlayerSegment_MovementController(this);
            return c;
        }
    }
    public bool IsBotPlayerSegment => _playerHeader != null && _playerHeader.IsBotPlayerHeader;
    public bool IsMainPlayerSegment => _playerHeader != null && _playerHeader.IsMainPlayerHeader;
    public bool IsInUse => _currentSegmentState != SegmentState.Default;

    private bool WithSnake => _settings._withSnake;

    /// <summary>The movement controller's current velocity (drives the unit's legs).</summary>
    public Vector3 GetCurrentVelocity() => MovementController._currentVelocity;

    // ---------------------------------------------------------------- set-up

    /// <summary>One-time set-up when the pool creates the cart; leaves it inactive.</summary>
    public void Initialize()
    {
        _settings = InstancesHub.GetGameplaySettingsSO() ?? new GameplaySettingsSO();
        _defaultScale = _transform.LocalScale;
        _playerSegmentMovementController = new PlayerSegment_MovementController(this);
        if (!WithSnake)
        {
            if (_segmentUnit != null) _segmentUnit.Transform.LocalPosition = Vector3.Zero;
            // The unit stands only in its ring: the cart body and every other cart renderer (its wooden frame) go.
            _renderer?.SceneObject.SetActive(false);
            for (int i = 0; i < _renderers.Length; i++) _renderers[i]?.SceneObject.SetActive(false);
            _wheelsAnimator?.SceneObject.SetActive(false);
        }
        _segmentUnit?.Initialize(this);
        _segmentHighlight?.Initialize();
        NorvaneExtensions.PrepareFades(_renderers);
        NorvaneExtensions.ReserveColourBlocks(_sceneObject);
        _mpb = new MaterialPropertyBlock();
        _mpb.Reserve();
        if (Run._dustBlock == null)
        {
            Run._dustBlock = new MaterialPropertyBlock();
            Run._dustBlock.Reserve();
        }
        _sceneObject.SetActive(false);
        if (_rigidbody != null)
        {
            _rigidbody.SolverIterations = 1;
            _rigidbody.SolverVelocityIterations = 1;
        }
        if (WithSnake && !Run._defaultColorsSaved)
        {
            Run._defaultColorsSaved = true;
            Run._defaultRenderersColors = new List<Color>();
            Run._defaultRenderersColorsHashInts = new List<int>();
            SaveDefaultColors(_renderers, Run._defaultRenderersColors, Run._defaultRenderersColorsHashInts);
        }
    }

    /// <summary>Places and activates the cart for a player, with its unit shown or still to come.</summary>
    public void ApplyParameters(PlayerHeader? playerHeader, bool enableUnit, Vector3 position, Quaternion rotation, Transform? parent)
    {
        MovementController.SetParamsOnApply(position, rotation);
        if (parent != null) _transform.SetParent(parent, true);
        if (playerHeader != null) _playerHeader = playerHeader;
        _currentHealth = _segmentUnit?.GetHealth ?? 0f;
        _sceneObject.SetActive(true);
        _segmentUnit?.ApplyParameters(enableUnit);
        if (enableUnit)
        {
            _currentSegmentState = SegmentState.WithUnit;
        }
        else
        {
            _currentSegmentState = SegmentState.WithoutUnit;
            ScaleFromZero();
        }
        if (_trigger != null) _trigger.Enabled = true;
        if (WithSnake && _playerHeader != null) PlayerHeader.ApplyColorToPlayer(_playerHeader, _renderer, _mainPlayerWheels, _botPlayerWheels);
    }

    private void ScaleFromZero()
    {
        _scaleTween.Kill();
        _transform.LocalScale = new Vector3(0.01f);
        _scaleTween = Tween.ScaleTo(_transform, _defaultScale, 0.4f).SetEase(Ease.OutBack).SetLink(_sceneObject);
    }

    /// <summary>Back to a fresh pooled cart: under the pool, idle, default scale, inactive.</summary>
    public void ResetByPool(Transform poolTransform)
    {
        _disableCoroutine.Kill();
        MovementController.ResetByPool();
        _transform.SetParent(poolTransform, true);
        _playerHeader = null;
        _neighbour = null;
        _currentSegmentState = SegmentState.Default;
        if (_trigger != null) _trigger.Enabled = false;
        _scaleTween.Kill();
        _transform.LocalScale = _defaultScale;
        SetWheelsRotationSpeed(0f);
        if (_gravityCollider != null) _gravityCollider.Enabled = false;
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
        _sceneObject.SetActive(false);
        _segmentHighlight?.ResetByPool();
        if (WithSnake && Run._defaultRenderersColors != null && Run._defaultRenderersColorsHashInts != null && _mpb != null)
            SetDefaultColors(_renderers, _mpb, Run._defaultRenderersColorsHashInts, Run._defaultRenderersColors);
        _segmentUnit?.ResetByPool();
    }

    // ---------------------------------------------------------------- ISegment

    public Transform GetTransform() => _transform;

    public SegmentState GetCurrentSegmentState() => _currentSegmentState;

    /// <summary>Starts the unit's battle when it is shown.</summary>
    public void StartBattle()
    {
        if (_currentSegmentState == SegmentState.WithUnit) _segmentUnit?.StartBattle();
    }

    public void SetPlacement(Vector3 newSegmentPosition, float currentSpeed, float rotateSpeed)
        => MovementController.SetPlacement(newSegmentPosition, currentSpeed, rotateSpeed);

    public void SetWheelsRotationSpeed(float speed)
    {
        if (WithSnake && _wheelsAnimator != null) _wheelsAnimator.SetFloat(Constants.HASH_ANIM_Speed, speed);
    }

    /// <summary>Shows the unit of a cart that waited for it (not on a destroyed cart or one that has its unit).</summary>
    public void EnableUnit()
    {
        if (_currentSegmentState is SegmentState.WithUnit or SegmentState.Destroyed) return;
        _segmentUnit?.EnableAndStartBattle();
        _currentSegmentState = SegmentState.WithUnit;
    }

    /// <summary>Lets the unit shoot now if it can.</summary>
    public void ForceShot()
    {
        if (_currentSegmentState == SegmentState.WithUnit) _segmentUnit?.ForceShot();
    }

    public void SetNeighbour(ISegment? neighbour, int stackIndex)
    {
        _neighbour = neighbour;
        _stackIndex = stackIndex;
    }

    /// <summary>The unit's cached visibility; false until the unit has tested it.</summary>
    public bool GetUnitIsVisible() => _segmentUnit != null && _segmentUnit.GetUnitIsVisible;

    /// <summary>The unit's last scan result and aim point.</summary>
    public bool GetTargetInRadius(out Vector3 targetPosition)
    {
        if (_segmentUnit != null) return _segmentUnit.GetTargetInRadius(out targetPosition);
        targetPosition = Vector3.Zero;
        return false;
    }

    /// <summary>The ring under the unit (only without the snake body).</summary>
    public void EnableHighlight()
    {
        if (!WithSnake) _segmentHighlight?.TurnOn();
    }

    public void DisableHighlight()
    {
        if (!WithSnake) _segmentHighlight?.TurnOff();
    }

    public void EnableHighlightDots()
    {
        if (WithSnake) return;
        _segmentHighlight?.EnableDots();
        if (_stackIndex == 0) _playerHeader?.EnableHighlightDots();
    }

    public void DisableHighlightDots()
    {
        if (WithSnake) return;
        _segmentHighlight?.DisableDots();
        if (_stackIndex == 0) _playerHeader?.DisableHighlightDots();
    }

    /// <summary>The unit's crown.</summary>
    public void TurnCrown(bool on) => _segmentUnit?.TurnCrown(on);

    public int GetID() => _segmentUnit?.ID ?? -1;

    // ---------------------------------------------------------------- merging

    /// <summary>Flies into <paramref name="segment"/> (its ring off); <paramref name="unitMergeCompleted"/> follows the short pause after the upgrade.</summary>
    public void MergeTo(ISegment segment, Action? unitMergeCompleted)
    {
        _segmentHighlight?.TurnOff();
        MovementController.MergeTo(segment, unitMergeCompleted);
    }

    /// <summary>The receiving cart: its unit goes up a level, the cart is at full health again, takes hits again and bounces.</summary>
    public void UpgradeToNextLevel()
    {
        if (_segmentUnit != null)
        {
            _segmentUnit.UpgradeToNextLevel();
            _currentHealth = _segmentUnit.GetHealth;
            GameAudio.PlayAt(GameAudio.Merge, _transform.Position, IsMainPlayerSegment, GameAudio.MergePitch(_segmentUnit.GetID));
        }
        SetHitTriggers(true);
        _scaleTween.Kill();
        _transform.LocalScale = _defaultScale;
        _scaleTween = Tween.PunchScale(_transform, new Vector3(0.25f), 0.4f, 10, 1f).SetLink(_sceneObject);
    }

    /// <summary>Arrows pass through the cart while it merges: its own trigger and its unit's hitbox are off.</summary>
    public void DisableTriggerByMerge() => SetHitTriggers(false);

    /// <summary>A merge that was cut short: a cart still in play takes hits again.</summary>
    public void EnableTriggerAfterMerge()
    {
        if (_sceneObject.ActiveInHierarchy && _currentSegmentState is SegmentState.WithUnit or SegmentState.WithoutUnit)
            SetHitTriggers(true);
    }

    /// <summary>Both colliders arrows resolve to this cart: the cart's trigger and the hitbox of the unit on it.</summary>
    private void SetHitTriggers(bool enabled)
    {
        if (_trigger != null) _trigger.Enabled = enabled;
        _segmentUnit?.SetHitboxEnabled(enabled);
    }

    /// <summary>
    /// The absorbed cart: hidden, its unit hidden, out of the chain. It keeps its state, so the pool does not lend it
    /// again before its reset.
    /// </summary>
    public void DisableByMerge()
    {
        _sceneObject.SetActive(false);
        _segmentUnit?.DisableByMerge();
        _playerHeader?.SegmentDisabledByMerge(this);
    }

    // ---------------------------------------------------------------- damage and destruction

    /// <summary>An arrow hit: health drops (never below 0); the cart is destroyed at 0, else its unit flinches. The head hears of it either way.</summary>
    public void ApplyDamage(float damage, Vector3 projectileDirection)
    {
        _currentHealth = MathF.Max(_currentHealth - damage, 0f);
        if (_currentHealth <= 0f) DestroySegment(projectileDirection);
        else _segmentUnit?.ApplyDamage();
        _playerHeader?.SegmentDamaged();
    }

    /// <summary>
    /// Destroys the cart, once: dust in its player's colour, out of the chain, its unit falls as a ragdoll, and with
    /// the snake body shown the cart is knocked away, fades to its dead colour, settles and sinks.
    /// </summary>
    public void DestroySegment(Vector3 projectileDirection)
    {
        if (_currentSegmentState == SegmentState.Destroyed) return;
        _currentSegmentState = SegmentState.Destroyed;
        MovementController.SegmentDestroyed();
        CreateDestroyFX();
        GameAudio.PlayAt(GameAudio.CartDestroyed, _transform.Position, IsMainPlayerSegment);
        _playerHeader?.SegmentDestroyed(this, projectileDirection);
        if (_trigger != null) _trigger.Enabled = false;
        _segmentUnit?.SegmentDestroyed(projectileDirection);
        SetWheelsRotationSpeed(0f);
        DisableHighlight();
        if (!WithSnake) return;
        if (_gravityCollider != null) _gravityCollider.Enabled = true;
        PlayerHeader.ApplyForceAndRemove(_rigidbody, _transform, _sceneObject, projectileDirection, _ending, out _disableCoroutine);
        PlayerHeader.FadeToDeadColor(_renderers, _mpb, _deadColor);
    }

    /// <summary>The settings' dust at the cart (half a unit up), tinted in the player's colour.</summary>
    public void CreateDestroyFX()
    {
        var template = _settings._dustFX;
        if (template == null)
        {
            Log.Warning("PlayerSegment -> CreateDestroyFX: no dust effect in the settings! -> no dust!");
            return;
        }
        ParticlesPoolSystem.CreateParticles(template, out _, out var renderers, MovementController._currentPosition + Vector3.UnitY * 0.5f);
        if (renderers == null || renderers.Length == 0)
        {
            Log.Warning($"PlayerSegment -> CreateDestroyFX: the dust '{template.Name}' has no particle renderer! -> not tinted!");
            return;
        }
        if (_playerHeader == null) return;
        var colour = _playerHeader.GetPlayerColor();
        var block = Run._dustBlock ??= new MaterialPropertyBlock();
        for (int i = 0; i < renderers.Length; i++)
        {
            renderers[i].GetPropertyBlock(block);
            block.SetColor(Constants.HASH_MAT_Color, colour);
            renderers[i].SetPropertyBlock(block);
        }
    }

    // ---------------------------------------------------------------- ITargetable

    public bool TargetIsActive() => true;

    public Vector3 GetTargetPosition3D()
        => MovementController._currentPosition + Vector3.UnitY * (_currentSegmentState == SegmentState.WithUnit ? 1.45f : 0.3f);

    public Vector2 GetTargetPosition2D() => MovementController._currentPosition2D;

    // ---------------------------------------------------------------- template colours

    /// <summary>Saves each material slot's main colour and the property it sits under (see <see cref="PlayerAppearance.SaveDefaultColors"/>).</summary>
    public static void SaveDefaultColors(MeshRenderer[] renderers, List<Color> defaultRenderersColors, List<int> defaultRenderersColorsHashInts)
        => PlayerAppearance.SaveDefaultColors(renderers, defaultRenderersColors, defaultRenderersColorsHashInts);

    /// <summary>Writes the saved colours back slot by slot (see <see cref="PlayerAppearance.SetDefaultColors"/>).</summary>
    public static void SetDefaultColors(MeshRenderer[] renderers, MaterialPropertyBlock mpb, List<int> defaultRenderersColorsHashInts, List<Color> defaultRenderersColors)
        => PlayerAppearance.SetDefaultColors(renderers, mpb, defaultRenderersColorsHashInts, defaultRenderersColors);
}

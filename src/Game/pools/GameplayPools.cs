using Engine;

namespace CaravanClash.Pools;

/// <summary>The carts of every player. Copies keep the template's placement local to the pool.</summary>
public sealed class PlayerSegmentsPoolSystem : GameplayPoolSystem<PlayerSegment>
{
    public const int StartItemsCount = 150;

    protected override int StartCount => StartItemsCount;
    protected override PlayerSegment? Template => InstancesHub.GetGameplaySettingsSO()?.GetPlayerSegmentTemplate;
    protected override bool PlacementIsLocal => true;
    protected override bool IsInUse(PlayerSegment item) => item._currentSegmentState != PlayerSegment.SegmentState.Default;
    protected override void InitializeItem(PlayerSegment item) => item.Initialize();
    protected override void ResetItem(PlayerSegment item) => item.ResetByPool(_poolTransform ?? _transform);

    public PlayerSegment? CreateNewItem() => CreateItem();

    public PlayerSegment? GetFreeSegment() => GetFree();

    public void ResetAllSegments() => ResetAll();
}

/// <summary>The eggs lying in the arena.</summary>
public sealed class PickupItemsPoolSystem : PooledItemsPoolSystem<PickupItem>
{
    public const int StartItemsCount = 25;

    protected override int StartCount => StartItemsCount;
    protected override PickupItem? Template => InstancesHub.GetGameplaySettingsSO()?.GetEggTemplate;
    protected override void ResetItem(PickupItem item) => item.ResetItem();

    public bool InstantiateNewItem(out PickupItem? newItem) => InstantiateNew(out newItem);

    public PickupItem? GetFreeItem() => GetFree();

    public void ResetAllItems() => ResetAll();
}

/// <summary>The arrows in flight. <see cref="SingleInstancePoolSystem{TSelf, T}.Instance"/> is the pool that initialised last.</summary>
public sealed class ProjectilesPoolSystem : SingleInstancePoolSystem<ProjectilesPoolSystem, Projectile_Base>
{
    /// <summary>Arrows made with the pool: more than a ten-player battle has flying at once (about 17), so it does not grow in play.</summary>
    public const int StartItemsCount = 24;

    protected override int StartCount => StartItemsCount;
    protected override Projectile_Base? Template => InstancesHub.GetGameplaySettingsSO()?.GetArrowTemplate;
    protected override void ResetItem(Projectile_Base item) => item.ResetProjectile();

    public bool InstantiateNewProjectile(out Projectile_Base? newProjectile) => InstantiateNew(out newProjectile);

    /// <summary>A free arrow from the run's projectile pool.</summary>
    public static Projectile_Base? GetFreeProjectile() => Instance?.GetFree();

    public void ResetAllProjectiles() => ResetAll();
}

/// <summary>The eggs flying from a knocked-out player. <see cref="SingleInstancePoolSystem{TSelf, T}.Instance"/> is the pool that initialised last.</summary>
public sealed class EggParticlePoolSystem : SingleInstancePoolSystem<EggParticlePoolSystem, EggParticle>
{
    /// <summary>Eggs made with the pool: more than one knock-out throws at once (up to 15 in a 30-level run), so it does not grow in play.</summary>
    public const int StartItemsCount = 16;

    /// <summary>Eggs made at a level's load for each of its players (a seven-player level has thrown 17 at once).</summary>
    public const int ItemsPerPlayer = 4;

    /// <summary>Room for a level of <paramref name="players"/> players, made at its load so that knock-outs make none.</summary>
    public void ReserveForPlayers(int players) => ReserveItems(Math.Max(StartItemsCount, ItemsPerPlayer * players));

    protected override int StartCount => StartItemsCount;
    protected override EggParticle? Template => InstancesHub.GetGameplaySettingsSO()?.GetEggParticleTemplate;
    protected override void ResetItem(EggParticle item) => item.ResetItem();

    public bool InstantiateNewItem(out EggParticle? newItem) => InstantiateNew(out newItem);

    /// <summary>A free flying egg from the run's egg-particle pool.</summary>
    public static EggParticle? GetFreeItem() => Instance?.GetFree();

    public void ResetAllItems() => ResetAll();
}

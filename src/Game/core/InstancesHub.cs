using Engine;

namespace CaravanClash.Core;

/// <summary>
/// The game run's registry of the settings assets, the level's managers and the pools (a view of the slots of
/// <see cref="GameRun.Current"/>). Every getter applies a fixed
/// fallback when its slot is empty: settings are loaded by resource name (with a warning), pools are created on
/// demand (silently), managers give a warning and null. A slot that still refers to a destroyed object counts as
/// filled. Slots are never cleared during a run.
/// </summary>
public sealed class InstancesHub
{
    private readonly GameRun _run;

    internal InstancesHub(GameRun run) => _run = run;

    /// <summary>The hub of the calling thread's game run.</summary>
    public static InstancesHub Instance => GameRun.Current.Hub;

    /// <summary>Name of the load-by-name call, as the fallback warnings report it.</summary>
    internal const string LoadCallName = "Assets.Load";

    public static void AddInstanceToHub(GameplaySettingsSO gameplaySettingsSO) => GameRun.Current.GameplaySettings = gameplaySettingsSO;
    public static void AddInstanceToHub(LevelsSO levelsSO) => GameRun.Current.LevelsSO = levelsSO;
    public static void AddInstanceToHub(SavesDebugSO savesDebugSO) => GameRun.Current.SavesDebug = savesDebugSO;
    public static void AddInstanceToHub(GameManager gameManager) => GameRun.Current.GameManager = gameManager;
    public static void AddInstanceToHub(UIManager uiManager) => GameRun.Current.UIManager = uiManager;
    public static void AddInstanceToHub(LevelController levelController) => GameRun.Current.LevelController = levelController;
    public static void AddInstanceToHub(AnalyticsManager analyticsManager) => GameRun.Current.AnalyticsManager = analyticsManager;

    /// <summary>The UI manager slot without the empty-slot warning (for per-frame polling).</summary>
    internal UIManager? CurrentUIManager => _run.UIManager;

    /// <summary>The level controller slot without the empty-slot warning (for per-frame polling).</summary>
    internal LevelController? CurrentLevelController => _run.LevelController;

    public static LevelsSO? GetLevelsSO()
    {
        var hub = GameRun.Current;
        if (hub.LevelsSO == null)
        {
            hub.LevelsSO = Assets.Load<LevelsSO>(LevelsSO.ResourceName);
            Log.Warning("InstancesHub -> LevelsSO is null! -> Loading by " + LoadCallName + "!");
        }
        return hub.LevelsSO;
    }

    public static GameplaySettingsSO? GetGameplaySettingsSO()
    {
        var hub = GameRun.Current;
        if (hub.GameplaySettings == null)
        {
            hub.GameplaySettings = Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName);
            Log.Warning("InstancesHub -> GameplaySettingsSO is null! -> Loading by " + LoadCallName + "!");
        }
        return hub.GameplaySettings;
    }

    public static SavesDebugSO? GetSavesDebugSO()
    {
        var hub = GameRun.Current;
        if (hub.SavesDebug == null)
        {
            hub.SavesDebug = Assets.Load<SavesDebugSO>(SavesDebugSO.ResourceName);
            Log.Warning("InstancesHub -> SavesDebugSO is null! -> Loading by " + LoadCallName + "!");
        }
        return hub.SavesDebug;
    }

    public static GameManager? GetGameManager()
    {
        var gm = GameRun.Current.GameManager;
        if (gm == null) Log.Warning("InstancesHub -> GameManager is null!");
        return gm;
    }

    public static UIManager? GetUIManager()
    {
        var ui = GameRun.Current.UIManager;
        if (ui == null) Log.Warning("InstancesHub -> UIManager is null!");
        return ui;
    }

    public static LevelController? GetLevelController()
    {
        var lc = GameRun.Current.LevelController;
        if (lc == null) Log.Warning("InstancesHub -> LevelController is null!");
        return lc;
    }

    public static AnalyticsManager? GetAnalyticsManager()
    {
        var am = GameRun.Current.AnalyticsManager;
        if (am == null) Log.Warning("InstancesHub -> AnalyticsManager is null!");
        return am;
    }

    public static ParticlesPoolSystem GetParticlesPoolSystem()
        => GameRun.Current.ParticlesPool ??= CreatePool<ParticlesPoolSystem>("[ PARTICLES POOL SYSTEM ]");

    public static PopUpTextPoolSystem GetPopUpTextPoolSystem()
        => GameRun.Current.PopUpTextPool ??= CreatePool<PopUpTextPoolSystem>("[ POP UP TEXT POOL SYSTEM ]");

    public static ProjectilesPoolSystem GetProjectilesPoolSystem()
        => GameRun.Current.ProjectilesPool ??= CreatePool<ProjectilesPoolSystem>("[ PROJECTILES POOL SYSTEM ]");

    public static PickupItemsPoolSystem GetPickupItemsPoolSystem()
        => GameRun.Current.PickupItemsPool ??= CreatePool<PickupItemsPoolSystem>("[ PICKUP ITEMS POOL SYSTEM ]");

    public static EggParticlePoolSystem GetEggParticlePoolSystem()
        => GameRun.Current.EggParticlePool ??= CreatePool<EggParticlePoolSystem>("[ EGG PARTICLES POOL SYSTEM ]");

    public static PlayerSegmentsPoolSystem GetPlayerSegmentsPoolSystem()
        => GameRun.Current.PlayerSegmentsPool ??= CreatePool<PlayerSegmentsPoolSystem>("[ PLAYER SEGMENTS POOL SYSTEM ]");

    /// <summary>The sizes of the pools made so far, without making the missing ones.</summary>
    public static PoolSizesReport PoolSizes()
    {
        var hub = GameRun.Current;
        return new PoolSizesReport
        {
            Segments = hub.PlayerSegmentsPool?.Count ?? 0,
            Pickups = hub.PickupItemsPool?.Count ?? 0,
            Projectiles = hub.ProjectilesPool?.Count ?? 0,
            EggParticles = hub.EggParticlePool?.Count ?? 0,
            Effects = hub.ParticlesPool?.TotalCount ?? 0,
            PopUpTexts = hub.PopUpTextPool?.Count ?? 0,
        };
    }

    private static T CreatePool<T>(string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        return obj.AddComponent<T>();
    }
}

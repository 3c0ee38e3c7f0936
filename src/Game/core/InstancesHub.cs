using Engine;
using Pools;

/// <summary>
/// Process-wide registry of the settings assets, the level's managers and the pools. Every getter applies a fixed
/// fallback when its slot is empty: settings are loaded by resource name (with a warning), pools are created on
/// demand (silently), managers give a warning and null. A slot that still refers to a destroyed object counts as
/// filled. Slots are never cleared.
/// </summary>
public sealed class InstancesHub
{
    private static InstancesHub? _instance;

    /// <summary>The one hub, created on first access.</summary>
    public static InstancesHub Instance => _instance ??= new InstancesHub();

    /// <summary>Name of the load-by-name call, as the fallback warnings report it.</summary>
    internal const string LoadCallName = "Assets.Load";

    private LevelsSO? _levelsSO;
    private GameplaySettingsSO? _gameplaySettingsSO;
    private SavesDebugSO? _savesDebugSO;
    private GameManager? _gameManager;
    private UIManager? _uiManager;
    private LevelController? _levelController;
    private ParticlesPoolSystem? _particlesPoolSystem;
    private PopUpTextPoolSystem? _popUpTextPoolSystem;
    private ProjectilesPoolSystem? _projectilesPoolSystem;
    private PickupItemsPoolSystem? _pickupItemsPoolSystem;
    private EggParticlePoolSystem? _eggParticlePoolSystem;
    private PlayerSegmentsPoolSystem? _playerSegmentsPoolSystem;
    private AnalyticsManager? _analyticsManager;

    public static void AddInstanceToHub(GameplaySettingsSO gameplaySettingsSO) => Instance._gameplaySettingsSO = gameplaySettingsSO;
    public static void AddInstanceToHub(LevelsSO levelsSO) => Instance._levelsSO = levelsSO;
    public static void AddInstanceToHub(SavesDebugSO savesDebugSO) => Instance._savesDebugSO = savesDebugSO;
    public static void AddInstanceToHub(GameManager gameManager) => Instance._gameManager = gameManager;
    public static void AddInstanceToHub(UIManager uiManager) => Instance._uiManager = uiManager;
    public static void AddInstanceToHub(LevelController levelController) => Instance._levelController = levelController;
    public static void AddInstanceToHub(AnalyticsManager analyticsManager) => Instance._analyticsManager = analyticsManager;

    /// <summary>The UI manager slot without the empty-slot warning (for per-frame polling).</summary>
    internal UIManager? CurrentUIManager => _uiManager;

    /// <summary>The level controller slot without the empty-slot warning (for per-frame polling).</summary>
    internal LevelController? CurrentLevelController => _levelController;

    public static LevelsSO? GetLevelsSO()
    {
        var hub = Instance;
        if (hub._levelsSO == null)
        {
            hub._levelsSO = Assets.Load<LevelsSO>(LevelsSO.ResourceName);
            Log.Warning("InstancesHub -> LevelsSO is null! -> Loading by " + LoadCallName + "!");
        }
        return hub._levelsSO;
    }

    public static GameplaySettingsSO? GetGameplaySettingsSO()
    {
        var hub = Instance;
        if (hub._gameplaySettingsSO == null)
        {
            hub._gameplaySettingsSO = Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName);
            Log.Warning("InstancesHub -> GameplaySettingsSO is null! -> Loading by " + LoadCallName + "!");
        }
        return hub._gameplaySettingsSO;
    }

    public static SavesDebugSO? GetSavesDebugSO()
    {
        var hub = Instance;
        if (hub._savesDebugSO == null)
        {
            hub._savesDebugSO = Assets.Load<SavesDebugSO>(SavesDebugSO.ResourceName);
            Log.Warning("InstancesHub -> SavesDebugSO is null! -> Loading by " + LoadCallName + "!");
        }
        return hub._savesDebugSO;
    }

    public static GameManager? GetGameManager()
    {
        var gm = Instance._gameManager;
        if (gm == null) Log.Warning("InstancesHub -> GameManager is null!");
        return gm;
    }

    public static UIManager? GetUIManager()
    {
        var ui = Instance._uiManager;
        if (ui == null) Log.Warning("InstancesHub -> UIManager is null!");
        return ui;
    }

    public static LevelController? GetLevelController()
    {
        var lc = Instance._levelController;
        if (lc == null) Log.Warning("InstancesHub -> LevelController is null!");
        return lc;
    }

    public static AnalyticsManager? GetAnalyticsManager()
    {
        var am = Instance._analyticsManager;
        if (am == null) Log.Warning("InstancesHub -> AnalyticsManager is null!");
        return am;
    }

    public static ParticlesPoolSystem GetParticlesPoolSystem()
        => Instance._particlesPoolSystem ??= CreatePool<ParticlesPoolSystem>("[ PARTICLES POOL SYSTEM ]");

    public static PopUpTextPoolSystem GetPopUpTextPoolSystem()
        => Instance._popUpTextPoolSystem ??= CreatePool<PopUpTextPoolSystem>("[ POP UP TEXT POOL SYSTEM ]");

    public static ProjectilesPoolSystem GetProjectilesPoolSystem()
        => Instance._projectilesPoolSystem ??= CreatePool<ProjectilesPoolSystem>("[ PROJECTILES POOL SYSTEM ]");

    public static PickupItemsPoolSystem GetPickupItemsPoolSystem()
        => Instance._pickupItemsPoolSystem ??= CreatePool<PickupItemsPoolSystem>("[ PICKUP ITEMS POOL SYSTEM ]");

    public static EggParticlePoolSystem GetEggParticlePoolSystem()
        => Instance._eggParticlePoolSystem ??= CreatePool<EggParticlePoolSystem>("[ EGG PARTICLES POOL SYSTEM ]");

    public static PlayerSegmentsPoolSystem GetPlayerSegmentsPoolSystem()
        => Instance._playerSegmentsPoolSystem ??= CreatePool<PlayerSegmentsPoolSystem>("[ PLAYER SEGMENTS POOL SYSTEM ]");

    /// <summary>The sizes of the pools made so far, without making the missing ones.</summary>
    public static PoolSizesReport PoolSizes()
    {
        var hub = Instance;
        return new PoolSizesReport
        {
            Segments = hub._playerSegmentsPoolSystem?.Count ?? 0,
            Pickups = hub._pickupItemsPoolSystem?.Count ?? 0,
            Projectiles = hub._projectilesPoolSystem?.Count ?? 0,
            EggParticles = hub._eggParticlePoolSystem?.Count ?? 0,
            Effects = hub._particlesPoolSystem?.TotalCount ?? 0,
            PopUpTexts = hub._popUpTextPoolSystem?.Count ?? 0,
        };
    }

    private static T CreatePool<T>(string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        return obj.AddComponent<T>();
    }

    /// <summary>Forgets every slot (tests and a fresh run in the same process only; the game never clears the hub).</summary>
    internal static void ResetForTests() => _instance = null;
}

using Engine;
using Engine.UI;

/// <summary>
/// The level scene's manager. When it is created (before any frame of the scene) it builds the level in a fixed
/// order: controllers, pools, the level record with the level controller and camera, the colour scheme and a save,
/// the run's UI manager, and a delayed level-start event.
/// </summary>
public sealed class GameManager : Component
{
    internal LevelSettings? _levelSettings;
    internal UIManager? _uiManagerTemplate;
    internal SceneObject? _konfetiFX;
    internal SceneObject? _garageAnimator;
    internal GameplaySettingsSO? _gameplaySettingsSO;
    internal LevelsSO? _levelsSO;
    internal SavesDebugSO? _savesDebugSO;
    internal bool _useRandomColorScheme;
    internal int _colorSchemeIndex;
    internal Material[] _worldMaterials = Array.Empty<Material>();

    public LevelProperties LevelProperties { get; private set; } = new();
    public ColorsSchemesController? ColorsSchemesController { get; private set; }
    public LevelController? LevelController { get; private set; }
    public CameraController? CameraController { get; private set; }
    public static ScreenResolutionController? ScreenResolutionController { get; private set; }
    public HapticController? HapticController { get; private set; }

    public LevelSettings? GetLevelSettings => _levelSettings;
    /// <summary>The object carrying the level settings: level-long routines bind to it.</summary>
    public SceneObject? GetLevelObject => _levelSettings?.SceneObject;
    public SceneObject? GetGarageAnimator => _garageAnimator;
    public Material[] GetWorldMaterials => _worldMaterials;

    protected override void Awake()
    {
        InitializeControllers();
        InitializePools();
        InitializeLevel();
        InitializeUIManager();
        SendStartAnalyticsEvents();
    }

    private void InitializeControllers()
    {
        if (_gameplaySettingsSO != null) InstancesHub.AddInstanceToHub(_gameplaySettingsSO);
        if (_levelsSO != null) InstancesHub.AddInstanceToHub(_levelsSO);
        if (_savesDebugSO != null) InstancesHub.AddInstanceToHub(_savesDebugSO);
        InstancesHub.AddInstanceToHub(this);
        ColorsSchemesController = new ColorsSchemesController(this);
        ScreenResolutionController ??= new ScreenResolutionController();
        HapticController = new HapticController();
        HapticController.Initialize();
    }

    private static void InitializePools()
    {
        InstancesHub.GetParticlesPoolSystem().Initialize();
        InstancesHub.GetPopUpTextPoolSystem().Initialize();
        InstancesHub.GetProjectilesPoolSystem().Initialize();
        InstancesHub.GetPickupItemsPoolSystem().Initialize();
        InstancesHub.GetEggParticlePoolSystem().Initialize();
        InstancesHub.GetPlayerSegmentsPoolSystem().Initialize();
    }

    private void InitializeLevel()
    {
        var save = Loader.GetSavesData();
        LevelProperties = new LevelProperties
        {
            Current_Level_Number = save.Completed_Levels_Count + 1,
            Next_Level_Number = save.Completed_Levels_Count + 2,
            Start_Scene_Time = Time.GameTime,
            Randomly_Selected = save.Get_Level_From_Random_List,
            Name = SceneManager.ActiveScene.Name,
        };
        LevelController = new LevelController();
        LevelController.Initialize();
        CameraController = new CameraController();
        CameraController.Initialize(LevelController);
        save.Started_Levels_Count += 1;
        ColorsSchemesController!.SetSceneColors(LevelProperties.Randomly_Selected, _useRandomColorScheme, _colorSchemeIndex);
        Loader.SaveProgress();
    }

    private void InitializeUIManager()
    {
        var ui = InstancesHub.GetUIManager();
        if (ui == null)
        {
            if (_uiManagerTemplate == null)
            {
                Log.Error("GameManager -> no UI manager template!");
                return;
            }
            ui = SceneObject.Instantiate(_uiManagerTemplate);
            InstancesHub.AddInstanceToHub(ui);
        }
        ui.Initialize();
        ui.ShowLaunchSceneUI();
    }

    private void SendStartAnalyticsEvents()
    {
        Routines.Delay(1f, () => InstancesHub.GetAnalyticsManager()?.OnLevelStart(), _sceneObject, Phase.Physics, unscaled: true);
    }

    public void PlayHaptic() => HapticController?.PlayHaptic();

    public void OnResolutionChanged() => ScreenResolutionController?.SetUpResolution();

    public void PlayKonfetiFX() => _konfetiFX?.SetActive(true);

    public void SetColorPreset(int id) => ColorsSchemesController?.SetColorPreset(id);

    public int GetCurrentColorPresetIndex() => ColorsSchemesController?.CurrentColorPresetIndex ?? 0;

    internal static void ResetForTests() => ScreenResolutionController = null;
}

using Engine;
using Engine.UI;

namespace CaravanClash.Core;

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
    internal Animator? _garageAnimator;
    internal GameplaySettingsSO? _gameplaySettingsSO;
    internal LevelsSO? _levelsSO;
    internal SavesDebugSO? _savesDebugSO;
    internal bool _useRandomColorScheme;
    internal int _colorSchemeIndex;
    internal Material[] _worldMaterials = Array.Empty<Material>();

    private bool _nextLevelRequested;

    public LevelProperties LevelProperties { get; private set; } = new();
    public ColorsSchemesController? ColorsSchemesController { get; private set; }
    public LevelController? LevelController { get; private set; }
    public CameraController? CameraController { get; private set; }
    public static ScreenResolutionController? ScreenResolutionController => ScreenResolutionController.Current;
    public HapticController? HapticController { get; private set; }

    public LevelSettings? GetLevelSettings => _levelSettings;
    /// <summary>The object carrying the level settings: level-long routines bind to it.</summary>
    public SceneObject? GetLevelObject => _levelSettings?.SceneObject;
    public Animator? GetGarageAnimator => _garageAnimator;
    public Material[] GetWorldMaterials => _worldMaterials;

    protected override void Awake()
    {
        GameRun.Current.StartLevelStats();
        InitializeControllers();
        InitializePools();
        // The UI manager is in the hub before the level's players look for it; its screens show the level's
        // figures, so it is initialised once the level is.
        var ui = RegisterUIManager();
        InitializeLevel();
        if (ui != null) InitializeUIManager(ui);
        SendStartAnalyticsEvents();
    }

    private void InitializeControllers()
    {
        if (_gameplaySettingsSO != null) InstancesHub.AddInstanceToHub(_gameplaySettingsSO);
        if (_levelsSO != null) InstancesHub.AddInstanceToHub(_levelsSO);
        if (_savesDebugSO != null) InstancesHub.AddInstanceToHub(_savesDebugSO);
        InstancesHub.AddInstanceToHub(this);
        ColorsSchemesController = new ColorsSchemesController(this);
        ScreenResolutionController.Current ??= new ScreenResolutionController();
        HapticController = new HapticController();
        HapticController.Initialize();
    }

    /// <summary>Fills the run's pools (the first level of a run; later levels find them filled).</summary>
    internal static void InitializePools()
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

    /// <summary>The run's UI manager with its screens made: the one an earlier level made, else a new one from the template.</summary>
    private UIManager? RegisterUIManager()
    {
        var ui = InstancesHub.Instance.CurrentUIManager;
        if (ui != null) return ui;
        if (_uiManagerTemplate == null)
        {
            Log.Error("GameManager -> no UI manager template!");
            return null;
        }
        ui = SceneObject.Instantiate(_uiManagerTemplate);
        InstancesHub.AddInstanceToHub(ui);
        ui.BuildScreens();
        return ui;
    }

    private static void InitializeUIManager(UIManager ui)
    {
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

    // ---------------------------------------------------------------- progression

    private LevelsSO? Levels => _levelsSO ?? InstancesHub.GetLevelsSO();

    /// <summary>
    /// Records the end of the level once: result and duration, the finish event and screen, the next level position
    /// (a win moves one level on, a loss one back; past the designed list levels come from the random list, and a
    /// loss there returns to the last designed level) and a save. A second call for the same level does nothing.
    /// </summary>
    public void PlayerFinishedLevel(bool win, bool showFinishUI)
    {
        if (LevelProperties.Level_Is_Finished) return;
        LevelProperties.Level_Is_Finished = true;
        LevelProperties.Player_Win = win;
        LevelProperties.Game_Session_Duration = Time.GameTime - LevelProperties.Start_Scene_Time;

        InstancesHub.GetAnalyticsManager()?.OnLevelFinish();
        if (showFinishUI) InstancesHub.GetUIManager()?.ShowFinishUI();

        var save = Loader.GetSavesData();
        int mainCount = Levels?.GetMainLevelsList.Count ?? 0;
        if (save.Current_Level_Index < 0) save.Current_Level_Index = 0;
        if (win)
        {
            save.Color_Preset_Selected = false;
            save.Previous_Color_Preset_Index = save.Current_Color_Preset_Index;
            save.Completed_Levels_Count += 1;
            save.Previous_Level_Name = LevelProperties.Name;
            if (save.Get_Level_From_Random_List || save.Current_Level_Index >= mainCount - 1)
            {
                save.Current_Level_Index = GetRandomLevelIndex(out bool randomLevelSelected);
                save.Get_Level_From_Random_List = randomLevelSelected;
            }
            else
            {
                save.Current_Level_Index += 1;
                save.Get_Level_From_Random_List = false;
            }
            PlayKonfetiFX();
        }
        else
        {
            save.Failed_Levels_Count += 1;
            if (save.Get_Level_From_Random_List)
            {
                save.Get_Level_From_Random_List = false;
                save.Current_Level_Index = Math.Max(0, mainCount - 1);
            }
            else save.Current_Level_Index = Math.Max(0, save.Current_Level_Index - 1);
        }
        Loader.SaveProgress();
    }

    /// <summary>
    /// A random index into the random list whose scene is not the level just won (compared by scene name); when every
    /// entry is that level, any entry. With an empty random list: 0 and <paramref name="randomLevelSelected"/> false.
    /// </summary>
    public int GetRandomLevelIndex(out bool randomLevelSelected)
    {
        randomLevelSelected = true;
        var levels = Levels;
        var randomList = levels?.GetRandomLevelsList;
        int count = randomList?.Count ?? 0;
        if (count > 0)
        {
            var previous = Loader.GetSavesData().Previous_Level_Name;
            var candidates = new List<int>(count);
            for (int i = 0; i < count; i++) candidates.Add(i);
            while (candidates.Count > 0)
            {
                int pick = Rng.Current.Range(0, candidates.Count);
                int c = candidates[pick];
                if (NorvaneExtensions.GetSceneNameByBuildIndex(randomList![c]) != previous) return c;
                candidates.RemoveAt(pick);
            }
            return Rng.Current.Range(0, count);
        }
        randomLevelSelected = false;
        if ((levels?.GetMainLevelsList.Count ?? 0) == 0) Log.Error("ERROR : NO LEVELS TO LOAD!");
        return 0;
    }

    /// <summary>
    /// Tidies every pool and screen, then loads the next level scene. Runs once per level: later requests are
    /// ignored with a warning.
    /// </summary>
    public void LoadNextLevel(UISlider? loadingSlider, UIText? loadingSliderText)
    {
        if (_nextLevelRequested)
        {
            Log.Warning("GameManager -> the next level is already loading, request ignored!");
            return;
        }
        _nextLevelRequested = true;
        InstancesHub.GetUIManager()?.ResetAllScreens();
        InstancesHub.GetParticlesPoolSystem().DisableLoopedParticles();
        InstancesHub.GetPopUpTextPoolSystem().DisableAllPopUps();
        InstancesHub.GetProjectilesPoolSystem().ResetAllProjectiles();
        InstancesHub.GetPickupItemsPoolSystem().ResetAllItems();
        InstancesHub.GetEggParticlePoolSystem().ResetAllItems();
        InstancesHub.GetPlayerSegmentsPoolSystem().ResetAllSegments();
        Loader.LoadNextScene(loadingSlider, loadingSliderText);
    }

    /// <summary>The league position: the level index, counted on from the designed list while on the random list.</summary>
    public int GetCurrentLeagueNameIndex()
    {
        var save = Loader.GetSavesData();
        long index = Math.Max(0, save.Current_Level_Index);
        if (save.Get_Level_From_Random_List) index += Levels?.GetMainLevelsList.Count ?? 0;
        return (int)Math.Min(index, int.MaxValue);
    }

    /// <summary>The league name shown for the current level; the last name past the end; "" when there are none.</summary>
    public string GetLevelName()
    {
        var names = InstancesHub.GetGameplaySettingsSO()?.GetLeaguesNames;
        if (names == null || names.Length == 0)
        {
            Log.Warning("GameManager -> no league names, the level has no name!");
            return "";
        }
        return names.GetItemNOrLast(GetCurrentLeagueNameIndex());
    }
}

/*
 * Covers the way from boot to a running level, and the controllers for screen size and vibration.
 * StartupTests builds a boot scene and two small levels in code, loads them through SceneManager
 * and Loader, and checks the objects in InstancesHub, the save and the warnings.
 * DeviceControllerTests sets values in the save data and watches what the controllers ask of
 * Screen and Device. Much of this state is static, so tests set the save, hub or device before
 * they create or call the code that reads it.
 */
using System.Collections;
using Engine;

namespace Game.Tests;

public class StartupTests : GameTest
{
    /// <summary>
    /// Set by UseFixtureBuild and handed to each GameManager by BuildLevel, so UseFixtureBuild must
    /// run before a level scene is loaded.
    /// </summary>
    private UIManager? _uiTemplate;

    /// <summary>A boot scene and two bare level scenes (no art) built in code.</summary>
    private void UseFixtureBuild(int[] mainList)
    {
        // The numbers in mainList are build indexes, that is, positions in the scene list below: 0
        // is Boot, 1 is Level A and 2 is Level B.
        var levels = new LevelsSO();
        levels._mainLevelsList.AddRange(mainList);
        Assets.Store(LevelsSO.ResourceName, levels);
        var uiObj = SceneObject.CreateTemplate("UI");
        _uiTemplate = uiObj.AddComponent<UIManager>();
        SceneManager.SetBuildList(new[]
        {
            new SceneEntry("Boot", "scenes/Boot.json", _ => null),
            new SceneEntry("Level A", "scenes/Level A.json", s => BuildLevel()),
            new SceneEntry("Level B", "scenes/Level B.json", s => BuildLevel()),
        });
    }

    /// <summary>
    /// Called by the scene entries each time a level is loaded, so each load gets new objects while
    /// the template and the stored settings are shared. Returning null means there is no routine to
    /// run afterwards.
    /// </summary>
    private IEnumerator? BuildLevel()
    {
        var level = new SceneObject("Level");
        var settings = level.AddComponent<LevelSettings>();
        var gmObj = new SceneObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        // These fields are filled only after AddComponent has returned, so anything GameManager
        // does while it is being added cannot see them yet.
        gm._levelSettings = settings;
        gm._uiManagerTemplate = _uiTemplate;
        gm._gameplaySettingsSO = Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName);
        gm._levelsSO = Assets.Load<LevelsSO>(LevelsSO.ResourceName);
        gm._savesDebugSO = Assets.Load<SavesDebugSO>(SavesDebugSO.ResourceName);
        return null;
    }

    [Fact]
    public void LevelStartBuildsInOrderAndSaves()
    {
        UseFixtureBuild(new[] { 1, 2 });
        SceneManager.LoadScene(0);
        // Unlike LoadScene, this load is spread over frames, so the test runs the minimum number
        // of load frames and one more before it looks at the level.
        Loader.LoadNextScene(null, null);
        Frames(SceneManager.MinimumLoadFrames + 1);

        Assert.Equal("Level A", SceneManager.ActiveScene.Name);
        var gm = InstancesHub.GetGameManager()!;
        Assert.Equal(1, gm.LevelProperties.Current_Level_Number);
        Assert.Equal(2, gm.LevelProperties.Next_Level_Number);
        Assert.Equal("Level A", gm.LevelProperties.Name);
        Assert.Same(gm.LevelController, InstancesHub.GetLevelController());
        Assert.True(InstancesHub.GetPlayerSegmentsPoolSystem().IsInitialized);
        // Read from the file and not from memory, to show that starting the level also wrote the
        // save.
        Assert.Contains("\"Started_Levels_Count\":1", File.ReadAllText(SavePath));
        Assert.Equal(1, gm.LevelProperties.Level_Count);

        // The UI manager came from the template, once, and survives loads.
        var ui = InstancesHub.GetUIManager()!;
        Assert.Equal(1, ui.InitializeCount);
        Assert.Same(SceneManager.PersistentScene, ui.SceneObject.Scene);

        // The level-start event goes out one second later, on the physics clock, whatever the time scale.
        Time.TimeScale = 0f;
        Lines.Clear();
        Frames(50);
        Assert.DoesNotContain("InstancesHub -> AnalyticsManager is null!", Warnings);
        Frames(15);
        Assert.Contains("InstancesHub -> AnalyticsManager is null!", Warnings);
    }

    [Fact]
    public void SecondLevelKeepsPoolsAndUiManager()
    {
        // Two direct loads bring up the first level without running frames. Its pool and UI
        // manager are kept for comparison, and the lines are cleared so that the warning check
        // below covers only the second level's load.
        UseFixtureBuild(new[] { 1, 2 });
        SceneManager.LoadScene(0);
        SceneManager.LoadScene(1);
        var pool = InstancesHub.GetPlayerSegmentsPoolSystem();
        var ui = InstancesHub.GetUIManager()!;
        Lines.Clear();

        SceneManager.LoadScene(2);
        Assert.Same(pool, InstancesHub.GetPlayerSegmentsPoolSystem());
        Assert.False(pool.IsDestroyed);
        Assert.Same(ui, InstancesHub.GetUIManager());
        // The same UI manager is initialized again for the new level, so the count goes to 2
        // although no second one is made.
        Assert.Equal(2, ui.InitializeCount);
        Assert.DoesNotContain("InstancesHub -> UIManager is null!", Warnings);
        Assert.Single(SceneManager.PersistentScene.RootObjects, o => o.GetComponent<UIManager>() != null);
        Assert.Equal(2, Loader.GetSavesData().Started_Levels_Count);
    }

    [Fact]
    public void HubFallbacksWarnOnceAPathAndPoolsAreSilent()
    {
        // The order of these calls is the order of the warnings expected below. The three settings
        // objects are loaded when missing, whereas the managers come back as null.
        Assert.NotNull(InstancesHub.GetGameplaySettingsSO());
        Assert.NotNull(InstancesHub.GetLevelsSO());
        Assert.NotNull(InstancesHub.GetSavesDebugSO());
        Assert.Null(InstancesHub.GetGameManager());
        Assert.Null(InstancesHub.GetUIManager());
        Assert.Null(InstancesHub.GetLevelController());
        Assert.Null(InstancesHub.GetAnalyticsManager());
        var pool = InstancesHub.GetProjectilesPoolSystem();
        Assert.Equal("[ PROJECTILES POOL SYSTEM ]", pool.SceneObject.Name);
        // The first request makes the pool and the second returns the same one. Neither adds a
        // warning, as the exact list below shows.
        Assert.Same(pool, InstancesHub.GetProjectilesPoolSystem());
        Assert.Equal(new[]
        {
            "InstancesHub -> GameplaySettingsSO is null! -> Loading by Assets.Load!",
            "InstancesHub -> LevelsSO is null! -> Loading by Assets.Load!",
            "InstancesHub -> SavesDebugSO is null! -> Loading by Assets.Load!",
            "InstancesHub -> GameManager is null!",
            "InstancesHub -> UIManager is null!",
            "InstancesHub -> LevelController is null!",
            "InstancesHub -> AnalyticsManager is null!",
        }, Warnings);
        // A filled settings slot loads nothing again.
        InstancesHub.GetGameplaySettingsSO();
        Assert.Equal(7, Warnings.Count());
    }

    /// <summary>
    /// An index outside the list, such as 7 or -2 for three entries, falls back to the first entry.
    /// An empty random list falls back to the main list. Build index 0 is the boot scene, so it is
    /// refused and 1 is used, as it is when both lists are empty; these two cases also log an
    /// error.
    /// </summary>
    [Theory]
    // random list?, index, main, random, expected, the error logged
    [InlineData(false, 1, new[] { 3, 4, 5 }, new int[0], 4, null)]
    [InlineData(false, 7, new[] { 3, 4, 5 }, new int[0], 3, null)]
    [InlineData(false, -2, new[] { 3, 4, 5 }, new int[0], 3, null)]
    [InlineData(true, 1, new[] { 3 }, new[] { 5, 6 }, 6, null)]
    [InlineData(true, 9, new[] { 3 }, new[] { 5, 6 }, 5, null)]
    [InlineData(true, 0, new[] { 3 }, new int[0], 3, null)]
    [InlineData(false, 0, new[] { 0 }, new int[0], 1, "Loader -> build index 0 is not a level scene, loading the first level scene!")]
    [InlineData(false, 0, new int[0], new int[0], 1, "ERROR : NO LEVELS TO LOAD!")]
    public void SceneBuildIndexIsAlwaysALevel(bool random, int index, int[] main, int[] randomList, int expected, string? error)
    {
        if (error != null) ExpectError(error);
        var levels = new LevelsSO();
        levels._mainLevelsList.AddRange(main);
        levels._randomLevelsList.AddRange(randomList);
        // With the list already in the hub, the loader uses these values and does not fetch the
        // stored asset.
        InstancesHub.AddInstanceToHub(levels);
        // The save is changed in place, and GetSceneBuildIndex sees the changes without a save or
        // a reload.
        var save = Loader.GetSavesData();
        save.Get_Level_From_Random_List = random;
        save.Current_Level_Index = index;
        Assert.Equal(expected, Loader.GetSceneBuildIndex());
    }

    [Fact]
    public void SecondLoadRequestWhileLoadingIsIgnored()
    {
        UseFixtureBuild(new[] { 1, 2 });
        SceneManager.LoadScene(0);
        Loader.LoadNextScene(null, null);
        Loader.LoadNextScene(null, null);
        // The second request is turned down at once, before any frame has run. The single started
        // level at the end shows that it was not queued for later either.
        Assert.Contains("Loader -> a scene is already loading, request ignored!", Warnings);
        Frames(SceneManager.MinimumLoadFrames + 2);
        Assert.Equal("Level A", SceneManager.ActiveScene.Name);
        Assert.Equal(1, Loader.GetSavesData().Started_Levels_Count);
    }

    /// <summary>
    /// Halves show the rule: 12.5 goes down to 12 and 13.5 goes up to 14, each to the even
    /// neighbour. Rounding halves up would give 13 for the first.
    /// </summary>
    [Theory]
    [InlineData(0.456f, 46)]
    [InlineData(0.125f, 12)]
    [InlineData(0.135f, 14)]
    [InlineData(0f, 0)]
    [InlineData(0.9f, 90)]
    public void LoadingPercentRoundsHalvesToEven(float progress, int expected)
        => Assert.Equal(expected, Loader.FormatPercent(progress));
}

/// <summary>
/// Tests the two controllers that pass saved options on to the device. Both read the save data, so
/// each test changes that first and then looks at the requested screen size or the number of
/// impacts.
/// </summary>
public class DeviceControllerTests : GameTest
{
    /// <summary>
    /// Takes the place of the device's vibration and only counts calls, so a test can tell a
    /// suppressed impact from a played one.
    /// </summary>
    private sealed class RecordingHaptics : IHaptics
    {
        public int Enabled, Impacts;
        public void Enable() => Enabled++;
        public void LightImpact() => Impacts++;
    }

    /// <summary>
    /// Index 1 scales both sides to three quarters (1080 to 810, 2340 to 1755) and index 0 to one
    /// half. Index 2 keeps the native size, and so does an index outside the table, such as 5 or
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(1, 810, 1755)]
    [InlineData(0, 540, 1170)]
    [InlineData(2, 1080, 2340)]
    [InlineData(5, 1080, 2340)]
    [InlineData(-1, 1080, 2340)]
    public void ResolutionTable(int index, int w, int h)
    {
        Screen.SetSize(1080, 2340);
        Loader.GetSavesData().ResolutionIndex = index;
        // Creating the controller is enough to apply the saved option. The instance is dropped
        // because the results are read from static members.
        _ = new ScreenResolutionController();
        Assert.Equal((w, h), (ScreenResolutionController.CurrentScreenWidth, ScreenResolutionController.CurrentScreenHeight));
        Assert.Equal((w, h), (Screen.RequestedWidth, Screen.RequestedHeight));
    }

    [Fact]
    public void SecondChangeStartsFromNativeSizeAndCallsBack()
    {
        Screen.SetSize(1080, 2340);
        Loader.GetSavesData().ResolutionIndex = 1;
        var c = new ScreenResolutionController();
        int calls = 0;
        ScreenResolutionController.AddOnResolutionChangedAction(() => calls++);
        Screen.SetSize(810, 1755); // the window now shows the scaled size
        Loader.GetSavesData().ResolutionIndex = 0;
        // Half of the native 1080 by 2340 is 540 by 1170. Starting from the window's current 810
        // would give a width of 405, so the result shows that scaling does not build up from one
        // change to the next.
        c.SetUpResolution();
        Assert.Equal((540, 1170), (ScreenResolutionController.CurrentScreenWidth, ScreenResolutionController.CurrentScreenHeight));
        _ = new ScreenResolutionController(); // a later level does not capture again
        Assert.Equal(1080, ScreenResolutionController.DefaultScreenWidth);
        // The action was added after the first controller had been made, so that one is not
        // counted, and creating another with an unchanged option adds no call either.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void HapticThrottleAndSwitch()
    {
        var rec = new RecordingHaptics();
        // The recorder must be in place before Initialize, which enables vibration on the device.
        Device.Haptics = rec;
        var h = new HapticController();
        h.Initialize();
        Assert.Equal(1, rec.Enabled);
        Frames(6);              // 0.1 s
        h.PlayHaptic();
        Frames(2);              // 0.033 s later
        h.PlayHaptic();
        Assert.Equal(1, rec.Impacts);
        // The second request, 0.033 s after the first, was suppressed. This one comes another
        // 0.033 s later and plays, so the gap is measured from the last impact, about 0.067 s ago,
        // and not from the refused request.
        Frames(2);
        h.PlayHaptic();
        Assert.Equal(2, rec.Impacts);
        Loader.GetSavesData().VibrationOn = false;
        // Ten frames are far more than the gap needs, so only the switched-off option can be what
        // holds this impact back.
        Frames(10);
        h.PlayHaptic();
        Assert.Equal(2, rec.Impacts);
    }
}

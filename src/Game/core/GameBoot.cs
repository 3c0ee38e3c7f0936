using Norvane.Extensions;
using System.Collections;
using Engine;

/// <summary>What the program hands the game at start-up.</summary>
public sealed class GameStartOptions
{
    public int Seed;
    public string? DataDir;
    public string? ContentDir;
    public bool Headless;
    /// <summary>Start at this build index with a fresh save record, leaving the save file alone (null: play on).</summary>
    public int? StartLevel;
}

/// <summary>Starts a run: engine services, folders, the log, the settings loaders, the build list and the boot scene.</summary>
public static class GameBoot
{
    public static void Start(GameStartOptions options)
    {
        EngineRuntime.Reset(options.Seed);
        ResetGameStatics();
        if (options.DataDir != null) DataFolder.Path = options.DataDir;
        else DataFolder.Path = DataFolder.DefaultPath;
        DataFolder.EnsureExists();
        if (options.ContentDir != null) Content.Root = options.ContentDir;
        Log.OpenFile(DataFolder.Path);
        Log.Info($"Caravan Clash: seed {options.Seed}, data folder {DataFolder.Path}, content {Content.Root}");

        GameAssets.Register();
        Loader.StartLevel = options.StartLevel;
        // Headless runs keep every animator's states, times and events, and skip writing poses.
        Animator.SamplePoses = !options.Headless;
        Engine.UI.UIEventSystem.EnsureCreated();
        SceneManager.SetBuildList(ReadBuildList());
        // In the window a load takes a few frames more, so the progress bar can be seen filling.
        SceneManager.MinimumLoadFrames = options.Headless ? 4 : 24;
        SceneManager.LoadScene(0);
        PauseOverlay.Create();
    }

    /// <summary>Scene paths from "content/build.json"; the boot scene is always entry 0.</summary>
    public static List<SceneEntry> ReadBuildList()
    {
        var entries = new List<SceneEntry>();
        var data = Content.LoadJson("build.json", GameJsonContext.Default.BuildListData, out var error);
        if (error != null) Log.Error(error.ToString());
        var paths = data?.Scenes ?? new List<string>();
        if (paths.Count == 0)
        {
            Log.Error("build.json: field '$.scenes': no scenes listed, using the boot scene only");
            paths = new List<string> { "scenes/Boot.json" };
        }
        for (int i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            var name = NorvaneExtensions.SceneNameFromPath(path);
            if (i == 0) entries.Add(new SceneEntry(name, path, BootSceneBuilder.Build));
            else entries.Add(new SceneEntry(name, path, scene => LevelSceneBuilder.Build(scene, path)));
        }
        return entries;
    }

    /// <summary>The game's process-wide state, back to a fresh run.</summary>
    public static void ResetGameStatics()
    {
        InstancesHub.ResetForTests();
        Loader.ResetForTests();
        SaveSystem.ResetForTests();
        ScreenResolutionController.ResetForTests();
        GameManager.ResetForTests();
        GamePause.Reset();
        OutsideServices.Reset();
        AnalyticsManager.ResetForTests();
        SegmentUnit.ResetForTests();
        Projectile_Base.ResetForTests();
        UIManager.ResetStatics();
        LiveReload.ResetStatics();
    }
}

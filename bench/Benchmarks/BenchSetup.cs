using System.Numerics;
using Engine;

namespace Benchmarks;

/// <summary>The common start of the game benchmarks: a fresh headless engine and settings for long chains.</summary>
internal static class BenchSetup
{
    /// <summary>
    /// Resets the engine and the game's statics (seed 1, quiet log, no pose writing), registers gameplay settings whose
    /// players start with <paramref name="carts"/> carts and trails long enough for them, and an open walkable floor.
    /// </summary>
    public static GameplaySettingsSO HeadlessGame(int carts)
    {
        EngineWorld.StartOnThisThread(1);
        GameRun.Start(EngineWorld.Current);
        GameBoot.SetTriggerLayers();
        Log.WriteToStderr = false;
        Animator.SamplePoses = false;

        var settings = new GameplaySettingsSO
        {
            _startPlayerSegmentsCount = carts,
            _playersColors = new[] { new Color(0.2f, 0.5f, 1f), new Color(1f, 0.3f, 0.3f), new Color(1f, 0.8f, 0.2f), new Color(0.3f, 0.8f, 0.7f) },
        };
        var values = settings.GetPlayerHeaderSettings;
        values._placementPointsCount = values._betweenPlacementPointsCount * (carts + 1) + 1;
        InstancesHub.AddInstanceToHub(settings);
        NavSurface.Current = NavSurface.Rectangle(new Vector2(-400f), new Vector2(400f));
        return settings;
    }
}

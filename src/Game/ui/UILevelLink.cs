using Engine;

namespace CaravanClash.UI;

/// <summary>
/// What the screens read from and ask of the running level: its players, its leader, how it ended, and leaving the
/// lobby. One place, so the screens stay the same whatever the level keeps inside.
/// </summary>
internal static class UILevelLink
{
    /// <summary>The running level.</summary>
    public static LevelController? Controller => InstancesHub.GetLevelController();

    public static PlayerHeader? MainPlayer => Controller?._mainPlayerHeader;

    /// <summary>The bots still playing, in the level's order.</summary>
    public static IReadOnlyList<PlayerHeader> Bots => Controller?.BotPlayerHeaders ?? Array.Empty<PlayerHeader>();

    /// <summary>Every bot that started the level, destroyed ones included.</summary>
    public static IReadOnlyList<PlayerHeader> StartBots => Controller?.StartBotPlayerHeaders ?? Array.Empty<PlayerHeader>();

    /// <summary>The current leader; a destroyed leader counts as none.</summary>
    public static PlayerHeader? Leader => Controller?._leaderPlayer is { IsDestroyed: false } leader ? leader : null;

    public static bool FailedByTimerOut => Controller?._failedByTimerOut ?? false;

    /// <summary>The units' scales by unit ID − 1.</summary>
    public static float[]? UnitsScales => Controller?.GetUnitsScales;

    public static bool LevelFinished => Controller?.CurrentState == LevelController.State.LevelFinished;

    /// <summary>
    /// Leaves the lobby; <paramref name="onMainGameplayEnabled"/> runs when main gameplay starts. Without a running
    /// level the screens still move on: main gameplay is enabled after the usual 1.35 s.
    /// </summary>
    public static void SkipMainMenu(Action onMainGameplayEnabled)
    {
        var controller = Controller;
        if (controller != null) controller.PlayerSkippedMainMenu(onMainGameplayEnabled);
        else Routines.Delay(1.35f, onMainGameplayEnabled, null, Phase.Physics);
    }
}

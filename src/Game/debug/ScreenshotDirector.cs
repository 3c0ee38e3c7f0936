using Engine;

namespace CaravanClash.Debug;

/// <summary>
/// Takes the five screen pictures of one run (--screenshots DIR): "lobby.png" (the launch screen), "battle.png"
/// (from 10 s into the battle, at the first moment an arrow flies while a fallen archer lies in view, and at 80 s
/// whatever shows), "finish.png" (the finish screen's first stage, 3 s in), "ladder.png" (the leagues ladder once it
/// has settled, never under the loading cover) and "transition.png" (the loading cover into the next level). It only
/// watches the game; the program asks it after each frame which picture, if any, to write.
/// </summary>
public sealed class ScreenshotDirector
{
    public const string Lobby = "lobby.png", Battle = "battle.png", Finish = "finish.png", Ladder = "ladder.png", Transition = "transition.png";

    private readonly string _folder;
    private readonly HashSet<string> _taken = new();
    private float _lobbySince = -1f, _battleSince = -1f, _finishSince = -1f, _ladderSince = -1f, _ladderSettledSince = -1f;

    public ScreenshotDirector(string folder)
    {
        _folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(_folder);
    }

    /// <summary>All five pictures are taken.</summary>
    public bool Done => _taken.Count == 5;

    /// <summary>Called after each frame: the path of the picture to write now, or null.</summary>
    public string? NextShot()
    {
        float now = Time.UnscaledTime;
        var ui = InstancesHub.Instance.CurrentUIManager;
        var level = InstancesHub.Instance.CurrentLevelController;

        bool inLobby = level != null && level.CurrentState == LevelController.State.Looby && !Loader.IsLoading;
        if (Due(Lobby, inLobby, ref _lobbySince, now, 0.8f)) return Take(Lobby);

        bool inBattle = level != null && level.CurrentState == LevelController.State.MainGameplay;
        if (Due(Battle, inBattle, ref _battleSince, now, BattleAfter) && (FightInView() || now - _battleSince >= BattleLatest)) return Take(Battle);

        var finish = ui?.GetUI_FinishScreen;
        var cover = ui?.GetUI_ScenesTransitionScreen;
        bool covered = cover != null && cover.CoverUp;
        bool finishShown = finish != null && finish.IsDrawn && finish.SceneObject.ActiveInHierarchy && level != null && level.CurrentState == LevelController.State.LevelFinished;
        bool ladderShown = finishShown && !covered && finish!.LeaguesListParent != null && finish.LeaguesListParent.ActiveInHierarchy;
        if (Due(Finish, finishShown && !ladderShown && !covered, ref _finishSince, now, 3f)) return Take(Finish);
        // The ladder is final once its continue button is up (the marker moved, or had nowhere to go): take it then,
        // before a quick continue press raises the loading cover over it.
        bool ladderSettled = ladderShown && finish!.ContinueButton != null && finish.ContinueButton.ActiveInHierarchy;
        if (Due(Ladder, ladderShown, ref _ladderSince, now, LadderAfter) | Due(Ladder, ladderSettled, ref _ladderSettledSince, now, LadderSettle)) return Take(Ladder);

        if (!_taken.Contains(Transition) && _taken.Contains(Ladder) && cover != null && cover.CoverUp && cover.IsDrawn && (cover.Group == null || cover.Group.Alpha >= 0.99f))
        {
            return Take(Transition);
        }
        return null;
    }

    private const float BattleAfter = 10f, BattleLatest = 80f;
    /// <summary>Seconds the ladder shows before its picture; or seconds after its continue button came up, if sooner.</summary>
    internal const float LadderAfter = 2.5f, LadderSettle = 0.5f;

    /// <summary>True when <paramref name="name"/> is not taken yet and its screen has shown for <paramref name="after"/> seconds.</summary>
    private bool Due(string name, bool showing, ref float since, float now, float after)
    {
        if (_taken.Contains(name)) return false;
        if (!showing) { since = -1f; return false; }
        if (since < 0f) since = now;
        return now - since >= after;
    }

    private string Take(string name)
    {
        _taken.Add(name);
        return PathOf(name);
    }

    /// <summary>An arrow is in flight and a fallen archer lies on the floor well inside the view.</summary>
    private static bool FightInView()
    {
        var camera = Camera.Main;
        var arrows = ProjectilesPoolSystem.Instance;
        if (camera == null || arrows == null) return false;
        bool flying = false;
        foreach (var arrow in arrows)
            if (arrow._isActive) { flying = true; break; }
        if (!flying) return false;
        var fallen = SegmentUnit.RagdolledUnits;
        for (int i = 0; i < fallen.Count; i++)
        {
            var unit = fallen[i];
            if (unit.CurrentState != SegmentUnit.State.Destroyed || !unit.SceneObject.ActiveInHierarchy) continue;
            var body = unit._ragdollRigidbodies.Length > 0 ? unit._ragdollRigidbodies[0] : null;
            var at = body != null ? body.Transform.Position : unit.Transform.Position;
            if (at.Y < 0.6f && NorvaneExtensions.ObjectIsVisible(camera, at, out _, 0.15f)) return true;
        }
        return false;
    }

    private string PathOf(string name) => Path.Combine(_folder, name);
}

using Engine;

/// <summary>
/// Takes the five screen pictures of one run (--screenshots DIR): "lobby.png" (the launch screen), "battle.png"
/// (10 s into the battle), "finish.png" (the finish screen's first stage, 3 s in), "ladder.png" (the leagues ladder
/// after the marker moved) and "transition.png" (the loading cover into the next level). It only watches the game;
/// the program asks it after each frame which picture, if any, to write.
/// </summary>
public sealed class ScreenshotDirector
{
    public const string Lobby = "lobby.png", Battle = "battle.png", Finish = "finish.png", Ladder = "ladder.png", Transition = "transition.png";

    private readonly string _folder;
    private readonly HashSet<string> _taken = new();
    private float _lobbySince = -1f, _battleSince = -1f, _finishSince = -1f, _ladderSince = -1f;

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
        if (Due(Lobby, inLobby, ref _lobbySince, now, 0.8f)) return PathOf(Lobby);

        bool inBattle = level != null && level.CurrentState == LevelController.State.MainGameplay;
        if (Due(Battle, inBattle, ref _battleSince, now, 10f)) return PathOf(Battle);

        var finish = ui?.GetUI_FinishScreen;
        bool finishShown = finish != null && finish.IsDrawn && finish.SceneObject.ActiveInHierarchy && level != null && level.CurrentState == LevelController.State.LevelFinished;
        bool ladderShown = finishShown && finish!.LeaguesListParent != null && finish.LeaguesListParent.ActiveInHierarchy;
        if (Due(Finish, finishShown && !ladderShown, ref _finishSince, now, 3f)) return PathOf(Finish);
        if (Due(Ladder, ladderShown, ref _ladderSince, now, 2.5f)) return PathOf(Ladder);

        var cover = ui?.GetUI_ScenesTransitionScreen;
        if (!_taken.Contains(Transition) && _taken.Contains(Ladder) && cover != null && cover.CoverUp && cover.IsDrawn && (cover.Group == null || cover.Group.Alpha >= 0.99f))
        {
            _taken.Add(Transition);
            return PathOf(Transition);
        }
        return null;
    }

    private bool Due(string name, bool showing, ref float since, float now, float after)
    {
        if (_taken.Contains(name)) return false;
        if (!showing) { since = -1f; return false; }
        if (since < 0f) since = now;
        if (now - since < after) return false;
        _taken.Add(name);
        return true;
    }

    private string PathOf(string name) => Path.Combine(_folder, name);
}

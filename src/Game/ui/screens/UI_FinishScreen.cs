/*
 * Drives the end-of-level screen as a chain of timed routines, with the row components it fills.
 * ShowScreen reads the save and the result, ShowFinishScreen plays the win or loss opening, and
 * both paths lead to ShowListAndContinueButton, which ranks the players. The continue button calls
 * ReloadSceneButtonPressed, which uses _playersListOn to choose between starting the league ladder
 * and leaving for the next scene. InitializeScreen has to come before the first show, because it
 * sets up the animation lists that the show methods restart. ResetScreen stops the routines and
 * tweens and hides the parts, so that the screen can be shown again.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace CaravanClash.UI.Screens;

/// <summary>
/// The finish screen, in three stages ended by the same continue button: the result (and the reward on a win) with
/// the ranked players list, then the leagues ladder with the player's marker moving one league up or down, then the
/// move to the next level.
/// </summary>
public sealed class UI_FinishScreen : UIScreen
{
    /// <summary>
    /// The number of leagues ComputeLadder tries to keep inside the names list; the number of rows
    /// is passed to it separately.
    /// </summary>
    public const int WindowSize = 5;

    /// <summary>Rows of the ranking: one for every player of the biggest level.</summary>
    public const int PlayerRowsCount = 10;

    /// <summary>The ranking card's height for <paramref name="rows"/> rows (68 units a row, with room above and below).</summary>
    public static float CardHeight(int rows) => 36f + 68f * Math.Max(1, rows);
    /// <summary>
    /// The marker's resting place relative to its row, used both for the first placement and as the
    /// end of its move, so the two always line up.
    /// </summary>
    public static readonly Vector3 MarkerOffset = new(-195f, 0f, 0f);

    internal UIText? _levelCompleteText;
    internal SceneObject? _continueButton;
    internal CanvasGroup? _winBackgroundGroup;
    internal SceneObject? _winBackParticles;
    internal UIImage? _tryAgainBackgroundImage;
    internal SceneObject? _tryAgain;
    internal UIText? _tryAgainText;
    internal SceneObject? _tryAgainBackParticles;
    internal UIText? _earnedCurrencyText;
    internal SceneObject? _playersListParent;
    internal RectTransform? _playerHighlightRT;
    internal SceneObject? _playersListMaskObject;
    internal UI_FinishPlayersListItem[] _listPlayers = Array.Empty<UI_FinishPlayersListItem>();
    internal SceneObject? _listParent;
    /// <summary>
    /// The ladder's marker. It is a child of whichever row it stands on and changes parent when it
    /// moves.
    /// </summary>
    internal RectTransform? _heroIconRect;
    internal SceneObject? _listMaskObject;
    internal UI_FinishListItem[] _listLeagues = Array.Empty<UI_FinishListItem>();
    private SceneObject? _levelCompleteObject, _earnedCurrencyObject;
    private TweenHandle _earnedCurrencyAnimationTween;
    private readonly List<TweenAnimation> _tryAgainBackgroundShowAnimation = new(), _winBackgroundShowAnimation = new(),
        _levelCompleteShowAnimation = new(), _tryAgainShowAnimation = new(), _earnedCurrencyShowAnimation = new(),
        _continueButtonShowAnimation = new(), _leaguesListShowAnimation = new(), _playersListShowAnimation = new();
    internal UI_FinishParticles? _ui_FinishParticles;
    /// <summary>
    /// This and the random flag are copied from the save in ShowScreen, and ShowLeaguesList reads
    /// them much later; calling ShowFinishScreen directly leaves the earlier values in place.
    /// </summary>
    internal int _currentLevelIndex;
    internal bool _currentLevelFromRandom;
    private readonly StringBuilder _tryAgainStringBuilder = new(16);
    private readonly StringBuilder _plusMoneyStringBuilder = new(32);
    /// <summary>
    /// Tells what the next press of the continue button means: true leads to the ladder, false
    /// leaves the screen.
    /// </summary>
    internal bool _playersListOn;
    private bool _won;
    /// <summary>The loss backdrop's own alpha as built; the reset clears it, the next loss puts it back.</summary>
    private float _tryAgainBackgroundAlpha = 1f;

    private readonly List<PlayerHeader> _ranking = new(16);
    /// <summary>
    /// Handles of the routines started through Run, kept so that ResetScreen can stop a stage that
    /// is still waiting.
    /// </summary>
    private readonly List<RoutineHandle> _routines = new(4);
    private TweenHandle _markerMove, _markerScale, _markerPunch;

    public bool PlayersListOn => _playersListOn;
    public SceneObject? ContinueButton => _continueButton;
    public SceneObject? PlayersListParent => _playersListParent;
    public SceneObject? LeaguesListParent => _listParent;
    public SceneObject? LevelCompleteObject => _levelCompleteObject;
    public SceneObject? TryAgainObject => _tryAgain;
    public UIText? TryAgainText => _tryAgainText;
    public UIText? EarnedCurrencyText => _earnedCurrencyText;
    public SceneObject? EarnedCurrencyObject => _earnedCurrencyObject;
    public IReadOnlyList<UI_FinishPlayersListItem> PlayerRows => _listPlayers;
    public IReadOnlyList<UI_FinishListItem> LeagueRows => _listLeagues;
    public RectTransform? Marker => _heroIconRect;
    public RectTransform? Highlight => _playerHighlightRT;
    public IReadOnlyList<PlayerHeader> Ranking => _ranking;
    public UI_FinishParticles? Particles => _ui_FinishParticles;

    protected override void OnScreenCreated()
    {
        base.OnScreenCreated();
        // Inactive children are searched too, because the particles object deactivates itself
        // whenever it is reset.
        _ui_FinishParticles ??= _sceneObject.GetComponentInChildren<UI_FinishParticles>(includeInactive: true);
        _levelCompleteObject = _levelCompleteText?.SceneObject;
        _earnedCurrencyObject = _earnedCurrencyText?.SceneObject;
        // Has to be read before the first ResetScreen, which sets this alpha to zero; read later,
        // the loss backdrop would stay invisible.
        if (_tryAgainBackgroundImage != null) _tryAgainBackgroundAlpha = _tryAgainBackgroundImage.Color.a;
    }

    public override void InitializeScreen(UIManager uiManager)
    {
        CreateScreen();
        base.InitializeScreen(uiManager);
        _ui_FinishParticles?.InitializeParticles(uiManager);
        // Comes last because it uses _levelCompleteObject and _earnedCurrencyObject, which
        // OnScreenCreated fills in.
        InitializeTweenAnimations();
    }

    private void InitializeTweenAnimations()
    {
        // Keeps a repeated InitializeScreen from setting up the same animation lists again.
        if (_tweenAnimationsInitialized) return;
        _tweenAnimationsInitialized = true;
        SetUpTweenAnimations(_tryAgainBackgroundImage?.SceneObject, _tryAgainBackgroundShowAnimation, null, null);
        SetUpTweenAnimations(_winBackgroundGroup?.SceneObject, _winBackgroundShowAnimation, null, null);
        SetUpTweenAnimations(_levelCompleteObject, _levelCompleteShowAnimation, null, null);
        SetUpTweenAnimations(_tryAgain, _tryAgainShowAnimation, null, null);
        SetUpTweenAnimations(_earnedCurrencyObject, _earnedCurrencyShowAnimation, null, null);
        SetUpTweenAnimations(_continueButton, _continueButtonShowAnimation, null, null);
        SetUpTweenAnimations(_listMaskObject, _leaguesListShowAnimation, null, null);
        SetUpTweenAnimations(_playersListMaskObject, _playersListShowAnimation, null, null);
    }

    public override void ShowScreen()
    {
        var save = Loader.GetSavesData();
        _currentLevelIndex = save.Current_Level_Index;
        _currentLevelFromRandom = save.Get_Level_From_Random_List;
        // With no game manager the result counts as a loss.
        ShowFinishScreen(InstancesHub.GetGameManager()?.LevelProperties.Player_Win ?? false);
    }

    /// <summary>The result of the level on show.</summary>
    public bool Won => _won;

    internal void ShowFinishScreen(bool won)
    {
        // Kept in a field because the ladder needs the result again after the button press, long
        // after this method has returned.
        _won = won;
        base.ShowScreen();
        GameAudio.Play(won ? GameAudio.Victory : GameAudio.Defeat);
        if (won)
        {
            ShowPart(_winBackgroundGroup?.SceneObject, _winBackgroundShowAnimation);
            ShowRewardAndContinueButton();
            return;
        }
        _tryAgainStringBuilder.Clear();
        _tryAgainStringBuilder.Append(UILevelLink.FailedByTimerOut ? "Time out" : "失败");
        _tryAgainText?.SetText(_tryAgainStringBuilder);
        // The show animation fades the backdrop's group, so the image's own alpha (cleared at reset) comes back here.
        _tryAgainBackgroundImage?.SetAlpha(_tryAgainBackgroundAlpha);
        ShowPart(_tryAgainBackgroundImage?.SceneObject, _tryAgainBackgroundShowAnimation);
        _tryAgain?.SetActive(true);
        _tryAgainBackParticles?.SetActive(true);
        RestartAnimations(_tryAgainShowAnimation);
        Run(ShowListAndContinueButton(1f), Phase.Frame);
    }

    /// <summary>Coins counted per coin sound.</summary>
    public const int CoinSoundStep = 10;
    /// <summary>
    /// The highest step that has sounded in the current count; SetPlusMoneyText sets it back when
    /// the amount is zero.
    /// </summary>
    private int _coinSoundsPlayed;

    private void ShowRewardAndContinueButton()
    {
        _levelCompleteObject?.SetActive(true);
        _winBackParticles?.SetActive(true);
        RestartAnimations(_levelCompleteShowAnimation);
        bool reward = _uiManager != null && _uiManager.GetCurrencyType != UIManager.CurrencyType.None;
        if (reward) Run(ShowEarnedCurrency(100), Phase.Frame);
        // With a reward the list waits two seconds, since the count starts after 0.5 + 0.3 seconds
        // and runs for one, ending at about 1.8. Without one, a single second is enough.
        Run(ShowListAndContinueButton(reward ? 2f : 1f), Phase.Physics);
    }

    private IEnumerator ShowEarnedCurrency(int earnedCurrencyAmount)
    {
        // The reward is added and saved before the first wait, so stopping the routine during the
        // animation does not lose it.
        Loader.GetSavesData().Currency_Amount += earnedCurrencyAmount;
        Loader.SaveProgress();
        yield return Wait.Seconds(0.5f);
        SetPlusMoneyText(0f);
        _earnedCurrencyObject?.SetActive(true);
        RestartAnimations(_earnedCurrencyShowAnimation);
        _earnedCurrencyAnimationTween = Tween.Value(0f, earnedCurrencyAmount, 1f, SetPlusMoneyText)
            .SetDelay(0.3f)
            .OnComplete(() =>
            {
                // The icons leave only when the count has ended, so killing this tween in time
                // also prevents the burst.
                if (earnedCurrencyAmount > 0) _ui_FinishParticles?.ActivateParticles();
            });
    }

    private void SetPlusMoneyText(float amount)
    {
        // A coin sound for every tenth of the count.
        int step = (int)amount / CoinSoundStep;
        // An amount of 37.6 gives step 37 / 10 = 3, which sounds only if step 3 has not sounded
        // yet. A long frame that jumps over two steps plays one sound, for the later step. A count
        // to 100 therefore plays at most ten sounds, with the last argument rising from 1.02 to
        // 1.2.
        if (amount <= 0f) _coinSoundsPlayed = 0;
        else if (step > _coinSoundsPlayed)
        {
            _coinSoundsPlayed = step;
            GameAudio.Play(GameAudio.CoinsCount, 1f, 1f + 0.02f * step);
        }
        _plusMoneyStringBuilder.Clear();
        _plusMoneyStringBuilder.Append('+').Append((int)amount);
        if (_uiManager != null) _plusMoneyStringBuilder.Append(_uiManager.CurrencySpriteText);
        _earnedCurrencyText?.SetText(_plusMoneyStringBuilder);
    }

    private IEnumerator ShowListAndContinueButton(float delay)
    {
        yield return Wait.Seconds(delay);
        // Set before the button appears 1.2 seconds later, so that its first press leads to the
        // ladder.
        _playersListOn = true;
        _playersListParent?.SetActive(true);
        ShowPart(_playersListMaskObject, _playersListShowAnimation);
        // The ranking is built here, after the delay, so it shows the players' powers as they are
        // at this moment.
        BuildRanking(_ranking, UILevelLink.StartBots, UILevelLink.MainPlayer, UILevelLink.Leader);
        FillRows(_ranking, UILevelLink.MainPlayer);
        yield return Wait.Seconds(1.2f);
        ShowPart(_continueButton, _continueButtonShowAnimation);
    }

    /// <summary>
    /// Shows the ranking in the rows (the surplus rows invisible), fits the card to the rows in use and marks the
    /// main player's row.
    /// </summary>
    internal void FillRows(List<PlayerHeader> ranking, PlayerHeader? main)
    {
        for (int i = 0; i < _listPlayers.Length; i++)
        {
            if (i < ranking.Count) _listPlayers[i].UdpateValues(ranking[i]);
            else _listPlayers[i].Disable();
        }
        if (_playersListMaskObject != null)
        {
            var card = RectTransform.Of(_playersListMaskObject);
            // Three players give 36 + 68 * 3 = 240 units. The count is capped at the rows that
            // exist, and an empty ranking still gets the height of one row.
            card.SizeDelta = new Vector2(card.SizeDelta.X, CardHeight(Math.Min(ranking.Count, _listPlayers.Length)));
            _uiManager?.RefreshLayout();
        }
        // A null main player, or one missing from the ranking, gives -1 and the highlight is
        // hidden.
        int mainRank = main != null ? ranking.IndexOf(main) : -1;
        // A main player ranked past the last row has no row to highlight.
        if (mainRank >= 0 && mainRank < _listPlayers.Length) Run(SetMainPlayerHighlight(_listPlayers[mainRank]), Phase.Frame);
        else _playerHighlightRT?.SceneObject.SetActive(false);
    }

    /// <summary>Every starting bot, then the main player; the leader first, the rest by power (highest first).</summary>
    public static void BuildRanking(List<PlayerHeader> ranking, IReadOnlyList<PlayerHeader> startBots, PlayerHeader? mainPlayer, PlayerHeader? leader)
    {
        ranking.Clear();
        for (int i = 0; i < startBots.Count; i++) ranking.Add(startBots[i]);
        if (mainPlayer != null) ranking.Add(mainPlayer);
        // The leader is taken out before the sort and put back in front, so power does not affect
        // that place: with powers 30 (leader), 50 and 40 the order is 30, 50, 40. A leader who was
        // not in the list is still inserted and adds an entry.
        if (leader != null) ranking.Remove(leader);
        ranking.Sort(SortBySegmentsCount);
        if (leader != null) ranking.Insert(0, leader);
    }

    /// <summary>
    /// Comparing b with a puts the highest power first. List.Sort is not stable, so players with
    /// equal power may come out in either order.
    /// </summary>
    private static int SortBySegmentsCount(PlayerHeader a, PlayerHeader b) => b.Power.CompareTo(a.Power);

    private IEnumerator SetMainPlayerHighlight(UI_FinishPlayersListItem listItem)
    {
        // FillRows has just changed the rows and the card's size, so the row's position is read
        // one step later, when the layout has had time to follow.
        yield return null;
        if (_playerHighlightRT == null) yield break;
        _playerHighlightRT.SceneObject.SetActive(true);
        // The bar and the rows share one parent, so matching the row's height matches its place on screen.
        var p = _playerHighlightRT.AnchoredPosition;
        _playerHighlightRT.AnchoredPosition = new Vector2(p.X, listItem.GetRect.AnchoredPosition.Y);
    }

    public void ReloadSceneButtonPressed()
    {
        // The first press swaps the ranking for the ladder, the second starts the scene
        // transition. Both hide the button at once, which blocks a double press, and
        // ShowLeaguesList brings it back when the marker has finished.
        if (_playersListOn)
        {
            _playersListOn = false;
            _continueButton?.SetActive(false);
            Run(ShowLeaguesList(), Phase.Frame);
            return;
        }
        _continueButton?.SetActive(false);
        _ui_FinishParticles?.DisableParticles();
        _uiManager?.GetUI_ScenesTransitionScreen?.ShowScreen();
    }

    /// <summary>
    /// Where the ladder's window starts (<paramref name="first"/>, the league shown in row 0) and which row the marker
    /// starts on (<paramref name="cur"/>), for the level just played. The result is always inside the names list
    /// and the rows, whatever the list lengths and the index.
    /// </summary>
    public static void ComputeLadder(int currentLevelIndex, bool fromRandom, int mainLevelsCount, int namesCount, bool won, int rows, out int cur, out int first)
    {
        cur = 0;
        // Levels from the random list are numbered after the main ones: index 2 with 20 main
        // levels becomes 22.
        first = currentLevelIndex + (fromRandom ? mainLevelsCount : 0);
        if (first + WindowSize >= namesCount)
        {
            // Slides the window back to the end of the names and moves the marker down by the same
            // amount, so first + cur still points at the same league. For index 8 and 10 names, d
            // is 8 + 5 - 10 = 3, giving first 5 and cur 3.
            int d = first + WindowSize - namesCount;
            first -= d;
            cur += d;
        }
        // Random levels put the marker on the last row, replacing whatever the slide gave.
        if (fromRandom) cur = rows - 1;
        // A loss moves the marker to the row before, so one must exist. With first 7 and cur 0 the
        // window starts at 6 and the marker at row 1, still on league 7. At the very first league
        // there is nothing before it, and the case is left to ShowLeaguesList.
        if (cur == 0 && first != 0 && !won)
        {
            cur = 1;
            first -= 1;
        }
        // The inner Max keeps the upper bound at zero when there are no rows, because Math.Clamp
        // throws if the maximum is below the minimum.
        cur = Math.Clamp(cur, 0, Math.Max(0, rows - 1));
        // A names list shorter than the window can push first below zero.
        first = Math.Max(first, 0);
    }

    private IEnumerator ShowLeaguesList()
    {
        _playersListParent?.SetActive(false);
        _playersListMaskObject?.SetActive(false);
        _listParent?.SetActive(true);
        ShowPart(_listMaskObject, _leaguesListShowAnimation);

        bool won = _won;
        int rows = _listLeagues.Length;
        var names = InstancesHub.GetGameplaySettingsSO()?.GetLeaguesNames ?? Array.Empty<string>();
        int mainCount = InstancesHub.GetLevelsSO()?.GetMainLevelsList.Count ?? 0;
        ComputeLadder(_currentLevelIndex, _currentLevelFromRandom, mainCount, names.Length, won, rows, out int cur, out int first);
        // ComputeLadder returns cur 0 even for an empty ladder, so this check has to come before
        // _listLeagues[cur] is used.
        if (rows == 0) yield break;

        for (int i = 0; i < rows; i++)
        {
            _listLeagues[i].SetColor(i > cur ? UI_FinishListItem.ColorType.Unpassed : UI_FinishListItem.ColorType.Passed, false);
            // Rows past the end of the names repeat the last name, and an empty list leaves the
            // rows blank.
            _listLeagues[i].SetText(names.Length > 0 ? names[Math.Min(first + i, names.Length - 1)] : "");
        }
        _listLeagues[cur].SetColor(UI_FinishListItem.ColorType.Complete, false);
        if (_heroIconRect != null)
        {
            // The marker may still sit on a row from an earlier show, with its scale or rotation
            // stopped halfway by ResetScreen, so parent, position, scale and rotation are all set
            // afresh.
            _heroIconRect.Transform.SetParent(_listLeagues[cur].GetRect.Transform, worldPositionStays: false);
            _heroIconRect.AnchoredPosition3D = MarkerOffset;
            _heroIconRect.Transform.LocalScale = Vector3.One;
            _heroIconRect.Transform.LocalRotation = Quaternion.Identity;
        }

        // In two cases the marker has nowhere to go and the row it stands on reacts instead: a win
        // on the last row, and a loss at the first league.
        if (cur >= rows - 1 && won)
        {
            _listLeagues[rows - 1].SetColor(UI_FinishListItem.ColorType.Complete, true);
        }
        else if (cur == 0 && first == 0 && !won)
        {
            _listLeagues[0].SetColor(UI_FinishListItem.ColorType.Failed, true);
        }
        else
        {
            yield return Wait.Seconds(0.9f);
            // In range when there are at least two rows: a win on the last row was handled above,
            // and ComputeLadder has already moved a loss in row 0 to row 1 unless it is the first
            // league.
            int target = won ? cur + 1 : cur - 1;
            var targetRow = _listLeagues[target];
            if (_heroIconRect != null)
            {
                var marker = _heroIconRect;
                // Keeping the world position leaves the marker where it is on screen while its
                // coordinates become relative to the new row, so the tween below has a distance to
                // cover. Without it the marker would jump straight to the target.
                marker.Transform.SetParent(targetRow.GetRect.Transform, worldPositionStays: true);
                GameAudio.Play(GameAudio.LadderMove, 1f, won ? 1f : 0.84f);
                _markerMove = Tween.To(() => marker.AnchoredPosition3D, v => marker.AnchoredPosition3D = v, MarkerOffset, 0.5f)
                    .SetEase(Ease.InOutQuad).SetUpdate(TweenUpdate.Physics);
                // Two yoyo loops of 0.5 seconds grow the marker to double size and back, filling
                // the one-second wait below.
                _markerScale = Tween.ScaleTo(marker.Transform, 2f, 0.5f).SetEase(Ease.OutCubic).SetLoops(2, LoopType.Yoyo)
                    .SetUpdate(TweenUpdate.Physics);
            }
            yield return Wait.Seconds(1f);
            if (won)
            {
                // The colours change only after the marker has landed: the row reached gets the
                // punch, and the row left behind turns passed on a win and unpassed on a loss.
                targetRow.SetColor(UI_FinishListItem.ColorType.Complete, true);
                _listLeagues[cur].SetColor(UI_FinishListItem.ColorType.Passed, false);
            }
            else
            {
                targetRow.SetColor(UI_FinishListItem.ColorType.Failed, true);
                _listLeagues[cur].SetColor(UI_FinishListItem.ColorType.Unpassed, false);
            }
            if (_heroIconRect != null)
                _markerPunch = Tween.PunchRotation(_heroIconRect.Transform, new Vector3(0f, 0f, 30f), 0.45f, 20, 1f).SetUpdate(TweenUpdate.Physics);
        }
        yield return Wait.Seconds(0.8f);
        ShowPart(_continueButton, _continueButtonShowAnimation);
    }

    public override void ResetScreen()
    {
        // Routines are stopped before anything is hidden, or one that is still waiting could show
        // its part again afterwards.
        for (int i = 0; i < _routines.Count; i++) _routines[i].Kill();
        _routines.Clear();
        _markerMove.Kill();
        _markerScale.Kill();
        _markerPunch.Kill();
        for (int i = 0; i < _listLeagues.Length; i++) _listLeagues[i].KillPunch();
        if (_tryAgainBackgroundImage != null)
        {
            _tryAgainBackgroundImage.SetAlpha(0f);
            _tryAgainBackgroundImage.SceneObject.SetActive(false);
        }
        if (_winBackgroundGroup != null)
        {
            _winBackgroundGroup.Alpha = 0f;
            _winBackgroundGroup.SceneObject.SetActive(false);
        }
        _levelCompleteObject?.SetActive(false);
        _winBackParticles?.SetActive(false);
        _continueButton?.SetActive(false);
        _tryAgain?.SetActive(false);
        _tryAgainBackParticles?.SetActive(false);
        // Stopped before the text is cleared below, since the tween would otherwise go on writing
        // amounts, and its completion would start the particles again.
        _earnedCurrencyAnimationTween.Kill(false);
        _playersListParent?.SetActive(false);
        _listParent?.SetActive(false);
        _listMaskObject?.SetActive(false);
        // Besides clearing the text, a zero amount restarts the coin sound steps for the next
        // count.
        SetPlusMoneyText(0f);
        _earnedCurrencyObject?.SetActive(false);
        _ui_FinishParticles?.ResetParticles();
        _playersListOn = false;
        base.ResetScreen();
    }

    private void Run(IEnumerator routine, Phase phase)
    {
        // Drops the handles of finished routines so that the list does not grow. It runs backwards
        // because RemoveAt shifts the later entries down.
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (!_routines[i].IsRunning) _routines.RemoveAt(i);
        _routines.Add(Routines.Start(routine, _sceneObject, phase));
    }
}

/// <summary>One league row of the ladder: its background colour tells passed, unpassed, reached or failed.</summary>
public sealed class UI_FinishListItem : Component
{
    public enum ColorType
    {
        Passed = 0,
        Unpassed = 1,
        Complete = 2,
        Failed = 3,
    }

    internal UIImage? _backImage;
    internal UIText? _leagueName;
    internal RectTransform? _rect;
    internal Color _passedColor = new(0.36f, 0.78f, 0.42f, 1f);
    internal Color _unpassedColor = new(0.55f, 0.6f, 0.72f, 1f);
    internal Color _completeColor = new(1f, 0.72f, 0.2f, 1f);
    internal Color _failedColor = new(0.93f, 0.33f, 0.33f, 1f);
    private TweenHandle _punchScaleTween;

    /// <summary>
    /// Looked up on first use unless it was assigned beforehand, then kept.
    /// </summary>
    public RectTransform GetRect => _rect ??= RectTransform.Of(_sceneObject);
    public string LeagueName => _leagueName?.Text ?? "";
    public Color BackColor => _backImage?.Color ?? Color.White;
    public ColorType CurrentColorType { get; private set; }
    public bool IsPunching => _punchScaleTween.IsActive;

    public void SetText(string leagueName) => _leagueName?.SetText(leagueName);

    public void SetColor(ColorType colorType, bool animate)
    {
        // A punch stopped halfway leaves the scale off, so it goes back to one before a new punch
        // starts from it.
        _punchScaleTween.Kill(false);
        _transform.LocalScale = Vector3.One;
        CurrentColorType = colorType;
        if (_backImage != null) _backImage.Color = ColorOf(colorType);
        // The "or" belongs to the pattern, so animate guards both values; passed and unpassed rows
        // never punch.
        if (animate && colorType is ColorType.Complete or ColorType.Failed)
            _punchScaleTween = Tween.PunchScale(_transform, new Vector3(0.1f, 0.02f, 0f), 0.5f, 10, 1f);
    }

    public Color ColorOf(ColorType colorType) => colorType switch
    {
        ColorType.Passed => _passedColor,
        ColorType.Unpassed => _unpassedColor,
        ColorType.Complete => _completeColor,
        _ => _failedColor,
    };

    /// <summary>
    /// Lets ResetScreen end a punch without changing the row's colour or CurrentColorType.
    /// </summary>
    internal void KillPunch()
    {
        _punchScaleTween.Kill(false);
        _transform.LocalScale = Vector3.One;
    }
}

/// <summary>One player row of the finish ranking: flag, nickname and power, or a knocked-out mark.</summary>
public sealed class UI_FinishPlayersListItem : Component
{
    internal RectTransform? _rect;
    internal UIImage? _flagImage;
    internal UIText? _nickText;
    internal UIText? _powerText;
    internal SceneObject? _deadText;
    internal SceneObject? _powerIcon;
    internal UIImage? _powerIconImage;

    public RectTransform GetRect => _rect ??= RectTransform.Of(_sceneObject);
    public string Nick => _nickText?.Text ?? "";
    public string PowerText => _powerText?.Text ?? "";
    public bool ShowsDead => _deadText != null && _deadText.ActiveSelf;

    public void UdpateValues(PlayerHeader playerHeader)
    {
        // Undoes an earlier Disable, since a row that was surplus in one ranking may be needed in
        // the next.
        _sceneObject.SetActive(true);
        _nickText?.SetText(playerHeader._nickName);
        bool dead = playerHeader.IsDestroyed;
        _powerText?.SceneObject.SetActive(!dead);
        _powerIcon?.SetActive(!dead);
        _deadText?.SetActive(dead);
        // A knocked-out player's power text is hidden, not rewritten, so PowerText can still
        // return the value of an earlier ranking.
        if (!dead)
        {
            _powerText?.SetText(playerHeader.Power);
            if (_powerIconImage != null) _powerIconImage.Color = UI_PlayersListItem.PlayerColor(playerHeader._colorIndex);
        }
        // A player without a flag entry gets the plain rounded rectangle that GameArt.Flag returns
        // for null.
        if (_flagImage != null) _flagImage.Sprite = GameArt.Flag(playerHeader._CountryFlagEntry);
    }

    public void Disable() => _sceneObject.SetActive(false);
}

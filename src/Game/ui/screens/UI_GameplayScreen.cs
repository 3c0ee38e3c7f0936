/*
 * Runs the in-level HUD through a repeating cycle: InitializeScreen fills it for a level,
 * ShowScreen reveals its parts after a delay, HideScreen animates them away and ResetScreen clears
 * the state before the next level. In between, game code pushes in progress, remaining time and
 * indicator positions, and asks for the players list to be rebuilt. The list is ordered by
 * OrderPlayers into a reused list and written into row components by ShowPlayers. Rows and
 * indicators are pooled: both grow by copying a scene object and are reused afterwards. Indicators
 * are addressed by the index that CreateIndicator returned, which holds until ResetScreen.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace CaravanClash.UI.Screens;

/// <summary>
/// The screen shown while a level is played: the joystick, the level progress strip, the level name, the round
/// timer, the live players list (leader first, then by power) and the pool of off-screen indicators.
/// </summary>
public sealed class UI_GameplayScreen : UIScreen
{
    internal static readonly Color AlertColor = new(1f, 0.37f, 0.38f, 1f);

    internal bool _showCurrentLevelText = true;
    internal bool _showProgressBar;
    internal Joystick? _joystick;
    internal UIText? _currentLevelNumber, _nextLevelNumber;
    internal UIText? _currentLevelNumber_1;
    internal SceneObject? _levelProgressParent;
    internal SceneObject? _currentLevelNumber_1Object;
    internal SceneObject? _progressBar;
    internal UIImage? _currentLevelImage, _nextLevelImage;
    internal UIImage? _levelProgressBarImage;
    internal SceneObject? _timerParent;
    internal UIText? _timerText;
    internal UIImage? _timerIcon;
    internal TweenAnimation? _timerBounceAnimation;
    internal SceneObject? _playersListParent;
    internal List<UI_PlayersListItem> _playersListItem = new();
    internal UI_Indicator? _indicatorTemplate;
    private float _currentProgressAmount;
    /// <summary>
    /// Read from the image once at creation, so that InitializeScreen can put the same colour back
    /// for a new level.
    /// </summary>
    private Color _defaultNextImageColor;
    private readonly List<TweenAnimation> _levelProgressShowAnimation = new(), _levelProgressHideAnimation = new();
    private readonly List<TweenAnimation> _playersListShowAnimation = new(), _playersListHideAnimation = new();
    /// <summary>
    /// The delayed reveal started by ShowScreen. HideScreen and ResetScreen kill it, otherwise a
    /// screen hidden within 0.9 s would still bring up its parts afterwards.
    /// </summary>
    private RoutineHandle _showCoroutine;
    internal List<UI_Indicator> _indicators = new();
    /// <summary>
    /// Both the number handed out since the last reset and the next index to hand out: pool entries
    /// below it are taken, those from it upwards are spare. Hiding an indicator does not lower it.
    /// </summary>
    internal int _activeIndicatorsCount;
    private readonly StringBuilder _timerTextStringBuilder = new(16);
    /// <summary>
    /// Latch for the low-time alert. Once set, further SetTimerText calls leave the colours and the
    /// bounce alone until ResetScreen clears it.
    /// </summary>
    internal bool _timerAlert;
    /// <summary>
    /// Working list that OrderPlayers clears and refills on each update, so a refresh does not need
    /// a new list.
    /// </summary>
    private readonly List<PlayerHeader> _playersList = new(16);
    /// <summary>
    /// Compares b with a, which sorts downwards: powers 3, 9, 5 come out as 9, 5, 3.
    /// </summary>
    internal static readonly Comparison<PlayerHeader> _byPower = (a, b) => b.Power.CompareTo(a.Power);

    public Joystick? GetJoystick => _joystick;
    public IReadOnlyList<UI_PlayersListItem> PlayerRows => _playersListItem;
    public IReadOnlyList<UI_Indicator> Indicators => _indicators;
    public int ActiveIndicatorsCount => _activeIndicatorsCount;
    public float CurrentProgressAmount => _currentProgressAmount;
    public UIText? TimerText => _timerText;
    public UIImage? TimerIcon => _timerIcon;
    public SceneObject? TimerParent => _timerParent;
    public SceneObject? PlayersListParent => _playersListParent;
    public SceneObject? LevelProgressParent => _levelProgressParent;
    public bool TimerAlert => _timerAlert;
    internal int AnimationCount => _levelProgressShowAnimation.Count + _levelProgressHideAnimation.Count + _playersListShowAnimation.Count + _playersListHideAnimation.Count;

    protected override void OnScreenCreated()
    {
        base.OnScreenCreated();
        _defaultNextImageColor = _nextLevelImage?.Color ?? Color.White;
        _currentLevelNumber_1Object?.SetActive(_showCurrentLevelText);
        _progressBar?.SetActive(_showProgressBar);
        InitializeTweenAnimations();
    }

    private void InitializeTweenAnimations()
    {
        // The four lists belong to the screen and outlive a level, so they are filled a single
        // time.
        if (_tweenAnimationsInitialized) return;
        _tweenAnimationsInitialized = true;
        SetUpTweenAnimations(_levelProgressParent, _levelProgressShowAnimation, _levelProgressHideAnimation, null);
        SetUpTweenAnimations(_playersListParent, _playersListShowAnimation, _playersListHideAnimation, null);
    }

    public override void InitializeScreen(UIManager uiManager)
    {
        CreateScreen();
        var level = InstancesHub.GetGameManager()?.LevelProperties;
        // Without a game manager or level properties the strip falls back to levels 1 and 2.
        _currentLevelNumber?.SetText(level?.Current_Level_Number ?? 1);
        _nextLevelNumber?.SetText(level?.Next_Level_Number ?? 2);
        _currentLevelNumber_1?.SetText(InstancesHub.GetGameManager()?.GetLevelName() ?? "");
        // Has to come before ProgressBarUI, which returns early while the stored progress is 1 or
        // more. Without it the bar of a completed level would stay full in the next one.
        _currentProgressAmount = 0f;
        ProgressBarUI(0f);
        if (_nextLevelImage != null) _nextLevelImage.Color = _defaultNextImageColor;
        var settings = InstancesHub.GetGameplaySettingsSO();
        if (settings != null && settings._timer)
        {
            _timerParent?.SetActive(true);
            // Shows the full round time before play begins. A round of 10 s or less would raise
            // the alert already here.
            SetTimerText(settings.GetRoundTimer);
        }
        else _timerParent?.SetActive(false);
        UpdatePlayersList();
        base.InitializeScreen(uiManager);
    }

    /// <summary>
    /// The base show is called inside the routine, so the screen comes first and the level strip
    /// and players list follow 0.9 s later.
    /// </summary>
    public override void ShowScreen() => _showCoroutine = Routines.Start(ShowGameplayScreen(), _sceneObject, Phase.Frame);

    private IEnumerator<object?> ShowGameplayScreen()
    {
        base.ShowScreen();
        yield return Wait.Seconds(0.9f);
        ShowPart(_levelProgressParent, _levelProgressShowAnimation, _levelProgressHideAnimation);
        ShowPart(_playersListParent, _playersListShowAnimation, _playersListHideAnimation);
    }

    public override void HideScreen()
    {
        _showCoroutine.Kill();
        HidePart(_levelProgressShowAnimation, _levelProgressHideAnimation);
        HidePart(_playersListShowAnimation, _playersListHideAnimation);
        _timerBounceAnimation?.Kill();
        // The finish screen's caption takes the top of the screen: the timer leaves with the rest of the HUD.
        _timerParent?.SetActive(false);
        // Goes over the whole pool, not just the indicators handed out, and forces the hide so
        // that inactive ones also end transparent and switched off.
        for (int i = 0; i < _indicators.Count; i++) _indicators[i].Hide(forced: true);
    }

    /// <summary>
    /// Switches the parts off directly instead of playing their hide animations, and returns the
    /// timer to its look before the alert.
    /// </summary>
    public override void ResetScreen()
    {
        _showCoroutine.Kill();
        ProgressBarUI(0f);
        _levelProgressParent?.SetActive(false);
        _playersListParent?.SetActive(false);
        for (int i = 0; i < _indicators.Count; i++) _indicators[i].Hide(forced: true);
        // Handing out starts again at index 0, so an index kept from the previous level would now
        // name another bot's indicator.
        _activeIndicatorsCount = 0;
        if (_joystick != null)
        {
            _joystick.ResetJoystick();
            _joystick.ResetActions();
        }
        _timerParent?.SetActive(false);
        _timerBounceAnimation?.Kill();
        // Killing the bounce can leave the object at a scale in mid-swing, so the scale is put
        // back by hand.
        if (_timerBounceAnimation != null) _timerBounceAnimation.Transform.LocalScale = Vector3.One;
        if (_timerIcon != null) _timerIcon.Color = Color.White;
        if (_timerText != null) _timerText.Color = Color.White;
        _timerAlert = false;
        base.ResetScreen();
    }

    public void EnableJoystick() => _joystick?.SceneObject.SetActive(true);
    public void DisableJoystick() => _joystick?.SceneObject.SetActive(false);

    /// <summary>Shows level progress 0..1; a bar that reached 1 stays full for the rest of the level.</summary>
    public void ProgressBarUI(float percent)
    {
        if (_currentProgressAmount >= 1f) return;
        if (_levelProgressBarImage != null) _levelProgressBarImage.FillAmount = percent;
        if (percent >= 1f) CompleteNextLevelImage();
        // Stored last and tested by the guard at the top, so the completion step runs once per
        // level: with 0.7, 1, 1 only the first 1 bounces the image.
        _currentProgressAmount = percent;
    }

    /// <summary>
    /// Gives the next-level image the sprite of the current-level one, then bounces it. With no
    /// current-level image the sprite stays and the bounce still plays.
    /// </summary>
    private void CompleteNextLevelImage()
    {
        if (_nextLevelImage == null) return;
        if (_currentLevelImage != null) _nextLevelImage.Sprite = _currentLevelImage.Sprite;
        NorvaneExtensions.OnceBounceObjectAnimation(_nextLevelImage.RectTransform);
    }

    /// <summary>Writes the remaining whole seconds as "Mm Ss"; at 10 s or less the timer turns red and bounces, once per level.</summary>
    public void SetTimerText(float time)
    {
        float shown = MathF.Max(0f, time);
        // Fractions are dropped, not rounded: 75.8 gives 1 minute and 15.8 seconds, written "1m
        // 15s". A negative time was raised to 0 above and reads "0m 0s".
        float minutes = MathF.Floor(shown / 60f);
        float seconds = shown - 60f * minutes;
        _timerTextStringBuilder.Clear();
        _timerTextStringBuilder.Append((int)minutes).Append("m ").Append((int)seconds).Append('s');
        _timerText?.SetText(_timerTextStringBuilder);
        // Tests the exact time, not the whole seconds shown: at 10.4 the text already says 10 s,
        // but the alert waits until 10.
        if (time <= 10f && !_timerAlert)
        {
            _timerAlert = true;
            _timerBounceAnimation?.Restart();
            if (_timerIcon != null) _timerIcon.Color = AlertColor;
            if (_timerText != null) _timerText.Color = AlertColor;
        }
    }

    public void UpdatePlayersList()
    {
        OrderPlayers(_playersList, UILevelLink.MainPlayer, UILevelLink.Bots, UILevelLink.Leader, _byPower);
        ShowPlayers(_playersList);
    }

    /// <summary>
    /// The main player and the bots, the leader first whatever its power and the rest by power (highest first).
    /// A destroyed leader counts as no leader.
    /// </summary>
    internal static void OrderPlayers(List<PlayerHeader> into, PlayerHeader? main, IReadOnlyList<PlayerHeader> bots, PlayerHeader? leader, Comparison<PlayerHeader> byPower)
    {
        into.Clear();
        if (main != null) into.Add(main);
        for (int i = 0; i < bots.Count; i++) into.Add(bots[i]);
        // Dropped before the removal below, so a destroyed leader still in the list is sorted by
        // power like the others.
        if (leader != null && leader.IsDestroyed) leader = null;
        if (leader != null) NorvaneExtensions.RemoveSame(into, leader);
        // List.Sort is not stable, so players of equal power may change places between updates.
        into.Sort(byPower);
        // The leader was taken out before sorting, so it appears once. With the main player at 40
        // leading bots of 70 and 55, the order is 40, 70, 55.
        if (leader != null) into.Insert(0, leader);
    }

    /// <summary>Fills the rows in order, copying the first row when there are more players than rows ever made.</summary>
    internal void ShowPlayers(List<PlayerHeader> players)
    {
        // Needs at least one row to copy; with none, nothing is made and no player is shown. With
        // 5 rows and 8 players it adds 3 copies, which stay for later updates.
        while (_playersListItem.Count > 0 && _playersListItem.Count < players.Count)
        {
            var first = _playersListItem[0];
            var copy = SceneObject.Instantiate(first.SceneObject, first.Transform.Parent);
            _playersListItem.Add(copy.GetComponent<UI_PlayersListItem>()!);
        }
        // Blanks the rows first and lights up the used ones below, so rows left over from a longer
        // list do not keep showing old players.
        for (int i = 0; i < _playersListItem.Count; i++) _playersListItem[i].Disable();
        int rows = Math.Min(players.Count, _playersListItem.Count);
        for (int i = 0; i < rows; i++)
        {
            var p = players[i];
            _playersListItem[i].UpdateText(p._nickName, p.GetSegmentsCountText(), p._colorIndex, p);
        }
        _playersListParent?.GetComponent<VerticalLayoutGroup>()?.Apply();
    }

    /// <summary>Hands out the next indicator of this level, making one when every made one is in use.</summary>
    public int CreateIndicator(int colorIndex)
    {
        // The -1 is turned down by ValidIndicator, so later calls with that index do nothing.
        if (_indicatorTemplate == null) return -1;
        // Equal counts mean no spare is left. With 2 made and 2 handed out, a third is copied and
        // index 2 returned; after a reset those three are reused before another is made.
        if (_activeIndicatorsCount == _indicators.Count)
        {
            var copy = SceneObject.Instantiate(_indicatorTemplate.SceneObject, _indicatorTemplate.Transform.Parent);
            _indicators.Add(copy.GetComponent<UI_Indicator>()!);
        }
        int index = _activeIndicatorsCount++;
        _indicators[index].Initialize(colorIndex);
        return index;
    }

    public void SetIndicatorText(int index, string text) { if (ValidIndicator(index)) _indicators[index].SetText(text); }
    public void ShowIndicator(int index) { if (ValidIndicator(index)) _indicators[index].Show(); }
    public void HideIndicator(int index) { if (ValidIndicator(index)) _indicators[index].Hide(false); }
    public void SetIndicatorPosition(int index, Vector3 worldPosition, bool withBorders = true)
    {
        if (ValidIndicator(index)) _indicators[index].SetPosition(worldPosition, withBorders);
    }

    public void SetIndicatorIcon(int index) { }

    /// <summary>
    /// Compares with the number made, not the number handed out, so the index of a spare indicator
    /// passes too.
    /// </summary>
    private bool ValidIndicator(int index) => index >= 0 && index < _indicators.Count;
}

/// <summary>One row of the live players list: flag, nickname and power, coloured with the player's colour.</summary>
public sealed class UI_PlayersListItem : Component
{
    internal CanvasGroup? _group;
    internal UIText? _text;
    internal UIText? _powerText;
    internal UIImage? _powerIcon;

    public float Alpha => _group?.Alpha ?? 1f;
    public string Nick => _text?.Text ?? "";
    public string PowerText => _powerText?.Text ?? "";
    public Sprite? Flag => _powerIcon?.Sprite;

    public void UpdateText(string text, string powerText, int colorIndex, PlayerHeader playerHeader)
    {
        if (_group != null) _group.Alpha = 1f;
        var color = PlayerColor(colorIndex);
        if (_text != null) { _text.Text = text; _text.Color = color; }
        if (_powerText != null) { _powerText.Text = powerText; _powerText.Color = color; }
        if (_powerIcon != null) _powerIcon.Sprite = GameArt.Flag(playerHeader._CountryFlagEntry);
    }

    /// <summary>
    /// Makes the row transparent but leaves its object active; the next UpdateText sets the alpha
    /// back to 1.
    /// </summary>
    public void Disable()
    {
        if (_group != null) _group.Alpha = 0f;
    }

    /// <summary>The gameplay settings' colour of a player; white when the index has no colour.</summary>
    internal static Color PlayerColor(int colorIndex)
    {
        var colors = InstancesHub.GetGameplaySettingsSO()?.GetPlayersColors;
        if (colors == null || colors.Length == 0) return Color.White;
        // An index outside the array takes the nearest end: with 4 colours, -1 gives the first and
        // 9 the fourth. White is left for missing settings or an empty array.
        return colors[Math.Clamp(colorIndex, 0, colors.Length - 1)];
    }
}

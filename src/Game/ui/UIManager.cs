using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace CaravanClash.UI;

using Input = Engine.Input;

public enum InputControlState
{
    TapOff = 0,
    TapOn = 1,
}

/// <summary>
/// The one object through which gameplay reaches the screens. It owns every screen, switches them as the level goes
/// from launch to gameplay to finish, forwards the gameplay events to the screen that shows them, and holds the
/// input-control state that gates the main player's touches. Instantiated once per run; survives scene loads.
/// </summary>
public sealed class UIManager : Component
{
    public enum CurrencyType
    {
        None = 0,
        Coins = 1,
        Gems = 2,
        Dollars = 3,
    }

    internal CurrencyType _currencyType = CurrencyType.Coins;
    internal bool _showUI = true;
    internal bool _showCreativesHand;
    internal UI_LaunchScreen? _ui_LaunchScreen;
    internal UI_GameplayScreen? _ui_GameplayScreen;
    internal UI_OptionsScreen? _ui_OptionsScreen;
    internal UI_FinishScreen? _ui_FinishScreen;
    internal UI_ScenesTransitionScreen? _ui_ScenesTransitionScreen;
    internal UI_CreativesHandScreen? _ui_CreativesHandScreen;
    internal UI_TutorialsScreen? _ui_TutorialsScreen;
    internal UI_CurrenciesScreen? _ui_CurrenciesScreen;
    internal UI_NoInternetScreen? ui_NoInternetScreen;
    internal SceneObject? _ui_DebugMenu;

    /// <summary>Whether touches reach the main player (public read, private write).</summary>
    public InputControlState _inputControlState { get; private set; }

    internal UIScreen[]? _allScreens;
    private StringBuilder? _currencySprite;
    private readonly StringBuilder _currencyAmountStringBuilder = new(32);
    internal Action? _onRewardedReadyAction;
    /// <summary>The run's second-tutorial state: whether it may show again and how often it was shown.</summary>
    internal sealed class TutorState
    {
        internal bool _showSecondTutor = true;
        internal int _secondTutorCounter;
    }

    private static TutorState Tutor => GameRun.Current.State<TutorState>();
    internal static bool _showSecondTutor { get => Tutor._showSecondTutor; set => Tutor._showSecondTutor = value; }
    internal static int _secondTutorCounter { get => Tutor._secondTutorCounter; set => Tutor._secondTutorCounter = value; }

    internal bool _secondTutorialOn;

    /// <summary>Group-opacity components this manager added to hide screens; only these are removed again.</summary>
    private readonly List<CanvasGroup> _addedGroups = new();
    private Action? _hideMainTutorial;
    private Action? _onMainGameplayEnabled;
    private Action? _onResized;

    public int InitializeCount { get; private set; }

    public CurrencyType GetCurrencyType => _currencyType;
    public SceneObject? GetDebugMenu => _ui_DebugMenu;
    public UI_ScenesTransitionScreen? GetUI_ScenesTransitionScreen => _ui_ScenesTransitionScreen;
    public UI_GameplayScreen? GetUI_GameplayScreen => _ui_GameplayScreen;
    public UI_LaunchScreen? GetUI_LaunchScreen => _ui_LaunchScreen;
    public UI_FinishScreen? GetUI_FinishScreen => _ui_FinishScreen;
    public UI_OptionsScreen? GetUI_OptionsScreen => _ui_OptionsScreen;
    public UI_TutorialsScreen? GetUI_TutorialsScreen => _ui_TutorialsScreen;
    public UI_CurrenciesScreen? GetUI_CurrenciesScreen => _ui_CurrenciesScreen;
    public UI_NoInternetScreen? GetUI_NoInternetScreen => ui_NoInternetScreen;
    public UI_CreativesHandScreen? GetUI_CreativesHandScreen => _ui_CreativesHandScreen;
    public IReadOnlyList<UIScreen> AllScreens => _allScreens ?? Array.Empty<UIScreen>();

    /// <summary>The gameplay screen's on-screen joystick.</summary>
    public Joystick? GetJoystick => _ui_GameplayScreen?.GetJoystick;

    public bool ShowUI { get => _showUI; set => _showUI = value; }
    public bool ShowCreativesHand { get => _showCreativesHand; set => _showCreativesHand = value; }

    /// <summary>The inline sprite tag of the currency, each tag beginning with a space; empty for no currency.</summary>
    public StringBuilder CurrencySpriteText
    {
        get
        {
            if (_currencySprite != null) return _currencySprite;
            _currencySprite = new StringBuilder(16);
            switch (_currencyType)
            {
                case CurrencyType.Coins: _currencySprite.Append(" <sprite=0>"); break;
                case CurrencyType.Gems: _currencySprite.Append(" <sprite=1>"); break;
                case CurrencyType.Dollars: _currencySprite.Append(" <sprite=2>"); break;
            }
            return _currencySprite;
        }
    }

    // ---------------------------------------------------------------- level flow

    public void Initialize()
    {
        InitializeCount++;
        // The run's tutorial state is made here, not at a unit's first aim in a battle.
        _ = Tutor;
        if (_sceneObject.Transform.Parent == null) _sceneObject.DontDestroyOnLoad();
        _inputControlState = InputControlState.TapOff;
        // Made here rather than at the battle's start, which then allocates nothing.
        _hideMainTutorial ??= HideMainTutorial;
        BuildScreens();
        UIEventSystem.EnsureCreated();
        if (_ui_DebugMenu == null || _ui_DebugMenu.IsDestroyed) _ui_DebugMenu = UI_DebugMenu.CreateIfAvailable(this);
        if (_onResized == null)
        {
            _onResized = FitCanvases;
            Screen.Resized += _onResized;
        }
        FitCanvases();
        for (int i = 0; i < _allScreens.Length; i++)
        {
            var screen = _allScreens[i];
            screen.InitializeScreen(this);
            ApplyShowUI(screen.SceneObject);
        }
        StartCreativesHandFeed();
    }

    /// <summary>Makes the screens once (the joystick among them), before the level's players hook up to them.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_allScreens))]
    public void BuildScreens()
    {
        if (_allScreens != null) return;
        if (_ui_LaunchScreen == null) UIScreensBuilder.Build(this);
        var found = new List<UIScreen>();
        _sceneObject.GetComponentsInChildren(found);
        _allScreens = found.ToArray();
        for (int i = 0; i < _allScreens.Length; i++) _allScreens[i].CreateScreen();
    }

    /// <summary>Canvas units across the narrowest window the layout is made for.</summary>
    public const float MinCanvasWidth = 1100f;

    /// <summary>
    /// Screens scale with the window height; a window narrower than the layout (portrait) scales them by its width
    /// instead, so every part stays on screen.
    /// </summary>
    private void FitCanvases()
    {
        if (_allScreens == null) return;
        float referenceHeight = MathF.Max(1080f, MinCanvasWidth / MathF.Max(0.1f, Screen.Aspect));
        for (int i = 0; i < _allScreens.Length; i++)
        {
            var canvas = _allScreens[i].GetCanvas;
            if (canvas != null) canvas.ReferenceResolution = new Vector2(1920f, referenceHeight);
        }
        RefreshLayout();
    }

    /// <summary>The placement of the HUD, lobby and finish parts for the window.</summary>
    public HudLayout? Layout => _hudLayout ??= _sceneObject.GetComponent<HudLayout>();

    private HudLayout? _hudLayout;

    /// <summary>Places the parts again for the window as it is now (after a resize, or when a part changed its size).</summary>
    public void RefreshLayout()
    {
        var layout = Layout;
        if (layout == null) return;
        float referenceHeight = MathF.Max(1080f, MinCanvasWidth / MathF.Max(0.1f, Screen.Aspect));
        float scale = Screen.Height / referenceHeight;
        layout.Apply(new Vector2(Screen.Width / scale, Screen.Height / scale));
    }

    protected override void OnDestroy()
    {
        if (_onResized != null) Screen.Resized -= _onResized;
    }

    private void ApplyShowUI(SceneObject screenObject)
    {
        var group = screenObject.GetComponent<CanvasGroup>();
        if (!_showUI)
        {
            if (group == null)
            {
                group = screenObject.AddComponent<CanvasGroup>();
                _addedGroups.Add(group);
            }
            group.Alpha = 0f;
        }
        else if (group != null && _addedGroups.Remove(group))
        {
            SceneObject.DestroyComponent(group);
        }
    }

    public void ShowLaunchSceneUI()
    {
        _ui_ScenesTransitionScreen?.HideScreen();
        _ui_LaunchScreen?.ShowScreen();
        _ui_OptionsScreen?.ShowScreen();
        _ui_CurrenciesScreen?.ShowScreen();
    }

    public void ResetAllScreens()
    {
        if (_allScreens != null)
            for (int i = 0; i < _allScreens.Length; i++) _allScreens[i].ResetScreen();
        _showSecondTutor = true;
        // A second tutorial left on when the level ended must not carry its slow motion into the next level.
        _secondTutorialOn = false;
        Time.TimeScale = 1f;
    }

    public void StartGameplayButtonPressed() => ShowGameplayUI();

    private void ShowGameplayUI()
    {
        UILevelLink.SkipMainMenu(_onMainGameplayEnabled ??= OnMainGameplayEnabled);
        _ui_LaunchScreen?.HideScreen();
        _ui_GameplayScreen?.ShowScreen();
    }

    /// <summary>Main gameplay started: touches reach the main player, the joystick is on and the tutorial shows.</summary>
    public void OnMainGameplayEnabled()
    {
        _inputControlState = InputControlState.TapOn;
        var joystick = GetJoystick;
        if (joystick != null) joystick.Enabled = true;
        ShowMainTutorial();
        joystick?.AddActionOnPointDown(_hideMainTutorial ??= HideMainTutorial);
    }

    private void ShowMainTutorial() => _ui_TutorialsScreen?.ShowMainTutorial();

    private void HideMainTutorial()
    {
        _ui_TutorialsScreen?.HideMainTutorial();
        GetJoystick?.RemoveActionOnPointDown(_hideMainTutorial ??= HideMainTutorial);
    }

    /// <summary>The level finished: touches are off and the joystick lets go.</summary>
    public void LevelFinished()
    {
        _inputControlState = InputControlState.TapOff;
        var joystick = GetJoystick;
        if (joystick == null) return;
        joystick.Enabled = false;
        joystick.ResetJoystick();
    }

    public void ShowFinishUI()
    {
        HideMainTutorial();
        HideSecondTutorial();
        _ui_GameplayScreen?.HideScreen();
        _ui_OptionsScreen?.HideScreen();
        _ui_FinishScreen?.ShowScreen();
    }

    public void ContinueButtonPressed() => _ui_FinishScreen?.ReloadSceneButtonPressed();

    public void OptionsButtonPressed() => _ui_OptionsScreen?.OptionsButtonPressed();
    public void CloseOptionsButtonPressed() => _ui_OptionsScreen?.CloseOptionsButtonPressed();
    public void VibrationButtonPressed() => _ui_OptionsScreen?.VibrationButtonPressed();
    public void PrivacyButtonPressed() => _ui_OptionsScreen?.PrivacyButtonPressed();

    public void EnableJoystick() => _ui_GameplayScreen?.EnableJoystick();
    public void DisableJoystick() => _ui_GameplayScreen?.DisableJoystick();

    // ---------------------------------------------------------------- gameplay screen

    public void ProgressBarUI(float percent) => _ui_GameplayScreen?.ProgressBarUI(percent);
    public void SetTimerText(float time) => _ui_GameplayScreen?.SetTimerText(time);
    public void UpdatePlayersList() => _ui_GameplayScreen?.UpdatePlayersList();
    public int CreateIndicator(int colorIndex) => _ui_GameplayScreen?.CreateIndicator(colorIndex) ?? -1;
    public void SetIndicatorIcon(int index) { }
    public void SetIndicatorText(int index, string text) => _ui_GameplayScreen?.SetIndicatorText(index, text);
    public void ShowIndicator(int index) => _ui_GameplayScreen?.ShowIndicator(index);
    public void HideIndicator(int index) => _ui_GameplayScreen?.HideIndicator(index);
    public void SetIndicatorPosition(int index, Vector3 worldPosition, bool withBorders = true)
        => _ui_GameplayScreen?.SetIndicatorPosition(index, worldPosition, withBorders);

    // ---------------------------------------------------------------- currency

    /// <summary>The saved amount followed by the currency's sprite tag; false when no currency is shown.</summary>
    public bool GetCurrencyAmountText(out StringBuilder text)
    {
        _currencyAmountStringBuilder.Clear();
        _currencyAmountStringBuilder.Append(Loader.GetSavesData().Currency_Amount);
        _currencyAmountStringBuilder.Append(CurrencySpriteText);
        text = _currencyAmountStringBuilder;
        return _currencyType != CurrencyType.None;
    }

    public void UpdateCurrencyAmountText()
    {
        if (GetCurrencyAmountText(out var text)) _ui_CurrenciesScreen?.UpdateCurrencyAmountText(text);
    }

    public bool PlayerEarnedSomeCurrency(out int earnedCurrency)
    {
        earnedCurrency = 100;
        return _currencyType != CurrencyType.None;
    }

    // ---------------------------------------------------------------- creatives hand

    private RoutineHandle _creativesHandFeedCoroutine;
    private RoutineLoop? _creativesHandFeed;
    /// <summary>The hand is down on the screen: a press was shown and its release not yet.</summary>
    private bool _creativesHandDown;

    public bool CreativesHandIsDown => _creativesHandDown;

    /// <summary>The pointer drives the hand for the whole run (the feed does nothing while the switch is off).</summary>
    private void StartCreativesHandFeed()
    {
        if (!_creativesHandFeedCoroutine.IsRunning)
            _creativesHandFeedCoroutine = Routines.Start(_creativesHandFeed ??= new RoutineLoop(FeedCreativesHand), _sceneObject, Phase.Frame);
    }

    /// <summary>
    /// Every frame: with the "Creatives hand" switch on, a press shows the hand pressing at the pointer, the held
    /// pointer moves it and the release lifts and hides it. Switched off while down, the hand is lifted at once.
    /// </summary>
    private void FeedCreativesHand()
    {
        if (_showCreativesHand)
        {
            if (Input.PointerPressed)
            {
                ShowHand(Input.PointerPosition);
                _creativesHandDown = true;
            }
            else if (_creativesHandDown && Input.PointerHeld) SetHandPosition(Input.PointerPosition);
            if (_creativesHandDown && (Input.PointerReleased || !Input.PointerHeld))
            {
                HideHand();
                _creativesHandDown = false;
            }
        }
        else if (_creativesHandDown)
        {
            _ui_CreativesHandScreen?.TapUp();
            _creativesHandDown = false;
        }
    }

    public void ShowHand(Vector2 mousePos)
    {
        if (_showCreativesHand) _ui_CreativesHandScreen?.TapDown(mousePos);
    }

    public void HideHand()
    {
        if (_showCreativesHand) _ui_CreativesHandScreen?.TapUp();
    }

    public void SetHandPosition(Vector2 mousePos)
    {
        if (_showCreativesHand) _ui_CreativesHandScreen?.SetHandPosition(mousePos);
    }

    // ---------------------------------------------------------------- second tutorial

    public void ShowSecondTutorial()
    {
        if (!_showSecondTutor || UILevelLink.LevelFinished) return;
        _showSecondTutor = false;
        _secondTutorialOn = true;
        _ui_TutorialsScreen?.ShowFinishTutorial(_secondTutorCounter == 0);
        if (_secondTutorCounter == 0) Time.TimeScale = 0.01f;
        _secondTutorCounter += 1;
    }

    public void HideSecondTutorial()
    {
        _secondTutorialOn = false;
        _ui_TutorialsScreen?.HideFinishTutorial();
        Time.TimeScale = 1f;
    }

    public bool SecondTutorialOn() => _secondTutorialOn;

    public void RewardedAdsLoaded() => _onRewardedReadyAction?.Invoke();
}

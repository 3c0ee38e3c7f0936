/*
 * Holds the two overlays around the start of play: the lobby prompt and the tutorials. Both
 * collect the tween animations of their parts once, guarded by _tweenAnimationsInitialized, and
 * then play them through ShowPart and HidePart. The lobby is shown and hidden as a whole, while
 * each tutorial has its own show and hide methods and can be up without the other. ResetScreen on
 * either switches the parts off at once, without their hide animations.
 */
using Engine;
using Engine.UI;

namespace CaravanClash.UI.Screens;

/// <summary>The lobby overlay before play: the title, the current league, the tap-to-play prompt and the start button.</summary>
public sealed class UI_LaunchScreen : UIScreen
{
    internal bool _showTitle = true;
    internal bool _showCurrentLevel = true;
    internal SceneObject? _title;
    internal SceneObject? _tapToPlay;
    internal SceneObject? _startGameplayButton;
    internal SceneObject? _currentLevelObject;
    internal UIText? _currentLevelText;
    /// <summary>The prompt's child that pulses while the prompt shows.</summary>
    internal SceneObject? _tapToPlayPulse;
    private readonly List<TweenAnimation> _titleShowAnimation = new(), _titleHideAnimation = new();
    /// <summary>
    /// The update list holds the pulse, which is restarted and paused separately from the prompt's
    /// show and hide animations.
    /// </summary>
    private readonly List<TweenAnimation> _tapToPlayShowAnimation = new(), _tapToPlayHideAnimation = new(), _tapToPlayUpdateAnimation = new();
    private readonly List<TweenAnimation> _currentLevelShowAnimation = new(), _currentLevelHideAnimation = new();

    public SceneObject? StartButton => _startGameplayButton;
    public SceneObject? TapToPlay => _tapToPlay;
    public SceneObject? Title => _title;
    public UIText? CurrentLevelText => _currentLevelText;

    public override void InitializeScreen(UIManager uiManager)
    {
        base.InitializeScreen(uiManager);
        // Stands above the guard, so the level name is refreshed on each initialisation while the
        // animations are set up only on the first.
        _currentLevelText?.SetText(InstancesHub.GetGameManager()?.GetLevelName() ?? "");
        if (_tweenAnimationsInitialized) return;
        _tweenAnimationsInitialized = true;
        // With _showTitle off, the title's lists stay empty and the show, hide and reset steps
        // skip it as well. _showCurrentLevel works the same way for the level label, so both flags
        // need their final value before the first initialisation.
        if (_showTitle) SetUpTweenAnimations(_title, _titleShowAnimation, _titleHideAnimation, null);
        SetUpTweenAnimations(_tapToPlay, _tapToPlayShowAnimation, _tapToPlayHideAnimation, null);
        // The pulsing child has neither a show nor a hide animation of its own; it appears and
        // goes with its parent prompt.
        SetUpTweenAnimations(_tapToPlayPulse, null, null, _tapToPlayUpdateAnimation);
        if (_showCurrentLevel) SetUpTweenAnimations(_currentLevelObject, _currentLevelShowAnimation, _currentLevelHideAnimation, null);
    }

    public override void ShowScreen()
    {
        base.ShowScreen();
        _startGameplayButton?.SetActive(true);
        if (_showTitle) ShowPart(_title, _titleShowAnimation, _titleHideAnimation);
        if (_showCurrentLevel) ShowPart(_currentLevelObject, _currentLevelShowAnimation, _currentLevelHideAnimation);
        ShowPart(_tapToPlay, _tapToPlayShowAnimation, _tapToPlayHideAnimation);
        // HideScreen only pauses the pulse, so each show starts it again from the beginning.
        RestartAnimations(_tapToPlayUpdateAnimation);
    }

    /// <summary>
    /// The start button goes off at once, so it cannot be pressed while the other parts are still
    /// animating away.
    /// </summary>
    public override void HideScreen()
    {
        _startGameplayButton?.SetActive(false);
        if (_showTitle) HidePart(_titleShowAnimation, _titleHideAnimation);
        if (_showCurrentLevel) HidePart(_currentLevelShowAnimation, _currentLevelHideAnimation);
        PauseAnimations(_tapToPlayUpdateAnimation);
        HidePart(_tapToPlayShowAnimation, _tapToPlayHideAnimation);
    }

    public override void ResetScreen()
    {
        if (_showTitle) _title?.SetActive(false);
        _tapToPlay?.SetActive(false);
        _startGameplayButton?.SetActive(false);
        if (_showCurrentLevel) _currentLevelObject?.SetActive(false);
        base.ResetScreen();
    }
}

/// <summary>The main tutorial (shown when play starts) and the second one (shown when a unit first has a target).</summary>
public sealed class UI_TutorialsScreen : UIScreen
{
    internal SceneObject? _mainTutorial;
    internal SceneObject? _finishTutorial;
    internal SceneObject? _finishTutorialBackground;
    private readonly List<TweenAnimation> _mainTutorial_ShowAnimation = new(), _mainTutorial_HideAnimation = new();
    private readonly List<TweenAnimation> _finishTutorial_ShowAnimation = new(), _finishTutorial_HideAnimation = new();

    public SceneObject? MainTutorial => _mainTutorial;
    public SceneObject? FinishTutorial => _finishTutorial;
    public SceneObject? FinishTutorialBackground => _finishTutorialBackground;

    protected override void OnScreenCreated()
    {
        base.OnScreenCreated();
        if (_tweenAnimationsInitialized) return;
        _tweenAnimationsInitialized = true;
        SetUpTweenAnimations(_mainTutorial, _mainTutorial_ShowAnimation, _mainTutorial_HideAnimation, null);
        SetUpTweenAnimations(_finishTutorial, _finishTutorial_ShowAnimation, _finishTutorial_HideAnimation, null);
    }

    public override void InitializeScreen(UIManager uiManager)
    {
        // Creation comes first because OnScreenCreated is where the animation lists are filled,
        // and the show methods depend on them.
        CreateScreen();
        base.InitializeScreen(uiManager);
    }

    /// <summary>
    /// Calls the base show itself, so the caller does not have to show the screen beforehand.
    /// </summary>
    public void ShowMainTutorial()
    {
        base.ShowScreen();
        ShowPart(_mainTutorial, _mainTutorial_ShowAnimation, _mainTutorial_HideAnimation);
    }

    public void HideMainTutorial()
    {
        // Hiding a tutorial that is not up does nothing, so callers may hide without checking
        // first and no hide animation plays on an inactive object.
        if (_mainTutorial == null || !_mainTutorial.ActiveSelf) return;
        HidePart(_mainTutorial_ShowAnimation, _mainTutorial_HideAnimation);
    }

    public void ShowFinishTutorial(bool backgroundOn)
    {
        base.ShowScreen();
        // The background is set on each call, so the choice of an earlier call does not carry
        // over.
        _finishTutorialBackground?.SetActive(backgroundOn);
        ShowPart(_finishTutorial, _finishTutorial_ShowAnimation, _finishTutorial_HideAnimation);
    }

    public void HideFinishTutorial()
    {
        if (_finishTutorial == null || !_finishTutorial.ActiveSelf) return;
        HidePart(_finishTutorial_ShowAnimation, _finishTutorial_HideAnimation);
    }

    public override void ResetScreen()
    {
        _mainTutorial?.SetActive(false);
        _finishTutorial?.SetActive(false);
        base.ResetScreen();
    }
}

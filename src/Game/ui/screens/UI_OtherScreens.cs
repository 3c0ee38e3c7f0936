/*
 * Gathers the smaller screens: options, the loading cover between levels, the no-network window,
 * the currency counter and the hand pointer. They work independently of each other, each
 * overriding the show, hide and reset steps of UIScreen where it needs its own. The options screen
 * keeps no settings itself but reads and writes the save data and Device.Audio. The timed screens
 * keep handles to their tweens and routines, and kill or check them before starting another, so
 * that an old one cannot finish on top of a new one.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace CaravanClash.UI.Screens;

/// <summary>The options button and window: vibration switch, screen resolution and the privacy-policy link.</summary>
public sealed class UI_OptionsScreen : UIScreen
{
    internal SceneObject? _openOptionsButton;
    internal SceneObject? _optionsWindowObject;
    internal SceneObject? _vibrationOnObject;
    internal SceneObject? _vibrationOffObject;
    internal UIDropdown? _resolutionDropDown;
    internal UISlider? _soundSlider, _musicSlider;
    internal UIText? _soundValueText, _musicValueText;
    private readonly StringBuilder _percentText = new(8);
    /// <summary>
    /// Set once the resolution listener is added, since InitializeScreen can run more than once.
    /// </summary>
    private bool _listening;

    public SceneObject? OpenOptionsButton => _openOptionsButton;
    public SceneObject? OptionsWindow => _optionsWindowObject;
    public SceneObject? VibrationOnIcon => _vibrationOnObject;
    public SceneObject? VibrationOffIcon => _vibrationOffObject;
    public UIDropdown? ResolutionDropDown => _resolutionDropDown;
    public UISlider? SoundSlider => _soundSlider;
    public UISlider? MusicSlider => _musicSlider;

    public override void InitializeScreen(UIManager uiManager)
    {
        base.InitializeScreen(uiManager);
        // Adding the listener again would run OnResolutionChanged twice for one choice. Without a
        // dropdown the flag stays false, so a later call can still add it.
        if (_listening || _resolutionDropDown == null) return;
        _listening = true;
        _resolutionDropDown.OnValueChanged.AddListener(OnResolutionChanged);
    }

    public override void ShowScreen()
    {
        _openOptionsButton?.SetActive(true);
        base.ShowScreen();
    }

    public override void HideScreen()
    {
        _optionsWindowObject?.SetActive(false);
        _openOptionsButton?.SetActive(false);
    }

    /// <summary>
    /// Closes the window and removes the open button through HideScreen, then does the base reset.
    /// </summary>
    public override void ResetScreen()
    {
        HideScreen();
        base.ResetScreen();
    }

    public void OptionsButtonPressed()
    {
        var save = Loader.GetSavesData();
        UpdateVibrationIcons(save.VibrationOn);
        _optionsWindowObject?.SetActive(true);
        // Shows the saved choice without treating it as a new one.
        _resolutionDropDown?.SetValueWithoutNotify(save.ResolutionIndex);
        // Reads the levels again at each opening, as they may have changed since the window was
        // last up.
        ShowVolumes();
        // Called after the window has been switched on, so that the refresh meets the new state;
        // closing keeps the same order.
        GamePause.Refresh();
    }

    public void CloseOptionsButtonPressed()
    {
        _optionsWindowObject?.SetActive(false);
        SaveVolumes();
        GamePause.Refresh();
    }

    // ---------------------------------------------------------------- sound and music volume

    /// <summary>The sliders show the run's levels (as set from "settings.json" or by the player).</summary>
    public void ShowVolumes()
    {
        var audio = Device.Audio;
        // The sliders count in percent while the device holds fractions: 0.456 puts the slider at
        // 46. Setting without notifying keeps this from coming back as a volume change and
        // requesting a save.
        _soundSlider?.SetValueWithoutNotify(MathF.Round(audio.SoundVolume * 100f));
        _musicSlider?.SetValueWithoutNotify(MathF.Round(audio.MusicVolume * 100f));
        ShowPercent(_soundValueText, audio.SoundVolume);
        ShowPercent(_musicValueText, audio.MusicVolume);
    }

    /// <summary>
    /// Applies the slider's percent as a fraction, 35 becoming 0.35, and then writes the label from
    /// the level read back from the device. The label therefore shows the level in force, not the
    /// slider's raw value.
    /// </summary>
    public void OnSoundVolumeChanged(float percent)
    {
        Device.Audio.SoundVolume = percent / 100f;
        ShowPercent(_soundValueText, Device.Audio.SoundVolume);
        // Only asks for a save, as dragging can call this many times in a row; closing the window
        // calls SaveVolumes, which writes what is still due.
        AudioControls.Find()?.RequestSave();
    }

    public void OnMusicVolumeChanged(float percent)
    {
        Device.Audio.MusicVolume = percent / 100f;
        ShowPercent(_musicValueText, Device.Audio.MusicVolume);
        AudioControls.Find()?.RequestSave();
    }

    /// <summary>A volume change not yet written goes to "settings.json" now.</summary>
    public static void SaveVolumes() => AudioControls.Find()?.SaveIfDue();

    private void ShowPercent(UIText? text, float level)
    {
        if (text == null) return;
        _percentText.Clear();
        // Rounded before the cast, which would otherwise cut the fraction off: 0.456 reads "46%"
        // and not "45%".
        _percentText.Append((int)MathF.Round(level * 100f)).Append('%');
        text.SetText(_percentText);
    }

    // ---------------------------------------------------------------- pause menu

    /// <summary>The options window is on screen.</summary>
    public bool WindowIsOpen => IsDrawn && _optionsWindowObject != null && _optionsWindowObject.ActiveInHierarchy;

    /// <summary>Opens the window from the pause menu, also where the screen itself is not up (the finish screen).</summary>
    public void OpenFromPauseMenu()
    {
        // Enables the canvas directly instead of calling ShowScreen, so the window can open
        // without bringing up the open-options button.
        if (_canvas != null) _canvas.Enabled = true;
        OptionsButtonPressed();
    }

    public void VibrationButtonPressed()
    {
        var save = Loader.GetSavesData();
        save.VibrationOn = !save.VibrationOn;
        GameAudio.Switch();
        UpdateVibrationIcons(save.VibrationOn);
        // Saved after the flag has been flipped, so the new choice is the one stored.
        Loader.SaveProgress();
    }

    public void PrivacyButtonPressed() => AnalyticsManager.OpenPrivacyLinks();

    /// <summary>
    /// Runs when the player picks an entry; opening the window sets the dropdown without notifying
    /// and does not come here. The index is stored before the game manager is told, because that
    /// call passes no value along.
    /// </summary>
    public void OnResolutionChanged(int newValue)
    {
        Loader.GetSavesData().ResolutionIndex = newValue;
        GameAudio.Switch();
        Loader.SaveProgress();
        InstancesHub.GetGameManager()?.OnResolutionChanged();
    }

    /// <summary>
    /// The two icons get opposite states, so exactly one is switched on when both exist.
    /// </summary>
    private void UpdateVibrationIcons(bool on)
    {
        _vibrationOnObject?.SetActive(on);
        _vibrationOffObject?.SetActive(!on);
    }
}

/// <summary>The loading cover between levels: fades in, loads the next level, fades out when that level starts.</summary>
public sealed class UI_ScenesTransitionScreen : UIScreen
{
    internal CanvasGroup? _group;
    internal UISlider? _loadingSlider;
    internal UIText? _loadingSliderText;
    /// <summary>
    /// True from ShowScreen until HideScreen. It turns away a repeated show, and a hide when no
    /// cover is up.
    /// </summary>
    internal bool fadeInOutActivated;
    private TweenHandle _fade;
    private RoutineHandle _framePause;

    public bool CoverUp => fadeInOutActivated;
    public CanvasGroup? Group => _group;
    public UISlider? LoadingSlider => _loadingSlider;
    public UIText? LoadingText => _loadingSliderText;
    public int LoadRequests { get; private set; }

    public override void ShowScreen()
    {
        // A second request while the cover is up would load a level twice.
        if (fadeInOutActivated) return;
        fadeInOutActivated = true;
        _loadingSlider?.SetValueWithoutNotify(0f);
        _loadingSliderText?.SetText("0%");
        _group?.SceneObject.SetActive(true);
        base.ShowScreen();
        _fade.Kill();
        // Without a group there is no fade to wait for, so the load starts directly.
        if (_group == null) { StartLoad(); return; }
        // The load hangs on the end of this fade, so the old level is covered before it goes.
        // Unscaled time lets the fade finish even while game time is stopped.
        _fade = Tween.FadeTo(_group, 1f, 0.2f).SetEase(Ease.InQuad).SetUpdate(TweenUpdate.Frame, unscaled: true).OnComplete(StartLoad);
    }

    private void StartLoad() => _framePause = Routines.Start(FramePause(), _sceneObject, Phase.Frame);

    private IEnumerator FramePause()
    {
        // Waits one step after the fade, giving the fully opaque cover a frame before the loading
        // work begins.
        yield return null;
        LoadNextScene();
    }

    private void LoadNextScene()
    {
        // Counts the requests made, including one where no game manager exists to carry it out.
        LoadRequests++;
        InstancesHub.GetGameManager()?.LoadNextLevel(_loadingSlider, _loadingSliderText);
    }

    public override void HideScreen()
    {
        if (!fadeInOutActivated) return;
        fadeInOutActivated = false;
        // The cover must still be drawn while it fades out, so hiding begins with the base show;
        // the canvas is disabled only when the fade completes.
        base.ShowScreen();
        _fade.Kill();
        if (_group == null) return;
        _group.SceneObject.SetActive(true);
        // Starts from full cover even if the fade-in was cut short, so the fade-out runs its whole
        // range.
        _group.Alpha = 1f;
        _fade = Tween.FadeTo(_group, 0f, 0.2f).SetEase(Ease.InQuad).SetUpdate(TweenUpdate.Frame, unscaled: true).OnComplete(() =>
        {
            _group.SceneObject.SetActive(false);
            if (_canvas != null) _canvas.Enabled = false;
        });
    }

    /// <summary>The cover stays up while the next level loads.</summary>
    public override void ResetScreen() { }
}

/// <summary>A window shown while the device has no network; the connection is checked every 10 s.</summary>
public sealed class UI_NoInternetScreen : UIScreen
{
    internal SceneObject? _noInternetWindow;
    private RoutineHandle _checkConnectionCoroutine;
    /// <summary>
    /// The state the window was last put in. The check compares against it and touches the window
    /// only on a change.
    /// </summary>
    internal bool _screenIsActive;

    public SceneObject? Window => _noInternetWindow;
    public bool Checking => _checkConnectionCoroutine.IsRunning;

    public override void ShowScreen()
    {
        // The check loop has no end of its own, so a second show must not start another beside it.
        if (_checkConnectionCoroutine.IsRunning) return;
        base.ShowScreen();
        _checkConnectionCoroutine = Routines.Start(CheckInternetConnection(), _sceneObject, Phase.Slow);
    }

    private IEnumerator CheckInternetConnection()
    {
        while (true)
        {
            // The wait comes first, so the window can appear 10 s after the first show at the
            // earliest.
            yield return Wait.Seconds(10f);
            var reachability = NetworkReachability.Current;
            // An unknown network state counts as online, so the window does not come up on a mere
            // lack of information.
            bool offline = reachability.IsKnown && !reachability.IsReachable;
            if (offline == _screenIsActive) continue;
            _screenIsActive = offline;
            _noInternetWindow?.SetActive(offline);
        }
    }

    /// <summary>
    /// Leaves the check loop running. Window and flag are cleared together: if the flag stayed
    /// true, a device still offline would look unchanged and the window would not return.
    /// </summary>
    public override void ResetScreen()
    {
        _noInternetWindow?.SetActive(false);
        _screenIsActive = false;
    }
}

/// <summary>The currency counter in the corner.</summary>
public sealed class UI_CurrenciesScreen : UIScreen
{
    internal UI_CurrencyAmount? _currency;

    public UI_CurrencyAmount? Currency => _currency;

    protected override void OnScreenCreated()
    {
        base.OnScreenCreated();
        // A counter assigned beforehand is kept. Its own InitializeScreen calls Initialize, so it
        // is set up on that path too.
        if (_currency != null) return;
        _currency = _sceneObject.GetComponentInChildren<UI_CurrencyAmount>(includeInactive: true);
        _currency?.Initialize();
    }

    public override void InitializeScreen(UIManager uiManager)
    {
        CreateScreen();
        base.InitializeScreen(uiManager);
        _currency?.InitializeScreen(uiManager);
    }

    public override void ShowScreen()
    {
        // With no manager or with the currency type None, neither the counter nor the screen is
        // shown.
        if (_uiManager == null || _uiManager.GetCurrencyType == UIManager.CurrencyType.None) return;
        _currency?.ShowCurrency();
        base.ShowScreen();
    }

    public override void HideScreen() => _currency?.HideCurrency();

    public void UpdateCurrencyAmountText(StringBuilder text) => _currency?.UpdateCurrencyAmountText(text);
}

/// <summary>The currency amount with its icon; it pops when the amount changes.</summary>
public sealed class UI_CurrencyAmount : Component
{
    internal UIText? _currencyAmountText;
    private SceneObject? _currencyAmountObject;
    private readonly List<TweenAnimation> _currencyShowAnimation = new(), _currencyUpdateAnimation = new();
    private bool _initialized;

    public UIText? AmountText => _currencyAmountText;
    public bool IsShown => _currencyAmountObject != null && _currencyAmountObject.ActiveSelf;

    public void Initialize()
    {
        // Reached both from the screen's creation and from InitializeScreen below; the guard keeps
        // the animations from being collected twice.
        if (_initialized) return;
        _initialized = true;
        _currencyAmountObject = _sceneObject;
        _currencyAmountText ??= _sceneObject.GetComponentInChildren<UIText>(includeInactive: true);
        // No hide list is passed, because HideCurrency switches the object off at once.
        UIScreen.SetUpTweenAnimations(_sceneObject, _currencyShowAnimation, null, _currencyUpdateAnimation);
    }

    public void InitializeScreen(UIManager uiManager)
    {
        Initialize();
        // When the manager supplies no text, the label keeps what it had.
        if (uiManager.GetCurrencyAmountText(out var text)) _currencyAmountText?.SetText(text);
    }

    public void ShowCurrency()
    {
        _currencyAmountObject?.SetActive(true);
        UIScreen.RestartAnimations(_currencyShowAnimation);
    }

    public void HideCurrency() => _currencyAmountObject?.SetActive(false);

    public void UpdateCurrencyAmountText(StringBuilder text)
    {
        _currencyAmountText?.SetText(text);
        // The text is set even while hidden, so the amount is right at the next show, but the pop
        // plays only where it can be seen.
        if (_currencyAmountObject != null && _currencyAmountObject.ActiveInHierarchy) UIScreen.RestartAnimations(_currencyUpdateAnimation);
    }
}

/// <summary>A hand pointer that mimics touches, for recording promotional videos.</summary>
public sealed class UI_CreativesHandScreen : UIScreen
{
    internal RectTransform? _wholeCanvasRectTr;
    internal UIImage? _handImage;
    internal UIShadow? _handShadow;
    private TweenHandle _handShowAnimationTween, _handScaleAnimationTween, _handShadowAnimationTween;
    internal Vector2 _handDownShadowDistance = new(-1f, -1f);
    internal Vector2 _handUpShadowDistance;
    private RoutineHandle _pressingHandCoroutine;

    public UIImage? HandImage => _handImage;

    public override void InitializeScreen(UIManager uiManager)
    {
        base.InitializeScreen(uiManager);
        // The shadow's own distance serves as the raised position; Press moves between it and
        // _handDownShadowDistance.
        if (_handShadow != null) _handUpShadowDistance = _handShadow.EffectDistance;
    }

    public void TapDown(Vector2 buttonRectPoint)
    {
        // Stops a release still under way; its delayed HideScreen would otherwise take the hand
        // away in the middle of the new press.
        KillAll();
        _pressingHandCoroutine = Routines.Start(PressHand(buttonRectPoint), _sceneObject, Phase.Physics);
    }

    private IEnumerator PressHand(Vector2 point)
    {
        SetHandPosition(point);
        ShowScreen();
        // Lets the hand be seen raised for 0.1 s before it goes down.
        yield return Wait.Seconds(0.1f);
        HandTapDown();
    }

    public void TapUp()
    {
        KillAll();
        _pressingHandCoroutine = Routines.Start(UnpressHand(), _sceneObject, Phase.Physics);
    }

    private IEnumerator UnpressHand()
    {
        HandTapUp();
        // As long as the 0.15 s tweens in Press, so the hand is back up before it starts to
        // disappear.
        yield return Wait.Seconds(0.15f);
        HideScreen();
    }

    public void SetHandPosition(Vector2 inputPosition)
    {
        if (_handImage == null || _wholeCanvasRectTr == null || Screen.Width <= 0 || Screen.Height <= 0) return;
        var size = _wholeCanvasRectTr.Size;
        // Scales window pixels to canvas units on each axis: x = 960 in a window 1920 wide, on a
        // canvas 1080 wide, lands at 540. The guard above keeps a window of zero size from
        // dividing by zero.
        _handImage.RectTransform.AnchoredPosition = new Vector2(inputPosition.X * size.X / Screen.Width, inputPosition.Y * size.Y / Screen.Height);
    }

    public override void ShowScreen()
    {
        base.ShowScreen();
        if (_handImage == null) return;
        _handImage.SetAlpha(1f);
        _handImage.SceneObject.SetActive(true);
        // Also stops a running hide animation, whose completion would disable the canvas under the
        // hand just shown.
        _handShowAnimationTween.Kill();
        _handShowAnimationTween = NorvaneExtensions.ShowObjectAnimation(_handImage);
    }

    public override void HideScreen()
    {
        _handShowAnimationTween.Kill();
        if (_handImage == null) return;
        // The canvas goes off only when the animation completes, so the hand stays visible while
        // it disappears.
        _handShowAnimationTween = NorvaneExtensions.HideObjectAnimation(_handImage, () => { if (_canvas != null) _canvas.Enabled = false; });
    }

    private void HandTapDown() => Press(1f, 0.7f, _handUpShadowDistance, _handDownShadowDistance);

    private void HandTapUp() => Press(0.7f, 1f, _handDownShadowDistance, _handUpShadowDistance);

    /// <summary>
    /// Sets the start values outright, so each press or release covers the full range, 1 to 0.7 or
    /// back, even when the previous tween was killed halfway. Without a shadow only the scale
    /// moves.
    /// </summary>
    private void Press(float fromScale, float toScale, Vector2 fromShadow, Vector2 toShadow)
    {
        if (_handImage == null) return;
        _handScaleAnimationTween.Kill();
        _handImage.Transform.LocalScale = new Vector3(fromScale, fromScale, 1f);
        _handScaleAnimationTween = Tween.ScaleTo(_handImage.Transform, toScale, 0.15f).SetEase(Ease.Linear);
        if (_handShadow == null) return;
        var shadow = _handShadow;
        _handShadowAnimationTween.Kill();
        shadow.EffectDistance = fromShadow;
        _handShadowAnimationTween = Tween.To(() => shadow.EffectDistance, v => shadow.EffectDistance = v, toShadow, 0.15f).SetEase(Ease.Linear);
    }

    private void KillAll()
    {
        _pressingHandCoroutine.Kill();
        _handShowAnimationTween.Kill();
        _handScaleAnimationTween.Kill();
        _handShadowAnimationTween.Kill();
    }

    /// <summary>
    /// Takes the hand away at once instead of through the hide animation; the next ShowScreen makes
    /// it opaque and active again.
    /// </summary>
    public override void ResetScreen()
    {
        _handShowAnimationTween.Kill();
        _handImage?.SceneObject.SetActive(false);
        base.ResetScreen();
    }
}

/*
 * Stands in for an ads network by turning timers and button presses into the callbacks the ad
 * controllers expect. A load waits, sets a ready flag and notifies the controller; a show clears
 * that flag and builds the single shared panel; the panel's buttons raise events that lead back
 * into the controllers. The controllers must be handed over before the matching Initialize call,
 * because the subscriptions use delegates taken from them. Some handlers stay subscribed from
 * initialization on, while others are added when an ad is shown and removed through the hide and
 * reward calls.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.Ads;

/// <summary>
/// The simulated ads network: every ad loads one second after it is asked for (physics update, independent of the
/// time scale) and shows as a full-screen panel drawn above everything, with a close button and, for a rewarded
/// video, a grant-reward button. Closing raises both closed events, whichever ad was showing; granting raises the
/// rewarded event and removes its button. The panel survives scene loads so that a showing always ends.
/// </summary>
public sealed class EditorAdsProvider : IAdsProvider
{
    public const int PanelSortingOrder = 9999;
    public const float LoadDelay = 1f;

    private InterstitialAdsController? _interstitialAdsController;
    private RewardedVideoAdsController? _rewardedVideoAdsController;

    public event Action? onInterAdClosedEvent;
    public event Action? onRewardedAdClosedEvent;
    public event Action? onAdRewardedEvent;
    public event Action? onRewardedAvailableEvent;

    private bool _isInterstitialReady;
    private bool _isRewardedReady;
    private SceneObject? _currentCanvas;
    private SceneObject? _grantRewardButton;
    private UIButton? _closeButton;

    // Handlers kept once, so that unsubscribing finds the same delegate.
    private Action? _interHidden, _playerHideInter, _rewardedReady, _rewardedHidden, _playerHideRewarded, _receivedReward;
    private readonly Action _interLoaded, _rewardedLoaded, _closePressed, _grantPressed;

    public EditorAdsProvider()
    {
        _interLoaded = OnInterstitialLoadDone;
        _rewardedLoaded = OnRewardedLoadDone;
        _closePressed = CloseButtonPressed;
        _grantPressed = GrantRewardButtonPressed;
    }

    /// <summary>The panel on screen, or null.</summary>
    public SceneObject? CurrentPanel => _currentCanvas != null && !_currentCanvas.IsDestroyed ? _currentCanvas : null;
    /// <summary>
    /// Goes through CurrentPanel, so a button whose panel was destroyed elsewhere is not handed
    /// out.
    /// </summary>
    public UIButton? CloseButton => CurrentPanel != null ? _closeButton : null;
    public UIButton? GrantRewardButton => _grantRewardButton != null && !_grantRewardButton.IsDestroyed ? _grantRewardButton.GetComponent<UIButton>() : null;

    /// <summary>
    /// Must run before InitializeInterstitialAds and OnInterstitialShown: until then the handlers
    /// are null, and adding a null delegate subscribes nothing. The InterstitialAdsController
    /// constructor makes this call.
    /// </summary>
    public void SetInterstitial(InterstitialAdsController interstitialAdsController)
    {
        _interstitialAdsController = interstitialAdsController;
        _interHidden = interstitialAdsController.OnInterstitialHiddenEvent;
        _playerHideInter = interstitialAdsController.PlayerHideInter;
    }

    public void SetRewarded(RewardedVideoAdsController rewardedVideoAdsController)
    {
        _rewardedVideoAdsController = rewardedVideoAdsController;
        _rewardedReady = rewardedVideoAdsController.OnRewardedVideoAdReadyEvent;
        _rewardedHidden = rewardedVideoAdsController.OnRewardedAdHiddenEvent;
        _playerHideRewarded = rewardedVideoAdsController.PlayerHideRewarded;
        _receivedReward = rewardedVideoAdsController.OnReceivedRewardEvent;
    }

    // ------------------------------------------------------------------ interstitial

    public void InitializeInterstitialAds()
    {
        // Removing before adding keeps one subscription however often this runs; a second one
        // would start two loads per closed ad.
        onInterAdClosedEvent -= _interHidden;
        onInterAdClosedEvent += _interHidden;
    }

    public void LoadInterstitial() => Routines.Delay(LoadDelay, _interLoaded, null, Phase.Physics, unscaled: true);

    /// <summary>
    /// Calls the controller directly, while the rewarded counterpart goes through an event and so
    /// reaches its controller only after InitializeRewardedAds.
    /// </summary>
    private void OnInterstitialLoadDone()
    {
        _isInterstitialReady = true;
        _interstitialAdsController?.OnInterstitialLoadedEvent();
    }

    public bool IsInterstitialReady() => _isInterstitialReady;

    public bool ShowInterstitial()
    {
        // Marks the loaded ad as used up. Closing the panel leads to OnInterstitialHiddenEvent,
        // which asks for the next load, so the flag is true again about one second after the
        // close.
        _isInterstitialReady = false;
        BuildPanel("Interstitial ad", "Inter is showing", withRewardButton: false);
        return true;
    }

    /// <summary>
    /// Called by ShowInterAds once the panel is up. This handler joins the list behind the one from
    /// InitializeInterstitialAds, so on closing the next load is requested first and the waiting
    /// continuation runs second.
    /// </summary>
    public void OnInterstitialShown()
    {
        onInterAdClosedEvent -= _playerHideInter;
        onInterAdClosedEvent += _playerHideInter;
    }

    /// <summary>
    /// Reached from PlayerHideInter while the closed event is still being raised. That works
    /// because a delegate's invocation list is immutable: the removal counts from the next raise.
    /// </summary>
    public void OnInterstitialHide() => onInterAdClosedEvent -= _playerHideInter;

    public void OnInterstitialFailedToDisplay() { }

    // ------------------------------------------------------------------ rewarded

    public void InitializeRewardedAds()
    {
        onRewardedAvailableEvent -= _rewardedReady;
        onRewardedAvailableEvent += _rewardedReady;
        onRewardedAdClosedEvent -= _rewardedHidden;
        onRewardedAdClosedEvent += _rewardedHidden;
    }

    public void LoadRewardedAd() => Routines.Delay(LoadDelay, _rewardedLoaded, null, Phase.Physics, unscaled: true);

    private void OnRewardedLoadDone()
    {
        _isRewardedReady = true;
        onRewardedAvailableEvent?.Invoke();
    }

    public bool RewardedIsReady() => _isRewardedReady;

    public bool ShowRewarded()
    {
        _isRewardedReady = false;
        BuildPanel("Rewarded video", "Rewarded is showing", withRewardButton: true);
        return true;
    }

    public void OnRewardedVideoShown()
    {
        onRewardedAdClosedEvent -= _playerHideRewarded;
        onRewardedAdClosedEvent += _playerHideRewarded;
        // OnRewardedVideoHide leaves this handler subscribed, so a video closed without a reward
        // still has it at the next showing; removing it first prevents a double reward.
        onAdRewardedEvent -= _receivedReward;
        onAdRewardedEvent += _receivedReward;
    }

    public void OnRewardedVideoHide() => onRewardedAdClosedEvent -= _playerHideRewarded;

    public void OnReceivedRewardEvent() => onAdRewardedEvent -= _receivedReward;

    public void OnRewardedVideoFailedToDisplay() { }

    // ------------------------------------------------------------------ the panel

    /// <summary>The close button: the panel goes, then both closed events are raised.</summary>
    public void CloseButtonPressed()
    {
        // A repeated press finds no panel and raises nothing, so one showing ends once.
        if (CurrentPanel == null) return;
        // The panel goes before the events because a handler may run game code that shows another
        // ad; destroying afterwards would take down that new panel.
        DestroyPanel();
        onInterAdClosedEvent?.Invoke();
        onRewardedAdClosedEvent?.Invoke();
    }

    /// <summary>The grant-reward button: the button goes, then the rewarded event is raised.</summary>
    public void GrantRewardButtonPressed()
    {
        if (GrantRewardButton == null) return;
        SceneObject.Destroy(_grantRewardButton);
        // Cleared before the event, so a further press stops at the check above and a panel grants
        // at most one reward. The panel itself stays until it is closed.
        _grantRewardButton = null;
        onAdRewardedEvent?.Invoke();
    }

    private void DestroyPanel()
    {
        SceneObject.Destroy(_currentCanvas);
        _currentCanvas = null;
        _grantRewardButton = null;
        _closeButton = null;
    }

    private void BuildPanel(string kind, string title, bool withRewardButton)
    {
        // Only one panel exists at a time. Replacing one this way raises no closed events; those
        // come only from CloseButtonPressed.
        DestroyPanel();
        var (canvas, _, card) = UIBuild.ModalCard("Ads Canvas", PanelSortingOrder, new Color(0.16f, 0.17f, 0.2f, 0.88f), new Vector2(880, 640));
        var kindRect = UIBuild.Rect("Kind", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(800, 70));
        UIBuild.Text(kindRect, kind, 44, UIBuild.Accent, bold: true);
        var titleRect = UIBuild.Rect("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(800, 110));
        UIBuild.Text(titleRect, title, 76, UIBuild.TextLight, bold: true, outline: 3f);

        _closeButton = UIButtons.Create("Close Button", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(400, 110),
            "CLOSE", new Color(0.85f, 0.33f, 0.3f), _closePressed);
        // For an interstitial the field stays null from DestroyPanel, so GrantRewardButton is null
        // and GrantRewardButtonPressed does nothing.
        if (withRewardButton)
        {
            var grant = UIButtons.Create("Grant Reward Button", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(520, 110),
                "GRANT REWARD", new Color(0.3f, 0.75f, 0.35f), _grantPressed);
            _grantRewardButton = grant.SceneObject;
        }
        _currentCanvas = canvas.SceneObject;
    }
}

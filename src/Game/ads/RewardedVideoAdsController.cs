using Engine;

namespace CaravanClash.Ads;

/// <summary>
/// The game's rules for rewarded videos, whatever the provider: load retries with back-off, the analytics events of
/// every showing, and the continuation that tells the game whether the reward was earned. There is no interval
/// rule. One request is pending at a time: from <see cref="ShowRewardedAds"/> until its continuation has run.
/// </summary>
public sealed class RewardedVideoAdsController
{
    public string RewardedAdUnitId { get; private set; } = "YOUR_AD_UNIT_ID";

    private readonly AdLoadRetry _retry;
    private readonly IAdsProvider _adsProvider;
    private readonly AnalyticsEvents _analyticsEvents;
    private bool _rewardedEventWasSend;
    private string _currentRewardedPlacement = "";
    private bool _rewardReceived;
    private Action<bool>? _onRewardHidden;
    private bool _isPending;

    public RewardedVideoAdsController(AnalyticsEvents analyticsEvents, IAdsProvider adsProvider)
    {
        _analyticsEvents = analyticsEvents;
        _adsProvider = adsProvider;
        _retry = new AdLoadRetry(LoadRewardedAd);
        _adsProvider.SetRewarded(this);
    }

    /// <summary>Game time when the last rewarded video ended or was refused (read by the interstitial interval).</summary>
    public float _lastTimeRewardedShown { get; private set; }

    /// <summary>Consecutive load failures.</summary>
    public int _retryAttempt => _retry.Attempt;

    /// <summary>A request is waiting for its continuation.</summary>
    public bool IsPending => _isPending;

    /// <summary>Raised when a rewarded video has loaded (the screens offer their rewarded buttons then).</summary>
    public event Action? RewardedLoaded;

    public void SetUpAndroidKeys() => RewardedAdUnitId = "ENTER_REWARDED_ANDROID_KEY";

    public void SetUpIOSKeys() => RewardedAdUnitId = "ENTER_REWARDED_IOS_KEY";

    public void InitializeRewardedAds()
    {
        _adsProvider.InitializeRewardedAds();
        _lastTimeRewardedShown = Time.GameTime;
    }

    /// <summary>Sets the game time the interstitial interval counts from (see <see cref="InterstitialAdsController.PassInterval"/>).</summary>
    internal void SetLastTimeShown(float gameTime) => _lastTimeRewardedShown = gameTime;

    public void LoadRewardedAd() => _adsProvider.LoadRewardedAd();

    public bool RewardedIsReady() => _adsProvider.RewardedIsReady();

    /// <summary>
    /// Shows a rewarded video. The continuation gets true when the reward was earned; it runs when the video closes,
    /// or at once with false when it is not shown. A request while another is pending is refused and its own
    /// continuation runs at once with false, leaving the pending one alone.
    /// </summary>
    public void ShowRewardedAds(string placement, Action<bool>? onRewardHid) => ShowRewardedAds(placement, onRewardHid, null);

    /// <param name="otherAdPending">Another kind of ad is showing (the request is refused like a second one).</param>
    internal void ShowRewardedAds(string placement, Action<bool>? onRewardHid, InterstitialAdsController? otherAdPending)
    {
        if (_isPending || (otherAdPending != null && otherAdPending.IsPending))
        {
            Log.Warning("RewardedVideoAdsController -> an ad is already showing, request refused!");
            onRewardHid?.Invoke(false);
            return;
        }
        _currentRewardedPlacement = placement ?? "";
        _rewardReceived = false;
        _onRewardHidden = onRewardHid;
        _isPending = true;
        if (ShowRewarded())
        {
            _rewardedEventWasSend = false;
            _analyticsEvents.EventSendVideoAdAvailableRewarded(true, _currentRewardedPlacement);
            _adsProvider.OnRewardedVideoShown();
            return;
        }
        _analyticsEvents.EventSendVideoAdAvailableRewarded(false, _currentRewardedPlacement);
        InvokeOnRewardedHidden();
    }

    public bool ShowRewarded()
    {
        if (!_adsProvider.ShowRewarded()) return false;
        _analyticsEvents.EventSendVideoAdsStartedRewarded(_currentRewardedPlacement);
        return true;
    }

    /// <summary>Ends the request: the continuation runs once with whether the reward was earned.</summary>
    public void InvokeOnRewardedHidden()
    {
        var onHidden = _onRewardHidden;
        _onRewardHidden = null;
        _isPending = false;
        _lastTimeRewardedShown = Time.GameTime;
        onHidden?.Invoke(_rewardReceived);
    }

    public void OnRewardedAdLoadedEvent()
    {
        _retry.Loaded();
        Log.Info("Rewarded loaded");
        RewardedLoaded?.Invoke();
    }

    public void OnRewardedVideoAdReadyEvent() => OnRewardedAdLoadedEvent();

    public void OnRewardedAdLoadFailedEvent() => _retry.Failed();

    /// <summary>The network could not show the video: load another, and hand control back if a request waits.</summary>
    public void OnRewardedAdFailedToDisplayEvent()
    {
        LoadRewardedAd();
        if (_isPending) RewardedFailedToDisplayEvent();
    }

    public void OnRewardedAdDisplayedEvent() => SendOutcome("watched");

    public void OnRewardedAdClickedEvent() => SendOutcome("clicked");

    public void OnRewardedAdHiddenEvent() => LoadRewardedAd();

    /// <summary>Reward notifications straight from a network: the provider reports the reward through <see cref="OnReceivedRewardEvent"/>.</summary>
    public void OnRewardedAdReceivedRewardEvent() { }

    public void OnRewardedAdRevenuePaidEvent() { }

    /// <summary>The player closed the video.</summary>
    public void PlayerHideRewarded()
    {
        if (!_isPending) return;
        SendOutcome("canceled");
        _adsProvider.OnRewardedVideoHide();
        InvokeOnRewardedHidden();
    }

    /// <summary>The player earned the reward; the video stays open until it is closed.</summary>
    public void OnReceivedRewardEvent()
    {
        if (!_isPending) return;
        SendOutcome("reward_received");
        _adsProvider.OnReceivedRewardEvent();
        _rewardReceived = true;
    }

    public void RewardedFailedToDisplayEvent()
    {
        if (!_isPending) return;
        SendOutcome("failed_to_display");
        _adsProvider.OnRewardedVideoFailedToDisplay();
        InvokeOnRewardedHidden();
    }

    private void SendOutcome(string result)
        => _analyticsEvents.EventSendVideoAdsWatchRewarded(ref _rewardedEventWasSend, result, _currentRewardedPlacement);
}

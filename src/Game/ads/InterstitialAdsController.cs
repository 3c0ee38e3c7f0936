using Engine;

namespace CaravanClash.Ads;

/// <summary>
/// The game's rules for interstitial ads, whatever the provider: at least 30 seconds since the last interstitial and
/// since the last rewarded video, load retries with back-off, the analytics events of every showing, and the
/// continuation that hands control back when the ad closes. One request is pending at a time: from
/// <see cref="ShowInterAds"/> until its continuation has run.
/// </summary>
public sealed class InterstitialAdsController
{
    public string InterstitialAdUnitId { get; private set; } = "YOUR_AD_UNIT_ID";

    private readonly AdLoadRetry _retry;
    private readonly IAdsProvider _adsProvider;
    private readonly AnalyticsEvents _analyticsEvents;
    private readonly RewardedVideoAdsController _rewardedVideoAdsController;
    private const float _intersInterval = 30f;
    private float _lastTimeInterShown;
    private Action? _onInterHidden;
    private string _currentInterPlacement = "";
    private bool _interstitialEventWasSend;
    private bool _isPending;

    public InterstitialAdsController(AnalyticsEvents analyticsEvents, RewardedVideoAdsController rewardedVideoAdsController, IAdsProvider adsProvider)
    {
        _analyticsEvents = analyticsEvents;
        _rewardedVideoAdsController = rewardedVideoAdsController;
        _adsProvider = adsProvider;
        _retry = new AdLoadRetry(LoadInterstitial);
        _adsProvider.SetInterstitial(this);
    }

    /// <summary>Seconds that must have passed since the last interstitial and the last rewarded video.</summary>
    public static float IntersInterval => _intersInterval;

    /// <summary>Consecutive load failures.</summary>
    public int _retryAttempt => _retry.Attempt;

    /// <summary>Game time when the last interstitial ended or a request was refused for the interval.</summary>
    public float LastTimeInterShown => _lastTimeInterShown;

    /// <summary>A request is waiting for its continuation.</summary>
    public bool IsPending => _isPending;

    public void SetUpAndroidKeys() => InterstitialAdUnitId = "ENTER_INTER_ANDROID_KEY";

    public void SetUpIOSKeys() => InterstitialAdUnitId = "ENTER_INTER_IOS_KEY";

    public void InitializeInterstitialAds()
    {
        _adsProvider.InitializeInterstitialAds();
        _lastTimeInterShown = Time.GameTime;
    }

    /// <summary>
    /// Starts the interval as already passed, since the last interstitial and the last rewarded video alike: the next
    /// request may show at once (the ads walk-through of --ads-demo).
    /// </summary>
    public void PassInterval()
    {
        float longAgo = Time.GameTime - _intersInterval - 1f;
        _lastTimeInterShown = longAgo;
        _rewardedVideoAdsController.SetLastTimeShown(longAgo);
    }

    public void LoadInterstitial() => _adsProvider.LoadInterstitial();

    public bool IsInterstitialReady() => _adsProvider.IsInterstitialReady();

    /// <summary>
    /// Shows an interstitial when the interval allows it. The continuation runs when the ad closes, or at once when
    /// it is not shown (and then the interval starts again). A request while another is pending is refused and its
    /// own continuation runs at once, leaving the pending one alone.
    /// </summary>
    public bool ShowInterAds(string placement, Action? onInterHidden)
    {
        if (_isPending || _rewardedVideoAdsController.IsPending)
        {
            Log.Warning("InterstitialAdsController -> an ad is already showing, request refused!");
            onInterHidden?.Invoke();
            return false;
        }
        _onInterHidden = onInterHidden;
        _isPending = true;
        float now = Time.GameTime;
        if (now - _lastTimeInterShown > _intersInterval && now - _rewardedVideoAdsController._lastTimeRewardedShown > _intersInterval)
        {
            _currentInterPlacement = placement ?? "";
            _interstitialEventWasSend = false;
            if (ShowInterstitial())
            {
                _analyticsEvents.EventSendVideoAdAvailableInterstitial(true, _currentInterPlacement);
                _adsProvider.OnInterstitialShown();
                return true;
            }
            _analyticsEvents.EventSendVideoAdAvailableInterstitial(false, _currentInterPlacement);
        }
        InvokeOnInterHidden();
        return false;
    }

    public bool ShowInterstitial()
    {
        if (!_adsProvider.ShowInterstitial()) return false;
        _analyticsEvents.EventSendVideoAdsStartedInterstitial(_currentInterPlacement);
        return true;
    }

    /// <summary>Ends the request: the continuation runs once, and the interval starts from now.</summary>
    public void InvokeOnInterHidden()
    {
        var onHidden = _onInterHidden;
        _onInterHidden = null;
        _isPending = false;
        _lastTimeInterShown = Time.GameTime;
        onHidden?.Invoke();
    }

    public void OnInterstitialLoadedEvent()
    {
        _retry.Loaded();
        Log.Info("Interstitial loaded");
    }

    public void OnInterstitialLoadFailedEvent() => _retry.Failed();

    /// <summary>The network could not show the ad: load another, and hand control back if a request waits.</summary>
    public void OnInterstitialAdFailedToDisplayEvent()
    {
        LoadInterstitial();
        if (_isPending) InterFailedToDisplay();
    }

    public void OnInterstitialDisplayedEvent() => SendOutcome("watched");

    public void OnInterstitialClickedEvent() => SendOutcome("clicked");

    public void OnInterstitialHiddenEvent() => LoadInterstitial();

    /// <summary>The player closed the ad.</summary>
    public void PlayerHideInter()
    {
        if (!_isPending) return;
        SendOutcome("canceled");
        _adsProvider.OnInterstitialHide();
        InvokeOnInterHidden();
    }

    public void InterFailedToDisplay()
    {
        if (!_isPending) return;
        SendOutcome("failed_to_display");
        _adsProvider.OnInterstitialFailedToDisplay();
        InvokeOnInterHidden();
    }

    private void SendOutcome(string result)
        => _analyticsEvents.EventSendVideoAdsWatchInterstitial(ref _interstitialEventWasSend, result, _currentInterPlacement);
}

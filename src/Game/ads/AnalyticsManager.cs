using Engine;

namespace CaravanClash.Ads;

/// <summary>
/// The boot scene's services manager, kept for the whole run. When created it makes itself persistent, builds the
/// ads layer, and one second later starts the social and attribution services, loads one ad of each kind and asks
/// <see cref="Loader_Init"/> for the first level (once per run). Afterwards it reports the level start and end and is
/// the one entry point for showing ads.
/// </summary>
public sealed class AnalyticsManager : Component
{
    public const float StartGameplayDelay = 1f;

    internal SceneObject? _gdprWindow;
    internal Loader_Init? _loaderInit;
    internal bool _isDebug;
    private string _appstoreAppID = "";
    private IAdsProvider? _adsProvider;
    private AnalyticsEvents? _analyticsEvents;
    private InterstitialAdsController? _interstitialAdsController;
    private RewardedVideoAdsController? _rewardedVideoAdsController;
    private float _defaultTimeScale;
    private ServicesSettingsSO? _servicesSettings;
    private bool _gameplayStarted;

    /// <summary>The manager of this run; a later one (the boot scene loaded again) removes itself.</summary>
    private sealed class Running
    {
        internal AnalyticsManager? Manager;
    }

    private static Running S => GameRun.Current.State<Running>();

    private readonly Action _startServicesAndLoad;
    private readonly Action _onSocialInitComplete;
    private readonly Action<bool> _onGameVisibility;

    public AnalyticsManager()
    {
        _startServicesAndLoad = StartServicesAndLoadFirstLevel;
        _onSocialInitComplete = OnSocialInitComplete;
        _onGameVisibility = OnGameVisibility;
    }

    public IAdsProvider? AdsProvider => _adsProvider;
    public InterstitialAdsController? InterstitialAdsController => _interstitialAdsController;
    public RewardedVideoAdsController? RewardedVideoAdsController => _rewardedVideoAdsController;
    /// <summary>The first-level request has been made (or is one second away).</summary>
    public bool GameplayStarted => _gameplayStarted;

    protected override void Awake()
    {
        if (S.Manager != null && S.Manager != this && !S.Manager.IsDestroyed)
        {
            SceneObject.Destroy(_sceneObject);
            return;
        }
        S.Manager = this;
        _transform.SetParent(null, true);
        _sceneObject.DontDestroyOnLoad();
        InstancesHub.AddInstanceToHub(this);
        _defaultTimeScale = Time.TimeScale;
        _servicesSettings = ServicesAssets.LoadOrDefault();
        _isDebug = _servicesSettings.GetAttributionDebug;
        // Starts the background network check, so that the first ad event already knows the answer.
        _ = NetworkReachability.Current.IsReachable;

        _adsProvider = new EditorAdsProvider();
        _analyticsEvents = new AnalyticsEvents();
        _rewardedVideoAdsController = new RewardedVideoAdsController(_analyticsEvents, _adsProvider);
        _interstitialAdsController = new InterstitialAdsController(_analyticsEvents, _rewardedVideoAdsController, _adsProvider);
        switch (OutsideServices.Platform)
        {
            case ServicePlatform.Android:
            case ServicePlatform.Desktop:
                _rewardedVideoAdsController.SetUpAndroidKeys();
                _interstitialAdsController.SetUpAndroidKeys();
                break;
            case ServicePlatform.IPhone:
                _rewardedVideoAdsController.SetUpIOSKeys();
                _interstitialAdsController.SetUpIOSKeys();
                break;
        }
        OutsideServices.Analytics.Start();
        _gdprWindow ??= ConsentWindow.Build(_sceneObject, PlayerAcceptGDPR, OnPrivacyLinksPressed);
        HandleSdkInitialization();
    }

    protected override void OnDestroy()
    {
        if (S.Manager != this) return;
        S.Manager = null;
        OutsideServices.Analytics.SendEventsBuffer();
    }

    /// <summary>
    /// Initialises both ad controllers, then starts gameplay on every platform. When the settings ask for consent at
    /// start and the save holds none, the consent window shows instead and accepting it starts gameplay.
    /// </summary>
    private void HandleSdkInitialization()
    {
        _interstitialAdsController!.InitializeInterstitialAds();
        _rewardedVideoAdsController!.InitializeRewardedAds();
        if (_servicesSettings!.GetAskConsentAtStart && !Loader.GetSavesData().Has_User_Consent)
        {
            ShowGDPRWindow();
            return;
        }
        StartGameplay();
    }

    /// <summary>One second later (physics update, any time scale): services, ad loads and the first level. Once per run.</summary>
    public void StartGameplay()
    {
        if (_gameplayStarted) return;
        _gameplayStarted = true;
        Routines.Delay(StartGameplayDelay, _startServicesAndLoad, _sceneObject, Phase.Physics, unscaled: true);
    }

    private void StartServicesAndLoadFirstLevel()
    {
        StartSocialService();
        StartAttributionService();
        _interstitialAdsController?.LoadInterstitial();
        _rewardedVideoAdsController?.LoadRewardedAd();
        if (_loaderInit != null && !_loaderInit.IsDestroyed) _loaderInit.LoadGameplayScene();
        else
        {
            Log.Error("AnalyticsManager -> no Loader_Init, loading the first level without a progress display!");
            Loader.LoadNextScene(null, null);
        }
    }

    private void StartSocialService()
    {
        try
        {
            var social = OutsideServices.Social;
            if (social.IsInitialized) social.ActivateApp();
            else social.Init(_onSocialInitComplete, _onGameVisibility);
        }
        catch (Exception e)
        {
            Log.Error("AnalyticsManager -> social service failed to start: " + e.Message);
        }
    }

    private void StartAttributionService()
    {
        var settings = _servicesSettings!;
        if (OutsideServices.Platform == ServicePlatform.IPhone) _appstoreAppID = settings.GetAppStoreAppId;
        // A malformed key was reported when the settings loaded; attribution stays off then.
        if (!settings.HasValidDevKey) return;
        try
        {
            var attribution = OutsideServices.Attribution;
            attribution.SetIsDebug(_isDebug);
            attribution.InitSDK(settings.GetAttributionDevKey, _appstoreAppID);
            attribution.StartSDK();
        }
        catch (Exception e)
        {
            Log.Error("AnalyticsManager -> attribution service failed to start: " + e.Message);
        }
    }

    private void OnSocialInitComplete()
    {
        var social = OutsideServices.Social;
        if (!social.IsInitialized)
        {
            Log.Warning("AnalyticsManager -> Failed to Initialize the social service!");
            return;
        }
        social.SetAdvertiserTrackingEnabled(Loader.GetSavesData().Has_User_Consent);
        social.ActivateApp();
    }

    private void OnGameVisibility(bool isGameShown) => Time.TimeScale = isGameShown ? _defaultTimeScale : 0f;

    /// <summary>The ads network reports itself initialised: both controllers initialise and load one ad each.</summary>
    public void OnSdkInitializedEvent()
    {
        Log.Info("AnalyticsManager -> ads network initialised");
        _interstitialAdsController?.InitializeInterstitialAds();
        _rewardedVideoAdsController?.InitializeRewardedAds();
        _interstitialAdsController?.LoadInterstitial();
        _rewardedVideoAdsController?.LoadRewardedAd();
    }

    public void ImpressionDataReadyEvent() { }

    // ------------------------------------------------------------------ levels

    public void OnLevelStart() => _analyticsEvents?.OnLevelStart();

    public void OnLevelFinish() => _analyticsEvents?.OnLevelFinish();

    // ------------------------------------------------------------------ ads

    public bool InterstitialAdsReady() => _interstitialAdsController?.IsInterstitialReady() ?? false;

    public bool RewardedAdsReady() => _rewardedVideoAdsController?.RewardedIsReady() ?? false;

    /// <summary>
    /// Shows an interstitial when the rules allow it. <paramref name="onInterHid"/> runs once: when the ad closes, or
    /// at once when it is not shown. True when the ad began showing.
    /// </summary>
    public bool ShowInterstitialAds(string placement, Action? onInterHid)
    {
        if (_interstitialAdsController == null)
        {
            onInterHid?.Invoke();
            return false;
        }
        return _interstitialAdsController.ShowInterAds(placement, onInterHid);
    }

    /// <summary>Shows a rewarded video. <paramref name="onRewardHid"/> runs once with whether the reward was earned.</summary>
    public void ShowRewardedAds(string placement, Action<bool>? onRewardHid)
    {
        if (_rewardedVideoAdsController == null)
        {
            onRewardHid?.Invoke(false);
            return;
        }
        _rewardedVideoAdsController.ShowRewardedAds(placement, onRewardHid, _interstitialAdsController);
    }

    // ------------------------------------------------------------------ consent and privacy

    public void ShowGDPRWindow() => _gdprWindow?.SetActive(true);

    /// <summary>Consent given: the window goes, the save records it, tracking follows, and gameplay starts if it has not yet.</summary>
    public void PlayerAcceptGDPR()
    {
        _gdprWindow?.SetActive(false);
        Loader.GetSavesData().Has_User_Consent = true;
        Loader.SaveProgress();
        var social = OutsideServices.Social;
        if (social.IsInitialized) social.SetAdvertiserTrackingEnabled(true);
        StartGameplay();
    }

    public void OnPrivacyLinksPressed() => OpenPrivacyLinks();

    /// <summary>Opens the privacy-policy page in the device's browser.</summary>
    public static void OpenPrivacyLinks()
    {
        var settings = ServicesAssets.LoadOrDefault();
        if (!settings.HasValidPrivacyUrl)
        {
            Log.Warning("AnalyticsManager -> no privacy-policy address set!");
            return;
        }
        OutsideServices.WebPages.Open(settings.GetPrivacyPolicyUrl);
    }
}

namespace CaravanClash.Ads;

/// <summary>
/// An ads network as the ad controllers see it. A provider reports its loaded, failed, displayed, clicked, hidden and
/// reward notifications to the controllers it was given with <see cref="SetInterstitial"/> and <see cref="SetRewarded"/>.
/// </summary>
public interface IAdsProvider
{
    void InitializeInterstitialAds();
    void LoadInterstitial();
    void SetInterstitial(InterstitialAdsController interstitialAdsController);
    void SetRewarded(RewardedVideoAdsController rewardedVideoAdsController);
    bool IsInterstitialReady();
    bool ShowInterstitial();
    void OnInterstitialShown();
    void OnInterstitialHide();
    void OnInterstitialFailedToDisplay();
    void InitializeRewardedAds();
    void LoadRewardedAd();
    bool RewardedIsReady();
    bool ShowRewarded();
    void OnRewardedVideoShown();
    void OnRewardedVideoHide();
    void OnReceivedRewardEvent();
    void OnRewardedVideoFailedToDisplay();
}

namespace CaravanClash.Ads;

/// <summary>A provider slot for a real ads network that is not connected: every operation does nothing and every query is false.</summary>
public abstract class UnconnectedAdsProvider : IAdsProvider
{
    public void InitializeInterstitialAds() { }
    public void LoadInterstitial() { }
    public void SetInterstitial(InterstitialAdsController interstitialAdsController) { }
    public void SetRewarded(RewardedVideoAdsController rewardedVideoAdsController) { }
    public bool IsInterstitialReady() => false;
    public bool ShowInterstitial() => false;
    public void OnInterstitialShown() { }
    public void OnInterstitialHide() { }
    public void OnInterstitialFailedToDisplay() { }
    public void InitializeRewardedAds() { }
    public void LoadRewardedAd() { }
    public bool RewardedIsReady() => false;
    public bool ShowRewarded() => false;
    public void OnRewardedVideoShown() { }
    public void OnRewardedVideoHide() { }
    public void OnReceivedRewardEvent() { }
    public void OnRewardedVideoFailedToDisplay() { }
}

/// <summary>The mediation network's provider (not connected; nothing creates it).</summary>
public sealed class MediationAdsProvider : UnconnectedAdsProvider
{
}

/// <summary>A directly integrated network's provider (not connected; nothing creates it).</summary>
public sealed class DirectNetworkAdsProvider : UnconnectedAdsProvider
{
}

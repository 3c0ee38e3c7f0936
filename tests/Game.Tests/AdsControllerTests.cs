/*
 * Drives the interstitial and rewarded ad controllers against a recording provider, with game time
 * advanced by hand. Each test moves the clock, asks a controller to show, then plays the ad
 * network's part by calling that controller's event methods itself. Results are read from three
 * places: the value or callback handed to the caller, the provider's call list, and the analytics
 * events in the sink. The clock, the sink and the provider's list keep filling throughout a test,
 * so checks either count from a remembered position or cover the whole run.
 */
using Engine;

namespace Game.Tests;

/// <summary>A provider that records calls, shows whatever it is asked to, and lets the test answer loads.</summary>
public sealed class FakeAdsProvider : IAdsProvider
{
    public readonly List<string> Calls = new();
    public bool ShowSucceeds = true;
    /// <summary>
    /// Run inside the load call, after it is recorded, so a test can answer a load synchronously.
    /// Left null, a load is recorded and never answered.
    /// </summary>
    public Action? OnLoadInterstitial, OnLoadRewarded;

    public void InitializeInterstitialAds() => Calls.Add("InitializeInterstitialAds");
    public void LoadInterstitial() { Calls.Add("LoadInterstitial"); OnLoadInterstitial?.Invoke(); }
    /// <summary>
    /// The controller is not kept, here or in SetRewarded, so the fake never raises an event on its
    /// own; tests must call the controllers directly.
    /// </summary>
    public void SetInterstitial(InterstitialAdsController interstitialAdsController) => Calls.Add("SetInterstitial");
    public void SetRewarded(RewardedVideoAdsController rewardedVideoAdsController) => Calls.Add("SetRewarded");
    /// <summary>
    /// Readiness is constant and leaves no entry in Calls, so a refusal seen by these tests comes
    /// from the interval or from ShowSucceeds, not from a missing ad.
    /// </summary>
    public bool IsInterstitialReady() => true;
    public bool ShowInterstitial() { Calls.Add("ShowInterstitial"); return ShowSucceeds; }
    public void OnInterstitialShown() => Calls.Add("OnInterstitialShown");
    public void OnInterstitialHide() => Calls.Add("OnInterstitialHide");
    public void OnInterstitialFailedToDisplay() => Calls.Add("OnInterstitialFailedToDisplay");
    public void InitializeRewardedAds() => Calls.Add("InitializeRewardedAds");
    public void LoadRewardedAd() { Calls.Add("LoadRewardedAd"); OnLoadRewarded?.Invoke(); }
    public bool RewardedIsReady() => true;
    public bool ShowRewarded() { Calls.Add("ShowRewarded"); return ShowSucceeds; }
    public void OnRewardedVideoShown() => Calls.Add("OnRewardedVideoShown");
    public void OnRewardedVideoHide() => Calls.Add("OnRewardedVideoHide");
    public void OnReceivedRewardEvent() => Calls.Add("OnReceivedRewardEvent");
    public void OnRewardedVideoFailedToDisplay() => Calls.Add("OnRewardedVideoFailedToDisplay");
}

public class AdsControllerTests : AdsTest
{
    private readonly FakeAdsProvider _provider = new();
    private readonly RewardedVideoAdsController _rewarded;
    private readonly InterstitialAdsController _inter;

    public AdsControllerTests()
    {
        // Both controllers share one events object. The rewarded controller must exist first
        // because the interstitial one takes it as an argument; the test that closes a rewarded
        // video at 40 s shows that such a close counts towards the interstitial wait.
        var events = new AnalyticsEvents();
        _rewarded = new RewardedVideoAdsController(events, _provider);
        _inter = new InterstitialAdsController(events, _rewarded, _provider);
        _inter.InitializeInterstitialAds();
        _rewarded.InitializeRewardedAds();
    }

    /// <summary>
    /// Each row pairs request times in game seconds with the expected answers. In the third row
    /// 78.9 is only 29.9 s after the refusal at 49, while 79.1 in the fourth is 30.1 s after it and
    /// passes. In the last row the showing closes at 31, so 45 comes 14 s later and is refused.
    /// </summary>
    public static TheoryData<float[], bool[]> IntervalCases => new()
    {
        { new[] { 20f }, new[] { false } },
        { new[] { 31f }, new[] { true } },
        { new[] { 20f, 49f, 78.9f }, new[] { false, false, false } },  // each refusal restarts the wait
        { new[] { 20f, 49f, 79.1f }, new[] { false, false, true } },
        { new[] { 31f, 45f, 61.2f }, new[] { true, false, false } },     // 61.2 is 16 s after the refusal at 45
    };

    [Theory]
    [MemberData(nameof(IntervalCases))]
    public void InterstitialNeedsThirtySecondsSinceTheLastOneOrARefusal(float[] at, bool[] shown)
    {
        for (int i = 0; i < at.Length; i++)
        {
            FramesUntil(at[i]);
            // Both counters are per request: the sink keeps the events of earlier rounds, so only
            // those past this position belong to the current one.
            int calls = 0, eventsBefore = Sink.Events.Count;
            bool result = _inter.ShowInterAds("finish", () => calls++);
            Assert.Equal(shown[i], result);
            if (shown[i])
            {
                // An accepted request must hold its callback until the ad closes, whereas a
                // refused one has already run it by the time ShowInterAds returns. Either way the
                // count is exactly one at the end of the round.
                Assert.Equal(0, calls);
                _inter.PlayerHideInter();
                Assert.Equal(new[] { "video_ads_started", "video_ads_available", "video_ads_watch" }, Sink.Events.Skip(eventsBefore).Select(e => e.Name));
            }
            else Assert.Equal(eventsBefore, Sink.Events.Count);   // a refusal sends nothing
            Assert.Equal(1, calls);
            // A close and a refusal both move the start of the wait to now, which is why the next
            // entry is measured from this one.
            Assert.Equal(Time.GameTime, _inter.LastTimeInterShown);
        }
    }

    [Fact]
    public void InterstitialTenSecondsAfterARewardedVideoIsRefused()
    {
        FramesUntil(35f);
        _rewarded.ShowRewardedAds("coins", null);                 // no interval for rewarded videos
        Assert.Contains("ShowRewarded", _provider.Calls);
        FramesUntil(40f);
        _rewarded.PlayerHideRewarded();
        FramesUntil(50f);
        int before = Sink.Events.Count;
        // At 50 s no interstitial has been shown, so the refusal can only stem from the video
        // closed at 40 s. The refusal starts a new wait, and 80.1 lies 30.1 s after it.
        Assert.False(_inter.ShowInterAds("finish", null));
        Assert.Equal(before, Sink.Events.Count);
        FramesUntil(80.1f);
        Assert.True(_inter.ShowInterAds("finish", null));
    }

    [Fact]
    public void A_passed_interval_lets_the_next_interstitial_show_at_once_even_after_a_rewarded_video()
    {
        FramesUntil(5f);
        _rewarded.ShowRewardedAds("coins", null);
        _rewarded.PlayerHideRewarded();
        // Only 5 s have passed and a video has just closed, two reasons to refuse; PassInterval
        // has to outweigh both. It works for one showing, since the close below starts a new wait.
        _inter.PassInterval();
        Assert.True(_inter.ShowInterAds("ads_demo", null));
        _inter.PlayerHideInter();
        Assert.False(_inter.ShowInterAds("ads_demo", null));     // and the interval runs again from there
    }

    [Fact]
    public void ProviderThatCannotShowReportsNotAvailableAndHandsBack()
    {
        _provider.ShowSucceeds = false;
        FramesUntil(31f);
        int inter = 0;
        // Nullable so that a callback that never ran (null) differs from one that reported no
        // reward (false).
        bool? reward = null;
        Assert.False(_inter.ShowInterAds("finish", () => inter++));
        _rewarded.ShowRewardedAds("coins", r => reward = r);
        Assert.Equal((1, false), (inter, reward));
        Assert.Equal(new[] { "not_available", "not_available" }, Sink.Named("video_ads_available").Select(e => e["result"]));
        Assert.Empty(Sink.Named("video_ads_started"));
        // A failed attempt must not leave a showing pending, or later requests would find the
        // controller still busy.
        Assert.False(_inter.IsPending || _rewarded.IsPending);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadFailuresRetryWithDoublingWaitsAtAnyTimeScaleAndALoadResets(bool interstitial)
    {
        // With the time scale at zero, game time stands still, so the retries can only come due on
        // unscaled time.
        Time.TimeScale = 0f;
        var loads = new List<float>();
        int failuresLeft = 0;
        Action failed = interstitial ? _inter.OnInterstitialLoadFailedEvent : _rewarded.OnRewardedAdLoadFailedEvent;
        Action loaded = interstitial ? _inter.OnInterstitialLoadedEvent : _rewarded.OnRewardedAdLoadedEvent;
        // Answers each load at once from inside the provider call. It reads the shared
        // failuresLeft when it runs, so setting that variable later scripts the next series: 8
        // gives eight failures, then a success on the ninth load.
        Action onLoad = () =>
        {
            loads.Add(Time.UnscaledTime);
            if (failuresLeft-- > 0) failed(); else loaded();
        };
        if (interstitial) _provider.OnLoadInterstitial = onLoad; else _provider.OnLoadRewarded = onLoad;
        Action load = interstitial ? _inter.LoadInterstitial : _rewarded.LoadRewardedAd;

        failuresLeft = 8;
        load();
        // The waits add up to 2+4+8+16+32+64+64+64 = 254 s; at 60 frames a second this runs 260 s,
        // enough for the ninth load. Nine load times give the eight gaps compared below.
        Frames(60 * 260);
        var gaps = loads.Zip(loads.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f }, gaps.Select(g => MathF.Round(g, 1)));
        Assert.Equal(0, interstitial ? _inter._retryAttempt : _rewarded._retryAttempt);
        Assert.Contains(interstitial ? "Interstitial loaded" : "Rewarded loaded", Lines.Select(l => l.Message));

        // After a success the series starts again at 2 s.
        loads.Clear();
        failuresLeft = 1;
        load();
        Frames(60 * 3);
        Assert.Equal(2f, MathF.Round(loads[1] - loads[0], 1));
    }

    [Fact]
    public void OnlyTheFirstOutcomeOfAShowingIsReported()
    {
        FramesUntil(31f);
        _inter.ShowInterAds("finish", null);
        _inter.OnInterstitialDisplayedEvent();
        _inter.OnInterstitialClickedEvent();
        _inter.PlayerHideInter();
        _inter.PlayerHideInter();                                  // a second close of an ended showing is ignored
        Assert.Equal(new object[] { "watched" }, Sink.Named("video_ads_watch").Select(e => e["result"]));
        Assert.Single(_provider.Calls, "OnInterstitialHide");

        // The next showing reports its own outcome.
        FramesUntil(62f);
        // 31 s after the close at 31, so the interval is over. The sink still holds the first
        // result, hence two entries in the final check.
        _inter.ShowInterAds("finish", null);
        _inter.InterFailedToDisplay();
        Assert.Equal(new object[] { "watched", "failed_to_display" }, Sink.Named("video_ads_watch").Select(e => e["result"]));
    }

    [Fact]
    public void DisplayFailureWhileShowingHandsControlBackAndLoadsAgain()
    {
        FramesUntil(31f);
        int inter = 0;
        bool? reward = null;
        _inter.ShowInterAds("finish", () => inter++);
        _inter.OnInterstitialAdFailedToDisplayEvent();
        _rewarded.ShowRewardedAds("coins", r => reward = r);
        // The reward arrives before the display failure, and the first outcome wins: the callback
        // gets true and the event says reward_received, although the showing ended in an error.
        _rewarded.OnReceivedRewardEvent();
        _rewarded.OnRewardedAdFailedToDisplayEvent();
        Assert.Equal((1, (bool?)true), (inter, reward));
        Assert.Equal(new object[] { "failed_to_display", "reward_received" }, Sink.Named("video_ads_watch").Select(e => e["result"]));
        // The count covers the whole run, setup included, so the single load for each ad type is
        // the one that replaces the failed ad.
        Assert.Equal(1, _provider.Calls.Count(c => c == "LoadInterstitial"));
        Assert.Equal(1, _provider.Calls.Count(c => c == "LoadRewardedAd"));
    }

    /// <summary>
    /// The wait is 2 to the power of the attempt, in seconds, up to attempt 6: attempt 3 gives 8
    /// and attempt 6 gives 64. The largest int checks that the cap also holds where unbounded
    /// doubling would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 2f)]
    [InlineData(3, 8f)]
    [InlineData(6, 64f)]
    [InlineData(7, 64f)]
    [InlineData(int.MaxValue, 64f)]
    public void RetryWaitIsCappedAtSixtyFourSeconds(int attempt, float seconds)
        => Assert.Equal(seconds, AdLoadRetry.DelayFor(attempt));
}

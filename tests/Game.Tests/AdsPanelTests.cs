/*
 * Runs the ads from a booted level through the analytics manager, pressing the real buttons of the
 * simulated provider's panel. A request opens the panel, the close button ends the showing, and
 * only then does the caller's callback run. Tests read the outcome from that callback, from the
 * panel's texts and from the recorded events. Interstitial tests boot to 31 s to get past the 30 s
 * interval; rewarded videos have none and can start straight after the boot.
 */
using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>The ads layer as the game uses it: through the analytics manager, with the simulated provider's panel.</summary>
public class AdsPanelTests : AdsTest
{
    private AnalyticsManager _manager = null!;
    /// <summary>
    /// Valid only after Boot has set the manager; the cast requires that the manager is running the
    /// simulated provider.
    /// </summary>
    private EditorAdsProvider Provider => (EditorAdsProvider)_manager.AdsProvider!;

    private void Boot(float untilGameTime = 0f)
    {
        _manager = BootToFirstLevel();
        FramesUntil(untilGameTime);
    }

    private List<string> PanelTexts()
    {
        var texts = new List<UIText>();
        Provider.CurrentPanel!.GetComponentsInChildren(texts);
        return texts.Select(t => t.Text).ToList();
    }

    [Theory]
    [InlineData(true, "reward_received")]
    [InlineData(false, "canceled")]
    public void RewardedPanelReportsWhetherTheRewardWasGranted(bool grant, string outcome)
    {
        Boot();
        Assert.True(_manager.RewardedAdsReady());
        var results = new List<bool>();
        _manager.ShowRewardedAds("double_coins", results.Add);
        // The video being shown is used up, so the manager is not ready until another has loaded.
        Assert.False(_manager.RewardedAdsReady());
        Assert.Contains("Rewarded is showing", PanelTexts());
        Assert.Contains("GRANT REWARD", PanelTexts());
        if (grant)
        {
            Press(Provider.GrantRewardButton!);
            Assert.Null(Provider.GrantRewardButton);
            Assert.NotNull(Provider.CurrentPanel);                 // the video stays until closed
        }
        // Granting alone reports nothing to the caller; the result is delivered at the close, with
        // or without a reward.
        Assert.Empty(results);
        Press(Provider.CloseButton!);

        Assert.Equal(new[] { grant }, results);
        Assert.Null(Provider.CurrentPanel);
        var watch = Assert.Single(Sink.Named("video_ads_watch"));
        // Eight values in the order they were added: four about the ad, then four about the
        // running level. The next showing's last event is checked for exactly the four ad keys, so
        // leftover level values would be caught.
        Assert.Equal(new object[] { "rewarded", "double_coins", outcome, true, 1, "Level A", 1, 0 }, watch.Parameters.Select(p => p.Value));
        Assert.Equal(new[] { "video_ads_started", "video_ads_available", "video_ads_watch" }, Sink.Events.Where(e => e.Name.StartsWith("video")).Select(e => e.Name));
        // Closing asks for the next video; the next showing's events start from an empty map.
        FramesFor(1.1f);
        Assert.True(_manager.RewardedAdsReady());
        _manager.ShowRewardedAds("double_coins", null);
        Assert.Equal(new[] { "ad_type", "placement", "result", "connection" }, Sink.Events[^1].Keys);
    }

    [Fact]
    public void InterstitialPanelClosesAndHandsControlBack()
    {
        Boot(untilGameTime: 31f);
        Assert.True(_manager.InterstitialAdsReady());
        int calls = 0;
        Assert.True(_manager.ShowInterstitialAds("level_end", () => calls++));
        Assert.Contains("Inter is showing", PanelTexts());
        Assert.Null(Provider.GrantRewardButton);
        Assert.Equal(EditorAdsProvider.PanelSortingOrder, Provider.CurrentPanel!.GetComponent<Canvas>()!.SortingOrder);
        // Half a second of frames at 60 a second, to show that the panel does not close or hand
        // back by itself.
        Frames(30);
        Assert.Equal(0, calls);

        Press(Provider.CloseButton!);
        Assert.Equal(1, calls);
        Assert.Null(Provider.CurrentPanel);
        Assert.Equal("canceled", Assert.Single(Sink.Named("video_ads_watch"))["result"]);
        Assert.False(_manager.InterstitialAdsController!.IsPending);
        FramesFor(1.1f);
        // Readiness and permission are separate: an ad is loaded again, yet the request is still
        // refused because of the interval.
        Assert.True(_manager.InterstitialAdsReady());
        Assert.False(_manager.ShowInterstitialAds("level_end", null));  // the interval restarted at the close
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void SecondRequestWhileAnAdShowsIsRefusedAtOnce(bool firstInter, bool secondInter)
    {
        // Past the interval, so an interstitial asked for second can only be refused because of
        // the open panel.
        Boot(untilGameTime: 31f);
        var calls = new List<string>();
        if (firstInter) _manager.ShowInterstitialAds("first", () => calls.Add("first"));
        else _manager.ShowRewardedAds("first", r => calls.Add("first " + r));
        var panel = Provider.CurrentPanel;
        Assert.NotNull(panel);

        if (secondInter) Assert.False(_manager.ShowInterstitialAds("second", () => calls.Add("second")));
        else _manager.ShowRewardedAds("second", r => calls.Add("second " + r));
        // The refused caller is answered before its request returns, a rewarded one with False, so
        // it never waits for the other ad to end.
        Assert.Equal(new[] { secondInter ? "second" : "second False" }, calls);
        Assert.Contains(Warnings, w => w.EndsWith("-> an ad is already showing, request refused!"));
        Assert.Same(panel, Provider.CurrentPanel);               // the showing goes on untouched
        Assert.DoesNotContain(Sink.Events, e => e.Parameters.Any(p => p.Value is "second"));

        Press(Provider.CloseButton!);
        // No reward was granted, so a rewarded first request ends with False. Its callback comes
        // last and brings the total to two, one for each request.
        Assert.Equal(firstInter ? "first" : "first False", calls[^1]);
        Assert.Equal(2, calls.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryAdEventCarriesTheConnectionState(bool online)
    {
        // Set before the boot so that the state is in place for every ad event. The simulated ads
        // show in both cases; only the reported connection differs.
        NetworkReachability.SetOverride(online);
        Boot(untilGameTime: 31f);
        _manager.ShowInterstitialAds("level_end", null);
        Press(Provider.CloseButton!);
        _manager.ShowRewardedAds("coins", null);
        Press(Provider.GrantRewardButton!);
        Press(Provider.CloseButton!);
        var adEvents = Sink.Events.Where(e => e.Name.StartsWith("video_ads")).ToList();
        // Two showings with three events each: started, available and watch.
        Assert.Equal(6, adEvents.Count);
        Assert.All(adEvents, e => Assert.Equal(online, e["connection"]));
    }

    [Fact]
    public void PanelSurvivesALevelChangeSoTheShowingStillEnds()
    {
        Boot();
        bool? result = null;
        _manager.ShowRewardedAds("coins", r => result = r);
        Loader.LoadNextScene(null, null);
        // Runs one frame more than the minimum load time, so the level change has happened before
        // the button is pressed. Null in result would mean that the callback was lost with the old
        // scene.
        Frames(SceneManager.MinimumLoadFrames + 1);
        Press(Provider.CloseButton!);
        Assert.Equal(false, result);
    }
}

/*
 * Turns level and ad moments into named analytics events and hands them to the analytics service.
 * An event method fills one shared parameter map through the Add helpers and ends in Report, which
 * passes the map on and empties it. Level events are flushed at once, while ad events wait for a
 * later flush. The interstitial and rewarded methods differ only in the ad type they give to the
 * same private senders.
 */
using Engine;

namespace CaravanClash.Ads;

/// <summary>
/// Builds and reports the game's analytics events. One parameter map is filled for an event, reported and cleared,
/// so it is empty between events.
/// </summary>
public sealed class AnalyticsEvents
{
    public const string AdTypeInterstitial = "interstitial";
    public const string AdTypeRewarded = "rewarded";

    private readonly AnalyticsEventParameters _eventParameters = new();
    private readonly AnalyticsService? _service;

    /// <param name="service">Where events go; the run's analytics service when not given.</param>
    public AnalyticsEvents(AnalyticsService? service = null) => _service = service;

    /// <summary>
    /// Looked up on each use, so without a given service an event goes to whichever one
    /// OutsideServices holds at that moment.
    /// </summary>
    private AnalyticsService Service => _service ?? OutsideServices.Analytics;

    /// <summary>"level_start" with the running level's parameters, then an immediate send.</summary>
    public void OnLevelStart()
    {
        // Checked before anything is added, so returning early leaves the map empty for the next
        // event.
        var gm = InstancesHub.GetGameManager();
        if (gm == null)
        {
            Log.Warning("AnalyticsEvents -> no level is running, \"level_start\" not sent!");
            return;
        }
        AddLevelPropertiesToEvent(gm.LevelProperties);
        Report("level_start", flush: true);
    }

    /// <summary>"level_finish" with the level parameters, "result" and "time", then an immediate send.</summary>
    public void OnLevelFinish()
    {
        var gm = InstancesHub.GetGameManager();
        if (gm == null)
        {
            Log.Warning("AnalyticsEvents -> no level is running, \"level_finish\" not sent!");
            return;
        }
        var level = gm.LevelProperties;
        AddLevelPropertiesToEvent(level);
        _eventParameters.Add("result", level.Player_Win);
        _eventParameters.Add("time", level.Game_Session_Duration);
        Report("level_finish", flush: true);
    }

    /// <summary>
    /// Only fills the shared map; the caller must go on to Report, or these entries would travel
    /// with the next event.
    /// </summary>
    public void AddLevelPropertiesToEvent(LevelProperties levelProperties)
    {
        _eventParameters.Add("level_number", levelProperties.Current_Level_Number);
        _eventParameters.Add("level_name", levelProperties.Name);
        _eventParameters.Add("level_count", levelProperties.Level_Count);
        _eventParameters.Add("level_random", levelProperties.Randomly_Selected ? 1 : 0);
    }

    public void EventSendVideoAdAvailableInterstitial(bool ready, string currentInterPlacement)
        => SendAvailable(AdTypeInterstitial, ready, currentInterPlacement);

    public void EventSendVideoAdsStartedInterstitial(string currentInterPlacement)
        => SendStarted(AdTypeInterstitial, currentInterPlacement);

    public void EventSendVideoAdsWatchInterstitial(ref bool interstitialEventWasSend, string result, string currentInterPlacement)
        => SendWatch(AdTypeInterstitial, ref interstitialEventWasSend, result, currentInterPlacement);

    public void EventSendVideoAdAvailableRewarded(bool ready, string currentRewardedPlacement)
        => SendAvailable(AdTypeRewarded, ready, currentRewardedPlacement);

    public void EventSendVideoAdsStartedRewarded(string currentRewardedPlacement)
        => SendStarted(AdTypeRewarded, currentRewardedPlacement);

    public void EventSendVideoAdsWatchRewarded(ref bool rewardedEventWasSend, string result, string currentRewardedPlacement)
        => SendWatch(AdTypeRewarded, ref rewardedEventWasSend, result, currentRewardedPlacement);

    private void SendAvailable(string adType, bool ready, string placement)
    {
        AddAdParameters(adType, placement, ready ? "success" : "not_available");
        Report("video_ads_available", flush: false);
    }

    private void SendStarted(string adType, string placement)
    {
        AddAdParameters(adType, placement, "start");
        Report("video_ads_started", flush: false);
    }

    /// <summary>The first outcome of a showing; later ones are dropped (the flag belongs to the showing).</summary>
    private void SendWatch(string adType, ref bool eventWasSend, string result, string placement)
    {
        if (eventWasSend) return;
        // Written through to the caller's variable: the next showing needs a flag that is false
        // again, or its outcome is dropped as well.
        eventWasSend = true;
        AddAdParameters(adType, placement, result);
        var gm = InstancesHub.GetGameManager();
        // Unlike the level events, an outcome is still sent when no level is running, then with
        // the four ad parameters alone instead of eight.
        if (gm != null) AddLevelPropertiesToEvent(gm.LevelProperties);
        Report("video_ads_watch", flush: false);
    }

    private void AddAdParameters(string adType, string placement, string result)
    {
        _eventParameters.Add("ad_type", adType);
        // A null placement is sent as an empty string, so the key is present either way.
        _eventParameters.Add("placement", placement ?? "");
        _eventParameters.Add("result", result);
        _eventParameters.Add("connection", NetworkReachability.Current.IsReachable);
    }

    private void Report(string name, bool flush)
    {
        var service = Service;
        service.ReportEvent(name, _eventParameters);
        // Hands on everything the sink has kept, including ad events reported earlier without a
        // flush.
        if (flush) service.SendEventsBuffer();
        // The sink reads the parameters only during the call above, so they can go now. Adding
        // replaces equal keys only, so a leftover "time" from a level end would otherwise show up
        // in the next ad event.
        _eventParameters.Clear();
    }
}

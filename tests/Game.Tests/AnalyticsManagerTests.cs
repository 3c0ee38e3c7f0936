/*
 * Boots a small game through the analytics manager and checks the way to the first level: services
 * started once after a delay, consent asked for or applied, and failures logged without stopping
 * the load. Each test puts its settings, saved consent or fake behaviour in place before scene 0
 * loads, then advances frames and reads the recorders inherited from AdsTest. BootToFirstLevel
 * covers the usual path; tests that look inside the delay or the consent wait call UseBuild and
 * LoadScene themselves and count frames. The last tests cover the settings: keys per platform,
 * malformed keys and the privacy address.
 */
using Engine;

namespace Game.Tests;

public class AnalyticsManagerTests : AdsTest
{
    [Fact]
    public void BootWaitsOneSecondThenStartsServicesAndLoadsTheFirstLevelOnce()
    {
        UseBuild();
        Time.TimeScale = 0f; // the start-up delay runs on unscaled time
        SceneManager.LoadScene(0);
        var manager = Manager;
        Assert.Same(manager, InstancesHub.GetAnalyticsManager());
        // FramesFor counts 60 frames to the second, so this runs 57 frames and nothing may have
        // started yet. The three frames below make 60, the full second.
        FramesFor(0.95f);
        Assert.Equal(0, Social.Inits);
        Assert.False(Loader.IsLoading);
        Frames(3);
        Assert.Equal(1, Social.Inits);
        Assert.Equal(1, Attribution.Starts);
        Assert.True(Loader.IsLoading);
        Frames(SceneManager.MinimumLoadFrames + 1);
        Assert.Equal("Level A", SceneManager.ActiveScene.Name);
        Time.TimeScale = 1f;
        // The manager has to outlive the boot scene, which the level replaces. The Manager helper
        // also searches only the persistent scene.
        Assert.Same(SceneManager.PersistentScene, manager.SceneObject.Scene);
        // Consent accepted later does not load the level again.
        manager.PlayerAcceptGDPR();
        // Longer than the one-second delay, so a start-up wrongly begun again by the late consent
        // would have time to show up as a second started level.
        FramesFor(1.5f);
        Assert.Equal(1, Loader.GetSavesData().Started_Levels_Count);
        Assert.True(Loader.GetSavesData().Has_User_Consent);
    }

    [Fact]
    public void FailingSocialServiceIsLoggedAndTheLevelStillLoadsOnce()
    {
        // Set before the boot because the fake throws from inside Init, which happens during
        // start-up.
        Social.ThrowOnInit = true;
        ExpectError("AnalyticsManager -> social service failed to start: social backend unreachable");
        BootToFirstLevel();
        Assert.Contains("AnalyticsManager -> social service failed to start: social backend unreachable", Errors);
        Assert.Equal("Level A", SceneManager.ActiveScene.Name);
        Assert.Equal(1, Loader.GetSavesData().Started_Levels_Count);
        Assert.Equal(1, Attribution.Starts);                      // the rest of the start-up went on
        Assert.Single(Sink.Named("level_start"));
    }

    [Fact]
    public void ConsentAskedAtStartHoldsTheFirstLevelUntilAccepted()
    {
        // Stored under the resource name before the boot scene loads, so that the manager finds
        // settings that ask for consent.
        Assets.Store(ServicesSettingsSO.ResourceName, ServicesSettingsSO.Create("ABCDEFGHIJKLMNOPQRSTUV", askConsent: true));
        UseBuild();
        SceneManager.LoadScene(0);
        var manager = Manager;
        Assert.True(manager._gdprWindow!.ActiveSelf);
        // Three times the start-up delay: the level is held back by the missing consent and not by
        // time.
        FramesFor(3f);
        Assert.False(Loader.IsLoading);
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);

        manager.PlayerAcceptGDPR();
        manager.PlayerAcceptGDPR();                                // a second accept starts nothing more
        Assert.False(manager._gdprWindow.ActiveSelf);
        // Reads the file instead of the save in memory, and before any frame has run, so accepting
        // must write to disk at once.
        Assert.Contains("\"Has_User_Consent\":true", File.ReadAllText(SavePath));
        FramesFor(1.1f);
        Frames(SceneManager.MinimumLoadFrames + 1);
        Assert.Equal("Level A", SceneManager.ActiveScene.Name);
        Assert.Equal(1, Social.Inits);
        Assert.Equal(true, Social.AdvertiserTracking);
        // This warning is what a second load request would leave behind, so its absence shows that
        // the double accept led to one request.
        Assert.DoesNotContain("Loader -> a scene is already loading, request ignored!", Warnings);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AdvertiserTrackingFollowsSavedConsent(bool consent, bool tracking)
    {
        UseBuild();
        // The consent goes into the save before the boot. Without it the expected value is false
        // and not null, so the manager must make the tracking call in both cases.
        Loader.GetSavesData().Has_User_Consent = consent;
        SceneManager.LoadScene(0);
        FramesFor(1.1f);
        Assert.Equal(tracking, Social.AdvertiserTracking);
        Assert.Equal(1, Social.Activations);
    }

    [Fact]
    public void SocialThatFailsToInitialiseIsReportedAndTrackingStaysUntouched()
    {
        // The fake still calls the completion callback but leaves IsInitialized false, so the
        // manager has to check the flag and not rely on the callback alone. A null tracking value
        // below means the setter was not called.
        Social.ReportInitialized = false;
        BootToFirstLevel();
        Assert.Contains("AnalyticsManager -> Failed to Initialize the social service!", Warnings);
        Assert.Null(Social.AdvertiserTracking);
        Assert.Equal(0, Social.Activations);
        Assert.Equal("Level A", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void GameVisibilityPausesAndRestoresTheStartTimeScale()
    {
        // A scale other than 1 tells restoring the earlier value apart from simply setting normal
        // speed.
        Time.TimeScale = 0.5f;
        BootToFirstLevel();
        // The fake stored this callback during Init, so it is null until the boot has reached the
        // social service.
        Social.Visibility!(false);
        Assert.Equal(0f, Time.TimeScale);
        Social.Visibility(true);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void SecondBootSceneKeepsTheFirstManager()
    {
        var first = BootToFirstLevel();
        SceneManager.LoadScene(0);
        Frames(2);
        Assert.Same(first, InstancesHub.GetAnalyticsManager());
        // Manager uses Single, which throws if two live managers remain, so this line checks the
        // number as well as the identity.
        Assert.Same(first, Manager);                               // the copy removed itself
        FramesFor(1.5f);
        Assert.Equal(1, Social.Inits);
        Assert.False(Loader.IsLoading);
    }

    /// <summary>
    /// Desktop expects the same ad keys as Android, iPhone its own pair, and Other one id for both
    /// kinds of ad. The settings carry the app id 123456789 in each case, but it is expected only
    /// on iPhone.
    /// </summary>
    [Theory]
    [InlineData(ServicePlatform.Desktop, "ENTER_INTER_ANDROID_KEY", "ENTER_REWARDED_ANDROID_KEY", "")]
    [InlineData(ServicePlatform.Android, "ENTER_INTER_ANDROID_KEY", "ENTER_REWARDED_ANDROID_KEY", "")]
    [InlineData(ServicePlatform.IPhone, "ENTER_INTER_IOS_KEY", "ENTER_REWARDED_IOS_KEY", "123456789")]
    [InlineData(ServicePlatform.Other, "YOUR_AD_UNIT_ID", "YOUR_AD_UNIT_ID", "")]
    public void EveryPlatformStartsGameplayWithItsKeys(ServicePlatform platform, string inter, string rewarded, string appId)
    {
        Assets.Store(ServicesSettingsSO.ResourceName, ServicesSettingsSO.Create("ABCDEFGHIJKLMNOPQRSTUV", appStoreAppId: "123456789", debug: true));
        OutsideServices.Platform = platform;
        var manager = BootToFirstLevel();
        Assert.Equal("Level A", SceneManager.ActiveScene.Name);
        Assert.Equal(inter, manager.InterstitialAdsController!.InterstitialAdUnitId);
        Assert.Equal(rewarded, manager.RewardedVideoAdsController!.RewardedAdUnitId);
        Assert.Equal(("ABCDEFGHIJKLMNOPQRSTUV", appId, true), (Attribution.DevKey, Attribution.AppId, Attribution.Debug));
        Assert.DoesNotContain(Lines, l => l.Message.Contains("ABCDEFGHIJKLMNOPQRSTUV"));
    }

    [Fact]
    public void ShippedSettingsStartAttributionWithDebugOffAndNeverLogTheKey()
    {
        // Replaces the fake that the AdsTest constructor installed, so the start is checked
        // through the log line and not through Attribution.Starts. No settings are stored here, so
        // the shipped ones are loaded.
        OutsideServices.Attribution = new DesktopAttributionService();
        BootToFirstLevel();
        var settings = Assets.Load<ServicesSettingsSO>(ServicesSettingsSO.ResourceName)!;
        Assert.True(settings.HasValidDevKey);
        Assert.Empty(Errors);
        Assert.Contains("AttributionService -> started (desktop: nothing is sent, debug off)", Lines.Select(l => l.Message));
        Assert.DoesNotContain(Lines, l => l.Message.Contains(settings.GetAttributionDevKey));
    }

    /// <summary>
    /// The second key has the required 22 characters, but one is a dash, so checking the length
    /// alone would not reject it.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("ABCDEFGHIJKLMNOPQRST-V")]
    [InlineData("")]
    public void MalformedDevKeyIsReportedWithoutItsValueAndAttributionStaysOff(string key)
    {
        var dir = Path.Combine(DataDir, "content", "settings");
        Directory.CreateDirectory(dir);
        // The order matters: the files are copied first because File.Copy throws when the target
        // exists, then the services file is overwritten, and Content.Root is switched last because
        // the copy still reads from the old root.
        foreach (var f in Directory.GetFiles(Path.Combine(Content.Root, "settings"))) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(dir, "4. Services Settings.json"), $$"""{ "attributionDevKey": "{{key}}", "privacyPolicyUrl": "https://example.com/p" }""");
        Content.Root = Path.Combine(DataDir, "content");
        ExpectError("settings/4. Services Settings.json: field '$.attributionDevKey': must be 22 letters and digits");
        BootToFirstLevel();
        var error = Assert.Single(Errors);
        Assert.Contains("settings/4. Services Settings.json: field '$.attributionDevKey': must be 22 letters and digits", error);
        // Contains is true of an empty string for any message, so the check only has meaning for a
        // key with characters in it.
        if (key.Length > 0) Assert.DoesNotContain(Lines, l => l.Message.Contains(key));
        Assert.Equal(0, Attribution.Starts);
        Assert.Equal("Level A", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// The ftp address is well formed, so the check must look at the scheme and not only at whether
    /// the text parses.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("not an address", false)]
    [InlineData("ftp://example.com/p", false)]
    public void PrivacyLinkOpensOnlyAWebAddress(string url, bool opens)
    {
        Assets.Store(ServicesSettingsSO.ResourceName, ServicesSettingsSO.Create("ABCDEFGHIJKLMNOPQRSTUV", privacyUrl: url));
        AnalyticsManager.OpenPrivacyLinks();
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), WebPages.Opened);
        // The warning is expected exactly when no page was opened, never together with one.
        Assert.Equal(!opens, Warnings.Contains("AnalyticsManager -> no privacy-policy address set!"));
    }
}

/*
 * Checks MaxAdsManager against scripted SDK doubles from ServiceFixture: a test raises the SDK's
 * events by hand, then compares recorded calls, log lines and analytics events. The manager starts
 * the SDK as it is created, so tests often clear the recorded calls before the step they examine.
 * Its frame check asks for an interstitial whenever none is ready or loading, which is why many
 * tests mark one ready first. The pacing tests follow one occasion after another through the skip
 * count and the time gate.
 */
using Switchback.Engine;
using Switchback.Sdk;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Services;

public class MaxAdsManagerTests
{
    private const string Inter = "00000000000000a1", Rewarded = "00000000000000a2", Banner = "00000000000000a3";

    /// <summary>
    /// The fields are filled while the object is inactive, because creation already hands the key
    /// to the SDK. With between and skip at 0, neither gate holds an ad back. Only the iOS unit ids
    /// are set, and the calls checked below carry them.
    /// </summary>
    private static MaxAdsManager Manager(ServiceFixture f, float between = 0, int skip = 0, bool testPhase = false) =>
        f.Add<MaxAdsManager>("Ads", m =>
        {
            m.SDK_Key = "key";
            m.IOS_interstitialAdUnitId = Inter;
            m.IOS_rewardedAdUnitId = Rewarded;
            m.IOS_bannerAdUnitId = Banner;
            m.betweenAdsDuration = between;
            m.skipFirstNumberOfAds = skip;
            m.testPhase = testPhase;
        });

    [Fact]
    public void Creation_StartsTheSdk_AndASecondManagerDestroysItself()
    {
        using var f = new ServiceFixture();
        MaxAdsManager first = Manager(f);
        Assert.Equal(new[] { "SetSdkKey", "Initialize", "SetVerboseLogging True" }, f.Ads.Calls);
        Assert.Equal("key", f.Ads.SdkKey);
        Assert.True(first.SceneObject.KeptAcrossScenes);

        MaxAdsManager second = Manager(f);
        // The frame lets the destruction take effect before IsAlive is read.
        f.Step();
        Assert.Same(first, MaxAdsManager.instance);
        Assert.False(second.IsAlive);
        Assert.Equal(1, f.LogCount("Assigned"));
        Assert.Equal(1, f.LogCount("Destroyed"));
        // Still one after two managers, so the second leaves the SDK alone.
        Assert.Equal(1, f.Ads.Count("Initialize"));
    }

    [Fact]
    public void SdkInitialized_OpensDebugger_LoadsBothUnits_AndCreatesTheBanner_InOrder()
    {
        using var f = new ServiceFixture();
        f.Ads.InterstitialReady = true; // keeps the per-frame check quiet
        Manager(f, testPhase: true);
        // Drops the calls made during creation, so the list below holds only what completed
        // initialisation causes.
        f.Ads.Calls.Clear();
        f.Ads.CompleteInitialization();

        // The interstitial is loaded although the double already reports one ready: this first
        // load does not ask about readiness.
        Assert.Equal(new[]
        {
            "ShowMediationDebugger", "LoadInterstitial " + Inter, "LoadRewardedAd " + Rewarded,
            "CreateBanner " + Banner, "SetBannerBackgroundColor " + Banner,
        }, f.Ads.Calls);
        Assert.Equal(Sdk.BannerPosition.BottomCenter, f.Ads.BannerPosition);
        Assert.Equal(new Color4(1f, 1f, 1f, 0.05f), f.Ads.BannerColor);
        Assert.True(f.Logged("LoadInterstitial: " + Inter));
        Assert.True(f.Logged("OnSdkInitializedEvent"));
        // Each load call is also reported to analytics as a request, one for each unit.
        Assert.Equal(1, f.Analytics.Count(AdAction.Request, AdType.Interstitial));
        Assert.Equal(1, f.Analytics.Count(AdAction.Request, AdType.RewardedVideo));
        Assert.All(f.Analytics.AdEvents, e => Assert.Equal(("Max", "Default"), (e.Network, e.Placement)));
    }

    [Fact]
    public void FrameCheck_RequestsALoad_OnlyWhenNotReadyAndNotLoading()
    {
        using var f = new ServiceFixture();
        MaxAdsManager m = Manager(f);
        f.Step(5);
        Assert.Equal(1, f.Ads.Count("LoadInterstitial " + Inter)); // before initialisation too, then the flag holds it
        // The raised flag is what kept the other four frames from asking again.
        Assert.True(m.loadingIntersitialAd);

        f.Ads.CompleteInitialization();
        f.Ads.RaiseInterstitialLoaded(Inter);
        f.Step(5);
        // Completing initialisation and the loaded event add one request between them, and the
        // five frames after that add no more.
        Assert.Equal(2, f.Ads.Count("LoadInterstitial " + Inter));

        // A shown advertisement is used up: the next frame loads another.
        m.ShowIntrestitialAds();
        // The displayed event clears the loading flag, without which the frame check would stay
        // silent.
        f.Ads.RaiseInterstitialDisplayed(Inter);
        f.Step();
        Assert.Equal(3, f.Ads.Count("LoadInterstitial " + Inter));
    }

    /// <summary>
    /// A null ad event means analytics hears nothing from the handler itself; a reload still adds
    /// its own request.
    /// </summary>
    public static TheoryData<string, string?, AdAction?, bool> InterstitialHandlers => new()
    {
        // event, log text, ad event, reloads at once
        { "loaded", "OnInterstitialLoadedEvent: " + Inter, AdAction.Loaded, false },
        { "failed", "OnInterstitialFailedEvent: " + Inter + " error code: 204", null, true },
        { "failedToDisplay", "InterstitialFailedToDisplayEvent: " + Inter + " error code: -23", AdAction.FailedShow, true },
        { "hidden", "OnInterstitialDismissedEvent: " + Inter, null, true },
        { "displayed", "OnInterstitialDisplayedEvent: " + Inter, AdAction.Show, false },
        { "clicked", "OnInterstitialClickedEvent: " + Inter, AdAction.Clicked, false },
    };

    [Theory]
    [MemberData(nameof(InterstitialHandlers))]
    public void InterstitialEvents_LogClearTheFlagAndReport(string which, string? log, AdAction? adEvent, bool reloads)
    {
        using var f = new ServiceFixture();
        f.Ads.InterstitialReady = true;
        MaxAdsManager m = Manager(f);
        f.Ads.CompleteInitialization();
        f.Analytics.AdEvents.Clear();
        f.Ads.Calls.Clear();
        // Raised by hand, so a handler that failed to clear it would show up in the cases without
        // a reload.
        m.loadingIntersitialAd = true;

        switch (which)
        {
            case "loaded": f.Ads.RaiseInterstitialLoaded(Inter); break;
            case "failed": f.Ads.RaiseInterstitialLoadFailed(Inter, 204); break;
            case "failedToDisplay": f.Ads.RaiseInterstitialFailedToDisplay(Inter, -23); break;
            case "hidden": f.Ads.RaiseInterstitialHidden(Inter); break;
            case "displayed": f.Ads.RaiseInterstitialDisplayed(Inter); break;
            case "clicked": f.Ads.RaiseInterstitialClicked(Inter); break;
        }

        Assert.True(f.Logged(log!), log);
        Assert.Equal(reloads ? 1 : 0, f.Ads.Count("LoadInterstitial " + Inter));
        // A reload leaves the flag up again because a new request is under way; the other handlers
        // leave it down.
        Assert.Equal(reloads, m.loadingIntersitialAd);
        var expected = new List<(AdAction, AdType)>();
        // For example, "failedToDisplay" expects a request and a failed show, "failed" only the
        // request, and "clicked" only the click.
        if (reloads) expected.Add((AdAction.Request, AdType.Interstitial));
        if (adEvent is AdAction a) expected.Add((a, AdType.Interstitial));
        // Both sides are sorted, so the order of reload and report does not matter here, but a
        // missing or extra event does.
        Assert.Equal(expected.OrderBy(e => e.ToString()), f.Analytics.AdEvents.Select(e => (e.Action, e.Type)).OrderBy(e => e.ToString()));
    }

    [Fact]
    public void RewardedEvents_ReloadAndReport_AsTheirTableSays()
    {
        using var f = new ServiceFixture();
        f.Ads.InterstitialReady = true;
        Manager(f);
        f.Ads.CompleteInitialization();
        f.Analytics.AdEvents.Clear();
        f.Ads.Calls.Clear();

        f.Ads.RaiseRewardedAdLoaded(Rewarded);
        f.Ads.RaiseRewardedAdDisplayed(Rewarded);
        f.Ads.RaiseRewardedAdClicked(Rewarded);
        f.Ads.RaiseRewardedAdReceivedReward(Rewarded, new AdReward("coins", 1));
        Assert.True(f.Logged("OnRewardedAdLoadedEvent: " + Rewarded));
        Assert.Equal(new[] { AdAction.Loaded, AdAction.Show, AdAction.Clicked, AdAction.RewardReceived }, f.Analytics.AdEvents.Select(e => e.Action));
        Assert.All(f.Analytics.AdEvents, e => Assert.Equal(AdType.RewardedVideo, e.Type));
        // None of these four events starts a load; the ad is replaced only after it is hidden or
        // fails.
        Assert.Empty(f.Ads.Calls);

        f.Ads.RaiseRewardedAdHidden(Rewarded);
        f.Ads.RaiseRewardedAdFailedToDisplay(Rewarded, -23);
        // One load for each of the two events, made at once without a frame in between.
        Assert.Equal(2, f.Ads.Count("LoadRewardedAd " + Rewarded));
        // The reload's request is recorded first, so the failed show is the last entry.
        Assert.Equal(AdAction.FailedShow, f.Analytics.AdEvents[^1].Action);

        // A failed load retries 3 s of game time later, not at once.
        f.Ads.RaiseRewardedAdLoadFailed(Rewarded, 204);
        // 2.9 s are 174 frames and the later 0.2 s are 12 more, so the two checks stand on either
        // side of the 180 frames that make 3 s.
        f.StepSeconds(2.9f);
        Assert.Equal(2, f.Ads.Count("LoadRewardedAd " + Rewarded));
        f.StepSeconds(0.2f);
        Assert.Equal(3, f.Ads.Count("LoadRewardedAd " + Rewarded));
    }

    /// <summary>
    /// The callback receives true during the call itself, with no frame stepped and no call made to
    /// the SDK.
    /// </summary>
    [Fact]
    public void ShowRewardedAds_GrantsAtOnce_WithoutTheSdk()
    {
        using var f = new ServiceFixture();
        MaxAdsManager m = Manager(f);
        f.Ads.Calls.Clear();
        var outcomes = new List<bool>();
        m.ShowRewardedAds(outcomes.Add);
        Assert.Equal(new[] { true }, outcomes);
        Assert.Empty(f.Ads.Calls);
    }

    [Fact]
    public void ShowBannerAds_ReportsOnlyWhenTheSdkKnowsTheBanner()
    {
        using var f = new ServiceFixture();
        f.Ads.InterstitialReady = true;
        MaxAdsManager m = Manager(f);
        f.Analytics.AdEvents.Clear();

        m.ShowBannerAds();
        Assert.True(f.Ads.BannerVisible);
        Assert.True(f.Logged("ShowBannerAds"));
        // The network and placement in the report come from the banner information, so without it
        // the banner shows but nothing is reported.
        Assert.Empty(f.Analytics.AdEvents);

        f.Ads.BannerInfo = new AdInfo(Banner, "SomeNetwork", "Bottom");
        m.ShowBannerAds();
        Assert.Equal((AdAction.Show, AdType.Banner, "SomeNetwork", "Bottom"), f.Analytics.AdEvents.Single());

        m.HideBannerAds();
        Assert.False(f.Ads.BannerVisible);
        Assert.True(f.Logged("HideBannerAds"));
    }

    [Fact]
    public void Pacing_SkipsTheFirstOccasions()
    {
        using var f = new ServiceFixture();
        f.Ads.InterstitialReady = true;
        // Keeps the ad ready after a show, so that only the pacing decides the later occasions.
        f.Ads.ShowingConsumesInterstitial = false;
        MaxAdsManager m = Manager(f, between: 0, skip: 2);
        f.Step();

        var shownAfter = new List<(int shows, int adsPlayed)>();
        for (int race = 0; race < 3; race++)
        {
            m.ShowIntrestitialAds();
            shownAfter.Add((f.Ads.Count("ShowInterstitial " + Inter), f.Save.adsPlayed));
        }
        // With a skip of 2, the first two occasions only raise adsPlayed to 1 and 2; the third
        // raises it to 3 and shows the ad.
        Assert.Equal(new[] { (0, 1), (0, 2), (1, 3) }, shownAfter);
        Assert.Equal(0, m.loseingTimes);
        Assert.Equal(1, f.LogCount("ShowIntrestitialAds"));
    }

    [Fact]
    public void Pacing_HoldsBetweenAdsDuration_OfRealTime()
    {
        using var f = new ServiceFixture();
        f.Ads.InterstitialReady = true;
        f.Ads.ShowingConsumesInterstitial = false;
        MaxAdsManager m = Manager(f, between: 60, skip: 0);

        // Within the first 60 s of the run the gate stops the occasion and nothing is counted.
        f.StepSeconds(10);
        m.ShowIntrestitialAds();
        Assert.Equal((0, 0, 1), (f.Ads.Count("ShowInterstitial " + Inter), f.Save.adsPlayed, m.loseingTimes));

        // 10 s and 55 s make 65 s, past the 60 s gate: the ad shows, the occasion is counted and
        // loseingTimes returns to 0.
        f.StepSeconds(55);
        m.ShowIntrestitialAds();
        float shownAt = m.LastInterstitialShowTime;
        Assert.Equal((1, 1, 0), (f.Ads.Count("ShowInterstitial " + Inter), f.Save.adsPlayed, m.loseingTimes));
        Assert.Equal(f.Host.Time.UnscaledTime, shownAt);

        // Slow motion does not stretch the gate: it runs on real time.
        f.Host.Time.TimeScale = 0.1f;
        // 30 s of real time since the last show, but only 3 s of game time. The gate is closed, so
        // only loseingTimes rises.
        f.StepSeconds(30);
        m.ShowIntrestitialAds();
        Assert.Equal((1, 1, 1), (f.Ads.Count("ShowInterstitial " + Inter), f.Save.adsPlayed, m.loseingTimes));

        // Now 61 s of real time but only 6.1 s of game time have passed, so a gate on scaled time
        // would still be closed.
        f.StepSeconds(31);
        m.ShowIntrestitialAds();
        Assert.Equal((2, 2, 0), (f.Ads.Count("ShowInterstitial " + Inter), f.Save.adsPlayed, m.loseingTimes));
    }

    [Fact]
    public void Pacing_AnOccasionWithoutALoadedAd_IsUsedUp()
    {
        using var f = new ServiceFixture();
        MaxAdsManager m = Manager(f, between: 0, skip: 0);
        f.Step();
        m.ShowIntrestitialAds();
        Assert.Equal(0, f.Ads.Count("ShowInterstitial " + Inter));
        // The occasion counts even though nothing was shown, while the last show time stays at 0,
        // so the time gate is not restarted.
        Assert.Equal(1, f.Save.adsPlayed);
        Assert.Equal(0f, m.LastInterstitialShowTime);
    }
}

/*
 * Runs LocalAdMediation and LocalAnalytics on a headless host, where a test moves game time by
 * stepping frames, 60 to the second. The ad tests share a helper that turns SDK events into a list
 * of strings, and most compare the whole list, so order and absence count as much as content. A
 * presenter double stands in for the screen and lets a test click or close the card. The remote
 * configuration tests also wait on a worker thread, so they sleep in real time between frames; the
 * event log test needs only a temporary directory.
 */
using System.Net;
using System.Text.Json;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Sdk;

namespace Switchback.Game.Tests.Services;

public class LocalSdkTests
{
    /// <summary>
    /// Keeps what is on screen in a field and sets it to null on hiding, so a null Card or Banner
    /// means nothing is showing. Hiding ignores which card or banner was passed.
    /// </summary>
    private sealed class RecordingPresenter : IHouseAdPresenter
    {
        public HouseInterstitial? Card;
        public HouseBanner? Banner;
        public void ShowInterstitial(HouseInterstitial card) => Card = card;
        public void HideInterstitial(HouseInterstitial card) => Card = null;
        public void ShowBanner(HouseBanner banner) => Banner = banner;
        public void HideBanner(HouseBanner banner) => Banner = null;
        public void ToggleMediationDebugger(MediationDebuggerReport report) { }
    }

    /// <summary>
    /// Subscribes before the caller can initialise, so no event is missed. The caller owns the host
    /// and must dispose it. No presenter is attached, because one test needs it absent.
    /// </summary>
    private static (HeadlessHost, LocalAdMediation, List<string>) Ads(double failureRate = 0, int seed = 1)
    {
        var h = Hosts.Headless();
        h.WithScene(_ => { });
        var ads = new LocalAdMediation(h.Host, new LocalAdOptions { LoadFailureRate = failureRate, Seed = seed });
        var events = new List<string>();
        ads.SdkInitialized += _ => events.Add("initialised");
        ads.InterstitialLoaded += id => events.Add("loaded " + id);
        ads.InterstitialLoadFailed += (id, code) => events.Add($"failed {id} {code}");
        ads.InterstitialFailedToDisplay += (id, code) => events.Add($"failedToDisplay {id} {code}");
        ads.InterstitialDisplayed += id => events.Add("displayed " + id);
        ads.InterstitialClicked += id => events.Add("clicked " + id);
        ads.InterstitialHidden += id => events.Add("hidden " + id);
        // The reward itself is dropped and only the id kept. The loaded and displayed events of
        // rewarded ads are not listened to, so they do not appear in the expected lists.
        ads.RewardedAdReceivedReward += (id, _) => events.Add("reward " + id);
        ads.RewardedAdHidden += id => events.Add("rewardedHidden " + id);
        return (h, ads, events);
    }

    [Fact]
    public void Interstitial_LoadsAfterInitialisation_ShowsACard_ClosesAfterOneSecond()
    {
        var (h, ads, events) = Ads();
        using (h)
        {
            var presenter = new RecordingPresenter();
            ads.Presenter = presenter;
            ads.SetSdkKey("key");
            ads.LoadInterstitial("i"); // before initialisation: held until the SDK is up
            ads.Initialize();
            Assert.False(ads.IsInitialized);
            h.StepUntil(() => ads.IsInterstitialReady("i"), 120, "the interstitial to load");
            Assert.Equal(new[] { "initialised", "loaded i" }, events);

            ads.ShowInterstitial("i");
            h.Step();
            HouseInterstitial card = presenter.Card!;
            // Showing uses up the loaded ad, so the unit stops being ready while its card is still
            // up.
            Assert.False(ads.IsInterstitialReady("i"));
            card.Click();
            Assert.False(card.Close()); // the close button waits 1 s
            // 61 frames are just over 1 s at 60 frames a second, enough for the refused close to
            // be accepted now.
            h.Step(61);
            Assert.True(card.Close());
            h.Step();
            Assert.Null(presenter.Card);
            // The click reports without closing the card, and the refused close leaves no entry.
            Assert.Equal(new[] { "initialised", "loaded i", "displayed i", "clicked i", "hidden i" }, events);
        }
    }

    [Fact]
    public void Show_WithoutALoadedAdOrAPresenter_FailsToDisplay()
    {
        var (h, ads, events) = Ads();
        using (h)
        {
            ads.SetSdkKey("key");
            ads.Initialize();
            // Nothing is loaded and the SDK is still starting, so the failure is reported ahead of
            // "initialised" in the list.
            ads.ShowInterstitial("i");
            ads.LoadInterstitial("i");
            h.StepUntil(() => ads.IsInterstitialReady("i"), 120, "the interstitial to load");
            ads.ShowInterstitial("i"); // no presenter attached
            h.Step();
            // The two codes tell the causes apart: NotReady when no ad is loaded, DisplayFailed
            // when one is loaded but there is no presenter to show it.
            Assert.Equal(new[] { $"failedToDisplay i {AdErrorCodes.NotReady}", "initialised", "loaded i", $"failedToDisplay i {AdErrorCodes.DisplayFailed}" }, events);
        }
    }

    [Fact]
    public void Rewarded_ClosedCard_GrantsTheRewardBeforeHidden()
    {
        var (h, ads, events) = Ads();
        using (h)
        {
            var presenter = new RecordingPresenter();
            ads.Presenter = presenter;
            ads.SetSdkKey("key");
            ads.Initialize();
            ads.LoadRewardedAd("r");
            h.StepUntil(() => ads.IsRewardedAdReady("r"), 120, "the rewarded ad to load");
            ads.ShowRewardedAd("r");
            h.Step(62);
            // Close is reached only if the card is a rewarded one. By now 62 frames, about 1.03 s,
            // have passed, so it is accepted.
            Assert.True(presenter.Card!.IsRewarded && presenter.Card.Close());
            h.Step();
            // The reward must come first, so that a listener acting on hidden already knows
            // whether it was earned.
            Assert.Equal(new[] { "initialised", "reward r", "rewardedHidden r" }, events);
        }
    }

    [Fact]
    public void LoadFailures_FollowTheRate_AndRepeatWithTheSeed()
    {
        // Builds a new host and mediation for each call, so runs differ in nothing but the seed.
        // The event list outlives the disposed host.
        List<string> Outcomes(int seed)
        {
            var (h, ads, events) = Ads(failureRate: 0.5, seed: seed);
            using (h)
            {
                ads.SetSdkKey("key");
                ads.Initialize();
                // Each unit id is different, so each request ends in exactly one loaded or failed
                // entry, which the sum of 60 below relies on.
                for (int i = 0; i < 60; i++) ads.LoadInterstitial("u" + i);
                h.Step(120);
                return events;
            }
        }
        List<string> a = Outcomes(7);
        int failures = a.Count(e => e.StartsWith("failed u", StringComparison.Ordinal));
        int loads = a.Count(e => e.StartsWith("loaded u", StringComparison.Ordinal));
        Assert.Equal(60, failures + loads);
        // At a rate of 0.5, 30 failures are expected with a standard deviation of about 3.9, so
        // the bounds lie nearly four deviations away on either side.
        Assert.InRange(failures, 15, 45);
        // Compares the full lists, so order and error codes must repeat too, not just the number
        // of failures.
        Assert.Equal(a, Outcomes(7));
        Assert.NotEqual(a, Outcomes(8));
    }

    [Fact]
    public void Banner_ReportsItsInformation_OnceLoaded()
    {
        var (h, ads, _) = Ads();
        using (h)
        {
            var presenter = new RecordingPresenter();
            ads.Presenter = presenter;
            ads.SetSdkKey("key");
            ads.Initialize();
            ads.CreateBanner("b", BannerPosition.BottomCenter);
            ads.SetBannerBackgroundColor("b", new Color4(1, 1, 1, 0.05f));
            Assert.Null(ads.GetBannerAdInfo("b"));
            ads.ShowBanner("b");
            // The banner reaches the presenter before it has loaded, already carrying the position
            // and colour set earlier. Its information stays null until the load is done.
            Assert.Equal((BannerPosition.BottomCenter, 0.05f), (presenter.Banner!.Position, presenter.Banner.BackgroundColor.A));
            h.StepUntil(() => ads.GetBannerAdInfo("b") != null, 180, "the banner to load");
            Assert.Equal(LocalAdMediation.NetworkName, ads.GetBannerAdInfo("b")!.NetworkName);
            ads.HideBanner("b");
            Assert.Null(presenter.Banner);
        }
    }

    [Fact]
    public void Initialise_WithoutAKey_RefusesToStart()
    {
        var (h, ads, _) = Ads();
        using (h)
        {
            ads.Initialize();
            // In the other tests 120 frames are enough to initialise and load, so still being
            // uninitialised here means refusal, not delay.
            h.Step(120);
            Assert.False(ads.IsInitialized);
            Assert.True(h.Log.Contains("no SDK key", LogLevel.Error));
        }
    }

    [Fact]
    public void AnalyticsEvents_AreJsonLines_AndTheFileRotates()
    {
        // The unique name keeps parallel runs apart. The directory is not created here; the log
        // has to do that itself.
        string dir = Path.Combine(Path.GetTempPath(), "sb-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var warnings = new List<string>();
            using (var log = new AnalyticsEventLog(Path.Combine(dir, "analytics.jsonl"), warnings.Add, maxBytes: 4096))
            {
                log.Write("progression", ("status", "start"), ("progression", "Level_1"));
                // The log is still open, so a written line must already be on disk and the file
                // must allow other readers.
                string first = File.ReadAllLines(log.Path).Single();
                using (JsonDocument doc = JsonDocument.Parse(first))
                {
                    // Property order is part of the check: time and kind come first, then the
                    // pairs in the order given.
                    Assert.Equal(new[] { "time", "kind", "status", "progression" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
                    Assert.Equal("Level_1", doc.RootElement.GetProperty("progression").GetString());
                    Assert.True(DateTime.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
                }
                // Each line takes at least 50 bytes even before its time text, so 100 of them pass
                // the 4096 limit and force a rotation.
                for (int i = 0; i < 100; i++) log.Write("ad", ("action", "request"), ("n", i.ToString()));
                Assert.True(File.Exists(log.RotatedPath));
                // The upper bound shows that rotation comes before the limit is passed, the lower
                // one that the new file has been written to.
                Assert.InRange(new FileInfo(log.Path).Length, 1, 4096);
                Assert.InRange(new FileInfo(log.RotatedPath).Length, 1, 4096);
                Assert.Contains("\"n\":\"99\"", File.ReadAllLines(log.Path)[^1]);
            }
            // Checked after the log is disposed, so a warning raised while closing would count as
            // well.
            Assert.Empty(warnings);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The cases are a usable file, values of the wrong shape, text that is not JSON and, for null,
    /// no file at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"testIdentifier\": \"t\", \"variantIdentifier\": 1, \"values\": { \"k\": \"v\", \"n\": 3 } }", true)]
    [InlineData("{ \"values\": [1] }", false)]
    [InlineData("not json", false)]
    [InlineData(null, false)]
    public void RemoteConfiguration_FromAFile_IsReadyAfterADelay_OrWarnsOnce(string? fileText, bool ready)
    {
        using var h = Hosts.Headless();
        h.WithScene(_ => { });
        string file = Path.Combine(h.DataDirectory, "remote.json");
        Directory.CreateDirectory(h.DataDirectory);
        if (fileText != null) File.WriteAllText(file, fileText);
        var analytics = new LocalAnalytics(h.Host, SdkServices.Of(h.Host).EventLog, new LocalAnalyticsOptions { RemoteConfigSource = file });
        int updates = 0;
        analytics.RemoteConfigUpdated += () => updates++;
        analytics.Initialize();
        // The second call must not start another read: the counts below allow one update or one
        // warning in total.
        analytics.Initialize();
        // Ten frames are a sixth of a second, still within the delay, so even a good file must not
        // be ready and the default comes back.
        h.Step(10);
        Assert.False(analytics.IsRemoteConfigReady);
        Assert.Null(analytics.GetRemoteConfigValue("k", null));
        h.Step(60);
        // The file is read on a worker; give it real time, then a frame to deliver.
        for (int i = 0; i < 200 && !analytics.IsRemoteConfigReady && h.Log.Count(LogLevel.Warning) == 0; i++)
        {
            // 200 rounds of 10 ms give the worker at least 2 s. The loop ends at readiness or at
            // the first warning, whichever the case brings.
            Thread.Sleep(10);
            h.Step();
        }
        Assert.Equal(ready, analytics.IsRemoteConfigReady);
        Assert.Equal(ready ? 1 : 0, updates);
        Assert.Equal(ready ? 0 : 1, h.Log.Count(LogLevel.Warning));
        if (ready)
        {
            // Numbers in the file are handed out as text: variant 1 becomes "1" and value 3
            // becomes "3".
            Assert.Equal(("t", "1", "v", "3"), (analytics.GetAbTestIdentifier(), analytics.GetAbTestVariantIdentifier(), analytics.GetRemoteConfigValue("k", null), analytics.GetRemoteConfigValue("n", null)));
        }
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    public void RemoteConfiguration_OverHttp_FromALocalServer(int status, bool ready)
    {
        // The body is the same usable JSON for both statuses, so the status code alone decides the
        // outcome.
        using var server = new LocalHttpServer((ctx, _) =>
        {
            ctx.Response.StatusCode = status;
            return "{ \"testIdentifier\": \"web\", \"variantIdentifier\": \"2\" }";
        });
        using var h = Hosts.Headless();
        h.WithScene(_ => { });
        var analytics = new LocalAnalytics(h.Host, SdkServices.Of(h.Host).EventLog, new LocalAnalyticsOptions { RemoteConfigSource = server.Url + "config" });
        analytics.Initialize();
        h.Step(31);
        // The fetch runs on a worker; give it real time, then a frame to deliver.
        for (int i = 0; i < 200 && !analytics.IsRemoteConfigReady && h.Log.Count(LogLevel.Warning) == 0; i++)
        {
            Thread.Sleep(10);
            h.Step();
        }
        Assert.Equal(ready, analytics.IsRemoteConfigReady);
        if (ready) Assert.Equal("web", analytics.GetAbTestIdentifier());
        else Assert.True(h.Log.Contains("the server answered 500", LogLevel.Warning));
    }
}

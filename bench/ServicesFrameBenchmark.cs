using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game;
using Switchback.Sdk;
using Switchback.Game.Services;

namespace Switchback.Benchmarks;

/// <summary>
/// The per-frame cost of the service objects together: the ads manager's reload check, the A/B manager's
/// readiness poll, the network monitor's publishing and the SDK dispatcher, in steady state (SDKs up,
/// interstitial loaded, configuration seen). Reported per frame, engine frame overhead included.
/// </summary>
public sealed class ServicesFrameBenchmark : IBenchmark
{
    public string Name => "services.frame";

    public void Run(TextWriter output)
    {
        using var h = new HeadlessHost();
        h.WithScene(_ => { });
        SdkServices sdks = SdkServices.Of(h.Host);
        var ads = new LocalAdMediation(h.Host, new LocalAdOptions { InitializeDelaySeconds = 0.1, LoadDelaySeconds = 0.1 });
        var analytics = new ScriptedAnalytics { IsRemoteConfigReady = true, TestIdentifier = "t", VariantIdentifier = "0" };
        sdks.Ads = ads;
        sdks.Analytics = analytics;
        sdks.AppEvents = new ScriptedAppEvents();

        var obj = new SceneObject("Services");
        obj.SetActive(false);
        MaxAdsManager m = obj.AddComponent<MaxAdsManager>();
        m.SDK_Key = "k";
        m.IOS_interstitialAdUnitId = "00000000000000a1";
        m.IOS_rewardedAdUnitId = "00000000000000a2";
        m.IOS_bannerAdUnitId = "00000000000000a3";
        ABTestManager ab = obj.AddComponent<ABTestManager>();
        ab.activeTests = [new ABTest { testName = "v", testKeyIOS = "t", variants = [ABTestType.Control] }];
        obj.SetActive(true);
        NetworkManager.Init();

        h.StepUntil(() => ads.IsInterstitialReady("00000000000000a1") && ab.abReady, 600, "the services to settle");
        h.Host.Log.Capture = false;
        Measurement.Result r = Measurement.Measure(() => h.Host.RunFrame(), warmup: 2000, iterations: 20000);
        output.WriteLine(r.With("components", h.Host.LiveComponentCount).ToJson(Name));
    }
}

/*
 * Stands in for the ad SDK in tests, which set its answers and fire its events. SDK calls go
 * through Record, which throws if Unavailable is set and otherwise appends a text to Calls; the
 * two readiness queries make only the throwing check. Initialize, the loads and the shows raise no
 * event themselves, so the test must follow them with CompleteInitialization or a Raise method to
 * play the SDK's answer. Those methods skip the Unavailable check and add nothing to Calls.
 */
using Switchback.Engine;

namespace Switchback.Sdk;

/// <summary>
/// A test double of the ad SDK: every call is recorded in <see cref="Calls"/> (for example
/// "LoadInterstitial inter-id"); readiness, banner information and failures are set by the test; events are
/// raised synchronously by the Raise methods. With <see cref="Unavailable"/> every call throws, as when the
/// SDK is missing from a build.
/// </summary>
public sealed class ScriptedAdMediation : IAdMediationSdk
{
    /// <summary>
    /// An entry is the method's name, then a space and one argument if it has any to report.
    /// Booleans use .NET's capitalised text, so SetDoNotSell(true) gives "SetDoNotSell True". The
    /// SDK key, banner position and banner colour are left out of the text and must be read from
    /// their properties.
    /// </summary>
    public List<string> Calls { get; } = new();

    public string SdkKey { get; private set; } = "";
    /// <summary>
    /// Initialize does not change this; it turns true through CompleteInitialization or when the
    /// test sets it.
    /// </summary>
    public bool IsInitialized { get; set; }
    public bool VerboseLogging { get; private set; }
    /// <summary>
    /// Null until the first SetDoNotSell, so a test can tell a choice never passed on from an
    /// explicit false. HasUserConsent works the same way.
    /// </summary>
    public bool? DoNotSell { get; private set; }
    public bool? HasUserConsent { get; private set; }

    /// <summary>What <see cref="IsInterstitialReady"/> answers.</summary>
    public bool InterstitialReady { get; set; }

    /// <summary>What <see cref="IsRewardedAdReady"/> answers.</summary>
    public bool RewardedReady { get; set; }

    /// <summary>Clears <see cref="InterstitialReady"/> when an interstitial is shown (on by default).</summary>
    public bool ShowingConsumesInterstitial { get; set; } = true;

    /// <summary>What <see cref="GetBannerAdInfo"/> answers.</summary>
    public AdInfo? BannerInfo { get; set; }

    /// <summary>
    /// The banner state is shared by all ad unit identifiers: the last call wins, whichever unit it
    /// named.
    /// </summary>
    public Color4? BannerColor { get; private set; }
    public BannerPosition? BannerPosition { get; private set; }
    public bool BannerVisible { get; private set; }

    /// <summary>When true every call throws <see cref="InvalidOperationException"/>.</summary>
    public bool Unavailable { get; set; }

    /// <summary>
    /// Compares the whole entry, case included: after LoadInterstitial("inter-id"),
    /// Count("LoadInterstitial inter-id") is 1 but Count("LoadInterstitial") is 0.
    /// </summary>
    public int Count(string call)
    {
        int n = 0;
        foreach (string c in Calls) if (c == call) n++;
        return n;
    }

    /// <summary>
    /// The events start with an empty handler, so raising one without subscribers needs no null
    /// check.
    /// </summary>
    public event Action<SdkConfiguration> SdkInitialized = delegate { };
    public event Action<string> InterstitialLoaded = delegate { };
    public event Action<string, int> InterstitialLoadFailed = delegate { };
    public event Action<string, int> InterstitialFailedToDisplay = delegate { };
    public event Action<string> InterstitialHidden = delegate { };
    public event Action<string> InterstitialDisplayed = delegate { };
    public event Action<string> InterstitialClicked = delegate { };
    public event Action<string> RewardedAdLoaded = delegate { };
    public event Action<string, int> RewardedAdLoadFailed = delegate { };
    public event Action<string, int> RewardedAdFailedToDisplay = delegate { };
    public event Action<string> RewardedAdDisplayed = delegate { };
    public event Action<string> RewardedAdClicked = delegate { };
    public event Action<string> RewardedAdHidden = delegate { };
    public event Action<string, AdReward> RewardedAdReceivedReward = delegate { };

    /// <summary>
    /// Recording comes first here and in the other setters, so a call that throws leaves the stored
    /// value unchanged.
    /// </summary>
    public void SetSdkKey(string sdkKey) { Record("SetSdkKey"); SdkKey = sdkKey; }
    public void Initialize() => Record("Initialize");
    public void SetVerboseLogging(bool enabled) { Record("SetVerboseLogging " + enabled); VerboseLogging = enabled; }
    public void ShowMediationDebugger() => Record("ShowMediationDebugger");
    public void SetDoNotSell(bool doNotSell) { Record("SetDoNotSell " + doNotSell); DoNotSell = doNotSell; }
    public void SetHasUserConsent(bool hasUserConsent) { Record("SetHasUserConsent " + hasUserConsent); HasUserConsent = hasUserConsent; }

    public void LoadInterstitial(string adUnitId) => Record("LoadInterstitial " + adUnitId);

    public bool IsInterstitialReady(string adUnitId)
    {
        // Polled every frame by the ads manager, so it is not recorded.
        ThrowIfUnavailable();
        return InterstitialReady;
    }

    public void ShowInterstitial(string adUnitId)
    {
        // Readiness is not checked: a show while InterstitialReady is false is recorded like any
        // other.
        Record("ShowInterstitial " + adUnitId);
        if (ShowingConsumesInterstitial) InterstitialReady = false;
    }

    public void LoadRewardedAd(string adUnitId) => Record("LoadRewardedAd " + adUnitId);

    public bool IsRewardedAdReady(string adUnitId)
    {
        ThrowIfUnavailable();
        return RewardedReady;
    }

    /// <summary>
    /// Unlike ShowInterstitial this leaves readiness alone, so RewardedReady stays true after a
    /// show until the test clears it.
    /// </summary>
    public void ShowRewardedAd(string adUnitId) => Record("ShowRewardedAd " + adUnitId);

    public void CreateBanner(string adUnitId, BannerPosition position) { Record("CreateBanner " + adUnitId); BannerPosition = position; }
    public void SetBannerBackgroundColor(string adUnitId, Color4 color) { Record("SetBannerBackgroundColor " + adUnitId); BannerColor = color; }
    public void ShowBanner(string adUnitId) { Record("ShowBanner " + adUnitId); BannerVisible = true; }
    public void HideBanner(string adUnitId) { Record("HideBanner " + adUnitId); BannerVisible = false; }

    public AdInfo? GetBannerAdInfo(string adUnitId)
    {
        Record("GetBannerAdInfo " + adUnitId);
        return BannerInfo;
    }

    /// <summary>Marks the SDK initialised and raises the initialised event.</summary>
    public void CompleteInitialization()
    {
        // Set before the event, so a handler that reads IsInitialized already sees true.
        IsInitialized = true;
        SdkInitialized(new SdkConfiguration(true, ""));
    }

    /// <summary>
    /// Readiness is set before the event, so a handler may show the ad at once.
    /// </summary>
    public void RaiseInterstitialLoaded(string id) { InterstitialReady = true; InterstitialLoaded(id); }
    /// <summary>
    /// A failure leaves InterstitialReady as it was; a test that wants it false must set it.
    /// </summary>
    public void RaiseInterstitialLoadFailed(string id, int code) => InterstitialLoadFailed(id, code);
    public void RaiseInterstitialFailedToDisplay(string id, int code) => InterstitialFailedToDisplay(id, code);
    public void RaiseInterstitialHidden(string id) => InterstitialHidden(id);
    public void RaiseInterstitialDisplayed(string id) => InterstitialDisplayed(id);
    public void RaiseInterstitialClicked(string id) => InterstitialClicked(id);
    public void RaiseRewardedAdLoaded(string id) { RewardedReady = true; RewardedAdLoaded(id); }
    public void RaiseRewardedAdLoadFailed(string id, int code) => RewardedAdLoadFailed(id, code);
    public void RaiseRewardedAdFailedToDisplay(string id, int code) => RewardedAdFailedToDisplay(id, code);
    public void RaiseRewardedAdDisplayed(string id) => RewardedAdDisplayed(id);
    public void RaiseRewardedAdClicked(string id) => RewardedAdClicked(id);
    public void RaiseRewardedAdHidden(string id) => RewardedAdHidden(id);
    /// <summary>
    /// Raises only the reward event; the test decides whether displayed and hidden come before or
    /// after it.
    /// </summary>
    public void RaiseRewardedAdReceivedReward(string id, AdReward reward) => RewardedAdReceivedReward(id, reward);

    private void Record(string call)
    {
        // Checked before adding, so a refused call leaves no entry in Calls.
        ThrowIfUnavailable();
        Calls.Add(call);
    }

    private void ThrowIfUnavailable()
    {
        if (Unavailable) throw new InvalidOperationException("The ad SDK is not available.");
    }
}

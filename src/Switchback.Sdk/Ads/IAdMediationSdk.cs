using Switchback.Engine;

namespace Switchback.Sdk;

/// <summary>
/// The ad mediation SDK as the game uses it. Every event is raised on the main thread. Ad unit identifiers
/// are passed on every call and carried by every event. Implementations: <see cref="LocalAdMediation"/>
/// (house ads drawn by the game) and <see cref="ScriptedAdMediation"/> (tests).
/// </summary>
public interface IAdMediationSdk
{
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the SDK; <see cref="SdkInitialized"/> follows asynchronously.</summary>
    void Initialize();

    bool IsInitialized { get; }

    void SetVerboseLogging(bool enabled);

    event Action<SdkConfiguration> SdkInitialized;

    void ShowMediationDebugger();

    void SetDoNotSell(bool doNotSell);

    void SetHasUserConsent(bool hasUserConsent);

    // Interstitials.
    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);
    event Action<string> InterstitialLoaded;
    event Action<string, int> InterstitialLoadFailed;
    event Action<string, int> InterstitialFailedToDisplay;
    event Action<string> InterstitialHidden;
    event Action<string> InterstitialDisplayed;
    event Action<string> InterstitialClicked;

    // Rewarded advertisements.
    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);
    event Action<string> RewardedAdLoaded;
    event Action<string, int> RewardedAdLoadFailed;
    event Action<string, int> RewardedAdFailedToDisplay;
    event Action<string> RewardedAdDisplayed;
    event Action<string> RewardedAdClicked;
    event Action<string> RewardedAdHidden;
    event Action<string, AdReward> RewardedAdReceivedReward;

    // Banners.
    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color4 color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    /// <summary>What is known of the banner's current advertisement; null while none is loaded.</summary>
    AdInfo? GetBannerAdInfo(string adUnitId);
}

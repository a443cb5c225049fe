/*
 * Connects the game to an ad mediation SDK through events. The first manager created becomes the
 * shared instance and starts the SDK; once the SDK reports that it is initialised, the manager
 * subscribes to the interstitial and rewarded events, requests one advertisement of each kind and
 * creates the banner. The event handlers then keep the cycle going by requesting the next
 * advertisement after one is dismissed or fails, while OnFrame requests an interstitial whenever
 * none is ready or loading. ShowIntrestitialAds decides whether an occasion really shows one,
 * using the time since the last and a count kept in the save data.
 */
using Switchback.Engine;
using Switchback.Sdk;

namespace Switchback.Game.Services;

/// <summary>
/// The game's gateway to the ad mediation SDK: keeps one interstitial and one rewarded advertisement loaded,
/// paces interstitials, grants the rewarded continue, owns the banner and reports every step as an ad event.
/// Lives for the whole run (kept across scene loads); a second manager destroys itself.
/// </summary>
public class MaxAdsManager : Behaviour
{
    /// <summary>
    /// Reported with interstitial and rewarded events, whichever network filled them; banner events
    /// take both names from the SDK's own ad info instead.
    /// </summary>
    private const string NetworkName = "Max";
    private const string Placement = "Default";

    /// <summary>
    /// Counts calls to ShowIntrestitialAds since an interstitial was last shown, including the
    /// calls that the pacing turns away.
    /// </summary>
    public int loseingTimes;
    /// <summary>
    /// On the Time.UnscaledTime clock. It starts at 0, so no interstitial shows before that clock
    /// has reached betweenAdsDuration.
    /// </summary>
    private float lastInterstitialShowTime;
    /// <summary>
    /// This and the other settings below are copied from DeploymentSettings.Current when the
    /// manager is constructed; replacing Current later does not change an existing manager.
    /// </summary>
    public float betweenAdsDuration = DeploymentSettings.Current.BetweenAdsDuration;
    public int skipFirstNumberOfAds = DeploymentSettings.Current.SkipFirstNumberOfAds;
    public static MaxAdsManager? instance;
    /// <summary>
    /// Starts as an empty delegate, so it can be invoked without a null test; FinishRewarded and
    /// Forget put the empty one back.
    /// </summary>
    private static event Action<bool> OnFinishedCallback = delegate { };
    public string SDK_Key = DeploymentSettings.Current.SdkKey;
    public string IOS_interstitialAdUnitId = DeploymentSettings.Current.IosInterstitialAdUnitId;
    public string IOS_rewardedAdUnitId = DeploymentSettings.Current.IosRewardedAdUnitId;
    public string IOS_bannerAdUnitId = DeploymentSettings.Current.IosBannerAdUnitId;
    public string Android_interstitialAdUnitId = DeploymentSettings.Current.AndroidInterstitialAdUnitId;
    public string Android_rewardedAdUnitId = DeploymentSettings.Current.AndroidRewardedAdUnitId;
    public string Android_bannerAdUnitId = DeploymentSettings.Current.AndroidBannerAdUnitId;
    public bool testPhase = DeploymentSettings.Current.TestPhase;
    /// <summary>
    /// Set by LoadInterstitial and cleared by each interstitial event handler. It keeps OnFrame
    /// from sending a new request on every frame while one is under way.
    /// </summary>
    public bool loadingIntersitialAd;

    [NonSerialized] private IAdMediationSdk? sdk;

    public float LastInterstitialShowTime
    {
        get => lastInterstitialShowTime;
        set => lastInterstitialShowTime = value;
    }

    // Only an Android build takes the Android units; every other platform takes the iOS ones.
    public string interstitialAdUnitId => OperatingSystem.IsAndroid() ? Android_interstitialAdUnitId : IOS_interstitialAdUnitId;
    public string rewardedAdUnitId => OperatingSystem.IsAndroid() ? Android_rewardedAdUnitId : IOS_rewardedAdUnitId;
    public string bannerAdUnitId => OperatingSystem.IsAndroid() ? Android_bannerAdUnitId : IOS_bannerAdUnitId;

    /// <summary>
    /// Looked up on first use and then kept, so the handlers are later removed from the same object
    /// they were added to, even if Sdks.Ads has changed.
    /// </summary>
    private IAdMediationSdk Sdk => sdk ??= Sdks.Ads;

    protected override void OnCreated()
    {
        // The IsAlive test lets a new manager take over from one that was destroyed, since
        // OnDestroyed does not clear the instance. A duplicate returns before Initialize, so it
        // does not hook up to the SDK here.
        if (instance != null && instance != this && instance.IsAlive)
        {
            Objects.Destroy(SceneObject);
            Log.Info("Destroyed");
            return;
        }
        instance = this;
        Log.Info("Assigned");
        // Detached from its parent first, so that the manager does not depend on an object that
        // goes away with its scene.
        Transform.SetParent(null, keepWorldPose: true);
        Objects.KeepAcrossScenes(SceneObject);
        Initialize();
    }

    protected override void OnDestroyed()
    {
        // A duplicate stops here, having subscribed to nothing. The sdk field is tested in place
        // of the Sdk property so that teardown does not look one up.
        if (instance != this) return;
        if (sdk == null) return;
        sdk.SdkInitialized -= OnSdkInitializedEvent;
        UnsubscribeAdEvents(sdk);
    }

    private void Initialize()
    {
        Sdk.SetSdkKey(SDK_Key);
        Sdk.Initialize();
        Sdk.SetVerboseLogging(true);
        Sdk.SdkInitialized += OnSdkInitializedEvent;
    }

    private void OnSdkInitializedEvent(SdkConfiguration configuration)
    {
        // In the test phase the mediation debugger opens as soon as the SDK is ready, before any
        // advertisement is requested.
        if (testPhase) Sdk.ShowMediationDebugger();
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
        Log.Info("OnSdkInitializedEvent");
    }

    protected override void OnFrame()
    {
        // Covers the cases where no handler starts a request, such as an interstitial that was
        // displayed and no longer counts as ready.
        if (!Sdk.IsInterstitialReady(interstitialAdUnitId) && !loadingIntersitialAd) LoadInterstitial();
    }

    // ---- Interstitial ----

    private void InitializeInterstitialAds()
    {
        IAdMediationSdk s = Sdk;
        s.InterstitialLoaded += OnInterstitialLoadedEvent;
        s.InterstitialLoadFailed += OnInterstitialFailedEvent;
        s.InterstitialFailedToDisplay += InterstitialFailedToDisplayEvent;
        s.InterstitialHidden += OnInterstitialDismissedEvent;
        s.InterstitialDisplayed += OnInterstitialDisplayedEvent;
        s.InterstitialClicked += OnInterstitialClickedEvent;
        // Requested only after every handler is attached, so that no answer to this first request
        // is missed. InitializeRewardedAds keeps the same order.
        LoadInterstitial();
    }

    private void LoadInterstitial()
    {
        Sdk.LoadInterstitial(interstitialAdUnitId);
        Log.Info("LoadInterstitial: " + interstitialAdUnitId);
        loadingIntersitialAd = true;
        AdEvent(AdAction.Request, AdType.Interstitial);
    }

    private void OnInterstitialLoadedEvent(string adUnitId)
    {
        Log.Info("OnInterstitialLoadedEvent: " + adUnitId);
        loadingIntersitialAd = false;
        AdEvent(AdAction.Loaded, AdType.Interstitial);
    }

    private void OnInterstitialFailedEvent(string adUnitId, int errorCode)
    {
        loadingIntersitialAd = false;
        LoadInterstitial();
        Log.Info("OnInterstitialFailedEvent: " + adUnitId + " error code: " + errorCode);
    }

    private void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        loadingIntersitialAd = false;
        LoadInterstitial();
        Log.Info("InterstitialFailedToDisplayEvent: " + adUnitId + " error code: " + errorCode);
        AdEvent(AdAction.FailedShow, AdType.Interstitial);
    }

    private void OnInterstitialDismissedEvent(string adUnitId)
    {
        // The shown interstitial is used up, so its successor is requested at once to be ready for
        // the next occasion.
        loadingIntersitialAd = false;
        LoadInterstitial();
        Log.Info("OnInterstitialDismissedEvent: " + adUnitId);
    }

    private void OnInterstitialDisplayedEvent(string adUnitId)
    {
        Log.Info("OnInterstitialDisplayedEvent: " + adUnitId);
        loadingIntersitialAd = false;
        AdEvent(AdAction.Show, AdType.Interstitial);
    }

    private void OnInterstitialClickedEvent(string adUnitId)
    {
        Log.Info("OnInterstitialClickedEvent: " + adUnitId);
        loadingIntersitialAd = false;
        AdEvent(AdAction.Clicked, AdType.Interstitial);
    }

    /// <summary>An interstitial occasion: paced on real time, and the first few occasions of a lifetime show nothing.</summary>
    public void ShowIntrestitialAds()
    {
        loseingTimes += 1;
        float now = Time.UnscaledTime;
        // Too early: the occasion raises only loseingTimes and is not counted in adsPlayed. With a
        // duration of 30 and the last interstitial at 100, calls before 130 stop here and a call
        // at exactly 130 goes on.
        if (now < LastInterstitialShowTime + betweenAdsDuration) return;
        SaveData save = SaveDataManager.SaveData;
        // adsPlayed counts occasions that passed the time check, whether or not anything was
        // shown. With skipFirstNumberOfAds at 2, the occasions that find 0 and 1 show nothing and
        // the one that finds 2 may show.
        if (IsInterstitialReady() && save.adsPlayed >= skipFirstNumberOfAds)
        {
            loseingTimes = 0;
            // Moved forward only when an interstitial is really shown, so an occasion that was
            // skipped or found none ready does not delay the next.
            LastInterstitialShowTime = now;
            Sdk.ShowInterstitial(interstitialAdUnitId);
            Log.Info("ShowIntrestitialAds");
        }
        // Stops at the largest int; wrapping to a negative number would make the count fall below
        // the skip limit again.
        if (save.adsPlayed < int.MaxValue) save.adsPlayed += 1;
        // Stored on every occasion that passes the time check, so the skipped ones stay counted
        // after a restart.
        SaveDataManager.Store();
    }

    public bool IsInterstitialReady() => Sdk.IsInterstitialReady(interstitialAdUnitId);

    // ---- Rewarded ----

    private void InitializeRewardedAds()
    {
        IAdMediationSdk s = Sdk;
        s.RewardedAdLoaded += OnRewardedAdLoadedEvent;
        s.RewardedAdLoadFailed += OnRewardedAdFailedEvent;
        s.RewardedAdFailedToDisplay += OnRewardedAdFailedToDisplayEvent;
        s.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
        s.RewardedAdClicked += OnRewardedAdClickedEvent;
        s.RewardedAdHidden += OnRewardedAdDismissedEvent;
        s.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    private void LoadRewardedAd()
    {
        Sdk.LoadRewardedAd(rewardedAdUnitId);
        AdEvent(AdAction.Request, AdType.RewardedVideo);
    }

    /// <summary>The rewarded continue: granted at once, without showing the rewarded advertisement.</summary>
    public void ShowRewardedAds(Action<bool> callback) => callback(true);

    public bool IsVideoReady() => Sdk.IsRewardedAdReady(rewardedAdUnitId);

    private void OnRewardedAdLoadedEvent(string adUnitId)
    {
        Log.Info("OnRewardedAdLoadedEvent: " + adUnitId);
        AdEvent(AdAction.Loaded, AdType.RewardedVideo);
    }

    private void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        // A failed rewarded load is retried after a delay of 3, unlike an interstitial, which is
        // requested again at once. Invoke finds the method by name, and nameof keeps that name
        // correct if the method is renamed.
        Invoke(nameof(LoadRewardedAd), 3f);
        FinishRewarded(false);
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        LoadRewardedAd();
        AdEvent(AdAction.FailedShow, AdType.RewardedVideo);
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId) => AdEvent(AdAction.Show, AdType.RewardedVideo);

    private void OnRewardedAdClickedEvent(string adUnitId) => AdEvent(AdAction.Clicked, AdType.RewardedVideo);

    private void OnRewardedAdDismissedEvent(string adUnitId)
    {
        LoadRewardedAd();
        // Reports false for an advertisement closed without a reward. If the reward came first,
        // the callback has already been reset and this call reaches only the empty delegate.
        FinishRewarded(false);
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        // The outcome is delivered before the analytics event is sent, and before a later
        // dismissal can report false.
        FinishRewarded(true);
        AdEvent(AdAction.RewardReceived, AdType.RewardedVideo);
    }

    /// <summary>Lets go of the instance and of a waiting rewarded ad's callback (the host that ran them has ended).</summary>
    internal static void Forget()
    {
        // Static state outlives the host that set it, so it has to be released by hand before
        // another host runs in the same process.
        instance = null;
        OnFinishedCallback = delegate { };
    }

    private static void FinishRewarded(bool outcome)
    {
        // Delivers one outcome and then drops the callback, so each callback hears at most one:
        // after true from the reward, the false from the dismissal goes nowhere.
        OnFinishedCallback(outcome);
        OnFinishedCallback = delegate { };
    }

    // ---- Banner ----

    private void InitializeBannerAds()
    {
        // Creates and colours the banner only; showing it is left to ShowBannerAds.
        Sdk.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter);
        Sdk.SetBannerBackgroundColor(bannerAdUnitId, new Color4(1f, 1f, 1f, 0.05f));
    }

    public void ShowBannerAds()
    {
        Sdk.ShowBanner(bannerAdUnitId);
        Log.Info("ShowBannerAds");
        AdInfo? info = Sdk.GetBannerAdInfo(bannerAdUnitId);
        // The show event is sent only when the SDK has details of a banner; with null the banner
        // is still asked for, but nothing is reported.
        if (info != null) Sdks.Analytics.AdEvent(AdAction.Show, AdType.Banner, info.NetworkName, info.Placement);
    }

    public void HideBannerAds()
    {
        Sdk.HideBanner(bannerAdUnitId);
        Log.Info("HideBannerAds");
    }

    private static void AdEvent(AdAction action, AdType type) => Sdks.Analytics.AdEvent(action, type, NetworkName, Placement);

    /// <summary>
    /// Must mirror the subscriptions in InitializeInterstitialAds and InitializeRewardedAds: a
    /// handler added there needs its line here, or the SDK keeps calling a destroyed manager.
    /// Removing a handler that was never added does nothing, so this also works if the SDK never
    /// finished initialising.
    /// </summary>
    private void UnsubscribeAdEvents(IAdMediationSdk s)
    {
        s.InterstitialLoaded -= OnInterstitialLoadedEvent;
        s.InterstitialLoadFailed -= OnInterstitialFailedEvent;
        s.InterstitialFailedToDisplay -= InterstitialFailedToDisplayEvent;
        s.InterstitialHidden -= OnInterstitialDismissedEvent;
        s.InterstitialDisplayed -= OnInterstitialDisplayedEvent;
        s.InterstitialClicked -= OnInterstitialClickedEvent;
        s.RewardedAdLoaded -= OnRewardedAdLoadedEvent;
        s.RewardedAdLoadFailed -= OnRewardedAdFailedEvent;
        s.RewardedAdFailedToDisplay -= OnRewardedAdFailedToDisplayEvent;
        s.RewardedAdDisplayed -= OnRewardedAdDisplayedEvent;
        s.RewardedAdClicked -= OnRewardedAdClickedEvent;
        s.RewardedAdHidden -= OnRewardedAdDismissedEvent;
        s.RewardedAdReceivedReward -= OnRewardedAdReceivedRewardEvent;
    }
}

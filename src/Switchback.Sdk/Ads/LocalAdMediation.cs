/*
 * Keeps one state record per ad unit and moves it from loading to ready to shown. Load requests
 * wait until Initialize has completed, then finish after a delay in CompleteLoad or LoadBanner,
 * where a random draw decides between fill and no fill. Show uses up a ready unit and hands a card
 * to the presenter; the card calls back into CardClosed and CardClicked, which post the matching
 * events. SetSdkKey must come before Initialize, and CreateBanner before other calls that change
 * or show that banner.
 */
using Switchback.Engine;

namespace Switchback.Sdk;

/// <summary>
/// The local ad SDK: house advertisements drawn by the game through an <see cref="IHouseAdPresenter"/>.
/// It behaves like a mediation service: initialisation and loads complete after a latency, a configurable
/// share of loads fail with no fill, showing needs a loaded advertisement, and every event arrives on the
/// main thread through the host's <see cref="SdkDispatcher"/>. Without a presenter nothing can be shown and
/// show requests fail to display.
/// </summary>
public sealed class LocalAdMediation : IAdMediationSdk
{
    /// <summary>Network name reported for house advertisements.</summary>
    public const string NetworkName = "House";

    private readonly GameHost host;
    private readonly SdkDispatcher dispatcher;
    private readonly LocalAdOptions options;
    /// <summary>
    /// Full-screen and banner loads draw from this one seeded sequence, so a run repeats its fills
    /// and failures only if the loads also complete in the same order.
    /// </summary>
    private readonly Random draws;
    /// <summary>
    /// Entries are made on first use, even by a readiness query. Such an entry has no Format and
    /// stays out of the debugger report.
    /// </summary>
    private readonly Dictionary<string, UnitState> units = new();
    private readonly Dictionary<string, HouseBanner> banners = new();
    /// <summary>
    /// Loads asked for before initialisation wait here and run once, in the order they were asked
    /// for.
    /// </summary>
    private readonly List<Action> deferredUntilInitialized = new();
    private string sdkKey = "";
    /// <summary>
    /// True from an accepted Initialize until its delayed completion, so a second call in between
    /// does not start the SDK twice.
    /// </summary>
    private bool initializing;
    private bool verbose;
    private HouseInterstitial? onScreen;

    private sealed class UnitState
    {
        /// <summary>
        /// Loading and Ready are never both true: Load sets Loading only when both are false, and
        /// CompleteLoad clears it before setting Ready.
        /// </summary>
        public bool Loading;
        public bool Ready;
        public bool BannerLoaded;

        /// <summary>"Interstitial" or "Rewarded" once a full-screen load was asked for; null for a banner-only unit.</summary>
        public string? Format;
    }

    public LocalAdMediation(GameHost host, LocalAdOptions? options = null)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.options = options ?? new LocalAdOptions();
        // NaN needs its own test because it fails both comparisons. The ends are allowed: draws
        // lie from 0 up to but not including 1, so a rate of 0 always fills and 1 never does.
        if (this.options.LoadFailureRate is < 0 or > 1 || double.IsNaN(this.options.LoadFailureRate))
            throw new ArgumentOutOfRangeException(nameof(options), "The load failure rate is a share from 0 to 1.");
        dispatcher = SdkDispatcher.Of(host);
        draws = new Random(this.options.Seed);
    }

    /// <summary>Draws the house advertisements; null until the interface layer attaches one.</summary>
    public IHouseAdPresenter? Presenter { get; set; }

    public bool IsInitialized { get; private set; }
    public bool DoNotSell { get; private set; }
    public bool HasUserConsent { get; private set; }

    /// <summary>Whether a full-screen card is on screen now.</summary>
    public bool IsShowingFullScreenAd => onScreen is { IsOpen: true };

    /// <summary>
    /// The empty handlers let the events be raised without a null check when nobody has subscribed.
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

    public void SetSdkKey(string sdkKey) => this.sdkKey = sdkKey ?? "";

    public void Initialize()
    {
        if (IsInitialized || initializing) return;
        // No event is raised here and queued loads stay queued. Since initializing is still false,
        // Initialize can be called again once a key is set.
        if (sdkKey.Length == 0)
        {
            host.Log.Error("Ad SDK: no SDK key is set; the SDK does not start.");
            return;
        }
        initializing = true;
        dispatcher.Post(() =>
        {
            initializing = false;
            // Set before the event and the queue are run: a load requested by a handler then goes
            // straight to the dispatcher, and nothing is added to the queue while the loop walks
            // it.
            IsInitialized = true;
            Verbose("initialised");
            SdkInitialized(new SdkConfiguration(true, ""));
            foreach (Action a in deferredUntilInitialized) a();
            deferredUntilInitialized.Clear();
        }, options.InitializeDelaySeconds);
    }

    public void SetVerboseLogging(bool enabled) => verbose = enabled;

    public void ShowMediationDebugger()
    {
        MediationDebuggerReport report = DebuggerReport();
        var listed = new List<string>(report.Units.Count);
        foreach (MediationUnitStatus u in report.Units) listed.Add($"{u.Format} {u.AdUnitId} ({u.State})");
        // The log line is written even with no presenter attached, so the unit states can still be
        // read.
        host.Log.Info($"Mediation debugger: SDK {(IsInitialized ? "initialised" : "not initialised")}, network {NetworkName}, " +
                      $"units [{string.Join(", ", listed)}]");
        Presenter?.ToggleMediationDebugger(report);
    }

    /// <summary>The state of every ad unit the SDK knows, full-screen units first, as the debugger lists them.</summary>
    public MediationDebuggerReport DebuggerReport()
    {
        var list = new List<MediationUnitStatus>();
        foreach (var (id, u) in units)
        {
            if (u.Format == null) continue;
            list.Add(new MediationUnitStatus(id, u.Format, u.Ready ? "ready" : u.Loading ? "loading" : "idle"));
        }
        // This must stay a separate loop after the one over units, because Unit(id) may add an
        // entry, and adding to a dictionary while it is being enumerated makes the enumeration
        // throw.
        foreach (var (id, b) in banners)
        {
            string state = !Unit(id).BannerLoaded ? "waiting for fill" : b.Visible ? "shown" : "hidden";
            list.Add(new MediationUnitStatus(id, "Banner", state));
        }
        return new MediationDebuggerReport(IsInitialized, NetworkName, list);
    }

    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;

    /// <summary>
    /// Both formats share one Ready flag per identifier, so a unit loaded as an interstitial also
    /// reads as ready for a rewarded show. Use an identifier for one format only.
    /// </summary>
    public void LoadInterstitial(string adUnitId) => Load(adUnitId, rewarded: false);
    public bool IsInterstitialReady(string adUnitId) => Unit(adUnitId).Ready;
    public void ShowInterstitial(string adUnitId) => Show(adUnitId, rewarded: false);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, rewarded: true);
    public bool IsRewardedAdReady(string adUnitId) => Unit(adUnitId).Ready;
    public void ShowRewardedAd(string adUnitId) => Show(adUnitId, rewarded: true);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        // A repeated call keeps the first banner and its position, and starts no second load.
        if (banners.ContainsKey(adUnitId)) return;
        banners[adUnitId] = new HouseBanner(adUnitId, position);
        WhenInitialized(() => LoadBanner(adUnitId));
    }

    public void SetBannerBackgroundColor(string adUnitId, Color4 color) => Banner(adUnitId).BackgroundColor = color;

    public void ShowBanner(string adUnitId)
    {
        HouseBanner b = Banner(adUnitId);
        // Showing does not wait for a fill: the presenter may get a banner with empty text, and
        // LoadBanner sets the text on that same object later.
        b.Visible = true;
        Presenter?.ShowBanner(b);
    }

    public void HideBanner(string adUnitId)
    {
        HouseBanner b = Banner(adUnitId);
        b.Visible = false;
        Presenter?.HideBanner(b);
    }

    public AdInfo? GetBannerAdInfo(string adUnitId) =>
        banners.ContainsKey(adUnitId) && Unit(adUnitId).BannerLoaded ? new AdInfo(adUnitId, NetworkName, "Banner") : null;

    private void Load(string adUnitId, bool rewarded)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        UnitState u = Unit(adUnitId);
        u.Format = rewarded ? "Rewarded" : "Interstitial";
        // A request for a unit that is already loading or loaded is absorbed, as mediation SDKs do.
        if (u.Loading || u.Ready) return;
        u.Loading = true;
        // The load delay starts only once the SDK is initialised. With an initialise delay of 0.5
        // s and a load delay of 1 s, a load asked for right after Initialize completes after about
        // 1.5 s.
        WhenInitialized(() => dispatcher.Post(() => CompleteLoad(adUnitId, rewarded), options.LoadDelaySeconds));
    }

    private void CompleteLoad(string adUnitId, bool rewarded)
    {
        UnitState u = Unit(adUnitId);
        // Cleared before any event is raised, so a failure handler can call load again at once;
        // otherwise that request would be absorbed as already loading.
        u.Loading = false;
        if (draws.NextDouble() < options.LoadFailureRate)
        {
            Verbose($"no fill for {adUnitId}");
            if (rewarded) RewardedAdLoadFailed(adUnitId, AdErrorCodes.NoFill);
            else InterstitialLoadFailed(adUnitId, AdErrorCodes.NoFill);
            return;
        }
        // Set before the loaded event so that its handler can show the advertisement straight
        // away.
        u.Ready = true;
        Verbose($"loaded {adUnitId}");
        if (rewarded) RewardedAdLoaded(adUnitId);
        else InterstitialLoaded(adUnitId);
    }

    private void Show(string adUnitId, bool rewarded)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        UnitState u = Unit(adUnitId);
        // Not being ready is reported ahead of a display failure. A display failure leaves Ready
        // set, so the same advertisement can be shown later without a new load.
        int error = !u.Ready ? AdErrorCodes.NotReady : IsShowingFullScreenAd || Presenter == null ? AdErrorCodes.DisplayFailed : 0;
        if (error != 0)
        {
            Verbose($"cannot show {adUnitId} (error {error})");
            // Failures go through the dispatcher too, so a caller gets the event in the same way
            // as for a successful show.
            dispatcher.Post(() =>
            {
                if (rewarded) RewardedAdFailedToDisplay(adUnitId, error);
                else InterstitialFailedToDisplay(adUnitId, error);
            });
            return;
        }
        // A loaded advertisement is good for one showing; the unit needs a new load after this.
        u.Ready = false;
        var card = new HouseInterstitial(adUnitId, rewarded ? "Watch to continue" : "Switchback", rewarded,
            () => host.Backend.RealTime, CardClosed, CardClicked);
        // Recorded before the presenter is called, so IsShowingFullScreenAd is already true while
        // the card is being put up.
        onScreen = card;
        Presenter!.ShowInterstitial(card);
        dispatcher.Post(() =>
        {
            if (rewarded) RewardedAdDisplayed(adUnitId);
            else InterstitialDisplayed(adUnitId);
        });
    }

    private void CardClosed(HouseInterstitial card)
    {
        // The card has marked itself closed before calling this. Clearing the field ahead of the
        // posted events lets a hidden handler show another advertisement.
        if (onScreen == card) onScreen = null;
        Presenter?.HideInterstitial(card);
        dispatcher.Post(() =>
        {
            if (card.IsRewarded)
            {
                // The reward is raised before the hidden event, so a handler of the latter can
                // already tell whether a reward came. A card refuses to close before its delay, so
                // an early press never gets here.
                RewardedAdReceivedReward(card.AdUnitId, new AdReward("continue", 1));
                RewardedAdHidden(card.AdUnitId);
            }
            else
            {
                InterstitialHidden(card.AdUnitId);
            }
        });
    }

    /// <summary>
    /// A click only reports; the card stays open until its close button is accepted.
    /// </summary>
    private void CardClicked(HouseInterstitial card) => dispatcher.Post(() =>
    {
        if (card.IsRewarded) RewardedAdClicked(card.AdUnitId);
        else InterstitialClicked(card.AdUnitId);
    });

    private void LoadBanner(string adUnitId)
    {
        dispatcher.Post(() =>
        {
            if (draws.NextDouble() < options.LoadFailureRate)
            {
                Verbose($"no fill for banner {adUnitId}; retrying in {options.BannerRetrySeconds} s");
                // The retry goes through the load delay again: with a retry time of 10 s and a
                // load delay of 1 s, the next draw comes 11 s later. This repeats until a fill,
                // and no event reports the failures.
                dispatcher.Post(() => LoadBanner(adUnitId), options.BannerRetrySeconds);
                return;
            }
            Unit(adUnitId).BannerLoaded = true;
            Banner(adUnitId).Text = "Switchback: race again tomorrow";
            Verbose($"banner loaded {adUnitId}");
        }, options.LoadDelaySeconds);
    }

    /// <summary>
    /// Runs the action inside the caller's own call once the SDK is up, and queues it before that.
    /// </summary>
    private void WhenInitialized(Action action)
    {
        if (IsInitialized) action();
        else deferredUntilInitialized.Add(action);
    }

    private UnitState Unit(string adUnitId)
    {
        if (!units.TryGetValue(adUnitId, out UnitState? u)) units[adUnitId] = u = new UnitState();
        return u;
    }

    /// <summary>
    /// Unlike Unit, this does not create a missing entry, because a banner needs the position given
    /// to CreateBanner.
    /// </summary>
    private HouseBanner Banner(string adUnitId) =>
        banners.TryGetValue(adUnitId, out HouseBanner? b) ? b : throw new InvalidOperationException($"No banner was created for ad unit {adUnitId}.");

    private void Verbose(string message)
    {
        if (verbose) host.Log.Info("Ad SDK: " + message);
    }
}

using Switchback.Engine;
using Switchback.Engine.Content;
using Switchback.Engine.Net;

namespace Switchback.Sdk;

/// <summary>
/// The local analytics SDK: events go to an <see cref="AnalyticsEventLog"/> (analytics.jsonl in the data
/// folder); the remote configuration is read from the options' source a short while after initialisation.
/// A source that cannot be read or does not hold a valid document costs one warning and leaves the
/// configuration not ready, as a service that cannot be reached would.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsSdk
{
    private readonly GameHost host;
    private readonly SdkDispatcher dispatcher;
    private readonly AnalyticsEventLog events;
    private readonly LocalAnalyticsOptions options;
    private RemoteConfiguration? config;

    public LocalAnalytics(GameHost host, AnalyticsEventLog events, LocalAnalyticsOptions? options = null)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.events = events ?? throw new ArgumentNullException(nameof(events));
        this.options = options ?? new LocalAnalyticsOptions();
        dispatcher = SdkDispatcher.Of(host);
    }

    public bool IsInitialized { get; private set; }

    public bool IsRemoteConfigReady => config != null;

    public event Action RemoteConfigUpdated = delegate { };

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        events.Write("initialize", ("platform", host.Application.Platform));
        string source = options.RemoteConfigSource.Trim();
        if (source.Length == 0)
        {
            host.Log.Info("Analytics: no remote configuration source is set; the game uses its defaults.");
            return;
        }
        if (Http.IsHttpAddress(source, out _))
        {
            dispatcher.Post(() => FetchOverHttp(source), options.RemoteConfigDelaySeconds);
            return;
        }
        // A file is read on a worker from now on and its outcome taken at the delay, when a service's answer would
        // come. The reader never blocks (a pipe is refused, at most 1 MiB is read), so by then the read is done or
        // nearly. A window takes it at the first frame after that; a headless run waits for it at that frame, so
        // that the run stays a function of its seed.
        TimeSpan timeout = options.RemoteConfigTimeout;
        string contentFolder = host.Options.ContentDirectory;
        Task<(RemoteConfiguration? Read, string Problem)> read = source.Contains("://", StringComparison.Ordinal)
            ? Task.FromResult<(RemoteConfiguration?, string)>((null, "only file paths and http or https addresses are read"))
            : Task.Run(() => Fetch(source, contentFolder, timeout));
        dispatcher.Post(() =>
        {
            if (host.IsHeadless && !read.Wait(timeout)) Refuse(source, $"it was not read within {timeout.TotalSeconds:0.###} s");
            else if (read.IsCompleted) Deliver(source, read.Result);
            else read.ContinueWith(done => dispatcher.Post(() => Deliver(source, done.Result)), TaskScheduler.Default);
        }, options.RemoteConfigDelaySeconds);
    }

    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        events.Write("progression", ("status", AnalyticsNames.Of(status)), ("progression", progression));

    public void AdEvent(AdAction action, AdType adType, string adNetwork, string placement) =>
        events.Write("ad", ("action", AnalyticsNames.Of(action)), ("adType", AnalyticsNames.Of(adType)),
            ("adNetwork", adNetwork), ("placement", placement));

    public string? GetRemoteConfigValue(string key, string? defaultValue) =>
        config != null && key != null && config.Values.TryGetValue(key, out string? v) ? v : defaultValue;

    public string GetAbTestIdentifier() => config?.TestIdentifier ?? "";

    public string GetAbTestVariantIdentifier() => config?.VariantIdentifier ?? "";

    // Fetched and parsed on a worker, never on the main thread: a slow server or a huge answer costs the frame
    // nothing. The outcome is handled on the main thread.
    private void FetchOverHttp(string source)
    {
        TimeSpan timeout = options.RemoteConfigTimeout;
        string contentFolder = host.Options.ContentDirectory;
        Task.Run(() =>
        {
            var outcome = Fetch(source, contentFolder, timeout);
            dispatcher.Post(() => Deliver(source, outcome));
        });
    }

    /// <summary>Reads and parses the document (worker thread); every read is bounded by <see cref="RemoteConfiguration.MaxBytes"/>.</summary>
    private static (RemoteConfiguration? Read, string Problem) Fetch(string source, string contentFolder, TimeSpan timeout)
    {
        try
        {
            return (RemoteConfiguration.Parse(ReadSource(source, contentFolder, timeout)), "");
        }
        catch (Exception e) when (e is OutsideDataException or FormatException)
        {
            return (null, e is OutsideDataException o ? o.Reason : e.Message);
        }
    }

    private void Deliver(string source, (RemoteConfiguration? Read, string Problem) outcome)
    {
        if (outcome.Read == null) Refuse(source, outcome.Problem);
        else Accept(outcome.Read);
    }

    private static string ReadSource(string source, string contentFolder, TimeSpan timeout)
    {
        if (!Http.IsHttpAddress(source, out _))
        {
            string path;
            try
            {
                path = Path.IsPathRooted(source) ? source : Path.Combine(contentFolder, source);
            }
            catch (ArgumentException)
            {
                throw new OutsideDataException(source, "is not a file name");
            }
            return OutsideData.ReadFile(path, RemoteConfiguration.MaxBytes);
        }
        using HttpResponse response = Http.Get(source, timeout);
        if (response.IsNetworkError) throw new OutsideDataException(source, response.Error);
        if (!response.IsSuccessStatus) throw new OutsideDataException(source, $"the server answered {response.StatusCode}");
        try
        {
            return OutsideData.ReadStream(response.Body, source, RemoteConfiguration.MaxBytes);
        }
        catch (Exception e) when (e is not OutsideDataException)
        {
            // A reset, a stall or a body that claims an encoding it does not have: the fetch failed.
            throw new OutsideDataException(source, OutsideData.Quote(e.Message.TrimEnd('.'), 160));
        }
    }

    private void Accept(RemoteConfiguration read)
    {
        config = read;
        events.Write("remote_config", ("testIdentifier", config.TestIdentifier), ("variantIdentifier", config.VariantIdentifier));
        RemoteConfigUpdated();
    }

    private void Refuse(string source, string reason) =>
        host.Log.Warning($"Analytics: the remote configuration from '{OutsideData.Quote(source)}' cannot be used ({reason}); it stays not ready.");
}

using Switchback.Engine;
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
        dispatcher.Post(() => FetchRemoteConfig(source), options.RemoteConfigDelaySeconds);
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

    private void FetchRemoteConfig(string source)
    {
        if (Http.IsHttpAddress(source, out _))
        {
            TimeSpan timeout = options.RemoteConfigTimeout;
            // Fetched on a worker; the outcome is handled on the main thread.
            Task.Run(() =>
            {
                using HttpResponse response = Http.Get(source, timeout);
                string text = "", problem = "";
                if (response.IsNetworkError) problem = response.Error;
                else if (!response.IsSuccessStatus) problem = $"the server answered {response.StatusCode}";
                else
                {
                    try { text = response.ReadText(); }
                    // A reset, a stall or a body that claims an encoding it does not have: the fetch failed.
                    catch (Exception e) { problem = e.Message; }
                }
                dispatcher.Post(() =>
                {
                    if (problem.Length > 0) Refuse(source, problem);
                    else Accept(source, text);
                });
            });
            return;
        }
        if (source.Contains("://", StringComparison.Ordinal))
        {
            Refuse(source, "only file paths and http or https addresses are read");
            return;
        }
        string path = Path.IsPathRooted(source) ? source : Path.Combine(host.Options.ContentDirectory, source);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Refuse(source, e.Message);
            return;
        }
        Accept(source, text);
    }

    private void Accept(string source, string text)
    {
        try
        {
            config = RemoteConfiguration.Parse(text);
        }
        catch (FormatException e)
        {
            Refuse(source, e.Message);
            return;
        }
        events.Write("remote_config", ("testIdentifier", config.TestIdentifier), ("variantIdentifier", config.VariantIdentifier));
        RemoteConfigUpdated();
    }

    private void Refuse(string source, string reason) =>
        host.Log.Warning($"Analytics: the remote configuration from '{source}' cannot be used ({reason}); it stays not ready.");
}

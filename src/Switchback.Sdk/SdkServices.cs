/*
 * Keeps one set of ad, analytics and app-event SDKs for each game host, reached through Of. A
 * getter builds the local implementation on first read, unless a setter or InstallLocal has
 * already filled its field. Local analytics and app events are handed the same event log, which is
 * also created on demand and is what Dispose closes.
 */
using Switchback.Engine;

namespace Switchback.Sdk;

/// <summary>The SDK instances of one host (see <see cref="Sdks"/>).</summary>
public sealed class SdkServices : IDisposable
{
    private readonly GameHost host;
    private IAdMediationSdk? ads;
    private IAnalyticsSdk? analytics;
    private IAppEventsSdk? appEvents;
    private AnalyticsEventLog? eventLog;

    private SdkServices(GameHost host) => this.host = host;

    public static SdkServices Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Modules.GetOrAdd(host, static h => new SdkServices(h));
    }

    public IAdMediationSdk Ads
    {
        get => ads ??= new LocalAdMediation(host);
        set => ads = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IAnalyticsSdk Analytics
    {
        get => analytics ??= new LocalAnalytics(host, EventLog);
        set => analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IAppEventsSdk AppEvents
    {
        get => appEvents ??= new LocalAppEvents(host, EventLog);
        set => appEvents = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>analytics.jsonl in the host's data folder, shared by the local analytics and app-events SDKs.</summary>
    public AnalyticsEventLog EventLog =>
        eventLog ??= new AnalyticsEventLog(Path.Combine(host.Options.DataDirectory, "analytics.jsonl"), host.Log.Warning);

    /// <summary>Installs the local implementations with the given options.</summary>
    public void InstallLocal(LocalAdOptions adOptions, LocalAnalyticsOptions analyticsOptions)
    {
        // Overwrites all three fields, so an instance set or created earlier is dropped. The event
        // log survives a second call, because EventLog creates it once.
        ads = new LocalAdMediation(host, adOptions);
        analytics = new LocalAnalytics(host, EventLog, analyticsOptions);
        appEvents = new LocalAppEvents(host, EventLog);
    }

    /// <summary>
    /// Reads the field, not the property, so disposal does not create a log that nobody asked for.
    /// </summary>
    public void Dispose() => eventLog?.Dispose();
}

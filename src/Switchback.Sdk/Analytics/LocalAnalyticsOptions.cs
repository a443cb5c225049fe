namespace Switchback.Sdk;

/// <summary>How the local analytics SDK behaves.</summary>
public sealed class LocalAnalyticsOptions
{
    /// <summary>Where the remote configuration comes from: a file path (relative to the content folder) or an
    /// http(s) address; empty for none.</summary>
    public string RemoteConfigSource { get; init; } = "";

    /// <summary>Seconds of real time from initialisation to reading the remote configuration.</summary>
    public double RemoteConfigDelaySeconds { get; init; } = 0.5;

    /// <summary>Time-out of a remote configuration fetched over http(s).</summary>
    public TimeSpan RemoteConfigTimeout { get; init; } = TimeSpan.FromSeconds(5);
}

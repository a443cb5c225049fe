using Switchback.Engine;

namespace QuorinTools;

/// <summary>The network monitor's endpoints (deployment settings) and timing. Empty endpoints switch the matching part off.</summary>
public sealed class NetworkMonitorSettings
{
    /// <summary>The page fetched to tell whether the internet is reachable (http or https).</summary>
    public string ProbeUrl { get; init; } = "";

    /// <summary>Text the probe page holds within its first 80 characters.</summary>
    public string ProbeMarker { get; init; } = "";

    public string PingHost { get; init; } = "";

    /// <summary>Base address of the UTC time service; "/api/json/utc/now" is appended.</summary>
    public string TimeServiceUrl { get; init; } = "";

    /// <summary>Longest wait for a probe or time-service answer.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Pause between two probes.</summary>
    public TimeSpan ProbeInterval { get; init; } = TimeSpan.FromMilliseconds(2000);

    public static NetworkMonitorSettings Empty { get; } = new();

    /// <summary>The settings installed on the current host, or <see cref="Empty"/>.</summary>
    public static NetworkMonitorSettings Current => GameHost.Current?.Modules.Get<NetworkMonitorSettings>() ?? Empty;

    public void InstallOn(GameHost host) => host.Modules.GetOrAdd(() => this);
}

/*
 * Configures a host from one settings object: the settings go in first, then the local ad and
 * analytics SDKs built from them, then the network monitor's endpoints.
 */
using QuorinTools;
using Switchback.Engine;
using Switchback.Sdk;

namespace Switchback.Game.Services;

/// <summary>Puts the deployment settings into a host: the settings themselves, the local SDKs and the network monitor's endpoints.</summary>
public static class ServicesSetup
{
    public static void Install(GameHost host, DeploymentSettings settings)
    {
        // Both arguments are checked before the first install, so a null leaves the host
        // untouched.
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        settings.InstallOn(host);
        // The ad options take their seed from the host's own options, not from the deployment
        // settings.
        SdkServices.Of(host).InstallLocal(
            new LocalAdOptions { LoadFailureRate = settings.AdLoadFailureRate, Seed = host.Options.Seed },
            new LocalAnalyticsOptions { RemoteConfigSource = settings.RemoteConfigSource, RemoteConfigDelaySeconds = settings.RemoteConfigDelay });
        new NetworkMonitorSettings
        {
            ProbeUrl = settings.NetworkProbeUrl,
            ProbeMarker = settings.NetworkProbeMarker,
            PingHost = settings.PingHost,
            TimeServiceUrl = settings.TimeServiceUrl,
        }.InstallOn(host);
    }
}

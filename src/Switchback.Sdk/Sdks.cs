using Switchback.Engine;

namespace Switchback.Sdk;

/// <summary>
/// The SDKs of the current host. The launcher installs the local implementations from the deployment
/// settings (<see cref="SdkServices.InstallLocal"/>); tests install doubles. When nothing was installed the
/// local implementations start with default options.
/// </summary>
public static class Sdks
{
    private static SdkServices Current => SdkServices.Of(GameHost.Current ?? throw new InvalidOperationException("No game host is running."));

    public static IAdMediationSdk Ads => Current.Ads;
    public static IAnalyticsSdk Analytics => Current.Analytics;
    public static IAppEventsSdk AppEvents => Current.AppEvents;
}

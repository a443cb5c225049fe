namespace Switchback.Sdk;

/// <summary>
/// The analytics SDK with its remote configuration and A/B assignment. Events are fire-and-forget; the
/// remote configuration becomes ready asynchronously and announces itself with <see cref="RemoteConfigUpdated"/>
/// on the main thread. Before it is ready the queries answer empty texts and the given defaults.
/// Implementations: <see cref="LocalAnalytics"/> and <see cref="ScriptedAnalytics"/>.
/// </summary>
public interface IAnalyticsSdk
{
    /// <summary>Starts the SDK; calling it again does nothing.</summary>
    void Initialize();

    bool IsInitialized { get; }

    void ProgressionEvent(ProgressionStatus status, string progression);

    void AdEvent(AdAction action, AdType adType, string adNetwork, string placement);

    bool IsRemoteConfigReady { get; }

    /// <summary>The remote configuration's value for <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    string? GetRemoteConfigValue(string key, string? defaultValue);

    /// <summary>The identifier of the A/B test the player is assigned to; empty when none.</summary>
    string GetAbTestIdentifier();

    /// <summary>The assigned variant, a decimal integer as text; empty when none.</summary>
    string GetAbTestVariantIdentifier();

    /// <summary>Raised on the main thread whenever a remote configuration has been received.</summary>
    event Action RemoteConfigUpdated;
}

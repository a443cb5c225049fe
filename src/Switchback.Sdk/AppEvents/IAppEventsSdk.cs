namespace Switchback.Sdk;

/// <summary>The social and app-events SDK: initialise (asynchronously, with a completion callback on the main
/// thread) and record app activations. Implementations: <see cref="LocalAppEvents"/>, <see cref="ScriptedAppEvents"/>.</summary>
public interface IAppEventsSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitialized"/> runs on the main thread when it has tried.</summary>
    void Initialize(Action onInitialized);

    /// <summary>Records that the app was activated (opened).</summary>
    void ActivateApp();
}

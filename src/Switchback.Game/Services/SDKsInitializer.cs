/*
 * Starts the analytics SDK on creation, settles which instance the static field keeps, then
 * records an app activation, either at once or from InitCallback when the app-events SDK has yet
 * to be initialized.
 */
using Switchback.Engine;
using Switchback.Sdk;

namespace Switchback.Game.Services;

/// <summary>Starts the analytics and app-events SDKs and records an app activation; one per run.</summary>
public class SDKsInitializer : Behaviour
{
    public static SDKsInitializer? instance;

    protected override void OnCreated()
    {
        Sdks.Analytics.Initialize();
        // An earlier instance that is no longer alive does not count, so the new one takes its
        // place.
        if (instance != null && instance != this && instance.IsAlive)
        {
            Objects.Destroy(SceneObject);
            Log.Info("Destroied");
        }
        else
        {
            instance = this;
            Log.Info("Assigned");
        }
        Objects.KeepAcrossScenes(SceneObject);
        IAppEventsSdk appEvents = Sdks.AppEvents;
        if (appEvents.IsInitialized)
        {
            appEvents.ActivateApp();
            return;
        }
        appEvents.Initialize(InitCallback);
    }

    public void InitCallback()
    {
        IAppEventsSdk appEvents = Sdks.AppEvents;
        if (appEvents.IsInitialized) appEvents.ActivateApp();
        else Log.Info("Failed to Initialize the Facebook SDK");
    }
}

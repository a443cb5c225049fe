using System.Collections;
using Switchback.Engine;
using Switchback.Sdk;

namespace Switchback.Game.Services;

/// <summary>
/// Drives the start-up scene: starts analytics, gives the remote configuration up to 2 s of game time (the
/// level list may depend on it), and at the end of that frame loads the level the progress record names.
/// </summary>
public class PreloadManager : Behaviour
{
    /// <summary>The longest wait for the remote configuration, in seconds of game time.</summary>
    public const float RemoteConfigWait = 2f;

    protected override void OnFirstFrame() => StartRoutine(Preload());

    private IEnumerator Preload()
    {
        AnalyticsTracker.Initialize();
        float startTime = Time.Now;
        // Checked before the first yield, so a configuration that is ready at once loads in this frame.
        while (!Sdks.Analytics.IsRemoteConfigReady && !(Time.Now > startTime + RemoteConfigWait)) yield return null;
        yield return WaitForEndOfFrame.Instance;
        Scenes.Load(ScenesHolder.Instance!.GetLevel(SaveDataManager.SaveData.levelsCompleted));
    }
}

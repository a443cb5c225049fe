using System.Globalization;
using Switchback.Engine;
using Switchback.Sdk;

namespace Switchback.Game.Services;

/// <summary>
/// Learns the player's A/B assignment from the analytics SDK, records it in the progress record (so it holds
/// on later runs, also before the SDK is ready) and announces the resulting test type.
/// </summary>
public class ABTestManager : Behaviour
{
    public static ABTestManager? Instance;
    public static event Action<ABTestResult> OnABTestConfigured = delegate { };

    // Overrides for an editor run; nothing on a device or desktop reads them.
    public ABTestType editorOverrideABTest;
    public string editorOverrideABValue = "0";
    public List<ABTest> activeTests = new();
    public bool abReady;

    [NonSerialized] private IAnalyticsSdk? subscribedTo;

    /// <summary>Lets go of the instance and of the announcement's handlers (the host that ran them has ended).</summary>
    internal static void Forget()
    {
        Instance = null;
        OnABTestConfigured = delegate { };
    }

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this && Instance.IsAlive)
        {
            Objects.Destroy(SceneObject);
            return;
        }
        Transform.SetParent(null, keepWorldPose: true);
        Objects.KeepAcrossScenes(SceneObject);
        Instance = this;
        subscribedTo = Sdks.Analytics;
        subscribedTo.RemoteConfigUpdated += OnRemoteConfigsUpdated;
    }

    protected override void OnDestroyed()
    {
        if (subscribedTo != null) subscribedTo.RemoteConfigUpdated -= OnRemoteConfigsUpdated;
        subscribedTo = null;
    }

    protected override void OnFrame()
    {
        if (!abReady && Sdks.Analytics.IsRemoteConfigReady)
        {
            abReady = true;
            OnRemoteConfigsUpdated();
        }
    }

    public bool GetABTestReadyState() => abReady;

    private void OnRemoteConfigsUpdated()
    {
        if (activeTests.Count == 0)
        {
            Log.Info("No AB Tests found, If this is incorrect please make sure to list them in the active tests in the ABTestManager");
            return;
        }
        IAnalyticsSdk analytics = Sdks.Analytics;
        SaveData save = SaveDataManager.SaveData;
        int v = ParseVariant(analytics.GetAbTestVariantIdentifier());
        try
        {
            save.activeABTestKey = analytics.GetAbTestIdentifier();
            save.activeABTestVariant = v;
            ABTest test = Find(save.activeABTestKey)
                ?? throw new InvalidOperationException($"No listed A/B test has the identifier '{save.activeABTestKey}'.");
            save.activeABTestValue = analytics.GetRemoteConfigValue(test.testName, null)!;
        }
        catch (Exception e)
        {
            save.activeABTestKey = activeTests[0].GetTestKey();
            save.activeABTestVariant = 0;
            save.activeABTestValue = "0";
            Log.Error(e.Message);
        }
        SaveDataManager.Store();
        ABTestResult? r = GetActiveTest();
        if (r != null) OnABTestConfigured(r);
        else Log.Info("No Active AB Test Found");
    }

    /// <summary>The active result; nothing when no tests are listed. A failure gives Control with "0", not cached.</summary>
    public static ABTestResult? GetActiveTest()
    {
        List<ABTest>? tests = Instance != null && Instance.IsAlive ? Instance.activeTests : null;
        if (tests == null || tests.Count == 0) return null;
        try
        {
            ABTest test = Instance!.Find(SaveDataManager.SaveData.activeABTestKey)
                ?? throw new InvalidOperationException("No listed A/B test has the recorded identifier.");
            return test.result ?? test.GetActiveVariant();
        }
        catch (Exception)
        {
            return new ABTestResult { abType = ABTestType.Control, value = "0" };
        }
    }

    /// <summary>Serves <paramref name="callback"/> now when the assignment is known, then at every announcement.</summary>
    public static void RegisterABManagement(Action<ABTestResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Sdks.Analytics.IsRemoteConfigReady || !string.IsNullOrEmpty(SaveDataManager.SaveData.activeABTestKey))
        {
            ABTestResult? r = GetActiveTest();
            if (r != null) callback(r);
        }
        OnABTestConfigured += callback;
    }

    public static void UnregisterABManagement(Action<ABTestResult> callback) => OnABTestConfigured -= callback;

    /// <summary>The service's variant identifier as an index; 0 when it is not a decimal integer.</summary>
    internal static int ParseVariant(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;

    private ABTest? Find(string? key)
    {
        foreach (ABTest t in activeTests)
        {
            if (t.GetTestKey() == key) return t;
        }
        return null;
    }
}

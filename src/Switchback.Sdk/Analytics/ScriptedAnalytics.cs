namespace Switchback.Sdk;

/// <summary>
/// A test double of the analytics SDK: events are kept in lists; the remote configuration (readiness, test
/// and variant identifiers, values) is set by the test; <see cref="RaiseRemoteConfigUpdated"/> raises the event.
/// </summary>
public sealed class ScriptedAnalytics : IAnalyticsSdk
{
    public int InitializeCalls { get; private set; }
    public bool IsInitialized => InitializeCalls > 0;

    public List<(ProgressionStatus Status, string Progression)> Progressions { get; } = new();
    public List<(AdAction Action, AdType Type, string Network, string Placement)> AdEvents { get; } = new();

    public bool IsRemoteConfigReady { get; set; }
    public string TestIdentifier { get; set; } = "";
    public string VariantIdentifier { get; set; } = "";
    public Dictionary<string, string> Values { get; } = new();

    /// <summary>The keys asked for, with the default each call passed.</summary>
    public List<(string Key, string? Default)> ValueQueries { get; } = new();

    public event Action RemoteConfigUpdated = delegate { };

    public void Initialize() => InitializeCalls++;

    public void ProgressionEvent(ProgressionStatus status, string progression) => Progressions.Add((status, progression));

    public void AdEvent(AdAction action, AdType adType, string adNetwork, string placement) => AdEvents.Add((action, adType, adNetwork, placement));

    public string? GetRemoteConfigValue(string key, string? defaultValue)
    {
        ValueQueries.Add((key, defaultValue));
        return Values.TryGetValue(key, out string? v) ? v : defaultValue;
    }

    public string GetAbTestIdentifier() => TestIdentifier;

    public string GetAbTestVariantIdentifier() => VariantIdentifier;

    /// <summary>Makes the configuration ready (if asked) and raises the updated event.</summary>
    public void RaiseRemoteConfigUpdated(bool makeReady = true)
    {
        if (makeReady) IsRemoteConfigReady = true;
        RemoteConfigUpdated();
    }

    public int Count(AdAction action, AdType type)
    {
        int n = 0;
        foreach (var e in AdEvents) if (e.Action == action && e.Type == type) n++;
        return n;
    }
}

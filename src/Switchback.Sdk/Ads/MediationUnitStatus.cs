namespace Switchback.Sdk;

/// <summary>One ad unit in the mediation debugger: its identifier, its format ("Interstitial", "Rewarded",
/// "Banner") and its state ("idle", "loading", "ready", "loaded", "waiting for fill", "hidden", "shown").</summary>
public sealed record MediationUnitStatus(string AdUnitId, string Format, string State);

namespace Switchback.Sdk;

/// <summary>What the mediation debugger shows: the SDK's state and every ad unit it knows, as of the call.</summary>
public sealed record MediationDebuggerReport(bool Initialized, string NetworkName, IReadOnlyList<MediationUnitStatus> Units);

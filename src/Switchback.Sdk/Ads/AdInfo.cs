namespace Switchback.Sdk;

/// <summary>What the SDK knows of a loaded advertisement: the network that served it and its placement.</summary>
public sealed record AdInfo(string AdUnitId, string NetworkName, string Placement);

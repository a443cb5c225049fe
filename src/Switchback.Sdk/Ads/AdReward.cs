namespace Switchback.Sdk;

/// <summary>The reward of a watched rewarded advertisement.</summary>
public readonly record struct AdReward(string Label, int Amount);

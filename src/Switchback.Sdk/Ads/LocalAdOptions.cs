namespace Switchback.Sdk;

/// <summary>How the local ad SDK behaves: its latencies (seconds of real time) and how often a load fails.</summary>
public sealed class LocalAdOptions
{
    /// <summary>From <c>Initialize</c> to the initialised event.</summary>
    public double InitializeDelaySeconds { get; init; } = 0.5;

    /// <summary>From a load request to its loaded or load-failed event.</summary>
    public double LoadDelaySeconds { get; init; } = 0.8;

    /// <summary>After a failed banner load, the wait before the banner tries again.</summary>
    public double BannerRetrySeconds { get; init; } = 10;

    /// <summary>Chance in [0, 1] that a load ends with no fill, so the failure paths run in real play.</summary>
    public double LoadFailureRate { get; init; }

    /// <summary>Seed of the failure draws; the same seed gives the same sequence of outcomes.</summary>
    public int Seed { get; init; } = 1;
}

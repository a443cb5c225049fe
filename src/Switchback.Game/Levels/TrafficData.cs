namespace Switchback.Game.Levels;

/// <summary>The level's traffic: segments, their weights, car kinds and speed (how many cars is the traffic code's rule).</summary>
public sealed class TrafficData
{
    public static readonly string[] CarKinds = ["sedan", "van", "truck", "pickup"];

    public required IReadOnlyList<TrafficRoadData> Roads { get; init; }
    public required IReadOnlyList<string> Cars { get; init; }

    /// <summary>Speed of every car, metres per second.</summary>
    public float Speed { get; init; } = 15f;
}

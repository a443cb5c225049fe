using System.Numerics;

namespace Switchback.Game.Levels;

/// <summary>One straight road segment that cars drive along, start to end, over and over.</summary>
public sealed class TrafficRoadData
{
    public Vector3 Start { get; init; }
    public Vector3 End { get; init; }

    /// <summary>Relative chance that a car is placed on this segment (0: never).</summary>
    public double Weight { get; init; }

    /// <summary>Whether the whole segment lies on the course's road: a lane the cars share with the riders, which
    /// gets no road or ground of its own.</summary>
    public bool OnCourse { get; init; }
}

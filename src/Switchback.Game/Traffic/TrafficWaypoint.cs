using Switchback.Engine;

namespace Switchback.Game.Traffic;

/// <summary>One straight road segment that cars drive from <see cref="start"/> to <see cref="end"/>, over and over.</summary>
public class TrafficWaypoint : Behaviour
{
    public SceneObject? start;
    public SceneObject? end;

    /// <summary>The cars on this segment, driving or waiting at its start.</summary>
    [NonSerialized] internal readonly List<TrafficCar> cars = new();

    /// <summary>The cars waiting unseen at the start for room to drive on, first come first.</summary>
    [NonSerialized] internal readonly List<TrafficCar> queue = new();
}

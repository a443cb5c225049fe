using Switchback.Engine;

namespace Switchback.Game.Traffic;

/// <summary>One straight road segment that cars drive from <see cref="start"/> to <see cref="end"/>, over and over.</summary>
public class TrafficWaypoint : Behaviour
{
    public SceneObject? start;
    public SceneObject? end;
}

namespace Switchback.Game.Rider;

/// <summary>
/// What the path follower reads from the rider on its object. <c>PlayerController</c> implements it; tests and
/// tools can stand in for a rider with any component that does.
/// </summary>
public interface IPathRider
{
    /// <summary>Speed of the rider's last move, metres per second.</summary>
    float FullSpeed { get; }
}

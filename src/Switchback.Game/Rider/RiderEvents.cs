using Switchback.Engine.Physics;

namespace Switchback.Game.Rider;

/// <summary>
/// Moments of a rider that presentation (sound, for now) reacts to. Like <see cref="GameEvents"/>, every event
/// starts out holding a handler that does nothing and is raised synchronously; no rule of the race reads them.
/// </summary>
public static class RiderEvents
{
    /// <summary>A rider was thrown off (any rider, the player's included).</summary>
    public static event Action<PlayerController> OnDied = delegate { };

    /// <summary>A hard landing: the rider and its vertical speed at touch-down (m/s, below -20).</summary>
    public static event Action<PlayerController, float> OnLanded = delegate { };

    /// <summary>A rider was thrown off by an obstacle (a rock, a log, a car): the rider and the obstacle's collider.</summary>
    public static event Action<PlayerController, Collider> OnHitObstacle = delegate { };

    /// <summary>The player's rider hit an opponent and scored for it: the player, then the opponent.</summary>
    public static event Action<PlayerController, PlayerController> OnKnockedOff = delegate { };

    public static void CallDied(PlayerController rider) => OnDied(rider);

    internal static void ClearHandlers()
    {
        OnDied = delegate { };
        OnLanded = delegate { };
        OnKnockedOff = delegate { };
        OnHitObstacle = delegate { };
    }

    public static void CallLanded(PlayerController rider, float verticalSpeed) => OnLanded(rider, verticalSpeed);

    public static void CallHitObstacle(PlayerController rider, Collider obstacle) => OnHitObstacle(rider, obstacle);

    public static void CallKnockedOff(PlayerController player, PlayerController opponent) => OnKnockedOff(player, opponent);
}

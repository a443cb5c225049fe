namespace Switchback.Game.Levels;

/// <summary>Who races: the player's input scheme, the opponents' number and input, the start layout and speed.</summary>
public sealed class RiderSetupData
{
    public const int MaxOpponents = 100;
    public static readonly string[] PlayerInputs = ["Slide", "SlideAndTap", "SlideAndHold"];
    public static readonly string[] OpponentInputs = ["AI", "AICanyonInput"];

    /// <summary>An <c>InputType</c> name for the player's rider.</summary>
    public string PlayerInputType { get; init; } = "SlideAndTap";

    public int OpponentCount { get; init; }

    /// <summary>An <c>InputType</c> name for every opponent.</summary>
    public string OpponentInputType { get; init; } = "AI";

    /// <summary>A <c>GameMode</c> name: "Old" keeps the start grid, "New" spreads opponents over the first half.</summary>
    public string _GameMode { get; init; } = "New";

    public float AISpeedMultiplier { get; init; } = 1f;

    /// <summary>The speed zones' boost, given to each rider's speed-zone component.</summary>
    public float SpeedZoneBoost { get; init; }

    /// <summary>The fall watchdog's distance below the path, metres.</summary>
    public float RespawnDistance { get; init; }

    /// <summary>Racers turn back toward the track when they face away from it.</summary>
    public bool ForceForwardDirection { get; init; } = true;
}

namespace Switchback.Game.Levels;

/// <summary>Something that throws riders off (a trigger tagged "Obstacle"). Kinds: rock, log, cone, barrier, hay.</summary>
public sealed class ObstacleData
{
    public static readonly string[] Kinds = ["rock", "log", "cone", "barrier", "hay"];

    public required string Kind { get; init; }
    public required PlacedVolume Volume { get; init; }
}

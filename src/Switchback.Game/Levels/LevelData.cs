namespace Switchback.Game.Levels;

/// <summary>A validated level, with every placement resolved to world poses, ready for the scene builder.</summary>
public sealed class LevelData
{
    /// <summary>The file it was read from.</summary>
    public required string File { get; init; }

    public required string Name { get; init; }
    public required TrackData Track { get; init; }
    public required TerrainData Terrain { get; init; }
    public required BoundsData Bounds { get; init; }
    public required IReadOnlyList<JumpData> Jumps { get; init; }
    public required IReadOnlyList<DropData> Drops { get; init; }
    public required NodeChainData Nodes { get; init; }

    /// <summary>The finish volume across the road at the path's end.</summary>
    public required PlacedVolume Finish { get; init; }

    public required IReadOnlyList<ObstacleData> Obstacles { get; init; }
    public required IReadOnlyList<PlacedVolume> SpeedZones { get; init; }
    public required IReadOnlyList<PlacedVolume> SteerHelp { get; init; }
    public required IReadOnlyList<NodeOverrideData> NodeOverrides { get; init; }
    public required IReadOnlyList<DecorationData> Decoration { get; init; }

    /// <summary>Null for a level without traffic.</summary>
    public TrafficData? Traffic { get; init; }

    public required RiderSetupData Riders { get; init; }
    public required GameSettingsData Settings { get; init; }

    /// <summary>Light, sky, fog and road colour.</summary>
    public LookData Look { get; init; } = new();

    /// <summary>Names for the riders' labels, from the level's rider-names text.</summary>
    public required IReadOnlyList<string> RiderNames { get; init; }
}

using System.Numerics;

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

    /// <summary>How far <paramref name="at"/> lies beyond the edge of the nearest road, across the ground (0 on the
    /// road): the track's road, or a shortcut's branch from the node it leaves to the node it rejoins.</summary>
    public float BeyondRoadEdge(Vector3 at)
    {
        var flat = new Vector2(at.X, at.Z);
        Vector3 centre = Track.Path.GetClosestPointOnPath(at);
        float beyond = Vector2.Distance(flat, new Vector2(centre.X, centre.Z)) - Track.RoadWidth / 2f;
        foreach (ShortcutData s in Nodes.Shortcuts)
        {
            Vector3 from = Nodes.Nodes[s.LeaveAt].Position;
            for (int k = 0; k <= s.Nodes.Count && beyond > 0f; k++)
            {
                Vector3 to = Nodes.Nodes[k < s.Nodes.Count ? s.Nodes[k] : s.RejoinAt].Position;
                beyond = MathF.Min(beyond, SegmentDistance(flat, new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)) - s.Width / 2f);
                from = to;
            }
        }
        return MathF.Max(0f, beyond);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}

using System.Numerics;
using Switchback.Engine.Paths;

namespace Switchback.Game.Levels;

/// <summary>The track's racing line: a Bezier path toward +X and downhill, sampled once at load.</summary>
public sealed class TrackData
{
    public required IReadOnlyList<Vector3> Anchors { get; init; }
    public required BezierPath Bezier { get; init; }
    public required VertexPath Path { get; init; }

    /// <summary>Width of the road surface, metres.</summary>
    public float RoadWidth { get; init; }

    /// <summary>What riders' path followers do past the path's ends.</summary>
    public EndOfPathInstruction EndOfPath { get; init; }
}

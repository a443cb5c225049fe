using System.Numerics;

namespace Switchback.Game.Levels;

/// <summary>Ground either side of the road and optional canyon walls.</summary>
public sealed class TerrainData
{
    /// <summary>Width of the ground strip beside each road edge, metres.</summary>
    public float SideWidth { get; init; }

    /// <summary>How far below the road the ground strip sits at its outer edge, metres (0: level with the road).</summary>
    public float SideDrop { get; init; }

    public Vector3 GroundColour { get; init; }

    /// <summary>Canyon walls along both road edges; null for an open track.</summary>
    public WallData? Walls { get; init; }
}

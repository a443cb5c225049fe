using Switchback.Engine;
using Switchback.Engine.CameraRig;
using Switchback.Engine.Paths;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Presentation;
using Switchback.Game.Race;
using Switchback.Game.Templates;

namespace Switchback.Game.Levels;

/// <summary>What <see cref="LevelSceneBuilder.Build"/> made: the level's main objects, for the launcher, tools and tests.</summary>
public sealed class LevelScene
{
    public required LevelData Level { get; init; }
    public required BezierPathComponent Path { get; init; }
    public required Camera MainCamera { get; init; }
    public required VirtualCamera VirtualCamera { get; init; }
    public required CameraController CameraController { get; init; }
    public required GameSettings Settings { get; init; }
    public required GameManager Match { get; init; }
    public required RiderRig Player { get; init; }
    public required IReadOnlyList<RiderRig> Opponents { get; init; }

    /// <summary>The node components, in the level's node order (main line first, then the shortcuts).</summary>
    public required IReadOnlyList<Node> Nodes { get; init; }

    public required BoxCollider Finish { get; init; }

    /// <summary>The road, ground, wall and ramp colliders (all on the layer "Terrain").</summary>
    public required IReadOnlyList<MeshCollider> TerrainColliders { get; init; }

    public required LineRenderer ProgressLine { get; init; }

    /// <summary>The traffic road segments as start and end markers; empty without traffic.</summary>
    public required IReadOnlyList<(SceneObject Start, SceneObject End)> TrafficRoads { get; init; }
}

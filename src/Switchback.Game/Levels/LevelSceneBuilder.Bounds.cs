using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Levels;

// The course's edges: rails with crash volumes tagged "Obstacle" on both barrier lines, and the walls that nothing
// passes (behind the barriers, before the run-in, beyond the run-out). Off the layer "Terrain": nothing stands on them.
public sealed partial class LevelSceneBuilder
{
    public const string BoundsName = "Bounds";

    private void BuildBounds(SceneObject track)
    {
        SceneObject bounds = Inactive(BoundsName, track.Transform);
        foreach (Mesh piece in geometry.Rails.BuildPieces("Rails", GroundPieceLength))
        {
            var child = new SceneObject(piece.Name, bounds.Transform);
            MeshRenderer.AddTo(child, piece, plainLit);
        }
        var wall = new SceneObject("Bounds Wall", bounds.Transform);
        wall.AddComponent<MeshCollider>().SetMesh(geometry.BoundsCollision.Positions(), geometry.BoundsCollision.Indices());
        for (int i = 0; i < geometry.Barriers.Count; i++)
        {
            (Vector3 centre, Quaternion rotation, Vector3 size) = geometry.Barriers[i];
            var barrier = new SceneObject("Barrier " + i, bounds.Transform) { Tag = ObstacleTag };
            barrier.Transform.SetPositionAndRotation(centre, rotation);
            var box = barrier.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = true;
        }
        bounds.SetActive(true);
    }
}

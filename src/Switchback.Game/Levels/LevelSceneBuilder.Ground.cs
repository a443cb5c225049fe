using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Paths;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Presentation;
using Switchback.Game.Templates;

namespace Switchback.Game.Levels;

// The ground: road, terrain, walls, pits and ramps, drawn and collided with on the layer "Terrain".
public sealed partial class LevelSceneBuilder
{
    /// <summary>Player speed (m/s) at which the road blur is strongest: the base speed plus the full extra speed.</summary>
    public const float RoadBlurFullSpeed = 25f;

    /// <summary>The drawn and collided ground of <see cref="geometry"/> (made by the step before).</summary>
    private SceneObject BuildGround()
    {
        var track = new SceneObject("Track");
        SceneObject road = TerrainPiece("Road", track.Transform, geometry.Road, geometry.RoadCollision, activate: false, pieceLength: GroundPieceLength);
        var blur = road.AddComponent<RoadBluerController>();
        blur.maxSpeed = RoadBlurFullSpeed;
        blur.maxPower = 1f;
        road.SetActive(true);
        TerrainPiece("Ground", track.Transform, geometry.Ground, geometry.GroundCollision, pieceLength: GroundPieceLength, coarse: geometry.CoarseGround);
        // The plain in pieces of its own, so that the ground's pieces keep their tight bounds for culling.
        SceneObject plain = Inactive("Plain", track.Transform);
        plain.Layer = Layers.Terrain;
        foreach (Mesh piece in geometry.Plain.BuildPieces("Plain", PlainPieceLength))
            MeshRenderer.AddTo(new SceneObject(piece.Name, plain.Transform) { Layer = Layers.Terrain }, piece, plainLit);
        plain.SetActive(true);
        return track;
    }

    /// <summary>
    /// Metres of track per drawn piece of the road and the ground beside it: the pieces behind the camera, and those
    /// lost in the fog below the eye, are culled.
    /// </summary>
    private const float GroundPieceLength = 60f;

    /// <summary>
    /// Metres from the camera (times the quality's detail distance scale) beyond which a piece of the ground beside
    /// the road is drawn at half its rows: there a row is a few pixels deep and the fog has begun.
    /// </summary>
    public const float CoarseGroundDistance = 150f;

    /// <summary>Metres along X per drawn piece of the plain beyond the hills.</summary>
    private const float PlainPieceLength = 165f;

    /// <summary>
    /// A lit, vertex-coloured piece of ground with a matching triangle-mesh collider on "Terrain". With a
    /// <paramref name="pieceLength"/> the drawn mesh is cut along the track into child pieces that are culled apart;
    /// a <paramref name="coarse"/> copy, cut on the same grid, is drawn for each piece beyond <see cref="CoarseGroundDistance"/>.
    /// </summary>
    private SceneObject TerrainPiece(string name, Transform parent, ShapeBuilder render, ShapeBuilder collision, bool activate = true, float pieceLength = 0f,
        ShapeBuilder? coarse = null)
    {
        SceneObject obj = Inactive(name, parent);
        obj.Layer = Layers.Terrain;
        if (pieceLength > 0f)
        {
            (float origin, int count) = render.PieceGrid(pieceLength);
            Mesh?[] pieces = render.BuildPieces(name, pieceLength, origin, count);
            Mesh?[]? far = coarse?.BuildPieces("Coarse " + name, pieceLength, origin, count);
            for (int i = 0; i < pieces.Length; i++)
            {
                if (pieces[i] is not Mesh piece) continue;
                var child = new SceneObject(piece.Name, obj.Transform) { Layer = Layers.Terrain };
                MeshRenderer renderer = MeshRenderer.AddTo(child, piece, plainLit);
                if (far?[i] is Mesh lighter && lighter.TriangleCount < piece.TriangleCount)
                {
                    renderer.CoarseMesh = lighter;
                    renderer.CoarseDistance = CoarseGroundDistance;
                }
            }
        }
        else MeshRenderer.AddTo(obj, render.Build(name), plainLit);
        var collider = obj.AddComponent<MeshCollider>();
        collider.SetMesh(collision.Positions(), collision.Indices());
        terrainColliders.Add(collider);
        obj.SetActive(activate);
        return obj;
    }

    private BezierPathComponent BuildPath(SceneObject track)
    {
        SceneObject obj = Inactive("Path", track.Transform);
        var path = obj.AddComponent<BezierPathComponent>();
        path.SetPath(level.Track.Bezier, level.Track.Path);
        obj.SetActive(true);
        return path;
    }

    private void BuildJumps(SceneObject track)
    {
        for (int i = 0; i < level.Jumps.Count; i++)
        {
            PlacedVolume v = level.Jumps[i].Volume;
            // The ramp sits on the road surface where it stands (the road may be banked there), pitched with the path.
            Vector3 centre = OnGround(v.Position) - Vector3.UnitY * 0.03f;
            SceneObject obj = Inactive("Jump " + i, track.Transform);
            obj.Layer = Layers.Terrain;
            obj.Transform.SetPositionAndRotation(centre, v.Rotation);
            ShapeBuilder ramp = PropMeshes.Ramp(v.Size, sink: 0.6f);
            MeshRenderer.AddTo(obj, ramp.Build("Jump"), plainLit);
            var collider = obj.AddComponent<MeshCollider>();
            collider.SetMesh(ramp.Positions(), ramp.Indices());
            terrainColliders.Add(collider);
            obj.SetActive(true);
        }
    }
}

/*
 * Builds the same road, node chain and finish with or without a rider, so that a caller can
 * subtract the empty scene's frame time from the rider's. Build creates the objects, scripts a
 * held pointer, starts the race and steps the host before handing it over. Loop then keeps the
 * rider on the road during the caller's frames. The caller owns the returned host and must dispose
 * it.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Animation;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Game;
using Switchback.Game.Input;
using Switchback.Game.Race;
using Switchback.Game.Rider;

namespace Switchback.Benchmarks;

/// <summary>
/// The scene of the rider benchmarks: a long road mesh on "Terrain" with a node chain and a finish, and one rider
/// with its whole rig (camera holders, body, ragdoll copy, bike). The rider is put back to the start before it runs
/// out of road, so the measured frames are all ordinary race frames.
/// </summary>
internal static class RiderBenchScene
{
    private const float RoadLength = 1500f;

    /// <summary>
    /// Sends the rider back to x = 0 once it reaches 1,200, well before the finish at 1,500. Height
    /// and lane are kept, so only the position along the road jumps.
    /// </summary>
    [ExecutionOrder(-20)]
    private sealed class Loop : Behaviour
    {
        protected internal override void OnFrame()
        {
            if (Transform.Position.X < RoadLength - 300f) return;
            Vector3 p = Transform.Position;
            Transform.Position = new Vector3(0f, p.Y, p.Z);
        }
    }

    /// <summary>Builds the scene with a rider of <paramref name="type"/> (or none), starts the race and lets it settle.</summary>
    public static HeadlessHost Build(InputType? type, out PlayerController? rider)
    {
        var h = new HeadlessHost();
        GameStatics.BindTo(h.Host);
        PlayerController? built = null;
        h.WithScene(_ =>
        {
            new SceneObject("Settings").AddComponent<GameSettings>();
            Road();
            var nodes = new List<Node>();
            // Gives 75 nodes, 20 units apart, the last at x = 1,480 with no next node.
            for (int i = 0; i * 20f < RoadLength; i++)
            {
                var o = new SceneObject($"Node {i}");
                o.SetActive(false);
                o.Transform.SetPositionAndRotation(new Vector3(i * 20f, 0f, 0f), Quat.LookRotation(Vector3.UnitX, Vector3.UnitY));
                Node n = o.AddComponent<Node>();
                n.ID = i;
                n.direction = Vector3.UnitX;
                nodes.Add(n);
            }
            for (int i = 0; i + 1 < nodes.Count; i++) nodes[i].next = nodes[i + 1];
            // Nodes are switched on from last to first, after linking, so each one's successor is
            // already active when it wakes.
            for (int i = nodes.Count - 1; i >= 0; i--) nodes[i].SceneObject.SetActive(true);
            var finish = new SceneObject("Finish") { Layer = Layers.Default };
            finish.Transform.Position = new Vector3(RoadLength, 1f, 0f);
            finish.AddComponent<Finish>();
            // With no type the scene has no rider, and the out parameter ends up null.
            if (type is InputType t) built = Rider(t);
        }, "Rider bench");
        InputState.Of(h.Host).UseScript().PointerDown(new Vector2(360f, 300f));
        GameEvents.CallStart();
        // Set after the start event, so the state is Running for the first step whatever the
        // event's handlers did.
        GameManager.gameState = GameState.Running;
        h.Step(120);
        rider = built;
        return h;
    }

    /// <summary>
    /// Lays a flat grid of 150 by 4 cells, from x = -20 to 1,480 and 20 units to each side, so
    /// there is road behind the rider's start too.
    /// </summary>
    private static void Road()
    {
        const float cell = 10f, width = 40f;
        int nx = (int)(RoadLength / cell), nz = (int)(width / cell);
        var vertices = new Vector3[(nx + 1) * (nz + 1)];
        for (int i = 0; i <= nx; i++)
        {
            for (int j = 0; j <= nz; j++) vertices[i * (nz + 1) + j] = new Vector3(i * cell - 20f, 0f, j * cell - width / 2f);
        }
        var indices = new int[nx * nz * 6];
        int k = 0;
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < nz; j++)
            {
                // Each column holds nz + 1 = 5 vertices, so the neighbour along x is 5 further on.
                // Cell 0 gives triangles 0, 1, 5 and 5, 1, 6, both wound so that the cross product
                // of their edges points up.
                int v00 = i * (nz + 1) + j, v01 = v00 + 1, v10 = v00 + nz + 1, v11 = v10 + 1;
                indices[k++] = v00; indices[k++] = v01; indices[k++] = v10;
                indices[k++] = v10; indices[k++] = v01; indices[k++] = v11;
            }
        }
        var road = new SceneObject("Road") { Layer = Layers.Terrain };
        road.AddComponent<MeshCollider>().SetMesh(vertices, indices);
    }

    private static PlayerController Rider(InputType type)
    {
        var root = new SceneObject("Rider") { Layer = Layers.Rider };
        // The root stays inactive until the whole rig is wired, so no component wakes with its
        // references missing.
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(new Vector3(0f, 0.05f, 0f), Quat.LookRotation(Vector3.UnitX, Vector3.UnitY));
        CharacterMover mover = root.AddComponent<CharacterMover>();
        mover.Radius = 0.4f;
        mover.Height = 1.6f;
        // Half the height, which puts the capsule's foot at the root; the root itself starts 0.05
        // above the road.
        mover.Center = new Vector3(0f, 0.8f, 0f);
        mover.CollisionMask = Layers.Everything & ~Layers.MaskOf(Layers.Debris);
        PlayerController rider = root.AddComponent<PlayerController>();
        rider.inputType = type;
        // Must match the layer Road gives its mesh.
        rider.terrainLayer = Layers.MaskOf(Layers.Terrain);
        root.AddComponent<PathController>();
        root.AddComponent<Loop>();

        Transform pivot = Child(root.Transform, "Camera Pivot");
        // The holders are nested, so each one's rotation adds to its parent's and the rig at the
        // end receives them all.
        Transform horizontal = Child(pivot, "Camera Horizontal");
        Transform vertical = Child(horizontal, "Camera Vertical");
        rider.cameraPivot = pivot;
        rider.cameraHorizontalHolder = horizontal;
        rider.cameraVerticalHolder = vertical;
        rider.cameraAnimator = Child(vertical, "Camera Rig").SceneObject.AddComponent<Animator>();
        rider.cameraTarget = Child(root.Transform, "Camera Target");
        rider.character = Child(root.Transform, "Character");
        Child(rider.character, "Torso");
        rider.ragdoll = Child(root.Transform, "Ragdoll");
        Child(rider.ragdoll, "Torso");
        // Body and ragdoll each have a Torso child; the ragdoll starts hidden while the body
        // shows.
        rider.ragdoll.SceneObject.SetActive(false);
        rider.bikeTransform = Child(root.Transform, "Bike");
        rider.bikeAnimator = rider.bikeTransform.SceneObject.AddComponent<Animator>();
        rider.steeringBar = Child(rider.bikeTransform, "Steering Bar");
        root.SetActive(true);
        return rider;
    }

    private static Transform Child(Transform parent, string name) => new SceneObject(name, parent).Transform;
}

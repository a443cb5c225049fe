using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Animation;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;
using Switchback.Engine.Paths;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game;
using Switchback.Game.Input;
using Switchback.Game.Race;
using Switchback.Game.Rider;

namespace Switchback.Game.Tests.Rider;

/// <summary>
/// Small rider scenes built in code: terrain meshes on "Terrain", riders with the full rig (camera holders, body,
/// ragdoll copy, bike with its collider), settings, nodes and a track path. Riders are built inactive and
/// activated at the end, the way the level builder does it.
/// </summary>
internal static class RiderFixture
{
    public const float Step = 1f / 60f;

    /// <summary>Layers the rider's mover collides with: everything but the thrown bike and ragdoll.</summary>
    public static readonly int MoverMask = Layers.Everything & ~Layers.MaskOf(Layers.Debris);

    public static readonly int TerrainMask = Layers.MaskOf(Layers.Terrain);

    /// <summary>A host with a fresh set of statics and a scripted pointer.</summary>
    public static HeadlessHost Host(Action build, out ScriptedInput pointer, int seed = 1)
    {
        var h = Hosts.Headless(seed);
        h.WithScene(_ => build());
        pointer = InputState.Of(h.Host).UseScript();
        return h;
    }

    public static GameSettings Settings() => new SceneObject("Settings").AddComponent<GameSettings>();

    /// <summary>
    /// A grid of square cells on "Terrain" that starts at <paramref name="origin"/> and runs <paramref name="length"/> m
    /// toward +X (falling at <paramref name="slopeDegrees"/>) and <paramref name="width"/> m across, centred on z = origin.z.
    /// </summary>
    public static MeshCollider Ground(Vector3 origin, float length = 400f, float width = 40f, float slopeDegrees = 0f, float cell = 10f,
        string name = "Ground")
    {
        int nx = Math.Max(1, (int)MathF.Round(length / cell));
        int nz = Math.Max(1, (int)MathF.Round(width / cell));
        float drop = MathF.Tan(slopeDegrees * Mathx.Deg2Rad);
        var vertices = new Vector3[(nx + 1) * (nz + 1)];
        for (int i = 0; i <= nx; i++)
        {
            for (int j = 0; j <= nz; j++)
                vertices[i * (nz + 1) + j] = new Vector3(i * cell, -i * cell * drop, j * cell - width / 2f);
        }
        var indices = new int[nx * nz * 6];
        int k = 0;
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < nz; j++)
            {
                int v00 = i * (nz + 1) + j, v01 = v00 + 1, v10 = v00 + nz + 1, v11 = v10 + 1;
                indices[k++] = v00; indices[k++] = v01; indices[k++] = v10;
                indices[k++] = v10; indices[k++] = v01; indices[k++] = v11;
            }
        }
        var obj = new SceneObject(name) { Layer = Layers.Terrain };
        obj.SetActive(false);
        obj.Transform.Position = origin;
        MeshCollider mesh = obj.AddComponent<MeshCollider>();
        mesh.SetMesh(vertices, indices);
        obj.SetActive(true);
        return mesh;
    }

    public static BoxCollider Box(string name, Vector3 center, Vector3 size, int layer = Layers.Default, bool trigger = false, string? tag = null,
        Quaternion? rotation = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        if (tag != null) obj.Tag = tag;
        obj.SetActive(false);
        obj.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        obj.SetActive(true);
        return box;
    }

    /// <summary>A straight track path from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static BezierPathComponent Track(Vector3 from, Vector3 to)
    {
        BezierPathComponent track = new SceneObject("Track").AddComponent<BezierPathComponent>();
        track.Bezier = new BezierPath([from, to]);
        return track;
    }

    public sealed class Options
    {
        public Vector3 Forward { get; init; } = Vector3.UnitX;
        public bool Progress { get; init; }
        public BezierPathComponent? Path { get; init; }
        public bool Hitbox { get; init; }
        public float? Speed { get; init; }
        public Action<SceneObject>? Extra { get; init; }
    }

    /// <summary>
    /// A rider standing at <paramref name="feet"/>: mover (radius 0.4, height 1.6), controller, the camera holders,
    /// a body of three parts with a ragdoll copy (a rigid body on its root, colliders on its parts), and a bike with
    /// a collider and a handlebar. The thrown parts sit on "Debris", which the mover ignores.
    /// </summary>
    public static PlayerController MakeRider(Vector3 feet, InputType type, Options? options = null, string name = "Rider")
    {
        options ??= new Options();
        var root = new SceneObject(name) { Layer = Layers.Rider };
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(feet, Quat.LookRotation(options.Forward, Vector3.UnitY));

        CharacterMover mover = root.AddComponent<CharacterMover>();
        mover.Radius = 0.4f;
        mover.Height = 1.6f;
        mover.Center = new Vector3(0f, 0.8f, 0f);
        mover.CollisionMask = MoverMask;

        PlayerController rider = root.AddComponent<PlayerController>();
        rider.inputType = type;
        rider.terrainLayer = TerrainMask;
        if (options.Speed is float s) rider.speed = s;

        Transform pivot = Child(root.Transform, "Camera Pivot", new Vector3(0f, 1.5f, 0f));
        Transform horizontal = Child(pivot, "Camera Horizontal", Vector3.Zero);
        Transform vertical = Child(horizontal, "Camera Vertical", Vector3.Zero);
        Transform rig = Child(vertical, "Camera Rig", new Vector3(0f, 1f, -4f));
        rider.cameraPivot = pivot;
        rider.cameraHorizontalHolder = horizontal;
        rider.cameraVerticalHolder = vertical;
        rider.cameraAnimator = rig.SceneObject.AddComponent<Animator>();
        rider.cameraTarget = Child(root.Transform, "Camera Target", new Vector3(0f, 0f, 10f));

        Transform character = Child(root.Transform, "Character", new Vector3(0f, 0.652f, 0f));
        Transform torso = Child(character, "Torso", new Vector3(0f, 0.5f, 0f));
        Child(torso, "Head", new Vector3(0f, 0.5f, 0f));
        torso.LocalRotation = Quat.Euler(10f, 0f, 0f);
        MeshRenderer.AddTo(torso.SceneObject, Mesh.Box(), new Material(new Color4(1f, 0.5f, 0.1f), "Jersey"));
        rider.character = character;

        Transform ragdoll = Child(root.Transform, "Ragdoll", new Vector3(0f, 0.652f, 0f));
        Transform ragTorso = Child(ragdoll, "Torso", Vector3.Zero);
        Transform ragHead = Child(ragTorso, "Head", Vector3.Zero);
        ragdoll.SceneObject.AddComponent<RigidBody>();
        Part(ragTorso, new Vector3(0.4f, 0.6f, 0.3f));
        Part(ragHead, new Vector3(0.25f, 0.25f, 0.25f));
        ragdoll.SceneObject.SetActive(false);
        rider.ragdoll = ragdoll;

        Transform bike = Child(root.Transform, "Bike", new Vector3(0f, 0.652f, 0f));
        rider.bikeAnimator = bike.SceneObject.AddComponent<Animator>();
        MeshRenderer.AddTo(bike.SceneObject, Mesh.Box(), new Material(new Color4(0.2f, 0.2f, 0.9f), "Frame"));
        Transform frame = Child(bike, "Frame Collider", new Vector3(0f, 0.1f, 0f));
        Part(frame, new Vector3(0.3f, 0.8f, 1.6f));
        rider.steeringBar = Child(bike, "Steering Bar", new Vector3(0f, 0.5f, 0.6f));
        rider.bikeTransform = bike;

        if (options.Hitbox)
        {
            Transform hitbox = Child(root.Transform, "Hitbox", new Vector3(0f, 0.8f, 0f));
            hitbox.SceneObject.Layer = Layers.Rider;
            BoxCollider box = hitbox.SceneObject.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.6f, 1.6f, 2.4f);
            box.IsTrigger = true;
        }
        if (options.Progress) root.AddComponent<PathController>();
        if (options.Path != null) root.AddComponent<PlayerPathCreatorController>().pathCreator = options.Path;
        options.Extra?.Invoke(root);
        root.SetActive(true);
        return rider;
    }

    private static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj.Transform;
    }

    private static void Part(Transform t, Vector3 size)
    {
        t.SceneObject.Layer = Layers.Debris;
        t.SceneObject.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Starts the race the way the play button does for the rider code: the start event, then Running.</summary>
    public static void StartRace()
    {
        GameEvents.CallStart();
        GameManager.gameState = GameState.Running;
    }

    /// <summary>Presses the pointer and keeps it held (a finger resting on the screen).</summary>
    public static void Hold(ScriptedInput pointer, float x = 360f, float y = 300f) => pointer.PointerDown(new Vector2(x, y));

    public static float Yaw(Transform t) => Node.HeadingDegrees(t.Forward);
}

using System.Numerics;
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>Small scene pieces for the physics tests: meshes, boxes, movers and a recorder of physics events.</summary>
internal static class PhysicsFixture
{
    /// <summary>A regular grid of n × n cells of <paramref name="cell"/> metres, starting at <paramref name="origin"/>,
    /// facing up and falling toward +X at <paramref name="slopeDegrees"/>.</summary>
    public static MeshCollider Grid(string name, int cellsX, int cellsZ, float cell, Vector3 origin, float slopeDegrees = 0f, int layer = Layers.Terrain)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = origin;
        float drop = MathF.Tan(slopeDegrees * MathF.PI / 180f);
        var vertices = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        for (int i = 0; i <= cellsX; i++)
        {
            for (int j = 0; j <= cellsZ; j++) vertices[i * (cellsZ + 1) + j] = new Vector3(i * cell, -i * cell * drop, j * cell);
        }
        var indices = new List<int>(cellsX * cellsZ * 6);
        for (int i = 0; i < cellsX; i++)
        {
            for (int j = 0; j < cellsZ; j++)
            {
                int v00 = i * (cellsZ + 1) + j, v01 = v00 + 1, v10 = v00 + cellsZ + 1, v11 = v10 + 1;
                indices.AddRange([v00, v01, v10, v10, v01, v11]);
            }
        }
        var mesh = obj.AddComponent<MeshCollider>();
        mesh.SetMesh(vertices, indices.ToArray());
        return mesh;
    }

    public static BoxCollider Box(string name, Vector3 center, Vector3 size, int layer = Layers.Default, bool trigger = false, Quaternion? rotation = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.SetActive(false);
        obj.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        obj.SetActive(true);
        return box;
    }

    /// <summary>A mover whose feet are at <paramref name="feet"/>: radius 0.3, height 1.8, centre 0.9 m up.</summary>
    public static CharacterMover Mover(string name, Vector3 feet, float stepOffset = 0.3f)
    {
        var obj = new SceneObject(name) { Layer = Layers.Rider };
        obj.SetActive(false);
        obj.Transform.Position = feet;
        var mover = obj.AddComponent<CharacterMover>();
        mover.Radius = 0.3f;
        mover.Height = 1.8f;
        mover.Center = new Vector3(0f, 0.9f, 0f);
        mover.StepOffset = stepOffset;
        obj.AddComponent<Recorder>();
        obj.SetActive(true);
        return mover;
    }

    public static Recorder Record(Component c) => c.GetComponent<Recorder>() ?? c.SceneObject.AddComponent<Recorder>();
}

/// <summary>Writes every physics event its object receives as a line: "enter Name", "stay Name", "exit Name",
/// "collide Name", "hit Name".</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Events = new();
    public List<Collision> Collisions = new();
    public List<MoverHit> Hits = new();

    protected internal override void OnTriggerEntered(Collider other) => Events.Add("enter " + other.Name);
    protected internal override void OnTriggerStayed(Collider other) => Events.Add("stay " + other.Name);
    protected internal override void OnTriggerExited(Collider other) => Events.Add("exit " + other.Name);

    protected internal override void OnCollisionBegan(Collision collision)
    {
        Events.Add("collide " + collision.Collider.Name);
        Collisions.Add(collision);
    }

    protected internal override void OnMoverHit(MoverHit hit)
    {
        Events.Add("hit " + hit.Collider.Name);
        Hits.Add(hit);
    }

    public int Count(string e) => Events.Count(x => x == e);

    /// <summary>The trigger and collision events (mover hits left out) with runs of "stay" collapsed, e.g.
    /// "enter T", "stay T", "exit T".</summary>
    public List<string> Collapsed()
    {
        var result = new List<string>();
        foreach (string e in Events)
        {
            if (e.StartsWith("hit ", StringComparison.Ordinal)) continue;
            if (result.Count > 0 && result[^1] == e && e.StartsWith("stay ", StringComparison.Ordinal)) continue;
            result.Add(e);
        }
        return result;
    }
}

/// <summary>Moves its mover every physics step with a velocity under gravity, the way a game character does:
/// the velocity after a move is what the move really did.</summary>
internal sealed class MoverDriver : Behaviour
{
    public Vector3 Velocity;
    public Vector3 Drive;
    public bool Gravity = true;

    /// <summary>Keep the velocity the move really made (sliding), rather than only zeroing the fall on landing.</summary>
    public bool KeepMoverVelocity;
    public List<bool> Grounded = new();

    protected internal override void OnPhysicsStep()
    {
        var mover = GetComponent<CharacterMover>()!;
        float dt = Time.DeltaTime;
        if (Gravity) Velocity += new Vector3(0f, -9.81f, 0f) * dt;
        Vector3 v = Velocity + Drive;
        mover.Move(v * dt);
        if (KeepMoverVelocity) Velocity = mover.Velocity - Drive;
        else if (mover.IsGrounded && Velocity.Y < 0f) Velocity.Y = 0f;
        Grounded.Add(mover.IsGrounded);
    }

    public static MoverDriver On(CharacterMover mover, Vector3 drive, bool gravity = true)
    {
        var d = mover.SceneObject.AddComponent<MoverDriver>();
        d.Drive = drive;
        d.Gravity = gravity;
        return d;
    }
}

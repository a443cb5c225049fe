using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Tweening;
using Switchback.Game.Rider;

namespace Switchback.Game.Race;

/// <summary>
/// An opponent steering along the node chain: aims at the next node shifted by a wandering offset along world Z,
/// keeps close to the node's heading and swings toward the first clear probe when terrain blocks the way.
/// </summary>
public class AIInput : OpponentInput
{
    private const int ProbeCount = 91;
    private const float ProbeRadius = 0.5f;
    private const float ProbeLength = 8f;

    public override void Update()
    {
        PlayerController? rider = playerController;
        if (rider == null || target == null || !target.IsAlive || pathController == null) return;
        Node? current = pathController.currentNode;
        if (current == null) return;
        nextNode = current.next;
        if (nextNode == null) return;

        float dt = Time.DeltaTime;
        Transform body = rider.Transform;
        Vector3 t = nextNode.Transform.Position;
        Vector3 p0 = Flat(body.Position);
        smoothOffset = Mathx.LerpUnclamped(smoothOffset, offset, Mathx.Clamp01(2f * dt));

        Vector3 f = body.Forward;
        Vector3 n = Vec3.Normalized(Flat(nextNode.Transform.Forward));
        body.Forward = Vector3.Lerp(f, n, Mathx.Clamp01(dt));

        var g = new Vector3(t.X, 0f, t.Z + smoothOffset);
        smoothTargetPosition = Vector3.Lerp(smoothTargetPosition, g, Mathx.Clamp01(25f * dt));

        Probe(rider, dt);

        // Round a car the opponent steers hard: its usual gentle pull would not clear it.
        Vector3 aim = AroundCars(rider, smoothTargetPosition, Flat(t), out bool avoiding);
        steering = Vector3.Dot(body.Right, Vec3.Normalized(aim - p0)) / (GameSettings.Sensitivity * (avoiding ? AroundCarsSteering : 1f));
    }

    private void Probe(PlayerController rider, float dt)
    {
        int k = (queries ??= RiderQueries.Of(rider.Host)).FirstClear(rider, rider.terrainLayer);
        // Straight ahead is clear, or no way is: the opponent keeps its heading.
        if (k <= 0) return;
        Transform body = rider.Transform;
        float a = ProbeAngle(k);
        Vector3 d = body.TransformDirection(ProbeDirection(a));
        Vector3 d2 = Vector3.Transform(body.Forward, Quat.AngleAxis(2f * a, body.Up));
        body.Forward = Vector3.Lerp(body.Forward, d2, Mathx.Clamp01(10f * dt));
        smoothTargetPosition = Flat(body.Position + d * 15f);
    }

    [NonSerialized] private RiderQueries? queries;

    // The fan: probe k looks a degrees off the heading, to the right first (1 to 45), then to the left (-1 to -46),
    // each from a little out to its side.
    private static float ProbeAngle(int k) => k <= 44 ? k + 1 : 44 - k;

    private static Vector3 ProbeDirection(float a)
    {
        float rad = a * Mathx.Deg2Rad;
        return new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
    }

    /// <summary>The first probe of the fan from a body posed by <paramref name="toWorld"/> and
    /// <paramref name="rotation"/> whose sphere runs its length clear of <paramref name="layerMask"/>, or -1 when none
    /// does. Reads nothing but the physics world, so it may run on a helper thread.</summary>
    internal static int FirstClear(PhysicsWorld world, in Matrix4x4 toWorld, Quaternion rotation, int layerMask)
    {
        for (int k = 0; k < ProbeCount; k++)
        {
            float a = ProbeAngle(k);
            Vector3 origin = Vector3.Transform(new Vector3(a / 45f * 0.3f, 1f, 0f), toWorld);
            Vector3 d = Vector3.Transform(ProbeDirection(a), rotation);
            if (!world.SphereCast(origin, ProbeRadius, d, out _, ProbeLength, layerMask)) return k;
        }
        return -1;
    }

    /// <summary>Where this frame's turn toward the next node will leave the rider's body, worked out before the frame
    /// as <see cref="Update"/> will turn it; false when this frame's update will not probe.</summary>
    internal bool ProbePose(out Quaternion rotation, out Matrix4x4 toWorld)
    {
        rotation = default;
        toWorld = default;
        PlayerController? rider = playerController;
        if (rider == null || target == null || !target.IsAlive || pathController == null) return false;
        Node? next = pathController.currentNode?.next;
        if (next == null) return false;
        Transform body = rider.Transform;
        Vector3 n = Vec3.Normalized(Flat(next.Transform.Forward));
        (rotation, toWorld) = body.PoseIfTurnedTo(Quat.LookRotation(Vector3.Lerp(body.Forward, n, Mathx.Clamp01(Time.DeltaTime)), Vector3.UnitY));
        return true;
    }

}

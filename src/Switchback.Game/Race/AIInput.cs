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
        Transform body = rider.Transform;
        for (int k = 0; k < ProbeCount; k++)
        {
            float a = k <= 44 ? k + 1 : 44 - k;
            Vector3 origin = body.TransformPoint(new Vector3(a / 45f * 0.3f, 1f, 0f));
            float rad = a * Mathx.Deg2Rad;
            Vector3 d = body.TransformDirection(new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)));
            if (PhysicsQueries.SphereCast(origin, ProbeRadius, d, out _, ProbeLength, rider.terrainLayer)) continue;
            if (k == 0) return;
            Vector3 d2 = Vector3.Transform(body.Forward, Quat.AngleAxis(2f * a, body.Up));
            body.Forward = Vector3.Lerp(body.Forward, d2, Mathx.Clamp01(10f * dt));
            smoothTargetPosition = Flat(body.Position + d * 15f);
            return;
        }
    }

}

/*
 * Steers an opponent by turning its body gently and setting steering, a sideways pull toward a
 * smoothed aim point. FindGuides takes the path follower from the rider; with one, Update and
 * DistanceToAim work from its point, otherwise from the node chain and the base class. The
 * smoothed offset and target carry over between updates, each call moving them part of the way.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Rider;

namespace Switchback.Game.Race;

/// <summary>
/// An opponent on a path track: aims at its path follower's point shifted into its own lane and by the wandering
/// offset; without a follower it falls back to the node chain. No terrain probe; smooths and steers harder.
/// </summary>
public class AICanyonInput : OpponentInput
{
    public PlayerPathCreatorController? PlayerPathCointroller;

    protected override void FindGuides(PlayerController rider) =>
        PlayerPathCointroller = rider.GetComponent<PlayerPathCreatorController>();

    protected override float? DistanceToAim(Vector3 here) =>
        PlayerPathCointroller != null ? Vector3.Distance(here, PlayerPathCointroller.GetPosition()) : base.DistanceToAim(here);

    public override void Update()
    {
        PlayerController? rider = playerController;
        if (rider == null || target == null || !target.IsAlive) return;

        Vector3 aim;
        Vector3 heading;
        Vector3 middle;
        if (PlayerPathCointroller != null)
        {
            Vector3 dir = PlayerPathCointroller.GetDirection();
            // Up cross direction points to the path's right (+Z gives +X), so a positive
            // pathLeftRightOffset moves the aim right.
            Vector3 side = Vec3.Normalized(Vector3.Cross(Vector3.UnitY, dir));
            middle = PlayerPathCointroller.GetPosition();
            aim = middle + side * rider.pathLeftRightOffset;
            heading = dir;
        }
        else
        {
            Node? current = pathController?.currentNode;
            if (current == null) return;
            nextNode = current.next;
            if (nextNode == null) return;
            aim = nextNode.Transform.Position;
            middle = aim;
            heading = nextNode.Transform.Forward;
        }

        float dt = Time.DeltaTime;
        Transform body = rider.Transform;
        Vector3 p0 = Flat(body.Position);
        smoothOffset = Mathx.LerpUnclamped(smoothOffset, offset, Mathx.Clamp01(2f * dt));
        Vector3 h = Vec3.Normalized(Flat(heading));
        body.Forward = Vector3.Lerp(body.Forward, h, Mathx.Clamp01(dt));
        var g = new Vector3(aim.X, 0f, aim.Z + smoothOffset);
        // The clamp prevents overshoot: from a 0.02 s step up, the factor is 1 and the point lands
        // on g.
        smoothTargetPosition = Vector3.Lerp(smoothTargetPosition, g, Mathx.Clamp01(50f * dt));
        Vector3 around = AroundCars(rider, smoothTargetPosition, middle, out bool avoiding);
        // The dot is 0 with the point dead ahead and 1 with it square to the right; dividing by
        // 0.2 multiplies that by five.
        steering = Vector3.Dot(body.Right, Vec3.Normalized(around - p0)) / (GameSettings.Sensitivity * (avoiding ? AroundCarsSteering : 0.2f));
    }

}

using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Game.Input;
using Switchback.Game.Rider;
using Switchback.Game.Traffic;

namespace Switchback.Game.Race;

/// <summary>
/// What the opponents' schemes share: the steering they hand their rider, the wandering offset they aim by and its
/// smoothed value, and the start-up that finds the rider's path and the finish, settles the offset on the third
/// frame and starts the wandering.
/// </summary>
public abstract class OpponentInput : InputBase
{
    public float steering;
    public float offset;
    public float smoothOffset;
    public Vector3 smoothTargetPosition;
    public PathController? pathController;
    public PlayerController? playerController;
    public const float offsetChangeTimeMin = 1f;
    public const float offsetChangeTimeMax = 2f;
    public const float offsetMax = 3f;
    public Node? nextNode;
    public Transform? target;

    public override void Initialize(PlayerController playerController)
    {
        this.playerController = playerController;
        pathController = playerController.GetComponent<PathController>();
        FindGuides(playerController);
        target = Finish.Instance != null && Finish.Instance.IsAlive ? Finish.Instance.Transform : null;
        SequenceBuilder.Sequence()
            .WaitForFrames(2)
            .Append(() =>
            {
                if (playerController.IsAlive && DistanceToAim(playerController.Transform.Position) is float distance) smoothOffset = distance;
            })
            .Run();
        SetRandomOffset();
    }

    /// <summary>Finds what else the scheme steers by on the rider, before the finish is looked up.</summary>
    protected virtual void FindGuides(PlayerController rider) { }

    /// <summary>How far the rider at <paramref name="here"/> is from what it first aims at (the current node), or null.</summary>
    protected virtual float? DistanceToAim(Vector3 here) =>
        pathController?.currentNode is Node node ? Vector3.Distance(node.Transform.Position, here) : null;

    private void SetRandomOffset() => WanderingOffset.Start(playerController!, () => offset, v => offset = v);

    public override Vector3 GetInput() => new(steering, 0f, 0f);

    // Cars on the course: an opponent looks this far ahead along its line for one, and passes it this far to the side
    // and this far past its front before it heads back to its line.
    private const float CarLookAhead = 25f;
    private const float CarSideRoom = 1.4f;
    private const float CarPassSide = 2.6f;
    private const float CarPassAhead = 2f;
    private const float CarClearOfBody = 0.6f;    // a rider this far out beside a car's side is past its body

    /// <summary>The share of <see cref="GameSettings.Sensitivity"/> an opponent steers by while it passes a car: a few
    /// degrees off the way round it already turn the bike hard.</summary>
    protected const float AroundCarsSteering = 0.02f;

    [NonSerialized] private TrafficManager? traffic;
    [NonSerialized] private bool trafficLooked;

    /// <summary>
    /// The point to steer for instead of <paramref name="aim"/> while a car is in the way: the rider's straight run
    /// ahead would pass the car's sides, front or back closer than the rider's width and some room. The opponent then steers for
    /// a point beside the car, a little past its front: on the side it is already out to, else on the side nearer
    /// <paramref name="middle"/> (the course's line here), so it overtakes on the road rather than off it. A flat point (height 0); <paramref name="avoiding"/> tells
    /// whether a car is in the way.
    /// </summary>
    protected Vector3 AroundCars(PlayerController rider, Vector3 aim, Vector3 middle, out bool avoiding)
    {
        avoiding = false;
        if (!trafficLooked)
        {
            traffic = Objects.FindFirst<TrafficManager>();
            trafficLooked = true;
        }
        if (traffic == null || !traffic.IsAlive || traffic.Cars.Count == 0) return aim;
        // The look runs along the rider's heading: an opponent turns slowly toward its aim, and meets what lies ahead of
        // it on the way.
        var p = new Vector2(rider.Transform.Position.X, rider.Transform.Position.Z);
        Vector3 heading = rider.Transform.Forward;
        var run = new Vector2(heading.X, heading.Z);
        if (run.LengthSquared() < 1e-6f) return aim;
        Vector2 dir = Vector2.Normalize(run);
        Vector2 runEnd = p + dir * CarLookAhead;
        TrafficCar? nearest = null;
        float nearestAlong = float.MaxValue;
        // Indexed: a foreach over the read-only list would box its enumerator, once per opponent every frame.
        IReadOnlyList<TrafficCar> cars = traffic.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            TrafficCar car = cars[i];
            if (!car.IsAlive || car.IsWaiting) continue;
            var c = new Vector2(car.Transform.Position.X, car.Transform.Position.Z);
            (float halfWidth, float halfLength) = car.Footprint;
            float along = Vector2.Dot(c - p, dir);
            if (along < -halfLength - 1f || along > CarLookAhead + halfLength) continue;
            Vector3 f3 = car.Transform.Forward;
            Vector2 f = Vector2.Normalize(new Vector2(f3.X, f3.Z) + new Vector2(1e-6f, 0f));
            float gap = SegmentDistance(p, runEnd, c - f * (halfLength + 1f), c + f * (halfLength + 2f));
            if (gap < halfWidth + CarSideRoom && along < nearestAlong)
            {
                nearest = car;
                nearestAlong = along;
            }
        }
        if (nearest == null) return aim;
        avoiding = true;
        Vector3 at = nearest.Transform.Position, forward = nearest.Transform.Forward;
        var fwd = Vector2.Normalize(new Vector2(forward.X, forward.Z) + new Vector2(1e-6f, 0f));
        var right = new Vector2(fwd.Y, -fwd.X);
        (float hw, float hl) = nearest.Footprint;
        var centre = new Vector2(at.X, at.Z);
        Vector2 ahead = centre + fwd * (hl + CarPassAhead);
        // A rider already out to one side keeps to it; one behind the car takes the side nearer the course's line.
        float lateral = Vector2.Dot(p - centre, right);
        if (MathF.Abs(lateral) >= hw + CarClearOfBody)
            return Flat3(ahead + right * (MathF.Sign(lateral) * MathF.Max(MathF.Abs(lateral), hw + CarSideRoom)));
        Vector2 left = ahead - right * (hw + CarPassSide), rightSide = ahead + right * (hw + CarPassSide);
        var m = new Vector2(middle.X, middle.Z);
        return Flat3(Vector2.DistanceSquared(left, m) <= Vector2.DistanceSquared(rightSide, m) ? left : rightSide);
    }

    private static Vector3 Flat3(Vector2 v) => new(v.X, 0f, v.Y);

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (SegmentsCross(a, b, c, d)) return 0f;
        return MathF.Min(MathF.Min(PointToSegment(a, c, d), PointToSegment(b, c, d)), MathF.Min(PointToSegment(c, a, b), PointToSegment(d, a, b)));
    }

    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a), d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
        return d1 * d2 < 0f && d3 * d4 < 0f;
    }

    private static float PointToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

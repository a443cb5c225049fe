using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Paths;
using Switchback.Engine.Physics;
using Switchback.Game.Levels;
using Switchback.Game.Race;
using Switchback.Game.Rider;

namespace Switchback.Game.Input;

// Riding: the finger stays down for full speed and slides sideways to turn toward a point ahead on the track,
// shifted sideways when an obstacle or a gap in the ground lies on the straight line to it.
public partial class AutoplayBot
{
    private const float MinLookAhead = 9f;
    private const float MaxLookAhead = 100f;
    private const float LookAheadSeconds = 4f;      // far enough to take the wide line through a run of bends
    private const float SteerPerDegree = 2.5f;
    private const float MaxSlidePerSecond = 15f;    // screen heights: a hard, quick swipe
    private const float GripMargin = 0.1f;          // of the screen width: re-grip before the finger leaves the glass
    private const float ProbeSeconds = 3f;
    private const float MinProbe = 20f;
    private const float MaxProbe = 50f;
    private const float RiderHalfWidth = 1.1f;      // the capsule and room for the line the bike really rides
    private const float ProbeHeight = 0.6f;
    private static readonly float[] RunHeights = { 0.3f, 1.1f };
    private const int RunLegs = 4;
    private const int LineCheckFrames = 4;          // a fresh look at the lines ahead 15 times a second at 60 fps
    private static readonly float[] Offsets = { 0f, -1.5f, 1.5f, -3f, 3f, -4.5f, 4.5f, -6f, 6f };
    private static readonly float[] ReachSteps = { 1f, 0.8f, 0.64f, 0.5f, 0.4f, 0.3f, 0.22f, 0.16f, 0.1f };
    private const float BoundsMargin = 1.2f;        // room kept beside the straight run to the aim, past the rider's width

    private const float FinishRunIn = 120f;
    private const float BrakeAngle = 14f;           // degrees off the aim that the bike cannot turn through at speed
    private const float BrakeMinSpeed = 13f;
    private const float BrakeSeconds = 0.3f;
    private const float HoldAfterBrakeSeconds = 0.35f;

    // Letting go ahead of a bend. A lifted finger gives no slide, and then a steering help volume (laid on the bends)
    // turns the bike toward the road by itself, and at the lifted speed it turns nearly twice as sharply for each metre
    // ridden. So the bot lets go where the line ahead bends tighter than the bike can follow at full speed and a help
    // volume takes over, and presses again once the bend opens up or the help ends. A lift brakes only after a press
    // longer than a tap: a tap keeps full speed for half a second. (Only the tap scheme slows a lifted bike; with the
    // hold scheme letting go changes nothing.)
    private const float MinPressSeconds = 0.14f;
    private static readonly float[] BendLooks = { 0.5f, 0.8f, 1.1f, 1.5f, 2f };  // seconds ahead at the present speed
    private const float BendLookMin = 6f;
    private const float BendLookMax = 60f;
    private const float LineSlack = 2f;             // metres the bike may pass beside a point of the racing line
    private const float TurnMargin = 1.15f;         // the tightest turn the bike holds at full speed, with room to spare

    [NonSerialized] private float steerEstimate;
    [NonSerialized] private float brakeUntil;
    [NonSerialized] private float holdUntil;
    [NonSerialized] private float pressedAt;
    [NonSerialized] private bool coastable;
    [NonSerialized] private bool coasting;
    [NonSerialized] private int coastFrames;
    [NonSerialized] private float bendSide;
    [NonSerialized] private float chosenOffset;
    [NonSerialized] private bool avoiding;
    [NonSerialized] private float reach = 1f;
    [NonSerialized] private int linesCheckedAt = -LineCheckFrames;
    [NonSerialized] private bool regrip;
    [NonSerialized] private float regripAt = 0.5f;
    [NonSerialized] private readonly RaycastHit[] hits = new RaycastHit[32];

    // Riders and their bikes are never obstacles; left in, a bunch of them ahead would fill the hit buffer before
    // the rock behind them. Scenery stops only the camera's sight: riders pass through it.
    private const int ObstacleRayMask = Layers.DefaultRaycastLayers & ~(1 << Layers.Terrain) & ~(1 << Layers.Rider) & ~(1 << Layers.Debris)
        & ~(1 << Layers.Scenery);

    /// <summary>The point the bot last steered for (world space).</summary>
    public Vector3 Aim { get; private set; }

    /// <summary>Whether the bot is off the glass through a bend, leaving the turn to a steering help volume.</summary>
    public bool Coasting => coasting;

    private void Ride(ScriptedInput f, PlayerController rider)
    {
        float w = Math.Max(1, Host.Backend.ScreenWidth), h = Math.Max(1, Host.Backend.ScreenHeight);
        float now = Time.UnscaledTime;
        if (now < brakeUntil)
        {
            // Letting go drops the bike to a crawl's base speed: the way to make a bend the bike cannot hold at speed.
            if (f.IsMouseButtonHeld(0)) f.PointerUp();
            steerEstimate = 0f;
            return;
        }
        if (coasting)
        {
            // Off the glass through the bend while the help turns the bike; the rider's own steering eases off meanwhile.
            if (f.IsMouseButtonHeld(0)) f.PointerUp();
            steerEstimate *= 1f - Mathx.Clamp01(5f * Time.DeltaTime);
            Aim = ChooseAim(rider, rider.Transform.Position, Flat(rider.Transform.Forward));
            // The help takes a frame to act once the slide stops; from then on it must be turning into the bend.
            bool helpTurnsIntoBend = ++coastFrames <= 2 || rider.directionHelp * bendSide > 0f;
            if (coastable && helpTurnsIntoBend && InSteerHelp(rider)) return;
            // Out of the bend the bike steers again: a lift straight after the press would ride on blind at full speed.
            coasting = false;
            holdUntil = now + HoldAfterBrakeSeconds;
        }
        if (!f.IsMouseButtonHeld(0))
        {
            // Down on the lower screen, away from the HUD; after a re-grip on the side the slide comes from.
            f.PointerDown(new Vector2(w * regripAt, h * 0.25f));
            pressedAt = now;
            regripAt = 0.5f;
            regrip = false;
            return;
        }
        if (regrip)
        {
            f.PointerUp();
            return;
        }

        Vector3 position = rider.Transform.Position;
        Vector3 forward = Flat(rider.Transform.Forward);
        Vector3 aim = ChooseAim(rider, position, forward);
        Aim = aim;
        Vector3 to = Flat(aim - position);
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        float error = MathF.Atan2(Vector3.Dot(right, to), Vector3.Dot(forward, to)) * Mathx.Rad2Deg;
        if (MathF.Abs(error) > BrakeAngle && rider.fullSpeed > BrakeMinSpeed && now >= holdUntil)
        {
            brakeUntil = now + BrakeSeconds;
            holdUntil = brakeUntil + HoldAfterBrakeSeconds;
            f.PointerUp();
            return;
        }
        if (coastable && now - pressedAt >= MinPressSeconds)
        {
            coasting = true;
            coastFrames = 0;
            f.PointerUp();
            return;
        }

        // Mirror the rider's steering: it adds the slide, clamps, then eases toward zero by 5·dt every frame.
        float m = rider.maxSteer;
        float keep = 1f - Mathx.Clamp01(5f * Time.DeltaTime);
        float want = Mathx.Clamp(error * SteerPerDegree, -m, m);
        float sensitivity = MathF.Max(GameSettings.Sensitivity, 0.01f);
        float slide = (want / MathF.Max(keep, 0.01f) - steerEstimate) / sensitivity;
        // The rider takes the slide once per frame, so a slow frame rate needs a longer slide per frame to steer as hard.
        float maxSlide = MaxSlidePerSecond * MathF.Max(Time.UnscaledDeltaTime, 1f / 120f);
        slide = Mathx.Clamp(slide, -maxSlide, maxSlide);
        steerEstimate = Mathx.Clamp(steerEstimate + slide * sensitivity, -m, m) * keep;

        Vector2 at = f.MousePosition + new Vector2(slide * h, 0f);
        f.PointerMove(at);
        if (at.X < w * GripMargin || at.X > w * (1f - GripMargin))
        {
            regrip = true;
            regripAt = at.X < w * 0.5f ? 1f - 1.5f * GripMargin : 1.5f * GripMargin;
        }
    }

    private Vector3 ChooseAim(PlayerController rider, Vector3 position, Vector3 forward)
    {
        float speed = rider.fullSpeed;
        float lookAhead = Mathx.Clamp(speed * LookAheadSeconds, MinLookAhead, MaxLookAhead);
        bool look = Time.FrameCount - linesCheckedAt >= LineCheckFrames;
        if (look) reach = Reach(rider, position, forward, lookAhead);
        // Obstacles are looked for much further ahead than the bot steers for: the bike turns slowly at speed,
        // so a line has to be picked while there is still room to move over to it.
        float probe = Mathx.Clamp(speed * ProbeSeconds, MinProbe, MaxProbe);
        float steerFor = MathF.Max(MinLookAhead, lookAhead * reach);
        // The lines are looked at a few times a second: what lies 20 to 50 m ahead does not change frame by frame,
        // and each look costs dozens of ray casts.
        if (look)
        {
            linesCheckedAt = Time.FrameCount;
            ChooseLine(rider, position, forward, steerFor, probe);
            // The help steers for the middle of the road just ahead, blind to what lies there: only a clear middle will do.
            coastable = !avoiding && speed > BrakeMinSpeed && rider.inputType == InputType.SlideAndTap && InSteerHelp(rider)
                && LineTooTight(rider, position, forward, speed) && MiddleClear(rider, position, forward, speed);
        }
        // Round an obstacle the bot steers for a nearer point: seen from far, a few metres sideways is too small an
        // angle to turn the bike in time, and a far point on a bend leads the straight run across the obstacle.
        if (avoiding) steerFor = MathF.Min(steerFor, probe);
        Vector3 aim = PointAhead(rider, position, forward, steerFor, out Vector3 along);
        Vector3 side = Vector3.Cross(Vector3.UnitY, Flat(along));
        return aim + side * chosenOffset;
    }

    /// <summary>No obstacle across the rider's width on the middle of the road over the next <see cref="BendLooks"/>
    /// stretch, low or high (a cone sits between the rays of a line check, which look either side of the rider).</summary>
    private bool MiddleClear(PlayerController rider, Vector3 position, Vector3 forward, float speed)
    {
        float end = Mathx.Clamp(speed * BendLooks[^1], BendLookMin, BendLookMax);
        Vector3 from = TrackPointAhead(rider, position, forward, BendLookMin, out _);
        for (int k = 1; k <= RunLegs; k++)
        {
            Vector3 to = TrackPointAhead(rider, position, forward, BendLookMin + (end - BendLookMin) * k / RunLegs, out _);
            Vector3 leg = to - from;
            float length = leg.Length();
            if (length < 1e-3f) continue;
            Vector3 dir = leg / length;
            Vector3 side = Vector3.Cross(Vector3.UnitY, Flat(dir)) * RiderHalfWidth;
            foreach (float height in RunHeights)
            {
                Vector3 start = from + Vector3.UnitY * height;
                if (HitsObstacle(rider, start, dir, length) || HitsObstacle(rider, start - side, dir, length) || HitsObstacle(rider, start + side, dir, length))
                    return false;
            }
            from = to;
        }
        return true;
    }

    private static bool InSteerHelp(PlayerController rider) => rider.GetComponent<PlayerSteerHelper>() is { IsInHelpVolume: true };

    /// <summary>
    /// Whether the line ahead bends tighter than the bike can turn with the finger held: some point of it, a few seconds
    /// ahead, lies further to the side than the tightest arc the bike rides at full speed reaches by then, even passing
    /// the point by the slack the road allows.
    /// </summary>
    private bool LineTooTight(PlayerController rider, Vector3 position, Vector3 forward, float speed)
    {
        float full = rider.speed + rider.ExtraSpeed;
        float fraction = Mathx.Clamp01(full / MathF.Max(rider.speed + rider.maxExtraSpeed, 1e-3f));
        float yawRate = Mathx.Lerp(rider.maxSteerMinSpeed, rider.maxSteerMaxSpeed, fraction) * rider.steeringFactor * Mathx.Deg2Rad;
        if (!(yawRate > 1e-4f)) return false;
        float radius = MathF.Max(full, speed) / yawRate * TurnMargin;
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        foreach (float seconds in BendLooks)
        {
            float distance = Mathx.Clamp(speed * seconds, BendLookMin, BendLookMax);
            Vector3 to = TrackPointAhead(rider, position, forward, distance, out _) - position;
            float x = Vector3.Dot(forward, to);
            float side = Vector3.Dot(right, to);
            float y = MathF.Abs(side) - LineSlack;
            if (y <= 0f) continue;
            bendSide = MathF.Sign(side);
            if (x <= 0f) return true;
            // The arc that leaves along the bike's heading and passes through (x, y) has radius (x² + y²) / 2y.
            if ((x * x + y * y) / (2f * y) < radius) return true;
        }
        return false;
    }

    /// <summary>
    /// Keeps the racing line while it is clear; else the first clear line beside it, steered for from nearer. The line
    /// already chosen is kept while it stays clear, so the bot does not weave between equal choices; when every line
    /// is blocked it keeps the one it is on, already part-way out of the way.
    /// </summary>
    private void ChooseLine(PlayerController rider, Vector3 position, Vector3 forward, float steerFor, float probe)
    {
        Vector3 far = PointAhead(rider, position, forward, probe, out Vector3 farAlong);
        Vector3 farSide = Vector3.Cross(Vector3.UnitY, Flat(farAlong));
        Vector3 origin = position + Vector3.UnitY * ProbeHeight;
        Vector3 aim = PointAhead(rider, position, forward, steerFor, out Vector3 along);
        Vector3 side = Vector3.Cross(Vector3.UnitY, Flat(along));
        if (LineClear(rider, origin, far, aim, probe))
        {
            chosenOffset = 0f;
            avoiding = false;
            return;
        }
        Vector3 near = PointAhead(rider, position, forward, MathF.Min(steerFor, probe), out Vector3 nearAlong);
        Vector3 nearSide = Vector3.Cross(Vector3.UnitY, Flat(nearAlong));
        avoiding = true;
        if (LineClear(rider, origin, far + farSide * chosenOffset, near + nearSide * chosenOffset, probe)) return;
        foreach (float offset in Offsets)
        {
            if (offset == chosenOffset || !LineClear(rider, origin, far + farSide * offset, near + nearSide * offset, probe)) continue;
            chosenOffset = offset;
            return;
        }
    }

    /// <summary>
    /// The share of <paramref name="lookAhead"/> the bot can steer for: the longest whose straight run from the rider
    /// keeps clear of the course's bounds with room to spare. A player looks as far down the road as the road lets
    /// them see, and no further across the inside of a bend.
    /// </summary>
    private float Reach(PlayerController rider, Vector3 position, Vector3 forward, float lookAhead)
    {
        Vector3 origin = position + Vector3.UnitY * ProbeHeight;
        foreach (float share in ReachSteps)
        {
            Vector3 point = PointAhead(rider, position, forward, MathF.Max(MinLookAhead, lookAhead * share), out _);
            if (!RunMeetsBounds(origin, point + Vector3.UnitY * ProbeHeight)) return share;
        }
        return ReachSteps[^1];
    }

    private bool RunMeetsBounds(Vector3 origin, Vector3 point)
    {
        Vector3 to = point - origin;
        float length = to.Length();
        if (length < 1e-3f) return false;
        Vector3 dir = to / length;
        Vector3 side = Vector3.Cross(Vector3.UnitY, Flat(dir)) * (RiderHalfWidth + BoundsMargin);
        return HitsBounds(origin - side, dir, length) || HitsBounds(origin + side, dir, length) || HitsBounds(origin, dir, length);
    }

    private bool HitsBounds(Vector3 from, Vector3 dir, float length)
    {
        int n = PhysicsQueries.RaycastAll(from, dir, hits, length, ObstacleRayMask, TriggerQuery.Include);
        for (int i = 0; i < n; i++)
        {
            if (hits[i].Collider.Transform.Parent?.Name == LevelSceneBuilder.BoundsName) return true;
        }
        return false;
    }

    /// <summary>A point ahead on the track; on the run-in, the finish line itself once the straight run to it keeps
    /// clear of the bounds, so a rider that has drifted wide of the last bends still rides through the gate.</summary>
    private Vector3 PointAhead(PlayerController rider, Vector3 position, Vector3 forward, float distance, out Vector3 along)
    {
        if (Finish.Instance is { } finish && finish.IsAlive)
        {
            Vector3 line = finish.Transform.Position;
            float toGo = line.X - position.X;
            if (toGo > 0f && toGo < FinishRunIn && !RunMeetsBounds(position + Vector3.UnitY * ProbeHeight, line + Vector3.UnitY * ProbeHeight))
            {
                along = line - position;
                return line;
            }
        }
        return TrackPointAhead(rider, position, forward, distance, out along);
    }

    /// <summary>The point <paramref name="distance"/> metres further along the rider's track: along the node chain its
    /// progress tracker follows (which never jumps to the other leg of a hairpin, as the nearest path point can), else
    /// along its path follower's path, else straight down the track (+X).</summary>
    private static Vector3 TrackPointAhead(PlayerController rider, Vector3 position, Vector3 forward, float distance, out Vector3 along)
    {
        Node? node = rider.GetComponent<PathController>()?.currentNode;
        if (node != null && node.IsAlive)
        {
            // Find the leg the rider is on (it may have run past its tracker's node) and start from its foot point
            // there, so the aim lies on the line whichever way the rider faces.
            for (int guard = 0; guard < 64 && node.next != null && node.next.IsAlive
                 && SegmentParameter(node.Transform.Position, node.next.Transform.Position, position) > 1f; guard++)
                node = node.next;
            Vector3 from = node.next != null && node.next.IsAlive
                ? node.Transform.Position + (node.next.Transform.Position - node.Transform.Position)
                    * Mathx.Clamp01(SegmentParameter(node.Transform.Position, node.next.Transform.Position, position))
                : node.Transform.Position;
            float left = distance;
            Vector3 heading = node.direction.LengthSquared() > 1e-8f ? node.direction : Vector3.UnitX;
            for (Node? n = node.next; n != null && n.IsAlive && left > 0f; n = n.next)
            {
                Vector3 next = n.Transform.Position;
                float leg = Vector3.Distance(from, next);
                heading = next - from;
                if (leg >= left)
                {
                    along = heading;
                    return from + heading * (left / MathF.Max(leg, 1e-4f));
                }
                left -= leg;
                from = next;
            }
            along = heading;
            return from + Flat(heading) * left;
        }
        PlayerPathCreatorController? follower = rider.GetComponent<PlayerPathCreatorController>();
        if (follower?.pathCreator is { } creator && creator.IsAlive && creator.Bezier != null)
        {
            VertexPath path = creator.Path;
            float d = path.GetClosestDistanceAlongPath(position) + distance;
            if (d < path.Length)
            {
                along = path.GetDirectionAtDistance(d, EndOfPathInstruction.Stop);
                return path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            }
        }

        along = Vector3.UnitX;
        return position + Vector3.UnitX * distance;
    }

    /// <summary>A line is clear when the way to its point <paramref name="far"/> along the track is, and so is the first
    /// <paramref name="probe"/> metres of the straight run toward the point the bot steers for on it: on a bend that
    /// run, which the rider really follows, cuts inside the track and can meet what the way along the track misses.
    /// The run is followed over the ground leg by leg, low and high: a ray aimed at a point far down the hill would
    /// pass under a rock the rider runs into.</summary>
    private bool LineClear(PlayerController rider, Vector3 origin, Vector3 far, Vector3 aim, float probe)
    {
        if (!IsClear(rider, origin, far)) return false;
        var flat = new Vector2(aim.X - origin.X, aim.Z - origin.Z);
        float length = MathF.Min(probe, flat.Length());
        if (length < 1e-3f) return true;
        flat /= flat.Length();
        Vector3 sideways = new Vector3(-flat.Y, 0f, flat.X) * RiderHalfWidth;
        Vector3 from = origin - Vector3.UnitY * ProbeHeight;
        for (int k = 1; k <= RunLegs; k++)
        {
            float d = length * k / RunLegs;
            var to = new Vector3(origin.X + flat.X * d, from.Y, origin.Z + flat.Y * d);
            if (PhysicsQueries.Raycast(to + Vector3.UnitY * 20f, -Vector3.UnitY, out RaycastHit ground, 60f, 1 << Layers.Terrain)) to.Y = ground.Point.Y;
            Vector3 leg = to - from;
            float legLength = leg.Length();
            Vector3 dir = leg / legLength;
            foreach (float height in RunHeights)
            {
                Vector3 start = from + Vector3.UnitY * height;
                if (HitsObstacle(rider, start - sideways, dir, legLength) || HitsObstacle(rider, start + sideways, dir, legLength)) return false;
            }
            from = to;
        }
        return true;
    }

    /// <summary>No obstacle on the rider's width between here and <paramref name="point"/>, and ground under the point.</summary>
    private bool IsClear(PlayerController rider, Vector3 origin, Vector3 point)
    {
        if (!PhysicsQueries.Raycast(point + Vector3.UnitY * 20f, -Vector3.UnitY, 60f, 1 << Layers.Terrain)) return false;
        Vector3 to = point + Vector3.UnitY * ProbeHeight - origin;
        float length = to.Length();
        if (length < 1e-3f) return true;
        Vector3 dir = to / length;
        Vector3 side = Vector3.Cross(Vector3.UnitY, Flat(dir)) * RiderHalfWidth;
        return !HitsObstacle(rider, origin - side, dir, length) && !HitsObstacle(rider, origin + side, dir, length);
    }

    /// <summary>Whether a ray meets an obstacle (anything tagged "Obstacle" off the terrain, triggers included) that is
    /// not part of the rider.</summary>
    private bool HitsObstacle(PlayerController rider, Vector3 from, Vector3 dir, float length)
    {
        int n = PhysicsQueries.RaycastAll(from, dir, hits, length, ObstacleRayMask, TriggerQuery.Include);
        Transform root = rider.Transform.Root;
        for (int i = 0; i < n; i++)
        {
            Collider c = hits[i].Collider;
            if (c.Transform.Root != root && c.CompareTag("Obstacle")) return true;
        }
        return false;
    }

    /// <summary>Where <paramref name="p"/> falls along a → b: 0 at a, 1 at b, unclamped.</summary>
    private static float SegmentParameter(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        return ab.LengthSquared() > 1e-8f ? Vector3.Dot(p - a, ab) / ab.LengthSquared() : 1f;
    }

    private static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitX;
    }
}

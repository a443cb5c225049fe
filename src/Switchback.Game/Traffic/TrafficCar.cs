using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Rider;

namespace Switchback.Game.Traffic;

/// <summary>
/// A car driving its segment at constant speed while the race runs; jumps back to the start at the end. A segment may
/// be a lane of the course itself, so a car never reappears among riders: while one is coming up to the start the car
/// waits there unseen and untouchable, and drives on once the riders have gone by. Cars never run into each other:
/// each keeps <see cref="Spacing"/> behind the car ahead on its segment (which may be holding still off screen), and
/// one that comes round to a start still taken by another waits there unseen, in turn, until that one has moved on.
/// </summary>
public class TrafficCar : Behaviour
{
    private const float ArrivalDistance = 0.5f;
    private const float OffScreenFacingThreshold = -0.5f;

    /// <summary>Metres before a segment's start (horizontally, along the segment) that must be free of riders coming
    /// toward it before a car reappears there.</summary>
    public const float StartClearance = 15f;

    /// <summary>Least distance between two cars' centres along their segment, as when they were placed.</summary>
    public const float Spacing = 10f;

    private const float PassedBy = 2f;          // metres past the car's front that a rider is clear of it
    private const float SideClearance = 4f;     // metres beside the car's side within which a rider is on its line

    public TrafficWaypoint? waypoint;
    public SceneObject[] wheels = Array.Empty<SceneObject>();
    public Vector3 wheelRotationAxis = new(0f, 0f, 1f);
    public float wheelRotationSpeed = 360f;
    public float speed;
    private bool visible = true;
    [NonSerialized] private bool waiting;
    [NonSerialized] private Renderer[]? renderers;
    [NonSerialized] private Collider[]? colliders;
    [NonSerialized] private TrafficWaypoint? joined;

    [NonSerialized] private (float HalfWidth, float HalfLength)? footprint;

    /// <summary>Half the width and half the length of the car's body, from the trigger that throws riders off.</summary>
    public (float HalfWidth, float HalfLength) Footprint => footprint ??= GetComponent<BoxCollider>() is { } box
        ? (box.Size.X * 0.5f, box.Size.Z * 0.5f)
        : (1f, 2.5f);

    /// <summary>Whether the car is held back at its segment's start, out of sight, until the riders there have passed.</summary>
    public bool IsWaiting => waiting;

    protected override void OnBecameVisible() => visible = true;

    protected override void OnBecameInvisible() => visible = false;

    protected override void OnDestroyed() => Join(null);

    protected override void OnFrame()
    {
        if (waypoint?.start == null || waypoint.end == null) return;
        Join(waypoint);
        if (GameManager.gameState != GameState.Running) return;
        if (waiting)
        {
            int turn = waypoint.queue.IndexOf(this);
            if (turn < 0) waypoint.queue.Add(this);
            if (turn != 0 || StartBlocked() || StartTaken()) return;
            waypoint.queue.RemoveAt(0);
            SetPresent(true);
        }
        PlayerController? player = PlayerController.Instance;
        if (!visible && player != null && Vector3.Dot(Transform.Forward, player.Transform.Forward) > OffScreenFacingThreshold) return;

        float dt = Time.DeltaTime;
        Vector3 end = waypoint.end.Transform.Position;
        Vector3 move = Transform.Position.DirectionTo(end) * dt * speed;
        (Vector2 origin, Vector2 along) = Line();
        float forward = Vector2.Dot(new Vector2(move.X, move.Z), along);
        float room = RoomAhead(origin, along);
        if (forward > room)
        {
            // Closing on the car ahead: up to the spacing behind it, and no further.
            if (room <= 0f) return;
            move *= room / forward;
            dt *= room / forward;
        }

        Quaternion spin = Quat.Euler(wheelRotationAxis * dt * wheelRotationSpeed);
        foreach (SceneObject wheel in wheels)
        {
            if (wheel.IsAlive) wheel.Transform.LocalRotation *= spin;
        }

        Transform.Position += move;
        if (Transform.Position.Set(y: 0f).DistanceTo(end.Set(y: 0f)) < ArrivalDistance)
        {
            Transform.Position = waypoint.start.Transform.Position;
            if (waypoint.queue.Count > 0 || StartBlocked() || StartTaken()) WaitAtStart();
        }
    }

    /// <summary>Puts the car at its segment's start, unseen and untouchable, behind any car already waiting there; it
    /// drives on when its turn comes and the start is clear. For a car that finds no room on the road when placed.</summary>
    internal void WaitAtStart()
    {
        if (waypoint?.start == null) return;
        Join(waypoint);
        Transform.Position = waypoint.start.Transform.Position;
        if (!waiting) SetPresent(false);
        if (!waypoint.queue.Contains(this)) waypoint.queue.Add(this);
    }

    private void Join(TrafficWaypoint? segment)
    {
        if (joined == segment) return;
        if (joined != null)
        {
            joined.cars.Remove(this);
            joined.queue.Remove(this);
        }
        joined = segment;
        segment?.cars.Add(this);
    }

    /// <summary>The segment's start and its horizontal direction.</summary>
    private (Vector2 Origin, Vector2 Along) Line()
    {
        Vector3 start = waypoint!.start!.Transform.Position, end = waypoint.end!.Transform.Position;
        return (new Vector2(start.X, start.Z), Vector2.Normalize(new Vector2(end.X - start.X, end.Z - start.Z) + new Vector2(1e-6f, 0f)));
    }

    private static float Along(TrafficCar car, Vector2 origin, Vector2 along) =>
        Vector2.Dot(new Vector2(car.Transform.Position.X, car.Transform.Position.Z) - origin, along);

    /// <summary>How far the car may go on before it is <see cref="Spacing"/> behind the nearest car ahead on its
    /// segment (infinite with none ahead).</summary>
    private float RoomAhead(Vector2 origin, Vector2 along)
    {
        float here = Along(this, origin, along), room = float.PositiveInfinity;
        List<TrafficCar> others = waypoint!.cars;
        for (int i = 0; i < others.Count; i++)
        {
            TrafficCar other = others[i];
            if (other == this || other.waiting || !other.IsAlive) continue;
            float gap = Along(other, origin, along) - here;
            if (gap > 0f) room = MathF.Min(room, gap - Spacing);
        }
        return room;
    }

    /// <summary>Whether a car on the segment, not waiting, stands within <see cref="Spacing"/> of its start.</summary>
    private bool StartTaken()
    {
        (Vector2 origin, Vector2 along) = Line();
        List<TrafficCar> others = waypoint!.cars;
        for (int i = 0; i < others.Count; i++)
        {
            TrafficCar other = others[i];
            if (other != this && !other.waiting && other.IsAlive && Along(other, origin, along) < Spacing) return true;
        }
        return false;
    }

    /// <summary>Whether a rider is on its way into the stretch the car would appear on at the segment's start: up to
    /// <see cref="StartClearance"/> m before it, or not yet clear past the car's front, and near its line. Riders that have
    /// passed by are safe: the car is slower than they are.</summary>
    private bool StartBlocked()
    {
        (Vector2 origin, Vector2 along) = Line();
        var side = new Vector2(along.Y, -along.X);
        (float halfWidth, float halfLength) = Footprint;
        bool Blocks(PlayerController rider)
        {
            if (!rider.IsAlive) return false;
            Vector2 to = new Vector2(rider.Transform.Position.X, rider.Transform.Position.Z) - origin;
            float ahead = Vector2.Dot(to, along);
            return ahead > -StartClearance && ahead < halfLength + PassedBy && MathF.Abs(Vector2.Dot(to, side)) < halfWidth + SideClearance;
        }
        if (PlayerController.Instance is { } player && Blocks(player)) return true;
        foreach (PlayerController rider in PlayerController.otherPlayers)
        {
            if (Blocks(rider)) return true;
        }
        return false;
    }

    /// <summary>Shows the car and lets it be met, or hides it and takes it off the road.</summary>
    private void SetPresent(bool present)
    {
        waiting = !present;
        renderers ??= GetComponentsInChildren<Renderer>();
        colliders ??= GetComponentsInChildren<Collider>();
        foreach (Renderer r in renderers) r.Enabled = present;
        foreach (Collider c in colliders) c.Enabled = present;
    }
}

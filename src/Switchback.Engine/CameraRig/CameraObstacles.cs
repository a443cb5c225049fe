using System.Numerics;
using Switchback.Engine.Physics;

namespace Switchback.Engine.CameraRig;

/// <summary>
/// Keeps a virtual camera out of solid geometry between it and its subject. After the body has chosen a place, a
/// sphere of <see cref="Radius"/> is swept from the subject toward it, and the camera stands short of the first hit
/// on <see cref="LayerMask"/>. It pulls in at once and eases back out over <see cref="RecoveryDamping"/>, so it neither
/// pops out from behind an edge nor shakes along it. Off while the mask is 0 (the default) or the camera has no
/// subject. Uses the physics world's sphere query; it moves nothing but the picture.
/// </summary>
[Serializable]
public sealed class CameraObstacles
{
    private float radius = 0.4f;
    private float recoveryDamping = 0.6f;
    private float minDistance = 0.8f;
    private float passNear;
    private float passThinnerThan;
    private float riseLimit;
    private float slideLimit;

    /// <summary>Layers the sweep stops at; 0 turns the check off.</summary>
    public int LayerMask { get; set; }

    /// <summary>Radius of the swept sphere in metres (&gt; 0): how far the camera keeps from a surface.</summary>
    public float Radius
    {
        get => radius;
        set => radius = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The radius is a positive number of metres.");
    }

    /// <summary>Seconds the camera takes to ease 99% of the way back out once the way is clear; 0 goes back at once.</summary>
    public float RecoveryDamping
    {
        get => recoveryDamping;
        set => recoveryDamping = AimComposer.CheckDamping(value);
    }

    /// <summary>The camera comes no nearer the subject than this (metres, &gt;= 0), whatever is in between.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = Metres(value, "distance");
    }

    /// <summary>A box obstacle whose footprint (its smaller horizontal side, in metres) is narrower than this is thin: a
    /// trunk, a post. 0 (the default) counts nothing thin.</summary>
    public float PassThinnerThan
    {
        get => passThinnerThan;
        set => passThinnerThan = Metres(value, "width");
    }

    /// <summary>Metres (&gt;= 0) from the sweep's start within which a thin obstacle (<see cref="PassThinnerThan"/>) is passed
    /// rather than stopped at: it wipes across the picture instead of pulling the camera onto the subject's back. It is
    /// passed only when the camera's place lies clear of it (outside it, with the obstacle between), never inside.</summary>
    public float PassNear
    {
        get => passNear;
        set => passNear = Metres(value, "distance");
    }

    /// <summary>Added to the subject's world position to give the point the sweep starts from; metres, world axes.</summary>
    public Vector3 SubjectOffset { get; set; }

    /// <summary>Metres the camera stood nearer the subject than its body chose, after the last update.</summary>
    [field: NonSerialized]
    public float PullIn { get; private set; }

    /// <summary>The collider that stopped the last sweep, or null when the way was clear.</summary>
    [field: NonSerialized]
    public Collider? LastObstacle { get; private set; }

    /// <summary>Metres (&gt;= 0) the camera may rise above the place its body chose, to see the subject over what stands in
    /// between, before it pulls in toward the subject. 0 (the default) never rises.</summary>
    public float RiseLimit
    {
        get => riseLimit;
        set => riseLimit = Metres(value, "height");
    }

    /// <summary>Metres (&gt;= 0) the camera may slide round the subject, level and at the same distance from it (along an
    /// arc, at most a quarter turn), from the place its body chose, to see the subject past what stands in between,
    /// before it pulls in: along a wall or round a car's corner rather than onto the subject's back. 0 (the default)
    /// never slides.</summary>
    public float SlideLimit
    {
        get => slideLimit;
        set => slideLimit = Metres(value, "distance");
    }

    /// <summary>How far (world axes, metres) the camera stood from the place its body chose, up or aside, after the last
    /// update: what it rose or slid by to see the subject (any pull-in toward the subject comes on top).</summary>
    [field: NonSerialized]
    public Vector3 Shift { get; private set; }

    // The shifts tried, as (rise, slide) in shares of the limits, smallest first; a slide is tried to both sides.
    private static readonly (float Rise, float Slide)[] Shifts =
    [
        (0f, 1f / 3f), (0.5f, 0f), (0.5f, 1f / 3f), (0f, 2f / 3f), (1f, 0f), (0.5f, 2f / 3f), (1f, 1f / 3f), (0f, 1f),
        (1f, 2f / 3f), (0.5f, 1f), (1f, 1f),
    ];

    /// <summary>Where the camera goes instead of <paramref name="desired"/>, seen from <paramref name="subject"/>;
    /// <paramref name="snap"/> skips the easing out (the camera has just gone live).</summary>
    internal Vector3 Resolve(PhysicsWorld world, Vector3 subject, Vector3 desired, float deltaTime, bool snap)
    {
        LastObstacle = null;
        Vector3 from = subject + SubjectOffset;
        if (LayerMask == 0)
        {
            PullIn = 0f;
            Shift = Vector3.Zero;
            return desired;
        }
        if (riseLimit > 0f || slideLimit > 0f) desired += ChooseShift(world, subject, from, desired, deltaTime, snap);
        else Shift = Vector3.Zero;
        Vector3 to = desired - from;
        float distance = to.Length();
        if (!(distance > minDistance))
        {
            PullIn = 0f;
            return desired;
        }
        Vector3 direction = to / distance;
        float need = distance - FreeDistance(world, from, direction, distance);
        PullIn = snap || need >= PullIn ? need : PullIn + (need - PullIn) * AimComposer.DampingFactor(recoveryDamping, deltaTime);
        if (PullIn < 1e-4f) PullIn = 0f;
        if (PullIn == 0f) return desired;
        // No nearer than the minimum distance, unless something stands nearer still: never inside it.
        return from + direction * MathF.Min(MathF.Max(distance - PullIn, minDistance), distance - need);
    }

    /// <summary>How far a sweep from <paramref name="from"/> along <paramref name="direction"/> goes before it stops at an
    /// obstacle (a thin one near the start passed as <see cref="PassNear"/> says); <paramref name="distance"/> when clear.
    /// Leaves what stopped it in <see cref="LastObstacle"/>.</summary>
    private float FreeDistance(PhysicsWorld world, Vector3 from, Vector3 direction, float distance)
    {
        LastObstacle = null;
        if (!world.SphereCast(from, radius, direction, out RaycastHit hit, distance, LayerMask)) return distance;
        LastObstacle = hit.Collider;
        return hit.Distance < passNear && IsThin(hit.Collider) ? PassBeyond(world, from, direction, distance, hit) : hit.Distance;
    }

    /// <summary>How well the subject shows from <paramref name="place"/>: the share (0 to 1) of the sweep's way from
    /// <paramref name="from"/> that is clear, plus 1 when nothing on the mask hides the subject's own point either (it may
    /// lie below the point swept from); 2 when it shows, whole.</summary>
    private float Sight(PhysicsWorld world, Vector3 subject, Vector3 from, Vector3 place)
    {
        Vector3 to = place - from;
        float distance = to.Length();
        float share = distance > minDistance ? FreeDistance(world, from, to / distance, distance) / distance : 1f;
        if (SubjectOffset == Vector3.Zero) return share + 1f;
        Vector3 back = subject - place;
        float reach = back.Length() - radius;
        return reach > 0f && world.Raycast(place, back, out _, reach, LayerMask) ? share : share + 1f;
    }

    /// <summary>
    /// The shift from <paramref name="desired"/> the camera takes this update. While the way from the subject is clear
    /// the shift eases back toward none (over <see cref="RecoveryDamping"/>, as far as the way stays clear). When it is
    /// blocked the camera moves at once to the smallest shift, up or round the subject within the limits, from which the
    /// subject shows (the side it has swung to already first), or failing one to the shift that sees it from farthest.
    /// </summary>
    private Vector3 ChooseShift(PhysicsWorld world, Vector3 subject, Vector3 from, Vector3 desired, float deltaTime, bool snap)
    {
        Vector3 shift = snap ? Vector3.Zero : Shift;
        if (shift == Vector3.Zero)
        {
            if (Sight(world, subject, from, desired) >= 2f) return Shift = Vector3.Zero;
        }
        else
        {
            Vector3 eased = shift * (1f - AimComposer.DampingFactor(recoveryDamping, deltaTime));
            if (eased.LengthSquared() < 1e-6f) eased = Vector3.Zero;
            if (Sight(world, subject, from, desired + eased) >= 2f) return Shift = eased;
            if (Sight(world, subject, from, desired + shift) >= 2f) return Shift = shift;
        }

        Vector3 line = desired - from;
        // The side slid to already is tried first: the camera does not flick from one side of the subject to the other.
        float first = Vector3.Dot(Vector3.Cross(Vector3.UnitY, line), shift) < 0f ? -1f : 1f;
        float reach = MathF.Sqrt(line.X * line.X + line.Z * line.Z);
        float turn = reach > 1e-3f ? MathF.Min(slideLimit / reach, MathF.PI * 0.5f) : 0f;
        Vector3 best = shift;
        float bestShare = Sight(world, subject, from, desired + shift);
        foreach ((float rise, float slide) in Shifts)
        {
            if ((rise > 0f && riseLimit == 0f) || (slide > 0f && turn == 0f)) continue;
            for (int side = 0; side < 2; side++)
            {
                float yaw = (side == 0 ? first : -first) * slide * turn;
                Vector3 s = Vector3.Transform(line, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)) - line + Vector3.UnitY * (rise * riseLimit);
                float share = Sight(world, subject, from, desired + s);
                if (share >= 2f) return Shift = s;
                if (share > bestShare)
                {
                    best = s;
                    bestShare = share;
                }
                if (slide == 0f) break;
            }
        }
        return Shift = best;
    }

    private bool IsThin(Collider collider)
    {
        if (collider is not BoxCollider box) return false;
        Vector3 scale = box.Transform.LossyScale;
        return MathF.Min(MathF.Abs(box.Size.X * scale.X), MathF.Abs(box.Size.Z * scale.Z)) < passThinnerThan;
    }

    /// <summary>
    /// How far the camera may stand when the sweep goes on past <paramref name="near"/>, the obstacle it met first: up
    /// to the next obstacle or the full way, provided a sweep back from there meets <paramref name="near"/> before anything
    /// else (so the camera is outside it, not in it); otherwise the first hit's distance.
    /// </summary>
    private float PassBeyond(PhysicsWorld world, Vector3 from, Vector3 direction, float distance, RaycastHit near)
    {
        // The sweep that starts touching the obstacle does not meet it again.
        Vector3 past = from + direction * near.Distance;
        float reach = distance;
        Collider? next = null;
        if (world.SphereCast(past, radius, direction, out RaycastHit further, distance - near.Distance, LayerMask))
        {
            reach = near.Distance + further.Distance;
            next = further.Collider;
        }
        if (!world.SphereCast(from + direction * reach, radius, -direction, out RaycastHit back, reach, LayerMask) || back.Collider != near.Collider)
            return near.Distance;
        LastObstacle = next;
        return reach;
    }

    /// <summary><paramref name="value"/> when it is a non-negative, finite number of metres; otherwise throws, naming
    /// <paramref name="what"/> it measures.</summary>
    private static float Metres(float value, string what) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), $"The {what} is a non-negative number of metres.");

    internal void Clear()
    {
        PullIn = 0f;
        Shift = Vector3.Zero;
        LastObstacle = null;
    }
}

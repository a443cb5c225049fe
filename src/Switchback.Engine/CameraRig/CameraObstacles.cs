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
        set => minDistance = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The distance is a non-negative number of metres.");
    }

    /// <summary>A box obstacle whose footprint (its smaller horizontal side, in metres) is narrower than this is thin: a
    /// trunk, a post. 0 (the default) counts nothing thin.</summary>
    public float PassThinnerThan
    {
        get => passThinnerThan;
        set => passThinnerThan = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The width is a non-negative number of metres.");
    }

    /// <summary>Metres (&gt;= 0) from the sweep's start within which a thin obstacle (<see cref="PassThinnerThan"/>) is passed
    /// rather than stopped at: it wipes across the picture instead of pulling the camera onto the subject's back. It is
    /// passed only when the camera's place lies clear of it (outside it, with the obstacle between), never inside.</summary>
    public float PassNear
    {
        get => passNear;
        set => passNear = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The distance is a non-negative number of metres.");
    }

    /// <summary>Added to the subject's world position to give the point the sweep starts from; metres, world axes.</summary>
    public Vector3 SubjectOffset { get; set; }

    /// <summary>Metres the camera stood nearer the subject than its body chose, after the last update.</summary>
    [field: NonSerialized]
    public float PullIn { get; private set; }

    /// <summary>The collider that stopped the last sweep, or null when the way was clear.</summary>
    [field: NonSerialized]
    public Collider? LastObstacle { get; private set; }

    /// <summary>Where the camera goes instead of <paramref name="desired"/>, seen from <paramref name="subject"/>;
    /// <paramref name="snap"/> skips the easing out (the camera has just gone live).</summary>
    internal Vector3 Resolve(PhysicsWorld world, Vector3 subject, Vector3 desired, float deltaTime, bool snap)
    {
        LastObstacle = null;
        Vector3 from = subject + SubjectOffset;
        Vector3 to = desired - from;
        float distance = to.Length();
        if (LayerMask == 0 || !(distance > minDistance))
        {
            PullIn = 0f;
            return desired;
        }
        Vector3 direction = to / distance;
        float need = 0f;
        if (world.SphereCast(from, radius, direction, out RaycastHit hit, distance, LayerMask))
        {
            float free = hit.Distance;
            LastObstacle = hit.Collider;
            if (free < passNear && IsThin(hit.Collider)) free = PassBeyond(world, from, direction, distance, hit);
            need = distance - free;
        }
        PullIn = snap || need >= PullIn ? need : PullIn + (need - PullIn) * AimComposer.DampingFactor(recoveryDamping, deltaTime);
        if (PullIn < 1e-4f) PullIn = 0f;
        return PullIn == 0f ? desired : from + direction * MathF.Max(distance - PullIn, minDistance);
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

    internal void Clear()
    {
        PullIn = 0f;
        LastObstacle = null;
    }
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine.Physics;

/// <summary>
/// An upright capsule moved by game code (<see cref="Move"/>, normally from a physics-step hook) that collides with
/// every solid collider on <see cref="CollisionMask"/>: it slides along walls and slopes, steps up edges no higher
/// than <see cref="StepOffset"/>, sweeps so that fast moves cannot pass through thin walls, and reports each
/// contact of a move through <see cref="Component.OnMoverHit"/> on its object. While <see cref="DetectCollisions"/>
/// is on, a kinematic capsule follows it in the world, so bodies, other movers and queries meet it, and it enters
/// triggers. Sizes in metres, <see cref="SlopeLimit"/> in degrees; the capsule ignores the transform's scale and
/// rotation except for turning <see cref="Center"/>.
/// </summary>
public sealed partial class CharacterMover : Collider
{
    public float Radius = 0.5f;

    /// <summary>Total height, both hemispheres included (at least twice the radius).</summary>
    public float Height = 2f;

    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>Gap the mover keeps from surfaces; contacts are searched within it. Keep it at 0.02 m or more.</summary>
    public float SkinWidth = 0.04f;

    /// <summary>Steepest slope (degrees) that counts as ground and can be walked up.</summary>
    public float SlopeLimit = 45f;

    /// <summary>Highest edge (m) the mover steps onto while grounded; it also keeps a grounded mover on the ground
    /// when the ground falls away by up to this much in one move.</summary>
    public float StepOffset = 0.3f;

    /// <summary>Layers the mover collides with.</summary>
    public int CollisionMask = Layers.Everything;

    private bool detectCollisions = true;

    [NonSerialized] private JBody? body;
    [NonSerialized] private Vector3 movedTo;
    [NonSerialized] private bool teleported;
    [NonSerialized] private Vector3 velocity;
    [NonSerialized] private bool grounded;
    [NonSerialized] private CollisionFlags collisionFlags;
    [NonSerialized] private Vector3 groundNormal = Vector3.UnitY;

    /// <summary>Whether the mover's capsule is in the world for others to meet, and the mover enters triggers.
    /// Off: the mover still moves and collides, but nothing else sees it.</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions == value) return;
            detectCollisions = value;
            if (world == null) return;
            if (value) AttachBody();
            else DetachBody();
        }
    }

    /// <summary>Whether the last move ended standing on ground no steeper than <see cref="SlopeLimit"/>.</summary>
    public bool IsGrounded => grounded;

    /// <summary>Normal of the ground under the mover after the last move (world up when not grounded).</summary>
    public Vector3 GroundNormal => groundNormal;

    /// <summary>The displacement the last move really made (less pushes out of overlaps), divided by the step time (m/s). While the move's hits
    /// are reported it still holds the previous move's velocity, the speed at which the mover arrived.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>Sides that touched something during the last move.</summary>
    public CollisionFlags CollisionFlags => collisionFlags;

    internal override bool SupportsTrigger => false;

    internal float HalfStraight => MathF.Max(0f, Height * 0.5f - Radius);

    /// <summary>World centre of the capsule.</summary>
    public Vector3 CapsuleCenter => Transform.Position + Vector3.Transform(Center, Transform.Rotation);

    internal SupportPrimitives.Capsule Support() => new(Radius, HalfStraight);

    internal JBoundingBox WorldBounds()
    {
        Vector3 c = CapsuleCenter;
        var e = new Vector3(Radius, Radius + HalfStraight, Radius);
        return new JBoundingBox(c - e, c + e);
    }

    internal override RigidBodyShape[] BuildShapes(Vector3 scale) => OwnShapes(scale);

    internal override RigidBodyShape FitPrimitive(RigidBodyShape? spare, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        return FitRound(spare, Radius, HalfStraight > 1e-5f ? 2f * HalfStraight : 0f);
    }

    internal void AttachBody()
    {
        if (body != null || world == null || !detectCollisions) return;
        Validate();
        shapes = BuildShapes(Vector3.One);
        body = world.CreateMoverBody(this, shapes[0], CapsuleCenter);
        movedTo = CapsuleCenter;
    }

    internal void DetachBody()
    {
        if (body != null) world?.RemoveMoverBody(body);
        body = null;
        shapes = null;
        ForgetContacts();
        if (!IsActiveAndEnabled)
        {
            grounded = false;
            velocity = Vector3.Zero;
            collisionFlags = CollisionFlags.None;
        }
    }

    private void Validate()
    {
        if (!(Radius > 0f)) throw new InvalidOperationException($"{this}: the radius must be positive, not {Radius}.");
        if (Height < 2f * Radius - 1e-5f) throw new InvalidOperationException($"{this}: the height {Height} is less than twice the radius {Radius}.");
        if (!(SkinWidth > 0f)) throw new InvalidOperationException($"{this}: the skin width must be positive, not {SkinWidth}.");
    }

    /// <summary>How far (m) the capsule may be put from code between two steps and still be carried there over the
    /// step; farther (a respawn), it jumps at once.</summary>
    private const float TeleportDistance = 0.5f;

    /// <summary>Drives the kinematic capsule to the mover's pose over the coming step; a capsule put far from where
    /// the last move left it (a respawn) is moved at once instead.</summary>
    internal void DriveBody(float dt)
    {
        if (body == null) return;
        Vector3 target = CapsuleCenter;
        if (teleported || Vector3.DistanceSquared(target, movedTo) > TeleportDistance * TeleportDistance)
        {
            teleported = false;
            movedTo = target;
            body.Position = target;
            body.Velocity = JVector.Zero;
            return;
        }
        body.Velocity = (target - (Vector3)body.Position) * (1f / dt);
    }
}

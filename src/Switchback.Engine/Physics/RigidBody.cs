using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine.Physics;

/// <summary>
/// A simulated body. The colliders on its object and on children without a nearer rigid body move with it; the
/// body turns about its object's origin. A dynamic body's pose is written to its transform after every physics
/// step, and moving the transform from code teleports the body (keeping its velocity). A kinematic body follows its
/// transform instead: it is driven there each step and pushes dynamic bodies out of the way.
/// Angular quantities are in degrees (per second); speeds in metres per second; mass in kilograms.
/// Disabled, the body leaves the world until it is enabled again (with the velocity it had, unless that is set
/// meanwhile), which costs less than adding and destroying one.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool continuousCollision;
    private float maxAngularVelocity = DefaultMaxAngularVelocity;

    /// <summary>Default spin limit, 7 radians per second (about 401°/s): fast enough for tumbling debris, slow
    /// enough that a thrown body stays stable.</summary>
    public const float DefaultMaxAngularVelocity = 7f * 180f / MathF.PI;

    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal JBody? body;
    [NonSerialized] internal readonly List<Collider> colliders = new(2);
    [NonSerialized] internal int syncedVersion;
    [NonSerialized] private Vector3 pendingVelocity;
    [NonSerialized] private Vector3 pendingAngularVelocity;
    [NonSerialized] internal Vector3 accumulatedForce;
    [NonSerialized] internal Vector3 accumulatedTorque;
    [NonSerialized] internal Vector3 accumulatedAngularAcceleration;
    // What the step's continuous-collision gate knows of the body's shapes (measured again when they change).
    [NonSerialized] internal int ccdShapeCount = -1;
    [NonSerialized] internal float ccdReach;
    [NonSerialized] internal float ccdSafeTravel;

    /// <summary>Mass in kilograms (greater than 0).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A mass is a positive number of kilograms.");
            mass = value;
            if (body != null && body.Shapes.Count > 0) body.SetMassInertia(mass);
        }
    }

    /// <summary>Whether the world's gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body != null) body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by its transform, not by forces; others collide with it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body == null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (!value) syncedVersion = -1;
        }
    }

    /// <summary>Continuous collision for fast bodies (crash debris): stops them passing through thin walls and meshes.
    /// The body is swept in the steps where it moves fast enough to pass through something in one step.</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (body != null) body.EnableCcd = value;
        }
    }

    /// <summary>Spin is clamped to this many degrees per second after each step.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "A spin limit is not negative.");
    }

    /// <summary>Linear velocity in metres per second (world space).</summary>
    public Vector3 Velocity
    {
        get => body != null ? (Vector3)body.Velocity : pendingVelocity;
        set
        {
            if (body == null) pendingVelocity = value;
            else if (!isKinematic) body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in degrees per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity * Mathx.Rad2Deg : pendingAngularVelocity;
        set
        {
            if (body == null) pendingAngularVelocity = value;
            else if (!isKinematic) body.AngularVelocity = value * Mathx.Deg2Rad;
        }
    }

    /// <summary>The body's world position (its object's origin).</summary>
    public Vector3 Position => body != null ? body.Position : Transform.Position;

    /// <summary>The body's world rotation.</summary>
    public Quaternion Rotation => body != null ? body.Orientation : Transform.Rotation;

    /// <summary>Whether the body is registered with the physics world.</summary>
    public bool IsInWorld => body != null;

    /// <summary>Whether the body has come to rest and is skipped by the solver until something wakes it.</summary>
    public bool IsSleeping => body != null && !body.IsActive;

    /// <summary>Adds a force in world space. Force and Acceleration act during the next physics step; Impulse and
    /// VelocityChange change the velocity at once. Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: accumulatedForce += force; break;
            case ForceMode.Acceleration: accumulatedForce += force * mass; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
        body?.SetActivationState(true);
    }

    /// <summary>Adds a force at a world point, which also spins the body about its origin.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        AddForce(force, mode);
        Vector3 arm = point - Position;
        Vector3 torque = Vector3.Cross(arm, force);
        // An off-centre push also spins the body: impulsive modes change the spin now, the others add torque.
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange && body != null)
        {
            JVector angularImpulse = mode == ForceMode.Impulse ? torque : torque * mass;
            JVector dw = JVector.Transform(angularImpulse, body.InverseInertia);
            body.AngularVelocity += dw;
        }
        else
        {
            accumulatedTorque += mode == ForceMode.Acceleration ? torque * mass : torque;
        }
    }

    /// <summary>Adds a torque about world axes. With VelocityChange the vector is degrees per second added to the
    /// angular velocity; with Acceleration degrees per second squared; Force and Impulse go through the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
            case ForceMode.Impulse:
                if (body != null) body.AngularVelocity += JVector.Transform(torque * Mathx.Deg2Rad, body.InverseInertia);
                else pendingAngularVelocity += torque / mass;
                break;
            case ForceMode.Force:
                accumulatedTorque += torque;
                break;
            case ForceMode.Acceleration:
                accumulatedAngularAcceleration += torque;
                break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
        body?.SetActivationState(true);
    }

    internal void TakePending(out Vector3 velocity, out Vector3 angularVelocityDegrees)
    {
        velocity = pendingVelocity;
        angularVelocityDegrees = pendingAngularVelocity;
        pendingVelocity = default;
        pendingAngularVelocity = default;
    }

    internal void KeepPending(Vector3 velocity, Vector3 angularVelocityDegrees)
    {
        pendingVelocity = velocity;
        pendingAngularVelocity = angularVelocityDegrees;
    }

    internal Collider? ColliderOf(RigidBodyShape shape)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            RigidBodyShape[]? s = colliders[i].shapes;
            if (s == null) continue;
            for (int j = 0; j < s.Length; j++)
            {
                if (ReferenceEquals(s[j], shape)) return colliders[i];
            }
        }
        return null;
    }

    internal Collider? ColliderOf(ulong shapeId)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            RigidBodyShape[]? s = colliders[i].shapes;
            if (s == null) continue;
            for (int j = 0; j < s.Length; j++)
            {
                if (s[j].ShapeId == shapeId) return colliders[i];
            }
        }
        return null;
    }

    protected internal override void OnEnabled() => PhysicsWorld.Of(Host).Add(this);

    protected internal override void OnDisabled() => world?.Remove(this);
}

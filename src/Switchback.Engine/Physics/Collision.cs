using System.Numerics;

namespace Switchback.Engine.Physics;

/// <summary>
/// What a collision-begin hook is told: the other side's <see cref="Collider"/> and rigid body (null for static
/// geometry and movers), the first contact <see cref="Point"/> (world space), the contact <see cref="Normal"/>
/// pointing from the other side toward this one, and <see cref="RelativeVelocity"/>, this side's velocity minus the
/// other side's at the contact point (m/s; it points into the other side while the two approach).
/// <see cref="ThisCollider"/> is the collider of the receiving object that was touched.
/// </summary>
public readonly record struct Collision(
    Collider Collider,
    RigidBody? RigidBody,
    Vector3 Point,
    Vector3 Normal,
    Vector3 RelativeVelocity,
    Collider ThisCollider)
{
    /// <summary>Speed at which the two sides met, along the normal (m/s, not negative).</summary>
    public float ImpactSpeed => MathF.Max(0f, -Vector3.Dot(RelativeVelocity, Normal));
}

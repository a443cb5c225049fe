using System.Numerics;

namespace Switchback.Engine.Physics;

/// <summary>A query hit: the world <see cref="Point"/> on the surface, its outward <see cref="Normal"/>, the
/// <see cref="Distance"/> travelled along the query (m) and the <see cref="Collider"/> hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The rigid body the hit collider moves with, or null.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    public Transform Transform => Collider.Transform;
}

using System.Numerics;

namespace Switchback.Engine.Physics;

/// <summary>What a collision-begin hook is told about the other side of the contact.</summary>
public readonly record struct Collision(Collider Collider, RigidBody? RigidBody, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

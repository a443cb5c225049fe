using System.Numerics;

namespace Switchback.Engine.Physics;

/// <summary>One contact of a character mover during a move.</summary>
public readonly record struct MoverHit(Collider Collider, RigidBody? RigidBody, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength);

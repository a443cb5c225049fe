using System.Numerics;

namespace Switchback.Engine.Physics;

/// <summary>
/// One contact of a character mover during a move: the touched <see cref="Collider"/> and its rigid body (if any),
/// the contact <see cref="Point"/> on its surface and the surface <see cref="Normal"/> (world space, facing the
/// mover), and the move that was asked for: its unit <see cref="MoveDirection"/> and <see cref="MoveLength"/> (m).
/// </summary>
public readonly record struct MoverHit(
    Collider Collider,
    RigidBody? RigidBody,
    Vector3 Point,
    Vector3 Normal,
    Vector3 MoveDirection,
    float MoveLength,
    CharacterMover Mover);

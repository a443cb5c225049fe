using System.Numerics;

namespace Switchback.Engine.Physics;

/// <summary>A simulated body. (Filled in by the physics module.)</summary>
public sealed class RigidBody : Component
{
    /// <summary>Linear velocity in world space, metres per second.</summary>
    public Vector3 Velocity { get; set; }
}

namespace Switchback.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons (newton-metres for torque), applied over the next physics step; depends on mass.</summary>
    Force = 0,

    /// <summary>Metres per second squared (degrees per second squared for torque) over the next step; ignores mass.</summary>
    Acceleration = 1,

    /// <summary>Newton-seconds applied at once; depends on mass.</summary>
    Impulse = 2,

    /// <summary>Metres per second (degrees per second for torque) added at once; ignores mass.</summary>
    VelocityChange = 3,
}

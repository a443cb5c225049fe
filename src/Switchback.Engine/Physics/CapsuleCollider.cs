using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Switchback.Engine.Physics;

/// <summary>
/// A capsule collider: <see cref="Center"/> in local space, <see cref="Radius"/> and total <see cref="Height"/>
/// (hemispheres included) in metres, along <see cref="Direction"/> (local Y by default).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public CapsuleAxis Direction = CapsuleAxis.Y;

    internal override RigidBodyShape FitPrimitive(RigidBodyShape? spare, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        Vector3 s = Abs(scale);
        (float along, float across) = Direction switch
        {
            CapsuleAxis.X => (s.X, MathF.Max(s.Y, s.Z)),
            CapsuleAxis.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        float r = Radius * across;
        if (r <= 0f) throw new InvalidOperationException($"{this}: a capsule needs a positive radius, not {r}.");
        float straight = MathF.Max(0f, Height * along - 2f * r);
        offset = Center * scale;
        // Jitter's capsule runs along its local Y; turn it onto the chosen axis.
        rotation = Direction switch
        {
            CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return FitRound(spare, r, straight > 1e-5f ? straight : 0f);
    }

    internal override RigidBodyShape[] BuildShapes(Vector3 scale) => OwnShapes(scale);
}

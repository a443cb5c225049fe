using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Switchback.Engine.Physics;

/// <summary>A sphere collider: <see cref="Center"/> in local space and <see cref="Radius"/> in metres, scaled by the largest axis of the transform's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override RigidBodyShape FitPrimitive(RigidBodyShape? spare, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        Vector3 s = Abs(scale);
        float r = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (r <= 0f) throw new InvalidOperationException($"{this}: a sphere needs a positive radius, not {r}.");
        offset = Center * scale;
        rotation = Quaternion.Identity;
        return FitRound(spare, r, 0f);
    }

    internal override RigidBodyShape[] BuildShapes(Vector3 scale) => OwnShapes(scale);
}

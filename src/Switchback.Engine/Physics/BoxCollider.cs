using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Switchback.Engine.Physics;

/// <summary>A box collider: <see cref="Center"/> and full <see cref="Size"/> in the object's local space (metres, scaled by the transform).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override RigidBodyShape FitPrimitive(RigidBodyShape? spare, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        Vector3 size = Abs(Size * scale);
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) throw new InvalidOperationException($"{this}: a box needs a positive size, not {size}.");
        offset = Center * scale;
        rotation = Quaternion.Identity;
        if (spare is not BoxShape box) return new ColliderBox(size.X, size.Y, size.Z);
        box.Size = size;
        return box;
    }

    internal override RigidBodyShape[] BuildShapes(Vector3 scale) => OwnShapes(scale);
}

using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics;

// The shapes colliders are built from, as Jitter's broad-phase tree sees them. The tree grows a moving shape's box by a
// tenth to a fifth of its velocity (0.1-0.2 s of travel), so a limb thrown off at 40 m/s claims a box some ten metres
// long and is paired with every ground triangle under it: a pile of thrown riders kept over a hundred thousand pairs,
// each looked at every step, and the pair table grew (and allocated) to hold them. A shape of a dynamic body tells the
// tree a quarter of its velocity, so its box covers two or three steps of travel and is filed again when the shape
// leaves it. Kinematic bodies (movers, carried parts) keep the full margin: their pairs are filtered out, so a wide box
// costs them nothing and spares them re-filing. Contacts, sweeps and queries are unchanged, since a pair whose true
// boxes touch is always in the table; only the pairs that cannot touch yet are fewer.
internal static class TreeShapes
{
    /// <summary>The share of a dynamic body's velocity that widens its shapes' boxes in the tree.</summary>
    internal const float DynamicVelocityShare = 0.25f;

    internal static JVector TreeVelocity(RigidBodyShape shape)
    {
        Jitter2.Dynamics.RigidBody? body = shape.RigidBody;
        if (body == null) return JVector.Zero;
        return body.MotionType == MotionType.Dynamic ? body.Velocity * DynamicVelocityShare : body.Velocity;
    }
}

// One subclass per primitive the colliders build; each re-implements the tree's view of it (its node in the tree, kept
// here, and the velocity above) and is otherwise the primitive itself.

internal sealed class ColliderBox(float x, float y, float z) : BoxShape(x, y, z), IDynamicTreeProxy
{
    int IDynamicTreeProxy.NodePtr { get; set; }

    JVector IDynamicTreeProxy.Velocity => TreeShapes.TreeVelocity(this);
}

internal sealed class ColliderSphere(float radius) : SphereShape(radius), IDynamicTreeProxy
{
    int IDynamicTreeProxy.NodePtr { get; set; }

    JVector IDynamicTreeProxy.Velocity => TreeShapes.TreeVelocity(this);
}

internal sealed class ColliderCapsule(float radius, float length) : CapsuleShape(radius, length), IDynamicTreeProxy
{
    int IDynamicTreeProxy.NodePtr { get; set; }

    JVector IDynamicTreeProxy.Velocity => TreeShapes.TreeVelocity(this);
}

internal sealed class ColliderTransformed(RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IDynamicTreeProxy
{
    int IDynamicTreeProxy.NodePtr { get; set; }

    JVector IDynamicTreeProxy.Velocity => TreeShapes.TreeVelocity(this);
}

using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine.Physics;

// Static colliders that enter the world a share at a time: a scene built over loading frames puts a large ground
// mesh (tens of thousands of triangles) into the broad phase over several frames. The world's own operations run
// in the order a collider put in at once would give them: each waiting collider gets its body, all its shapes and
// then its pose before the next one, and any other use of the world (a collider in or out, a query, a step) first
// puts in everything still waiting.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> waitingStatics = new();
    private int waitingHead;
    private int waitingShapeIndex;

    /// <summary>Whether static colliders that enter the world wait for <see cref="AddWaitingShapes"/> instead of
    /// going in at once. Off by default; a build in steps turns it on around its ground.</summary>
    public bool DefersStaticShapes { get; set; }

    /// <summary>Shapes of static colliders still waiting to enter the world.</summary>
    public int WaitingShapeCount
    {
        get
        {
            int n = -waitingShapeIndex;
            for (int i = waitingHead; i < waitingStatics.Count; i++) n += waitingStatics[i].shapes!.Length;
            return Math.Max(0, n);
        }
    }

    /// <summary>Puts up to <paramref name="maxShapes"/> waiting shapes into the world, in order; true when none wait.</summary>
    public bool AddWaitingShapes(int maxShapes)
    {
        while (waitingHead < waitingStatics.Count && maxShapes > 0)
        {
            Collider c = waitingStatics[waitingHead];
            RigidBodyShape[] shapes = c.shapes!;
            JBody body = c.staticBody ??= CreateStaticBody(c);
            int count = Math.Min(maxShapes, shapes.Length - waitingShapeIndex);
            body.AddShapes(new ArraySegment<RigidBodyShape>(shapes, waitingShapeIndex, count), MassInertiaUpdateMode.Preserve);
            waitingShapeIndex += count;
            maxShapes -= count;
            ShapesChanged();
            if (waitingShapeIndex < shapes.Length) break;
            waitingHead++;
            waitingShapeIndex = 0;
        }
        if (waitingHead < waitingStatics.Count) return false;
        waitingStatics.Clear();
        waitingHead = 0;
        return true;
    }

    /// <summary>Puts every waiting shape into the world (before any other use of it).</summary>
    private void AddAllWaiting()
    {
        if (waitingStatics.Count > 0) AddWaitingShapes(int.MaxValue);
    }

    /// <summary>A static body in the collider's pose, for its shapes. Posed and made static before the shapes go in:
    /// each shape then enters the broad phase once, at its place, as an inactive proxy, instead of being checked for
    /// overlaps as a moving body's part and then moved.</summary>
    private JBody CreateStaticBody(Collider c)
    {
        JBody body = TakeBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Position = c.Transform.Position;
        body.Orientation = c.Transform.Rotation;
        return body;
    }
}

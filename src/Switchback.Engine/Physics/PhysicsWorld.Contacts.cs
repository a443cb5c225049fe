using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine.Physics;

// Collision-begin events. Jitter keeps one arbiter per pair of shapes (a box on a mesh touches many triangles),
// so arbiters are counted per pair of colliders and a begin is raised when a pair goes from none to one. Jitter
// raises each arbiter's events on both bodies' handlers; the set of open arbiters drops the second call.
public sealed partial class PhysicsWorld
{
    private readonly Action<Arbiter> beginHandler;
    private readonly Action<Arbiter> endHandler;
    private readonly HashSet<Arbiter> openArbiters = new();
    private readonly Dictionary<long, int> pairCounts = new();
    private readonly List<PendingCollision> pendingCollisions = new();
    private PendingCollision[] dispatching = new PendingCollision[16];

    private readonly record struct PendingCollision(Collider First, Collider Second, Vector3 Point, Vector3 NormalFirstToSecond, Vector3 VelocityFirst, Vector3 VelocitySecond);

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private bool ResolvePair(Arbiter a, out Collider? first, out Collider? second)
    {
        ref ContactData cd = ref a.Handle.Data;
        first = ColliderOf(a.Body1, cd.Key.Key1, cd.Key.Key2);
        second = ColliderOf(a.Body2, cd.Key.Key1, cd.Key.Key2);
        return first != null && second != null && first != second;
    }

    private void OnBeginCollide(Arbiter a)
    {
        if (!openArbiters.Add(a)) return;
        if (!ResolvePair(a, out Collider? first, out Collider? second)) return;
        long key = PairKey(first!, second!);
        pairCounts.TryGetValue(key, out int count);
        pairCounts[key] = count + 1;
        if (count != 0) return;

        JBody b1 = a.Body1, b2 = a.Body2;
        ref ContactData cd = ref a.Handle.Data;
        JVector point = (b1.Position + b2.Position) * 0.5f;
        JVector normal = JVector.UnitY;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = b1.Position + cd.Contact0.RelativePosition1;
            normal = cd.Contact0.Normal;
        }
        JVector v1 = PointVelocity(b1, point), v2 = PointVelocity(b2, point);
        pendingCollisions.Add(new PendingCollision(first!, second!, point, normal, v1, v2));
    }

    private static JVector PointVelocity(JBody b, in JVector point) =>
        b.MotionType == MotionType.Static ? JVector.Zero : b.Velocity + JVector.Cross(b.AngularVelocity, point - b.Position);

    private void OnEndCollide(Arbiter a)
    {
        if (!openArbiters.Remove(a)) return;
        Release(a);
    }

    private void Release(Arbiter a)
    {
        if (!ResolvePair(a, out Collider? first, out Collider? second)) return;
        long key = PairKey(first!, second!);
        if (!pairCounts.TryGetValue(key, out int count)) return;
        if (count <= 1) pairCounts.Remove(key);
        else pairCounts[key] = count - 1;
    }

    /// <summary>Closes the open arbiters of a body (of one of its colliders only, when given) before shapes or the
    /// body leave the world, which raises no end events of its own.</summary>
    private void CloseContacts(JBody body, Collider? only)
    {
        foreach (Arbiter a in body.Contacts)
        {
            if (!openArbiters.Contains(a)) continue;
            if (only != null && (!ResolvePair(a, out Collider? first, out Collider? second) || (first != only && second != only))) continue;
            Release(a);
            openArbiters.Remove(a);
        }
    }

    private void RaiseCollisionEvents()
    {
        int count = pendingCollisions.Count;
        if (count == 0) return;
        // Handlers may add or remove bodies, which can queue more; raise this step's batch from a copy.
        if (dispatching.Length < count) dispatching = new PendingCollision[Math.Max(count, dispatching.Length * 2)];
        pendingCollisions.CopyTo(dispatching);
        pendingCollisions.Clear();
        for (int i = 0; i < count; i++)
        {
            PendingCollision p = dispatching[i];
            dispatching[i] = default;
            Raise(p.First, new Collision(p.Second, p.Second.AttachedRigidBody, p.Point, -p.NormalFirstToSecond, p.VelocityFirst - p.VelocitySecond, p.First));
            Raise(p.Second, new Collision(p.First, p.First.AttachedRigidBody, p.Point, p.NormalFirstToSecond, p.VelocitySecond - p.VelocityFirst, p.Second));
        }
    }

    private void Raise(Collider target, in Collision collision)
    {
        if (!target.IsAlive) return;
        host.Dispatch(target.SceneObject, collision, static (c, x) => c.OnCollisionBegan(x));
        RigidBody? rb = target.owner;
        if (rb != null && rb.IsAlive && rb.SceneObject != target.SceneObject)
            host.Dispatch(rb.SceneObject, collision, static (c, x) => c.OnCollisionBegan(x));
    }
}

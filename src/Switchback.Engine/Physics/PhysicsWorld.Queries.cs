using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine.Physics;

// Ray and sphere queries. Filters are delegates made once and read the query's settings from fields, so a query
// allocates nothing. Triggers are not in the Jitter world; when a query includes them they are tested one by one.
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayCollect = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;
    private int[] sweepStack = new int[64];
    private float[] sweepEntries = new float[64];
    private RigidBodyShape[] sweepOthers = new RigidBodyShape[16];
    private int queryMask;
    private RaycastHit[] allHits = new RaycastHit[32];
    private RawRayHit[] rawHits = new RawRayHit[64];
    private int rawCount;

    private struct RawRayHit
    {
        public Collider Collider;
        public float Distance;
        public Vector3 Normal;
    }

    private void InitQueries()
    {
        rayPre = AcceptProxy;
        rayCollect = CollectRayHit;
        sweepPre = AcceptProxy;
        sweepPost = static r => r.Lambda > 0f;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        Collider? c = ColliderOf(proxy);
        return c != null && (queryMask & (1 << c.Layer)) != 0;
    }

    private bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        Collider? c = ColliderOf(r.Entity);
        if (c == null) return false;
        for (int i = 0; i < rawCount; i++)
        {
            // One hit per collider, the nearest (a ray over a mesh crosses several triangles).
            if (rawHits[i].Collider != c) continue;
            if (r.Lambda < rawHits[i].Distance) rawHits[i] = new RawRayHit { Collider = c, Distance = r.Lambda, Normal = r.Normal };
            return false;
        }
        if (rawCount == rawHits.Length) Array.Resize(ref rawHits, rawHits.Length * 2);
        rawHits[rawCount++] = new RawRayHit { Collider = c, Distance = r.Lambda, Normal = r.Normal };
        return false; // keep searching
    }

    private static bool Prepare(ref Vector3 direction, ref float maxDistance)
    {
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f)) return false;
        direction /= length;
        if (maxDistance > 1e7f) maxDistance = 1e7f;
        return true;
    }

    /// <summary>The nearest hit of a ray from <paramref name="origin"/> along <paramref name="direction"/> (any
    /// length) within <paramref name="maxDistance"/> metres, against colliders on <paramref name="layerMask"/>.
    /// Mesh triangles are hit from their front only; rays through shared edges and vertices do not slip through.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        hit = default;
        if (!Prepare(ref direction, ref maxDistance)) return false;
        queryMask = layerMask;
        bool found = false;
        if (world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            && ColliderOf(proxy) is Collider c)
        {
            hit = new RaycastHit(origin + direction * lambda, Vector3.Normalize(normal), lambda, c);
            found = true;
        }
        if (triggers == TriggerQuery.Include)
        {
            float best = found ? hit.Distance : maxDistance;
            for (int i = 0; i < this.triggers.Count; i++)
            {
                if (RayTrigger(this.triggers[i], origin, direction, best, layerMask, out float d, out Vector3 n))
                {
                    best = d;
                    hit = new RaycastHit(origin + direction * d, n, d, this.triggers[i]);
                    found = true;
                }
            }
        }
        return found;
    }

    private static bool RayTrigger(Collider trigger, Vector3 origin, Vector3 direction, float maxDistance, int mask, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if ((mask & (1 << trigger.Layer)) == 0) return false;
        Transform t = trigger.Transform;
        JQuaternion q = t.Rotation;
        JVector p = t.Position, o = origin, d = direction;
        if (!NarrowPhase.RayCast(trigger.triggerShape!, q, p, o, d, out float lambda, out JVector n)) return false;
        if (lambda < 0f || lambda >= maxDistance) return false;
        distance = lambda;
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -direction;
        return true;
    }

    /// <summary>Every collider a ray crosses within <paramref name="maxDistance"/>, one hit each, nearest first,
    /// written into <paramref name="results"/>; returns how many were written (extra hits are dropped).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        if (!Prepare(ref direction, ref maxDistance)) return 0;
        queryMask = layerMask;
        rawCount = 0;
        world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayCollect, out _, out _, out _);
        if (triggers == TriggerQuery.Include)
        {
            for (int i = 0; i < this.triggers.Count; i++)
            {
                if (!RayTrigger(this.triggers[i], origin, direction, maxDistance, layerMask, out float d, out Vector3 n)) continue;
                if (rawCount == rawHits.Length) Array.Resize(ref rawHits, rawHits.Length * 2);
                rawHits[rawCount++] = new RawRayHit { Collider = this.triggers[i], Distance = d, Normal = n };
            }
        }
        // Insertion sort: few hits, and ties keep the order in which they were found.
        for (int i = 1; i < rawCount; i++)
        {
            RawRayHit x = rawHits[i];
            int j = i - 1;
            while (j >= 0 && rawHits[j].Distance > x.Distance)
            {
                rawHits[j + 1] = rawHits[j];
                j--;
            }
            rawHits[j + 1] = x;
        }
        int written = Math.Min(rawCount, results.Length);
        for (int i = 0; i < written; i++)
        {
            RawRayHit r = rawHits[i];
            Vector3 n = r.Normal.LengthSquared() > 0f ? Vector3.Normalize(r.Normal) : -direction;
            results[i] = new RaycastHit(origin + direction * r.Distance, n, r.Distance, r.Collider);
        }
        for (int i = 0; i < rawCount; i++) rawHits[i].Collider = null!;
        rawCount = 0;
        return written;
    }

    /// <summary>Every collider a ray crosses, nearest first, in a buffer owned by this world: valid until the next
    /// call of this method.</summary>
    public ReadOnlySpan<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        while (true)
        {
            int n = RaycastAll(origin, direction, allHits, maxDistance, layerMask, triggers);
            if (n < allHits.Length) return new ReadOnlySpan<RaycastHit>(allHits, 0, n);
            allHits = new RaycastHit[allHits.Length * 2];
        }
    }

    /// <summary>Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> for <paramref name="maxDistance"/> metres; the first collider it touches. The
    /// hit's distance is how far the centre travelled; colliders the sphere overlaps at the start are not hit.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        if (!(radius > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "A sphere cast needs a positive radius.");
        hit = default;
        if (!Prepare(ref direction, ref maxDistance)) return false;
        queryMask = layerMask;
        JVector o = origin, d = direction;
        bool found = SweepWorld(origin, direction, radius, maxDistance, out hit);
        if (triggers == TriggerQuery.Include)
        {
            float best = found ? hit.Distance : maxDistance;
            var sphere = new SupportPrimitives.Sphere(radius);
            JQuaternion identity = JQuaternion.Identity;
            JVector zero = JVector.Zero;
            for (int i = 0; i < this.triggers.Count; i++)
            {
                Collider t = this.triggers[i];
                if ((layerMask & (1 << t.Layer)) == 0) continue;
                JQuaternion q = t.Transform.Rotation;
                JVector p = t.Transform.Position;
                if (!NarrowPhase.Sweep(sphere, t.triggerShape!, identity, q, o, p, d, zero, out _, out JVector pb, out JVector n, out float l)) continue;
                if (!(l > 0f) || l >= best) continue;
                best = l;
                hit = new RaycastHit(pb, SurfaceNormal(n, direction), l, t);
                found = true;
            }
        }
        return found;
    }

    /// <summary>The nearest shape on the query's mask that a sphere swept from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> touches, walking the broad-phase tree only where the path (grown by the radius)
    /// passes and no farther than the best hit so far. Mesh triangles are swept in closed form; other shapes, found
    /// on the way, get Jitter's general convex sweep afterwards, and only have to beat the nearest triangle. Shapes
    /// the sphere already touches at the start are passed over.</summary>
    private bool SweepWorld(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        int others = 0;
        DynamicTree tree = world.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        Vector3 inverse = Reciprocal(direction);
        float best = maxDistance;
        MeshTriangle? nearest = null;
        Vector3 nearestPoint = default, nearestNormal = default;
        Quaternion nearestRotation = Quaternion.Identity;
        Vector3 nearestPosition = default;

        // The path in the frame of the mesh body last met (meshes are few, triangles many).
        JBody? frame = null, rejected = null;
        Quaternion rotation = Quaternion.Identity;
        Vector3 position = default, localOrigin = origin, localDirection = direction;

        // Nearer child first, so an early hit prunes the rest; each entry keeps where the path enters its box.
        int[] stack = sweepStack;
        float[] entries = sweepEntries;
        int top = 0;
        if (!PathEnters(nodes[root].ExpandedBox.Min, nodes[root].ExpandedBox.Max, origin, inverse, radius, best, out entries[0])) return false;
        stack[top++] = root;
        while (top > 0)
        {
            top--;
            if (entries[top] > best) continue;
            ref readonly DynamicTree.Node node = ref nodes[stack[top]];
            if (!node.IsLeaf)
            {
                if (top + 2 > stack.Length)
                {
                    Array.Resize(ref sweepStack, stack.Length * 2);
                    Array.Resize(ref sweepEntries, stack.Length * 2);
                    stack = sweepStack;
                    entries = sweepEntries;
                }
                bool left = PathEnters(nodes[node.Left].ExpandedBox.Min, nodes[node.Left].ExpandedBox.Max, origin, inverse, radius, best, out float leftEntry);
                bool right = PathEnters(nodes[node.Right].ExpandedBox.Min, nodes[node.Right].ExpandedBox.Max, origin, inverse, radius, best, out float rightEntry);
                if (left && right && leftEntry < rightEntry)
                {
                    stack[top] = node.Right;
                    entries[top++] = rightEntry;
                    stack[top] = node.Left;
                    entries[top++] = leftEntry;
                    continue;
                }
                if (left)
                {
                    stack[top] = node.Left;
                    entries[top++] = leftEntry;
                }
                if (right)
                {
                    stack[top] = node.Right;
                    entries[top++] = rightEntry;
                }
                continue;
            }
            IDynamicTreeProxy proxy = node.Proxy!;
            if (proxy is not MeshTriangle triangle)
            {
                if (proxy is RigidBodyShape shape && AcceptProxy(proxy))
                {
                    if (others == sweepOthers.Length) Array.Resize(ref sweepOthers, others * 2);
                    sweepOthers[others++] = shape;
                }
                continue;
            }
            JBody body = triangle.RigidBody;
            if (!ReferenceEquals(body, frame))
            {
                if (ReferenceEquals(body, rejected)) continue;
                if (!AcceptProxy(proxy))
                {
                    rejected = body;
                    continue;
                }
                frame = body;
                rotation = body.Orientation;
                position = body.Position;
                Quaternion toLocal = Quaternion.Conjugate(rotation);
                localOrigin = Vector3.Transform(origin - position, toLocal);
                localDirection = Vector3.Transform(direction, toLocal);
            }
            if (!SphereTriangle.Sweep(localOrigin, localDirection, radius, best, triangle.A, triangle.B, triangle.C,
                    out float t, out Vector3 point, out Vector3 normal) || t >= best) continue;
            best = t;
            nearest = triangle;
            nearestPoint = point;
            nearestNormal = normal;
            nearestRotation = rotation;
            nearestPosition = position;
        }
        bool found = false;
        if (nearest != null && ColliderOf(nearest) is Collider c)
        {
            hit = new RaycastHit(Vector3.Transform(nearestPoint, nearestRotation) + nearestPosition,
                Vector3.Normalize(Vector3.Transform(nearestNormal, nearestRotation)), best, c);
            found = true;
        }
        if (others == 0) return found;

        var sphere = new SupportPrimitives.Sphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector o = origin, d = direction, still = JVector.Zero;
        for (int i = 0; i < others; i++)
        {
            RigidBodyShape shape = sweepOthers[i];
            sweepOthers[i] = null!;
            // Leaf boxes in the tree are grown for motion; the shape's own box is tighter.
            JBoundingBox bounds = shape.WorldBoundingBox;
            if (!PathEnters(bounds.Min, bounds.Max, origin, inverse, radius, best, out _)) continue;
            JBody body = shape.RigidBody;
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            if (!NarrowPhase.Sweep(sphere, shape, identity, q, o, p, d, still, out _, out JVector pointB, out JVector normal, out float lambda)) continue;
            if (!(lambda > 0f) || lambda >= best || ColliderOf(shape) is not Collider other) continue;
            best = lambda;
            hit = new RaycastHit(pointB, SurfaceNormal(normal, direction), lambda, other);
            found = true;
        }
        return found;
    }

    /// <summary>1 / d per axis, with axes the path does not move along given a huge finite value (never a NaN
    /// from 0 · ∞ in the slab test).</summary>
    private static Vector3 Reciprocal(Vector3 d)
    {
        const float tiny = 1e-20f;
        float x = MathF.Abs(d.X) < tiny ? (d.X < 0f ? -tiny : tiny) : d.X;
        float y = MathF.Abs(d.Y) < tiny ? (d.Y < 0f ? -tiny : tiny) : d.Y;
        float z = MathF.Abs(d.Z) < tiny ? (d.Z < 0f ? -tiny : tiny) : d.Z;
        return new Vector3(1f / x, 1f / y, 1f / z);
    }

    /// <summary>Whether the centre's path from 0 to <paramref name="maxDistance"/> enters the box grown by the
    /// radius (slab test), and how far along it does: the sphere cannot touch anything in the box sooner.</summary>
    private static bool PathEnters(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverse, float radius, float maxDistance, out float enter)
    {
        var grow = new Vector3(radius);
        Vector3 t1 = (min - grow - origin) * inverse;
        Vector3 t2 = (max + grow - origin) * inverse;
        Vector3 near = Vector3.Min(t1, t2), far = Vector3.Max(t1, t2);
        enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return enter <= exit;
    }

    private static Vector3 SurfaceNormal(JVector sweepNormal, Vector3 direction)
    {
        // Sweep normals point from the moving shape to the obstacle; the surface faces the other way.
        Vector3 n = -(Vector3)sweepNormal;
        float l = n.Length();
        return l > 1e-9f ? n / l : -direction;
    }
}

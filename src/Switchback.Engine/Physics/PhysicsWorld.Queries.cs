using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine.Physics;

// Ray and sphere queries walk the query trees (the static meshes' and the moving shapes'): nearest box first, no
// farther than the best hit so far, with mesh triangles solved in closed form in their mesh's frame. The query's settings are read from fields,
// so a query allocates nothing. Triggers and query-only colliders are not in the Jitter world; they are tested one
// by one from their grids (triggers only when a query includes them, query-only colliders always).
// The scratch a query needs beyond its own stack frame is the calling thread's (QueryScratch), so that rays, sphere
// casts and RaycastAll into a caller's span may run on several threads at once once PrepareConcurrentQueries has
// brought every lazily kept structure up to date, for as long as nothing changes the world.
public sealed partial class PhysicsWorld
{
    private RaycastHit[] allHits = new RaycastHit[32];

    /// <summary>One thread's scratch for queries: the shapes other than mesh triangles a walk met, a ray's hits per
    /// collider, the volumes along a path. Emptied after each use, so it keeps no world's objects alive.</summary>
    private sealed class QueryScratch
    {
        public RigidBodyShape[] Others = new RigidBodyShape[16];
        public RawRayHit[] Raw = new RawRayHit[64];
        public int RawCount;
        public readonly List<Collider> Along = new();
        public readonly HashSet<Collider> Seen = new();

        /// <summary>Keeps the nearest hit of each collider a ray crosses (a ray over a mesh crosses several triangles).</summary>
        public void CollectRayHit(Collider c, float distance, Vector3 normal)
        {
            for (int i = 0; i < RawCount; i++)
            {
                if (Raw[i].Collider != c) continue;
                if (distance < Raw[i].Distance) Raw[i] = new RawRayHit { Collider = c, Distance = distance, Normal = normal };
                return;
            }
            AddRaw(c, distance, normal);
        }

        public void AddRaw(Collider c, float distance, Vector3 normal)
        {
            if (RawCount == Raw.Length) Array.Resize(ref Raw, Raw.Length * 2);
            Raw[RawCount++] = new RawRayHit { Collider = c, Distance = distance, Normal = normal };
        }
    }

    [ThreadStatic] private static QueryScratch? threadScratch;

    private static QueryScratch Scratch => threadScratch ??= new QueryScratch();

    /// <summary>
    /// Brings what queries build lazily up to date (waiting shapes in, the query trees, the trigger and query-only
    /// grids), so that <see cref="Raycast"/>, <see cref="RaycastPast"/>, <see cref="SphereCast"/> and
    /// <see cref="RaycastAll(Vector3, Vector3, Span{RaycastHit}, float, int, TriggerQuery)"/> may then be called from
    /// several threads at once. That holds until the world changes: no step, no collider in or out or moved and synced,
    /// no layer changed, and no trigger moved, while those queries run.
    /// </summary>
    public void PrepareConcurrentQueries()
    {
        PrepareQueries();
        triggerGrid.Refresh();
        queryOnlyGrid.Refresh();
    }

    /// <summary>What the answer of a query on <paramref name="layerMask"/> (with or without triggers) depends on, as
    /// counts that move with it: shapes in or out, poses synced or stepped, layers, the objects' hierarchy, and the
    /// volumes the query looks at. A query asked twice with the same arguments at equal states gives the same answer,
    /// so an answer found earlier (on another thread) may stand in for it.</summary>
    public QueryState StateFor(int layerMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        int volumes = (triggers == TriggerQuery.Include ? triggerGrid.Changes : 0) + ((layerMask & queryOnlyLayers) != 0 ? queryOnlyGrid.Changes : 0);
        return new QueryState(shapesVersion, waitingStatics.Count, posesVersion, StepCount, SceneObject.LayerVersion, SceneObject.StructureVersion, volumes);
    }

    private struct RawRayHit
    {
        public Collider Collider;
        public float Distance;
        public Vector3 Normal;
    }

    /// <summary>Whether a query on <paramref name="mask"/> that passes over what lies under
    /// <paramref name="ignored"/> (if any) takes the shape.</summary>
    private static bool AcceptProxy(IDynamicTreeProxy proxy, int mask, Transform? ignored)
    {
        Collider? c = ColliderOf(proxy);
        return c != null && Takes(c, mask, ignored);
    }

    private static bool Takes(Collider c, int mask, Transform? ignored) =>
        (mask & (1 << c.Layer)) != 0 && (ignored == null || !c.Transform.IsChildOf(ignored));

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
        int layerMask = Layers.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        RaycastIgnoring(null, origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The nearest hit of a ray as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, TriggerQuery)"/>
    /// gives it, passing over the colliders of <paramref name="ignored"/> and of everything under it (a rider looking
    /// for the ground under its own body): the first hit of <see cref="RaycastAll(Vector3, Vector3, float, int, TriggerQuery)"/>
    /// that is not theirs, found without testing theirs or anything behind the nearest.</summary>
    public bool RaycastPast(Transform ignored, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        ArgumentNullException.ThrowIfNull(ignored);
        return RaycastIgnoring(ignored, origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    private bool RaycastIgnoring(Transform? ignored, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerQuery triggers)
    {
        AddAllWaiting();
        hit = default;
        if (!Prepare(ref direction, ref maxDistance)) return false;
        QueryScratch scratch = Scratch;
        bool found = WalkTree(scratch, origin, direction, 0f, maxDistance, layerMask, ignored, collectAll: false, out hit);
        float best = found ? hit.Distance : maxDistance;
        if (triggers == TriggerQuery.Include) found |= RayVolumes(scratch, triggerGrid, origin, direction, layerMask, ignored, ref best, ref hit);
        if ((layerMask & queryOnlyLayers) != 0) found |= RayVolumes(scratch, queryOnlyGrid, origin, direction, layerMask, ignored, ref best, ref hit);
        return found;
    }

    /// <summary>The ray against the volumes of <paramref name="grid"/> (triggers or query-only colliders), to beat
    /// <paramref name="best"/>.</summary>
    private static bool RayVolumes(QueryScratch scratch, TriggerGrid grid, Vector3 origin, Vector3 direction, int layerMask, Transform? ignored, ref float best, ref RaycastHit hit)
    {
        bool found = false;
        List<Collider> near = VolumesAlong(scratch, grid, origin, direction, best, 0f);
        for (int i = 0; i < near.Count; i++)
        {
            if ((ignored == null || !near[i].Transform.IsChildOf(ignored)) && RayTrigger(near[i], origin, direction, best, layerMask, out float d, out Vector3 n))
            {
                best = d;
                hit = new RaycastHit(origin + direction * d, n, d, near[i]);
                found = true;
            }
        }
        near.Clear();
        return found;
    }

    /// <summary>How many triggers the last query that included triggers looked at (for the tests).</summary>
    internal int LastTriggersExamined => triggerGrid.LastExamined;

    /// <summary>The volumes of <paramref name="grid"/> (triggers or query-only colliders) whose boxes a sweep of
    /// <paramref name="radius"/> (0: a ray) over <paramref name="distance"/> metres may meet, in registration order;
    /// the caller clears the list.</summary>
    private static List<Collider> VolumesAlong(QueryScratch scratch, TriggerGrid grid, Vector3 origin, Vector3 direction, float distance, float radius)
    {
        grid.Along(origin, direction, distance, radius, scratch.Along, scratch.Seen);
        return scratch.Along;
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
        AddAllWaiting();
        if (!Prepare(ref direction, ref maxDistance)) return 0;
        QueryScratch scratch = Scratch;
        scratch.RawCount = 0;
        WalkTree(scratch, origin, direction, 0f, maxDistance, layerMask, null, collectAll: true, out _);
        if (triggers == TriggerQuery.Include) CollectVolumes(scratch, triggerGrid, origin, direction, maxDistance, layerMask);
        if ((layerMask & queryOnlyLayers) != 0) CollectVolumes(scratch, queryOnlyGrid, origin, direction, maxDistance, layerMask);
        RawRayHit[] rawHits = scratch.Raw;
        int rawCount = scratch.RawCount;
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
        scratch.RawCount = 0;
        return written;
    }

    private static void CollectVolumes(QueryScratch scratch, TriggerGrid grid, Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        List<Collider> near = VolumesAlong(scratch, grid, origin, direction, maxDistance, 0f);
        for (int i = 0; i < near.Count; i++)
        {
            if (RayTrigger(near[i], origin, direction, maxDistance, layerMask, out float d, out Vector3 n)) scratch.AddRaw(near[i], d, n);
        }
        near.Clear();
    }

    /// <summary>Every collider a ray crosses, nearest first, in a buffer owned by this world: valid until the next
    /// call of this method, and for one thread at a time only.</summary>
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
        AddAllWaiting();
        if (!(radius > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "A sphere cast needs a positive radius.");
        hit = default;
        if (!Prepare(ref direction, ref maxDistance)) return false;
        QueryScratch scratch = Scratch;
        bool found = WalkTree(scratch, origin, direction, radius, maxDistance, layerMask, null, collectAll: false, out hit);
        float best = found ? hit.Distance : maxDistance;
        if (triggers == TriggerQuery.Include) found |= SweepVolumes(scratch, triggerGrid, origin, radius, direction, layerMask, ref best, ref hit);
        if ((layerMask & queryOnlyLayers) != 0) found |= SweepVolumes(scratch, queryOnlyGrid, origin, radius, direction, layerMask, ref best, ref hit);
        return found;
    }

    /// <summary>The sphere against the volumes of <paramref name="grid"/>, to beat <paramref name="best"/>; volumes
    /// it overlaps at the start are passed over, as in the walk.</summary>
    private static bool SweepVolumes(QueryScratch scratch, TriggerGrid grid, Vector3 origin, float radius, Vector3 direction, int layerMask, ref float best, ref RaycastHit hit)
    {
        bool found = false;
        var sphere = new SupportPrimitives.Sphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector zero = JVector.Zero, o = origin, d = direction;
        List<Collider> near = VolumesAlong(scratch, grid, origin, direction, best, radius);
        for (int i = 0; i < near.Count; i++)
        {
            Collider t = near[i];
            if ((layerMask & (1 << t.Layer)) == 0) continue;
            JQuaternion q = t.Transform.Rotation;
            JVector p = t.Transform.Position;
            if (!NarrowPhase.Sweep(sphere, t.triggerShape!, identity, q, o, p, d, zero, out _, out JVector pb, out JVector n, out float l)) continue;
            if (!(l > 0f) || l >= best) continue;
            best = l;
            hit = new RaycastHit(pb, SurfaceNormal(n, direction), l, t);
            found = true;
        }
        near.Clear();
        return found;
    }

    /// <summary>The nearest shape on the query's mask that a sphere of <paramref name="radius"/> swept from
    /// <paramref name="origin"/> along the unit <paramref name="direction"/> touches (a ray when the radius is 0).
    /// Mesh triangles are solved in closed form during the walk; other shapes, found on the way, get Jitter's own ray
    /// test or general convex sweep afterwards, and only have to beat the nearest triangle. A sweep passes over shapes
    /// the sphere already touches at the start; a ray starting inside a solid shape hits it at distance 0. With
    /// <paramref name="collectAll"/> a ray collects the nearest hit of every collider it crosses into the raw hits
    /// instead.</summary>
    private bool WalkTree(QueryScratch scratch, Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, Transform? ignored, bool collectAll, out RaycastHit hit)
    {
        hit = default;
        var test = new NearestTest
        {
            Scratch = scratch, Origin = origin, Direction = direction, Radius = radius, LayerMask = layerMask, Ignored = ignored, CollectAll = collectAll,
        };
        float best = Walk(origin, direction, new Vector3(radius), maxDistance, ref test);
        bool found = false;
        if (test.Nearest != null && ColliderOf(test.Nearest) is Collider c)
        {
            hit = new RaycastHit(test.NearestFrame.ToWorldPoint(test.Point), Vector3.Normalize(test.NearestFrame.ToWorldDirection(test.Normal)), best, c);
            found = true;
        }
        if (test.Others == 0) return found;
        bool other = radius == 0f
            ? RayOthers(scratch, origin, direction, test.Others, collectAll, ref best, ref hit)
            : SweepOthers(scratch, origin, direction, radius, test.Others, ref best, ref hit);
        return other || found;
    }

    /// <summary>The leaf test of rays and sphere sweeps: mesh triangles on the query's mask in closed form, other
    /// shapes on it listed for afterwards.</summary>
    private struct NearestTest : ILeafTest
    {
        public QueryScratch Scratch;
        public Vector3 Origin, Direction;
        public float Radius;
        public int LayerMask;
        public Transform? Ignored;
        public bool CollectAll;
        public int Others;
        public MeshTriangle? Nearest;
        public Vector3 Point, Normal;
        public MeshFrame NearestFrame;
        private MeshFrame frame;
        private JBody? rejected;
        private Collider? frameCollider;

        public readonly int Mask => LayerMask;

        public float Test(IDynamicTreeProxy proxy, float best)
        {
            if (proxy is not MeshTriangle triangle)
            {
                if (proxy is RigidBodyShape shape && AcceptProxy(proxy, LayerMask, Ignored))
                {
                    if (Others == Scratch.Others.Length) Array.Resize(ref Scratch.Others, Others * 2);
                    Scratch.Others[Others++] = shape;
                }
                return best;
            }
            JBody body = triangle.RigidBody;
            if (!ReferenceEquals(body, frame.Body))
            {
                if (ReferenceEquals(body, rejected)) return best;
                if (!AcceptProxy(proxy, LayerMask, Ignored))
                {
                    rejected = body;
                    return best;
                }
                frame.Enter(body, Origin, Direction, Vector3.Zero);
                frameCollider = ColliderOf(proxy);
            }
            float t;
            Vector3 point, normal;
            if (Radius == 0f)
            {
                JVector o = frame.Origin, d = frame.Direction;
                if (!triangle.LocalRayCast(o, d, out JVector faceNormal, out t) || t >= best) return best;
                if (CollectAll)
                {
                    Scratch.CollectRayHit(frameCollider!, t, frame.ToWorldDirection(faceNormal));
                    return best;
                }
                point = frame.Origin + frame.Direction * t;
                normal = faceNormal;
            }
            else if (!SphereTriangle.Sweep(frame.Origin, frame.Direction, Radius, best, triangle.A, triangle.B, triangle.C,
                         out t, out point, out normal) || t >= best)
            {
                return best;
            }
            Nearest = triangle;
            Point = point;
            Normal = normal;
            NearestFrame = frame;
            return t;
        }
    }

    /// <summary>The ray against the shapes other than mesh triangles that the walk met.</summary>
    private static bool RayOthers(QueryScratch scratch, Vector3 origin, Vector3 direction, int others, bool collectAll, ref float best, ref RaycastHit hit)
    {
        bool found = false;
        JVector o = origin, d = direction;
        RigidBodyShape[] listed = scratch.Others;
        for (int i = 0; i < others; i++)
        {
            RigidBodyShape shape = listed[i];
            listed[i] = null!;
            if (!((IRayCastable)shape).RayCast(o, d, out JVector n, out float lambda) || !(lambda >= 0f) || lambda >= best) continue;
            if (ColliderOf(shape) is not Collider other) continue;
            // A ray that starts inside the shape has no surface normal: it faces back along the ray.
            Vector3 normal = ((Vector3)n).LengthSquared() > 0f ? Vector3.Normalize(n) : -direction;
            if (collectAll)
            {
                scratch.CollectRayHit(other, lambda, normal);
                continue;
            }
            best = lambda;
            hit = new RaycastHit(origin + direction * lambda, normal, lambda, other);
            found = true;
        }
        return found;
    }

    /// <summary>The sphere against the shapes other than mesh triangles that the walk met.</summary>
    private static bool SweepOthers(QueryScratch scratch, Vector3 origin, Vector3 direction, float radius, int others, ref float best, ref RaycastHit hit)
    {
        var sphere = new SupportPrimitives.Sphere(radius);
        RigidBodyShape? shape = SweepListed(sphere, new Vector3(radius), scratch.Others, others, origin, direction, false, ref best, out Vector3 point, out JVector normal);
        if (shape == null || ColliderOf(shape) is not Collider other) return false;
        hit = new RaycastHit(point, SurfaceNormal(normal, direction), best, other);
        return true;
    }

    private static Vector3 SurfaceNormal(JVector sweepNormal, Vector3 direction)
    {
        // Sweep normals point from the moving shape to the obstacle; the surface faces the other way.
        Vector3 n = -(Vector3)sweepNormal;
        float l = n.Length();
        return l > 1e-9f ? n / l : -direction;
    }
}

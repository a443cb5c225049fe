/*
 * Exercises the static PhysicsQueries calls: which colliders a ray or sphere sweep reports, in
 * what order and at what distance. The filtering test runs each case over the boxes that Row lays
 * out, and checks that the buffer, span and single-hit forms of the ray agree. The others build
 * their own scenes, for rays aimed at the seams between triangles, for sweeps that stop a radius
 * short of a wall, and for queries that must not allocate.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The boxes are added out of distance order, so a nearest-first result cannot come from the
    /// order of creation. "hidden" has its near face at 4.4, between "near" and "middle". The
    /// caller disposes the host.
    /// </summary>
    private static HeadlessHost Row()
    {
        var h = new HeadlessHost();
        h.WithScene(_ =>
        {
            // Boxes along +X with their near faces at 3, 6, 9 and 12 m; the third is a trigger.
            PhysicsFixture.Box("far", new Vector3(12.5f, 0f, 0f), Vector3.One, Layers.Terrain);
            PhysicsFixture.Box("near", new Vector3(3.5f, 0f, 0f), Vector3.One, Layers.Default);
            PhysicsFixture.Box("middle", new Vector3(6.5f, 0f, 0f), Vector3.One, Layers.Traffic);
            PhysicsFixture.Box("zone", new Vector3(9.5f, 0f, 0f), Vector3.One, Layers.Default, trigger: true);
            PhysicsFixture.Box("hidden", new Vector3(4.5f, 0f, 0f), new Vector3(0.2f, 1f, 1f), Layers.IgnoreRaycast);
        });
        return h;
    }

    /// <summary>
    /// Each row is a layer mask, a trigger rule and the names expected from near to far. "hidden"
    /// turns up only under Everything, and "zone" only when triggers are included. The Water row
    /// matches no box, which takes the test through its no-hit branches.
    /// </summary>
    public static TheoryData<int, TriggerQuery, string[]> AllHitCases => new()
    {
        { Layers.DefaultRaycastLayers, TriggerQuery.Ignore, ["near", "middle", "far"] },
        { Layers.DefaultRaycastLayers, TriggerQuery.Include, ["near", "middle", "zone", "far"] },
        { Layers.Mask("Terrain", "Traffic"), TriggerQuery.Ignore, ["middle", "far"] },
        { Layers.Everything, TriggerQuery.Ignore, ["near", "hidden", "middle", "far"] },
        { Layers.Mask("Water"), TriggerQuery.Include, [] },
    };

    [Theory]
    [MemberData(nameof(AllHitCases))]
    public void RaycastAll_ReturnsNearestFirst_FilteredByLayerAndTriggers(int mask, TriggerQuery triggers, string[] expected)
    {
        using var h = Row();
        var buffer = new RaycastHit[8];
        // The direction has length 2 on purpose: distances must still come out in metres, so
        // "near" is at 3 and not at 1.5.
        int n = PhysicsQueries.RaycastAll(Vector3.Zero, new Vector3(2f, 0f, 0f), buffer, 20f, mask, triggers);
        Assert.Equal(expected, buffer.Take(n).Select(x => x.Collider.Name));
        for (int i = 0; i < n; i++)
        {
            // The ray leaves the origin along +X, so the X of a hit point is also its distance.
            Assert.Equal(buffer[i].Point.X, buffer[i].Distance, 3);
            Assert.Equal(-1f, buffer[i].Normal.X, 3);
        }
        Assert.Equal(expected, PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitX, 20f, mask, triggers).ToArray().Select(x => x.Collider.Name));

        bool any = PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit first, 20f, mask, triggers);
        Assert.Equal(expected.Length > 0, any);
        if (any) Assert.Equal(expected[0], first.Collider.Name);
        // The distance limit is respected, and a small buffer keeps the nearest.
        if (expected.Length > 0)
        {
            Assert.Equal(1, PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitX, buffer.AsSpan(0, 1), 20f, mask, triggers));
            Assert.Equal(expected[0], buffer[0].Collider.Name);
        }
        // The nearest face is at 3 m, so a reach of 2.9 finds nothing whatever the mask.
        Assert.Equal(0, PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitX, buffer, 2.9f, mask, triggers));
    }

    [Fact]
    public void RaysExactlyThroughGridVerticesAndEdges_AlwaysHit_OncePerCollider()
    {
        using var h = new HeadlessHost();
        h.WithScene(_ => PhysicsFixture.Grid("grid", 20, 20, 0.5f, new Vector3(-5f, 0f, -5f), slopeDegrees: 7f));
        float tan = MathF.Tan(7f * MathF.PI / 180f);
        var buffer = new RaycastHit[4];
        int misses = 0, checkedRays = 0;
        // Indices 1 to 19 keep to the inner vertices; with the largest offset x reaches 4.75,
        // still inside the rim at 5.
        for (int i = 1; i < 20; i++)
        {
            for (int j = 1; j < 20; j++)
            {
                float x = -5f + i * 0.5f, z = -5f + j * 0.5f;
                // The vertex, the two axis edges' midpoints and the diagonal's midpoint.
                foreach (var (dx, dz) in new[] { (0f, 0f), (0.25f, 0f), (0f, 0.25f), (0.25f, 0.25f) })
                {
                    var origin = new Vector3(x + dx, 3f, z + dz);
                    // The ground falls away along +X from height 0 at x = -5. At x = 0 it is 5 *
                    // tan 7° = 0.614 down, so a ray from y = 3 travels 3.614.
                    float groundY = -(x + dx + 5f) * tan;
                    checkedRays++;
                    // Misses are counted instead of failing at once, so the whole grid is tried
                    // and the final figure shows how many rays slipped through.
                    if (!PhysicsQueries.Raycast(origin, -Vector3.UnitY, out RaycastHit hit, 10f)) { misses++; continue; }
                    Assert.Equal(3f - groundY, hit.Distance, 3);
                    Assert.Equal(MathF.Cos(7f * MathF.PI / 180f), hit.Normal.Y, 3);
                    // Several triangles meet at a vertex and two along an inner edge, yet the
                    // collider may be reported only once.
                    Assert.Equal(1, PhysicsQueries.RaycastAll(origin, -Vector3.UnitY, buffer, 10f));
                }
            }
        }
        Assert.Equal(0, misses);
        Assert.Equal(19 * 19 * 4, checkedRays);
        // From below, the ground's back faces do not stop a ray.
        Assert.False(PhysicsQueries.Raycast(new Vector3(0f, -10f, 0f), Vector3.UnitY, 20f));
    }

    [Theory]
    [InlineData(0.5f, 9.5f)]
    [InlineData(0.05f, 9.95f)]
    public void SphereCast_StopsAtWall_WhenTheSphereTouchesIt(float radius, float expectedDistance)
    {
        using var h = new HeadlessHost();
        h.WithScene(_ =>
        {
            // The wall's near face is at x = 10, so the sphere's centre stops a radius before it:
            // 9.5 for 0.5 m and 9.95 for 0.05 m. The post starts with its underside at y = 2.9,
            // clear of both spheres.
            PhysicsFixture.Box("wall", new Vector3(10.5f, 0f, 0f), new Vector3(1f, 6f, 6f), Layers.Terrain);
            PhysicsFixture.Box("post", new Vector3(5f, 3f, 0f), new Vector3(0.2f, 0.2f, 0.2f), Layers.Default);
        });
        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, radius, Vector3.UnitX, out RaycastHit hit, 20f, Layers.Mask("Terrain")));
        Assert.Equal(expectedDistance, hit.Distance, 2);
        Assert.Equal(10f, hit.Point.X, 2);
        Assert.Equal(-1f, hit.Normal.X, 2);
        // The limit applies to the travel of the centre: 0.05 m less than the touching distance is
        // a miss, though the sphere's path ends close to the wall.
        Assert.False(PhysicsQueries.SphereCast(Vector3.Zero, radius, Vector3.UnitX, out _, expectedDistance - 0.05f, Layers.Mask("Terrain")));
        // Moved the post down into the path: it now comes first, after the sync.
        Collider post = Objects.Find("post")!.GetComponent<Collider>()!;
        post.Transform.Position = new Vector3(5f, 0f, 0f);
        PhysicsQueries.SyncTransforms();
        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, radius, Vector3.UnitX, out hit, 20f));
        Assert.Equal("post", hit.Collider.Name);
    }

    [Fact]
    public void Queries_AllocateNothing_OnceWarm()
    {
        using var h = new HeadlessHost();
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("grid", 40, 40, 1f, new Vector3(-20f, 0f, -20f), slopeDegrees: 5f);
            PhysicsFixture.Box("box", new Vector3(2f, 1f, 0f), Vector3.One);
            PhysicsFixture.Box("zone", new Vector3(-2f, 1f, 0f), Vector3.One, trigger: true);
        });
        var buffer = new RaycastHit[8];
        // The same fifty origins are used on both calls, so the second needs no more room than the
        // first has already made. The hit buffer is created outside and is not counted.
        void Run()
        {
            for (int i = 0; i < 50; i++)
            {
                var o = new Vector3(i * 0.3f - 7f, 5f, i * 0.1f);
                PhysicsQueries.Raycast(o, -Vector3.UnitY, out _, 20f, Layers.DefaultRaycastLayers, TriggerQuery.Include);
                PhysicsQueries.RaycastAll(o, new Vector3(0.1f, -1f, 0f), buffer, 20f);
                // This form takes no buffer from the caller, so a new array for its results on
                // each call would show up in the count.
                PhysicsQueries.RaycastAll(o, -Vector3.UnitY, 20f, Layers.Everything, TriggerQuery.Include);
                PhysicsQueries.SphereCast(o, 0.5f, new Vector3(1f, -0.3f, 0f), out _, 8f);
            }
        }
        // The first pass absorbs one-time costs such as buffers growing; only the second is
        // measured, and only on this thread.
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>Sphere casts over meshes, checked against hand-worked answers and against Jitter's general convex
/// sweep, which the closed-form triangle sweep stands in for.</summary>
public class SphereCastTests
{
    /// <summary>Jitter's general sweep over the whole world, with the same filters as the cast: colliders on the
    /// mask, shapes touched at the start passed over.</summary>
    private static bool GeneralSweep(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, out float distance, out Vector3 point,
        out Vector3 normal, out Collider? collider)
    {
        var tree = PhysicsWorld.Current.JitterWorld.DynamicTree;
        JVector o = origin, d = Vector3.Normalize(direction);
        bool hit = tree.SweepCastSphere(radius, o, d, maxDistance,
            proxy => PhysicsWorld.ColliderOf(proxy) is Collider c && (mask & (1 << c.Layer)) != 0,
            r => r.Lambda > 0f,
            out IDynamicTreeProxy? found, out _, out JVector pointB, out JVector n, out float lambda);
        distance = lambda;
        point = pointB;
        normal = Vector3.Normalize(-(Vector3)n);
        collider = hit ? PhysicsWorld.ColliderOf(found) : null;
        return hit;
    }

    /// <summary>A rough mesh of random heights (sharp ridges and pits, so edges and corners get hit as often as
    /// faces), turned and moved off the origin so the body's frame matters, with a few tilted boxes on it.</summary>
    private static HeadlessHost RoughGround(int seed)
    {
        const int cells = 24;
        const float cell = 1f;
        var rng = new Random(seed);
        var heights = new float[(cells + 1) * (cells + 1)];
        for (int i = 0; i < heights.Length; i++) heights[i] = (float)(rng.NextDouble() - 0.5) * 0.9f + 0.15f * MathF.Sin(i * 0.37f);
        var vertices = new Vector3[heights.Length];
        for (int i = 0; i <= cells; i++)
        {
            for (int j = 0; j <= cells; j++) vertices[i * (cells + 1) + j] = new Vector3(i * cell, heights[i * (cells + 1) + j], j * cell);
        }
        var indices = new List<int>();
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                int v00 = i * (cells + 1) + j, v01 = v00 + 1, v10 = v00 + cells + 1, v11 = v10 + 1;
                indices.AddRange([v00, v01, v10, v10, v01, v11]);
            }
        }
        var h = new HeadlessHost();
        h.WithScene(_ =>
        {
            var obj = new SceneObject("rough") { Layer = Layers.Terrain };
            obj.SetActive(false);
            obj.Transform.SetPositionAndRotation(new Vector3(300f, -40f, -120f), Quaternion.CreateFromYawPitchRoll(0.35f, 0.05f, -0.04f));
            obj.AddComponent<MeshCollider>().SetMesh(vertices, indices.ToArray());
            obj.SetActive(true);
            for (int i = 0; i < 6; i++)
            {
                Vector3 at = obj.Transform.TransformPoint(new Vector3(3f + i * 3.5f, 0.3f, 4f + (i * 7) % 17));
                PhysicsFixture.Box("box" + i, at, new Vector3(1.2f, 0.8f, 2f), Layers.Default, rotation: Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0.2f, 0.1f * i));
            }
        });
        h.Step(2);
        return h;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12345)]
    public void RandomSweepsOverRoughMesh_MatchTheGeneralSweep(int seed)
    {
        using var h = RoughGround(seed);
        var mesh = Objects.Find("rough")!.GetComponent<MeshCollider>()!;
        Transform ground = mesh.Transform;
        var corners = new Vector3[mesh.Indices.Length];
        for (int i = 0; i < corners.Length; i++) corners[i] = ground.TransformPoint(mesh.Vertices[mesh.Indices[i]]);
        var rng = new Random(seed * 7 + 1);
        float Next(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        int hits = 0, misses = 0, shortReference = 0, boxes = 0;
        for (int k = 0; k < 3000; k++)
        {
            var local = new Vector3(Next(1f, 23f), Next(-0.6f, 2.5f), Next(1f, 23f));
            Vector3 origin = ground.TransformPoint(local);
            var direction = new Vector3(Next(-1f, 1f), Next(-1f, 0.6f), Next(-1f, 1f));
            if (direction.LengthSquared() < 1e-3f) continue;
            float radius = Next(0.05f, 1f), length = Next(0.3f, 8f);

            bool expected = GeneralSweep(origin, radius, direction, length, Layers.Everything, out float d0, out _, out Vector3 n0, out Collider? c0);
            bool actual = PhysicsQueries.SphereCast(origin, radius, direction, out RaycastHit hit, length, Layers.Everything);
            string what = $"sweep {k}: from {origin} along {direction}, radius {radius}, {length} m";
            Assert.True(expected == actual, $"{what}: general sweep hit {expected} at {d0}, closed form hit {actual} at {hit.Distance}");
            if (!actual)
            {
                misses++;
                continue;
            }
            hits++;
            Assert.Same(c0, hit.Collider);
            if (hit.Collider is not MeshCollider)
            {
                Assert.InRange(hit.Distance, d0 - 1e-3f, d0 + 1e-3f);
                boxes++;
                continue;
            }
            // Exact by brute force: at the hit the sphere touches the nearest triangle it did not start in.
            Vector3 dir = Vector3.Normalize(direction);
            float gap = Gap(corners, origin, origin + dir * hit.Distance, radius);
            Assert.True(MathF.Abs(gap) < 1e-4f, $"{what}: {gap} m from touching at {hit.Distance}");
            if (MathF.Abs(d0 - hit.Distance) >= 1e-3f)
            {
                // The general sweep stops once within its tolerance of the surface; where the path nearly grazes
                // the surface that is a few millimetres of travel early.
                float referenceGap = Gap(corners, origin, origin + dir * d0, radius);
                Assert.True(d0 < hit.Distance && referenceGap is >= 0f and < 1e-4f, $"{what}: distance {hit.Distance} against {d0} ({referenceGap} m short)");
                shortReference++;
            }
            // The touched point lies one radius from the centre at the hit, along the normal.
            Vector3 centre = origin + Vector3.Normalize(direction) * hit.Distance;
            Assert.InRange(Vector3.Distance(centre, hit.Point), radius - 1e-3f, radius + 1e-3f);
            Assert.True(Vector3.Distance(centre - hit.Normal * radius, hit.Point) < 1e-3f, $"{what}: normal {hit.Normal} does not face the sphere");
            Assert.True(Gap(corners, hit.Point, hit.Point, 0f) < 1e-4f, $"{what}: point {hit.Point} is not on the mesh");
            Assert.True(Vector3.Dot(n0, hit.Normal) > 0.99f, $"{what}: normal {hit.Normal} against {n0}");
        }
        // Enough of both to mean something, and the reference's grazing slack a rare case.
        Assert.InRange(hits, 600, 3000);
        Assert.InRange(misses, 300, 3000);
        Assert.InRange(shortReference, 0, hits / 100);
        Assert.InRange(boxes, 20, hits / 2);
    }

    /// <summary>How far a sphere at <paramref name="centre"/> is from touching the nearest of the triangles (three
    /// corners each) it did not already touch at <paramref name="start"/>; negative when it sinks in.</summary>
    private static float Gap(Vector3[] corners, Vector3 start, Vector3 centre, float radius)
    {
        float nearest = float.MaxValue;
        for (int i = 0; i < corners.Length; i += 3)
        {
            Vector3 a = corners[i], b = corners[i + 1], c = corners[i + 2];
            if (Vector3.Distance(start, SegmentTriangle.PointTriangle(start, a, b, c)) < radius) continue;
            nearest = MathF.Min(nearest, Vector3.Distance(centre, SegmentTriangle.PointTriangle(centre, a, b, c)));
        }
        return nearest - radius;
    }

    private const float R = 0.5f;

    /// <summary>One triangle (0,0,0), (0,0,2), (2,0,0) facing up on the terrain layer, a floor 5 m below on the
    /// default layer, and a 1 m box standing on the floor.</summary>
    private static HeadlessHost Triangle()
    {
        var h = new HeadlessHost();
        h.WithScene(_ =>
        {
            var tri = new SceneObject("triangle") { Layer = Layers.Terrain };
            tri.AddComponent<MeshCollider>().SetMesh([new(0f, 0f, 0f), new(0f, 0f, 2f), new(2f, 0f, 0f)], [0, 1, 2]);
            PhysicsFixture.Grid("floor", 20, 20, 1f, new Vector3(-10f, -5f, -10f), layer: Layers.Default);
            PhysicsFixture.Box("box", new Vector3(5f, -4.5f, 0f), Vector3.One, Layers.Default);
            PhysicsFixture.Box("under", new Vector3(0.5f, -2f, 0.5f), Vector3.One, Layers.Default);
        });
        h.Step(1);
        return h;
    }

    private static readonly float Graze = MathF.Sqrt(R * R - 0.499f * 0.499f);
    private static readonly Vector3 OutOfHypotenuse = Vector3.Normalize(new Vector3(1f, 0f, 1f));
    private static readonly Vector3 TowardCorner = Vector3.Normalize(new Vector3(1f, 1f, 1f));

    public static TheoryData<string, Vector3, Vector3, float, int, string?, float, Vector3> Cases => new()
    {
        // name, origin, direction, max distance, mask, collider hit, distance, surface normal
        { "face from above", new(0.5f, 3f, 0.5f), -Vector3.UnitY, 8f, Layers.Everything, "triangle", 2.5f, Vector3.UnitY },
        { "face from below", new(0.5f, -1.5f, 0.5f), Vector3.UnitY, 8f, Layers.Everything, "triangle", 1f, -Vector3.UnitY },
        { "short of the face", new(0.5f, 3f, 0.5f), -Vector3.UnitY, 2.4f, Layers.Everything, null, 0f, default },
        { "corner, head on", -TowardCorner * 3f, TowardCorner, 8f, Layers.Everything, "triangle", 2.5f, -TowardCorner },
        { "grazing an edge", new(1.5f, 3f, -0.499f), -Vector3.UnitY, 8f, Layers.Everything, "triangle", 3f - Graze, new Vector3(0f, Graze, -0.499f) / R },
        { "just past an edge", new(1.5f, 3f, -0.501f), -Vector3.UnitY, 8f, Layers.Everything, "floor", 7.5f, Vector3.UnitY },
        { "grazing the long edge", new Vector3(1f, 3f, 1f) + OutOfHypotenuse * 0.499f, -Vector3.UnitY, 8f, Layers.Everything, "triangle", 3f - Graze,
            Vector3.Normalize(OutOfHypotenuse * 0.499f + Vector3.UnitY * Graze) },
        { "along the plane into an edge", new(-3f, 0.2f, 0.5f), Vector3.UnitX, 8f, Layers.Everything, "triangle", 3f - MathF.Sqrt(0.21f),
            new Vector3(-MathF.Sqrt(0.21f), 0.2f, 0f) / R },
        { "starting overlapped goes through", new(0.5f, 0.3f, 0.5f), -Vector3.UnitY, 8f, Layers.Everything, "under", 0.3f + 1.5f - R, Vector3.UnitY },
        { "starting overlapped, only meshes", new(0.3f, 0.3f, 1.4f), -Vector3.UnitY, 8f, Layers.Mask("Terrain"), null, 0f, default },
        { "mask leaves the triangle out", new(0.5f, 3f, 0.5f), -Vector3.UnitY, 8f, Layers.Mask("Default"), "under", 3f + 1.5f - R, Vector3.UnitY },
        { "box before the floor", new(2f, -4.3f, 0f), Vector3.UnitX, 8f, Layers.Everything, "box", 2f, -Vector3.UnitX },
        { "box under the triangle", new(0.5f, -0.8f, 0.5f), -Vector3.UnitY, 8f, Layers.Everything, "under", 0.2f, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SphereCast_FindsTheFirstTouch(string name, Vector3 origin, Vector3 direction, float maxDistance, int mask, string? expected, float distance, Vector3 normal)
    {
        using var h = Triangle();
        bool hit = PhysicsQueries.SphereCast(origin, R, direction, out RaycastHit result, maxDistance, mask);
        bool general = GeneralSweep(origin, R, direction, maxDistance, mask, out float generalDistance, out _, out _, out Collider? generalCollider);
        Assert.True(expected != null == hit, $"{name}: hit {hit} ({(hit ? result.Collider.Name : "")})");
        Assert.Equal(hit, general);
        if (!hit) return;
        Assert.Equal(expected, result.Collider.Name);
        Assert.Equal(expected, generalCollider!.Name);
        Assert.InRange(result.Distance, distance - 1e-3f, distance + 1e-3f);
        Assert.InRange(result.Distance, generalDistance - 1e-3f, generalDistance + 1e-3f);
        // Where an edge and a face are touched within float rounding, either may come first: a few mm at most.
        Assert.True(Vector3.Distance(normal, result.Normal) < 5e-3f, $"{name}: normal {result.Normal}, expected {normal}");
        Vector3 centre = origin + Vector3.Normalize(direction) * result.Distance;
        Assert.True(Vector3.Distance(centre - normal * R, result.Point) < 5e-3f, $"{name}: point {result.Point}");
    }

    [Fact]
    public void SphereCast_IsTwoSidedAndIgnoresTheTriangleItStartsIn_ForALongSweep()
    {
        // A sweep of unlimited length still only looks along its path: from under the triangle, up and away.
        using var h = Triangle();
        Assert.True(PhysicsQueries.SphereCast(new Vector3(0.5f, -1.5f, 0.5f), R, Vector3.UnitY, out RaycastHit up));
        Assert.Equal("triangle", up.Collider.Name);
        Assert.InRange(up.Distance, 1f - 1e-3f, 1f + 1e-3f);
        Assert.False(PhysicsQueries.SphereCast(new Vector3(0.5f, 0.1f, 0.5f), R, Vector3.UnitY, out _));
        Assert.False(PhysicsQueries.SphereCast(new Vector3(0.5f, 3f, 0.5f), R, Vector3.UnitY, out _));
    }
}

using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Levels;

/// <summary>Rays and sphere casts over a real level in the middle of a race, against a scan of every triangle of the
/// level's meshes worked out here in double precision: whatever the query trees hold, a query finds the nearest
/// ground, wall or ramp.</summary>
public class LevelQueryTests
{
    private const int QuarryDrops = 3; // ground, roads, ramps, drops and walls

    private readonly record struct Triangle(Collider Collider, Vector3d A, Vector3d B, Vector3d C);

    private readonly record struct Vector3d(double X, double Y, double Z)
    {
        public static Vector3d From(Vector3 v) => new(v.X, v.Y, v.Z);
        public static Vector3d operator +(Vector3d a, Vector3d b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static Vector3d operator *(Vector3d a, double k) => new(a.X * k, a.Y * k, a.Z * k);
        public static double Dot(Vector3d a, Vector3d b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        public static Vector3d Cross(Vector3d a, Vector3d b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
        public double Length => Math.Sqrt(Dot(this, this));
    }

    private static List<Triangle> LevelTriangles(GameHost host, int mask)
    {
        var all = new List<Triangle>();
        foreach (SceneObject o in host.AllObjects())
        {
            if (o.GetComponent<MeshCollider>() is not { IsActiveAndEnabled: true } mesh || (mask & (1 << o.Layer)) == 0) continue;
            Transform t = mesh.Transform;
            int[] ix = mesh.Indices;
            for (int i = 0; i < ix.Length; i += 3)
            {
                var a = Vector3d.From(t.TransformPoint(mesh.Vertices[ix[i]]));
                var b = Vector3d.From(t.TransformPoint(mesh.Vertices[ix[i + 1]]));
                var c = Vector3d.From(t.TransformPoint(mesh.Vertices[ix[i + 2]]));
                if (Vector3d.Cross(b - a, c - a).Length > 1e-9) all.Add(new Triangle(mesh, a, b, c));
            }
        }
        return all;
    }

    /// <summary>The nearest front face a ray meets (edges and corners count), or infinity, with every collider that
    /// has a face within a hair of it (a road's edge laid on the ground meets both at once).</summary>
    private static (double Distance, List<Collider> Colliders) ScanRay(List<Triangle> triangles, Vector3 origin, Vector3 direction, float max)
    {
        Vector3d o = Vector3d.From(origin), d = Vector3d.From(Vector3.Normalize(direction));
        var found = new List<(double T, Collider C)>();
        foreach (Triangle tri in triangles)
        {
            Vector3d n = Vector3d.Cross(tri.B - tri.A, tri.C - tri.A);
            double along = Vector3d.Dot(d, n);
            if (along >= 0) continue;
            double t = Vector3d.Dot(tri.A - o, n) / along;
            if (t < 0 || t >= max) continue;
            Vector3d p = o + d * t;
            double slack = 1e-6 * n.Length;
            if (Vector3d.Dot(Vector3d.Cross(tri.B - tri.A, p - tri.A), n) < -slack * n.Length) continue;
            if (Vector3d.Dot(Vector3d.Cross(tri.C - tri.B, p - tri.B), n) < -slack * n.Length) continue;
            if (Vector3d.Dot(Vector3d.Cross(tri.A - tri.C, p - tri.C), n) < -slack * n.Length) continue;
            found.Add((t, tri.Collider));
        }
        if (found.Count == 0) return (double.PositiveInfinity, []);
        double best = found.Min(x => x.T);
        return (best, found.Where(x => x.T <= best + 1e-4).Select(x => x.C).Distinct().ToList());
    }

    private static double DistanceToTriangle(Vector3d p, Triangle t)
    {
        // Closest point on the triangle (regions of the corners, the edges and the face).
        Vector3d ab = t.B - t.A, ac = t.C - t.A, ap = p - t.A;
        double d1 = Vector3d.Dot(ab, ap), d2 = Vector3d.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return (p - t.A).Length;
        Vector3d bp = p - t.B;
        double d3 = Vector3d.Dot(ab, bp), d4 = Vector3d.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return bp.Length;
        double vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return (p - (t.A + ab * (d1 / (d1 - d3)))).Length;
        Vector3d cp = p - t.C;
        double d5 = Vector3d.Dot(ab, cp), d6 = Vector3d.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return cp.Length;
        double vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return (p - (t.A + ac * (d2 / (d2 - d6)))).Length;
        double va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return (p - (t.B + (t.C - t.B) * ((d4 - d3) / (d4 - d3 + d5 - d6)))).Length;
        double den = 1.0 / (va + vb + vc);
        return (p - (t.A + ab * (vb * den) + ac * (vc * den))).Length;
    }

    private static IEnumerable<(Vector3 Origin, Vector3 Direction, float Max)> Paths(IReadOnlyList<PlayerController> riders, List<Triangle> ground, Random rng)
    {
        foreach (PlayerController r in riders)
        {
            Vector3 p = r.Transform.Position, f = r.Transform.Forward;
            yield return (p + Vector3.UnitY * 2f, -Vector3.UnitY, 10f); // the ground under the rider
            yield return (p + Vector3.UnitY, f, 30f); // ahead along the road: ramps, walls, bends
            yield return (p + Vector3.UnitY * 3f, f + new Vector3(0f, -0.3f, 0f), 60f); // slanting down the course
            yield return (p + Vector3.UnitY, Vector3.Normalize(Vector3.Cross(f, Vector3.UnitY)), 40f); // across, to the walls
            yield return (p + Vector3.UnitY, Vector3.UnitY, 50f); // up: nothing
        }
        // Exactly through corners and edges of the level's triangles.
        for (int i = 0; i < 40; i++)
        {
            Triangle t = ground[rng.Next(ground.Count)];
            Vector3d at = i % 2 == 0 ? t.A : (t.A + t.B) * 0.5;
            yield return (new Vector3((float)at.X, (float)at.Y + 3f, (float)at.Z), -Vector3.UnitY, 10f);
        }
    }

    [Fact]
    public void RaysAndSphereCasts_InARace_FindTheNearestOfTheLevelsTriangles()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(QuarryDrops, seed: 3);
        f.StepUntilRacing();
        f.Step(60 * 12);
        var riders = f.Host.AllObjects().Select(o => o.GetComponent<PlayerController>()).OfType<PlayerController>().ToList();
        Assert.True(riders.Count > 10, $"{riders.Count} riders");
        int mask = 1 << Layers.Terrain | 1 << Layers.Default;
        List<Triangle> triangles = LevelTriangles(f.Host, mask);
        Assert.True(triangles.Count > 10_000, $"{triangles.Count} triangles");
        // Only the level's meshes: riders, cars and props (on other layers) stay out of both answers.
        var rng = new Random(7);
        int hits = 0, checkedSpheres = 0;
        foreach (var (origin, direction, max) in Paths(riders, triangles, rng))
        {
            var scan = ScanRay(triangles, origin, direction, max);
            string what = $"ray from {origin} along {direction}";
            bool hit = PhysicsQueries.Raycast(origin, direction, out RaycastHit rh, max, mask);
            if (hit && rh.Collider is not MeshCollider)
            {
                // A primitive on these layers (a post, a box) may stand in front of the nearest triangle.
                Assert.True(rh.Distance <= scan.Distance + 1e-3, what);
                continue;
            }
            Assert.True(hit == scan.Colliders.Count > 0, what);
            if (!hit) continue;
            hits++;
            Assert.Equal(scan.Distance, rh.Distance, 1e-3);
            Assert.Contains(rh.Collider, scan.Colliders);
            ReadOnlySpan<RaycastHit> all = PhysicsQueries.RaycastAll(origin, direction, max, mask);
            Assert.Equal(rh.Distance, all[0].Distance);

            // The sphere along the same path: its centre nowhere nearer the triangles than its radius before the
            // touch, and at the radius where it touches.
            const float radius = 0.4f;
            if (!PhysicsQueries.SphereCast(origin, radius, direction, out RaycastHit sh, max, mask) || sh.Collider is not MeshCollider) continue;
            Vector3d o = Vector3d.From(origin), d = Vector3d.From(Vector3.Normalize(direction));
            Vector3 end = origin + Vector3.Normalize(direction) * sh.Distance;
            Vector3 lo = Vector3.Min(origin, end) - new Vector3(radius + 0.1f), hi = Vector3.Max(origin, end) + new Vector3(radius + 0.1f);
            var near = triangles.Where(t => Math.Min(t.A.X, Math.Min(t.B.X, t.C.X)) <= hi.X && Math.Max(t.A.X, Math.Max(t.B.X, t.C.X)) >= lo.X
                && Math.Min(t.A.Y, Math.Min(t.B.Y, t.C.Y)) <= hi.Y && Math.Max(t.A.Y, Math.Max(t.B.Y, t.C.Y)) >= lo.Y
                && Math.Min(t.A.Z, Math.Min(t.B.Z, t.C.Z)) <= hi.Z && Math.Max(t.A.Z, Math.Max(t.B.Z, t.C.Z)) >= lo.Z).ToList();
            double Clearance(double s) => near.Min(t => DistanceToTriangle(o + d * s, t));
            // A sweep passes over what it touches where it starts: nothing to check against then.
            if (Clearance(0) < radius + 0.01) continue;
            Assert.Equal(radius, Clearance(sh.Distance), 2e-3);
            for (double s = 0.02; s < sh.Distance - 0.02; s += 0.05)
                Assert.True(Clearance(s) > radius - 2e-3, $"sphere along {what} touched at {s:0.00} before {sh.Distance:0.00}");
            checkedSpheres++;
        }
        Assert.True(hits > 60 && checkedSpheres > 20, $"{hits} rays hit, {checkedSpheres} sweeps checked");
        // No reach finds nothing.
        Assert.False(PhysicsQueries.Raycast(riders[0].Transform.Position + Vector3.UnitY, -Vector3.UnitY, out _, 0f, mask));
    }
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>The query trees (a tree per static mesh, one for everything else) against a scan of every shape in the
/// world with the same exact tests: each query must find the nearest shape, whatever the trees look like, and the
/// trees must follow the world as bodies move and colliders come and go.</summary>
public class QueryTreeTests
{
    /// <summary>A ray the scan answers: the nearest distance and every collider met there.</summary>
    private static (float Distance, List<Collider> Colliders) ScanRay(Vector3 origin, Vector3 direction, float max, int mask) =>
        Scan(origin, direction, max, mask,
            (tri, o, d) => (tri.LocalRayCast(o, d, out _, out float t), t),
            (shape, d) => (((IRayCastable)shape).RayCast((JVector)origin, d, out _, out float t) && t >= 0f, t));

    /// <summary>A sphere sweep the scan answers, shapes touched at the start passed over.</summary>
    private static (float Distance, List<Collider> Colliders) ScanSphere(Vector3 origin, float radius, Vector3 direction, float max, int mask) =>
        Scan(origin, direction, max, mask,
            (tri, o, d) => (SphereTriangle.Sweep(o, d, radius, max, tri.A, tri.B, tri.C, out float t, out _, out _), t),
            (shape, d) =>
            {
                var body = shape.RigidBody;
                bool hit = NarrowPhase.Sweep(new SupportPrimitives.Sphere(radius), shape, JQuaternion.Identity, body.Orientation, origin, body.Position,
                    d, JVector.Zero, out _, out _, out _, out float t);
                return (hit && t > 0f, t);
            });

    /// <summary>Every shape in the world under <paramref name="mask"/> tested in turn: a mesh triangle in its mesh's
    /// frame (origin and direction moved into it), any other shape in the world's; the nearest hit and its colliders.</summary>
    private static (float Distance, List<Collider> Colliders) Scan(Vector3 origin, Vector3 direction, float max, int mask,
        Func<MeshTriangle, JVector, JVector, (bool Hit, float T)> triangle, Func<RigidBodyShape, JVector, (bool Hit, float T)> other)
    {
        PhysicsWorld w = PhysicsWorld.Current;
        Vector3 d = Vector3.Normalize(direction);
        float best = max;
        var at = new List<Collider>();
        foreach (var (shape, c) in Shapes(w, mask))
        {
            bool hit;
            float t;
            if (shape is MeshTriangle tri)
            {
                var frame = new PhysicsWorld.MeshFrame();
                frame.Enter(tri.RigidBody, origin, d, Vector3.Zero);
                (hit, t) = triangle(tri, frame.Origin, frame.Direction);
            }
            else (hit, t) = other(shape, d);
            if (hit) Keep(t, c, ref best, at);
        }
        return (best, at);
    }

    private static void Keep(float t, Collider c, ref float best, List<Collider> at)
    {
        // The query's reach is exclusive, and ties keep every collider met at the nearest distance.
        if (t < best)
        {
            best = t;
            at.Clear();
            at.Add(c);
        }
        else if (t == best && at.Count > 0 && !at.Contains(c)) at.Add(c);
    }

    private static IEnumerable<(RigidBodyShape, Collider)> Shapes(PhysicsWorld w, int mask)
    {
        var bodies = w.JitterWorld.RigidBodies;
        for (int b = 0; b < bodies.Count; b++)
        {
            foreach (RigidBodyShape shape in bodies[b].Shapes)
            {
                if (PhysicsWorld.ColliderOf(shape) is Collider c && (mask & (1 << c.Layer)) != 0) yield return (shape, c);
            }
        }
    }

    /// <summary>Every shape whose own box overlaps <paramref name="box"/>, in the order the mover's box query gives.</summary>
    private static List<IDynamicTreeProxy> ScanBox(JBoundingBox box)
    {
        var found = new List<IDynamicTreeProxy>();
        foreach (var (shape, _) in Shapes(PhysicsWorld.Current, Layers.Everything))
        {
            if (!JBoundingBox.Disjoint(shape.WorldBoundingBox, box)) found.Add(shape);
        }
        return found;
    }

    /// <summary>Two overlapping bumpy meshes (one turned and moved, one on another layer), boxes standing on them and
    /// a body falling onto them.</summary>
    private static HeadlessHost Ground(out RigidBody falling)
    {
        RigidBody? made = null;
        var h = new HeadlessHost();
        h.WithScene(_ =>
        {
            Bumpy("ground", 40, 1.5f, new Vector3(-30f, 0f, -30f), Quaternion.Identity, Layers.Terrain, seed: 1);
            Bumpy("turned", 20, 1f, new Vector3(5f, 0.3f, -8f), Quaternion.CreateFromYawPitchRoll(0.7f, 0.05f, -0.04f), Layers.Default, seed: 2);
            for (int i = 0; i < 6; i++) PhysicsFixture.Box("box" + i, new Vector3(-20f + i * 7f, 1f, (i % 3 - 1) * 6f), new Vector3(1.5f, 2f, 1f),
                rotation: Quaternion.CreateFromYawPitchRoll(i * 0.4f, 0f, 0.1f * i));
            var obj = new SceneObject("falling");
            obj.SetActive(false);
            obj.Transform.Position = new Vector3(2f, 6f, 3f);
            obj.AddComponent<SphereCollider>().Radius = 0.6f;
            made = obj.AddComponent<RigidBody>();
            obj.SetActive(true);
        });
        h.Step(1);
        falling = made!;
        return h;
    }

    private static void Bumpy(string name, int cells, float cell, Vector3 at, Quaternion rotation, int layer, int seed)
    {
        var rng = new Random(seed);
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (int i = 0; i <= cells; i++)
        {
            for (int j = 0; j <= cells; j++) vertices[i * (cells + 1) + j] = new Vector3(i * cell, (float)rng.NextDouble() * 0.8f, j * cell);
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
        var obj = new SceneObject(name) { Layer = layer };
        obj.SetActive(false);
        obj.Transform.SetPositionAndRotation(at, rotation);
        obj.AddComponent<MeshCollider>().SetMesh(vertices, indices.ToArray());
        obj.SetActive(true);
    }

    /// <summary>Rays and sweeps of every kind: down onto faces, exactly through grid corners and along grid edges,
    /// slanting far across, upward misses, from inside a box, along an axis, and from above the falling body.</summary>
    private static IEnumerable<(Vector3 Origin, Vector3 Direction, float Max)> Paths(int seed)
    {
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < 60; i++) yield return (new Vector3(R(-30f, 30f), 5f, R(-30f, 30f)), -Vector3.UnitY, 10f);
        for (int i = 0; i < 20; i++) yield return (new Vector3(-30f + 1.5f * rng.Next(40), 4f, -30f + 1.5f * rng.Next(40)), -Vector3.UnitY, 10f); // corners
        for (int i = 0; i < 20; i++) yield return (new Vector3(-30f + 1.5f * rng.Next(40), 4f, R(-30f, 30f)), -Vector3.UnitY, 10f); // edges
        for (int i = 0; i < 40; i++) yield return (new Vector3(R(-40f, 40f), R(0.5f, 8f), R(-40f, 40f)), new Vector3(R(-1f, 1f), R(-0.4f, 0.05f), R(-1f, 1f)), 80f);
        for (int i = 0; i < 10; i++) yield return (new Vector3(R(-30f, 30f), 3f, R(-30f, 30f)), Vector3.UnitY, 50f); // up: misses
        for (int i = 0; i < 6; i++) yield return (new Vector3(-20f + i * 7f, 1f, (i % 3 - 1) * 6f), new Vector3(1f, -0.2f, 0.3f), 20f); // inside a box
        yield return (new Vector3(-35f, 0.4f, 0f), Vector3.UnitX, 100f); // along an axis, grazing the ground
        yield return (new Vector3(2f, 20f, 3f), -Vector3.UnitY, 40f); // onto the falling body
        yield return (new Vector3(0f, 50f, 0f), -Vector3.UnitY, 30f); // falls short of everything
    }

    [Fact]
    public void RaysAndSweeps_FindTheNearestShape_AsAScanOfTheWholeWorld_WhileBodiesMoveAndCollidersComeAndGo()
    {
        using HeadlessHost h = Ground(out RigidBody falling);
        PhysicsWorld w = PhysicsWorld.Current;
        Assert.Equal(2, w.QueryTreeCounts.Blocks);
        for (int round = 0; round < 7; round++)
        {
            foreach (int mask in new[] { Layers.DefaultRaycastLayers, 1 << Layers.Terrain })
            {
                // Besides the table, paths aimed across at the falling body where it is now.
                Vector3 body = falling.Transform.Position;
                var aimed = new[] { (body + new Vector3(-8f, 0.2f, 0f), Vector3.UnitX, 16f), (body + new Vector3(0f, 0.1f, 9f), -Vector3.UnitZ, 16f) };
                foreach (var (origin, direction, max) in Paths(round).Concat(aimed))
                {
                    var ray = ScanRay(origin, direction, max, mask);
                    bool hit = w.Raycast(origin, direction, out RaycastHit rh, max, mask);
                    string what = $"round {round}, ray from {origin} along {direction}";
                    Assert.True(hit == ray.Colliders.Count > 0, what);
                    if (hit)
                    {
                        Assert.Equal(ray.Distance, rh.Distance);
                        Assert.Contains(rh.Collider, ray.Colliders);
                    }
                    // Every collider once, nearest first: the first is the single ray's.
                    ReadOnlySpan<RaycastHit> all = w.RaycastAll(origin, direction, max, mask);
                    Assert.Equal(hit, all.Length > 0);
                    if (hit) Assert.Equal(ray.Distance, all[0].Distance);

                    var sphere = ScanSphere(origin, 0.35f, direction, max, mask);
                    bool swept = w.SphereCast(origin, 0.35f, direction, out RaycastHit sh, max, mask);
                    Assert.True(swept == sphere.Colliders.Count > 0, "sphere: " + what);
                    if (swept)
                    {
                        Assert.Equal(sphere.Distance, sh.Distance);
                        Assert.Contains(sh.Collider, sphere.Colliders);
                    }
                }
            }
            // Boxes the movers ask for, anywhere on the ground, hold exactly the shapes whose own boxes overlap.
            var rng = new Random(round);
            for (int i = 0; i < 41; i++)
            {
                var centre = i == 40 ? falling.Transform.Position : new Vector3(rng.Next(-32, 32), (float)rng.NextDouble() * 3f, rng.Next(-32, 32));
                var box = new JBoundingBox(centre - new Vector3(1.2f), centre + new Vector3(1.2f, 2f, 1.2f));
                var found = new List<IDynamicTreeProxy>();
                w.Overlapping(box, found);
                List<IDynamicTreeProxy> expected = ScanBox(box);
                Assert.Equal(expected.Count, found.Count);
                Assert.True(expected.All(found.Contains), $"round {round}, box at {centre}");
            }
            // The world changes between rounds: the body falls, and every other round a box goes, a new one comes
            // or a mesh moves.
            h.Step(20);
            if (round == 1) Objects.Destroy(GameObjectNamed(h, "box2"));
            if (round == 3) PhysicsFixture.Box("late", new Vector3(1f, 1f, 1f), new Vector3(3f, 2f, 3f));
            if (round == 5) GameObjectNamed(h, "turned").Transform.Position += new Vector3(0f, 0.5f, 1f);
            if (round % 2 == 1) h.Step(1);
        }
        Assert.True(falling.Transform.Position.Y < 5f, "the body fell while the queries ran");
        Assert.Equal(1, w.QueryTreeCounts.Blocks); // the moved mesh gave its block up
    }

    [Fact]
    public void DegenerateQueries_AnswerAsBefore()
    {
        using HeadlessHost h = Ground(out _);
        PhysicsWorld w = PhysicsWorld.Current;
        // A zero direction, a non-finite one, and no length at all find nothing; a ray from inside a box hits it at 0.
        Assert.False(w.Raycast(new Vector3(0f, 5f, 0f), Vector3.Zero, out _, 10f));
        Assert.False(w.Raycast(new Vector3(0f, 5f, 0f), new Vector3(float.NaN, -1f, 0f), out _, 10f));
        Assert.False(w.SphereCast(new Vector3(0f, 5f, 0f), 0.3f, -Vector3.UnitY, out _, 0f));
        Assert.True(w.Raycast(new Vector3(-20f, 1f, -6f), Vector3.UnitX, out RaycastHit inside, 5f));
        Assert.Equal(0f, inside.Distance);
        Assert.Equal("box0", inside.Collider.SceneObject.Name);
    }

    private static SceneObject GameObjectNamed(HeadlessHost h, string name) => h.Host.AllObjects().First(o => o.Name == name);
}

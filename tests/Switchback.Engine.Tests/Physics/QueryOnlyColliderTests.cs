/*
 * Checks that a collider marked query-only answers rays and sphere sweeps on its layer while
 * movers and bodies go through it. Post builds such a box, and PhysicsFixture supplies the
 * ordinary shapes around it. The first test takes one box through a chain of states and queries it
 * along the way, so its steps depend on their order. The second plays one scene with and without
 * the box and compares the paths, and the last covers combinations that are refused.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>Query-only colliders: every ray and sphere query on their layer stops at them, and nothing else meets them.</summary>
public class QueryOnlyColliderTests
{
    /// <summary>
    /// The object is inactive while the size and the query-only flag are set, so the collider comes
    /// alive with both in place rather than starting as a solid one. The centre is a world
    /// position, even under a parent.
    /// </summary>
    private static BoxCollider Post(string name, Vector3 centre, Vector3 size, int layer = Layers.Scenery, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        obj.SetActive(false);
        obj.Transform.Position = centre;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsQueryOnly = true;
        obj.SetActive(true);
        return box;
    }

    [Fact]
    public void Queries_StopAtIt_OnItsLayer_WhereverItHasBeenCarried()
    {
        using var h = new HeadlessHost();
        BoxCollider? post = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Box("wall", new Vector3(12.5f, 0f, 0f), Vector3.One, Layers.Terrain);
            post = Post("post", new Vector3(6.5f, 0f, 0f), Vector3.One, parent: new SceneObject("carrier").Transform);
        });
        h.Step();
        int both = Layers.Mask("Terrain", "Scenery");

        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit ray, 20f, both));
        // The post is 1 m wide round x = 6.5, so its near face is at 6; the 0.5 m sphere below
        // touches that face once its centre has gone 5.5.
        Assert.Equal(("post", 6f), (ray.Collider.Name, MathF.Round(ray.Distance, 3)));
        Assert.Equal(-1f, ray.Normal.X, 3);
        Assert.Equal(["post", "wall"], PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitX, 20f, both).ToArray().Select(x => x.Collider.Name));
        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out RaycastHit sweep, 20f, both));
        Assert.Equal(("post", 5.5f), (sweep.Collider.Name, MathF.Round(sweep.Distance, 3)));

        // Off the mask it is not there; a sweep that starts inside it passes over it, as over any shape.
        Assert.Equal("wall", PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitX, out ray, 20f, 1 << Layers.Terrain) ? ray.Collider.Name : null);
        Assert.Equal("wall", PhysicsQueries.SphereCast(new Vector3(6.5f, 0f, 0f), 0.2f, Vector3.UnitX, out sweep, 20f, both) ? sweep.Collider.Name : null);

        // Carried away with its parent, it is met where it now is.
        post!.Transform.Parent!.Position = new Vector3(0f, 0f, 30f);
        Assert.Equal("wall", PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitX, out ray, 20f, both) ? ray.Collider.Name : null);
        // Moving the carrier to z = 30 puts the post at (6.5, 0, 30), where this ray falls on it.
        // No step or explicit sync comes between the move and the query.
        Assert.True(PhysicsQueries.Raycast(new Vector3(6.5f, 10f, 30f), -Vector3.UnitY, out ray, 20f, both) && ray.Collider == post);

        // Switched off, nothing sees it.
        post.IsQueryOnly = false;
        // The flag goes off and on again first, so the disabling is tried on a collider that has
        // been both kinds.
        post.IsQueryOnly = true;
        post.Enabled = false;
        Assert.False(PhysicsQueries.Raycast(new Vector3(6.5f, 10f, 30f), -Vector3.UnitY, 20f, both));
    }

    [Fact]
    public void MoversAndBodies_PassThroughIt_WithoutAnEvent_AndTheWorldStepsAsWithoutIt()
    {
        // Each run owns its host and returns two entries a step, the mover's position and then the
        // crate's.
        List<Vector3> Run(bool withPost)
        {
            using var h = new HeadlessHost();
            CharacterMover? mover = null;
            RigidBody? crate = null;
            BoxCollider? post = null;
            h.WithScene(_ =>
            {
                PhysicsFixture.Grid("ground", 40, 20, 0.5f, new Vector3(-5f, 0f, -5f));
                mover = PhysicsFixture.Mover("rider", new Vector3(0f, 0.02f, 0f));
                var box = PhysicsFixture.Box("crate", new Vector3(3f, 4f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
                crate = box.SceneObject.AddComponent<RigidBody>();
                crate.SceneObject.AddComponent<Recorder>();
                // The post fills x 2.5 to 3.5 and y 0 to 2, across the mover's way and right under
                // the falling crate.
                if (withPost) post = Post("post", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 3f), Layers.Default);
            });
            var path = new List<Vector3>();
            for (int i = 0; i < 90; i++)
            {
                mover!.Move(new Vector3(0.1f, -0.05f, 0f));
                h.Step();
                path.Add(mover.Transform.Position);
                path.Add(crate!.Transform.Position);
            }
            Assert.DoesNotContain(PhysicsFixture.Record(mover!).Events, e => e.EndsWith("post", StringComparison.Ordinal));
            Assert.DoesNotContain(PhysicsFixture.Record(crate!).Events, e => e.EndsWith("post", StringComparison.Ordinal));
            if (post != null) Assert.Empty(PhysicsFixture.Record(post).Events);
            return path;
        }

        List<Vector3> with = Run(withPost: true), without = Run(withPost: false);
        // Ninety moves of 0.1 m make 9 m, while a solid post would hold the mover before x = 2.5.
        // The crate would lie near y = 2.25 on top of the post, against about 0.25 on the ground.
        Assert.True(with[^2].X > 8f, "the mover went on through the post");
        Assert.True(with[^1].Y < 1f, "the crate fell through the post");
        // There is no tolerance here: the post may not nudge the simulation even slightly.
        Assert.Equal(without, with);
    }

    [Fact]
    public void AColliderIsATriggerOrQueryOnly_NotBoth()
    {
        using var h = new HeadlessHost();
        h.WithScene(_ =>
        {
            BoxCollider zone = PhysicsFixture.Box("zone", Vector3.Zero, Vector3.One, trigger: true);
            Assert.Throws<InvalidOperationException>(() => zone.IsQueryOnly = true);
            BoxCollider post = Post("post", Vector3.One * 5f, Vector3.One);
            Assert.Throws<InvalidOperationException>(() => post.IsTrigger = true);
            // This collider has been given no mesh, so the refusal does not depend on its
            // triangles.
            Assert.Throws<InvalidOperationException>(() => new SceneObject("mesh").AddComponent<MeshCollider>().IsQueryOnly = true);
        });
    }
}

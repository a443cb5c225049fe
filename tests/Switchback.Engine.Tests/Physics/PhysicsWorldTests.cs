/*
 * Checks that the physics world follows its scene: through a scene load, between solid movers and
 * falling bodies, and for static colliders moved from code. Each test builds objects with
 * PhysicsFixture on its own HeadlessHost, steps it, then asks PhysicsQueries or the recorded
 * events what is there. Steps come before the queries because scene and transform changes are
 * checked as the stepped world sees them.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    [Fact]
    public void SceneLoad_RebuildsTheWorld_KeepingOnlyCollidersKeptAcrossScenes()
    {
        using var h = new HeadlessHost();
        int loads = 0;
        h.Host.Scenes.SetBuildList([
            new SceneDefinition("first", _ =>
            {
                loads++;
                PhysicsFixture.Box("old wall", new Vector3(5f, 0f, 0f), Vector3.One);
                // An object kept across scenes outlives a reload, so building it on the first load
                // alone avoids a duplicate.
                if (loads == 1) Objects.KeepAcrossScenes(PhysicsFixture.Box("kept", new Vector3(0f, 0f, 5f), Vector3.One).SceneObject);
            }),
            new SceneDefinition("second", _ => PhysicsFixture.Box("new wall", new Vector3(8f, 0f, 0f), Vector3.One)),
        ]);
        h.Host.Scenes.LoadImmediately(0);
        h.Step(2);
        PhysicsWorld before = PhysicsWorld.Of(h.Host);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit hit, 20f));
        Assert.Equal("old wall", hit.Collider.Name);

        h.Host.Scenes.Load(1);
        h.Step(2);
        Assert.Same(before, PhysicsWorld.Of(h.Host));
        // The ray passes x = 5, where the old wall stood, before reaching x = 8, so a leftover
        // collider would be hit first.
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 20f));
        Assert.Equal("new wall", hit.Collider.Name);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Equal("kept", hit.Collider.Name);
        // The new wall and the kept box; the world is the same instance, so stale entries would
        // raise this count.
        Assert.Equal(2, before.StaticColliderCount);
    }

    [Fact]
    public void MoverCapsule_IsSolid_ForFallingBodiesAndOtherMovers()
    {
        using var h = new HeadlessHost();
        CharacterMover? standing = null, walker = null;
        RigidBody? crate = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("ground", 20, 20, 1f, new Vector3(-10f, 0f, -10f));
            standing = PhysicsFixture.Mover("standing", new Vector3(0f, 0.02f, 0f));
            walker = PhysicsFixture.Mover("walker", new Vector3(-3f, 0.02f, 0f));
            MoverDriver.On(walker, new Vector3(3f, 0f, 0f));
            var box = PhysicsFixture.Box("crate", new Vector3(0f, 4f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
            // The body makes the box fall; without it the fixture's box is static.
            crate = box.SceneObject.AddComponent<RigidBody>();
            // Box adds no Recorder, so one is attached before the first step to catch the landing.
            PhysicsFixture.Record(box);
        });
        float closest = float.MaxValue;
        // Met dead centre, the walker creeps round at a pace that rounding decides: 2.5 s leaves it room.
        for (int i = 0; i < 150; i++)
        {
            // Single steps, so that the closest approach is sampled along the way and not just at
            // the end.
            h.Step(1);
            Vector3 d = walker!.Transform.Position - standing!.Transform.Position;
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
        }

        // The crate came to rest on the standing mover's head (1.8 m), not on the ground.
        Assert.True(crate!.Transform.Position.Y > 1.7f, $"crate at {crate.Transform.Position}");
        Assert.Contains("collide standing", PhysicsFixture.Record(crate).Events);
        Assert.Contains("collide crate", PhysicsFixture.Record(standing!).Events);
        // The walker met the standing mover and went round it (capsules are round), never into it.
        Assert.InRange(closest, 0.6f - 0.005f, 0.6f + 0.05f);
        Assert.True(walker!.Transform.Position.X > 0f, $"walker stuck at {walker.Transform.Position}");
        Assert.Contains(PhysicsFixture.Record(walker).Hits, x => x.Collider == standing);
    }

    [Fact]
    public void StaticColliderMovedFromCode_IsMetWhereItIs_WhileCarried_AfterAJump_AndOnceItStops()
    {
        using var h = new HeadlessHost();
        BoxCollider? box = null;
        h.WithScene(_ => box = PhysicsFixture.Box("cart", new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f)));
        h.Step(1);
        // Height of the box's top at x, or NaN when the ray meets nothing or another collider,
        // which also fails the equality checks.
        float Top(float x) => PhysicsQueries.Raycast(new Vector3(x, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f) && hit.Collider == box ? hit.Point.Y : float.NaN;

        // Carried up a slope, 3 m/s along x and 1 m/s up, moved every step from code.
        for (int i = 1; i <= 60; i++)
        {
            box!.Transform.Position = new Vector3(i * 0.05f, i * 0.05f / 3f, 0f);
            h.Step(1);
            Assert.Equal(box.Transform.Position.Y + 0.5f, Top(box.Transform.Position.X), 3);
        }
        // Then left alone: it stays put rather than drifting on.
        h.Step(30);
        Assert.Equal(1.5f, Top(3f), 3);
        // At 3 m/s, 30 more steps would move the centre to 4.5 and cover x = 4.2; at rest the box
        // ends at 3.5.
        Assert.True(float.IsNaN(Top(4.2f)), "the box drifted on after it stopped");
        // A jump from code lands it at once.
        box!.Transform.Position = new Vector3(40f, 0f, 0f);
        h.Step(1);
        Assert.Equal(0.5f, Top(40f), 3);
        // The old place must be empty too, not just the new one occupied.
        Assert.True(float.IsNaN(Top(3f)));
    }
}

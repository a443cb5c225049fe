using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

public class TriggerTests
{
    private static (HeadlessHost Host, CharacterMover Mover, BoxCollider Zone) MoverThroughZone(float speed)
    {
        var h = new HeadlessHost();
        CharacterMover? mover = null;
        BoxCollider? zone = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("ground", 30, 10, 1f, new Vector3(-5f, 0f, -5f));
            zone = PhysicsFixture.Box("zone", new Vector3(5f, 1f, 0f), new Vector3(2f, 2f, 4f), trigger: true);
            PhysicsFixture.Record(zone);
            mover = PhysicsFixture.Mover("rider", new Vector3(0f, 0.02f, 0f));
            MoverDriver.On(mover, new Vector3(speed, 0f, 0f));
        });
        return (h, mover!, zone!);
    }

    [Fact]
    public void MoverPassingThroughTrigger_GetsEnterStaysExit_OnBothObjects_InStepOrder()
    {
        var (h, mover, zone) = MoverThroughZone(6f);
        using (h)
        {
            h.Step(150);
            Recorder onZone = PhysicsFixture.Record(zone), onRider = PhysicsFixture.Record(mover);
            Assert.Equal(["enter rider", "stay rider", "exit rider"], onZone.Collapsed());
            Assert.Equal(["enter zone", "stay zone", "exit zone"], onRider.Collapsed());
            // Overlap lasts while the capsule (0.6 m wide) crosses the 2 m box at 0.1 m per step: about 26 steps.
            int stays = onZone.Count("stay rider");
            Assert.InRange(stays, 24, 28);
            Assert.Equal(stays, onRider.Count("stay zone"));
            // The trigger never blocked the mover.
            Assert.True(mover.Transform.Position.X > 12f);
        }
    }

    [Fact]
    public void ManyMoversInOneTrigger_EnterInTheOrderTheyJoined_AndOnlyThoseInside()
    {
        using var h = new HeadlessHost();
        BoxCollider? zone = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("ground", 60, 20, 1f, new Vector3(-10f, 0f, -10f));
            zone = PhysicsFixture.Box("zone", new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 2f), trigger: true);
            PhysicsFixture.Record(zone);
            // Joined in an order unrelated to where they stand; c is level with the zone along x but off to the side.
            foreach ((string name, float x, float z) in new[] { ("a", 3f, 0f), ("b", -3f, 0f), ("c", 0f, 5f), ("d", 1f, 0f), ("e", 30f, 0f), ("f", -4.5f, 0f) })
                PhysicsFixture.Mover(name, new Vector3(x, 0.02f, z));
        });
        h.Step(2);
        Assert.Equal(["enter a", "enter b", "enter d", "enter f", "stay a", "stay b", "stay d", "stay f"], PhysicsFixture.Record(zone!).Events);
    }

    [Fact]
    public void TriggerCarriedByItsParent_IsMetWhereItNowIs_ByMoversAndRays_AcrossTheLevel()
    {
        using var h = new HeadlessHost();
        BoxCollider? zone = null;
        CharacterMover? far = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("ground", 80, 60, 1f, new Vector3(-10f, 0f, -10f));
            zone = PhysicsFixture.Box("zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
            var carrier = new SceneObject("carrier");
            zone.Transform.SetParent(carrier.Transform, keepWorldPose: true);
            PhysicsFixture.Record(zone);
            far = PhysicsFixture.Mover("far", new Vector3(60f, 0.02f, 40f));
        });
        bool ZoneBelow(float x, float z) =>
            PhysicsQueries.Raycast(new Vector3(x, 10f, z), -Vector3.UnitY, out RaycastHit hit, 20f, triggers: TriggerQuery.Include) && hit.Collider == zone;
        h.Step(2);
        Assert.Empty(PhysicsFixture.Record(zone!).Events);
        Assert.True(ZoneBelow(0f, 0f));

        // Carried off in both horizontal axes between two frames: rays see it there at once, the mover at the next step.
        zone!.Transform.Parent!.Position = new Vector3(60f, 0f, 40f);
        Assert.False(ZoneBelow(0f, 0f));
        Assert.True(ZoneBelow(60f, 40f));
        h.Step(1);
        Assert.Equal(["enter far"], PhysicsFixture.Record(zone).Events);
        Assert.Equal(["enter zone"], PhysicsFixture.Record(far!).Events);
    }

    // The body a trigger hangs under hears its overlaps too: after the trigger is moved under a body mid-overlap, and
    // no more once that body leaves the world, with the pair's stays going on throughout.
    [Fact]
    public void TriggerMovedUnderABody_ItsStaysReachThatBody_UntilTheBodyLeavesTheWorld()
    {
        var (h, mover, zone) = MoverThroughZone(0f);
        using (h)
        {
            mover.Transform.Position = new Vector3(5f, 0.02f, 0f);
            var carrier = new SceneObject("carrier");
            RigidBody body = carrier.AddComponent<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            Recorder onCarrier = PhysicsFixture.Record(body), onZone = PhysicsFixture.Record(zone);
            h.Step(3);
            Assert.Empty(onCarrier.Events);

            zone.Transform.SetParent(carrier.Transform, keepWorldPose: true);
            h.Step(3);
            Assert.Equal(["stay rider", "stay rider", "stay rider"], onCarrier.Events);

            body.Enabled = false;
            h.Step(3);
            Assert.Equal(3, onCarrier.Events.Count);
            Assert.Equal(["enter rider", "stay rider"], onZone.Collapsed());
            Assert.Equal(8, onZone.Count("stay rider"));
        }
    }

    public enum Removal { DisableMover, DeactivateMoverObject, DestroyZone, DisableZone }

    [Theory]
    [InlineData(Removal.DisableMover)]
    [InlineData(Removal.DeactivateMoverObject)]
    [InlineData(Removal.DestroyZone)]
    [InlineData(Removal.DisableZone)]
    public void TriggerOverlap_EndsWithExit_WhenEitherSideGoesAway(Removal removal)
    {
        var (h, mover, zone) = MoverThroughZone(0f);
        using (h)
        {
            mover.Transform.Position = new Vector3(5f, 0.02f, 0f);
            h.Step(5);
            Recorder onZone = PhysicsFixture.Record(zone), onRider = PhysicsFixture.Record(mover);
            Assert.Equal(1, onZone.Count("enter rider"));

            switch (removal)
            {
                case Removal.DisableMover: mover.Enabled = false; break;
                case Removal.DeactivateMoverObject: mover.SceneObject.SetActive(false); break;
                case Removal.DestroyZone: Objects.Destroy(zone.SceneObject); break;
                case Removal.DisableZone: zone.Enabled = false; break;
            }
            h.Step(5);

            // The side that is still there hears the exit once; nothing stays after it.
            if (removal is Removal.DisableMover or Removal.DisableZone) { Assert.Equal(1, onZone.Count("exit rider")); Assert.Equal(1, onRider.Count("exit zone")); }
            if (removal == Removal.DeactivateMoverObject) Assert.Equal(1, onZone.Count("exit rider"));
            if (removal == Removal.DestroyZone) Assert.Equal(1, onRider.Count("exit zone"));
            if (removal != Removal.DestroyZone) Assert.Equal("exit", onZone.Collapsed().Last().Split(' ')[0]);
            if (removal != Removal.DeactivateMoverObject) Assert.Equal("exit", onRider.Collapsed().Last().Split(' ')[0]);

            // Coming back is a fresh enter.
            if (removal == Removal.DisableMover) { mover.Enabled = true; h.Step(2); Assert.Equal(2, onZone.Count("enter rider")); }
        }
    }

    [Fact]
    public void FallingBody_EntersAndLeavesTrigger_AndTriggersDoNotHoldItUp()
    {
        using var h = new HeadlessHost();
        RigidBody? body = null;
        BoxCollider? zone = null;
        h.WithScene(_ =>
        {
            zone = PhysicsFixture.Box("zone", new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
            PhysicsFixture.Record(zone);
            var crate = PhysicsFixture.Box("crate", new Vector3(0f, 8f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            body = crate.SceneObject.AddComponent<RigidBody>();
        });
        h.Step(90);
        Assert.True(body!.Transform.Position.Y < 2f);
        Assert.Equal(["enter crate", "stay crate", "exit crate"], PhysicsFixture.Record(zone!).Collapsed());
    }

    // Queries that include triggers look along their path, however long and slanting: a lattice of 3,600 trigger
    // boxes 20 m apart over 1.2 km, crossed by rays and a sphere at several slants (and one without an end). Every
    // box the path crosses is hit, nearest first, none other, and each query looks at a few triggers, not all.
    [Theory]
    [InlineData(1f, 1f, 0f, float.PositiveInfinity)]
    [InlineData(2f, 1f, 0f, 2000f)]
    [InlineData(1f, 3f, 0f, 900f)]
    [InlineData(1f, 0.05f, 0f, 1500f)]
    [InlineData(1f, 1f, 0.7f, 2000f)]
    public void LongSlantingQueries_MeetEveryTriggerOnTheirPath_AndLookAtFew(float dx, float dz, float radius, float length)
    {
        const int n = 60;
        const float spacing = 20f, half = 0.5f;
        using var h = new HeadlessHost();
        h.WithScene(_ =>
        {
            for (int i = 0; i < n; i++)
            {
                for (int j = 0; j < n; j++)
                    PhysicsFixture.Box($"t{i}_{j}", new Vector3(i * spacing, 0.5f, j * spacing), new Vector3(2f * half), trigger: true);
            }
        });
        // Each path runs 30 m outside the lattice toward its corner box, 0.3 m beside the line through box centres.
        Vector3 dir = Vector3.Normalize(new Vector3(dx, 0f, dz));
        Vector3 origin = new Vector3(0f, 0.5f, 0.3f) - dir * 30f;
        // The boxes the path comes within the radius of (their boxes grown by it: a sphere's reach is rounder, and
        // no box here is touched only by a grown corner), nearest first.
        var expected = new List<(float Distance, string Name)>();
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                var c = new Vector3(i * spacing, 0.5f, j * spacing);
                Vector3 lo = c - new Vector3(half + radius), hi = c + new Vector3(half + radius);
                if (PhysicsWorld.PathEnters(lo, hi, origin, PhysicsWorld.Reciprocal(dir), Vector3.Zero, length, out float enter))
                    expected.Add((enter, $"t{i}_{j}"));
            }
        }
        expected.Sort();
        Assert.NotEmpty(expected);
        PhysicsWorld world = PhysicsWorld.Of(h.Host);
        if (radius == 0f)
        {
            ReadOnlySpan<RaycastHit> hits = PhysicsQueries.RaycastAll(origin, dir, length, Layers.Everything, TriggerQuery.Include);
            var names = new List<string>();
            foreach (RaycastHit hit in hits) names.Add(hit.Collider.Name);
            Assert.Equal(expected.Select(e => e.Name), names);
            Assert.True(PhysicsQueries.Raycast(origin, dir, out RaycastHit first, length, Layers.Everything, TriggerQuery.Include));
            Assert.Equal(expected[0].Name, first.Collider.Name);
        }
        else
        {
            Assert.True(PhysicsQueries.SphereCast(origin, radius, dir, out RaycastHit first, length, Layers.Everything, TriggerQuery.Include));
            Assert.Equal(expected[0].Name, first.Collider.Name);
        }
        Assert.True(world.LastTriggersExamined <= 150, $"looked at {world.LastTriggersExamined} of {n * n} triggers for {expected.Count} on the path");
    }
}

/*
 * Runs rigid bodies through whole simulations and judges them by where they end up and what their
 * recorders noted. Crate builds the usual test body, and each test puts it in a headless scene
 * with a ground mesh or a wall, steps the host and reads the poses. The cases cover landing and
 * sleeping, layer rules, continuous collision, bodies added and removed at run time, and
 * repeatability. For the last, RunTumblingScene folds every pose of every frame into one number
 * through Mix.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// The object stays inactive until its collider, mass, continuous-collision flag and recorder
    /// are set, so the body enters the world complete. It comes back active, and what a caller
    /// changes afterwards acts on a live body.
    /// </summary>
    private static RigidBody Crate(string name, Vector3 position, float size = 0.5f, bool ccd = false)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = 20f;
        rb.ContinuousCollision = ccd;
        obj.AddComponent<Recorder>();
        obj.SetActive(true);
        return rb;
    }

    [Fact]
    public void ThrownBox_LandsOnMesh_WithOneCollisionBegin_AndComesToRest()
    {
        using var h = new HeadlessHost();
        RigidBody? crate = null;
        MeshCollider? ground = null;
        h.WithScene(_ =>
        {
            ground = PhysicsFixture.Grid("ground", 40, 20, 0.5f, new Vector3(-10f, 0f, -5f));
            PhysicsFixture.Record(ground);
            crate = Crate("crate", new Vector3(0f, 3f, 0f));
            // VelocityChange leaves mass out: the 20 kg crate must read back exactly these 4 and 2
            // m/s below, before the test has stepped the host.
            crate.AddForce(new Vector3(4f, 2f, 0f), ForceMode.VelocityChange);
            crate.AddTorque(new Vector3(0f, 0f, -200f), ForceMode.VelocityChange);
        });
        Assert.Equal(new Vector3(4f, 2f, 0f), crate!.Velocity);
        Assert.Equal(-200f, crate.AngularVelocity.Z, 3);

        h.StepUntil(() => crate.IsSleeping, 60 * 20, "the crate to come to rest");

        Vector3 p = crate.Transform.Position;
        Assert.True(p.X > 2f, $"the throw went nowhere (x = {p.X})");
        Assert.InRange(p.Y, 0.2f, 0.4f); // resting on a face, half its 0.5 m size above the ground
        Recorder onCrate = PhysicsFixture.Record(crate), onGround = PhysicsFixture.Record(ground!);
        // The crate tumbles over many triangles of the mesh, but that is one meeting of two
        // colliders and so one begin event.
        Collision landing = Assert.Single(onCrate.Collisions);
        Assert.Same(ground, landing.Collider);
        // The ground has a collider and no body, so the crate's record names the collider alone,
        // while the ground's record names the crate's body.
        Assert.Null(landing.RigidBody);
        Assert.True(landing.Normal.Y > 0.99f, $"normal {landing.Normal}");
        Assert.InRange(landing.Point.Y, -0.05f, 0.3f);
        Assert.True(landing.ImpactSpeed > 3f, $"impact {landing.RelativeVelocity}");
        Collision mirrored = Assert.Single(onGround.Collisions);
        Assert.Same(crate, mirrored.RigidBody);
        // Each side sees the normal pointing towards itself: up for the crate, down for the
        // ground. The relative velocity changes sign in the same way.
        Assert.True(mirrored.Normal.Y < -0.99f);
        Assert.Equal(-landing.RelativeVelocity, mirrored.RelativeVelocity);
    }

    [Theory]
    [InlineData(6, 6, false, true)]  // no rule: the upper crate rests on the lower
    [InlineData(6, 6, true, false)]  // the layer ignores itself: it drops through onto the ground
    [InlineData(6, 7, true, true)]   // the rule is for layer 6 with itself: 6 on 7 still stacks
    public void CratesOnLayersThatIgnoreEachOther_PassThrough_YetLandOnTheGround(int lower, int upper, bool ignoreSix, bool stacks)
    {
        using var h = new HeadlessHost();
        RigidBody a = null!, b = null!;
        h.WithScene(_ =>
        {
            if (ignoreSix) PhysicsWorld.Of(h.Host).IgnoreLayerCollision(6, 6);
            PhysicsFixture.Grid("ground", 20, 20, 0.5f, new Vector3(-5f, 0f, -5f));
            a = Crate("lower", new Vector3(0f, 0.3f, 0f));
            b = Crate("upper", new Vector3(0f, 1.5f, 0f));
            // The layers change after the crates are live and after the rule was made, so the rule
            // has to follow the layer a body has now. The ground's layer is left alone, so both
            // crates can still land.
            a.SceneObject.Layer = lower;
            b.SceneObject.Layer = upper;
        });
        h.StepUntil(() => a.IsSleeping && b.IsSleeping, 60 * 20, "the crates to come to rest");

        Assert.InRange(a.Transform.Position.Y, 0.2f, 0.3f);
        // A 0.5 m crate rests with its centre at 0.25. Stacked, the upper one is at 0.5 + 0.25 =
        // 0.75; let through, it ends at 0.25 in the same place as the lower.
        Assert.InRange(b.Transform.Position.Y, stacks ? 0.7f : 0.2f, stacks ? 0.8f : 0.3f);
        // Height is flattened out so that only sideways drift counts. Without this check an upper
        // crate that slid off and landed beside the lower would look as if it had passed through.
        Assert.True(Vector3.Distance(a.Transform.Position with { Y = 0 }, b.Transform.Position with { Y = 0 }) < 0.1f, "the crates slid apart");
        Assert.Equal(!ignoreSix || lower != upper, PhysicsWorld.Of(h.Host).LayersCollide(lower, upper));
    }

    [Fact]
    public void FastDebrisWithContinuousCollision_StopsAtThinWall()
    {
        using var h = new HeadlessHost();
        RigidBody? debris = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Box("wall", new Vector3(10f, 2f, 0f), new Vector3(0.2f, 4f, 4f));
            debris = Crate("debris", new Vector3(0f, 2f, 0f), 0.3f, ccd: true);
            debris.UseGravity = false;
            // At 60 steps a second this is 1 m a step, more than the 0.2 m wall and the 0.3 m
            // crate together, so tests at the step positions alone could miss the wall.
            debris.Velocity = new Vector3(60f, 0f, 0f);
        });
        h.Step(30);
        Assert.True(debris!.Transform.Position.X < 10f, $"went through to x = {debris.Transform.Position.X}");
        Assert.Contains(PhysicsFixture.Record(debris).Events, e => e == "collide wall");
    }

    // Continuous collision is swept only in the steps where the body may pass something in one step (half its
    // thinnest side); below that the plain contacts must still stop it. Speeds either side of that line for a 0.3 m
    // crate (0.15 m a step is 9 m/s), against a thin wall and thrown down onto a ground mesh, spinning too.
    [Theory]
    [InlineData(5f, false)]
    [InlineData(8.5f, false)]
    [InlineData(9.5f, false)]
    [InlineData(20f, false)]
    [InlineData(90f, false)]
    [InlineData(5f, true)]
    [InlineData(8.5f, true)]
    [InlineData(9.5f, true)]
    [InlineData(40f, true)]
    [InlineData(90f, true)]
    public void DebrisWithContinuousCollision_StopsAtThinWallAndGround_AtEverySpeed(float speed, bool ontoGround)
    {
        using var h = new HeadlessHost();
        RigidBody? debris = null;
        h.WithScene(_ =>
        {
            if (ontoGround) PhysicsFixture.Grid("ground", 20, 20, 1f, new Vector3(-10f, 0f, -10f));
            else PhysicsFixture.Box("wall", new Vector3(3f, 2f, 0f), new Vector3(0.2f, 4f, 4f));
            debris = Crate("debris", ontoGround ? new Vector3(0f, 3f, 0f) : new Vector3(0f, 2f, 0f), 0.3f, ccd: true);
            // Gravity is off for the wall case so that the crate stays at the wall's mid height
            // however slowly it flies.
            debris.UseGravity = ontoGround;
            debris.Velocity = ontoGround ? new Vector3(0f, -speed, 0f) : new Vector3(speed, 0f, 0f);
            debris.AddTorque(new Vector3(0f, 0f, 120f), ForceMode.VelocityChange);
        });
        // Ninety steps are 1.5 s, enough for the slowest crate, at 5 m/s, to cover the 2.9 m to
        // the wall.
        h.Step(90);
        Vector3 p = debris!.Transform.Position;
        // The centre is what is tested: it must stay above the ground, or short of the wall's
        // middle plane at x = 3.
        if (ontoGround) Assert.True(p.Y > 0f, $"fell through the ground to y = {p.Y}");
        else Assert.True(p.X < 3f, $"went through the wall to x = {p.X}");
    }

    [Fact]
    public void BodyAddedUnderMovingParent_KeepsWorldPose_WhenDetached_AndItsColliderTurnsStaticWhenRemoved()
    {
        using var h = new HeadlessHost();
        SceneObject? rider = null, bike = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("ground", 20, 20, 1f, new Vector3(-10f, 0f, -10f));
            rider = new SceneObject("rider");
            bike = new SceneObject("bike", rider.Transform);
            bike.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
            bike.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.5f, 1.2f);
        });
        for (int i = 0; i < 10; i++)
        {
            // Ten moves of 0.2 m bring the parent to x = 2, with a step after each so that the
            // child's static collider is carried along in stages.
            rider!.Transform.Position += new Vector3(0.2f, 0f, 0f);
            h.Step(1);
        }
        Vector3 before = bike!.Transform.Position;
        Assert.Equal(2f, before.X, 3);
        // The parked bike's static collider followed its parent.
        Assert.True(PhysicsQueries.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, out RaycastHit onBike, 10f));
        Assert.Equal("bike", onBike.Collider.Name);

        bike.Transform.SetParent(null);
        var rb = bike.AddComponent<RigidBody>();
        rb.AddForce(new Vector3(0f, 0f, 1f), ForceMode.VelocityChange);
        // The new body must take over the world pose left by the detaching, exactly; the push has
        // changed only its velocity, as no step has run yet.
        Assert.Equal(before, bike.Transform.Position);
        // The former parent moves 5 m away. A body still tied to it would end near x = 7, outside
        // the range checked below.
        rider!.Transform.Position += new Vector3(5f, 0f, 0f);
        h.Step(30);
        Vector3 after = bike.Transform.Position;
        Assert.InRange(after.X, 1.9f, 2.1f);
        Assert.True(after.Z > 0.2f && after.Y < before.Y, $"the body did not fly: {after}");

        Objects.Destroy(rb); // a component is removed at once
        Vector3 resting = bike.Transform.Position;
        // With the body gone, neither gravity nor leftover velocity may move the object, so its
        // position is compared without tolerance.
        h.Step(10);
        Assert.Equal(resting, bike.Transform.Position);
        Assert.True(PhysicsQueries.Raycast(new Vector3(resting.X, 5f, resting.Z), -Vector3.UnitY, out RaycastHit again, 10f));
        Assert.Equal("bike", again.Collider.Name);
    }

    [Fact]
    public void SameInputs_GiveSamePoses_RunAfterRun()
    {
        // Each call builds a new host with the same seed, so a difference means that something
        // outside the scene's inputs reached the simulation.
        Assert.Equal(RunTumblingScene(), RunTumblingScene());
    }

    private static ulong RunTumblingScene()
    {
        using var h = new HeadlessHost(seed: 7);
        var crates = new List<RigidBody>();
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("ground", 20, 20, 0.5f, new Vector3(-5f, 0f, -5f), slopeDegrees: 10f);
            for (int i = 0; i < 12; i++)
            {
                // The crates form three rows of four, each 0.6 m higher than the one before:
                // number 5 starts at (0.7, 5, 0.7). Their spins differ too, so they fall and
                // collide unevenly.
                RigidBody c = Crate("crate" + i, new Vector3(i % 4 * 0.7f, 2f + i * 0.6f, i / 4 * 0.7f));
                c.AddTorque(new Vector3(i * 10f, 50f, -i * 7f), ForceMode.VelocityChange);
                crates.Add(c);
            }
            var mover = PhysicsFixture.Mover("rider", new Vector3(-3f, 1f, 0f));
            MoverDriver.On(mover, new Vector3(3f, 0f, 0.5f));
        });
        ulong hash = 14695981039346656037UL;
        for (int frame = 0; frame < 240; frame++)
        {
            h.Step(1);
            // Poses are mixed in after every step, not just at the end, so runs that part for a
            // while and come together again still differ.
            foreach (RigidBody c in crates) hash = Mix(hash, c.Transform.Position, c.Transform.Rotation);
            // The identity rotation is a constant filler: only the rider's position is compared.
            hash = Mix(hash, Objects.Find("rider")!.Transform.Position, Quaternion.Identity);
        }
        return hash;
    }

    private static ulong Mix(ulong hash, Vector3 p, Quaternion q)
    {
        foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
        {
            // The raw bits are hashed, not a rounded value, so a change in the last bit of one
            // float alters the result. The multiplication after each XOR makes the order of the
            // values count, and it is meant to wrap around.
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211UL;
        }
        return hash;
    }
}

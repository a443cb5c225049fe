/*
 * Runs CharacterMover in small scenes on a headless host and checks where it ends up, whether it
 * is grounded and what it reports hitting. Each test builds its scene inside WithScene, which
 * fills the captured locals, then advances physics with Step or StepUntil and reads the results.
 * Where a mover must travel or fall, a MoverDriver calls Move on each physics step and logs
 * IsGrounded; other tests call Move or set the transform directly. The Recorder that
 * PhysicsFixture.Mover attaches collects the hits. Expected values assume 60 steps per second.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

public class CharacterMoverTests
{
    /// <summary>
    /// Gap in metres that a mover may leave to the surface it touches; the assertions stretch it by
    /// a small factor for rounding.
    /// </summary>
    private const float Skin = 0.04f;

    [Fact]
    public void Mover_SlidingDownTwentyDegreeMesh_StaysOnIt()
    {
        using var h = new HeadlessHost();
        CharacterMover? mover = null;
        MoverDriver? driver = null;
        float tan = MathF.Tan(20f * MathF.PI / 180f);
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("slope", 60, 8, 1f, new Vector3(0f, 0f, -4f), slopeDegrees: 20f);
            // The surface falls as y = -x * tan, so it is about 0.73 m below zero at x = 2; the
            // feet start 1 cm above that.
            mover = PhysicsFixture.Mover("rider", new Vector3(2f, -2f * tan + 0.01f, 0f));
            driver = MoverDriver.On(mover, Vector3.Zero);
            // There is no drive, so the sideways speed has to come from the slope. Without this
            // flag the driver would just cancel the fall on landing and Velocity.X would stay
            // zero.
            driver.KeepMoverVelocity = true;
        });
        // Three seconds; a frictionless slide would cover about 14 m horizontally, so reaching x =
        // 10 leaves a margin.
        h.Step(180);

        Vector3 feet = mover!.Transform.Position;
        Assert.True(feet.X > 10f, $"slid only to x = {feet.X}");
        // The first two steps are left out to let the mover settle.
        Assert.True(driver!.Grounded.Skip(2).All(g => g), "left the slope on some step: " + string.Join("", driver.Grounded.Select(g => g ? "1" : "0")));
        // The capsule's lowest point stands on the plane, within the skin: it neither sank nor floated.
        float cos = MathF.Cos(20f * MathF.PI / 180f);
        Vector3 centre = mover.CapsuleCenter;
        float plane = -centre.X * tan;
        // The vertical gap times cos is the centre's perpendicular distance to the plane. Taking
        // off the radius and the half axis projected on the plane's normal (0.6 * cos, about 0.56)
        // leaves the gap under the lower hemisphere: zero is touching, negative is sunk in.
        float clearance = (centre.Y - plane) * cos - mover.Radius - (mover.Height * 0.5f - mover.Radius) * cos;
        Assert.InRange(clearance, 0f, Skin * 1.05f);
        Assert.True(mover.Velocity.Y < 0f && mover.Velocity.X > 0f, $"velocity {mover.Velocity} is not downhill");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    public void Mover_AgainstWall_StopsAtSkin_AndSlidesAlongAtAnAngle(float angleDegrees)
    {
        using var h = new HeadlessHost();
        CharacterMover? mover = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("ground", 20, 20, 1f, new Vector3(-10f, 0f, -10f));
            // The near face is at x = 3.5 - 0.5 = 3, so a mover of radius 0.3 may bring its centre
            // no further than 2.7.
            PhysicsFixture.Box("wall", new Vector3(3.5f, 1.5f, 0f), new Vector3(1f, 3f, 20f));
            mover = PhysicsFixture.Mover("rider", new Vector3(0f, 0.02f, 0f));
            float a = angleDegrees * MathF.PI / 180f;
            // At 40 degrees the 6 m/s split into about 4.6 toward the wall and 3.9 along it; the
            // second part must survive the contact.
            MoverDriver.On(mover, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 6f);
        });
        h.Step(90);

        Vector3 p = mover!.Transform.Position;
        float face = 3f - mover.Radius;
        Assert.InRange(p.X, face - Skin * 1.1f, face);
        if (angleDegrees > 0f) Assert.True(p.Z > 2f, $"did not slide along the wall (z = {p.Z})");
        else Assert.InRange(p.Z, -0.05f, 0.05f); // pressed head-on for 1.5 s: no more than contact-normal noise
        Assert.True(mover.IsGrounded);

        Recorder r = PhysicsFixture.Record(mover);
        // The last wall hit comes from the steady state, when the mover is already pressed against
        // the face.
        MoverHit wallHit = r.Hits.Last(x => x.Collider.Name == "wall");
        Assert.Equal(-1f, wallHit.Normal.X, 3);
        Assert.InRange(wallHit.Point.X, 2.99f, 3.01f);
        // The reported length is the full step asked for, 0.1 m, although the wall blocks it. At
        // 40 degrees the direction's X is about 0.77, hence the 0.7 below.
        Assert.Equal(6f / 60f, wallHit.MoveLength, 2);
        Assert.True(wallHit.MoveDirection.X > 0.7f);
        Assert.Contains(r.Hits, x => x.Collider.Name == "ground" && x.Normal.Y > 0.99f);
    }

    /// <summary>
    /// The fixture's step offset is 0.3 m, so 0.2 lies below it and 1.0 above.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(1.0f, false)]
    public void Mover_StepsOntoKerb_ButNotOntoHighBox(float height, bool climbs)
    {
        using var h = new HeadlessHost();
        CharacterMover? mover = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("ground", 20, 20, 1f, new Vector3(-10f, 0f, -10f));
            // Half the height as centre puts the base on the ground and the top at height. The box
            // spans x = 2 to 6, and 60 steps at 4 m/s end near x = 4, still on top of it.
            PhysicsFixture.Box("step", new Vector3(4f, height / 2f, 0f), new Vector3(4f, height, 6f));
            mover = PhysicsFixture.Mover("rider", new Vector3(0f, 0.02f, 0f));
            MoverDriver.On(mover, new Vector3(4f, 0f, 0f));
        });
        h.Step(60);

        Vector3 p = mover!.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 2.5f, $"stopped at x = {p.X}");
            Assert.InRange(p.Y, height, height + Skin * 1.1f);
        }
        else
        {
            Assert.InRange(p.X, 2f - mover.Radius - Skin * 1.1f, 2f - mover.Radius);
            Assert.InRange(p.Y, 0f, Skin);
        }
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void Mover_IsGrounded_BeforeAndAfterAJump_ButNotInTheAir()
    {
        using var h = new HeadlessHost();
        CharacterMover? mover = null;
        MoverDriver? driver = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("ground", 10, 10, 1f, new Vector3(-5f, 0f, -5f));
            mover = PhysicsFixture.Mover("rider", new Vector3(0f, 0.02f, 0f));
            driver = MoverDriver.On(mover, Vector3.Zero);
        });
        h.Step(10);
        Assert.True(mover!.IsGrounded);

        // The driver zeroes just downward speed when grounded, so this upward velocity survives
        // the first step. With gravity applied before each move, five steps raise the mover about
        // 0.38 m, above the 0.3 checked.
        driver!.Velocity = new Vector3(0f, 5f, 0f);
        h.Step(5);
        Assert.False(mover.IsGrounded);
        Assert.True(mover.Transform.Position.Y > 0.3f);

        h.StepUntil(() => mover.IsGrounded, 120, "landing");
        h.Step(5);
        // Covers exactly the five steps run since landing, so a single ungrounded step fails the
        // test.
        Assert.True(driver.Grounded.TakeLast(5).All(g => g));
        Assert.InRange(mover.Transform.Position.Y, 0f, Skin * 1.05f);
    }

    [Fact]
    public void Mover_LandingOnABoxTop_StaysGroundedWhileItRests()
    {
        using var h = new HeadlessHost();
        CharacterMover? mover = null;
        MoverDriver? driver = null;
        h.WithScene(_ =>
        {
            // Its top is at y = 1, so the feet fall about 1 m before landing.
            PhysicsFixture.Box("crate", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f));
            mover = PhysicsFixture.Mover("rider", new Vector3(0f, 2f, 0f));
            driver = MoverDriver.On(mover, Vector3.Zero);
        });
        h.StepUntil(() => mover!.IsGrounded, 120, "landing on the crate");
        h.Step(60);
        // Resting at the skin distance must still count as standing, or gravity would pile up in the velocity.
        Assert.True(driver!.Grounded.TakeLast(60).All(g => g));
        Assert.InRange(mover!.Transform.Position.Y, 1f, 1f + Skin * 1.05f);
    }

    /// <summary>
    /// Selects a 0.2 m thick box or a flat mesh; both put the face the mover meets at x = 20.
    /// </summary>
    public enum WallKind { Box, MeshQuad }

    [Theory]
    [InlineData(WallKind.Box)]
    [InlineData(WallKind.MeshQuad)]
    public void Mover_At60MetresPerSecond_DoesNotTunnelThroughThinWall(WallKind kind)
    {
        using var h = new HeadlessHost();
        CharacterMover? mover = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("ground", 60, 10, 1f, new Vector3(-10f, 0f, -5f));
            if (kind == WallKind.Box)
            {
                PhysicsFixture.Box("wall", new Vector3(20.1f, 2f, 0f), new Vector3(0.2f, 4f, 10f));
            }
            else
            {
                // A single two-triangle wall facing the mover: the sweep must stop at it even though it has no thickness.
                var obj = new SceneObject("wall");
                var mesh = obj.AddComponent<MeshCollider>();
                mesh.SetMesh([new(20f, 0f, -5f), new(20f, 4f, -5f), new(20f, 0f, 5f), new(20f, 4f, 5f)], [0, 1, 2, 2, 1, 3]);
            }
            mover = PhysicsFixture.Mover("rider", new Vector3(0.37f, 0.02f, 0.13f));
            // One metre per step, more than the capsule's 0.6 m diameter and the wall's thickness,
            // so testing end positions alone could skip the wall.
            MoverDriver.On(mover, new Vector3(60f, 0f, 0f));
        });
        h.Step(60);
        // Five skins allow the mover to stop up to 0.2 m short, but its centre may not pass 19.7.
        Assert.InRange(mover!.Transform.Position.X, 20f - mover.Radius - Skin * 5f, 20f - mover.Radius);
    }

    [Fact]
    public void DisabledMover_DoesNotMoveOrReport_AndWithoutCollisionsIsInvisibleToQueries()
    {
        using var h = new HeadlessHost();
        CharacterMover? mover = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("ground", 10, 10, 1f, new Vector3(-5f, 0f, -5f));
            mover = PhysicsFixture.Mover("rider", new Vector3(0f, 0.02f, 0f));
        });
        h.Step(2);
        // This shows that the ray does meet the mover while it is enabled; otherwise the two
        // negative checks below would prove nothing.
        Assert.True(PhysicsQueries.Raycast(new Vector3(-3f, 1f, 0f), Vector3.UnitX, out RaycastHit seen, 10f));
        Assert.Equal(mover, seen.Collider);

        mover!.Enabled = false;
        Assert.Equal(CollisionFlags.None, mover.Move(new Vector3(1f, -1f, 0f)));
        Assert.Equal(new Vector3(0f, 0.02f, 0f), mover.Transform.Position);
        Assert.Empty(PhysicsFixture.Record(mover).Hits);
        h.Step(2);
        // The Rider mask keeps other colliders from answering the ray.
        Assert.False(PhysicsQueries.Raycast(new Vector3(-3f, 1f, 0f), Vector3.UnitX, 10f, Layers.Mask("Rider")));

        mover.Enabled = true;
        mover.DetectCollisions = false;
        h.Step(2);
        Assert.False(PhysicsQueries.Raycast(new Vector3(-3f, 1f, 0f), Vector3.UnitX, 10f, Layers.Mask("Rider")));
        // Turning off DetectCollisions hides the capsule from queries, yet the mover's own sweep
        // still meets the ground: the downward part is stopped and it reports being grounded.
        mover.Move(new Vector3(0.5f, -0.1f, 0f));
        Assert.Equal(0.5f, mover.Transform.Position.X, 4);
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void StandingMover_IsPushedAside_ByAStaticBoxCarriedIntoIt()
    {
        // A static collider moved from code every step (a part carried along) keeps pushing a rider that stands
        // still, even though the mover keeps its contacts with the geometry that never moves.
        using var h = new HeadlessHost();
        CharacterMover? mover = null;
        BoxCollider? box = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("ground", 20, 20, 1f, new Vector3(-10f, 0f, -10f));
            mover = PhysicsFixture.Mover("rider", new Vector3(0f, 0.02f, 0f));
            MoverDriver.On(mover, Vector3.Zero);
            // Has no RigidBody, so it counts as static although Carry moves it.
            box = PhysicsFixture.Box("cart", new Vector3(2f, 1f, 0f), new Vector3(1f, 2f, 3f));
            box.SceneObject.AddComponent<Carry>().Velocity = new Vector3(-2.5f, 0f, 0f);
        });
        h.Step(70);

        float face = box!.Transform.Position.X - 0.5f;
        // Guards the next check: the face must have passed the rider's start at x = 0, or no push
        // would have been needed.
        Assert.True(face < -0.5f, $"the box only reached x = {face}");
        // The upper bound tolerates up to 5 cm of overlap with the moving face; the lower one
        // catches a rider thrown far ahead.
        Assert.InRange(mover!.CapsuleCenter.X, face - 0.6f, face - mover.Radius + Skin + 0.01f);
    }

    [Fact]
    public void MoverPutElsewhereFromCode_IsMetThereAfterOneStep_AndTurningItLeavesItInPlace()
    {
        using var h = new HeadlessHost();
        CharacterMover? mover = null;
        h.WithScene(_ =>
        {
            PhysicsFixture.Grid("ground", 40, 10, 1f, new Vector3(-5f, 0f, -5f));
            mover = PhysicsFixture.Mover("rider", new Vector3(0f, 0.02f, 0f));
        });
        h.Step(2);
        int riders = Layers.Mask("Rider");
        // Writes the transform without calling Move, so the next step has to carry the new place
        // over to queries.
        mover!.Transform.Position = new Vector3(20f, 0.02f, 0f);
        h.Step(1);
        Assert.True(PhysicsQueries.Raycast(new Vector3(20f, 5f, 0f), -Vector3.UnitY, out RaycastHit there, 10f, riders), "not met where it was put");
        Assert.Same(mover, there.Collider);
        Assert.False(PhysicsQueries.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, riders), "still met where it was");

        // The capsule's centre lies on the vertical axis through the feet, so a pure yaw must not
        // change what the ray meets.
        mover.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1.2f, 0f, 0f);
        h.Step(1);
        Assert.True(PhysicsQueries.Raycast(new Vector3(20f, 5f, 0f), -Vector3.UnitY, out there, 10f, riders));
        // The top of the head is 0.02 + 1.8 = 1.82.
        Assert.Equal(2.02f - 0.2f, there.Point.Y, 2);
    }

    /// <summary>
    /// Shifts its object through the transform on each physics step; at -2.5 m/s that is about 4 cm
    /// per step.
    /// </summary>
    private sealed class Carry : Behaviour
    {
        public Vector3 Velocity;

        protected internal override void OnPhysicsStep() => Transform.Position += Velocity * Time.DeltaTime;
    }
}

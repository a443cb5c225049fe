/*
 * Pins down the rotation conventions: which way each Euler angle turns the axes, the order the
 * angles apply in, and the range they read back in. Quat's functions are tested on bare
 * quaternions, and the Transform properties and LookAt on objects in a headless host. Results are
 * compared through Near or an angle between rotations, since float trigonometry is not exact.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Maths;

public class RotationTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // Euler (pitch, yaw, roll) → where forward and right end up
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]      // a positive yaw turns forward toward +X
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(30f, 0f, 0f, 0f, -0.5f, 0.8660254f, 1f, 0f, 0f)] // a positive pitch lowers the nose
    [InlineData(0f, 0f, -90f, 0f, 0f, 1f, 0f, -1f, 0f)]    // a negative roll drops the right side
    public void EulerAngles_TurnTheAxesTheWayTheWorldConventionsSay(float pitch, float yaw, float roll, float fx, float fy, float fz, float rx, float ry, float rz)
    {
        Quaternion q = Quat.Euler(pitch, yaw, roll);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vec3.Forward, q));
        Near(new Vector3(rx, ry, rz), Vector3.Transform(Vec3.Right, q));
    }

    [Fact]
    public void EulerAngles_ApplyRollThenPitchThenYaw()
    {
        // A quaternion product applies its right operand first, so this rolls by 10, then pitches
        // by 20, then yaws by 40. Quat.Euler takes the same angles as pitch, yaw, roll.
        Quaternion composed = Quat.AngleAxis(40f, Vec3.Up) * Quat.AngleAxis(20f, Vec3.Right) * Quat.AngleAxis(10f, Vec3.Forward);
        Assert.True(Quat.Angle(composed, Quat.Euler(20f, 40f, 10f)) < 1e-3f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f, 350f, 340f, 330f)]
    [InlineData(0f, 370f, 0f, 0f, 10f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 180f, 0f)]
    [InlineData(45f, 135f, 200f, 45f, 135f, 200f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void EulerAngles_ReadBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 e = Quat.ToEuler(Quat.Euler(x, y, z));
        // The upper bound lies just under 360, so a full turn has to read back as 0.
        foreach (float c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        // Compares the rotations first, then the angles themselves, because different angle
        // triples can describe the same rotation.
        Assert.True(Quat.Angle(Quat.Euler(e), Quat.Euler(ex, ey, ez)) < 1e-2f, $"{e}");
        Near(new Vector3(ex, ey, ez), e, 2e-2f);
    }

    [Fact]
    public void TransformEulerAngles_RoundTrip_ThroughAParent()
    {
        using var h = new Switchback.Engine.Backends.Headless.HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        parent.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        child.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        // Both turns are about the vertical axis, so they add up: 90 + 45 = 135.
        Near(new Vector3(0f, 135f, 0f), child.Transform.EulerAngles, 1e-2f);
        // A yaw of 135 puts forward at (sin 135, 0, cos 135), halfway between +X and -Z.
        Near(Vector3.Normalize(new Vector3(1f, 0f, -1f)), child.Transform.Forward);
    }

    /// <summary>
    /// The last two directions are parallel to the up vector passed in, which then cannot settle
    /// the roll.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, -1f, 2f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 1f, 0f)]
    public void LookRotation_PointsForwardAlongTheDirection_WithUpAsUprightAsItCanBe(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        Quaternion q = Quat.LookRotation(dir, Vec3.Up);
        Vector3 forward = Vector3.Transform(Vec3.Forward, q), up = Vector3.Transform(Vec3.Up, q), right = Vector3.Transform(Vec3.Right, q);
        Near(dir, forward);
        Assert.True(MathF.Abs(Vector3.Dot(up, forward)) < 1e-4f);
        // Left-handed frame: right is up × forward.
        Near(Vector3.Cross(up, forward), right);
        // Straight up or down, up has to lie level, so the upright checks apply only to the other
        // directions. A level right axis there means no roll.
        if (MathF.Abs(dir.Y) < 0.99f)
        {
            Assert.True(up.Y > 0f);
            Assert.True(MathF.Abs(right.Y) < 1e-4f);
        }
    }

    [Fact]
    public void LookAt_TurnsTheObjectTowardTheTarget()
    {
        using var h = new Switchback.Engine.Backends.Headless.HeadlessHost();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1f, 0f, 1f);
        // The target is 10 units away along +X at the same height, so forward becomes +X, a yaw of
        // 90.
        o.Transform.LookAt(new Vector3(11f, 0f, 1f));
        Near(Vec3.Right, o.Transform.Forward);
        Assert.Equal(90f, o.Transform.EulerAngles.Y, 2);
    }
}

using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.CameraRig;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.CameraRig;

public class CameraRigTests
{
    private sealed class Rig
    {
        public Camera Main = null!;
        public VirtualCamera Cam = null!;
        public Transform Holder = null!;
        public Transform TargetA = null!;
        public Transform TargetB = null!;
    }

    /// <summary>A main camera, a virtual camera under a holder at the origin, and two targets ahead.</summary>
    private static (HeadlessHost Host, Rig Rig) Build(Action<Rig>? configure = null)
    {
        var rig = new Rig();
        var host = new HeadlessHost().WithScene(_ =>
        {
            var mainObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            rig.Main = mainObject.AddComponent<Camera>();
            rig.Holder = new SceneObject("holder").Transform;
            rig.TargetA = new SceneObject("a").Transform;
            rig.TargetA.Position = new Vector3(0f, 0f, 10f);
            rig.TargetB = new SceneObject("b").Transform;
            rig.TargetB.Position = new Vector3(10f, 0f, 0f);
            var camObject = new SceneObject("vcam", rig.Holder);
            rig.Cam = camObject.AddComponent<VirtualCamera>();
            rig.Cam.LookAt = rig.TargetA;
            configure?.Invoke(rig);
        });
        return (host, rig);
    }

    private static float AngleTo(Camera camera, Vector3 point) =>
        Vec3.Angle(camera.Transform.Forward, point - camera.Transform.Position);

    [Fact]
    public void MainCamera_TakesLiveCameraPoseAndLens_AimingAtTargetPlusOffset()
    {
        var (h, rig) = Build(r =>
        {
            r.Cam.Lens.FieldOfView = 100f;
            r.Cam.Composer.TrackedObjectOffset = new Vector3(0f, 3f, 0f);
            r.Holder.Position = new Vector3(0f, 1f, 0f);
        });
        using var _ = h;
        h.Step();

        Assert.Equal(100f, rig.Main.FieldOfView);
        Assert.Equal(new Vector3(0f, 1f, 0f), rig.Main.Transform.Position);
        Assert.True(AngleTo(rig.Main, new Vector3(0f, 3f, 10f)) < 0.01f);
        Assert.Equal(rig.Cam.Transform.Rotation, rig.Main.Transform.Rotation);
        Assert.Same(rig.Cam, CameraBrain.Of(h.Host).ActiveCamera);
    }

    [Fact]
    public void Composer_Damping_ClosesAboutAllOfTheGapInDampingSeconds_PerAxis()
    {
        var (h, rig) = Build();
        using var _ = h;
        h.Step();
        Assert.True(AngleTo(rig.Main, rig.TargetA.Position) < 0.01f);

        // Yaw is damped over 1 s, pitch turns at once: a target to the right and below.
        rig.Cam.Composer.HorizontalDamping = 1f;
        rig.Cam.Composer.VerticalDamping = 0f;
        var goal = new Vector3(10f, -10f, 0f);
        rig.TargetA.Position = goal;
        h.Step();
        Vector3 euler = rig.Main.Transform.EulerAngles;
        Assert.Equal(45f, euler.X, 1);               // pitch already at the target's
        Assert.InRange(euler.Y, 1f, 10f);            // yaw has barely started toward 90

        h.Step(59);
        Assert.InRange(rig.Main.Transform.EulerAngles.Y, 89f, 90f); // 99% of 90 degrees after one second
        h.Step(60);
        Assert.True(AngleTo(rig.Main, goal) < 0.1f);
    }

    [Fact]
    public void Damping_IsTheSameWhateverTheFrameRate()
    {
        float YawAfterHalfSecond(int steps)
        {
            var (h, rig) = Build(r => r.Cam.Composer.HorizontalDamping = 2f);
            using var _ = h;
            h.Step();
            rig.TargetA.Position = new Vector3(10f, 0f, 0f);
            for (int i = 0; i < steps; i++) rig.Cam.UpdateRig(0.5f / steps, snap: false);
            return rig.Cam.Transform.EulerAngles.Y;
        }

        Assert.Equal(YawAfterHalfSecond(1), YawAfterHalfSecond(30), 2);
    }

    [Fact]
    public void DetachedCamera_StaysPut_AndTurnsToNewTarget_ThenReattachSnapsBack()
    {
        var (h, rig) = Build(r => r.Cam.Follow = r.Holder);
        using var _ = h;
        h.Step();

        // A fall: the camera lets go of the rider and watches the body with damping.
        Transform cam = rig.Cam.Transform;
        cam.SetParent(null, keepWorldPose: true);
        rig.Cam.Follow = null;
        rig.Cam.LookAt = rig.TargetB;
        rig.Cam.Composer.HorizontalDamping = 5f;
        rig.Cam.Composer.VerticalDamping = 5f;
        rig.Holder.Position = new Vector3(0f, 0f, 50f);
        h.Step(30);
        Assert.Equal(Vector3.Zero, rig.Main.Transform.Position);
        float yawMidway = rig.Main.Transform.EulerAngles.Y;
        Assert.InRange(yawMidway, 10f, 80f);
        h.Step(600);
        Assert.True(AngleTo(rig.Main, rig.TargetB.Position) < 0.5f);

        // The respawn: back under the rider, no damping, the old target.
        cam.SetParent(rig.Holder, keepWorldPose: false);
        cam.LocalPosition = Vector3.Zero;
        rig.Cam.Composer.HorizontalDamping = 0f;
        rig.Cam.Composer.VerticalDamping = 0f;
        rig.Cam.Follow = rig.Holder;
        rig.Cam.LookAt = rig.TargetA;
        rig.TargetA.Position = new Vector3(0f, 0f, 80f);
        h.Step();
        Assert.Equal(new Vector3(0f, 0f, 50f), rig.Main.Transform.Position);
        Assert.True(AngleTo(rig.Main, rig.TargetA.Position) < 0.01f);
    }

    [Fact]
    public void Body_FollowsTargetWithOffsetInTargetAxes_AndLagsWithDamping()
    {
        var (h, rig) = Build(r =>
        {
            r.Cam.Transform.SetParent(null);
            r.Cam.Follow = r.TargetB;
            r.Cam.Body.FollowOffset = new Vector3(0f, 2f, -5f);
            r.Cam.LookAt = null;
            r.TargetB.Rotation = Quat.Euler(0f, 90f, 0f); // facing +X: "behind" is -X
        });
        using var _ = h;
        h.Step();
        Assert.True(Vector3.Distance(new Vector3(5f, 2f, 0f), rig.Main.Transform.Position) < 1e-4f);

        rig.Cam.Body.Damping = 1f;
        rig.TargetB.Position += new Vector3(10f, 0f, 0f);
        h.Step();
        float lag = Vector3.Distance(new Vector3(15f, 2f, 0f), rig.Main.Transform.Position);
        Assert.InRange(lag, 8f, 9.9f);
        h.Step(60);
        Assert.True(Vector3.Distance(new Vector3(15f, 2f, 0f), rig.Main.Transform.Position) < 0.11f);
    }

    [Fact]
    public void HighestPriorityEnabledCamera_IsLive_TiesGoToTheLastEnabled_AndSwitchingCuts()
    {
        VirtualCamera other = null!;
        var (h, rig) = Build(r =>
        {
            var o = new SceneObject("other");
            o.Transform.Position = new Vector3(0f, 20f, 0f);
            other = o.AddComponent<VirtualCamera>();
            other.Priority = 20;
            other.Composer.HorizontalDamping = 5f;
            other.LookAt = r.TargetB;
        });
        using var _ = h;
        h.Step();
        Assert.Same(other, CameraBrain.Of(h.Host).ActiveCamera);
        Assert.Equal(new Vector3(0f, 20f, 0f), rig.Main.Transform.Position);
        // A newly live camera is not damped in from the previous view.
        Assert.True(AngleTo(rig.Main, rig.TargetB.Position) < 0.01f);

        other.Enabled = false;
        h.Step();
        Assert.Same(rig.Cam, CameraBrain.Of(h.Host).ActiveCamera);
        Assert.Equal(Vector3.Zero, rig.Main.Transform.Position);

        other.Priority = rig.Cam.Priority;
        other.Enabled = true;
        h.Step();
        Assert.Same(other, CameraBrain.Of(h.Host).ActiveCamera);
    }

    [Fact]
    public void DestroyedLookAtTarget_KeepsTheLastAim()
    {
        var (h, rig) = Build();
        using var _ = h;
        h.Step();
        Quaternion before = rig.Main.Transform.Rotation;
        Objects.Destroy(rig.TargetA.SceneObject);
        h.Step(2);
        Assert.True(Quat.Angle(before, rig.Main.Transform.Rotation) < 0.01f);
        Assert.False(h.Log.Contains("Exception"));
    }

    [Theory]
    [InlineData(0f, 0.016f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 1f, 0.99f)]
    [InlineData(2f, 1f, 0.9f)]
    public void DampingFactor_IsShareOfGapClosed(float damping, float dt, float expected) =>
        Assert.Equal(expected, AimComposer.DampingFactor(damping, dt), 3);

    /// <summary>A wall across the line from the subject (target a, 10 m ahead) back to the camera's place at the origin.</summary>
    private static (HeadlessHost, Rig, Engine.Physics.BoxCollider) Walled() => Walled(new Vector3(4f, 4f, 1f), 5f);

    /// <summary>A box of <paramref name="size"/> at <paramref name="z"/> on the line from the subject (10 m ahead) to the camera.</summary>
    private static (HeadlessHost, Rig, Engine.Physics.BoxCollider) Walled(Vector3 size, float z)
    {
        Engine.Physics.BoxCollider? wall = null;
        var (h, rig) = Build(r =>
        {
            r.Cam.Subject = r.TargetA;
            r.Cam.Obstacles.LayerMask = 1 << Layers.Terrain;
            var obj = new SceneObject("wall") { Layer = Layers.Terrain };
            obj.SetActive(false); // the collider's shape is fitted when it goes live: sized first
            obj.Transform.Position = new Vector3(0f, 0f, z);
            wall = obj.AddComponent<Engine.Physics.BoxCollider>();
            wall.Size = size;
            obj.SetActive(true);
        });
        return (h, rig, wall!);
    }

    [Fact]
    public void Obstacles_PutTheCameraShortOfTheFirstHitFromTheSubject_PullingInAtOnce_EasingBackOut()
    {
        var (h, rig, wall) = Walled();
        using var _ = h;
        h.Step();
        // The wall's near face to the subject is at z = 5.5; the 0.4 m sphere stops 0.4 m short of it.
        Assert.Equal(5.9f, rig.Main.Transform.Position.Z, 3);
        Assert.Same(wall, rig.Cam.Obstacles.LastObstacle);
        Assert.Equal(Vector3.Zero, rig.Cam.Transform.Position);
        Assert.True(AngleTo(rig.Main, rig.TargetA.Position) < 0.01f);

        // The way clears: back out smoothly, every frame a little nearer the body's place, no jump.
        wall.Enabled = false;
        var z = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            h.Step();
            z.Add(rig.Main.Transform.Position.Z);
        }
        for (int i = 1; i < z.Count; i++) Assert.InRange(z[i - 1] - z[i], 0f, 0.75f);
        Assert.InRange(z[0], 5f, 5.9f);
        Assert.InRange(z[36], 0f, 0.06f); // RecoveryDamping (0.6 s) closes 99% of the way
        Assert.Equal(0f, z[^1]); // and then exactly where the body put it

        // It comes back: in again at once.
        wall.Enabled = true;
        h.Step();
        Assert.Equal(5.9f, rig.Main.Transform.Position.Z, 3);

        // A new subject in the clear (b, off to the side): the camera is where its body puts it at once.
        rig.Cam.Subject = rig.TargetB;
        h.Step();
        Assert.Equal(Vector3.Zero, rig.Main.Transform.Position);
    }

    [Theory]
    [InlineData(0, 10f, 0f)]      // no mask: no check
    [InlineData(1 << Layers.Rider, 10f, 0f)] // the wall is not on the mask
    [InlineData(1 << Layers.Terrain, 6f, 5.9f)] // the subject stands right behind the wall: nearer than MinDistance, not inside it
    public void Obstacles_LeaveTheCamera_WhereTheMaskOrTheMinimumDistanceSays(int mask, float sweepFromZ, float expectedZ)
    {
        var (h, rig, _) = Walled();
        using var __ = h;
        rig.Cam.Obstacles.LayerMask = mask;
        rig.TargetA.Position = new Vector3(0f, 0f, sweepFromZ + 0.8f);
        rig.Cam.Obstacles.SubjectOffset = new Vector3(0f, 0f, -0.8f);
        h.Step();
        Assert.Equal(expectedZ, rig.Main.Transform.Position.Z, 3);
    }

    /// <summary>
    /// The subject (target a, 10 m ahead) with a box between it and the camera's place at the origin: a thin post or a
    /// wide wall 2 m before the subject, or a thin wall running from there back past the camera. Only the post is passed.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 8f, 1f, 0f)]     // a post brushed past: passed, the camera stays where its body puts it
    [InlineData(0.5f, 0.5f, 8f, 0f, 8.65f)]  // nothing counts as thin: short of the post's face (8.25) by the sphere
    [InlineData(4f, 1f, 8f, 1f, 8.9f)]       // a wall is no post: short of its face (8.5)
    [InlineData(0.5f, 12f, 2.5f, 1f, 8.9f)]  // thin, but the camera's place is inside it: short of its face (8.5)
    public void Obstacles_PassAThinPostNearTheSubject_ButNeverLeaveTheCameraInsideOne(float width, float depth, float z, float thinnerThan, float expectedZ)
    {
        var (h, rig, _) = Walled(new Vector3(width, 4f, depth), z);
        using var __ = h;
        rig.Cam.Obstacles.PassThinnerThan = thinnerThan;
        rig.Cam.Obstacles.PassNear = 2f;
        h.Step();
        Assert.Equal(expectedZ, rig.Main.Transform.Position.Z, 2);
    }

    /// <summary>
    /// A box between the subject (target a, 10 m ahead) and the camera's place at the origin. Allowed to rise or slide
    /// round the subject (level, at the same distance), the camera takes the smallest shift from which the sweep reaches
    /// it rather than pull in; where no shift in its limits sees past, it pulls in as before. Once the box is gone it
    /// eases back to its body's place, every frame a little nearer, without a jump.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f, 0f, 2f, 0f)]      // a low wall (0.6 m tall): up by half the limit, over it
    [InlineData(0f, 7.854f, -5f, 0f, 1.34f)] // a wall 4 m across: round it by two thirds of the limit (a 5.2 m arc, 30 degrees), the first side first
    [InlineData(1f, 1.5f, float.NaN, float.NaN, 5.9f)] // limits too small to see past: pulled in, short of the wall's face (5.5)
    public void Obstacles_RiseOrSlideRoundTheSubject_ToSeePastABox_BeforePullingIn(float rise, float slide, float x, float y, float z)
    {
        var (h, rig, wall) = Walled(new Vector3(4f, y > 0f ? 0.6f : 4f, 1f), 5f);
        using var __ = h;
        rig.Cam.Obstacles.RiseLimit = rise;
        rig.Cam.Obstacles.SlideLimit = slide;
        h.Step();
        Vector3 at = rig.Main.Transform.Position;
        bool pulledIn = float.IsNaN(x);
        Assert.True(pulledIn ? MathF.Abs(at.Z - z) < 0.02f : Vector3.Distance(new Vector3(x, y, z), at) < 0.02f, $"the camera stands at {at}");
        Assert.True(AngleTo(rig.Main, rig.TargetA.Position) < 0.05f, $"the camera at {at} aims {AngleTo(rig.Main, rig.TargetA.Position)} degrees off the subject");

        wall.Enabled = false;
        float last = Vector3.Distance(at, Vector3.Zero);
        for (int i = 0; i < 100; i++)
        {
            h.Step();
            float now = Vector3.Distance(rig.Main.Transform.Position, Vector3.Zero);
            Assert.InRange(last - now, 0f, 0.75f);
            last = now;
        }
        Assert.Equal(Vector3.Zero, rig.Main.Transform.Position);
    }

    /// <summary>
    /// The composer aims 60 m below or beside the subject (target a, 10 m ahead): with a subject frame the subject's
    /// sphere stays inside that share of the picture, in a landscape and a portrait window; without one it is lost. An
    /// aim that already frames the subject is left alone.
    /// </summary>
    [Theory]
    [InlineData(0f, -60f, 1280, 720)]
    [InlineData(0f, -60f, 540, 960)]
    [InlineData(60f, 0f, 1280, 720)]
    [InlineData(-60f, 0f, 540, 960)]
    [InlineData(0f, -1f, 1280, 720)]
    public void SubjectFrame_KeepsTheSubjectInThePicture_WhereverTheAimPointGoes(float offsetX, float offsetY, int width, int height)
    {
        Vector3 Viewport(float frame)
        {
            var (h, rig) = Build(r =>
            {
                r.Cam.Lens.FieldOfView = 100f;
                r.Cam.Subject = r.TargetA;
                r.Cam.Composer.TrackedObjectOffset = new Vector3(offsetX, offsetY, 0f);
                r.Cam.Composer.SubjectFrame = frame;
                r.Cam.Composer.SubjectRadius = 1f;
            });
            using var _ = h;
            h.Backend.ScreenWidth = width;
            h.Backend.ScreenHeight = height;
            h.Step(3);
            return rig.Main.WorldToViewportPoint(rig.TargetA.Position);
        }
        Vector3 free = Viewport(0f), framed = Viewport(0.8f);
        bool inside = free.X is > 0f and < 1f && free.Y is > 0f and < 1f;
        if (inside)
        {
            Assert.Equal(free, framed);
            return;
        }
        // 0.8 of the half-picture, less the sphere's 1 m seen from 10 m away (tan 5.7° against the half-field's tangent).
        Assert.InRange(framed.X, 0.08f, 0.92f);
        Assert.InRange(framed.Y, 0.08f, 0.92f);
        Assert.True(MathF.Abs(framed.X - 0.5f) > 0.25f || MathF.Abs(framed.Y - 0.5f) > 0.25f, $"the aim went all the way to the subject: {framed}");
    }

    /// <summary>With its full screen weight the composer shows the subject (a, 10 m ahead, 3 m below the camera) at the
    /// screen point asked for, whatever the look-at point; with half of it, halfway there.</summary>
    [Theory]
    [InlineData(0.2f, 0.42f, 1280, 720)]
    [InlineData(0.5f, 0.84f, 540, 960)]
    public void SubjectScreenPoint_PlacesTheSubjectThere(float x, float y, int width, int height)
    {
        var (h, rig) = Build(r =>
        {
            r.Cam.Lens.FieldOfView = 100f;
            r.Holder.Position = new Vector3(0f, 3f, 0f);
            r.Cam.Subject = r.TargetA;
            r.Cam.LookAt = r.TargetB;
            r.Cam.Composer.SubjectScreenPoint = new Vector2(x, y);
            r.Cam.Composer.SubjectScreenWeight = 1f;
        });
        using var _ = h;
        h.Backend.ScreenWidth = width;
        h.Backend.ScreenHeight = height;
        h.Step();
        Vector3 v = rig.Main.WorldToViewportPoint(rig.TargetA.Position);
        Assert.InRange(v.X, x - 0.02f, x + 0.02f);
        Assert.InRange(v.Y, y - 0.02f, y + 0.02f);

        // Half the weight: the aim turns halfway from target b to the placing aim.
        Quaternion full = rig.Main.Transform.Rotation;
        rig.Cam.Composer.SubjectScreenWeight = 0.5f;
        h.Step();
        Quaternion half = rig.Main.Transform.Rotation;
        rig.Cam.Composer.SubjectScreenWeight = 0f;
        h.Step();
        float whole = Vec3.Angle(Vector3.Transform(Vector3.UnitZ, full), rig.Main.Transform.Forward);
        Assert.InRange(Vec3.Angle(Vector3.Transform(Vector3.UnitZ, half), rig.Main.Transform.Forward), whole * 0.4f, whole * 0.6f);
    }

    [Fact]
    public void NegativeDamping_IsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new AimComposer().HorizontalDamping = -1f);
}

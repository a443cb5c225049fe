/*
 * Steps a headless host frame by frame to check how the camera widens with speed and jumps, how
 * labels turn with the main camera, and how a follower trails its target. Rig and Follower build
 * the small scenes and return the host with the parts under test; the caller must dispose the
 * host. Expected values are worked out from the components' formulas at 60 frames a second, so a
 * changed gain or frame rate shifts them. One test uses a full race to feed the field of view law
 * with real speeds.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.CameraRig;
using Switchback.Engine.Rendering;
using Switchback.Game.Presentation;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Presentation;

public class CameraBehaviourTests
{
    // ---- CameraController ----

    private static (HeadlessHost Host, CameraController Controller, VirtualCamera Cam) Rig(float fieldOfView = 100f)
    {
        // Filled in by the scene callback, which has run by the time the tuple is built.
        CameraController controller = null!;
        VirtualCamera cam = null!;
        var h = Hosts.Headless().WithScene(_ =>
        {
            var o = new SceneObject("camera rig");
            cam = o.AddComponent<VirtualCamera>();
            cam.Lens.FieldOfView = fieldOfView;
            controller = o.AddComponent<CameraController>();
        });
        return (h, controller, cam);
    }

    [Fact]
    public void FieldOfView_FollowsThePlayersNormalisedSpeed_OverARealRace()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(GameManager.FirstLevelBuildIndex);
        f.StepUntilRacing();
        CameraLens lens = CameraController.Instance!.cam!.Lens;
        Assert.Equal(100f, lens.FieldOfView, 1);
        float widest = 0f, fastest = 0f;
        int raced = 0;
        // The frame limit ends the loop even if the race never does.
        while (f.Racing && raced++ < LevelRaceFixture.RaceFrames)
        {
            // Read before the step, because the law starts from the previous frame's value.
            float before = lens.FieldOfView;
            f.Step();
            // The law of the frame, with the speed the rider reached in its physics steps.
            float s = Math.Clamp(f.Player.GetSpeedNormalized(), 0f, 1f);
            // At 60 frames a second k is 1/48, so each frame closes about 2% of the gap. From 100
            // at full speed the target is 120, and one frame gives about 100.42.
            float k = Math.Clamp(f.Host.Time.DeltaTime * 5f * 0.25f, 0f, 1f);
            Assert.Equal(before + (100f + 20f * s - before) * k, lens.FieldOfView, 2);
            widest = MathF.Max(widest, lens.FieldOfView);
            fastest = MathF.Max(fastest, f.Player.GetSpeedNormalized());
        }
        // Without full speed the target would never be 120, and the check on the widest view would
        // fail for the wrong reason.
        Assert.True(fastest >= 1f, $"the player's normalised speed reached only {fastest}");
        Assert.InRange(widest, 118f, 120f);
    }

    [Fact]
    public void FieldOfView_SettlesAtRestWithoutAPlayer_AndALongFrameClosesTheWholeGap()
    {
        var (h, controller, cam) = Rig(fieldOfView: 60f);
        using var _ = h;
        h.Step(); // the first frame finds the rig and applies the law
        // The gap to the resting 100 is 40 and k is 1/48, so the first frame adds about 0.83.
        Assert.Equal(60f + 40f * (1.25f / 60f), cam.Lens.FieldOfView, 3);
        // After 600 frames about 0.0001 of the gap of 40 is left, well within two decimals.
        h.Step(600);
        Assert.Equal(100f, cam.Lens.FieldOfView, 2);
        Assert.Same(controller, CameraController.Instance);

        h.Host.Time.TimeScale = 60f; // a 1 s frame: k = 1 × 5 × 0.25, clamped to 1
        // From 90 an unclamped k of 1.25 would overshoot to 102.5; the clamp stops it at 100.
        cam.Lens.FieldOfView = 90f;
        h.Step();
        Assert.Equal(100f, cam.Lens.FieldOfView, 3);
    }

    /// <summary>
    /// The peak is 5 above the start but at least 135: 130 just reaches 135, 132 goes to 137, and
    /// 100 is lifted to 135.
    /// </summary>
    [Theory]
    [InlineData(100f, 135f)]
    [InlineData(130f, 135f)]
    [InlineData(132f, 137f)]
    public void Jump_KicksTheFieldOfViewToItsPeakInHalfASecond_ThenTheLawBringsItBack(float start, float peak)
    {
        var (h, controller, cam) = Rig(start);
        using var _ = h;
        h.Step();
        // The first step has already pulled the value toward 100, so the start is set again before
        // the jump.
        cam.Lens.FieldOfView = start;
        controller.Jump();
        h.Step(15);
        // Halfway through the half second at least 80% of the rise is done, so the kick is fast at
        // first and slows down; a steady rise would have reached only 50%.
        Assert.InRange(cam.Lens.FieldOfView, start + (peak - start) * 0.8f, peak);
        h.Step(15);
        Assert.Equal(peak, cam.Lens.FieldOfView, 3);
        h.Step(600);
        Assert.Equal(100f, cam.Lens.FieldOfView, 1);
    }

    // ---- LookAtCameraForward ----

    [Fact]
    public void LookAtCameraForward_FacesTheMainCamerasWay()
    {
        using var h = Hosts.Headless();
        Transform main = null!, a = null!, b = null!;
        h.WithScene(_ =>
        {
            var m = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            m.AddComponent<Camera>();
            main = m.Transform;
            main.Rotation = Quat.Euler(20f, 135f, 0f);
            a = new SceneObject("label a").Transform;
            a.SceneObject.AddComponent<LookAtCameraForward>();
            // The second label is a child of the first, which shows that facing is set in world
            // space and the parent's turn is not added on top.
            b = new SceneObject("label b", a).Transform;
            b.SceneObject.AddComponent<LookAtCameraForward>();
        });
        h.Step();
        Assert.Same(main, LookAtCameraForward.cam);
        Assert.True(Vec3.Angle(main.Forward, a.Forward) < 0.01f);
        Assert.True(Vec3.Angle(main.Forward, b.Forward) < 0.01f);

        // A second, quite different direction shows that the label keeps turning after its first
        // frame.
        main.Rotation = Quat.Euler(-10f, 300f, 0f);
        h.Step();
        Assert.True(Vec3.Angle(main.Forward, a.Forward) < 0.01f);
    }

    // ---- SmoothPositionFollow ----

    private static (HeadlessHost Host, SmoothPositionFollow Follow, Transform Target) Follower(Action<SmoothPositionFollow, Transform>? setup = null)
    {
        SmoothPositionFollow follow = null!;
        Transform target = null!;
        var h = Hosts.Headless().WithScene(_ =>
        {
            target = new SceneObject("target").Transform;
            target.Position = new Vector3(0f, 0f, 10f);
            var o = new SceneObject("follower");
            o.Transform.Position = new Vector3(0f, 2f, 0f);
            follow = o.AddComponent<SmoothPositionFollow>();
            setup?.Invoke(follow, target);
        });
        return (h, follow, target);
    }

    [Fact]
    public void Follow_WithoutTarget_KeepsItsSkipFrames_ThenWaitsThreeFramesWithOne()
    {
        var (h, follow, target) = Follower();
        using var _ = h;
        h.Step(10);
        // The count of frames to skip goes down only while there is a target.
        Assert.Equal(3, follow.frameSkips);

        follow.target = target;
        // The target moves before the follower has initialized, so this movement becomes part of
        // the starting offset and is not followed.
        target.Position += new Vector3(5f, 0f, 0f);
        h.Step(3);
        Assert.False(follow.initialized);
        h.Step();
        Assert.True(follow.initialized);
        Assert.Equal(new Vector3(0f, 2f, 0f), follow.Transform.Position); // no jump on the first followed frame
    }

    [Fact]
    public void Follow_TracksTheTargetsWholeMovement_KeepingTheStartingOffset_EvenUnderATurnedParent()
    {
        var (h, follow, target) = Follower((f, t) =>
        {
            // The turned, doubled parent would distort any movement applied in local space, so the
            // check passes only if following works on world positions.
            var parent = new SceneObject("turned holder").Transform;
            parent.Position = new Vector3(3f, 0f, 0f);
            parent.Rotation = Quat.Euler(0f, 90f, 0f);
            parent.LocalScale = new Vector3(2f, 2f, 2f);
            f.Transform.SetParent(parent);
            f.target = t;
        });
        using var _ = h;
        // Three skipped frames and the initializing one fit into these five, so the offset is
        // measured once following has begun.
        h.Step(5);
        Vector3 offset = follow.Transform.Position - target.Position;

        target.Position += new Vector3(20f, -4f, 7f);
        h.Step(120);
        Assert.True(Vector3.Distance(target.Position + offset, follow.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Follow_PerAxisGains_ScaleTheTargetsMovement()
    {
        var (h, follow, target) = Follower((f, t) =>
        {
            f.target = t;
            f.multiplier = new Vector3(1f, 0f, 0.5f);
        });
        using var _ = h;
        h.Step(5);
        // The gains act on the target's position but not on the starting offset. In z that gives
        // 20 × 0.5 + (0 - 10) = 0, so the follower ends where it began.
        target.Position += new Vector3(10f, 10f, 10f);
        h.Step(120);
        // desired = target × gains + (start − target at start): x follows, y ignores the target, z takes half of it.
        Assert.True(Vector3.Distance(new Vector3(10f, 2f, 0f), follow.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// Both durations are shorter than a frame of 1/60 s. Zero is included because it must not
    /// spoil the position through a division.
    /// </summary>
    [Theory]
    [InlineData(0.001f)]
    [InlineData(0f)]
    public void Follow_ShorterThanAFrame_LandsOnTheTargetPointEveryFrame(float duration)
    {
        var (h, follow, target) = Follower((f, t) =>
        {
            f.target = t;
            f.followDuration = duration;
        });
        using var _ = h;
        h.Step(5);
        target.Position += new Vector3(1f, 2f, 3f);
        h.Step();
        // The follower began at (0, 2, 0), and the whole movement of (1, 2, 3) arrives in a single
        // step, hence the exact comparison.
        Assert.Equal(new Vector3(1f, 4f, 3f), follow.Transform.Position);
    }
}

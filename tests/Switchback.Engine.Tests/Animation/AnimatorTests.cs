/*
 * Runs animators inside a headless host and checks their parameters, spinning and swaying clips,
 * and copies made from a template. Each test builds its objects in the WithScene callback, keeps
 * references in outer variables, sets parameters and then steps the host. Expected angles and
 * positions follow from 60 steps making one second, so Step(6) is 0.1 s. Changing a clip's rate or
 * a step count means working out the expected numbers again.
 */
using System.Numerics;
using Switchback.Engine.Animation;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Reading a stored name as the other kind gives the default as well: "Speed" holds -0.25 but
    /// reads as false. The second SetFloat shows that the last value wins and that negative values
    /// are kept.
    /// </summary>
    [Fact]
    public void Parameters_ReadBackByNameAndKind_UnknownNamesReadAsDefaults()
    {
        using var h = new HeadlessHost(presents: true);
        Animator a = null!;
        h.WithScene(_ => a = new SceneObject("bike").AddComponent<Animator>());

        a.SetBool("IsMoving", true);
        a.SetFloat("Speed", 0.75f);
        a.SetFloat("Speed", -0.25f);

        Assert.True(a.GetBool("IsMoving"));
        Assert.Equal(-0.25f, a.GetFloat("Speed"));
        Assert.False(a.GetBool("Speed"));
        Assert.Equal(0f, a.GetFloat("IsMoving"));
        Assert.False(a.GetBool("Missing"));
        Assert.Equal(0f, a.GetFloat("Missing"));
        Assert.False(a.HasParameter("Missing"));
    }

    /// <summary>
    /// Builds a wheel that turns 600 degrees per second for each unit of "Speed". "IsMoving" is
    /// left unset, so the clip stays still until the test sets it. The caller owns the returned
    /// host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, SpinClip Clip) Wheel(bool presents = true)
    {
        Animator animator = null!;
        SpinClip clip = null!;
        var h = new HeadlessHost(presents: presents).WithScene(_ =>
        {
            var bike = new SceneObject("bike");
            animator = bike.AddComponent<Animator>();
            var wheel = new SceneObject("wheel", bike.Transform);
            clip = new SpinClip { Target = wheel.Transform, Axis = Vector3.UnitX, RateParameter = "Speed", DegreesPerUnit = 600f, GateParameter = "IsMoving" };
            animator.AddClip(clip);
        });
        return (h, animator, clip);
    }

    [Fact]
    public void SpinClip_TurnsWithParameterAndPlaybackSpeed_AndStopsWhenGatedOrDisabled()
    {
        var (h, a, clip) = Wheel();
        using var _ = h;
        a.SetFloat("Speed", 0.5f);
        h.Step(6);
        Assert.Equal(0f, clip.Angle); // "IsMoving" not set yet

        a.SetBool("IsMoving", true);
        h.Step(6); // 0.1 s at 300 degrees per second
        Assert.Equal(30f, clip.Angle, 2);
        // Checks that the transform itself turned, not just the clip's counter: UnitY turned 30
        // degrees about X has a Y of cos 30, about 0.866.
        Vector3 axisAfter = Vector3.Transform(Vector3.UnitY, clip.Target!.LocalRotation);
        Assert.Equal(MathF.Cos(30f * Mathx.Deg2Rad), axisAfter.Y, 3);

        // Half playback speed turns 300 degrees per second into 150, so 0.1 s adds 15 degrees to
        // the 30 already there.
        a.Speed = 0.5f;
        h.Step(6);
        Assert.Equal(45f, clip.Angle, 2);

        // Disabling holds the angle at 45 rather than resetting it.
        a.Enabled = false;
        h.Step(6);
        Assert.Equal(45f, clip.Angle, 2);
    }

    /// <summary>
    /// The 30 degrees are 600 x 0.5 x 0.1 s. The flag is set before the first step, so it applies
    /// to all six frames.
    /// </summary>
    [Theory]
    [InlineData(true, false, 30f)]
    [InlineData(false, false, 0f)] // no picture: poses are the picture's alone
    [InlineData(false, true, 30f)] // unless the game reads them
    public void Animators_PoseWithoutAPicture_OnlyWhenMarked(bool presents, bool posesWithoutPicture, float angle)
    {
        var (h, a, clip) = Wheel(presents);
        using var _ = h;
        a.PosesWithoutPicture = posesWithoutPicture;
        a.SetFloat("Speed", 0.5f);
        a.SetBool("IsMoving", true);
        h.Step(6);
        Assert.Equal(angle, clip.Angle, 2);
    }

    [Fact]
    public void CopiesOfATemplate_GetTheirOwnParametersAndClips_OnTheirOwnTransforms()
    {
        using var h = new HeadlessHost(presents: true);
        SceneObject first = null!, second = null!;
        h.WithScene(_ =>
        {
            SceneObject template = SceneObject.CreateTemplate("bike");
            var animator = template.AddComponent<Animator>();
            var wheel = new SceneObject("wheel", template.Transform);
            animator.AddClip(new SpinClip { Target = wheel.Transform, DegreesPerSecond = 60f, GateParameter = "IsMoving" });
            // Set on the template before copying, so both copies start with the gate open. Only
            // the second one's is closed later, and the first must keep turning.
            animator.SetBool("IsMoving", true);
            first = Objects.Instantiate(template);
            second = Objects.Instantiate(template);
        });
        var a = first.GetComponent<Animator>()!;
        var b = second.GetComponent<Animator>()!;
        b.SetBool("IsMoving", false);
        h.Step(60);

        // Each copy needs its own clip aimed at its own wheel; a shared clip or a target left on
        // the template would turn the wrong object. At 60 degrees per second, 60 steps give the
        // first 60 degrees and the gated second none.
        var clipA = (SpinClip)a.Clips[0];
        var clipB = (SpinClip)b.Clips[0];
        Assert.NotSame(clipA, clipB);
        Assert.Same(first.Transform.Find("wheel"), clipA.Target);
        Assert.Same(second.Transform.Find("wheel"), clipB.Target);
        Assert.Equal(60f, clipA.Angle, 1);
        Assert.Equal(0f, clipB.Angle);
    }

    [Fact]
    public void OscillationClip_SwaysAroundRestPose_ScaledByParameter_AndFadesOutWithItsGate()
    {
        using var h = new HeadlessHost(presents: true);
        Animator a = null!;
        Transform cam = null!;
        h.WithScene(_ =>
        {
            var rig = new SceneObject("rig");
            a = rig.AddComponent<Animator>();
            cam = new SceneObject("cam", rig.Transform).Transform;
            cam.LocalPosition = new Vector3(0f, 1f, 0f);
            a.AddClip(new OscillationClip
            {
                Target = cam, PositionAmplitude = new Vector3(0f, 0.1f, 0f), Frequency = 1f, Phase = 0.25f,
                BaseStrength = 1f, StrengthParameter = "Speed", StrengthPerUnit = 1f, GateParameter = "IsMoving", FadeTime = 0.5f,
            });
        });
        a.SetBool("IsMoving", true);
        a.SetFloat("Speed", 1f);
        // Strength is the base 1 plus 1 x "Speed", so 2. A phase of 0.25 puts the sway at its peak
        // after a whole cycle, giving 1 + 0.1 x 2 = 1.2.
        h.Step(60); // one full cycle: back at the peak, strength 2
        Assert.Equal(1.2f, cam.LocalPosition.Y, 3);

        a.SetBool("IsMoving", false);
        // 15 steps are 0.25 s, half of the 0.5 s fade, hence a blend of 0.5. The next 30 steps
        // outlast the remaining 0.25 s, so the camera settles at its rest height of 1.
        h.Step(15);
        var clip = (OscillationClip)a.Clips[0];
        Assert.Equal(0.5f, clip.Blend, 3);
        h.Step(30);
        Assert.Equal(1f, cam.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The setter itself must throw, as no step follows it. The host is created inside the lambda
    /// so that its using disposes it while the exception leaves.
    /// </summary>
    [Fact]
    public void PlaybackSpeed_MustBeFinite() =>
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            using var h = new HeadlessHost(presents: true);
            Animator a = null!;
            h.WithScene(_ => a = new SceneObject("x").AddComponent<Animator>());
            a.Speed = float.NaN;
        });
}

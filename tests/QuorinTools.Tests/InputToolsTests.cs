/*
 * Checks the static InputTools getters against scripted input on a headless engine host: touches
 * while the mobile override is on, the mouse while it is off, then the axis reading and the camera
 * conversions. Each input test takes a host and a script from Start, scripts an input, steps the
 * host so that the input belongs to a frame, and only then reads the getters. The camera test
 * scripts nothing and builds its own scene instead. The host must stay undisposed until the last
 * read, so each test holds it to its end.
 */
using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;

namespace QuorinTools.Tests;

public class InputToolsTests
{
    /// <summary>
    /// The platform override is set before the first step, so every frame of a test sees the same
    /// platform. The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInput Script) Start(bool mobile)
    {
        var h = new HeadlessHost().WithScene(_ => { });
        h.Host.Application.MobilePlatformOverride = mobile;
        return (h, InputState.Of(h.Host).UseScript());
    }

    private static (bool Down, bool Holding, bool Up) States() =>
        (InputTools.GetMouseDown, InputTools.GetMouseHolding, InputTools.GetMouseUp);

    /// <summary>
    /// Began gives down and holding in the same frame, and Ended gives up without holding. Canceled
    /// gives none of the three, so code that waits for a release gets no up from a canceled touch.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Began, true, true, false)]
    [InlineData(TouchPhase.Moved, false, true, false)]
    [InlineData(TouchPhase.Stationary, false, true, false)]
    [InlineData(TouchPhase.Ended, false, false, true)]
    [InlineData(TouchPhase.Canceled, false, false, false)]
    public void Touch_FirstTouchPhaseGivesThePointerStates(TouchPhase phase, bool down, bool holding, bool up)
    {
        var (h, script) = Start(mobile: true);
        using var _ = h;
        script.SetTouches(new Touch(0, new Vector2(120f, 40f), phase));
        h.Step();
        Assert.Equal((down, holding, up), States());
        Assert.Equal(new Vector3(120f, 40f, 0f), InputTools.mousePosition);
    }

    [Fact]
    public void Touch_NoFinger_GivesOriginAndNoStates_EvenWithTheMouseDown()
    {
        var (h, script) = Start(mobile: true);
        using var _ = h;
        // A pressed mouse at a position other than the origin would show in both asserts if the
        // mobile path fell back to the mouse.
        script.PointerDown(new Vector2(300f, 200f));
        h.Step();
        Assert.Equal(Vector3.Zero, InputTools.mousePosition);
        Assert.Equal((false, false, false), States());
    }

    [Fact]
    public void Touch_OnlyTheFirstFingerCounts()
    {
        var (h, script) = Start(mobile: true);
        using var _ = h;
        // The ids are 3 and 4, so "first" means first in the list and not id 0. The second
        // finger's Began would turn down to true if it counted.
        script.SetTouches(new Touch(3, new Vector2(10f, 20f), TouchPhase.Stationary), new Touch(4, new Vector2(500f, 600f), TouchPhase.Began));
        h.Step();
        Assert.Equal(new Vector3(10f, 20f, 0f), InputTools.mousePosition);
        Assert.Equal((false, true, false), States());

        script.SetTouches(new Touch(3, new Vector2(10f, 20f), TouchPhase.Stationary), new Touch(4, new Vector2(500f, 600f), TouchPhase.Ended));
        h.Step();
        Assert.Equal((false, true, false), States());
    }

    [Fact]
    public void Mouse_PressHoldRelease_WithDownAndHoldingTogetherOnTheFirstFrame()
    {
        var (h, script) = Start(mobile: false);
        using var _ = h;
        script.SetTouches(new Touch(0, new Vector2(1f, 1f), TouchPhase.Began)); // touches are ignored off mobile
        h.Step();
        Assert.Equal((false, false, false), States());

        script.PointerDown(new Vector2(50f, 60f));
        h.Step();
        Assert.Equal((true, true, false), States());
        Assert.Equal(new Vector3(50f, 60f, 0f), InputTools.mousePosition);

        script.PointerMove(new Vector2(70f, 60f));
        h.Step();
        Assert.Equal((false, true, false), States());
        Assert.Equal(new Vector3(70f, 60f, 0f), InputTools.mousePosition);

        // The release frame reports up alone: holding has already ended there, unlike the press
        // frame, where down and holding overlap.
        script.PointerUp();
        h.Step();
        Assert.Equal((false, false, true), States());
    }

    [Fact]
    public void AxisInput_ReadsHorizontalAndVertical()
    {
        var (h, script) = Start(mobile: false);
        using var _ = h;
        script.SetKey(Key.Right, true);
        script.SetKey(Key.S, true);
        // The axes are read after 30 held frames and only have to pass 0.9 in size, so the test
        // does not depend on reaching exactly 1.
        h.Step(30);
        Vector3 axes = InputTools.axisInput;
        Assert.True(axes.X > 0.9f && axes.Y < -0.9f && axes.Z == 0f, axes.ToString());
    }

    [Fact]
    public void ScreenAndWorldConversions_GoThroughTheMainCamera()
    {
        using var h = new HeadlessHost();
        Switchback.Engine.Rendering.Camera camera = null!;
        h.WithScene(_ =>
        {
            var o = new SceneObject("Main Camera") { Tag = Switchback.Engine.Rendering.Camera.MainCameraTag };
            camera = o.AddComponent<Switchback.Engine.Rendering.Camera>();
            // A yaw of 90 degrees turns the view from +Z to +X, which makes -Z the camera's
            // right-hand side.
            o.Transform.Position = new Vector3(1f, 2f, 3f);
            o.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        });
        Assert.Same(camera, InputTools.GetCamera());
        // The screen's centre, 10 m out, lies straight ahead of the camera (+X here).
        Vector3 world = InputTools.GetWorldPosition(new Vector3(640f, 360f, 10f));
        Assert.True(Vector3.Distance(new Vector3(11f, 2f, 3f), world) < 1e-3f);
        // Seen from (1, 2, 3), this point is 10 ahead, 2 up and 1 towards -Z, so it must land
        // above and to the right of the centre (640, 360).
        Vector3 screen = InputTools.GetScreenPosition(new Vector3(11f, 4f, 2f));
        // The round trip works because the screen position keeps its depth in Z, which
        // GetWorldPosition needs to get back to the same point.
        Assert.True(Vector3.Distance(screen, InputTools.GetScreenPosition(InputTools.GetWorldPosition(screen))) < 1e-2f);
        Assert.True(screen.Y > 360f && screen.X > 640f);
    }
}

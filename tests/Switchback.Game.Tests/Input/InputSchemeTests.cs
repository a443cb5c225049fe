/*
 * Tests the schemes that turn pointer, touch and time into steering, a speed signal, a hold flag
 * and a tap count. Fixture puts a Driver into a headless scene, feeds it scripted input and steps
 * the frames; Driver polls its scheme each frame and keeps the readings in fields for the asserts.
 * A frame lasts 1/60 s, so press lengths and pauses are written as step counts, and changing one
 * moves the test across a time limit. The factory and base scheme tests need no frames and call
 * the schemes directly.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;
using Switchback.Game.Input;
using Switchback.Game.Race;

namespace Switchback.Game.Tests.Input;

public class InputSchemeTests
{
    /// <summary>
    /// Slides are measured as a share of this height, so it must match the headless display or the
    /// expected fractions no longer hold.
    /// </summary>
    private const float ScreenHeight = 720f; // the headless display

    /// <summary>Drives a scheme every frame the way the rider does (Update, then the readings).</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Must be set as soon as the component is added, because OnFrame uses it without a null
        /// check.
        /// </summary>
        public InputBase Scheme = null!;
        public Vector3 Input;
        public bool HoldSlide;
        public bool Hold;
        public float Taps;

        protected override void OnFrame()
        {
            Scheme.Update();
            Input = Scheme.GetInput();
            HoldSlide = Scheme.GetHoldSlide();
            Hold = Scheme.GetHold();
            Taps = Scheme.GetTapNum();
        }
    }

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly ScriptedInput Pointer;
        public Driver Driver = null!;

        /// <summary>
        /// The canceled-touch test turns mobile on and sends touches; the others leave it off and
        /// use the pointer.
        /// </summary>
        public Fixture(InputType type, bool mobile = false)
        {
            Host = Hosts.Headless();
            Host.WithScene(_ =>
            {
                Driver = new SceneObject("rider").AddComponent<Driver>();
                Driver.Scheme = InputBase.CreateInput(type);
            });
            Host.Host.Application.MobilePlatformOverride = mobile;
            Pointer = InputState.Of(Host.Host).UseScript();
            // Start well past the first half second, so the first press is not taken for a tap after time 0.
            Host.Step(60);
        }

        public void Step(int frames = 1) => Host.Step(frames);

        /// <summary>
        /// Each helper makes one pointer change and then steps one frame, so the asserts after it
        /// read the values of the very frame that saw the change.
        /// </summary>
        public void Press(float x = 100f, float y = 100f) { Pointer.PointerDown(new Vector2(x, y)); Step(); }
        public void Move(float x, float y = 100f) { Pointer.PointerMove(new Vector2(x, y)); Step(); }
        public void Release() { Pointer.PointerUp(); Step(); }

        /// <summary>A press held for <paramref name="frames"/> frames (the press frame included), then the release frame.</summary>
        public void Tap(int frames)
        {
            Press();
            // The press frame is already spent, so frames: 3 adds two held frames, and the release
            // comes 3/60 = 0.05 s after the press.
            Step(frames - 1);
            Release();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(InputType.Slide)]
    [InlineData(InputType.SlideAndTap)]
    public void Slide_IsZeroOnThePressFrame_ThenEachHeldFramesMovementInScreenHeights(InputType type)
    {
        using var f = new Fixture(type);
        f.Press(100f);
        Assert.Equal(Vector3.Zero, f.Driver.Input);

        // A move of 72 pixels on a height of 720 reads as 0.1.
        f.Move(100f + 0.1f * ScreenHeight);
        Assert.Equal(0.1f, f.Driver.Input.X, 5);

        f.Step(); // a resting finger
        Assert.Equal(Vector3.Zero, f.Driver.Input);

        // From 172 back to 100 is -72 pixels, so -0.1. Measured from the press point it would be
        // zero, which shows that the previous frame is the reference.
        f.Move(100f);
        Assert.Equal(-0.1f, f.Driver.Input.X, 5);
        f.Release();
        Assert.Equal(Vector3.Zero, f.Driver.Input);
    }

    [Fact]
    public void SlideAndHold_SteersByDirectionOnly()
    {
        using var f = new Fixture(InputType.SlideAndHold);
        f.Press(100f);
        Assert.Equal(Vector3.Zero, f.Driver.Input);
        // Three pixels already give a full 1, so the distance moved does not count.
        f.Move(103f);
        Assert.Equal(new Vector3(1f, 0f, 0f), f.Driver.Input);
        // The movement from (103, 100) is (-103, 200), about 225 pixels long. Scaled to length 1
        // it becomes roughly (-0.46, 0.89).
        f.Move(0f, 300f);
        Vector3 slide = f.Driver.Input;
        Assert.Equal(1f, slide.Length(), 5);
        Assert.True(slide.X < 0f && slide.Y > 0f);
    }

    [Fact]
    public void CanceledTouch_LeavesTheLastSlideSteering_UntilTheNextPress()
    {
        using var f = new Fixture(InputType.SlideAndTap, mobile: true);
        f.Pointer.SetTouches(new Touch(0, new Vector2(100f, 50f), TouchPhase.Began));
        f.Step();
        f.Pointer.SetTouches(new Touch(0, new Vector2(136f, 50f), TouchPhase.Moved));
        f.Step();
        // 36 pixels of 720 are 0.05, and this value has to outlast the cancel.
        Assert.Equal(0.05f, f.Driver.Input.X, 5);

        f.Pointer.SetTouches(new Touch(0, new Vector2(136f, 50f), TouchPhase.Canceled));
        f.Step();
        f.Pointer.SetTouches();
        f.Step(10);
        Assert.Equal(0.05f, f.Driver.Input.X, 5);
        Assert.True(f.Driver.Hold); // never released

        // A new finger, id 1, begins a new press, and its first frame clears the old slide.
        f.Pointer.SetTouches(new Touch(1, new Vector2(400f, 50f), TouchPhase.Began));
        f.Step();
        Assert.Equal(Vector3.Zero, f.Driver.Input);
    }

    [Fact]
    public void SlideAndTap_SpeedSignal_HeldOn_LongPressOffAtRelease_ShortPressLastsHalfASecond()
    {
        using var f = new Fixture(InputType.SlideAndTap);
        f.Press();
        Assert.True(f.Driver.HoldSlide);
        Assert.True(f.Driver.Hold);
        f.Step(59); // a second held: still on, though the press is older than half a second
        Assert.True(f.Driver.HoldSlide);

        f.Release(); // held 0.11 s or more: off from the release frame
        Assert.False(f.Driver.HoldSlide);
        Assert.False(f.Driver.Hold);

        // A second's pause lets the earlier press run out, so the short press is judged alone.
        f.Step(60);
        f.Tap(frames: 3); // a 0.05 s press
        Assert.True(f.Driver.HoldSlide);
        Assert.False(f.Driver.Hold);
        f.Step(20); // 0.4 s after the press
        Assert.True(f.Driver.HoldSlide);
        f.Step(10); // 0.57 s after the press
        Assert.False(f.Driver.HoldSlide);
    }

    [Fact]
    public void SlideAndTap_TappingWithinHalfASecond_KeepsTheSpeedSignalOn_ButAddsNoTaps()
    {
        using var f = new Fixture(InputType.SlideAndTap);
        var signal = new List<bool>();
        for (int tap = 0; tap < 6; tap++)
        {
            f.Tap(frames: 3);
            // This is the reading of the release frame; the frames of the press itself run inside
            // Tap and are not recorded.
            signal.Add(f.Driver.HoldSlide);
            for (int i = 0; i < 21; i++) // 0.4 s between presses
            {
                f.Step();
                signal.Add(f.Driver.HoldSlide);
            }
            Assert.Equal(0f, f.Driver.Taps);
        }
        Assert.All(signal, Assert.True);
        // Now 39 frames, or 0.65 s, have passed since the last press, so the signal has run out.
        f.Step(15);
        Assert.False(f.Driver.HoldSlide);
    }

    [Fact]
    public void SlideAndHold_QuickPressesCountUpToTwenty_ThenDecayAtTenPerSecond()
    {
        using var f = new Fixture(InputType.SlideAndHold);
        // A slow first press: lowered by 20 × the real frame time, just below zero.
        f.Tap(frames: 2);
        Assert.Equal(-20f / 60f, f.Driver.Taps, 4);

        f.Step(10);
        f.Tap(frames: 2);
        // This press comes 13 frames, about 0.22 s, after the first one and raises the count by
        // one, from -0.33 to 0.67.
        Assert.Equal(1f - 20f / 60f, f.Driver.Taps, 4);

        for (int i = 0; i < 30; i++)
        {
            f.Step(5);
            f.Tap(frames: 2);
        }
        // Thirty more presses, each 8 frames after the last, would bring the count to 30.67
        // without the limit.
        Assert.Equal(20f, f.Driver.Taps);

        // Half a second after the last press the count starts to fall, 10 per second, to zero and no lower.
        f.Step(27);
        // 29 frames after the last press, just short of the 30 that make half a second.
        Assert.Equal(20f, f.Driver.Taps);
        f.Step(60);
        // About 59 of the 89 frames since the press lie past the half second: 20 - 59 × 10/60 is
        // about 10.2. The range leaves room for a frame either way.
        Assert.InRange(f.Driver.Taps, 10f, 11f);
        f.Step(120);
        // Two more seconds would take off another 20, more than is left, so this checks the floor
        // at zero.
        Assert.Equal(0f, f.Driver.Taps);
    }

    [Fact]
    public void SlideAndHold_SpeedSignal_OffAtReleaseOnlyHalfASecondAfterThePress()
    {
        using var f = new Fixture(InputType.SlideAndHold);
        // A press this long would end the signal at release under SlideAndTap. Here the release
        // comes before half a second, so the signal runs on: still on at 27 frames (0.45 s), off
        // at 37 (0.62 s).
        f.Tap(frames: 12); // 0.2 s
        Assert.True(f.Driver.HoldSlide);
        f.Step(15);
        Assert.True(f.Driver.HoldSlide);
        f.Step(10);
        Assert.False(f.Driver.HoldSlide);

        f.Step(60);
        f.Tap(frames: 40); // released 0.67 s after the press
        Assert.False(f.Driver.HoldSlide);
        Assert.False(f.Driver.Hold); // this scheme never reports the hold
    }

    /// <summary>
    /// A number with no scheme of its own, such as 99 or -1, falls back to SlideInput instead of
    /// throwing. IsType asks for the exact class, so a derived scheme would not pass for its base.
    /// </summary>
    [Theory]
    [InlineData(InputType.Slide, typeof(SlideInput))]
    [InlineData(InputType.SlideAndTap, typeof(SlideAndTap))]
    [InlineData(InputType.SlideAndHold, typeof(SlideAndHold))]
    [InlineData((InputType)99, typeof(SlideInput))]
    [InlineData((InputType)(-1), typeof(SlideInput))]
    public void Factory_CreatesTheSchemeOfTheType(InputType type, Type expected) =>
        Assert.IsType(expected, InputBase.CreateInput(type));

    [Theory]
    [InlineData(InputType.AI, typeof(AIInput))]
    [InlineData(InputType.AICanyonInput, typeof(AICanyonInput))]
    public void Factory_OpponentTypes_GiveTheOpponentsSchemes(InputType type, Type expected)
    {
        Assert.IsType(expected, InputBase.CreateInput(type));
    }

    [Fact]
    public void BaseScheme_ReportsNothing()
    {
        // No host is created here, so the base Update has to run without one.
        var scheme = new InputBase();
        scheme.Update();
        Assert.Equal((Vector3.Zero, 0f, false, false), (scheme.GetInput(), scheme.GetTapNum(), scheme.GetHoldSlide(), scheme.GetHold()));
    }
}

/*
 * Builds small scenes or loads a level on a headless host, steps it frame by frame and compares
 * the rider's state with worked-out numbers for speed, steering, pitch, flight, registration and
 * collider ownership. The usual path is a scene helper, a few steps to settle, StartRace, a held
 * scripted pointer where the input scheme needs one, then more steps and the asserts. Step counts
 * stand for time, sixty to the second unless a test picks another rate. Game state, the player
 * instance and the opponent list are statics, so a test makes its host or level first and only
 * then touches them.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Game;
using static Switchback.Game.Tests.Rider.RiderFixture;
using Switchback.Game.Input;
using Switchback.Game.Race;
using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Rider;

/// <summary>
/// Many expected numbers are the controller's own defaults, because MakeRider leaves the speed
/// alone unless Options.Speed is given; retuning those defaults means revisiting the literals here.
/// </summary>
public class RiderMotionTests
{
    /// <summary>
    /// The rider starts 5 cm above the ground and gets ten steps to land before the race begins.
    /// The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost FlatRide(InputType type, out PlayerController rider, out ScriptedInput pointer)
    {
        // A lambda cannot capture an out parameter, so the build fills this local, which is copied
        // out once Host has returned.
        PlayerController r = null!;
        HeadlessHost h = Host(() =>
        {
            Settings();
            Ground(new Vector3(-20f, 0f, 0f));
            r = MakeRider(new Vector3(0f, 0.05f, 0f), type);
        }, out pointer);
        rider = r;
        h.Step(10);
        return h;
    }

    [Theory]
    [InlineData(InputType.SlideAndTap, true, 10f)]
    [InlineData(InputType.SlideAndTap, false, 2f)]
    [InlineData(InputType.SlideAndHold, false, 10f)]
    public void Speed_SettlesOnTheBaseSpeed_OrOnUnHoldSpeedForAnIdleSlideAndTapRider(InputType type, bool held, float expected)
    {
        using HeadlessHost h = FlatRide(type, out PlayerController rider, out ScriptedInput pointer);
        StartRace();
        if (held) Hold(pointer);
        h.Step(60);
        // Settling onto the ground can leave a trace of downward velocity that the slope gain turns into a
        // little extra speed; an idle SlideAndTap rider is slow enough for its contacts to wipe it.
        Assert.InRange(rider.SmoothSpeed, expected, expected + 0.5f);
        Assert.InRange(rider.fullSpeed, expected, expected + 0.5f);
        // After one second this asks for 8 m at 10 m/s or 1.6 m at 2 m/s; the missing fifth leaves
        // room for the run-up from rest.
        Assert.True(rider.Transform.Position.X > 0.8f * expected, $"rode only to {rider.Transform.Position}");
    }

    [Fact]
    public void SlideAndTapRider_AcceleratesAt100PerSecond_AndDropsToUnHoldSpeedWhenReleased()
    {
        using HeadlessHost h = FlatRide(InputType.SlideAndTap, out PlayerController rider, out ScriptedInput pointer);
        StartRace();
        Hold(pointer);
        // At 100 m/s² a step of 1/60 s adds 1.67 m/s, so three steps from rest reach 5.0, the
        // middle of the range below. The first step aims only at 2, which is still more than one
        // step's gain.
        h.Step(3);
        // The scheme reports the hold from the frame it was pressed: one step at unHoldSpeed, then 100 m/s² toward 10.
        Assert.InRange(rider.SmoothSpeed, 4.9f, 5.1f);
        h.Step(30);
        Assert.InRange(rider.SmoothSpeed, 10f, 10.5f);

        pointer.PointerUp();
        h.Step(30);
        Assert.Equal(2f, rider.SmoothSpeed, 2);
        // Below 8 m/s every contact (the ground too) wipes the extra speed.
        Assert.Equal(0f, rider.ExtraSpeed);
    }

    private static HeadlessHost Downhill(out PlayerController rider, out ScriptedInput pointer, float slope = 20f)
    {
        PlayerController r = null!;
        HeadlessHost h = Host(() =>
        {
            Settings();
            // The mesh begins 20 m behind the rider and falls toward +X, so its origin is raised
            // by that much fall (7.28 m at 20°) to make the surface pass through y = 0 under the
            // rider's feet.
            Ground(new Vector3(-20f, 20f * MathF.Tan(slope * Mathx.Deg2Rad), 0f), length: 800f, slopeDegrees: slope);
            r = MakeRider(new Vector3(0f, 0.05f, 0f), InputType.SlideAndTap);
        }, out pointer);
        rider = r;
        h.Step(10);
        return h;
    }

    [Fact]
    public void MaxSteer_Is20AtRest_10AtFullSpeed_AndStays10WhileABoostLiftsTheSpeedFurther()
    {
        using HeadlessHost h = Downhill(out PlayerController rider, out ScriptedInput pointer);
        // These are the values at rest, so they have to be read before the race starts.
        Assert.Equal(20f, rider.maxSteer);
        Assert.Equal(5f, rider.steeringSmoothness);
        StartRace();
        Hold(pointer);
        // Waits on the condition rather than a fixed count, with 600 frames as the limit; the 30
        // steps after it let the smoothed speed catch up with the capped extra speed.
        h.StepUntil(() => rider.ExtraSpeed >= rider.maxExtraSpeed, 600, "the extra speed to reach its cap downhill");
        h.Step(30);
        Assert.InRange(rider.SmoothSpeed, 25f, 26f);
        Assert.Equal(10f, rider.maxSteer);
        Assert.Equal(10f, rider.steeringSmoothness);

        rider.AddSpeedBoost(10f);
        h.Step(60);
        Assert.True(rider.GetSpeedNormalized() > 1.1f, $"normalised speed {rider.GetSpeedNormalized()} during a boost");
        Assert.True(rider.ExtraSpeed > rider.maxExtraSpeed, "the boost lifts the extra-speed cap");
        // A straight-line blend from 20 to 10 that ran on past a normalised speed of 1 would give
        // 9 at 1.1, so an unchanged 10 shows that the steering limit stops at full speed.
        Assert.Equal(10f, rider.maxSteer);
    }

    [Fact]
    public void OnASlope_TheBikePitchesByTheSlopeAngleTimesItsFall_AndTheCameraPivotByAThird()
    {
        using HeadlessHost h = Downhill(out PlayerController rider, out ScriptedInput pointer);
        StartRace();
        Hold(pointer);
        h.Step(300);
        // pitch = 20° × sin 20° × 1.65 on ground that falls away ahead.
        float pitch = 20f * MathF.Sin(20f * Mathx.Deg2Rad) * 1.65f;
        Vector3 bike = rider.bikeTransform!.LocalEulerAngles;
        // The pitch comes to about 11.29°, which puts the bike at 16.93° and the camera pivot at
        // 3.76°. Both are local angles, so the rider's heading does not enter them.
        Assert.Equal(pitch * 1.5f, bike.X, 1);
        Assert.Equal(0f, bike.Z, 3);
        Assert.Equal(pitch / 3f, rider.cameraPivot!.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void Airborne_RiderFallsUnderGravity_AndKeepsMovingWhileTheGameIsPaused()
    {
        PlayerController rider = null!;
        using HeadlessHost h = Host(() =>
        {
            Settings();
            Ground(new Vector3(-20f, 0f, 0f));
            // From 50 m up, half a second of falling ends far above the ground, so no contact
            // disturbs the numbers.
            rider = MakeRider(new Vector3(0f, 50f, 0f), InputType.SlideAndTap);
        }, out _);
        h.Step(30);
        // v = -10 m/s² × t at frame rate; each step moves by the velocity the previous frame left.
        Assert.Equal(-10f * 30 * Step, rider.Velocity.Y, 3);
        // Position lags velocity by one step, so the distance sums 0 + 1 + … + 29 = 435 steps of
        // 10/3600 m, about 1.21 m in all.
        float fallen = 10f * Step * Step * (29 * 30 / 2f);
        Assert.Equal(50f - fallen, rider.Transform.Position.Y, 2);
        // StartRace is not called here, so there is no forward motion, only the fall.
        Assert.Equal(0f, rider.Transform.Position.X, 4);
    }

    [Fact]
    public void Airborne_RisingVelocityIsDividedBy1Point5EveryFrameAfterGravity()
    {
        using HeadlessHost h = KickerHost(out PlayerController rider);
        h.Step(10);
        StartRace();
        float previous = 0f;
        bool checkedOne = false;
        for (int frame = 0; frame < 180 && !checkedOne; frame++)
        {
            // Taken before the step, so that the check below accepts only a frame that both began
            // and ended in the air; take-off and landing frames mix in ground contact.
            bool wasAirborne = !rider.IsGrounded();
            h.Step();
            float v = rider.Velocity.Y;
            if (wasAirborne && !rider.IsGrounded() && previous > 0.5f)
            {
                // Gravity grows with the share of extra speed in use. With none and a previous
                // velocity of 3, the result is (3 − 10/60) / 1.5 = 1.89.
                float g = GameSettings.Gravity + Mathx.Lerp(0f, GameSettings.MaxExtraGravity, rider.ExtraSpeed / rider.maxExtraSpeed);
                Assert.Equal((previous + g * Step) / 1.5f, v, 4);
                checkedOne = true;
            }
            previous = v;
        }
        // Without this the test would pass silently if no frame had met the condition.
        Assert.True(checkedOne, "the rider never left the kicker rising");
    }

    [Fact]
    public void Rider_TurnsOnlyAfterTheStartEvent_WhileRunning_AndNotWhileDead()
    {
        using HeadlessHost h = FlatRide(InputType.SlideAndTap, out PlayerController rider, out ScriptedInput pointer);
        float x = 100f;
        // Moves the finger 15 pixels a frame. The captured x carries on from one call to the next,
        // so the pointer does not jump back between phases.
        void Slide(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                x += 15f;
                pointer.PointerMove(new Vector2(x, 300f));
                h.Step();
            }
        }

        Hold(pointer, x);
        // The phases build on each other: Running without the start event, then the event while
        // Paused, then both together. Nothing here takes the event back, so the phase without it
        // has to come first.
        GameManager.gameState = GameState.Running;
        Slide(30);
        Assert.Equal(90f, Yaw(rider.Transform), 3);

        GameEvents.CallStart();
        GameManager.gameState = GameState.Paused;
        Slide(30);
        Assert.Equal(90f, Yaw(rider.Transform), 3);

        GameManager.gameState = GameState.Running;
        Slide(30);
        float turned = Yaw(rider.Transform);
        Assert.True(turned > 90.3f, $"a slide to the right turns right; heading {turned}");

        rider.Die();
        Slide(30);
        Assert.Equal(turned, Yaw(rider.Transform), 3);
    }

    [Theory]
    [InlineData(10f, 1f)]   // close ahead of the player
    [InlineData(-5f, 0.5f)] // behind the player
    [InlineData(30f, 0.5f)] // more than 25 m ahead along x
    public void Opponent_AimsAtHalfSpeed_BehindThePlayerOrFarFromItAlongX(float ahead, float factor)
    {
        PlayerController opponent = null!;
        using HeadlessHost h = Host(() =>
        {
            Settings();
            Ground(new Vector3(-20f, 0f, 0f));
            MakeRider(new Vector3(0f, 0.05f, 0f), InputType.SlideAndTap, new Options { Progress = true }, "Player");
            opponent = MakeRider(new Vector3(ahead, 0.05f, 4f), InputType.AI, new Options { Progress = true }, "Opponent");
        }, out _);
        h.Step(10);
        StartRace();
        // Twenty steps are short enough to keep the cases apart. With the player idling at 2 m/s,
        // a start 10 m ahead grows to about 13 m, 5 m behind shrinks to about 4 m, and 30 m ahead
        // stays above 25 m.
        h.Step(20);
        // As on any flat start, a trace of settling velocity may add a little extra speed.
        Assert.InRange(opponent.SmoothSpeed, opponent.speed * factor, opponent.speed * factor + 0.3f);
    }

    [Fact]
    public void OnlyAIAndCanyonRidersJoinTheOpponents_EveryOtherSchemeBecomesThePlayer()
    {
        PlayerController hold = null!, ai = null!, canyon = null!;
        using HeadlessHost h = Host(() =>
        {
            Settings();
            MakeRider(new Vector3(0f, 0f, 0f), InputType.SlideAndTap);
            hold = MakeRider(new Vector3(0f, 0f, 5f), InputType.SlideAndHold);
            ai = MakeRider(new Vector3(0f, 0f, 10f), InputType.AI);
            canyon = MakeRider(new Vector3(0f, 0f, 15f), InputType.AICanyonInput);
        }, out _);
        // Two riders here use player schemes, and the one built later holds Instance. No step is
        // run, so registration has to happen while the scene is built.
        Assert.Same(hold, PlayerController.Instance);
        Assert.Equal(new[] { ai, canyon }, PlayerController.otherPlayers);
        // Immediate destruction has to take the rider off the list at once, as no frame passes
        // before the next assert.
        Objects.DestroyImmediate(ai.SceneObject);
        Assert.Equal(new[] { canyon }, PlayerController.otherPlayers);
    }

    /// <summary>
    /// A drawn game on a slow machine gets 20 or 30 frames a second. The same steady slide of the finger turns the
    /// player's rider in a real level as far as at 60, and a rider off the same kicker peaks as high and lands as far:
    /// the rider's frame work must not depend on the frame's length.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    public void SlowFrames_TurnAndFlyAsFrequentOnesDo(int framesPerSecond)
    {
        // Faults are collected rather than asserted one by one, so a failure reports both the turn
        // and the flight.
        var faults = new List<string>();
        float turn60 = TurnOfASteadySlide(60), turn = TurnOfASteadySlide(framesPerSecond);
        if (MathF.Abs(turn - turn60) > 0.03f * MathF.Abs(turn60))
            faults.Add($"a steady slide turned the rider {turn:0.0}° in a second, {turn60:0.0}° at 60");
        (float peak60, float landing60) = FlightOffAKicker(60);
        (float peak, float landing) = FlightOffAKicker(framesPerSecond);
        // Touch-down is seen only at frame ends: at 10 m/s a rider covers 0.5 m in a frame at 20 a
        // second but 0.17 m at 60, hence the wide landing tolerance.
        if (MathF.Abs(peak - peak60) > 0.05f || MathF.Abs(landing - landing60) > 1f)
            faults.Add($"off the kicker the rider peaked at {peak:0.00} m and landed at x {landing:0.0}, at 60 at {peak60:0.00} m and x {landing60:0.0}");
        Assert.True(faults.Count == 0, $"at {framesPerSecond} frames a second: {string.Join("; ", faults)}");
    }

    /// <summary>Degrees the player's rider turns in Autumn Forest over the second after the first half second of a
    /// slide at 400 pixels a second, the finger held from the start.</summary>
    private static float TurnOfASteadySlide(int framesPerSecond)
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(6, framesPerSecond: framesPerSecond);
        f.StepUntilRacing();
        // The bot is switched off so that only the scripted finger steers.
        f.Bot.Enabled = false;
        ScriptedInput finger = InputState.Of(f.Host).UseScript();
        PlayerController player = f.Player;
        float x = 100f;
        finger.PointerDown(new Vector2(x, 180f));
        float heading = 0f;
        for (int frame = 1; frame <= framesPerSecond * 3 / 2; frame++)
        {
            // The step scales with the frame length, 20 pixels at 20 frames a second and 6.67 at
            // 60, which keeps the finger's speed equal across rates.
            x += 400f / framesPerSecond;
            finger.PointerMove(new Vector2(x, 180f));
            f.Step();
            // The first half second (frame 10 at 20 a second, frame 30 at 60) is left out, so the
            // result covers the steady second that follows.
            if (frame == framesPerSecond / 2) heading = Heading(player);
        }
        return Heading(player) - heading;
    }

    /// <summary>
    /// Measures from +X toward +Z in −180 to 180, unlike Yaw, where +X is 90. Subtracting two
    /// headings holds only while the turn does not cross ±180.
    /// </summary>
    private static float Heading(PlayerController rider) => MathF.Atan2(rider.Transform.Forward.Z, rider.Transform.Forward.X) * Mathx.Rad2Deg;

    /// <summary>A rider on flat ground before a 20° kicker from x = 10 to 16, then a drop to ground 20 m lower.</summary>
    private static HeadlessHost KickerHost(out PlayerController rider)
    {
        PlayerController made = null!;
        HeadlessHost h = Host(() =>
        {
            Settings();
            Ground(new Vector3(-20f, 0f, 0f), length: 30f);
            // A negative slope makes the mesh rise toward +X: 6 m at 20° lifts the lip about 2.18
            // m. The strips meet at x = 10 and x = 16.
            Ground(new Vector3(10f, 0f, 0f), length: 6f, cell: 6f, slopeDegrees: -20f, name: "Kicker");
            Ground(new Vector3(16f, -20f, 0f), length: 200f, name: "Landing");
            // SlideAndHold reaches base speed without a touch, so the pointer can be dropped.
            made = MakeRider(new Vector3(0f, 0.05f, 0f), InputType.SlideAndHold);
        }, out _);
        rider = made;
        // Returned without any steps, so that a caller can set the frame length before the first
        // one; callers settle the rider themselves.
        return h;
    }

    /// <summary>The highest point over the start and the x of the touch-down of a rider off a 20° kicker onto ground 20 m lower.</summary>
    private static (float Peak, float Landing) FlightOffAKicker(int framesPerSecond)
    {
        using HeadlessHost h = KickerHost(out PlayerController rider);
        h.Backend.SecondsPerFrame = 1.0 / framesPerSecond;
        // Integer division gives 10 steps at 60, 5 at 30 and 3 at 20, roughly a sixth of a second
        // of settling.
        h.Step(framesPerSecond / 6);
        StartRace();
        float peak = float.MinValue;
        bool flown = false;
        for (int frame = 0; frame < framesPerSecond * 6; frame++)
        {
            h.Step();
            Vector3 at = rider.Transform.Position;
            peak = MathF.Max(peak, at.Y);
            // Only air time past the lip at x = 16 counts as flight, so a small hop on the flat or
            // the ramp cannot be taken for the landing.
            if (at.X > 16f && !rider.IsGrounded()) flown = true;
            if (flown && rider.IsGrounded()) return (peak, at.X);
        }
        throw new InvalidOperationException($"the rider never flew off the kicker and landed at {framesPerSecond} frames a second");
    }

    [Fact]
    public void GroundProbe_InARealLevel_SkipsOnlyTheRidersOwnBody_NotTheOtherRiders()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(GameManager.FirstLevelBuildIndex);
        f.StepUntilRacing();
        PlayerController player = f.Player, opponent = PlayerController.otherPlayers[0];
        Assert.Same(player.Transform.Root, opponent.Transform.Root); // the riders share one parent
        Collider own = player.SceneObject.GetComponentInChildren<Collider>()!;
        Collider other = opponent.SceneObject.GetComponentInChildren<Collider>()!;
        // With a common root, comparing roots would claim the opponent's collider as well; the
        // pair of asserts needs ownership to be decided at the rider's own object.
        Assert.True(player.IsOwnCollider(own));
        Assert.False(player.IsOwnCollider(other));
    }
}

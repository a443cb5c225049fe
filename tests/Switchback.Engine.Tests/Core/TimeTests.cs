/*
 * Steps a headless host frame by frame and checks how many physics steps each frame runs, how
 * scaled and unscaled clocks advance, and which settings are refused. StepCounter does the
 * counting from inside the hooks. The expected values rest on the host advancing 1/60 of a second
 * per frame.
 */
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class TimeTests
{
    private sealed class StepCounter : Behaviour
    {
        public List<int> StepsPerFrame = new();
        public float DeltaInStep = -1f;
        private int steps;

        protected internal override void OnPhysicsStep()
        {
            steps++;
            DeltaInStep = Time.DeltaTime;
        }

        /// <summary>
        /// Stores the steps counted since the previous OnFrame and starts again from zero, so each
        /// entry covers one frame.
        /// </summary>
        protected internal override void OnFrame()
        {
            StepsPerFrame.Add(steps);
            steps = 0;
        }
    }

    /// <summary>
    /// A frame yields 1/60 s times the scale, divided by the fixed step: at scale 0.1 that is 1/600
    /// s, one step of 1/600. A zero step or a zero scale gives no steps.
    /// </summary>
    [Theory]
    // fixed step, time scale, physics steps in each of 60 frames
    [InlineData(1f / 60f, 1f, 1)]
    [InlineData(0.01666667f, 1f, 1)]
    [InlineData(0.01666667f * 0.1f, 0.1f, 1)]
    [InlineData(1f / 120f, 1f, 2)]
    [InlineData(0f, 0f, 0)]
    [InlineData(0f, 1f, 0)]
    [InlineData(1f / 60f, 0f, 0)]
    public void PhysicsSteps_FollowTheFixedStepAndTheTimeScale_OnEveryFrame(float fixedStep, float timeScale, int perFrame)
    {
        using var h = new HeadlessHost();
        StepCounter counter = null!;
        h.WithScene(_ => counter = new SceneObject("c").AddComponent<StepCounter>());
        h.Step(1);
        Time.FixedDeltaTime = fixedStep;
        Time.TimeScale = timeScale;
        // Drops the entry from the first frame, which ran under the settings in force before the
        // two assignments.
        counter.StepsPerFrame.Clear();
        h.Step(60);
        Assert.All(counter.StepsPerFrame, n => Assert.Equal(perFrame, n));
        if (perFrame > 0) Assert.Equal(fixedStep, counter.DeltaInStep);
    }

    [Fact]
    public void ScaledTime_FollowsTheTimeScale_RealTimeDoesNot()
    {
        using var h = new HeadlessHost();
        h.WithScene(_ => { });
        h.Step(60);
        Time.TimeScale = 0.5f;
        h.Step(60);
        // 60 frames at full speed give 1 s and 60 at half speed give 0.5 s.
        Assert.Equal(1.5f, Time.Now, 3);
        Assert.Equal(2f, Time.UnscaledTime, 3);
        Assert.Equal(2f, Time.RealtimeSinceStartup, 3);
        Assert.Equal(1f / 120f, Time.DeltaTime, 5);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(120, Time.FrameCount);
        Time.TargetFrameRate = 60;
        Assert.Equal(60, Time.TargetFrameRate);
    }

    /// <summary>
    /// NaN fails every comparison, so a plain "less than zero" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void NegativeOrMissingTimeSettings_AreRefused(float value)
    {
        using var h = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = value);
    }
}

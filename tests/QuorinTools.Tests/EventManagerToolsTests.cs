/*
 * Exercises the event entries run by EventManagerTools: delayed calls, timers and loops. Each test
 * creates a host, hands entries to StartEvent and steps frames; an entry gets one pass per frame
 * and leaves RunningCount when it ends. Callbacks write into captured locals, which the test
 * compares with frame or second counts at 60 frames a second. The host has to exist before
 * StartEvent, because entries advance only as it is stepped.
 */
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using static QuorinTools.EventEntryBase;

namespace QuorinTools.Tests;

public class EventManagerToolsTests
{
    private static HeadlessHost NewHost() => new HeadlessHost().WithScene(_ => { });

    /// <summary>
    /// An entry waiting n frames is called in pass n + 1: with 0 it runs in the first pass after
    /// StartEvent, with 3 it lets three passes go by and runs in the fourth. It is never called
    /// inside StartEvent itself.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void DelayedFramesCall_CallsInThePassAfterItsFramesToWait(int framesToWait, int expectedPass)
    {
        using HeadlessHost h = NewHost();
        int start = h.Host.Time.FrameCount;
        int calledAt = -1;
        EventManagerTools.StartEvent(new DelayedFramesCallEventEntry
        {
            framesToWait = framesToWait,
            methodToCall = () => calledAt = h.Host.Time.FrameCount,
        });
        h.Step(10);
        Assert.Equal(start + expectedPass, calledAt);
        Assert.Equal(0, EventManagerTools.RunningCount);
    }

    [Fact]
    public void DelayedFramesCall_DefaultsToOneFrameAndADoNothingCallback()
    {
        using HeadlessHost h = NewHost();
        // With neither field set, the first pass uses up the one frame of waiting and the second
        // makes the call, so the count drops to 0 only after the second step.
        var entry = new DelayedFramesCallEventEntry();
        Assert.Equal(1, entry.framesToWait);
        EventManagerTools.StartEvent(entry);
        h.Step(1);
        Assert.Equal(1, EventManagerTools.RunningCount);
        h.Step(1);
        Assert.Equal(0, EventManagerTools.RunningCount);
    }

    [Fact]
    public void DelayedTimeCall_StartedLateInTheGame_StillWaitsItsDelay()
    {
        using HeadlessHost h = NewHost();
        // The delay has to count from the start of the entry, not from time 0: a wait measured
        // against the absolute clock would already be over at 5 s. After 30 more frames the clock
        // is at 5.5 s and nothing may have happened; after another 40 it is past 6 s.
        h.Step(300); // five seconds in, before the manager exists
        float calledAt = -1f;
        EventManagerTools.StartEvent(new DelayedTimeCallEventEntry
        {
            waitForSeconds = 1f,
            methodToCall = () => calledAt = Time.Now,
        });
        h.Step(30);
        Assert.Equal(-1f, calledAt);
        h.Step(40);
        Assert.InRange(calledAt, 6f, 6f + 2f / 60f);
    }

    /// <summary>
    /// At half speed one game second takes two real ones, so the scaled entry fires after about 2 s
    /// and the unscaled one after about 1 s. Both are measured on the unscaled clock, which the
    /// time scale does not touch.
    /// </summary>
    [Theory]
    [InlineData(EventTimeMode.Scaled, 2.0f)]
    [InlineData(EventTimeMode.Unscaled, 1.0f)]
    public void DelayedTimeCall_AtHalfTimeScale_WaitsGameOrRealSeconds(EventTimeMode mode, float expectedRealSeconds)
    {
        using HeadlessHost h = NewHost();
        Time.TimeScale = 0.5f;
        // One frame passes under the new scale before the start time is read.
        h.Step(1);
        float start = h.Host.Time.UnscaledTime;
        float calledAt = -1f;
        EventManagerTools.StartEvent(new DelayedTimeCallEventEntry
        {
            eventTimeMode = mode,
            waitForSeconds = 1f,
            methodToCall = () => calledAt = h.Host.Time.UnscaledTime,
        });
        // 200 frames are about 3.3 real seconds, enough for the slower of the two cases.
        h.Step(200);
        Assert.InRange(calledAt - start, expectedRealSeconds, expectedRealSeconds + 2.5f / 60f);
    }

    /// <summary>
    /// The number of passes is the duration divided by the step of the chosen clock. Scaled at 0.5,
    /// a pass adds 1/120 s, so 1 s takes 120 passes; unscaled it adds 1/60 s and takes 60. One pass
    /// either way is allowed, since adding up float steps may cross the end a frame early or late.
    /// </summary>
    [Theory]
    [InlineData(0.5f, EventTimeMode.Scaled, 120)]
    [InlineData(0.5f, EventTimeMode.Unscaled, 60)]
    [InlineData(1f, EventTimeMode.Scaled, 60)]
    public void Timer_TakesItsDurationOnItsClock_AndEndsWithExactlyOne(float timeScale, EventTimeMode mode, int expectedPasses)
    {
        using HeadlessHost h = NewHost();
        Time.TimeScale = timeScale;
        var reports = new List<float>();
        bool finished = false;
        EventManagerTools.StartEvent(new Timer_DeltaTimeEventEntry
        {
            eventTimeMode = mode,
            duration = 1f,
            methodToCall = reports.Add,
            onFinishCall = () => finished = true,
        });
        h.StepUntil(() => finished, 400, "the timer to finish");
        Assert.InRange(reports.Count, expectedPasses - 1, expectedPasses + 1);
        Assert.True(reports[0] > 0f, "the first report is one frame step in, not 0");
        // The last report has to be exactly 1, although summed steps seldom land on it. With the
        // strict rise checked below, that also means 1 is reported once only.
        Assert.Equal(1f, reports[^1]);
        for (int i = 1; i < reports.Count; i++) Assert.True(reports[i] > reports[i - 1]);
    }

    [Fact]
    public void Timer_AtTimeScaleZero_NeverEndsOnTheScaledClock()
    {
        using HeadlessHost h = NewHost();
        // Passes go on at scale 0 but each adds nothing, so the timer reports 0 in all 600 frames
        // and stays in the running list.
        Time.TimeScale = 0f;
        var reports = new List<float>();
        EventManagerTools.StartEvent(new Timer_DeltaTimeEventEntry { duration = 1f, methodToCall = reports.Add });
        h.Step(600);
        Assert.Equal(600, reports.Count);
        Assert.All(reports, r => Assert.Equal(0f, r));
        Assert.Equal(1, EventManagerTools.RunningCount);
    }

    [Fact]
    public void Timer_OfZeroDuration_ReportsOneAtItsFirstPass()
    {
        using HeadlessHost h = NewHost();
        var reports = new List<float>();
        // The duration is left at its default of zero. The timer must still give one clean report
        // of 1 rather than the result of dividing by zero, and then end.
        EventManagerTools.StartEvent(new Timer_DeltaTimeEventEntry { methodToCall = reports.Add });
        h.Step(3);
        Assert.Equal(new[] { 1f }, reports);
    }

    /// <summary>
    /// An exception from one entry must neither stop the entries after it in the same pass nor
    /// disturb later passes. The failing entries therefore sit between two healthy loops, before
    /// and after, which both have to reach 5 calls in 5 frames.
    /// </summary>
    [Fact]
    public void FailingEntries_EndOnlyThemselves()
    {
        using HeadlessHost h = NewHost();
        int before = 0, after = 0, thrown = 0;
        EventManagerTools.StartEvent(new InfiniteLoop_DeltaTimeEventEntry { killSwitchPredicate = () => false, methodToCall = () => before++ });
        EventManagerTools.StartEvent(new InfiniteLoop_DeltaTimeEventEntry
        {
            killSwitchPredicate = () => false,
            methodToCall = () => { thrown++; throw new InvalidOperationException("boom"); },
        });
        // Entries left without their predicate fail at their first pass, calling nothing.
        int neverCalled = 0;
        EventManagerTools.StartEvent(new InfiniteLoop_DeltaTimeEventEntry { methodToCall = () => neverCalled++ });
        EventManagerTools.StartEvent(new DelayedPredicateCallEventEntry { methodToCall = () => neverCalled++ });
        EventManagerTools.StartEvent(new InfiniteLoop_DeltaTimeEventEntry { killSwitchPredicate = () => false, methodToCall = () => after++ });
        h.Step(5);
        Assert.Equal((5, 5, 1, 0), (before, after, thrown, neverCalled));
        // Only the two healthy loops are left; the throwing one and the two without a predicate
        // were removed at their first failure.
        Assert.Equal(2, EventManagerTools.RunningCount);
    }

    [Fact]
    public void ThresholdLoop_CallsOncePerInterval_UntilItsKillSwitch()
    {
        using HeadlessHost h = NewHost();
        var calls = new List<float>();
        bool kill = false, finished = false;
        EventManagerTools.StartEvent(new InfiniteLoop_ThresholdEventEntry
        {
            waitForSeconds = 0.5f,
            killSwitchPredicate = () => kill,
            methodToCall = () => calls.Add(Time.Now),
            onFinishCall = () => finished = true,
        });
        // The wait ends on the first frame past the threshold, so an interval may take 31 frames
        // instead of 30. Five such intervals end at frame 155 and a sixth would end at 186, beyond
        // the 181 stepped here; with exact 30-frame intervals a sixth call would have come at 180.
        h.Step(181);
        kill = true;
        // One pass is enough for the kill switch to be seen: the finish callback runs and no
        // further call is made.
        h.Step(1);
        Assert.True(finished);
        Assert.Equal(5, calls.Count);
        Assert.InRange(calls[0], 0.5f, 0.5f + 1.5f / 60f);
        for (int i = 1; i < calls.Count; i++) Assert.InRange(calls[i] - calls[i - 1], 0.5f, 0.5f + 1.5f / 60f);
    }

    [Fact]
    public void PredicateLoop_CallsItsFinishWheneverItsConditionHolds_AndOnceMoreAtTheEnd()
    {
        using HeadlessHost h = NewHost();
        int pass = 0, finishes = 0;
        EventManagerTools.StartEvent(new InfiniteLoop_PredicateEventEntry
        {
            waitEvery = () => ++pass % 2 == 0,
            killSwitchPredicate = () => pass >= 6,
            onFinishCall = () => finishes++,
        });
        h.Step(10);
        // Three finishes come from the condition and one from the end. The steps left over after
        // pass 6 would add more if the loop were still evaluating its condition.
        Assert.Equal(3 + 1, finishes);
    }

    [Fact]
    public void Entries_KeepRunningAcrossSceneLoads_AndOnesWhoseObjectIsGoneAreDropped()
    {
        // Built without the usual empty scene, since the test needs two scenes in a build list to
        // load one after the other.
        using var h = new HeadlessHost();
        SceneObject? sceneObject = null;
        h.Host.Scenes.SetBuildList([new SceneDefinition("a", _ => sceneObject = new SceneObject("in scene a")), new SceneDefinition("b", _ => { })]);
        h.Host.Scenes.LoadImmediately(0);
        int ticks = 0, touches = 0;
        EventManagerTools.StartEvent(new InfiniteLoop_DeltaTimeEventEntry { killSwitchPredicate = () => false, methodToCall = () => ticks++ });
        // Adding a component to the object fails once scene a is unloaded. The failure comes
        // before touches is raised, so touches counts only the passes in which the object still
        // lived.
        EventManagerTools.StartEvent(new InfiniteLoop_DeltaTimeEventEntry
        {
            killSwitchPredicate = () => false,
            methodToCall = () => { sceneObject!.AddComponent<FrameCounter>(); touches++; },
        });
        h.Step(2);
        Scenes.Load(1); // at the end of the next frame
        h.Step(3);
        // Two passes come before the load request and three after it. The first of those three
        // still runs in scene a, so the object is touched 3 times, while the independent loop
        // ticks in all 5.
        Assert.Equal(5, ticks);
        Assert.Equal(3, touches);
        Assert.Equal(1, EventManagerTools.RunningCount);
        // The manager's own object has to outlive the scene change, or the surviving loop would
        // have nothing to run it.
        Assert.NotNull(Objects.Find("EventManagerTools"));
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives the scene test a component to add.
    /// </summary>
    private sealed class FrameCounter : Behaviour;
}

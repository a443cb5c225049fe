/*
 * Pins down the frame in which each step of a SequenceBuilder chain runs, and what SequencerTools
 * does with the chains it is running. The constructor leaves the host at frame 1, so the first
 * step taken in a test is frame 2, and the expected "name@frame" entries count from there. Steps
 * made by Note write to a shared log, which the tests compare in full, so a missing, extra or
 * misplaced step fails. Run only queues a chain; h.Step then advances the frames in which passes
 * happen.
 */
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;

namespace QuorinTools.Tests.Sequencing;

public class SequenceBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each starts with its own
    /// host, an empty log and frame 1.
    /// </summary>
    private readonly HeadlessHost h = new();
    private readonly List<string> log = new();

    public SequenceBuilderTests()
    {
        // Two scenes are listed because the scene load test moves from index 0 to index 1.
        h.Host.Scenes.SetBuildList([new SceneDefinition("a", _ => { }), new SceneDefinition("b", _ => { })]);
        h.Host.Scenes.LoadImmediately(0);
        h.Step(1);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The frame count is read inside the returned action, so the entry holds the frame in which
    /// the step ran, not the one in which the chain was built.
    /// </summary>
    private Action Note(string what) => () => log.Add($"{what}@{Time.FrameCount}");

    /// <summary>Runs the builder from inside a frame, as game code does, at frame <c>start</c>.</summary>
    private sealed class Starter : Behaviour
    {
        public Action? OnNextFrame;

        protected override void OnFrame()
        {
            // The field is cleared before the call, so the action runs once even if it throws, and
            // it may set a new action for a later frame.
            Action? a = OnNextFrame;
            OnNextFrame = null;
            a?.Invoke();
        }
    }

    /// <summary>
    /// Attaches the action before stepping, so from a fresh fixture it runs inside frame 2 and the
    /// host is at frame 2 on return.
    /// </summary>
    private void RunInNextFrame(Action start)
    {
        Starter s = new SceneObject("starter").AddComponent<Starter>();
        s.OnNextFrame = start;
        h.Step(1);
    }

    [Fact]
    public void ChainOfActions_RunsInOrderInTheFirstPassAfterRun_AndIsRemovedInThatPass()
    {
        // Waits of zero seconds and zero frames must not cost a frame: all three notes are
        // expected in frame 2.
        SequenceBuilder.Sequence().Append(Note("a")).Append(Note("b")).WaitForSeconds(0f).WaitForFrames(0).Append(Note("c")).Run();
        Assert.Empty(log);
        Assert.Equal(1, SequencerTools.RunningCount);
        h.Step(1);
        Assert.Equal(new[] { "a@2", "b@2", "c@2" }, log);
        Assert.Equal(0, SequencerTools.RunningCount);
        SceneObject driver = Objects.Find("Sequencer Tools")!;
        Assert.True(driver.KeptAcrossScenes);
        Assert.NotNull(driver.GetComponent<SequencerTools>());
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(5, 7)]
    public void WaitForFrames_RunsTheNextStepThatManyFramesAfterTheWaitStarted(int frames, int frameOfNext)
    {
        // The wait starts in the frame that ran the step before it, so with 5 frames "start" lands
        // on 2 and "next" on 2 + 5 = 7.
        SequenceBuilder.Sequence().Append(Note("start")).WaitForFrames(frames).Append(Note("next")).Run();
        h.Step(10);
        Assert.Equal(new[] { "start@2", $"next@{frameOfNext}" }, log);
    }

    [Theory]
    // wait, ignore the time scale, time scale, frames until the next step runs (60 frames = 1 s)
    [InlineData(2f, false, 1f, 120)]
    [InlineData(2f, false, 0.1f, 1200)]
    [InlineData(2f, true, 0.1f, 120)]
    [InlineData(2f, true, 0f, 120)]
    [InlineData(0.5f, false, 2f, 15)]
    public void WaitForSeconds_ScalesTheRealTimeWaitedByTheTimeScale_UnlessTold(float seconds, bool ignoreTimeScale, float scale, int frames)
    {
        // The expected frames are seconds / scale × 60 unless the scale is ignored: 2 s at 0.1
        // gives 1200 frames, and 0.5 s at 2 gives 15. With a scale of 0 only the ignoring form is
        // tested.
        Time.TimeScale = scale;
        SequenceBuilder.Sequence().Append(Note("start")).WaitForSeconds(seconds, ignoreTimeScale).Append(Note("next")).Run();
        // Five spare frames keep the step within reach, while the exact frame is still checked
        // through the log.
        h.Step(frames + 5);
        Assert.Equal(new[] { "start@2", $"next@{2 + frames}" }, log);
    }

    [Fact]
    public void Timer_ReportsZeroFirstAndExactlyOneLast_ThenTheNextStepRunsInThatFrame()
    {
        var progress = new List<float>();
        SequenceBuilder.Sequence().Timer(1f, t => progress.Add(t)).Append(Note("after")).Run();
        h.Step(70);
        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        // One second of 1/60 s frames, give or take the rounding of the clock.
        Assert.InRange(progress.Count, 61, 62);
        // Pairs each report with its successor, so progress must rise strictly and no value, the
        // final 1 included, may be reported twice.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second > p.First));
        // The first report falls in frame 2, so report number n falls in frame 1 + n; with 61
        // reports the last one and "after" both belong to frame 62.
        Assert.Equal(new[] { $"after@{1 + progress.Count}" }, log);
    }

    [Theory]
    [InlineData(SequenceBuilder.TimerIterationMode.Delta, 0f)]
    [InlineData(SequenceBuilder.TimerIterationMode.DeltaUnscaled, 1f)]
    public void Timer_FollowsTheTimeScaleOnlyInDeltaMode(SequenceBuilder.TimerIterationMode mode, float progressAfterASecond)
    {
        // With time stopped, Delta mode must stay at 0 while DeltaUnscaled still completes. The
        // start value of -1 tells a report of 0 from no report at all.
        Time.TimeScale = 0f;
        float last = -1f;
        SequenceBuilder.Sequence().Timer(1f, t => last = t, mode).Run();
        // A one-second timer may need 61 or 62 reports, so 62 frames cover both.
        h.Step(62);
        Assert.Equal(progressAfterASecond, last);
    }

    [Fact]
    public void Timer_WithoutAPositiveDuration_EndsAtOnceWithOne()
    {
        float last = -1f;
        SequenceBuilder.Sequence().Timer(0f, t => last = t).Append(Note("after")).Run();
        h.Step(1);
        Assert.Equal(1f, last);
        Assert.Equal(new[] { "after@2" }, log);
    }

    [Fact]
    public void WaitUntil_HoldsTheChainUntilTheConditionIsTrue()
    {
        bool open = false;
        SequenceBuilder.Sequence().WaitUntil(() => open).Append(Note("through")).Run();
        // These are frames 2 to 6; the condition turns true between frames, so the next pass, in
        // frame 7, lets the chain through.
        h.Step(5);
        Assert.Empty(log);
        open = true;
        h.Step(1);
        Assert.Equal(new[] { "through@7" }, log);
    }

    [Fact]
    public void SceneLoad_DropsEveryRunningChain_AndLaterChainsRunAgain()
    {
        SequenceBuilder.Sequence().Append(Note("a")).WaitForFrames(3).Append(Note("never")).Run();
        h.Step(1);
        Scenes.Load(1);
        // Ten frames are far more than the three still waited for, so a chain that survived the
        // load would have logged "never". The host is now at frame 12, which puts the later chain
        // at 13.
        h.Step(10);
        Assert.Equal(new[] { "a@2" }, log);
        Assert.Equal(0, SequencerTools.RunningCount);

        SequenceBuilder.Sequence().Append(Note("after load")).Run();
        h.Step(1);
        Assert.Equal(new[] { "a@2", "after load@13" }, log);
    }

    [Fact]
    public void RemovingAChain_StopsItsRemainingSteps_AndRemovingAStrangerChangesNothing()
    {
        SequenceBuilder running = SequenceBuilder.Sequence().Append(Note("a")).WaitForFrames(2).Append(Note("never"));
        running.Run();
        // A second chain that outlasts the test: its wait begins in frame 2 and would end in frame
        // 12, but the test stops at 7. It shows that removal takes out only the chain given.
        SequenceBuilder.Sequence().WaitForFrames(10).Run();
        h.Step(1);
        // This chain was never run, so removing it must leave the count at 2.
        SequencerTools.RemoveSequenceBuilder(SequenceBuilder.Sequence().Append(Note("stranger")));
        Assert.Equal(2, SequencerTools.RunningCount);
        SequencerTools.RemoveSequenceBuilder(running);
        h.Step(5);
        Assert.Equal(new[] { "a@2" }, log);
        Assert.Equal(1, SequencerTools.RunningCount);
    }

    [Fact]
    public void ChainsStartedLater_AreAdvancedEarlierInEveryPass()
    {
        // Both chains start inside frame 2 and are first advanced in frame 3. The reversed order
        // has to hold again in frame 4, after their waits.
        RunInNextFrame(() =>
        {
            SequenceBuilder.Sequence().Append(Note("first")).WaitForFrames(1).Append(Note("first")).Run();
            SequenceBuilder.Sequence().Append(Note("second")).WaitForFrames(1).Append(Note("second")).Run();
        });
        h.Step(2);
        Assert.Equal(new[] { "second@3", "first@3", "second@4", "first@4" }, log);
    }

    [Fact]
    public void ChainStartedByAStep_WaitsForTheNextPass()
    {
        // The outer step adds a chain while a pass is under way; the new one must not join that
        // pass, so "inner" comes a frame after "outer".
        SequenceBuilder.Sequence().Append(() => SequenceBuilder.Sequence().Append(Note("inner")).Run()).Append(Note("outer")).Run();
        h.Step(1);
        Assert.Equal(new[] { "outer@2" }, log);
        h.Step(1);
        Assert.Equal(new[] { "outer@2", "inner@3" }, log);
    }

    [Fact]
    public void EmptyOrFinishedChain_OnlyWarns()
    {
        SequenceBuilder done = SequenceBuilder.Sequence().Append(Note("once"));
        done.Run();
        h.Step(1);
        // The chain has used up its only step, so running it again counts as empty. With the chain
        // that never had a step, that makes the two warnings expected below.
        done.Run();
        SequenceBuilder.Sequence().Run();
        h.Step(1);
        Assert.Equal(new[] { "once@2" }, log);
        Assert.Equal(2, h.Log.Entries.Count(e => e.Level == LogLevel.Warning
            && e.Message == "No events were registered to the sequence, please register events or remove unnecessary code."));
        Assert.Equal(0, SequencerTools.RunningCount);
    }

    [Fact]
    public void ReplayedChain_RunsEveryStepAfresh_AndOneStillRunningStartsOver()
    {
        SequenceBuilder chain = SequenceBuilder.Sequence().Append(Note("a")).WaitForFrames(3).Append(Note("b"));
        chain.Replay();
        // Frames 2 to 6 let the first run finish: "a" at 2, "b" at 2 + 3 = 5.
        h.Step(5);
        chain.Replay();
        // Only frames 7 and 8 pass, so the second run is still waiting when it is replayed; its
        // "b" would have been due at 10.
        h.Step(2);
        chain.Replay();
        h.Step(5);
        // Each run waits its own three frames; the one replayed before its end never gets to "b".
        Assert.Equal(new[] { "a@2", "b@5", "a@7", "a@9", "b@12" }, log);
        Assert.Equal(0, SequencerTools.RunningCount);
    }

    [Fact]
    public void FailingFinishedCheck_EndsTheChain_AndOtherChainsGoOn()
    {
        bool broken = false;
        SequenceBuilder.Sequence().WaitUntil(() => broken ? throw new InvalidOperationException("bad") : false).Append(Note("never")).Run();
        SequenceBuilder.Sequence().WaitForFrames(4).Append(Note("other")).Run();
        h.Step(1);
        // The check first returns false in frame 2 and throws from frame 3 on. The other chain,
        // waiting since frame 2, must still finish at 2 + 4 = 6.
        broken = true;
        h.Step(5);
        Assert.Equal(new[] { "other@6" }, log);
        Assert.Equal(0, SequencerTools.RunningCount);
    }

    [Fact]
    public void FailingAction_EndsThatPass_ThenTheChainGoesOnWithoutRepeatingIt()
    {
        SequenceBuilder.Sequence().Append(Note("a")).Run();
        SequenceBuilder.Sequence().Append(() => throw new InvalidOperationException("boom")).Append(Note("after")).Run();
        h.Step(1);
        // The later chain runs first and fails, so the earlier one waits for the next pass.
        Assert.Empty(log);
        Assert.True(h.Log.Contains("boom", LogLevel.Error));
        // In frame 3 the failed action is not called again: its chain carries on with "after",
        // still ahead of the earlier chain.
        h.Step(1);
        Assert.Equal(new[] { "after@3", "a@3" }, log);
    }

    [Fact]
    public void DestroyedDriver_IsReplacedByAFreshOne()
    {
        SequenceBuilder.Sequence().WaitForFrames(100).Run();
        h.Step(1);
        // The driver is destroyed while it holds a waiting chain. The count of 1 after the next
        // Run shows that the old chain went with it and only the new one is running.
        Objects.Destroy(Objects.Find("Sequencer Tools"));
        h.Step(1);
        SequenceBuilder.Sequence().Append(Note("fresh")).Run();
        Assert.Equal(1, SequencerTools.RunningCount);
        h.Step(1);
        Assert.Equal(new[] { "fresh@4" }, log);
    }
}

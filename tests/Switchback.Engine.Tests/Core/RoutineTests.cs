/*
 * Tests routines: when they start and resume, how they wait for each other, and what ends them.
 * Start builds a host with one "owner" object and runs one frame, so every test begins after frame
 * 1. Routines start either directly on the owner or, where the test needs a frame in progress,
 * from its frame hook through StartNextFrame. Times are checked as frame numbers, with 60 steps to
 * a second.
 */
using System.Collections;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        /// <summary>Started from the next frame hook, so that "this frame" means a frame in progress.</summary>
        public Func<IEnumerator>? StartNextFrame;
        public Routine? Started;

        protected internal override void OnFrame()
        {
            // The field is cleared after use, so a body is started once and not again in every
            // frame.
            if (StartNextFrame == null) return;
            Started = StartRoutine(StartNextFrame());
            StartNextFrame = null;
        }
    }

    private static (HeadlessHost Headless, Host Owner) Start()
    {
        var h = new HeadlessHost();
        Host owner = null!;
        h.WithScene(_ => owner = new SceneObject("owner").AddComponent<Host>());
        h.Step(1);
        return (h, owner);
    }

    /// <summary>
    /// The routine starts in frame 2, so the last column is the distance from there: half a second
    /// resumes in frame 32, and "until frame 6" in 6 - 2 = 4 frames.
    /// </summary>
    public static TheoryData<string, Func<Func<bool>, object>, int> Waits => new()
    {
        // name, what the routine yields (given a condition it may use), frames until it resumes (0: this frame)
        { "next frame", _ => null!, 1 },
        { "end of frame", _ => WaitForEndOfFrame.Instance, 0 },
        { "next physics step", _ => WaitForPhysicsStep.Instance, 1 },
        { "half a scaled second", _ => new WaitForSeconds(0.5f), 30 },
        { "half a real second", _ => new WaitForRealSeconds(0.5f), 30 },
        { "until frame 6", c => new WaitUntil(c), 4 },
        { "a routine that is already over", _ => Over(), 0 },
        { "while before frame 6", c => new WaitWhile(() => !c()), 4 },
        { "a nested body of two frames", _ => TwoFrames(), 2 },
    };

    /// <summary>
    /// Runs inside the waiting routine, at its yield. The empty body ends during StartRoutine, so
    /// what is yielded is a routine already over, and the waiting one must go on without losing a
    /// frame.
    /// </summary>
    private static Routine Over()
    {
        Routine r = Objects.Find("owner")!.GetComponent<Host>()!.StartRoutine(Empty());
        Assert.False(r.IsRunning);
        return r;
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    private static IEnumerator TwoFrames()
    {
        yield return null;
        yield return null;
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Routine_RunsAtOnceUpToItsWait_AndResumesWhenTheWaitIsOver(string name, Func<Func<bool>, object> wait, int frames)
    {
        var (h, owner) = Start();
        using var _ = h;
        int started = -1, resumed = -1;
        IEnumerator Body()
        {
            started = Time.FrameCount;
            // The condition turns true in frame 6; the rows that do not need it ignore it.
            yield return wait(() => Time.FrameCount >= 6);
            resumed = Time.FrameCount;
        }

        owner.StartNextFrame = Body;
        h.Step(1);
        Assert.Equal(2, started);
        Routine r = owner.Started!;
        if (frames > 0) Assert.True(r.IsRunning, name);
        // A wait of 0 frames has already ended within the step above. The limit of 100 stops a
        // routine that never resumes.
        if (r.IsRunning) h.StepUntil(() => !r.IsRunning, 100, name);
        Assert.Equal(2 + frames, resumed);
    }

    [Fact]
    public void WaitingForAnotherRoutine_ResumesInTheFrameItEnds()
    {
        var (h, owner) = Start();
        using var _ = h;
        var order = new List<string>();
        IEnumerator Inner()
        {
            // Started after frame 1, 0.1 s is 6 frames, so this resumes in frame 7, and the outer
            // routine follows in the same frame.
            yield return new WaitForSeconds(0.1f);
            order.Add($"inner done@{Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            Routine inner = owner.StartRoutine(Inner());
            yield return inner;
            order.Add($"outer resumed@{Time.FrameCount}");
        }

        owner.StartRoutine(Outer());
        h.Step(10);
        Assert.Equal(new[] { "inner done@7", "outer resumed@7" }, order);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("deactivated")]
    [InlineData("stopped")]
    public void Routine_StopsForGood_WhenItsHostGoes(string how)
    {
        var (h, owner) = Start();
        using var _ = h;
        int ticks = 0;
        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        Routine r = owner.StartRoutine(Body());
        h.Step(2);
        switch (how)
        {
            case "destroyed": Objects.Destroy(owner.SceneObject); break;
            case "deactivated": owner.SceneObject.SetActive(false); break;
            case "stopped": owner.StopRoutine(r); break;
        }
        // Destroy takes effect at the end of a frame, so the body may still tick once here; the
        // count is taken after that.
        h.Step(1);
        int at = ticks;
        // Switching the object on again must not revive a routine that ended when it was switched
        // off.
        if (how == "deactivated") owner.SceneObject.SetActive(true);
        h.Step(3);
        Assert.False(r.IsRunning);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void RoutineThatThrows_IsStoppedAndLogged_WithoutStoppingTheFrame()
    {
        var (h, owner) = Start();
        using var _ = h;
        IEnumerator Body()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        Routine r = owner.StartRoutine(Body());
        // The body throws when it resumes in the first of these steps. The exception must end up
        // in the log and not come out of Step.
        h.Step(2);
        Assert.False(r.IsRunning);
        Assert.True(h.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObject_IsRefused()
    {
        var (h, owner) = Start();
        using var _ = h;
        owner.SceneObject.SetActive(false);
        // The refusal comes from StartRoutine itself, before any frame runs.
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(TwoFrames()));
    }
}

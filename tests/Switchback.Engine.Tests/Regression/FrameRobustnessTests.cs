/*
 * Checks that a frame survives scripts that change the scene under it, and that fixed steps keep
 * pace with frames. Small private behaviours end their own routine or remove a sibling
 * mid-callback while a HeadlessHost steps the engine. Assertions then compare what ran with what
 * is still alive.
 */
using System.Collections;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Regression;

public class FrameRobustnessTests
{
    private sealed class SelfEnding : Behaviour
    {
        public string How = "";

        public IEnumerator Body()
        {
            // Yielding once moves the ending to a later resume, so the routine is ended from
            // inside its own running body.
            yield return null;
            if (How == "destroy") Objects.DestroyImmediate(SceneObject);
            else StopAllRoutines();
        }
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void RoutineThatEndsItsOwnLifeAndFinishes_DoesNotBreakTheFrame(string how)
    {
        using var h = new HeadlessHost();
        SelfEnding s = null!;
        h.WithScene(_ => s = new SceneObject("s").AddComponent<SelfEnding>());
        s.How = how;
        Routine r = s.StartRoutine(s.Body());
        h.Step(3);
        Assert.False(r.IsRunning);
        Assert.Equal(how == "stop", s.IsAlive);
    }

    private sealed class Hit : Behaviour
    {
        public static List<string> Seen = new();
        public bool RemovesPrevious;

        protected internal override void OnMoverHit(Switchback.Engine.Physics.MoverHit hit)
        {
            // The index is looked up at call time, so it shifts once an earlier Hit is gone.
            Seen.Add(Name + Array.IndexOf(SceneObject.GetComponents<Hit>(), this));
            if (RemovesPrevious) Objects.Destroy(SceneObject.Components[1]);
        }
    }

    [Fact]
    public void HookThatRemovesASibling_DoesNotMakeTheDispatchSkipTheNextComponent()
    {
        using var h = new HeadlessHost();
        SceneObject obj = null!;
        h.WithScene(_ =>
        {
            obj = new SceneObject("o");
            obj.AddComponent<Hit>();
            obj.AddComponent<Hit>().RemovesPrevious = true;
            obj.AddComponent<Hit>();
        });
        Hit.Seen.Clear();
        h.Host.Dispatch(obj, static c => c.OnMoverHit(default));
        // The second Hit logs o1 and removes a component; the third, formerly index 2, then also
        // logs o1. A skipped third would leave two entries.
        Assert.Equal(new[] { "o0", "o1", "o1" }, Hit.Seen);
        h.Step(1);
        Assert.Equal(2, obj.GetComponents<Hit>().Length);
    }

    [Fact]
    public void FixedStepOfOneFrame_RunsExactlyOneStepPerFrame_OverALongRace()
    {
        using var h = new HeadlessHost();
        h.WithScene(_ => { });
        // This is about 3e-9 s longer than 1/60, a shortfall that adds up over 30,000 frames.
        Time.FixedDeltaTime = 0.01666667f;
        long before = h.Host.Time.PhysicsStepCount;
        for (int frame = 1; frame <= 30_000; frame++)
        {
            h.Step(1);
            Assert.Equal(before + frame, h.Host.Time.PhysicsStepCount);
        }
    }
}

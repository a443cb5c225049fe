/*
 * Records the hooks and routine steps of one behaviour from creation to destruction and compares
 * them with the full expected sequence. Recorder adds a word to its list in every hook, and its
 * first-frame hook starts a routine that waits once for the next frame and once for the end of a
 * frame.
 */
using System.Collections;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls = new();

        protected internal override void OnCreated() => Calls.Add("created");
        protected internal override void OnEnabled() => Calls.Add("enabled");
        protected internal override void OnFirstFrame()
        {
            Calls.Add("first");
            // The body runs at once up to its first yield, so "routine-start" comes before the
            // "frame" of the same frame.
            StartRoutine(Body());
        }

        protected internal override void OnPhysicsStep() => Calls.Add("physics");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnLateFrame() => Calls.Add("late");
        protected internal override void OnDisabled() => Calls.Add("disabled");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");

        private IEnumerator Body()
        {
            Calls.Add("routine-start");
            yield return null;
            Calls.Add("routine-next-frame");
            yield return WaitForEndOfFrame.Instance;
            Calls.Add("routine-end-of-frame");
        }
    }

    [Fact]
    public void Hooks_RunInFramePhaseOrder_FromCreationToDestruction()
    {
        using var h = new HeadlessHost();
        Recorder? r = null;
        h.WithScene(_ => r = new SceneObject("r").AddComponent<Recorder>());
        h.Step(2);
        // Destruction is deferred: the object still gets its physics, frame and late hooks in the
        // third frame, and is disabled and destroyed after them.
        Objects.Destroy(r!.SceneObject);
        h.Step(1);
        // The first line is written while the scene is built, and each later line is one frame.
        // Frame 1 has no "physics" entry.
        Assert.Equal(
            new[]
            {
                "created", "enabled",
                "first", "routine-start", "frame", "late",
                "physics", "frame", "routine-next-frame", "late", "routine-end-of-frame",
                "physics", "frame", "late", "disabled", "destroyed",
            },
            r.Calls);
        Assert.False(r.IsAlive);
    }
}

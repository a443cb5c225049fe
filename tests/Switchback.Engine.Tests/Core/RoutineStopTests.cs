/*
 * Checks that a routine ended from outside, or by its own action, still runs its finally blocks.
 * C# runs the finally block of a suspended iterator when the iterator is disposed, so dropping it
 * without disposal would leave "released" out of the events.
 */
using System.Collections;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class RoutineStopTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Events = new();

        public IEnumerator Holding(bool destroySelf)
        {
            try
            {
                Events.Add("start");
                yield return null;
                // The object dies while this body is still running. Control goes on to the next
                // yield, and after that the body must be released, not resumed.
                if (destroySelf) Objects.DestroyImmediate(SceneObject);
                yield return null;
                Events.Add("not reached");
            }
            finally
            {
                Events.Add("released");
            }
        }
    }

    public static TheoryData<string> Stops => new() { "StopRoutine", "deactivate", "destroy", "destroy itself" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void AStoppedRoutine_RunsItsFinallyBlocks(string how)
    {
        using HeadlessHost h = new HeadlessHost().WithScene(_ => { });
        Runner runner = new SceneObject("runner").AddComponent<Runner>();
        // "destroy itself" has no case in the switch below, because this flag makes the body do
        // it.
        Routine routine = runner.StartRoutine(runner.Holding(destroySelf: how == "destroy itself"));
        switch (how)
        {
            case "StopRoutine": runner.StopRoutine(routine); break;
            case "deactivate": runner.SceneObject.SetActive(false); break;
            case "destroy": Objects.DestroyImmediate(runner.SceneObject); break;
        }
        // Gives the self-destroying body a frame to resume in, and any wrongly surviving routine
        // time to reach "not reached".
        h.Step(3);
        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "start", "released" }, runner.Events);
    }
}

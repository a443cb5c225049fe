/*
 * Pins down the order of engine modules, behaviour hooks, delayed calls and routines within a
 * frame. A single Modules object fills seven module slots and a Phases behaviour lives in the
 * scene; both write to the same list, so their entries interleave in the order they ran. The test
 * steps three frames and compares the whole list.
 */
using System.Collections;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class FramePhaseTests
{
    private sealed class Modules(List<string> seen) : IInputModule, IPhysicsModule, ITweenModule, ICameraRigModule, IAnimationModule, IRenderModule, IAudioModule
    {
        public void Poll() => seen.Add("input");
        public void Step(float fixedDeltaTime) => seen.Add("physics world");
        public void ResetForScene() => seen.Add("physics reset");
        /// <summary>
        /// Serves both the tween and the audio interface, so the entry appears twice a frame and
        /// cannot tell which of them ran.
        /// </summary>
        public void Update() => seen.Add("tweens or audio");
        public void PlaceCameras() => seen.Add("camera rig");
        public void Evaluate() => seen.Add("animation and IK");
        public void UpdateVisibility() => seen.Add("visibility");
        public void Draw() => seen.Add("draw");
    }

    private sealed class Phases : Behaviour
    {
        /// <summary>
        /// Static because the test has to supply the list before the component exists; the same
        /// list goes to Modules.
        /// </summary>
        public static List<string> Seen = new();

        protected internal override void OnFirstFrame()
        {
            Seen.Add("first frame");
            StartRoutine(Waits());
            // With no delay the call still does not run on the spot: it comes after the frame hook
            // of the same frame.
            Invoke(nameof(Delayed), 0f);
        }

        protected internal override void OnPhysicsStep() => Seen.Add("physics hook");
        protected internal override void OnFrame() => Seen.Add("frame hook");
        protected internal override void OnLateFrame() => Seen.Add("late hook");

        private void Delayed() => Seen.Add("delayed call");

        /// <summary>
        /// Spans all three frames: it starts in frame 1, resumes after the physics step of frame 2,
        /// then after the frame hook of frame 3 and again at the end of that frame.
        /// </summary>
        private IEnumerator Waits()
        {
            yield return WaitForPhysicsStep.Instance;
            Seen.Add("routine after physics step");
            yield return null;
            Seen.Add("routine next frame");
            yield return WaitForEndOfFrame.Instance;
            Seen.Add("routine end of frame");
            // Requested at the end of frame 3, yet carried out within that frame, so "destroyed"
            // is the last entry.
            Objects.Destroy(SceneObject);
        }

        protected internal override void OnDestroyed() => Seen.Add("destroyed");
    }

    [Fact]
    public void Frame_RunsItsPhasesInTheDocumentedOrder()
    {
        using var h = new HeadlessHost(presents: true);
        var seen = Phases.Seen = new List<string>();
        var m = new Modules(seen);
        HostModules slots = h.Host.Modules;
        (slots.Input, slots.Physics, slots.Tweens, slots.CameraRig, slots.Animation, slots.Render, slots.Audio) = (m, m, m, m, m, m, m);
        h.WithScene(_ => new SceneObject("p").AddComponent<Phases>());
        // Drops whatever was recorded while the scene was built, so the list starts with frame 1.
        seen.Clear();
        h.Step(3);
        Assert.Equal(
            new[]
            {
                // frame 1: physics hooks wait for the component's first frame
                "input", "physics world", "first frame", "frame hook", "delayed call", "tweens or audio",
                "late hook", "tweens or audio", "camera rig", "visibility", "animation and IK",
                // frame 2
                "input", "physics hook", "physics world", "routine after physics step", "frame hook", "tweens or audio",
                "late hook", "tweens or audio", "camera rig", "visibility", "animation and IK",
                // frame 3
                "input", "physics hook", "physics world", "frame hook", "routine next frame", "tweens or audio",
                "late hook", "tweens or audio", "camera rig", "visibility", "animation and IK",
                "routine end of frame", "destroyed",
            },
            seen);
    }
}

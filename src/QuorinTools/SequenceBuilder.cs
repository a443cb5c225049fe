using Switchback.Engine;

namespace QuorinTools;

/// <summary>
/// A short timeline: a chain of steps (call, wait seconds, wait for a condition, timed progress, wait
/// frames) built fluently and run by <see cref="SequencerTools"/>, one advance per frame.
/// <code>SequenceBuilder.Sequence().Append(Fade).WaitForSeconds(1f).Append(Respawn).Run();</code>
/// A chain ends when its last step is over, when it is removed from the driver, or at the next scene load.
/// </summary>
public class SequenceBuilder
{
    private readonly List<SequenceEvent> events = new();
    private int nextEvent;
    private SequenceEvent? currentRunningEvent;

    public static SequenceBuilder Sequence() => new();

    /// <summary>Calls <paramref name="action"/> once.</summary>
    public SequenceBuilder Append(Action action) => Add(new SequenceAction(action));

    /// <summary>Waits <paramref name="seconds"/> of game time (or of real time when <paramref name="ignoreTimeScale"/>).</summary>
    public SequenceBuilder WaitForSeconds(float seconds, bool ignoreTimeScale = false) => Add(new SequenceWaitForSeconds(seconds, ignoreTimeScale));

    /// <summary>Waits until <paramref name="waitUntil"/> holds; it may be asked several times a frame, so it must not change anything.</summary>
    public SequenceBuilder WaitUntil(Func<bool> waitUntil) => Add(new SequenceWaitUntil(waitUntil));

    /// <summary>Calls <paramref name="callback"/> every frame with the progress from 0 to exactly 1 over <paramref name="duration"/> seconds.</summary>
    public SequenceBuilder Timer(float duration, Action<float> callback, TimerIterationMode iterationMode = TimerIterationMode.Delta) =>
        Add(new SequenceTimer(duration, callback, iterationMode));

    public SequenceBuilder WaitForFrames(int frameCount) => Add(new SequenceWaitForFrames(frameCount));

    /// <summary>Hands the chain to the driver; its first step runs at the driver's next pass.</summary>
    public void Run()
    {
        if (nextEvent == events.Count)
        {
            Log.Warning("No events were registered to the sequence, please register events or remove unnecessary code.");
            return;
        }
        SequencerTools.AddSequenceBuilder(this);
    }

    /// <summary>Runs the chain again from its first step, each step as new; a chain still running starts over. A
    /// chain built once and replayed costs nothing each time it runs.</summary>
    public void Replay()
    {
        SequencerTools.RemoveSequenceBuilder(this);
        nextEvent = 0;
        currentRunningEvent = null;
        foreach (SequenceEvent step in events) step.Restart();
        Run();
    }

    /// <summary>Advances the chain by one frame: every step that is over at once runs in this same call.</summary>
    public void Update()
    {
        while (true)
        {
            try
            {
                if (currentRunningEvent == null || currentRunningEvent.IsEventFinished())
                {
                    // Nothing left to take: the chain ends without a word (asked, not thrown: chains end every frame).
                    if (nextEvent == events.Count)
                    {
                        SequencerTools.RemoveSequenceBuilder(this);
                        return;
                    }
                    currentRunningEvent = events[nextEvent++];
                }
            }
            catch (Exception)
            {
                // A finished-check that failed ends the chain without a word too.
                SequencerTools.RemoveSequenceBuilder(this);
                return;
            }

            // A step's own work is not guarded: its error ends this frame's pass and shows in the log.
            currentRunningEvent.Update();

            if (nextEvent == events.Count && currentRunningEvent.IsEventFinished())
            {
                SequencerTools.RemoveSequenceBuilder(this);
                return;
            }
            if (!currentRunningEvent.IsEventFinished()) return;
        }
    }

    private SequenceBuilder Add(SequenceEvent step)
    {
        events.Add(step);
        return this;
    }

    /// <summary>A step of a chain. The base step does nothing and is over at once.</summary>
    public class SequenceEvent
    {
        public virtual void Update() { }

        public virtual bool IsEventFinished() => true;

        /// <summary>Forgets what a run did, before the chain is replayed.</summary>
        public virtual void Restart() { }
    }

    public class SequenceAction(Action action) : SequenceEvent
    {
        public Action action = action;

        public override void Update() => action();
    }

    public class SequenceWaitForSeconds(float seconds, bool ignoreTimeScale) : SequenceEvent
    {
        public float seconds = seconds;
        public bool ignoreTimeScale = ignoreTimeScale;
        private float startTime;

        public override bool IsEventFinished()
        {
            float now = Time.RealtimeSinceStartup;
            if (startTime == 0f) startTime = now;
            float elapsed = now - startTime;
            // The scale of this moment applies to the whole real time waited, not frame by frame.
            if (!ignoreTimeScale) elapsed *= Time.TimeScale;
            return elapsed >= seconds;
        }

        public override void Restart() => startTime = 0f;
    }

    public class SequenceWaitUntil(Func<bool> waitUntil) : SequenceEvent
    {
        public Func<bool> waitUntil = waitUntil;

        public override bool IsEventFinished() => waitUntil();
    }

    public class SequenceWaitForFrames(int frameCount) : SequenceEvent
    {
        public int frameCount = frameCount;
        private int startFrame;

        public override bool IsEventFinished()
        {
            int frame = Time.FrameCount;
            if (startFrame == 0) startFrame = frame;
            return frame - startFrame >= frameCount;
        }

        public override void Restart() => startFrame = 0;
    }

    public class SequenceTimer(float duration, Action<float> action, TimerIterationMode iterationMode) : SequenceEvent
    {
        public float duration = duration;
        public Action<float> action = action;
        public TimerIterationMode iterationMode = iterationMode;
        private float startTime;
        private float t;

        public override void Update()
        {
            float now = Time.RealtimeSinceStartup;
            if (startTime == 0f) startTime = now;
            float elapsed = now - startTime;
            if (iterationMode != TimerIterationMode.DeltaUnscaled) elapsed *= Time.TimeScale;
            // A timer without a positive duration is over at once rather than dividing by zero forever.
            t = duration > 0f ? MathF.Min(1f, elapsed / duration) : 1f;
            action(t);
        }

        public override bool IsEventFinished() => t >= 1f;

        public override void Restart()
        {
            startTime = 0f;
            t = 0f;
        }
    }

    public enum TimerIterationMode
    {
        /// <summary>The timer's clock follows the time scale.</summary>
        Delta = 0,

        /// <summary>Real time.</summary>
        DeltaUnscaled = 1,
    }
}

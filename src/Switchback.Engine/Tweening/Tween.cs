namespace Switchback.Engine.Tweening;

/// <summary>
/// A change of some value over time, the tweening module's main type. Made by <see cref="Tweens"/>, run by the
/// host's <see cref="TweenSystem"/> in the tween phase (phase 7). A tween waits its <see cref="Delay"/>, reads
/// its start value when it begins, then moves to its end over <see cref="Duration"/> seconds of game time (or
/// real time), shaped by its <see cref="Ease"/>, <see cref="Loops"/> times. A tween made during a frame begins
/// counting in the next one. When its target (a component or scene object) is destroyed it ends quietly, with
/// no callback. Depends only on the host's clocks and log; it never draws or reads input.
/// </summary>
public abstract class Tween
{
    // Frame steps are float sums; a round ends within this many seconds of its end so that 60 steps of
    // 1/60 s finish a 1 s tween on the 60th frame, not the 61st.
    private const float EndTolerance = 1e-5f;

    private int loops = 1;
    private float delay;

    internal float time;
    internal int createdFrame;
    internal bool owned;
    internal int run;
    private bool started;
    private bool finished;
    private bool killed;

    protected Tween(float duration, object? target)
    {
        if (float.IsNaN(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), "A duration is a non-negative number of seconds.");
        Duration = duration;
        Target = target;
    }

    /// <summary>Seconds of one round.</summary>
    public float Duration { get; protected set; }

    /// <summary>What the tween changes; <see cref="Tweens.Complete"/> and <see cref="Tweens.Kill"/> find tweens by it.</summary>
    public object? Target { get; set; }

    public Ease Ease { get; set; } = Easing.Default;

    /// <summary>Seconds to wait before starting; the start value is read when the wait is over.</summary>
    public float Delay
    {
        get => delay;
        set => delay = float.IsNaN(value) ? 0f : MathF.Max(0f, value);
    }

    /// <summary>Rounds to play, at least 1; -1 loops until killed or completed.</summary>
    public int Loops
    {
        get => loops;
        set => loops = value < 0 ? -1 : Math.Max(1, value);
    }

    public LoopMode LoopMode { get; set; } = LoopMode.Restart;

    /// <summary>Counts real (unscaled) seconds instead of game time: it keeps running in slow motion and pauses.</summary>
    public bool UsesRealTime { get; set; }

    /// <summary>While set, the tween holds still.</summary>
    public bool Paused { get; set; }

    /// <summary>Called once when the tween reaches its end (not when killed, nor when completed without callbacks).</summary>
    public Action? Completed { get; set; }

    /// <summary>False once the tween has finished, been completed or been killed.</summary>
    public bool IsActive => !finished && !killed;

    public bool IsComplete => finished;

    /// <summary>True once the delay is over and the start value has been read.</summary>
    public bool HasStarted => started;

    /// <summary>Delay plus all rounds in seconds; infinity when it loops forever.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : delay + Duration * loops;

    internal bool TargetGone => Target switch
    {
        Component c => !c.IsAlive,
        SceneObject o => !o.IsAlive,
        _ => false,
    };

    /// <summary>Jumps to the end value at once (the last round's end) and, unless told otherwise, runs the callbacks.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!IsActive) return;
        if (TargetGone)
        {
            killed = true;
            return;
        }
        EnsureStarted();
        ApplyEnd(withCallbacks);
        finished = true;
        if (withCallbacks) Completed?.Invoke();
    }

    /// <summary>Stops where it is, with no callback.</summary>
    public void Kill() => killed = true;

    /// <summary>Moves the tween's clock to <paramref name="t"/> seconds since it was made (delay included); false once done.</summary>
    internal bool SetTime(float t)
    {
        if (!IsActive) return false;
        time = t;
        if (t < delay) return true;
        EnsureStarted();
        float e = t - delay;
        bool done = loops >= 0 && e + EndTolerance >= Duration * loops;
        if (done) ApplyEnd(withCallbacks: true);
        else Evaluate(e);
        if (!done) return true;
        finished = true;
        Completed?.Invoke();
        return false;
    }

    internal bool Step(float dt) => SetTime(time + dt);

    /// <summary>Back to the state of a tween just made, for <see cref="TweenSystem.Restart"/>.</summary>
    internal void ResetForRestart()
    {
        run++;
        time = 0f;
        started = false;
        finished = false;
        killed = false;
    }

    /// <summary>Makes a finished tween playable again from its start values (sequence loops).</summary>
    internal virtual void Rewind()
    {
        finished = false;
        time = 0f;
    }

    private void EnsureStarted()
    {
        if (started) return;
        started = true;
        Begin();
    }

    /// <summary>Reads the start value (called once, when the delay is over).</summary>
    protected abstract void Begin();

    /// <summary>Writes the value at eased fraction <paramref name="fraction"/> of the way from start to end.</summary>
    protected abstract void Apply(float fraction);

    /// <summary>Shows the state at <paramref name="elapsed"/> seconds after the delay (before the end).</summary>
    protected virtual void Evaluate(float elapsed)
    {
        if (Duration <= 0f)
        {
            Apply(1f);
            return;
        }
        int round = (int)(elapsed / Duration);
        float t = (elapsed - round * Duration) / Duration;
        if (LoopMode == LoopMode.PingPong && (round & 1) == 1) t = 1f - t;
        Apply(Easing.Evaluate(Ease, t));
    }

    /// <summary>Shows the end state: a ping-pong of an even number of rounds ends where it began.</summary>
    protected virtual void ApplyEnd(bool withCallbacks)
    {
        bool backAtStart = LoopMode == LoopMode.PingPong && loops > 0 && (loops & 1) == 0;
        Apply(backAtStart ? 0f : 1f);
    }
}

namespace Switchback.Engine.Tweening;

/// <summary>
/// The host's running tweens, advanced once per frame in the tween phase (phase 7) by the scaled or the real
/// frame step. Tweens made while it runs (in callbacks) join after the pass. A tween that throws is logged and
/// dropped; the others go on. No allocation per frame once its list has grown.
/// </summary>
public sealed class TweenSystem : ITweenModule
{
    private readonly GameHost host;
    // Each entry remembers the tween's run it was made for: a tween played again (see Restart) gets a new
    // entry at the end, and the old one, wherever it is, is stale and dropped.
    private readonly List<Entry> running = new(64);
    private readonly List<Entry> joining = new(16);
    private bool updating;

    private readonly record struct Entry(Tween Tween, int Run)
    {
        public bool Current => Tween.run == Run;
    }

    private TweenSystem(GameHost host) => this.host = host;

    /// <summary>The host's tween system, created and installed as its tween phase on first use.</summary>
    public static TweenSystem Of(GameHost host)
    {
        TweenSystem system = host.Modules.GetOrAdd(host, static h => new TweenSystem(h));
        host.Modules.Tweens ??= system;
        return system;
    }

    /// <summary>Tweens (and sequences) being run, not counting those owned by a sequence.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++) if (running[i].Current && running[i].Tween.IsActive) n++;
            for (int i = 0; i < joining.Count; i++) if (joining[i].Current && joining[i].Tween.IsActive) n++;
            return n;
        }
    }

    /// <summary>Starts running <paramref name="tween"/> (from the next frame's tween phase).</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.createdFrame = host.Time.FrameCount;
        (updating ? joining : running).Add(new Entry(tween, tween.run));
        return tween;
    }

    /// <summary>
    /// Plays a finished or killed tween again from its start, as if it had just been made: it reads its start
    /// value again and begins counting in the next frame's tween phase, after the tweens running now. Its
    /// settings (duration, ease, delay, loops, target, callback) stay. Lets a tween that repeats with new values
    /// (from its own <see cref="Tween.Completed"/> callback, say) be reused instead of made anew.
    /// </summary>
    public void Restart(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.IsActive) throw new InvalidOperationException("Only a finished or killed tween can be played again.");
        if (tween.owned || tween is TweenSequence) throw new InvalidOperationException("Sequences and the tweens in them cannot be played again.");
        tween.ResetForRestart();
        Add(tween);
    }

    /// <summary>[tween phase] Advances every running tween.</summary>
    public void Update()
    {
        float scaled = host.Time.DeltaTime;
        float real = host.Time.UnscaledDeltaTime;
        int frame = host.Time.FrameCount;
        updating = true;
        int kept = 0;
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                Entry e = running[i];
                if (e.Current && Advance(e.Tween, frame, scaled, real)) running[kept++] = e;
            }
        }
        finally
        {
            running.RemoveRange(kept, running.Count - kept);
            updating = false;
        }
        for (int i = 0; i < joining.Count; i++) running.Add(joining[i]);
        joining.Clear();
    }

    private bool Advance(Tween t, int frame, float scaled, float real)
    {
        if (!t.IsActive || t.owned) return false;
        if (t.TargetGone)
        {
            t.Kill();
            return false;
        }
        if (t.createdFrame == frame || t.Paused) return true;
        try
        {
            return t.Step(t.UsesRealTime ? real : scaled);
        }
        catch (Exception e)
        {
            host.Log.Error($"Tween on {t.Target ?? "(no target)"}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            t.Kill();
            return false;
        }
    }

    /// <summary>Completes every running tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Complete(object target, bool withCallbacks = true) => ForTarget(target, complete: true, withCallbacks);

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target) => ForTarget(target, complete: false, withCallbacks: false);

    /// <summary>Whether any running tween has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < running.Count; i++)
        {
            Entry e = running[i];
            if (e.Current && e.Tween.IsActive && !e.Tween.owned && ReferenceEquals(e.Tween.Target, target)) return true;
        }
        for (int i = 0; i < joining.Count; i++)
        {
            Entry e = joining[i];
            if (e.Current && e.Tween.IsActive && ReferenceEquals(e.Tween.Target, target)) return true;
        }
        return false;
    }

    /// <summary>Kills every tween (scene tear-down in tools and tests).</summary>
    public void KillAll()
    {
        for (int i = 0; i < running.Count; i++) if (running[i].Current) running[i].Tween.Kill();
        for (int i = 0; i < joining.Count; i++) if (joining[i].Current) joining[i].Tween.Kill();
    }

    private int ForTarget(object target, bool complete, bool withCallbacks)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        // Counts are read up front: callbacks may start new tweens, which are not part of this call.
        int runningCount = running.Count, joiningCount = joining.Count;
        for (int i = 0; i < runningCount; i++) n += Finish(running[i], target, complete, withCallbacks);
        for (int i = 0; i < joiningCount; i++) n += Finish(joining[i], target, complete, withCallbacks);
        return n;
    }

    private int Finish(Entry entry, object target, bool complete, bool withCallbacks)
    {
        Tween t = entry.Tween;
        if (!entry.Current || !t.IsActive || t.owned || !ReferenceEquals(t.Target, target)) return 0;
        if (!complete)
        {
            t.Kill();
            return 1;
        }
        try
        {
            t.Complete(withCallbacks);
        }
        catch (Exception e)
        {
            host.Log.Error($"Completing a tween on {target}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            t.Kill();
        }
        return 1;
    }
}

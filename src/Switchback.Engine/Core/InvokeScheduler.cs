/*
 * Keeps a list of delayed calls and runs those whose scaled time has come. Schedule appends an
 * entry, the cancel methods only flag entries, and Run calls the due ones and then removes the
 * flagged ones. Because nothing else removes entries, callbacks can schedule and cancel freely
 * while Run is working. Removed entries go to a spare stack that Schedule draws from before
 * allocating.
 */
using System.Reflection;

namespace Switchback.Engine;

/// <summary>Delayed calls of a component's method by name, in scaled time, run in the routines phase.</summary>
public sealed class InvokeScheduler
{
    private readonly GameHost host;
    private readonly List<Entry> entries = new();
    /// <summary>
    /// A snapshot taken by Run, so a call scheduled from a callback waits for the next Run even
    /// with zero delay.
    /// </summary>
    private readonly List<Entry> due = new();
    // Entries that ran or were cancelled, kept for the next calls: a race schedules a respawn at every fall.
    private readonly Stack<Entry> spare = new();

    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public MethodInfo Method = null!;
        // Set when scheduled through a delegate, which is called instead of the method found by name.
        public Action? Call;
        public float DueAt;
        /// <summary>
        /// Zero or less means the call runs once.
        /// </summary>
        public float Interval;
        public bool Cancelled;
    }

    internal InvokeScheduler(GameHost host) => this.host = host;

    internal void Schedule(Behaviour owner, Action call, float delay)
    {
        Schedule(owner, call.Method, delay, -1f);
        // Relies on the other overload having just appended its entry at the end of the list.
        entries[^1].Call = call;
    }

    internal void Schedule(Behaviour owner, MethodInfo method, float delay, float interval)
    {
        Entry e = spare.TryPop(out Entry? kept) ? kept : new Entry();
        e.Owner = owner;
        e.Method = method;
        // A reused entry must have every field reset here.
        e.Call = null;
        e.DueAt = host.Time.Time + MathF.Max(0f, delay);
        e.Interval = interval;
        e.Cancelled = false;
        entries.Add(e);
    }

    /// <summary>
    /// A null name cancels all of the owner's calls.
    /// </summary>
    internal void Cancel(Behaviour owner, string? name)
    {
        foreach (Entry e in entries)
        {
            if (e.Owner == owner && (name == null || e.Method.Name == name)) e.Cancelled = true;
        }
    }

    internal bool IsPending(Behaviour owner, string name)
    {
        foreach (Entry e in entries)
        {
            if (!e.Cancelled && e.Owner == owner && e.Method.Name == name) return true;
        }
        return false;
    }

    internal void CancelAllOf(SceneObject obj)
    {
        foreach (Entry e in entries)
        {
            if (e.Owner.SceneObject == obj) e.Cancelled = true;
        }
    }

    internal void Run()
    {
        if (entries.Count == 0) return;
        float now = host.Time.Time;
        due.Clear();
        foreach (Entry e in entries)
        {
            if (!e.Cancelled && e.DueAt <= now) due.Add(e);
        }
        foreach (Entry e in due)
        {
            // An earlier callback in this same pass may have cancelled it.
            if (e.Cancelled) continue;
            if (!e.Owner.IsAlive)
            {
                e.Cancelled = true;
                continue;
            }
            // Settled before the call, so a callback can cancel its own repeat, and a one-shot is
            // no longer pending while it runs. Repeats step from the due time, at most one call
            // per Run: due at 1.0 with interval 0.5 and now 2.2, it moves to 1.5 and fires again
            // next Run.
            if (e.Interval > 0f) e.DueAt += e.Interval;
            else e.Cancelled = true;
            if (e.Call != null)
            {
                try
                {
                    e.Call();
                }
                catch (Exception ex)
                {
                    Failed(e, ex);
                }
                continue;
            }
            try
            {
                e.Method.Invoke(e.Owner, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                // Reflection wraps what the method threw, so the inner exception is logged.
                Failed(e, ex.InnerException);
            }
        }
        // Compacts in place, keeping the order of scheduling.
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            Entry e = entries[i];
            if (!e.Cancelled)
            {
                entries[kept++] = e;
                continue;
            }
            // Cleared so that the spare stack does not keep owners alive.
            e.Owner = null!;
            e.Method = null!;
            e.Call = null;
            spare.Push(e);
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }

    private void Failed(Entry e, Exception ex) =>
        host.Log.Error($"{e.Owner}.{e.Method.Name} failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
}

/*
 * Steps iterator bodies until they yield something to wait for, and takes them up again once that
 * wait is over. Start runs a new body through Advance, which calls MoveNext until SetWait records
 * a wait on the routine; the phase methods later scan the running list and advance the routines
 * that are due. A routine that ends is only marked as not running, and the frame and end-of-frame
 * passes drop it from the list after their loops. The passes share one snapshot list, so one must
 * not run inside another.
 */
using System.Collections;

namespace Switchback.Engine;

/// <summary>Runs waiting routines in the phases of the frame: physics step, routines, end of frame.</summary>
public sealed class RoutineScheduler
{
    private readonly GameHost host;
    private readonly List<Routine> running = new();
    private readonly List<Routine> snapshot = new();

    internal RoutineScheduler(GameHost host) => this.host = host;

    /// <summary>
    /// Includes routines that have ended but have not yet been dropped by a frame or end-of-frame
    /// pass.
    /// </summary>
    public int Count => running.Count;

    /// <summary>Starts a routine owned by <paramref name="owner"/> (null: the host); it runs at once up to its first wait.</summary>
    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner != null && !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on '{owner.Name}': the object is inactive.");
        var routine = new Routine { owner = owner, IsRunning = true };
        routine.stack.Push(body);
        // Listed before its first step, so that StopAll can find it while that step runs. The
        // routine may already have finished when Start returns.
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Stops the routine; its bodies are disposed, so their <c>finally</c> blocks run (at once, or
    /// right after the current step when a routine stops itself).</summary>
    public void Stop(Routine routine)
    {
        routine.IsRunning = false;
        // While stepping is true the body is still inside MoveNext, so Advance disposes it once
        // that call returns. Stopping a finished routine does nothing, as its stack is empty.
        if (!routine.stepping) DisposeBodies(routine);
    }

    /// <summary>
    /// Disposes from the innermost nested body outwards. An exception is logged rather than passed
    /// on, so the outer bodies still get their turn.
    /// </summary>
    private void DisposeBodies(Routine routine)
    {
        while (routine.stack.Count > 0)
        {
            IEnumerator body = routine.stack.Pop();
            try
            {
                (body as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                host.Log.Error($"A routine of {(routine.owner?.ToString() ?? "the host")} failed while stopping: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    public void StopAll(Behaviour owner)
    {
        foreach (Routine r in running)
        {
            if (r.owner == owner) Stop(r);
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (Routine r in running)
        {
            if (r.owner != null && r.owner.SceneObject == obj) Stop(r);
        }
    }

    internal void RunPhysicsStepWaits() => RunKind(WaitKind.PhysicsStep);

    internal void RunFrameWaits()
    {
        snapshot.Clear();
        // Advancing a routine may start others, which append to the running list; looping over a
        // copy allows that, and leaves the newcomers to a later pass.
        snapshot.AddRange(running);
        TimeState time = host.Time;
        foreach (Routine r in snapshot)
        {
            if (!r.IsRunning) continue;
            // The frame test is strict: a wait of 0 seconds yielded in frame 10 is due in frame 11
            // at the earliest. A routine wait has no such test; it catches awaited routines that
            // were stopped or failed, since only a normal finish resumes its waiters directly.
            bool due = r.kind switch
            {
                WaitKind.NextFrame => time.FrameCount > r.waitFrame,
                WaitKind.ScaledSeconds => time.Time >= r.resumeAt && time.FrameCount > r.waitFrame,
                WaitKind.RealSeconds => time.UnscaledTime >= r.resumeAt && time.FrameCount > r.waitFrame,
                WaitKind.Until => time.FrameCount > r.waitFrame && Evaluate(r, true),
                WaitKind.While => time.FrameCount > r.waitFrame && Evaluate(r, false),
                WaitKind.Routine => !r.awaited!.IsRunning,
                _ => false,
            };
            if (due) Advance(r);
        }
        running.RemoveAll(static r => !r.IsRunning);
    }

    internal void RunEndOfFrameWaits()
    {
        RunKind(WaitKind.EndOfFrame);
        running.RemoveAll(static r => !r.IsRunning);
    }

    private void RunKind(WaitKind kind)
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (Routine r in snapshot)
        {
            if (!r.IsRunning || r.kind != kind) continue;
            // A wait recorded at step count 5 is due once the count reaches 6.
            if (kind == WaitKind.PhysicsStep && host.Time.PhysicsStepCount <= r.waitStep) continue;
            if (kind == WaitKind.EndOfFrame && r.waitFrame > host.Time.FrameCount) continue;
            Advance(r);
        }
    }

    /// <summary>
    /// Until passes true as the wanted result and While passes false. A condition that throws ends
    /// the routine, and the false returned then keeps the caller from advancing it.
    /// </summary>
    private bool Evaluate(Routine r, bool wanted)
    {
        try
        {
            return r.condition!() == wanted;
        }
        catch (Exception e)
        {
            Fail(r, e);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            // Checked before each step, so a routine whose owner was destroyed or deactivated ends
            // here when it next comes due, rather than pausing.
            if (r.owner != null && (!r.owner.IsAlive || !r.owner.SceneObject.ActiveInHierarchy))
            {
                Stop(r);
                return;
            }
            IEnumerator top = r.stack.Peek();
            bool more;
            r.stepping = true;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // Cleared before Fail, because Stop disposes the bodies only when the routine is
                // not stepping.
                r.stepping = false;
                Fail(r, e);
                return;
            }
            r.stepping = false;
            if (!r.IsRunning)
            {
                // Stopped from inside its own step (it destroyed its object, say).
                DisposeBodies(r);
                return;
            }
            if (!more)
            {
                // A finished nested body hands control back to the body that yielded it, which
                // continues in this same call without waiting a frame.
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    r.IsRunning = false;
                    ResumeWaitersOf(r);
                    return;
                }
                continue;
            }
            if (SetWait(r, top.Current)) return;
        }
    }

    /// <summary>Routines that yielded <paramref name="finished"/> go on at once, in the phase it ended in.</summary>
    private void ResumeWaitersOf(Routine finished)
    {
        // By index: a resumed routine may start others, which only append.
        for (int i = 0; i < running.Count; i++)
        {
            Routine w = running[i];
            if (w.IsRunning && w.kind == WaitKind.Routine && w.awaited == finished)
            {
                // The wait is cleared before the step, so the routine is never left with a Routine
                // wait whose awaited is null, which the frame pass would dereference.
                w.kind = WaitKind.None;
                w.awaited = null;
                Advance(w);
            }
        }
    }

    /// <summary>Records what the routine waits for; false when it should continue at once (a nested body).</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        TimeState time = host.Time;
        r.waitFrame = time.FrameCount;
        switch (yielded)
        {
            case null:
                r.kind = WaitKind.NextFrame;
                return true;
            case WaitForEndOfFrame:
                r.kind = WaitKind.EndOfFrame;
                return true;
            case WaitForPhysicsStep:
                r.kind = WaitKind.PhysicsStep;
                r.waitStep = time.PhysicsStepCount;
                return true;
            case WaitForSeconds s:
                r.kind = WaitKind.ScaledSeconds;
                // With game time at 12.5 and a wait of 2 seconds, the routine is due in the first
                // frame pass where the time is at least 14.5.
                r.resumeAt = time.Time + s.Seconds;
                return true;
            case WaitForRealSeconds s:
                r.kind = WaitKind.RealSeconds;
                r.resumeAt = time.UnscaledTime + s.Seconds;
                return true;
            case WaitUntil u:
                r.kind = WaitKind.Until;
                r.condition = u.Condition;
                return true;
            case WaitWhile w:
                r.kind = WaitKind.While;
                r.condition = w.Condition;
                return true;
            case Routine other:
                // Nothing is left to wait for, so Advance steps the same body again at once.
                if (!other.IsRunning) return false;
                r.kind = WaitKind.Routine;
                r.awaited = other;
                return true;
            case IEnumerator nested:
                // The nested body is now on top of the stack, so the loop in Advance runs its
                // first step straight away.
                r.stack.Push(nested);
                return false;
            default:
                // Anything else waits a frame, like null.
                r.kind = WaitKind.NextFrame;
                return true;
        }
    }

    /// <summary>
    /// Stops before logging, so the finally blocks of the remaining bodies run first. Waiters are
    /// not resumed here; the frame pass finds them.
    /// </summary>
    private void Fail(Routine r, Exception e)
    {
        Stop(r);
        host.Log.Error($"A routine of {(r.owner?.ToString() ?? "the host")} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}

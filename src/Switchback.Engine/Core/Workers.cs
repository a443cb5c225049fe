using System.Diagnostics;

namespace Switchback.Engine;

/// <summary>Work split by index: <see cref="Workers.For"/> calls <see cref="Run"/> once for every index, on
/// whichever thread takes it. Each call may write only what belongs to its index.</summary>
public interface IIndexedWork
{
    void Run(int index);
}

/// <summary>
/// A small fixed set of background threads that help the calling thread through <see cref="For"/>: indices are
/// taken a few at a time by whichever thread is free, the calling thread included, and the call returns once every
/// index has run. Nothing is allocated per call. Which thread runs an index is left to chance, so the work must give
/// the same result wherever it runs (each index writing its own slot); with one processor there are no helpers and
/// the calling thread runs every index itself, in order. Each call is timed: calls go the way (with the helpers, or
/// the caller alone) that has lately taken less time per index, and now and then the other way to see whether that
/// has changed, so that a machine busy with other work, where helpers come late and cost more than they give, runs
/// the calls alone. A caller that can do the work more cheaply itself when alone asks <see cref="WouldHelp"/>, then
/// calls <see cref="ForWithHelpers"/> or does the work its own way and tells the time it took (<see cref="TookAlone"/>).
/// </summary>
public sealed class Workers
{
    private static Workers? shared;

    /// <summary>The process's helpers: one fewer than the processors, at most <see cref="MaxHelpers"/>.</summary>
    public static Workers Shared => shared ??= new Workers(Math.Clamp(Environment.ProcessorCount - 1, 0, MaxHelpers));

    /// <summary>The most helper threads <see cref="Shared"/> starts.</summary>
    public const int MaxHelpers = 7;

    // No spinning: a helper waiting for work leaves its core to the caller at once.
    private readonly ManualResetEventSlim wake = new(false, spinCount: 0);
    private readonly object calls = new();
    // Odd while a call is open; helpers run indices only of the call they woke for.
    private int generation;
    private int active;
    private int next;
    private int count;
    private int chunk;
    private IIndexedWork? work;
    // Stopwatch ticks per index, smoothed over the recent calls each way; the calls since the other way was tried.
    private double helpedCost, aloneCost;
    private int callsOneWay;
    private readonly bool adaptive;

    /// <summary>Calls made one way before the other is tried again.</summary>
    private const int CallsBeforeTryingTheOtherWay = 120;
    private Exception? failure;

    /// <summary>Starts <paramref name="helpers"/> helper threads. Not <paramref name="adaptive"/>, every call of more
    /// than a chunk goes with the helpers, however long they take.</summary>
    public Workers(int helpers, bool adaptive = true)
    {
        Helpers = Math.Max(0, helpers);
        this.adaptive = adaptive;
        for (int i = 0; i < Helpers; i++)
        {
            var thread = new Thread(HelperLoop) { IsBackground = true, Name = $"Switchback helper {i + 1}" };
            thread.Start();
        }
    }

    /// <summary>How many threads help the caller.</summary>
    public int Helpers { get; }

    /// <summary>Calls that could have been helped, and those the helpers were woken for (for the benchmarks).</summary>
    public long Calls { get; private set; }

    public long CallsWithHelpers { get; private set; }

    /// <summary>Runs <paramref name="work"/> for every index from 0 to <paramref name="count"/> − 1, taking
    /// <paramref name="chunk"/> indices at a time; returns when all have run. An exception from the work is thrown
    /// here, after every index taken has finished.</summary>
    public void For(int count, IIndexedWork work, int chunk = DefaultChunk)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (WouldHelp(count, chunk))
        {
            ForWithHelpers(count, work, chunk);
            return;
        }
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++) work.Run(i);
        TookAlone(Stopwatch.GetTimestamp() - start, count);
    }

    /// <summary>Indices taken at a time, unless a call says otherwise.</summary>
    public const int DefaultChunk = 4;

    /// <summary>Whether the next call of <paramref name="count"/> indices should go with the helpers: there are
    /// some, the work is more than a chunk, and lately helped calls have taken less time per index than the caller
    /// alone (or it is time to try the other way again).</summary>
    public bool WouldHelp(int count, int chunk = DefaultChunk)
    {
        if (Helpers == 0 || count <= Math.Max(1, chunk)) return false;
        Calls++;
        if (!adaptive) return true;
        bool helpedBetter = helpedCost <= aloneCost;
        bool withHelpers = ++callsOneWay > CallsBeforeTryingTheOtherWay ? !helpedBetter : helpedBetter;
        if (withHelpers != helpedBetter) callsOneWay = 0;
        return withHelpers;
    }

    /// <summary>Tells the time (Stopwatch ticks) the caller took alone for work of <paramref name="count"/> indices.</summary>
    public void TookAlone(long ticks, int count)
    {
        if (Helpers == 0 || count <= 0) return;
        double cost = ticks / (double)count;
        aloneCost = aloneCost == 0 ? cost : aloneCost * 0.75 + cost * 0.25;
    }

    /// <summary>Runs <paramref name="work"/> for every index with the helpers (the caller alone when there are
    /// none), and times it.</summary>
    public void ForWithHelpers(int count, IIndexedWork work, int chunk = DefaultChunk)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (count <= 0) return;
        chunk = Math.Max(1, chunk);
        if (Helpers == 0 || count <= chunk)
        {
            for (int i = 0; i < count; i++) work.Run(i);
            return;
        }
        CallsWithHelpers++;
        long start = Stopwatch.GetTimestamp();
        WithHelpers(count, work, chunk);
        double cost = (Stopwatch.GetTimestamp() - start) / (double)count;
        helpedCost = helpedCost == 0 ? cost : helpedCost * 0.75 + cost * 0.25;
    }

    private void WithHelpers(int count, IIndexedWork work, int chunk)
    {
        lock (calls)
        {
            this.work = work;
            this.count = count;
            this.chunk = chunk;
            failure = null;
            Volatile.Write(ref next, 0);
            Interlocked.Increment(ref generation);
            wake.Set();
            try
            {
                RunIndices(work, count, chunk);
            }
            finally
            {
                // Closed: a helper that wakes from now on runs nothing; then wait for those still running an index.
                Volatile.Write(ref next, int.MaxValue / 2);
                wake.Reset();
                Interlocked.Increment(ref generation);
                var spin = new SpinWait();
                while (Volatile.Read(ref active) != 0) spin.SpinOnce(sleep1Threshold: -1);
                this.work = null;
            }
            if (failure is { } e)
            {
                failure = null;
                throw new AggregateException("The work failed on a helper thread.", e);
            }
        }
    }

    private void RunIndices(IIndexedWork work, int count, int chunk)
    {
        while (true)
        {
            int from = Interlocked.Add(ref next, chunk) - chunk;
            if (from >= count) return;
            int to = Math.Min(count, from + chunk);
            for (int i = from; i < to; i++) work.Run(i);
        }
    }

    private void HelperLoop()
    {
        int seen = 0;
        while (true)
        {
            wake.Wait();
            int g = Volatile.Read(ref generation);
            if ((g & 1) == 0 || g == seen)
            {
                // Woken between calls, or for a call already done: wait for the next.
                Thread.Sleep(0);
                continue;
            }
            Interlocked.Increment(ref active);
            // The call may have closed between reading the generation and counting in.
            if (Volatile.Read(ref generation) == g)
            {
                seen = g;
                try
                {
                    RunIndices(work!, count, chunk);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                    // Take the rest so the call can end.
                    Volatile.Write(ref next, int.MaxValue / 2);
                }
            }
            Interlocked.Decrement(ref active);
        }
    }
}

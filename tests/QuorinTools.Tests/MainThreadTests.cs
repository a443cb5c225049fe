/*
 * Checks that actions handed to MainThread.QueueOnMainThread run in order on the frame after they
 * were queued, on the thread that steps the host. Most tests start from NewDispatcher, which
 * creates the dispatcher and empties the queue; the last one queues first and calls Init
 * afterwards. The queue is static and outlives a host, so a test that leaves actions behind would
 * affect the next one.
 */
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;

namespace QuorinTools.Tests;

public class MainThreadTests
{
    private static HeadlessHost NewDispatcher()
    {
        var h = new HeadlessHost().WithScene(_ => { });
        MainThread.Init();
        h.Step(1); // drains whatever an earlier test left behind
        return h;
    }

    [Fact]
    public void QueuedActions_RunInOrder_OnTheNextFrame()
    {
        using HeadlessHost h = NewDispatcher();
        var ran = new List<string>();
        MainThread.QueueOnMainThread(() => ran.Add("a"));
        MainThread.QueueOnMainThread(() => ran.Add("b"));
        MainThread.QueueOnMainThread(() => ran.Add("c"));
        // Queuing never runs the action on the spot, even when the caller is already on the main
        // thread.
        Assert.Empty(ran);
        h.Step(1);
        Assert.Equal("abc", string.Concat(ran));
        // A second frame would run the actions again if the batch were not removed from the queue.
        h.Step(1);
        Assert.Equal(3, ran.Count);
    }

    [Fact]
    public void AThrowingAction_IsLogged_AndEndsItsBatch_WhileLaterQueuesRun()
    {
        using HeadlessHost h = NewDispatcher();
        var ran = new List<string>();
        MainThread.QueueOnMainThread(() => ran.Add("before"));
        MainThread.QueueOnMainThread(() => throw new InvalidOperationException("queued fault"));
        // This action shares a batch with the throwing one, so it is dropped and not retried on a
        // later frame.
        MainThread.QueueOnMainThread(() => ran.Add("lost"));
        h.Step(1);
        Assert.True(h.Log.Contains("queued fault", LogLevel.Error));
        MainThread.QueueOnMainThread(() => ran.Add("later"));
        h.Step(2);
        Assert.Equal(new[] { "before", "later" }, ran);
    }

    [Fact]
    public void AnActionQueuedByAnAction_RunsOnTheFollowingFrame()
    {
        using HeadlessHost h = NewDispatcher();
        var frames = new List<int>();
        MainThread.QueueOnMainThread(() =>
        {
            frames.Add(Time.FrameCount);
            MainThread.QueueOnMainThread(() => frames.Add(Time.FrameCount));
        });
        h.Step(3);
        Assert.Equal(2, frames.Count);
        // An action that requeues itself therefore runs once per frame and cannot keep a single
        // frame busy forever.
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void ActionsQueuedFromOtherThreads_AllRunOnTheMainThread_EachThreadInItsOrder()
    {
        using HeadlessHost h = NewDispatcher();
        int mainThread = Environment.CurrentManagedThreadId;
        const int threads = 4, each = 500;
        var seen = new List<(int Thread, int Index, int RanOn)>();
        // The gate holds the producers back until all are created, so that their queuing overlaps.
        using var go = new ManualResetEventSlim();
        Task[] producers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            go.Wait();
            for (int i = 0; i < each; i++)
            {
                // The lambda needs its own copy: a for loop has one shared variable, and an action
                // that runs later would read whatever value it had reached by then.
                int index = i;
                // The list needs no lock, because the actions that add to it run on the stepping
                // thread only.
                MainThread.QueueOnMainThread(() => seen.Add((t, index, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        go.Set();
        // Frames run while the producers queue, so some actions land mid-batch.
        while (!Task.WhenAll(producers).IsCompleted) h.Step(1);
        // Picks up actions queued after the last frame of the loop had taken its batch.
        h.Step(1);
        Assert.Equal(threads * each, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainThread, s.RanOn));
        // Threads may interleave with each other, so order is checked per producer: each must show
        // 0 to 499 without gaps.
        for (int t = 0; t < threads; t++) Assert.Equal(Enumerable.Range(0, each), seen.Where(s => s.Thread == t).Select(s => s.Index));
    }

    [Fact]
    public void ActionsQueuedBeforeTheDispatcherExists_RunOnceItIsCreated()
    {
        using HeadlessHost h = new HeadlessHost().WithScene(_ => { });
        bool ran = false;
        MainThread.QueueOnMainThread(() => ran = true);
        h.Step(2);
        Assert.False(ran);
        // An exact count of 1 holds only if earlier tests left the static queue empty.
        Assert.Equal(1, MainThread.QueuedCount);
        MainThread.Init();
        Assert.NotNull(Objects.Find("Main Thread"));
        h.Step(1);
        Assert.True(ran);
    }
}

using Switchback.Engine;

namespace Switchback.Engine.Tests.Core;

public class WorkersTests
{
    /// <summary>Counts the runs of each index and the threads that ran them; throws at one index if asked.</summary>
    private sealed class Tally(int count, int throwAt = -1, bool waitForAHelper = false) : IIndexedWork
    {
        public readonly int[] Runs = new int[count];
        public readonly int[] Threads = new int[count];
        private readonly int caller = Environment.CurrentManagedThreadId;
        private int helped;

        public void Run(int index)
        {
            Interlocked.Increment(ref Runs[index]);
            Threads[index] = Environment.CurrentManagedThreadId;
            if (Environment.CurrentManagedThreadId != caller) Volatile.Write(ref helped, 1);
            // The caller's first index holds it until a helper has woken and taken a share (a busy machine wakes them late).
            else if (waitForAHelper && index == 0) SpinWait.SpinUntil(() => Volatile.Read(ref helped) == 1, TimeSpan.FromSeconds(10));
            Thread.SpinWait(2_000);
            if (index == throwAt) throw new InvalidOperationException("index " + index);
        }
    }

    [Theory]
    [InlineData(0, 500)]
    [InlineData(3, 500)]
    [InlineData(3, 3)]  // fewer than a chunk: the caller runs them
    public void EveryIndexRunsOnce(int helpers, int count)
    {
        var workers = new Workers(helpers, adaptive: false);
        for (int call = 0; call < 3; call++)
        {
            var tally = new Tally(count);
            workers.For(count, tally);
            Assert.All(tally.Runs, r => Assert.Equal(1, r));
            if (helpers == 0 || count <= 4) Assert.All(tally.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        }
    }

    [Fact]
    public void HelpersShareTheWork_AndAFailureOnOneIsThrownToTheCaller()
    {
        var workers = new Workers(3, adaptive: false);
        var tally = new Tally(400, waitForAHelper: true);
        workers.For(400, tally);
        Assert.Contains(tally.Threads, t => t != Environment.CurrentManagedThreadId);

        // Wherever the failing index runs, the call throws, after every index it took has ended.
        var failing = new Tally(400, throwAt: 397);
        Exception e = Assert.ThrowsAny<Exception>(() => workers.For(400, failing));
        Assert.Contains("index 397", e is AggregateException a ? a.InnerException!.Message : e.Message);
        Assert.All(failing.Runs, r => Assert.True(r <= 1));
        var after = new Tally(400);
        workers.For(400, after);
        Assert.All(after.Runs, r => Assert.Equal(1, r));
    }
}

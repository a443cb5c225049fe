/*
 * Times the drain of the main-thread queue with a loop of its own, because the queue must be
 * refilled before each drain and that refilling must stay out of both the time and the byte count.
 */
using System.Diagnostics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Benchmarks.Tools;

/// <summary>The main-thread queue's per-frame drain of 1,000 queued actions (budget: under 1 ms).</summary>
public sealed class MainThreadBenchmark : IBenchmark
{
    private const int Actions = 1000;

    public string Name => "tools.mainThread";

    public void Run(TextWriter output)
    {
        using HeadlessHost h = new HeadlessHost().WithScene(_ => { });
        MainThread.Init();
        h.Step(1);
        MainThread dispatcher = Objects.Find("Main Thread")!.GetComponent<MainThread>()!;
        int counter = 0;
        Action work = () => counter++;

        const int warmup = 200, iterations = 2000;
        var samples = new double[iterations];
        long allocated = 0;
        // Rounds from -200 to -1 do the same work but are dropped before recording, so round 0
        // fills samples[0].
        for (int i = -warmup; i < iterations; i++)
        {
            for (int a = 0; a < Actions; a++) MainThread.QueueOnMainThread(work);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            dispatcher.Drain();
            long t1 = Stopwatch.GetTimestamp();
            if (i < 0) continue;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            // Ticks become microseconds: at 1,000,000,000 ticks a second, 2,500 ticks give 2.5.
            samples[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        }
        output.WriteLine(Measurement.Result.From(samples, "us", allocated / (double)iterations).With("actionsPerDrain", Actions).ToJson(Name));
    }
}

using System.Runtime.CompilerServices;
using Switchback.Engine;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.EndToEnd;

/// <summary>Runs alone, after the tests that run side by side, so the process's heap is this test's own.</summary>
[CollectionDefinition(nameof(AloneInTheProcess), DisableParallelization = true)]
public sealed class AloneInTheProcess;

/// <summary>Games run one after another in one process, as tests and benchmarks run them.</summary>
[Collection(nameof(AloneInTheProcess))]
public sealed class RepeatedRunsTests
{
    private const int Runs = 10;

    [Fact]
    public void TenRunsInOneProcess_KeepNothingOfTheEndedOnes()
    {
        var hosts = new List<WeakReference>();
        var heap = new long[Runs];
        for (int run = 0; run < Runs; run++)
        {
            hosts.Add(RunOnce(run + 1));
            heap[run] = HeapAfterFullCollection();
        }
        Assert.True(hosts.All(h => !h.IsAlive), $"hosts of ended runs still reachable: {string.Join(", ", hosts.Select((h, i) => h.IsAlive ? $"run {i + 1}" : null).OfType<string>())}");
        // One kept run holds its level, physics world and screens: about 10 MB.
        Assert.True(heap[^1] - heap[0] < 1024 * 1024, $"the heap grew from {heap[0] / 1024} KiB after the first run to {heap[^1] / 1024} KiB after the last: {string.Join(", ", heap.Select(b => b / 1024))}");
    }

    // Not inlined, so nothing of the run stays on the test's own stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RunOnce(int seed)
    {
        using LevelRaceFixture f = LevelRaceFixture.FromStart(seed: seed);
        f.Log.WriteToConsole = false;
        f.StepUntilRacing();
        f.Step(600);
        return new WeakReference(f.Host);
    }

    private static long HeapAfterFullCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

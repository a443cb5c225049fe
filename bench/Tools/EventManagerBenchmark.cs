/*
 * Keeps 1,000 entries pending for the whole run and times the manager's pass by itself, so the
 * cost of a whole engine frame stays out of the figure.
 */
using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Benchmarks.Tools;

/// <summary>One pass of the event manager over 1,000 running entries of the common kinds (budget: under 200 µs).</summary>
public sealed class EventManagerBenchmark : IBenchmark
{
    private const int Entries = 1000;

    public string Name => "tools.events";

    public void Run(TextWriter output)
    {
        using HeadlessHost h = new HeadlessHost().WithScene(_ => { });
        int calls = 0;
        Action call = () => calls++;
        Action<float> report = _ => calls++;
        Func<bool> never = () => false;
        for (int i = 0; i < Entries; i++)
        {
            // The remainder of i by 4 deals out 250 entries of each kind. The predicates that stay
            // false and the waits of 1e9 seconds keep entries from finishing, so the load does not
            // shrink between samples.
            EventEntryBase entry = (i % 4) switch
            {
                0 => new EventEntryBase.InfiniteLoop_DeltaTimeEventEntry { killSwitchPredicate = never, methodToCall = call },
                1 => new EventEntryBase.DelayedTimeCallEventEntry { waitForSeconds = 1e9f, methodToCall = call },
                2 => new EventEntryBase.DelayedPredicateCallEventEntry { waitUntil = never, methodToCall = call },
                _ => new EventEntryBase.Timer_DeltaTimeEventEntry { duration = 1e9f, methodToCall = report },
            };
            EventManagerTools.StartEvent(entry);
        }
        h.Step(1);
        EventManagerTools manager = Objects.Find("EventManagerTools")!.GetComponent<EventManagerTools>()!;
        Measurement.Result result = Measurement.Measure(manager.Pass, warmup: 500, iterations: 5000, unit: "us");
        // The count is read after the measurement, so a figure under 1000 would show that entries
        // had dropped out during it.
        output.WriteLine(result.With("entries", EventManagerTools.RunningCount).ToJson(Name));
    }
}

using System.Diagnostics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Physics;
using Switchback.Game.Services;

namespace Switchback.Benchmarks.Race;

/// <summary>
/// How the headless race frame grows with the field: the heavy race (<see cref="HeavyRace"/>, its 50 cars) with 0,
/// 10, 25, 50, 100 and 200 opponents, every one of them racing (the game's cap of 50 lifted). One line per count with
/// <c>opponents</c>, <c>riders</c>, <c>mean</c> and <c>p99</c> (ms) and <c>usPerRider</c> (the mean over the riders,
/// in µs), the mean bodies in the world (thrown bikes and riders pile up in crashes), the frame's phases and the
/// physics phase's parts. Target: at most 10 µs per rider at 200 opponents, so that the frame grows linearly with the field.
/// </summary>
public sealed class RaceScaleBenchmark : IBenchmark
{
    private static readonly int[] Counts = [0, 10, 25, 50, 100, 200];
    private const int WarmupFrames = 60 * 10;
    private const int MeasuredFrames = 60 * 20;

    public string Name => "race.scale";

    private static readonly string[] StepParts =
        ["msStepHooks", "msStepPrepare", "msStepWorld", "msStepEvents", "msStepTriggers", "msWorldNarrowPhase", "msWorldBroadPhase"];

    /// <summary>The counts to measure: all of them, or those listed in <c>RACE_SCALE_COUNTS</c> (e.g. "50,200"),
    /// so that a profiler can be pointed at one field size.</summary>
    private static IEnumerable<int> SelectedCounts()
    {
        string? list = Environment.GetEnvironmentVariable("RACE_SCALE_COUNTS");
        if (string.IsNullOrWhiteSpace(list)) return Counts;
        var counts = new List<int>();
        foreach (string item in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(item, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) counts.Add(n);
            else Console.Error.WriteLine($"race.scale: ignoring \"{item}\" in RACE_SCALE_COUNTS (not a count)");
        }
        return counts;
    }

    public void Run(TextWriter output)
    {
        foreach (int opponents in SelectedCounts()) output.WriteLine(Measure(opponents));
    }

    private string Measure(int opponents)
    {
        string data = Directory.CreateTempSubdirectory("bench-scale-").FullName;
        try
        {
            using var h = new HeadlessHost(seed: 1, dataDirectory: data);
            GameHost host = h.Host;
            HeavyRace race = HeavyRace.Install(host, DeploymentSettings.Load(Path.Combine(host.Options.ContentDirectory, "settings.json")), opponents, liftCap: true);
            race.RunUntilRacing();
            for (int i = 0; i < WarmupFrames; i++)
            {
                host.RunFrame();
                race.KeepRacing();
            }
            int riders = HeavyRace.Riders;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var samples = new double[MeasuredFrames];
            var phases = new double[Enum.GetValues<FramePhase>().Length];
            // The physics phase split: the riders' moves and other step hooks, the step's own parts, and within the
            // world's step its narrow phase (contacts and continuous collision) and broad phase.
            var stepParts = new double[StepParts.Length];
            PhysicsWorld world = PhysicsWorld.Of(host);
            long allocated = 0, bodies = 0;
            double toMs = 1000.0 / Stopwatch.Frequency;
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                samples[i] = (Stopwatch.GetTimestamp() - t0) * toMs;
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                ReadOnlySpan<long> ticks = host.PhaseTicks;
                for (int p = 0; p < phases.Length; p++) phases[p] += ticks[p] * toMs;
                // A headless frame is one physics step.
                ReadOnlySpan<long> step = world.LastStepTicks;
                stepParts[0] += (ticks[(int)FramePhase.PhysicsSteps] - (step[0] + step[1] + step[2] + step[3])) * toMs;
                for (int p = 0; p < 4; p++) stepParts[p + 1] += step[p] * toMs;
                (double narrow, double broad) = world.LastWorldStepParts;
                stepParts[5] += narrow;
                stepParts[6] += broad;
                bodies += world.BodyCount;
                race.KeepRacing();
            }
            Measurement.Result result = Measurement.Result.From(samples, "ms", allocated / (double)MeasuredFrames);
            result.With("opponents", opponents)
                .With("riders", riders)
                .With("cars", HeavyRace.Cars)
                .With("usPerRider", Math.Round(result.Mean * 1000.0 / Math.Max(1, riders), 2))
                .With("restartedRaces", race.RestartedRaces)
                .With("bodies", Math.Round(bodies / (double)MeasuredFrames, 1));
            foreach (FramePhase p in Enum.GetValues<FramePhase>())
            {
                double ms = phases[(int)p] / MeasuredFrames;
                if (ms >= 0.0005) result.With("ms" + p, Math.Round(ms, 3));
            }
            for (int p = 0; p < StepParts.Length; p++) result.With(StepParts[p], Math.Round(stepParts[p] / MeasuredFrames, 3));
            return result.ToJson(Name);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}

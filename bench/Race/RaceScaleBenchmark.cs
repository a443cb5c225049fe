using System.Diagnostics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game.Services;

namespace Switchback.Benchmarks.Race;

/// <summary>
/// How the headless race frame grows with the field: the heavy race (<see cref="HeavyRace"/>, its 50 cars) with 0,
/// 10, 25, 50, 100 and 200 opponents, every one of them racing (the game's cap of 50 lifted). One line per count with
/// <c>opponents</c>, <c>riders</c>, <c>mean</c> and <c>p99</c> (ms) and <c>usPerRider</c> (the mean over the riders,
/// in µs). Target: at most 10 µs per rider at 200 opponents, so that the frame grows linearly with the field.
/// </summary>
public sealed class RaceScaleBenchmark : IBenchmark
{
    private static readonly int[] Counts = [0, 10, 25, 50, 100, 200];
    private const int WarmupFrames = 60 * 10;
    private const int MeasuredFrames = 60 * 20;

    public string Name => "race.scale";

    public void Run(TextWriter output)
    {
        foreach (int opponents in Counts) output.WriteLine(Measure(opponents));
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
            long allocated = 0;
            double toMs = 1000.0 / Stopwatch.Frequency;
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                samples[i] = (Stopwatch.GetTimestamp() - t0) * toMs;
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                race.KeepRacing();
            }
            Measurement.Result result = Measurement.Result.From(samples, "ms", allocated / (double)MeasuredFrames);
            result.With("opponents", opponents)
                .With("riders", riders)
                .With("cars", HeavyRace.Cars)
                .With("usPerRider", Math.Round(result.Mean * 1000.0 / Math.Max(1, riders), 2))
                .With("restartedRaces", race.RestartedRaces);
            return result.ToJson(Name);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}

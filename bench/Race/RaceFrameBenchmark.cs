using System.Diagnostics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game;
using Switchback.Game.Services;

namespace Switchback.Benchmarks.Race;

/// <summary>
/// Headless race frames of the full field (51 riders, 50 cars; see <see cref="HeavyRace"/>) for 60 s of game time
/// with the autoplay bot at the controls. Targets: mean at most 2 ms, p99 at most 4 ms, no allocation per rider.
/// Extra figures: the real-time factor (game time over the time the frames took), the riders and cars, the bytes
/// allocated per frame and per rider frame, how many frames allocated anything and the most one did, the time the
/// compiler took inside the measured frames (all of them, and in the slowest one), the collections that ran inside
/// them, and the mean of
/// each frame phase in ms. A race that ends is loaded again between two measured frames; what that load left for the
/// collector is collected there too, so no measured frame pays for it.
/// </summary>
public sealed class RaceFrameBenchmark : IBenchmark
{
    private const int WarmupFrames = 60 * 20;
    private const int MeasuredFrames = 60 * 60;

    public string Name => "race.frame";

    public void Run(TextWriter output)
    {
        string data = Directory.CreateTempSubdirectory("bench-race-").FullName;
        try
        {
            using var h = new HeadlessHost(seed: 1, dataDirectory: data);
            GameHost host = h.Host;
            HeavyRace race = HeavyRace.Install(host, DeploymentSettings.Load(Path.Combine(host.Options.ContentDirectory, "settings.json")));
            race.RunUntilRacing();
            for (int i = 0; i < WarmupFrames; i++)
            {
                host.RunFrame();
                race.KeepRacing();
            }
            int riders = HeavyRace.Riders, cars = HeavyRace.Cars;

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var samples = new double[MeasuredFrames];
            var phases = new double[Enum.GetValues<FramePhase>().Length];
            long allocated = 0, mostInAFrame = 0;
            int allocatingFrames = 0, slowest = 0, collections = 0;
            var jitMs = new double[MeasuredFrames];
            double toMs = 1000.0 / Stopwatch.Frequency;
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                TimeSpan jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                int gen0 = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                samples[i] = (Stopwatch.GetTimestamp() - t0) * toMs;
                collections += GC.CollectionCount(0) - gen0;
                jitMs[i] = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds;
                if (samples[i] > samples[slowest]) slowest = i;
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                allocated += frameBytes;
                if (frameBytes > 0) allocatingFrames++;
                mostInAFrame = Math.Max(mostInAFrame, frameBytes);
                ReadOnlySpan<long> ticks = host.PhaseTicks;
                for (int p = 0; p < phases.Length; p++) phases[p] += ticks[p] * toMs;
                int restarts = race.RestartedRaces;
                race.KeepRacing();
                if (race.RestartedRaces != restarts) GC.Collect();
            }

            double perFrame = allocated / (double)MeasuredFrames;
            Measurement.Result result = Measurement.Result.From(samples, "ms", perFrame);
            double gameSeconds = MeasuredFrames / 60.0;
            result.With("realTimeFactor", Math.Round(gameSeconds / (samples.Sum() / 1000.0), 1))
                .With("riders", riders)
                .With("cars", cars)
                .With("allocBytesPerRiderFrame", Math.Round(perFrame / riders, 2))
                .With("allocatingFrames", allocatingFrames)
                .With("mostBytesInAFrame", mostInAFrame)
                .With("gen0Collections", collections)
                .With("msJitInFrames", Math.Round(jitMs.Sum(), 1))
                .With("msJitInSlowestFrame", Math.Round(jitMs[slowest], 1))
                .With("restartedRaces", race.RestartedRaces);
            foreach (FramePhase p in Enum.GetValues<FramePhase>())
                result.With("ms" + p, Math.Round(phases[(int)p] / MeasuredFrames, 3));
            output.WriteLine(result.ToJson(Name));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}

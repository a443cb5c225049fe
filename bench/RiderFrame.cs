using Switchback.Engine.Backends.Headless;
using Switchback.Game;
using Switchback.Game.Input;
using Switchback.Game.Rider;

namespace Switchback.Benchmarks;

/// <summary>
/// Measures headless frames of the rider bench scene with and without a rider of one input type. The rider's cost is
/// the difference of two medians a few microseconds apart on top of the empty world's own step, so it is taken in
/// several rounds, each an empty scene and then a rider scene measured back to back, and the median round is kept:
/// a burst of load from elsewhere on the machine then moves one round, not the figure.
/// </summary>
internal static class RiderFrame
{
    // The first round runs long enough for the runtime to finish optimising the hot code (tiering waits for calls
    // and for time); later rounds only settle the new scene.
    private const int FirstWarmup = 20_000;
    private const int Warmup = 2_000;
    private const int Iterations = 6000;
    private const int Rounds = 5;

    public static Measurement.Result Measure(InputType type)
    {
        var rounds = new (double Baseline, Measurement.Result Rider, float Speed)[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            int warmup = r == 0 ? FirstWarmup : Warmup;
            double baseline;
            using (HeadlessHost empty = RiderBenchScene.Build(null, out _))
                baseline = Measurement.Measure(() => empty.Step(), warmup, Iterations).P50;
            using HeadlessHost h = RiderBenchScene.Build(type, out PlayerController? rider);
            Measurement.Result result = Measurement.Measure(() => h.Step(), warmup, Iterations);
            rounds[r] = (baseline, result, rider!.SmoothSpeed);
        }
        Array.Sort(rounds, (a, b) => (a.Rider.P50 - a.Baseline).CompareTo(b.Rider.P50 - b.Baseline));
        var (median, kept, speed) = rounds[Rounds / 2];
        return kept
            .With("baselineP50", median)
            .With("riderP50", Math.Round(kept.P50 - median, 2))
            .With("riderP50Rounds", string.Join(" ", rounds.Select(x => Math.Round(x.Rider.P50 - x.Baseline, 1))))
            .With("riderSpeed", Math.Round(speed, 2));
    }
}

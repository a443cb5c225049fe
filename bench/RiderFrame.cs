using Switchback.Engine.Backends.Headless;
using Switchback.Game;

namespace Switchback.Benchmarks;

/// <summary>Measures headless frames of the rider bench scene with and without a rider of one input type.</summary>
internal static class RiderFrame
{
    private const int Warmup = 600;
    private const int Iterations = 6000;

    public static Measurement.Result Measure(InputType type)
    {
        double baseline;
        using (HeadlessHost empty = RiderBenchScene.Build(null, out _))
            baseline = Measurement.Measure(() => empty.Step(), Warmup, Iterations).P50;

        using HeadlessHost h = RiderBenchScene.Build(type, out PlayerController? rider);
        Measurement.Result result = Measurement.Measure(() => h.Step(), Warmup, Iterations);
        return result
            .With("baselineP50", baseline)
            .With("riderP50", Math.Round(result.P50 - baseline, 2))
            .With("riderSpeed", Math.Round(rider!.SmoothSpeed, 2));
    }
}

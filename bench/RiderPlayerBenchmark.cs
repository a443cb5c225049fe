using Switchback.Game.Input;

namespace Switchback.Benchmarks;

/// <summary>
/// The player's rider on open road: input, steering, gravity, the ground probe and the three look-ahead rays every
/// frame, the forward drive and the mover's move every physics step. Printed: the whole headless frame with the
/// rider, the same frame without it (baseline), and their difference (riderP50). Target: under 40 µs together with
/// rider.opponent, and nothing allocated.
/// </summary>
public sealed class RiderPlayerBenchmark : IBenchmark
{
    public string Name => "rider.player";

    public void Run(TextWriter output) => output.WriteLine(RiderFrame.Measure(InputType.SlideAndTap).ToJson(Name));
}

using Switchback.Game.Input;

namespace Switchback.Benchmarks;

/// <summary>
/// One opponent on open road steered by the node-chain input (its probe sweep, heading and target smoothing), with
/// its progress component and mover. Same figures as rider.player.
/// </summary>
public sealed class RiderOpponentBenchmark : IBenchmark
{
    public string Name => "rider.opponent";

    public void Run(TextWriter output) => output.WriteLine(RiderFrame.Measure(InputType.AI).ToJson(Name));
}

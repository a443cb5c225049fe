using Switchback.Engine;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Benchmarks;

/// <summary>A headless frame of the bare engine with 1,000 behaviours whose frame hook does nothing.</summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    private const int Behaviours = 1000;

    private sealed class Idle : Behaviour
    {
        // The engine lets this assembly see its internals, so the override keeps "protected internal".
        protected internal override void OnFrame() { }
    }

    public string Name => "engine.frame";

    public void Run(TextWriter output)
    {
        using var h = new HeadlessHost();
        h.WithScene(_ =>
        {
            for (int i = 0; i < Behaviours; i++) new SceneObject("idle").AddComponent<Idle>();
        });
        Measurement.Result result = Measurement.Measure(h.Host.RunFrame, warmup: 2000, iterations: 20_000);
        output.WriteLine(result.With("behaviours", Behaviours).ToJson(Name));
    }
}

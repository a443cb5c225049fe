using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game;
using Switchback.Game.Race;

namespace Switchback.Benchmarks;

/// <summary>
/// One headless frame of 51 racers on a 60-node chain: each racer moves (so the order keeps changing), then every
/// progress component advances along the nodes, checks its heading and ranks itself. Target: under 100 µs and no
/// allocation per racer. The figure includes the engine's frame overhead for these objects.
/// </summary>
public sealed class RaceProgressBenchmark : IBenchmark
{
    private const int Racers = 51;

    public string Name => "race.progress";

    [ExecutionOrder(-10)]
    private sealed class Drift : Behaviour
    {
        public float speed;

        protected internal override void OnFrame()
        {
            Vector3 p = Transform.Position;
            // Riders ride on; at the finish they start again so the race never ends mid-measurement.
            p.X = p.X > 1150f ? 0f : p.X + speed * (1f / 60f);
            Transform.Position = p;
        }
    }

    public void Run(TextWriter output)
    {
        using var h = new HeadlessHost();
        var random = new Random(2);
        h.WithScene(_ =>
        {
            Node.nodes = new List<Node>();
            PathController.racers = new List<PathController>();
            var chain = new List<Node>();
            for (int i = 0; i < 60; i++)
            {
                var o = new SceneObject($"Node {i}");
                o.SetActive(false);
                o.Transform.Position = new Vector3(i * 20f, -i * 2f, 0f);
                o.Transform.Rotation = Quat.LookRotation(Vector3.UnitX, Vector3.UnitY);
                Node n = o.AddComponent<Node>();
                n.ID = i;
                n.direction = Vector3.Normalize(new Vector3(20f, -2f, 0f));
                chain.Add(n);
            }
            for (int i = 0; i + 1 < chain.Count; i++) chain[i].next = chain[i + 1];
            for (int i = chain.Count - 1; i >= 0; i--) chain[i].SceneObject.SetActive(true);
            for (int i = 0; i < Racers; i++)
            {
                var o = new SceneObject($"Racer {i}");
                o.SetActive(false);
                o.Transform.Position = new Vector3(random.NextSingle() * 30f, 0f, random.NextSingle() * 12f - 6f);
                o.Transform.Rotation = Quat.LookRotation(Vector3.UnitX, Vector3.UnitY);
                o.AddComponent<Drift>().speed = 11f + random.NextSingle() * 4f;
                o.AddComponent<PathController>();
                o.SetActive(true);
            }
        });
        h.Step(10);
        Measurement.Result result = Measurement.Measure(() => h.Step(), warmup: 600, iterations: 6000);
        output.WriteLine(result.With("racers", Racers).With("allocBytesPerRacer", Math.Round(result.AllocBytesPerOp / Racers, 2)).ToJson(Name));
    }
}

using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Benchmarks.Physics;

/// <summary>An opponent's terrain probe as it runs in a race: a 0.5 m sphere from 1 m above the ground, swept 8 m
/// ahead and a few degrees down against the terrain layer, so that most sweeps meet the mesh at a shallow angle.</summary>
public sealed class PhysicsGroundSweepBenchmark : IBenchmark
{
    public string Name => "physics.sweep.ground";

    public void Run(TextWriter output)
    {
        using var h = PhysicsBenchScene.Create();
        int i = 0, hits = 0, mask = Layers.Mask("Terrain");
        void Op()
        {
            i++;
            float x = 3f + i * 0.731f % 180f, z = -80f + i * 0.377f % 160f;
            float a = (i % 91 - 45) * MathF.PI / 180f;
            float pitch = i % 13 * MathF.PI / 180f;
            var origin = new Vector3(x, PhysicsBenchScene.Surface(x, z) + 1f, z);
            var direction = new Vector3(MathF.Cos(a) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Sin(a) * MathF.Cos(pitch));
            if (PhysicsQueries.SphereCast(origin, 0.5f, direction, out _, 8f, mask)) hits++;
        }
        // Long enough a warm-up for the sweep code to be recompiled at full optimisation (tier-up waits ~100 ms).
        var result = Measurement.Measure(Op, warmup: 200_000, iterations: 50_000);
        output.WriteLine(result.With("hitShare", hits / (double)i).ToJson(Name));
    }
}

using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Benchmarks.Physics;

/// <summary>An opponent's terrain probe: a 0.5 m sphere swept 8 m ahead, 1 m above the mesh, fanned sideways,
/// against everything (the mesh and the boxes on it).</summary>
public sealed class PhysicsSweepBenchmark : IBenchmark
{
    public string Name => "physics.sweep";

    public void Run(TextWriter output)
    {
        using var h = PhysicsBenchScene.Create();
        int i = 0, hits = 0;
        void Op()
        {
            i++;
            float x = 3f + i * 0.731f % 180f, z = -80f + i * 0.377f % 160f;
            float a = (i % 91 - 45) * MathF.PI / 180f;
            var origin = new Vector3(x, PhysicsBenchScene.Surface(x, z) + 1f, z);
            if (PhysicsQueries.SphereCast(origin, 0.5f, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)), out _, 8f, Layers.Everything)) hits++;
        }
        // Long enough a warm-up for the sweep code to be recompiled at full optimisation (tier-up waits ~100 ms).
        var result = Measurement.Measure(Op, warmup: 200_000, iterations: 50_000);
        output.WriteLine(result.With("hitShare", hits / (double)i).ToJson(Name));
    }
}

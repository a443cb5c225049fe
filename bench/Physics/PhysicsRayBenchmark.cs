/*
 * Each operation casts one ray against the terrain layer at a point derived from a running
 * counter, so runs repeat exactly. The hit share covers warm-up calls too.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Benchmarks.Physics;

/// <summary>A 10 m ray straight down onto the 20k-triangle mesh, at spread-out points.</summary>
public sealed class PhysicsRayBenchmark : IBenchmark
{
    public string Name => "physics.ray";

    public void Run(TextWriter output)
    {
        using var h = PhysicsBenchScene.Create();
        int i = 0, hits = 0, terrain = Layers.Mask("Terrain");
        void Op()
        {
            i++;
            // The remainder applies to the product: i = 300 gives 219.3 % 190 = 29.3, so x is
            // about 32.3.
            float x = 3f + i * 0.731f % 190f, z = -90f + i * 0.377f % 180f;
            if (PhysicsQueries.Raycast(new Vector3(x, PhysicsBenchScene.Surface(x, z) + 5f, z), -Vector3.UnitY, out _, 10f, terrain)) hits++;
        }
        var result = Measurement.Measure(Op, warmup: 20_000, iterations: 50_000);
        output.WriteLine(result.With("hitShare", hits / (double)i).ToJson(Name));
    }
}

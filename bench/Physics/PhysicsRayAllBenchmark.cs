using System.Numerics;
using Switchback.Engine.Physics;

namespace Switchback.Benchmarks.Physics;

/// <summary>The rider's ground probe: all hits of a 1 m ray down from 0.1 m above the mesh, into a caller's buffer.</summary>
public sealed class PhysicsRayAllBenchmark : IBenchmark
{
    public string Name => "physics.rayAll";

    public void Run(TextWriter output)
    {
        using var h = PhysicsBenchScene.Create();
        var buffer = new RaycastHit[8];
        int i = 0, hits = 0;
        void Op()
        {
            i++;
            float x = 3f + i * 0.731f % 190f, z = -90f + i * 0.377f % 180f;
            hits += PhysicsQueries.RaycastAll(new Vector3(x, PhysicsBenchScene.Surface(x, z) + 0.1f, z), -Vector3.UnitY, buffer, 1f);
        }
        var result = Measurement.Measure(Op, warmup: 20_000, iterations: 50_000);
        output.WriteLine(result.With("hitsPerRay", hits / (double)i).ToJson(Name));
    }
}

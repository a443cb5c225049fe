using Switchback.Engine;

namespace Switchback.Benchmarks.Physics;

/// <summary>The probe as opponents cast it: against the terrain layer only (the mesh).</summary>
public sealed class PhysicsTerrainSweepBenchmark : PhysicsSweepBenchmark
{
    public override string Name => "physics.sweep.terrain";

    protected override int Mask => Layers.Mask("Terrain");
}

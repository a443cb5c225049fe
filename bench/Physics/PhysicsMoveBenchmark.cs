/*
 * Each timed operation moves one rider by a sixtieth of a second. The operation carries the fall
 * speed from call to call and sends the rider back to the start before it leaves the mesh.
 */
using System.Numerics;
using Switchback.Engine.Physics;

namespace Switchback.Benchmarks.Physics;

/// <summary>One character-mover move (15 m/s downhill with gravity, one 1/60 s step) on the 20k-triangle mesh.</summary>
public sealed class PhysicsMoveBenchmark : IBenchmark
{
    public string Name => "physics.move";

    public void Run(TextWriter output)
    {
        using var h = PhysicsBenchScene.Create();
        CharacterMover mover = PhysicsBenchScene.AddMover("rider", new Vector3(2f, PhysicsBenchScene.Surface(2f, 1f) + 0.05f, 1f));
        h.Step(1);
        float fallSpeed = 0f;
        int grounded = 0, moves = 0;
        void Op()
        {
            Vector3 feet = mover.Transform.Position;
            // The mesh ends at x = 200 and z = ±100, so this leaves a margin of 10. Restarts
            // spread over z = 1 to 50.
            if (feet.X > 190f || MathF.Abs(feet.Z) > 90f)
            {
                mover.Transform.Position = new Vector3(2f, PhysicsBenchScene.Surface(2f, 1f) + 0.05f, 1f + moves % 50);
                fallSpeed = 0f;
            }
            // Reads the grounded state left by the previous move; in the air the speed grows by
            // 0.1635 per call.
            fallSpeed = mover.IsGrounded ? 0f : fallSpeed + 9.81f / 60f;
            mover.Move(new Vector3(15f, -fallSpeed, 0.5f) / 60f);
            moves++;
            if (mover.IsGrounded) grounded++;
        }
        var result = Measurement.Measure(Op, warmup: 20_000, iterations: 20_000);
        output.WriteLine(result.With("triangles", 20_000).With("groundedShare", grounded / (double)moves).ToJson(Name));
    }
}

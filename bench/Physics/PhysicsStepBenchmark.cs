/*
 * Run fills the shared scene with movers, trigger boxes and tumbling bodies, whose Driver and
 * Tumbler hooks keep them busy and return them to the top of the slope. It first measures whole
 * steps, then runs a second pass that splits the time into phases. Both passes use the same Op,
 * which adds the phase ticks to a shared array.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Benchmarks.Physics;

/// <summary>One whole physics step of a race: 51 movers driven from their physics-step hooks, 50 trigger volumes
/// along the track, 4 bodies tumbling down the mesh (thrown again when they settle), the world step and events.</summary>
public sealed class PhysicsStepBenchmark : IBenchmark
{
    public string Name => "physics.step";

    private sealed class Driver : Behaviour
    {
        public float Speed;
        /// <summary>
        /// Downward speed kept between steps; zero whenever the mover is on the ground.
        /// </summary>
        private float fall;

        protected internal override void OnPhysicsStep()
        {
            var mover = GetComponent<CharacterMover>()!;
            Vector3 feet = Transform.Position;
            // Returns to the top before the mesh ends at x = 200, keeping z so the rider stays in
            // its lane.
            if (feet.X > 190f) Transform.Position = new Vector3(2f, PhysicsBenchScene.Surface(2f, feet.Z) + 0.1f, feet.Z);
            fall = mover.IsGrounded ? 0f : fall + 9.81f * Time.DeltaTime;
            mover.Move(new Vector3(Speed, -fall, 0f) * Time.DeltaTime);
        }
    }

    private sealed class Tumbler : Behaviour
    {
        protected internal override void OnPhysicsStep()
        {
            var rb = GetComponent<RigidBody>()!;
            Vector3 p = Transform.Position;
            // Also catches a body that has dropped more than 5 below the surface.
            if (p.X > 190f || p.Y < PhysicsBenchScene.Surface(p.X, p.Z) - 5f)
                Transform.Position = new Vector3(5f, PhysicsBenchScene.Surface(5f, p.Z) + 3f, p.Z);
            // Compares squares, so the body is thrown again once its speed falls below 1.
            if (rb.Velocity.LengthSquared() < 1f)
            {
                rb.AddForce(new Vector3(6f, 5f, 0f), ForceMode.VelocityChange);
                rb.AddTorque(new Vector3(90f, 0f, -180f), ForceMode.VelocityChange);
            }
        }
    }

    public void Run(TextWriter output)
    {
        using var h = PhysicsBenchScene.Create(_ =>
        {
            for (int i = 0; i < 51; i++)
            {
                // Three columns at x = 2, 5 and 8, with z from -60 to 55. Speeds of 12 to 18 soon
                // pull the riders apart.
                float x = 2f + i % 3 * 3f, z = -60f + i * 2.3f;
                var mover = PhysicsBenchScene.AddMover("rider" + i, new Vector3(x, PhysicsBenchScene.Surface(x, z) + 0.1f, z));
                mover.SceneObject.AddComponent<Driver>().Speed = 12f + i % 7;
            }
            for (int i = 0; i < 50; i++)
            {
                // Boxes 12 deep at z steps of 12 sit edge to edge across the track in groups of
                // ten, while x advances from 8 to 184.4.
                float x = 8f + i * 3.6f, z = -60f + i % 10 * 12f;
                var zone = new SceneObject("zone" + i);
                zone.SetActive(false);
                zone.Transform.Position = new Vector3(x, PhysicsBenchScene.Surface(x, z) + 1f, z);
                var box = zone.AddComponent<BoxCollider>();
                box.Size = new Vector3(4f, 3f, 12f);
                box.IsTrigger = true;
                zone.SetActive(true);
            }
            for (int i = 0; i < 4; i++)
            {
                var debris = new SceneObject("debris" + i);
                debris.SetActive(false);
                debris.Transform.Position = new Vector3(5f + i * 4f, PhysicsBenchScene.Surface(5f, 70f) + 3f, 70f + i * 4f);
                debris.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 1.2f);
                var rb = debris.AddComponent<RigidBody>();
                rb.Mass = 15f;
                rb.ContinuousCollision = true;
                debris.AddComponent<Tumbler>();
                debris.SetActive(true);
            }
        });
        // Lets the bodies drop and the riders get going before anything is timed.
        h.Step(120);
        PhysicsWorld world = PhysicsWorld.Of(h.Host);
        // One frame of the headless host is exactly one physics step; the other phases are empty here.
        var parts = new double[5];
        void Op()
        {
            h.Step(1);
            // Holds the figures of the latest step only, so it is read straight after each one.
            ReadOnlySpan<long> t = world.LastStepTicks;
            long phase = h.Host.PhaseTicks[(int)FramePhase.PhysicsSteps];
            // What the four timed parts leave of the phase is booked as the movers' share: a phase
            // of 1000 ticks with parts 50, 600, 100 and 50 leaves 200.
            parts[0] += phase - (t[0] + t[1] + t[2] + t[3]);
            for (int i = 0; i < 4; i++) parts[i + 1] += t[i];
        }
        const int Iterations = 3000;
        var result = Measurement.Measure(Op, warmup: 600, iterations: Iterations, unit: "ms");
        // Warm-up and measured calls have already added to the array. Clearing it and running
        // exactly Iterations more calls makes the division below a true average per step.
        Array.Clear(parts);
        for (int i = 0; i < Iterations; i++) Op();
        // Ticks to mean milliseconds: 30,000,000 ticks at 10 MHz are 3000 ms, or 1 ms per step
        // over 3000 steps.
        double ms(int i) => parts[i] * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Iterations;
        output.WriteLine(result.With("movers", world.MoverCount).With("triggers", world.TriggerCount).With("bodies", world.BodyCount)
            .With("movesMs", ms(0)).With("prepareMs", ms(1)).With("worldStepMs", ms(2)).With("writeBackMs", ms(3)).With("triggersMs", ms(4)).ToJson(Name));
    }
}

/*
 * Runs a long physics simulation to show that character movers never sink through a triangle-mesh
 * track while kinematic boxes sweep across it. The scene is built once: a sloping bumpy mesh, two
 * tilted walls, fifty boxes driven by Shuttle and fifty-one riders driven downhill. Each frame
 * then steps the host, sends riders near the end back to the start, and casts a ray under the
 * others. Surface gives the height for both the mesh and the placing of objects, so the two must
 * keep using the same function.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Physics;
using Switchback.Engine.Tests.Physics;

namespace Switchback.Engine.Tests.Robustness;

public class PhysicsSoakTests
{
    /// <summary>Carries a kinematic box back and forth across the track, like traffic.</summary>
    private sealed class Shuttle : Behaviour
    {
        /// <summary>
        /// Origin and Phase are set right after the component is added, before the first step reads
        /// them.
        /// </summary>
        public Vector3 Origin;
        public float Phase;

        protected internal override void OnPhysicsStep()
        {
            // One sweep there and back takes 4π, about 12.6 seconds of fixed time. The same t
            // turns the box, whose half diagonal is about 2.2 m, so with 7 m of travel it stays
            // inside the walls at 10 m.
            float t = Time.FixedTime * 0.5f + Phase;
            Transform.SetPositionAndRotation(Origin + new Vector3(0f, 0f, 7f * MathF.Sin(t)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, t));
        }
    }

    /// <summary>
    /// A 9 % downhill slope with bumps of up to 0.25 m. The mesh matches it exactly at its vertices
    /// and is flat between them, so objects are placed a little above it.
    /// </summary>
    private static float Surface(float x, float z) => -x * 0.09f + 0.25f * MathF.Sin(x * 0.37f) * MathF.Cos(z * 0.61f);

    [Fact]
    public void FiftyOneMoversAndFiftyKinematicBoxes_TenThousandSteps_NothingFallsThrough()
    {
        using var h = new HeadlessHost(seed: 3);
        var movers = new List<CharacterMover>();
        const float Length = 600f;
        h.WithScene(_ =>
        {
            // A bumpy downhill track of 2 m cells, 20 m wide, walled at the sides.
            int nx = (int)(Length / 2f), nz = 10;
            var vertices = new Vector3[(nx + 1) * (nz + 1)];
            for (int i = 0; i <= nx; i++)
            {
                for (int j = 0; j <= nz; j++)
                {
                    float x = i * 2f, z = j * 2f - 10f;
                    // One row of nz + 1 vertices for each step along x: 301 × 11 = 3311 in all.
                    vertices[i * (nz + 1) + j] = new Vector3(x, Surface(x, z), z);
                }
            }
            var indices = new List<int>();
            for (int i = 0; i < nx; i++)
            {
                for (int j = 0; j < nz; j++)
                {
                    // For i = 1, j = 0 the corners are 11, 12, 22 and 23. The order used below
                    // winds both triangles so that their faces point up.
                    int v00 = i * (nz + 1) + j, v01 = v00 + 1, v10 = v00 + nz + 1, v11 = v10 + 1;
                    indices.AddRange([v00, v01, v10, v10, v01, v11]);
                }
            }
            var track = new SceneObject("track") { Layer = Layers.Terrain };
            track.AddComponent<MeshCollider>().SetMesh(vertices, indices.ToArray());
            // The walls follow the slope: a drop of 0.09 per metre puts their middle, at x = 300,
            // 27 m down.
            Quaternion tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan(-0.09f));
            PhysicsFixture.Box("left wall", new Vector3(Length / 2f, -Length * 0.045f, -10.5f), new Vector3(Length + 4f, 12f, 1f), rotation: tilt);
            PhysicsFixture.Box("right wall", new Vector3(Length / 2f, -Length * 0.045f, 10.5f), new Vector3(Length + 4f, 12f, 1f), rotation: tilt);

            for (int i = 0; i < 50; i++)
            {
                float x = 20f + i * 11f;
                var car = PhysicsFixture.Box("car" + i, new Vector3(x, Surface(x, 0f) + 0.8f, 0f), new Vector3(4f, 1.5f, 1.8f));
                car.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
                var shuttle = car.SceneObject.AddComponent<Shuttle>();
                shuttle.Origin = car.Transform.Position;
                shuttle.Phase = i * 0.7f;
            }
            for (int i = 0; i < 51; i++)
            {
                // Three columns and seventeen rows: i = 50 gives x = 6 and z = 8. The integer
                // division i / 3 makes the row.
                float x = 2f + i % 3 * 2f, z = -8f + i / 3 * 1f;
                var mover = PhysicsFixture.Mover("rider" + i, new Vector3(x, Surface(x, z) + 0.3f, z));
                MoverDriver.On(mover, new Vector3(12f + i % 5, 0f, MathF.Sin(i) * 2f));
                movers.Add(mover);
            }
        });

        float worst = float.MaxValue;
        string? worstWhat = null;
        int laps = 0;
        for (int frame = 0; frame < 10_000; frame++)
        {
            h.Step(1);
            foreach (CharacterMover m in movers)
            {
                Vector3 feet = m.Transform.Position;
                // Sent back 20 m before the mesh ends, so running off the edge is not taken for
                // falling through. The clearance check is skipped for this frame.
                if (feet.X > Length - 20f)
                {
                    m.Transform.Position = new Vector3(4f, Surface(4f, feet.Z) + 0.5f, feet.Z);
                    laps++;
                    continue;
                }
                // Ground below the feet, measured from half a metre above them: less than that means sunk.
                float clearance = PhysicsQueries.Raycast(feet + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out RaycastHit ground, 50f, Layers.Mask("Terrain"))
                    ? ground.Distance - 0.5f
                    : float.NegativeInfinity;
                // A ray that hits nothing counts as minus infinity, so a rider lost below the
                // track always becomes the worst case. A hit at 0.42 m gives -0.08, beyond the
                // 0.05 m allowed.
                if (clearance < worst)
                {
                    worst = clearance;
                    worstWhat = $"{m.Name} at frame {frame}, {feet}";
                }
            }
        }
        Assert.True(worst > -0.05f, $"sank {-worst} m: {worstWhat}");
        // Guards against an empty success: riders that got stuck would never sink either.
        Assert.True(laps > 51, $"the field did not get down the track ({laps} laps)");
    }
}

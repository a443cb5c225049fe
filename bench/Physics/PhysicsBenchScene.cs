/*
 * Create builds the ground mesh and a row of boxes, lets the caller add objects to the same scene,
 * then steps the host before returning it. Surface is the height formula behind the mesh, and the
 * benchmarks use it to place riders, rays and bodies just above the ground. The caller owns the
 * returned host and disposes it.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Physics;

namespace Switchback.Benchmarks.Physics;

/// <summary>The shared physics bench scene: a 20,000-triangle bumpy downhill mesh (100 × 100 cells of 2 m).</summary>
internal static class PhysicsBenchScene
{
    public const int Cells = 100;
    public const float Cell = 2f;

    /// <summary>
    /// Falls 0.1 per unit of x, with bumps of at most 0.3. The mesh matches it exactly at the
    /// vertices only and is flat in between, so callers add some clearance.
    /// </summary>
    public static float Surface(float x, float z) => -x * 0.1f + 0.3f * MathF.Sin(x * 0.41f) * MathF.Cos(z * 0.53f);

    public static HeadlessHost Create(Action<Scene>? more = null)
    {
        var h = new HeadlessHost();
        h.WithScene(scene =>
        {
            var vertices = new Vector3[(Cells + 1) * (Cells + 1)];
            for (int i = 0; i <= Cells; i++)
            {
                for (int j = 0; j <= Cells; j++)
                {
                    // X runs from 0 to 200 and z from -100 to 100. Subtracting Cells centres z
                    // only because a cell is 2 wide.
                    float x = i * Cell, z = j * Cell - Cells;
                    vertices[i * (Cells + 1) + j] = new Vector3(x, Surface(x, z), z);
                }
            }
            var indices = new int[Cells * Cells * 6];
            int k = 0;
            for (int i = 0; i < Cells; i++)
            {
                for (int j = 0; j < Cells; j++)
                {
                    // For i = 1, j = 0 the corners are 101, 102, 202 and 203. Both triangles wind
                    // the same way, with their right-hand normals pointing up.
                    int v00 = i * (Cells + 1) + j, v01 = v00 + 1, v10 = v00 + Cells + 1, v11 = v10 + 1;
                    indices[k++] = v00; indices[k++] = v01; indices[k++] = v10;
                    indices[k++] = v10; indices[k++] = v01; indices[k++] = v11;
                }
            }
            var ground = new SceneObject("ground") { Layer = Layers.Terrain };
            ground.AddComponent<MeshCollider>().SetMesh(vertices, indices);
            for (int i = 0; i < 30; i++)
            {
                float x = 10f + i * 6f, z = (i % 5 - 2) * 8f;
                var box = new SceneObject("box" + i);
                // Stays inactive until position and size are set, so activation sees the finished
                // box.
                box.SetActive(false);
                box.Transform.Position = new Vector3(x, Surface(x, z) + 1f, z);
                box.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
                box.SetActive(true);
            }
            more?.Invoke(scene);
        });
        h.Step(2);
        return h;
    }

    public static CharacterMover AddMover(string name, Vector3 feet)
    {
        var obj = new SceneObject(name) { Layer = Layers.Rider };
        obj.SetActive(false);
        obj.Transform.Position = feet;
        var mover = obj.AddComponent<CharacterMover>();
        mover.Radius = 0.3f;
        mover.Height = 1.8f;
        // Half the height, which puts the capsule's bottom at the object's position, the feet.
        mover.Center = new Vector3(0f, 0.9f, 0f);
        obj.SetActive(true);
        return mover;
    }
}

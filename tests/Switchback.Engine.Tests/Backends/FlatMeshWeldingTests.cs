using System.Numerics;
using StbImageSharp;
using Switchback.Engine.Backends.Raylib;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Backends;

public class FlatMeshWeldingTests
{
    /// <summary>A bumpy grid of flat quads, four corners each, every quad its own colour and normal, as terrain is built.</summary>
    private static Mesh FlatGrid(int columns, int rows, float cell)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color4>();
        var ix = new List<int>();
        static float Height(int i, int k) => MathF.Sin(i * 1.3f) * 0.6f + MathF.Cos(k * 0.7f) * 0.8f;
        for (int k = 0; k < rows; k++)
        {
            for (int i = 0; i < columns; i++)
            {
                Vector3 p0 = new(i * cell, Height(i, k), k * cell), p1 = new(i * cell, Height(i, k + 1), (k + 1) * cell);
                Vector3 p2 = new((i + 1) * cell, Height(i + 1, k + 1), (k + 1) * cell), p3 = new((i + 1) * cell, Height(i + 1, k), k * cell);
                Vector3 normal = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
                var colour = new Color4((i * 37 % 100) / 100f, (k * 53 % 100) / 100f, ((i + k) * 29 % 100) / 100f);
                int at = v.Count;
                v.AddRange([p0, p1, p2, p3]);
                for (int j = 0; j < 4; j++)
                {
                    n.Add(normal);
                    c.Add(colour);
                }
                ix.AddRange([at, at + 1, at + 2, at, at + 2, at + 3]);
            }
        }
        var mesh = new Mesh("Grid");
        mesh.SetData(v.ToArray(), ix.ToArray(), n.ToArray(), c.ToArray());
        return mesh;
    }

    /// <summary>Six triangles round one centre, each its own colour: more triangles than free corners near the middle.</summary>
    private static Mesh Fan()
    {
        var v = new List<Vector3>();
        var ix = new List<int>();
        var c = new List<Color4>();
        for (int t = 0; t < 6; t++)
        {
            float a0 = t * MathF.Tau / 6f, a1 = (t + 1) * MathF.Tau / 6f;
            int at = v.Count;
            v.AddRange([Vector3.Zero, new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)), new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0))]);
            c.AddRange(Enumerable.Repeat(new Color4(t / 6f, 0.5f, 1f - t / 6f), 3));
            ix.AddRange([at, at + 1, at + 2]);
        }
        var mesh = new Mesh("Fan");
        mesh.SetData(v.ToArray(), ix.ToArray(), Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(), c.ToArray());
        return mesh;
    }

    public static TheoryData<string, int> Meshes => new() { { "grid", 6 * 4 * 4 }, { "fan", 18 } };

    private static Mesh Named(string name) => name == "grid" ? FlatGrid(6, 4, 2f) : Fan();

    /// <summary>Every triangle keeps its corners, in the same turn (so it faces the same way), with its own normal and
    /// colour on the corner GL takes them from (the middle one before the device turns triangles for GL), and far
    /// fewer vertices than the mesh had.</summary>
    [Theory]
    [MemberData(nameof(Meshes))]
    public void Weld_SharesCorners_KeepingEachTrianglesCornersTurnAndShading(string name, int vertices)
    {
        Mesh mesh = Named(name);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.True(FlatMeshWelding.IsFlat(mesh));
        Mesh welded = FlatMeshWelding.Weld(mesh);

        Assert.Equal(mesh.TriangleCount, welded.TriangleCount);
        Assert.InRange(welded.VertexCount, 1, mesh.VertexCount * 2 / 3);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3[] before = [.. mesh.Indices.Skip(t).Take(3).Select(i => mesh.Vertices[i])];
            Vector3[] after = [.. welded.Indices.Skip(t).Take(3).Select(i => welded.Vertices[i])];
            int turn = Array.IndexOf(after, before[0]);
            Assert.True(turn >= 0 && after[(turn + 1) % 3] == before[1] && after[(turn + 2) % 3] == before[2], $"triangle {t / 3} lost its corners or turned over");
            int shading = welded.Indices[t + 1];
            Assert.Equal(mesh.Normals![mesh.Indices[t]], welded.Normals![shading]);
            Assert.Equal(mesh.Colors![mesh.Indices[t]], welded.Colors![shading]);
        }
    }

    [Fact]
    public void IsFlat_RefusesSmoothMeshes_AndMeshesWithoutColours()
    {
        Assert.False(FlatMeshWelding.IsFlat(Mesh.Sphere(1f, 8, 6)));
        Mesh plain = Mesh.Box();
        Assert.Null(plain.Colors);
        Assert.False(FlatMeshWelding.IsFlat(plain));
    }

    /// <summary>The same flat grid drawn welded (it never changes) and as it was (a mesh that changes every frame is
    /// never welded) gives the same picture, colour for colour.</summary>
    [WindowedFact]
    public void AWeldedFlatMesh_DrawsTheSamePicture()
    {
        byte[] Picture(bool dynamic)
        {
            string folder = Path.Combine(Path.GetTempPath(), "switchback-weld-" + Guid.NewGuid().ToString("N"));
            string shot = Path.Combine(folder, "frame.png");
            try
            {
                var backend = new RaylibBackend(new RaylibBackendOptions { Width = 320, Height = 240, ScreenshotPath = shot, Title = "weld test" });
                using (var host = new GameHost(backend, new HostOptions { DataDirectory = folder, LogToFile = false, LogToConsole = false }))
                {
                    host.Scenes.SetBuildList([new SceneDefinition("Grid", _ =>
                    {
                        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
                        camObj.Transform.Position = new Vector3(6f, 9f, -6f);
                        camObj.Transform.LookAt(new Vector3(6f, 0f, 4f));
                        camObj.AddComponent<Camera>().FieldOfView = 70f;
                        Mesh grid = FlatGrid(6, 4, 2f);
                        grid.IsDynamic = dynamic;
                        MeshRenderer.AddTo(new SceneObject("Grid"), grid, new Material(Color4.White));
                    })]);
                    host.Scenes.LoadImmediately(0);
                    for (int i = 0; i < 3; i++) host.RunFrame();
                    host.Shutdown();
                }
                return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue).Data;
            }
            finally
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
        }

        byte[] welded = Picture(dynamic: false), asBuilt = Picture(dynamic: true);
        int differing = 0;
        for (int i = 0; i < welded.Length; i++) if (Math.Abs(welded[i] - asBuilt[i]) > 1) differing++;
        Assert.Equal(0, differing);
        // The grid fills much of the picture: a blank frame would pass the comparison too.
        Assert.True(welded.Distinct().Count() > 20);
    }
}

/*
 * Checks the geometry of the built-in mesh shapes, and how Mesh validates and splits its data.
 * Make turns each name in Primitives into a mesh, and the theory walks its triangles to compare
 * winding, normals and position. The splitting test builds a mesh too large for 16-bit indices and
 * follows the pieces' indices back to the source corners.
 */
using System.Numerics;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Each name needs an arm in Make, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Primitives => new() { "box", "plane", "sphere", "capsule", "cylinder", "cone" };

    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(new Vector3(2f, 1f, 3f)),
        "plane" => Mesh.Plane(4f, 6f, 3),
        "sphere" => Mesh.Sphere(0.75f),
        "capsule" => Mesh.Capsule(0.5f, 3f),
        "cylinder" => Mesh.Cylinder(0.5f, 2f),
        "cone" => Mesh.Cone(0.6f, 1.5f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_TrianglesFaceAlongUnitOutwardNormals(string name)
    {
        Mesh mesh = Make(name);
        Vector3[] v = mesh.Vertices, n = mesh.Normals!;
        int[] ix = mesh.Indices;
        Assert.True(mesh.TriangleCount > 0);
        Assert.All(n, normal => Assert.Equal(1f, normal.Length(), 3));
        for (int t = 0; t < ix.Length; t += 3)
        {
            Vector3 a = v[ix[t]], b = v[ix[t + 1]], c = v[ix[t + 2]];
            // The cross product's length is twice the triangle's area. A collapsed triangle gives
            // nearly zero and must be caught before Normalize divides by that length.
            Vector3 face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"{name}: triangle {t / 3} is degenerate");
            Vector3 faceNormal = Vector3.Normalize(face);
            Assert.True(Vector3.Dot(faceNormal, n[ix[t]] + n[ix[t + 1]] + n[ix[t + 2]]) > 0f, $"{name}: triangle {t / 3} faces away from its normals");
            // Every shape here is convex around its centre: faces look away from it.
            Vector3 centre = (a + b + c) / 3f;
            // The centre is measured from the mesh's own origin, so this holds for shapes built
            // around it. The small negative limit leaves room for rounding.
            if (name != "plane") Assert.True(Vector3.Dot(faceNormal, centre) > -1e-4f, $"{name}: triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Primitives_HaveTheDocumentedSizes()
    {
        Assert.Equal(new Vector3(2f, 1f, 3f), Mesh.Box(new Vector3(2f, 1f, 3f)).Bounds.Size);
        // The height of 3 includes both round caps; it is not the length of the straight part.
        Assert.Equal(3f, Mesh.Capsule(0.5f, 3f).Bounds.Size.Y, 4);
        Assert.Equal(1.5f, Mesh.Sphere(0.75f).Bounds.Size.X, 2);
        Assert.Equal(new Vector3(4f, 0f, 6f), Mesh.Plane(4f, 6f).Bounds.Size);
    }

    [Fact]
    public void SplitByVertexLimit_KeepsEveryTriangleWhole_WithinTheLimit()
    {
        // 25,000 separate triangles: 75,000 vertices, more than one 16-bit piece holds.
        const int triangles = 25_000;
        var v = new Vector3[triangles * 3];
        var ix = new int[triangles * 3];
        for (int i = 0; i < v.Length; i++)
        {
            // X is the vertex number, so no two vertices are alike and a misplaced one shows. Y
            // and Z give each triangle an area: vertices 3, 4 and 5 are (3,0,0), (4,1,0) and
            // (5,0,1).
            v[i] = new Vector3(i, i % 3 == 1 ? 1f : 0f, i % 3 == 2 ? 1f : 0f);
            ix[i] = i;
        }
        var mesh = new Mesh();
        mesh.SetData(v, ix, colors: v.Select(p => new Color4(p.X / v.Length, 0f, 0f)).ToArray());

        Mesh[] pieces = mesh.SplitByVertexLimit();
        // A piece of at most 65,535 vertices holds 21,845 of these triangles, so 25,000 need two.
        Assert.Equal(2, pieces.Length);
        Assert.All(pieces, p => Assert.True(p.VertexCount <= ushort.MaxValue));
        Assert.Equal(triangles, pieces.Sum(p => p.TriangleCount));
        // Looks up each piece's own indices, giving position and colour corner by corner. Equality
        // with the source list then also proves the order of triangles and their winding.
        var corners = pieces.SelectMany(p => p.Indices.Select(i => (p.Vertices[i], p.Colors![i]))).ToList();
        Assert.Equal(v.Zip(mesh.Colors!).ToList(), corners);

        Mesh small = Mesh.Box();
        // A mesh within the limit comes back as the same instance, so changing that piece changes
        // the source.
        Assert.Same(small, Assert.Single(small.SplitByVertexLimit()));
    }

    [Fact]
    public void SetData_RefusesIndicesOutsideTheVertices_AndArraysOfTheWrongLength()
    {
        var mesh = new Mesh();
        Vector3[] three = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // The three calls fail for different reasons: index 3 with vertices 0 to 2, two indices
        // that make no whole triangle, and one normal for three vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, [0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, [0, 1, 2], normals: [Vector3.UnitZ]));
    }
}

/*
 * Each factory method fills a fresh PrimitiveBuilder with vertices and triangles and ends with
 * Build, which hands the collected arrays to a new mesh. Box and Plane place their vertices
 * directly, while the round shapes describe a profile from top to bottom that Revolve sweeps about
 * Y; Cylinder and Cone then close it with Disc. Triangles refer to vertices by the index Add
 * returned, so vertices must be added before the triangles that name them. Callers need not care
 * about winding, because Triangle settles it from the normals.
 */
using System.Numerics;

namespace Switchback.Engine.Rendering;

// Primitive shapes, centred on the origin, with outward normals and texture coordinates.
public sealed partial class Mesh
{
    /// <summary>A box of <paramref name="size"/> metres (default 1 m cube): 24 vertices, flat faces.</summary>
    public static Mesh Box(Vector3? size = null)
    {
        Vector3 h = (size ?? Vector3.One) * 0.5f;
        var b = new PrimitiveBuilder();
        Face(b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, h);
        Face(b, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        Face(b, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, h);
        Face(b, Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
        return b.Build("Box");
    }

    private static void Face(PrimitiveBuilder b, Vector3 normal, Vector3 up, Vector3 right, Vector3 half)
    {
        // The products are per component, so each axis vector picks out its own half size and
        // keeps its sign. For a box of (2, 4, 6), the -X face gets c = (-1, 0, 0), u = (0, 2, 0)
        // and r = (0, 0, -3).
        Vector3 c = normal * half, u = up * half, r = right * half;
        int i0 = b.Add(c - r - u, normal, new Vector2(0f, 0f));
        int i1 = b.Add(c - r + u, normal, new Vector2(0f, 1f));
        int i2 = b.Add(c + r + u, normal, new Vector2(1f, 1f));
        int i3 = b.Add(c + r - u, normal, new Vector2(1f, 0f));
        b.Quad(i0, i1, i2, i3);
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, <paramref name="width"/> along X and <paramref name="depth"/> along Z.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        // Zero cells would also make the divisions for u and v below 0/0.
        if (subdivisions < 1) throw new ArgumentOutOfRangeException(nameof(subdivisions), "A plane has at least one cell per side.");
        var b = new PrimitiveBuilder();
        int n = subdivisions + 1;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)subdivisions, v = z / (float)subdivisions;
                b.Add(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        for (int z = 0; z < subdivisions; z++)
        {
            for (int x = 0; x < subdivisions; x++)
            {
                // Vertices lie row by row along X, so i + n is the same X one row further in Z.
                // With 2 subdivisions n is 3, and the cell x = 0, z = 1 joins 3, 6, 7 and 4.
                int i = z * n + x;
                b.Quad(i, i + n, i + n + 1, i + 1);
            }
        }
        return b.Build("Plane");
    }

    /// <summary>A UV sphere of <paramref name="radius"/> metres.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        CheckRound(segments, rings);
        var rows = new List<(float R, float Y, float Nr, float Ny)>();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            rows.Add((radius * s, radius * c, s, c));
        }
        var b = new PrimitiveBuilder();
        b.Revolve(rows, segments);
        return b.Build("Sphere");
    }

    /// <summary>A capsule along Y: total <paramref name="height"/> (at least 2 × radius), hemispherical ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 8)
    {
        CheckRound(segments, rings);
        // A height under twice the radius is clamped to no straight part, which leaves a sphere of
        // the full radius, taller than asked.
        float half = MathF.Max(0f, height * 0.5f - radius);
        var rows = new List<(float R, float Y, float Nr, float Ny)>();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * 0.5f * i / rings;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            rows.Add((radius * s, half + radius * c, s, c));
        }
        // The equator row is repeated at -half, and the quads between the two equator rows form
        // the straight wall. With half = 0 they have no area and Triangle drops them.
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * 0.5f + MathF.PI * 0.5f * i / rings;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            rows.Add((radius * s, -half + radius * c, s, c));
        }
        var b = new PrimitiveBuilder();
        b.Revolve(rows, segments);
        return b.Build("Capsule");
    }

    /// <summary>A closed cylinder along Y of <paramref name="height"/> metres, flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        CheckRound(segments, 1);
        float h = height * 0.5f;
        var b = new PrimitiveBuilder();
        // The caps add their own rim vertices instead of sharing these, so wall and cap keep
        // separate normals and the edge stays sharp.
        b.Revolve([(radius, h, 1f, 0f), (radius, -h, 1f, 0f)], segments);
        b.Disc(h, radius, segments, up: true);
        b.Disc(-h, radius, segments, up: false);
        return b.Build("Cylinder");
    }

    /// <summary>A cone along Y: base of <paramref name="radius"/> at −height/2, tip at +height/2; closed base.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        CheckRound(segments, 1);
        float h = height * 0.5f;
        float slant = MathF.Sqrt(radius * radius + height * height);
        // The normal is perpendicular to the side, which runs (radius, -height) from tip to base.
        // Radius 3 and height 4 give slant 5 and normal (0.8, 0.6).
        float nr = height / slant, ny = radius / slant;
        var b = new PrimitiveBuilder();
        b.Revolve([(0f, h, nr, ny), (radius, -h, nr, ny)], segments);
        b.Disc(-h, radius, segments, up: false);
        return b.Build("Cone");
    }

    /// <summary>
    /// Callers run this before building, since segments and rings become divisors; shapes without a
    /// rings parameter pass 1.
    /// </summary>
    private static void CheckRound(int segments, int rings)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A round shape needs at least 3 segments.");
        if (rings < 1) throw new ArgumentOutOfRangeException(nameof(rings), "A round shape needs at least 1 ring.");
    }

    /// <summary>Collects vertices and triangles; every triangle is turned to face along its vertices' normals.</summary>
    private sealed class PrimitiveBuilder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> indices = new();

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(position);
            normals.Add(normal);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            Vector3 face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            // The cross product's length is twice the area, so triangles under about 5e-8 square
            // metres are dropped too. This comes before the facing test, which needs a usable
            // direction.
            if (face.LengthSquared() < 1e-14f) return; // the collapsed corners at poles and tips
            // In Disc, for example, the same fan order yields a downward cross product for both
            // caps, so only the upper cap's corners are swapped.
            if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0f) (b, c) = (c, b);
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>
        /// Corners must follow the outline in either direction, because the split runs from a to c;
        /// a crossed order would overlap the halves.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>Turns a profile of rows (radius, height, radial and vertical normal) about the Y axis.</summary>
        public void Revolve(IReadOnlyList<(float R, float Y, float Nr, float Ny)> rows, int segments)
        {
            int start = positions.Count;
            // The seam column is stored twice, with u = 0 and u = 1, so the last strip does not
            // run the texture backwards.
            int stride = segments + 1;
            for (int i = 0; i < rows.Count; i++)
            {
                var (r, y, nr, ny) = rows[i];
                for (int s = 0; s <= segments; s++)
                {
                    float phi = 2f * MathF.PI * s / segments;
                    float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
                    Vector3 n = Vector3.Normalize(new Vector3(nr * cos, ny, nr * sin));
                    // V falls evenly by row number, not by distance, from 1 to 0, so a profile
                    // needs at least two rows. A capsule with 8 rings has 18 rows, and its wall
                    // takes 1/17 of V whatever its length.
                    Add(new Vector3(r * cos, y, r * sin), n, new Vector2(s / (float)segments, 1f - i / (float)(rows.Count - 1)));
                }
            }
            for (int i = 0; i + 1 < rows.Count; i++)
            {
                for (int s = 0; s < segments; s++)
                {
                    // With 24 segments the stride is 25, so row 1, segment 2 joins start + 27, 52,
                    // 53 and 28.
                    int a = start + i * stride + s;
                    int b = a + stride;
                    Quad(a, b, b + 1, a + 1);
                }
            }
        }

        public void Disc(float y, float radius, int segments, bool up)
        {
            Vector3 n = up ? Vector3.UnitY : -Vector3.UnitY;
            int centre = Add(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
            int first = positions.Count;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
                Add(new Vector3(radius * cos, y, radius * sin), n, new Vector2(0.5f + 0.5f * cos, 0.5f + 0.5f * sin));
            }
            // The rim's repeated last vertex closes the fan without wrapping the index.
            for (int s = 0; s < segments; s++) Triangle(centre, first + s, first + s + 1);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetData(positions.ToArray(), indices.ToArray(), normals.ToArray(), null, uvs.ToArray());
            return mesh;
        }
    }
}

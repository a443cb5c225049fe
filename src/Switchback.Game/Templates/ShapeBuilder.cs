using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Templates;

/// <summary>
/// Collects vertex-coloured triangles (flat quads, ribbons, transformed primitives) into one mesh. A triangle
/// (a, b, c) faces the side that cross(b − a, c − a) points to, as the renderer and the mesh collider expect.
/// A coarse builder (for distant levels of detail, <paramref name="coarseness"/> 1) swaps the round primitives for
/// ones with far fewer vertices, boxes for eight-corner boxes, and leaves out pieces that are both small and thin
/// (pedals, goggles, plates); the coarsest (2) makes every piece an eight-corner box and leaves out all small ones.
/// A builder of collision meshes (<paramref name="positionsOnly"/>) keeps the positions and the triangles only: the
/// normals and colours a drawn mesh needs would be two thirds of what it holds, made only to be thrown away.
/// </summary>
internal sealed class ShapeBuilder(int coarseness = 0, bool positionsOnly = false)
{
    /// <summary>In a coarse builder, a piece whose longest side is under this and whose thinnest is under <see cref="CoarseThinPiece"/> is left out.</summary>
    private const float CoarseSmallPiece = 0.25f;
    private const float CoarseThinPiece = 0.05f;

    /// <summary>In the coarsest builder, a piece whose longest side is under this is left out (hands, pedals).</summary>
    private const float CoarsestSmallPiece = 0.2f;

    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color4> colors = new();
    private readonly List<int> indices = new();
    /// <summary>Per triangle, the X that <see cref="BuildPieces(string, float)"/> cuts it by; NaN for its centroid's.</summary>
    private readonly List<float> cutAt = new();

    /// <summary>
    /// The X by which triangles added from now on are sorted into pieces, instead of each one's centroid (NaN, the
    /// default): a band of triangles given one X always lands in one piece, whatever its shape.
    /// </summary>
    public float CutAt { get; set; } = float.NaN;

    public int VertexCount => positions.Count;

    /// <summary>Makes room for <paramref name="vertices"/> more vertices and <paramref name="triangles"/> more triangles, so a large builder does not regrow its lists.</summary>
    public void Reserve(int vertices, int triangles)
    {
        positions.EnsureCapacity(positions.Count + vertices);
        indices.EnsureCapacity(indices.Count + triangles * 3);
        if (positionsOnly) return;
        normals.EnsureCapacity(normals.Count + vertices);
        colors.EnsureCapacity(colors.Count + vertices);
        cutAt.EnsureCapacity(cutAt.Count + triangles);
    }

    public int TriangleCount => indices.Count / 3;

    public int Vertex(Vector3 position, Vector3 normal, Color4 color)
    {
        positions.Add(position);
        if (!positionsOnly)
        {
            normals.Add(normal);
            colors.Add(color);
        }
        return positions.Count - 1;
    }

    /// <summary>Where vertex <paramref name="index"/> was put.</summary>
    public Vector3 PositionOf(int index) => positions[index];

    public void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
        if (!positionsOnly) cutAt.Add(CutAt);
    }

    /// <summary>A flat-shaded quad p0 → p1 → p2 → p3; its front is the side cross(p1 − p0, p2 − p0) points to.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color4 color)
    {
        Vector3 n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(p2 - p0, p3 - p0);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i0 = Vertex(p0, n, color), i1 = Vertex(p1, n, color), i2 = Vertex(p2, n, color), i3 = Vertex(p3, n, color);
        Triangle(i0, i1, i2);
        Triangle(i0, i2, i3);
    }

    /// <summary>
    /// A flat-shaded polygon of one colour and the facing <paramref name="normal"/>, fanned from its first corner
    /// (so the corners go round it in the order a quad's do, and it should look convex from that corner).
    /// </summary>
    public void Fan(Vector3 normal, Color4 color, params ReadOnlySpan<Vector3> corners)
    {
        if (corners.Length < 3) return;
        int first = Vertex(corners[0], normal, color);
        int previous = Vertex(corners[1], normal, color);
        for (int i = 2; i < corners.Length; i++)
        {
            int next = Vertex(corners[i], normal, color);
            Triangle(first, previous, next);
            previous = next;
        }
    }

    /// <summary>A flat-shaded triangle facing cross(b − a, c − a).</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color4 color)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        Triangle(Vertex(a, n, color), Vertex(b, n, color), Vertex(c, n, color));
    }

    /// <summary>Appends a primitive (its outward normals kept outward) placed by <paramref name="transform"/>
    /// (row vectors, as <see cref="Transform.LocalToWorld"/>), painted one colour.</summary>
    public void Add(Mesh primitive, Matrix4x4 transform, Color4 color)
    {
        if (coarseness > 0)
        {
            Vector3 size = primitive.Bounds.Size * new Vector3(
                new Vector3(transform.M11, transform.M12, transform.M13).Length(),
                new Vector3(transform.M21, transform.M22, transform.M23).Length(),
                new Vector3(transform.M31, transform.M32, transform.M33).Length());
            float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z)), thinnest = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
            if (coarseness == 1 && longest < CoarseSmallPiece && thinnest < CoarseThinPiece) return;
            if (coarseness > 1 && longest < CoarsestSmallPiece) return;
            primitive = coarseness > 1 ? Primitives.CoarseCube : Primitives.CoarseFor(primitive);
        }
        Append(primitive, transform, color);
    }

    /// <summary>Appends a whole mesh (a part built by another builder) placed by <paramref name="transform"/>, keeping its vertex colours.</summary>
    public void Add(Mesh mesh, Matrix4x4 transform) => Append(mesh, transform, null);

    private void Append(Mesh primitive, Matrix4x4 transform, Color4? paint)
    {
        Color4[]? colours = primitive.Colors;
        Matrix4x4.Invert(transform, out Matrix4x4 inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        int start = positions.Count;
        Vector3[] v = primitive.Vertices;
        Vector3[]? n = primitive.Normals;
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 normal = n == null ? Vector3.UnitY : Vector3.TransformNormal(n[i], normalMatrix);
            Color4 color = paint ?? (colours != null ? colours[i] : Color4.White);
            Vertex(Vector3.Transform(v[i], transform), normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY, color);
        }
        int[] ix = primitive.Indices;
        // A mirroring transform would turn every face inside out; keep the faces pointing outward.
        bool mirrored = transform.GetDeterminant() < 0f;
        for (int i = 0; i + 2 < ix.Length; i += 3)
        {
            if (mirrored) Triangle(start + ix[i], start + ix[i + 2], start + ix[i + 1]);
            else Triangle(start + ix[i], start + ix[i + 1], start + ix[i + 2]);
        }
    }

    /// <summary>Appends a primitive at a position, rotation and scale.</summary>
    public void Add(Mesh primitive, Vector3 position, Quaternion rotation, Vector3 scale, Color4 color) =>
        Add(primitive, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>Appends a box of <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Color4 color, Quaternion? rotation = null) =>
        Add(Primitives.Cube, center, rotation ?? Quaternion.Identity, size, color);

    /// <summary>Appends a rod from <paramref name="from"/> to <paramref name="to"/> with a square or round section.</summary>
    public void Rod(Vector3 from, Vector3 to, float thickness, Color4 color, bool round = false)
    {
        Vector3 axis = to - from;
        float length = axis.Length();
        if (length < 1e-5f) return;
        Quaternion rotation = Quat.FromToRotation(Vector3.UnitY, axis / length);
        Mesh shape = round ? Primitives.Capsule : Primitives.Cube;
        Vector3 scale = round ? new Vector3(thickness, length + thickness, thickness) : new Vector3(thickness, length, thickness);
        Add(shape, (from + to) * 0.5f, rotation, scale, color);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetData(positions.ToArray(), indices.ToArray(), positionsOnly ? null : normals.ToArray(), positionsOnly ? null : colors.ToArray());
        return mesh;
    }

    /// <summary>
    /// The triangles cut into meshes by where they lie along X, <paramref name="pieceLength"/> metres apiece (tracks
    /// run toward +X), so that the pieces behind the camera or past the far plane are culled instead of drawn.
    /// Empty pieces are left out; vertices shared across a cut are copied into both pieces.
    /// </summary>
    public List<Mesh> BuildPieces(string name, float pieceLength)
    {
        (float origin, int count) = PieceGrid(pieceLength);
        var pieces = new List<Mesh>();
        foreach (Mesh? piece in BuildPieces(name, pieceLength, origin, count))
        {
            if (piece != null) pieces.Add(piece);
        }
        return pieces;
    }

    /// <summary>Where this builder's pieces of <paramref name="pieceLength"/> start along X, and how many there are.</summary>
    public (float Origin, int Count) PieceGrid(float pieceLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pieceLength);
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        for (int i = 0; i < positions.Count; i++)
        {
            minX = MathF.Min(minX, positions[i].X);
            maxX = MathF.Max(maxX, positions[i].X);
        }
        return positions.Count == 0 ? (0f, 0) : (minX, Math.Max(1, (int)MathF.Ceiling((maxX - minX) / pieceLength)));
    }

    /// <summary>
    /// The triangles cut into <paramref name="count"/> pieces of <paramref name="pieceLength"/> metres along X from
    /// <paramref name="origin"/> (those before the first or past the last go into it), by <see cref="CutAt"/> or their
    /// centroid; null where a piece is empty. Two builders cut on one grid put the same band into pieces of one index.
    /// </summary>
    public Mesh?[] BuildPieces(string name, float pieceLength, float origin, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pieceLength);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var pieces = new Mesh?[count];
        if (indices.Count == 0 || count == 0) return pieces;
        var triangles = new List<int>[count];
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            float key = cutAt[t / 3];
            float cx = float.IsNaN(key) ? (positions[indices[t]].X + positions[indices[t + 1]].X + positions[indices[t + 2]].X) / 3f : key;
            int piece = Math.Clamp((int)MathF.Floor((cx - origin) / pieceLength), 0, count - 1);
            (triangles[piece] ??= new List<int>()).Add(t);
        }
        // Each piece's vertices in the order its triangles first use them, copied once into arrays of the exact size:
        // seen[source] holds the piece (plus one) that last took the vertex, at[source] its place there.
        var seen = new int[positions.Count];
        var at = new int[positions.Count];
        var order = new List<int>();
        int made = 0;
        for (int p = 0; p < count; p++)
        {
            List<int>? tris = triangles[p];
            if (tris == null) continue;
            order.Clear();
            var ix = new int[tris.Count * 3];
            int w = 0;
            foreach (int t in tris)
            {
                for (int k = 0; k < 3; k++)
                {
                    int source = indices[t + k];
                    if (seen[source] != p + 1)
                    {
                        seen[source] = p + 1;
                        at[source] = order.Count;
                        order.Add(source);
                    }
                    ix[w++] = at[source];
                }
            }
            var v = new Vector3[order.Count];
            var n = new Vector3[order.Count];
            var c = new Color4[order.Count];
            for (int i = 0; i < order.Count; i++)
            {
                int source = order[i];
                v[i] = positions[source];
                n[i] = normals[source];
                c[i] = colors[source];
            }
            var mesh = new Mesh($"{name} {made++}");
            mesh.SetData(v, ix, n, c);
            pieces[p] = mesh;
        }
        return pieces;
    }

    public Vector3[] Positions() => positions.ToArray();
    public int[] Indices() => indices.ToArray();

    /// <summary>Unit primitives shared by every builder: they are read, never changed.</summary>
    internal static class Primitives
    {
        public static readonly Mesh Cube = Mesh.Box();
        public static readonly Mesh Sphere = Mesh.Sphere(0.5f, 10, 7);
        public static readonly Mesh RoughSphere = Mesh.Sphere(0.5f, 7, 5);
        public static readonly Mesh Cylinder = Mesh.Cylinder(0.5f, 1f, 12);
        public static readonly Mesh Cone = Mesh.Cone(0.5f, 1f, 9);
        // Height 1 with radius 0.5 is a sphere; scaled along Y it stretches into a capsule-like lozenge.
        public static readonly Mesh Capsule = Mesh.Capsule(0.5f, 1f, 10, 3);

        // What a coarse builder draws instead: a few tens of vertices each, enough for a body some tens of metres away.
        public static readonly Mesh CoarseCube = SmoothCube();
        public static readonly Mesh CoarseSphere = Mesh.Sphere(0.5f, 6, 3);
        public static readonly Mesh CoarseCylinder = Mesh.Cylinder(0.5f, 1f, 7);
        public static readonly Mesh CoarseCone = Mesh.Cone(0.5f, 1f, 6);
        public static readonly Mesh CoarseCapsule = Mesh.Capsule(0.5f, 1f, 6, 1);

        public static Mesh CoarseFor(Mesh primitive)
        {
            if (primitive == Cube) return CoarseCube;
            if (primitive == Sphere || primitive == RoughSphere) return CoarseSphere;
            if (primitive == Cylinder) return CoarseCylinder;
            if (primitive == Cone) return CoarseCone;
            if (primitive == Capsule) return CoarseCapsule;
            return primitive;
        }

        /// <summary>A unit box of eight shared corners with normals along the diagonals: a third of a flat box's vertices.</summary>
        private static Mesh SmoothCube()
        {
            var corners = new Vector3[8];
            var normals = new Vector3[8];
            for (int i = 0; i < 8; i++)
            {
                corners[i] = new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
                normals[i] = Vector3.Normalize(corners[i]);
            }
            // Faces as corner quads; each triangle is turned to face away from the centre.
            int[][] faces = [[0, 2, 3, 1], [4, 5, 7, 6], [0, 1, 5, 4], [2, 6, 7, 3], [0, 4, 6, 2], [1, 3, 7, 5]];
            var indices = new List<int>(36);
            foreach (int[] f in faces)
            {
                foreach ((int a, int b, int c) in new[] { (f[0], f[1], f[2]), (f[0], f[2], f[3]) })
                {
                    Vector3 n = Vector3.Cross(corners[b] - corners[a], corners[c] - corners[a]);
                    if (Vector3.Dot(n, corners[a] + corners[b] + corners[c]) >= 0f) indices.AddRange([a, b, c]);
                    else indices.AddRange([a, c, b]);
                }
            }
            var mesh = new Mesh("Coarse Box");
            mesh.SetData(corners, indices.ToArray(), normals);
            return mesh;
        }
    }
}

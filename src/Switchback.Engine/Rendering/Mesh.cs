using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// Triangle mesh data built in code: vertices, optional normals, colours and texture coordinates, and triangle
/// indices. A triangle (a, b, c) faces the side that cross(b − a, c − a) points to (clockwise when seen from the
/// front in our left-handed world). Plain arrays only: the windowed backend uploads a mesh lazily when it is first
/// drawn and again after <see cref="Version"/> changes; headless hosts never touch the GPU.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[]? normals;
    private Color4[]? colors;
    private Vector2[]? uvs;
    private int[] indices = [];
    private Bounds bounds;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change of the data; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Meshes that change every frame (lines, particles) are uploaded as dynamic buffers.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>Set by the backend that uploaded the mesh; never read by the engine.</summary>
    internal object? DeviceData { get; set; }

    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;

    /// <summary>Vertex positions in metres (local space). Setting them recomputes <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? throw new ArgumentNullException(nameof(value));
            RecalculateBounds();
            Version++;
        }
    }

    /// <summary>Unit normals, one per vertex, or null (the lit shader then treats faces as lit from the front).</summary>
    public Vector3[]? Normals
    {
        get => normals;
        set { normals = value; Version++; }
    }

    /// <summary>Vertex colours multiplied with the material colour, one per vertex, or null for white.</summary>
    public Color4[]? Colors
    {
        get => colors;
        set { colors = value; Version++; }
    }

    /// <summary>Texture coordinates, one per vertex, or null.</summary>
    public Vector2[]? Uvs
    {
        get => uvs;
        set { uvs = value; Version++; }
    }

    /// <summary>Triangle list: three vertex indices per triangle.</summary>
    public int[] Indices
    {
        get => indices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException("A triangle list holds three indices per triangle.", nameof(value));
            indices = value;
            Version++;
        }
    }

    /// <summary>The local-space box around the vertices.</summary>
    public Bounds Bounds => bounds;

    /// <summary>Replaces all data at once and checks that it fits together.</summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Color4[]? colors = null, Vector2[]? uvs = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("A triangle list holds three indices per triangle.", nameof(indices));
        CheckLength(normals?.Length, vertices.Length, nameof(normals));
        CheckLength(colors?.Length, vertices.Length, nameof(colors));
        CheckLength(uvs?.Length, vertices.Length, nameof(uvs));
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {vertices.Length} vertices.", nameof(indices));
        }
        this.vertices = vertices;
        this.indices = indices;
        this.normals = normals;
        this.colors = colors;
        this.uvs = uvs;
        RecalculateBounds();
        Version++;
    }

    private static void CheckLength(int? length, int expected, string name)
    {
        if (length is int n && n != expected) throw new ArgumentException($"{name} holds {n} entries for {expected} vertices.", name);
    }

    /// <summary>Marks the data as changed after editing the arrays in place (bounds are recomputed).</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds() => bounds = Bounds.FromPoints(vertices);

    /// <summary>Smooth normals from the triangles (area-weighted face normals summed per vertex).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}

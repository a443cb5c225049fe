using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// Static renderers of one material (or, for plain opaque materials, of one shader with the colours baked into
/// vertex colours), one layer and one ground cell, merged into a single world-space mesh. A member that changes
/// is detached and the batch is rebuilt without it before it is next drawn.
/// </summary>
internal sealed class StaticBatch
{
    private readonly List<(MeshRenderer Renderer, int Slot)> members = new();
    private bool dirty = true;

    public StaticBatch(Material drawMaterial, bool bakeColors, int layer)
    {
        DrawMaterial = drawMaterial;
        BakeColors = bakeColors;
        Layer = layer;
        Mesh = new Mesh("Static batch");
    }

    public Material DrawMaterial { get; }
    public bool BakeColors { get; }
    public int Layer { get; }
    public Mesh Mesh { get; }
    public Bounds Bounds { get; private set; }
    public int MemberCount => members.Count;

    public void Add(MeshRenderer renderer, int slot)
    {
        members.Add((renderer, slot));
        dirty = true;
    }

    public void Remove(MeshRenderer renderer)
    {
        for (int i = members.Count - 1; i >= 0; i--)
        {
            if (members[i].Renderer == renderer) members.RemoveAt(i);
        }
        dirty = true;
    }

    /// <summary>Merges the members' meshes into world space (when something changed since the last build).</summary>
    public void RebuildIfNeeded()
    {
        if (!dirty) return;
        dirty = false;
        int vertexCount = 0, indexCount = 0;
        foreach (var (r, _) in members)
        {
            Mesh m = r.BatchedMesh!;
            vertexCount += m.VertexCount;
            indexCount += m.Indices.Length;
        }
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color4[vertexCount];
        var uvs = new Vector2[vertexCount];
        var indices = new int[indexCount];
        int vo = 0, io = 0;
        foreach (var (r, slot) in members)
        {
            Mesh m = r.BatchedMesh!;
            Matrix4x4 world = r.Transform.LocalToWorld;
            Matrix4x4.Invert(world, out Matrix4x4 inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = world.GetDeterminant() < 0f;
            Color4 tint = BakeColors ? r.BatchedMaterials![slot].Color : Color4.White;
            Vector3[] v = m.Vertices;
            Vector3[]? n = m.Normals;
            Color4[]? c = m.Colors;
            Vector2[]? uv = m.Uvs;
            for (int i = 0; i < v.Length; i++)
            {
                positions[vo + i] = Vector3.Transform(v[i], world);
                normals[vo + i] = n != null ? Vec3.Normalized(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY;
                colors[vo + i] = (c != null ? c[i] : Color4.White) * tint;
                uvs[vo + i] = uv != null ? uv[i] : Vector2.Zero;
            }
            int[] src = m.Indices;
            for (int i = 0; i + 2 < src.Length; i += 3)
            {
                indices[io + i] = src[i] + vo;
                // A mirroring transform turns the triangles inside out; swap two corners to keep them facing out.
                indices[io + i + 1] = (mirrored ? src[i + 2] : src[i + 1]) + vo;
                indices[io + i + 2] = (mirrored ? src[i + 1] : src[i + 2]) + vo;
            }
            vo += v.Length;
            io += src.Length;
        }
        Mesh.SetData(positions, indices, normals, colors, uvs);
        Bounds = Mesh.Bounds;
    }
}

using System.Numerics;

namespace Switchback.Engine.Rendering;

// Splitting for backends whose index buffers are 16-bit.
public sealed partial class Mesh
{
    /// <summary>The most vertices one 16-bit-indexed piece may hold.</summary>
    public const int MaxVerticesPerPiece = 65535;

    /// <summary>
    /// This mesh as pieces of at most <paramref name="maxVertices"/> vertices each, every triangle whole in one
    /// piece (vertices shared across pieces are repeated). A mesh that fits is returned as the only piece.
    /// </summary>
    public Mesh[] SplitByVertexLimit(int maxVertices = MaxVerticesPerPiece)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "A piece holds at least one triangle.");
        if (vertices.Length <= maxVertices) return [this];
        var pieces = new List<Mesh>();
        var remap = new int[vertices.Length];
        Array.Fill(remap, -1);
        var touched = new List<int>();
        var pv = new List<Vector3>();
        var pn = new List<Vector3>();
        var pc = new List<Color4>();
        var pu = new List<Vector2>();
        var pi = new List<int>();

        void Flush()
        {
            if (pi.Count == 0) return;
            var piece = new Mesh($"{Name} #{pieces.Count}") { IsDynamic = IsDynamic };
            piece.SetData(pv.ToArray(), pi.ToArray(), normals != null ? pn.ToArray() : null, colors != null ? pc.ToArray() : null, uvs != null ? pu.ToArray() : null);
            pieces.Add(piece);
            foreach (int t in touched) remap[t] = -1;
            touched.Clear();
            pv.Clear(); pn.Clear(); pc.Clear(); pu.Clear(); pi.Clear();
        }

        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (remap[indices[t + k]] < 0) fresh++;
            if (pv.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (remap[v] < 0)
                {
                    remap[v] = pv.Count;
                    touched.Add(v);
                    pv.Add(vertices[v]);
                    if (normals != null) pn.Add(normals[v]);
                    if (colors != null) pc.Add(colors[v]);
                    if (uvs != null) pu.Add(uvs[v]);
                }
                pi.Add(remap[v]);
            }
        }
        Flush();
        return pieces.ToArray();
    }
}

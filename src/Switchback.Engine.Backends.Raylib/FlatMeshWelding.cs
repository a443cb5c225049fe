using System.Numerics;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Backends.Raylib;

/// <summary>
/// Flat-shaded meshes (terrain, roads, rails: every triangle one normal and one colour on all three corners) hold
/// four vertices per quad, three quarters of them repeats of a neighbour's position. Drawn with the colour taken
/// from one corner of each triangle (GL's provoking vertex, the last), the corners can be shared: each triangle
/// is turned so that a corner carrying its own normal and colour comes last, a corner already carrying another
/// triangle's is reused only when they agree, and a corner is copied only when none of the three is free. The
/// picture is the same, with a third to a quarter of the vertices to shade and fetch.
/// </summary>
internal static class FlatMeshWelding
{
    /// <summary>True when every triangle's corners share one normal and one colour (and the mesh has both).</summary>
    public static bool IsFlat(Mesh mesh)
    {
        Vector3[]? n = mesh.Normals;
        Color4[]? c = mesh.Colors;
        if (n == null || c == null || mesh.TriangleCount == 0) return false;
        int[] ix = mesh.Indices;
        for (int i = 0; i + 2 < ix.Length; i += 3)
        {
            int a = ix[i], b = ix[i + 1], d = ix[i + 2];
            if (n[a] != n[b] || n[a] != n[d] || c[a] != c[b] || c[a] != c[d]) return false;
        }
        return true;
    }

    /// <summary>
    /// The flat mesh with corners at the same position (and texture coordinate) shared, each triangle's own normal
    /// and colour on its middle index: the corner that comes last once the device has turned the triangle for GL.
    /// </summary>
    public static Mesh Weld(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices, n = mesh.Normals!;
        Color4[] c = mesh.Colors!;
        Vector2[]? uv = mesh.Uvs;
        int[] ix = mesh.Indices;
        var shared = new Dictionary<(Vector3, Vector2), int>(v.Length / 2);
        var positions = new List<Vector3>(v.Length / 2);
        var normals = new List<Vector3>(v.Length / 2);
        var colours = new List<Color4>(v.Length / 2);
        var uvs = uv != null ? new List<Vector2>(v.Length / 2) : null;
        var owned = new List<bool>(v.Length / 2);
        var indices = new int[ix.Length];

        int Add(int source, bool own)
        {
            positions.Add(v[source]);
            normals.Add(n[source]);
            colours.Add(c[source]);
            uvs?.Add(uv![source]);
            owned.Add(own);
            return positions.Count - 1;
        }

        int Shared(int source)
        {
            var key = (v[source], uv != null ? uv[source] : Vector2.Zero);
            if (!shared.TryGetValue(key, out int at))
            {
                at = Add(source, own: false);
                shared[key] = at;
            }
            return at;
        }

        Span<int> corner = stackalloc int[3];
        for (int t = 0; t + 2 < ix.Length; t += 3)
        {
            for (int k = 0; k < 3; k++) corner[k] = Shared(ix[t + k]);
            int source = ix[t];
            int pick = -1;
            // A corner that already carries this triangle's shading, else one that carries none yet.
            for (int k = 0; k < 3 && pick < 0; k++)
            {
                if (owned[corner[k]] && normals[corner[k]] == n[source] && colours[corner[k]] == c[source]) pick = k;
            }
            for (int k = 0; k < 3 && pick < 0; k++)
            {
                if (owned[corner[k]]) continue;
                pick = k;
                int w = corner[k];
                normals[w] = n[source];
                colours[w] = c[source];
                owned[w] = true;
            }
            if (pick < 0)
            {
                // Every corner speaks for another triangle: this one gets a copy of its first corner of its own.
                pick = 0;
                corner[0] = Add(ix[t], own: true);
                normals[corner[0]] = n[source];
                colours[corner[0]] = c[source];
            }
            // Turned (order kept, so it faces the same way) to put the picked corner in the middle.
            indices[t] = corner[(pick + 2) % 3];
            indices[t + 1] = corner[pick];
            indices[t + 2] = corner[(pick + 1) % 3];
        }
        var welded = new Mesh(mesh.Name);
        welded.SetData(positions.ToArray(), indices, normals.ToArray(), colours.ToArray(), uvs?.ToArray());
        return welded;
    }
}

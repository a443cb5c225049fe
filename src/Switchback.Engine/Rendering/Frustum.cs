using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// The six planes of a camera's view volume, taken from its world-to-clip matrix (row vectors, clip depth
/// in [-w, w]). Plane normals point inward; a box is culled only when it lies wholly outside one plane.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    public Frustum(in Matrix4x4 worldToClip)
    {
        Matrix4x4 m = worldToClip;
        // Columns of a row-vector matrix are the clip coordinates' rows.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(cw + cx);
        right = Normalize(cw - cx);
        bottom = Normalize(cw + cy);
        top = Normalize(cw - cy);
        near = Normalize(cw + cz);
        far = Normalize(cw - cz);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }

    /// <summary>True when some part of the box may be inside the view volume.</summary>
    public bool Intersects(in Bounds b) =>
        Inside(left, b) && Inside(right, b) && Inside(bottom, b) && Inside(top, b) && Inside(near, b) && Inside(far, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        Vector3 n = new(p.X, p.Y, p.Z);
        float distance = Vector3.Dot(n, b.Center) + p.W;
        float radius = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
        return distance + radius >= 0f;
    }

    public bool Contains(Vector3 point)
    {
        var b = new Bounds(point, Vector3.Zero);
        return Intersects(b);
    }
}

using System.Numerics;

namespace Switchback.Engine.Physics;

/// <summary>
/// Closest points between a segment (a capsule's axis) and a triangle. A mover touches a handful of mesh triangles
/// at every move; this exact test costs a few dozen nanoseconds where the general convex test costs most of a
/// microsecond.
/// </summary>
internal static class SegmentTriangle
{
    /// <summary>False when the segment crosses the triangle (no separating direction); otherwise the distance
    /// and the closest points on the segment and on the triangle.</summary>
    public static bool Closest(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle, out float distanceSquared)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float dp = Vector3.Dot(p - a, n), dq = Vector3.Dot(q - a, n);
        if ((dp <= 0f && dq >= 0f) || (dp >= 0f && dq <= 0f))
        {
            // The segment reaches the triangle's plane: a crossing inside the triangle means overlap.
            float denom = dp - dq;
            Vector3 x = MathF.Abs(denom) > 1e-20f ? p + (q - p) * (dp / denom) : p;
            if (Inside(x, a, b, c, n))
            {
                onSegment = onTriangle = x;
                distanceSquared = 0f;
                return false;
            }
        }

        distanceSquared = float.MaxValue;
        onSegment = onTriangle = default;
        Consider(p, PointTriangle(p, a, b, c), ref distanceSquared, ref onSegment, ref onTriangle);
        Consider(q, PointTriangle(q, a, b, c), ref distanceSquared, ref onSegment, ref onTriangle);
        SegmentSegment(p, q, a, b, ref distanceSquared, ref onSegment, ref onTriangle);
        SegmentSegment(p, q, b, c, ref distanceSquared, ref onSegment, ref onTriangle);
        SegmentSegment(p, q, c, a, ref distanceSquared, ref onSegment, ref onTriangle);
        return true;
    }

    private static void Consider(Vector3 s, Vector3 t, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
    {
        float d = Vector3.DistanceSquared(s, t);
        if (d >= best) return;
        best = d;
        onSegment = s;
        onTriangle = t;
    }

    private static bool Inside(Vector3 x, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, x - a), n) >= 0f
        && Vector3.Dot(Vector3.Cross(c - b, x - b), n) >= 0f
        && Vector3.Dot(Vector3.Cross(a - c, x - c), n) >= 0f;

    /// <summary>The point of triangle abc nearest to p (Voronoi regions of the corners, edges and face).</summary>
    internal static Vector3 PointTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points of segments p1q1 and p2q2, kept when nearer than the best so far.</summary>
    private static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            s = t = 0f;
        }
        else if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        Consider(p1 + d1 * s, p2 + d2 * t, ref best, ref onSegment, ref onTriangle);
    }
}

using System.Numerics;

namespace Switchback.Engine.Physics;

/// <summary>
/// A sphere swept along a straight line against one triangle, solved in closed form. The centre's path is tested
/// against the triangle grown by the radius: the face's two offset planes, a cylinder round each edge and a ball on
/// each corner. A terrain probe crosses dozens of triangles per sweep; this costs tens of nanoseconds each where
/// the general convex sweep costs microseconds.
/// </summary>
internal static class SphereTriangle
{
    /// <summary>The first touch of a sphere of <paramref name="radius"/> whose centre moves from
    /// <paramref name="origin"/> along the unit <paramref name="direction"/> by at most
    /// <paramref name="maxDistance"/>, with triangle abc from either side. False when it misses, and when the sphere
    /// already touches the triangle where it starts. On a hit: how far the centre travelled, the point touched on the
    /// triangle and the unit normal there facing the sphere.</summary>
    public static bool Sweep(Vector3 origin, Vector3 direction, float radius, float maxDistance, Vector3 a, Vector3 b, Vector3 c,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = normal = default;

        if (!Frame(origin, a, b, c, out Vector3 o, out Vector3 ab, out Vector3 ac, out Vector3 n)) return false;

        float r = radius;
        float s0 = Vector3.Dot(o, n);
        float along = Vector3.Dot(direction, n);
        float s1 = s0 + along * maxDistance;
        // The whole path stays beyond one of the offset planes.
        if ((s0 >= r && s1 >= r) || (s0 <= -r && s1 <= -r)) return false;

        if (Vector3.DistanceSquared(o, SegmentTriangle.PointTriangle(o, Vector3.Zero, ab, ac)) < r * r) return false;

        // The face: the first touch of the offset plane on the start's side, if the touched point is inside.
        // Nothing of the triangle is nearer to the path than its plane then: this is the first touch.
        switch (Face(o, direction, r, maxDistance, ab, ac, n, s0, along, out float t, out Vector3 q))
        {
            case FaceTouch.Inside:
                distance = t;
                point = q + a;
                normal = n * (s0 >= 0f ? 1f : -1f);
                return true;
            case FaceTouch.Never:
                return false;
        }

        float best = maxDistance;
        bool hit = false;
        Vector3 touched = default;
        Vector3 zero = Vector3.Zero;
        Edge(o, direction, r, zero, ab, ref best, ref hit, ref touched);
        Edge(o, direction, r, ab, ac, ref best, ref hit, ref touched);
        Edge(o, direction, r, ac, zero, ref best, ref hit, ref touched);
        Corner(o, direction, r, zero, ref best, ref hit, ref touched);
        Corner(o, direction, r, ab, ref best, ref hit, ref touched);
        Corner(o, direction, r, ac, ref best, ref hit, ref touched);
        if (!hit) return false;
        distance = best;
        point = touched + a;
        Vector3 away = o + direction * best - touched;
        float l = away.Length();
        normal = l > 1e-9f ? away / l : n * (s0 >= 0f ? 1f : -1f);
        return true;
    }

    /// <summary>The path's start and the triangle relative to corner a (the path and the triangle are then a few
    /// metres across however far out they lie) and the unit face normal; false for a degenerate triangle.</summary>
    private static bool Frame(Vector3 origin, Vector3 a, Vector3 b, Vector3 c, out Vector3 o, out Vector3 ab, out Vector3 ac, out Vector3 n)
    {
        o = origin - a;
        ab = b - a;
        ac = c - a;
        n = Vector3.Cross(ab, ac);
        float doubleArea = n.Length();
        if (!(doubleArea > 1e-12f)) return false;
        n /= doubleArea;
        return true;
    }

    private enum FaceTouch
    {
        /// <summary>The sphere meets the face first, inside it.</summary>
        Inside,
        /// <summary>The sphere meets the plane outside the face (or not at all): edges and corners decide.</summary>
        Outside,
        /// <summary>The sphere cannot reach the plane within the distance, so nothing of the triangle.</summary>
        Never,
    }

    /// <summary>The first touch of the offset plane on the start's side by a path relative to corner a (so the
    /// corners are 0, ab, ac), with s0 the start's height over the plane and along the path's rate of approach.</summary>
    private static FaceTouch Face(Vector3 o, Vector3 direction, float r, float maxDistance, Vector3 ab, Vector3 ac, Vector3 n, float s0, float along,
        out float t, out Vector3 q)
    {
        t = 0f;
        q = default;
        float side = s0 >= 0f ? 1f : -1f;
        float height = s0 * side;
        float approach = -along * side;
        if (!(height >= r) || !(approach > 1e-9f)) return FaceTouch.Outside;
        t = (height - r) / approach;
        if (t > maxDistance) return FaceTouch.Never;
        q = o + direction * t - n * (side * r);
        if (!Inside(q, ab, ac, n)) return FaceTouch.Outside;
        return t > 0f ? FaceTouch.Inside : FaceTouch.Never;
    }

    /// <summary>Whether a sphere that starts clear of the triangle's plane (by more than the radius) first meets
    /// the triangle on its face; <paramref name="distance"/> is then how far the centre travelled. False says
    /// nothing: the sphere may still meet an edge or a corner, or nothing.</summary>
    public static bool SweepOntoFace(Vector3 origin, Vector3 direction, float radius, float maxDistance, Vector3 a, Vector3 b, Vector3 c, out float distance)
    {
        distance = 0f;
        if (!Frame(origin, a, b, c, out Vector3 o, out Vector3 ab, out Vector3 ac, out Vector3 n)) return false;
        float s0 = Vector3.Dot(o, n);
        if (Face(o, direction, radius, maxDistance, ab, ac, n, s0, Vector3.Dot(direction, n), out float t, out _) != FaceTouch.Inside) return false;
        distance = t;
        return true;
    }

    /// <summary>The path against the cylinder of radius r round segment pq, kept when it is touched between the ends
    /// and sooner than the best so far.</summary>
    private static void Edge(Vector3 o, Vector3 d, float r, Vector3 p, Vector3 q, ref float best, ref bool hit, ref Vector3 touched)
    {
        Vector3 e = q - p, m = o - p;
        float ee = Vector3.Dot(e, e);
        float md = Vector3.Dot(m, e), dd = Vector3.Dot(d, e);
        // Each term scaled by |e|² so nothing is normalised: the quadratic of the squared distance to the axis.
        float qa = ee - dd * dd;
        if (!(qa > 1e-9f * ee)) return; // moving along the edge: the corners decide
        float qb = ee * Vector3.Dot(m, d) - md * dd;
        float qc = ee * (Vector3.Dot(m, m) - r * r) - md * md;
        if (qc < 0f || qb >= 0f) return; // starting inside the infinite cylinder (beyond an end), or moving away
        float disc = qb * qb - qa * qc;
        if (disc < 0f) return;
        // The smaller root, written so it loses no digits when the path starts far off.
        float t = qc / (-qb + MathF.Sqrt(disc));
        if (!(t > 0f) || t >= best) return;
        float s = md + dd * t;
        if (s < 0f || s > ee) return;
        best = t;
        hit = true;
        touched = p + e * (s / ee);
    }

    /// <summary>The path against the ball of radius r round corner v.</summary>
    private static void Corner(Vector3 o, Vector3 d, float r, Vector3 v, ref float best, ref bool hit, ref Vector3 touched)
    {
        Vector3 m = o - v;
        float b = Vector3.Dot(m, d);
        float c = Vector3.Dot(m, m) - r * r;
        if (c < 0f || b >= 0f) return;
        float disc = b * b - c;
        if (disc < 0f) return;
        float t = c / (-b + MathF.Sqrt(disc));
        if (!(t > 0f) || t >= best) return;
        best = t;
        hit = true;
        touched = v;
    }

    private static bool Inside(Vector3 x, Vector3 ab, Vector3 ac, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(ab, x), n) >= 0f
        && Vector3.Dot(Vector3.Cross(ac - ab, x - ab), n) >= 0f
        && Vector3.Dot(Vector3.Cross(-ac, x - ac), n) >= 0f;
}

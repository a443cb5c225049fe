using System.Numerics;

namespace Switchback.Engine.Physics;

/// <summary>
/// A capsule swept along a straight line against one triangle, solved in closed form. The capsule's points are its
/// axis segment grown by the radius, so it touches the triangle when its centre meets the triangle grown by the
/// axis (a prism: the triangle moved half the axis either way, and a parallelogram along each edge) and then by the
/// radius. The first touch is therefore the first touch of a sphere at the centre with any of those eight
/// triangles, each solved by <see cref="SphereTriangle"/>.
/// </summary>
internal static class CapsuleTriangle
{
    /// <summary>The first touch of a capsule of <paramref name="radius"/> whose axis runs
    /// <paramref name="halfStraight"/> either way of its centre along the unit <paramref name="axis"/>, moving from
    /// <paramref name="origin"/> along the unit <paramref name="direction"/> by at most
    /// <paramref name="maxDistance"/>, with triangle abc from either side. <paramref name="overlapping"/> is set
    /// (and true returned, at distance 0) when the capsule already reaches into the triangle where it starts. On a
    /// hit: how far the centre travelled, the point touched on the triangle and the unit normal there facing the
    /// capsule.</summary>
    public static bool Sweep(Vector3 origin, Vector3 direction, Vector3 axis, float radius, float halfStraight, float maxDistance,
        Vector3 a, Vector3 b, Vector3 c, out float distance, out Vector3 point, out Vector3 normal, out bool overlapping)
    {
        distance = 0f;
        point = normal = default;
        overlapping = false;
        Vector3 up = axis * halfStraight;

        // Far from the triangle's plane over the whole path (the capsule reaches |axis·n|·h + r from its centre).
        Vector3 n = Vector3.Cross(b - a, c - a);
        float doubleArea = n.Length();
        if (!(doubleArea > 1e-12f)) return false;
        n /= doubleArea;
        float reach = MathF.Abs(Vector3.Dot(up, n)) + radius;
        float s0 = Vector3.Dot(origin - a, n);
        float s1 = s0 + Vector3.Dot(direction, n) * maxDistance;
        if ((s0 >= reach && s1 >= reach) || (s0 <= -reach && s1 <= -reach)) return false;

        if (MathF.Abs(s0) < reach)
        {
            if (!SegmentTriangle.Closest(origin - up, origin + up, a, b, c, out _, out _, out float d2) || d2 < radius * radius)
            {
                overlapping = true;
                return true;
            }
        }
        else
        {
            // Clear of the plane: the end of the axis nearest the plane first meets the triangle on its face (the
            // ground under a rider) whenever its sphere meets the face inside it; the prism lies behind that face.
            Vector3 end = Vector3.Dot(up, n) * s0 > 0f ? -up : up;
            if (SphereTriangle.SweepOntoFace(origin + end, direction, radius, maxDistance, a, b, c, out float onFace))
            {
                distance = onFace;
                normal = s0 > 0f ? n : -n;
                point = origin + end + direction * onFace - normal * radius;
                return true;
            }
        }

        float best = maxDistance;
        bool hit = false;
        if (halfStraight <= 1e-6f)
        {
            hit = Piece(origin, direction, radius, ref best, a, b, c);
        }
        else
        {
            hit |= Piece(origin, direction, radius, ref best, a + up, b + up, c + up);
            hit |= Piece(origin, direction, radius, ref best, a - up, b - up, c - up);
            hit |= Side(origin, direction, radius, ref best, a, b, up);
            hit |= Side(origin, direction, radius, ref best, b, c, up);
            hit |= Side(origin, direction, radius, ref best, c, a, up);
        }
        if (!hit) return false;

        // Where the capsule rests at the touch: the nearest points of its axis and the triangle give the contact.
        Vector3 centre = origin + direction * best;
        SegmentTriangle.Closest(centre - up, centre + up, a, b, c, out Vector3 onAxis, out point, out _);
        Vector3 away = onAxis - point;
        float l = away.Length();
        normal = l > 1e-9f ? away / l : (Vector3.Dot(centre - a, n) >= 0f ? n : -n);
        distance = best;
        return true;
    }

    private static bool Piece(Vector3 origin, Vector3 direction, float radius, ref float best, Vector3 a, Vector3 b, Vector3 c)
    {
        if (!SphereTriangle.Sweep(origin, direction, radius, best, a, b, c, out float t, out _, out _) || t >= best) return false;
        best = t;
        return true;
    }

    /// <summary>The parallelogram swept by edge pq along the axis, as two triangles.</summary>
    private static bool Side(Vector3 origin, Vector3 direction, float radius, ref float best, Vector3 p, Vector3 q, Vector3 up)
    {
        bool hit = Piece(origin, direction, radius, ref best, p - up, q - up, q + up);
        hit |= Piece(origin, direction, radius, ref best, p - up, q + up, p + up);
        return hit;
    }
}

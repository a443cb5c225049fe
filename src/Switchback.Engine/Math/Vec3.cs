using System.Numerics;

namespace Switchback.Engine;

/// <summary>Vector helpers on System.Numerics in the engine's axes (x right, y up, z forward).</summary>
public static class Vec3
{
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathx.Clamp01(t));

    /// <summary>Moves toward target by at most maxDistance; never passes it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 delta = target - current;
        float length = delta.Length();
        if (length <= maxDistance || length == 0f) return target;
        return current + delta / length * maxDistance;
    }

    /// <summary>Unit vector, or zero for a (near) zero vector.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        return sq < 1e-12f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle between two vectors, in degrees [0, 180].</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float dot = Mathx.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathx.Rad2Deg;
    }

    /// <summary>Angle from one vector to another about an axis; positive turns clockwise seen from the axis' tip
    /// looking down (so about +Y, forward turning right is positive).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return angle * (sign == 0f ? 1f : sign);
    }

    /// <summary>Interpolates direction and length between a and b, t clamped to [0, 1].</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathx.Clamp01(t);
        float lengthA = a.Length(), lengthB = b.Length();
        if (lengthA < 1e-6f || lengthB < 1e-6f) return Vector3.Lerp(a, b, t);
        Vector3 dirA = a / lengthA, dirB = b / lengthB;
        float dot = Mathx.Clamp(Vector3.Dot(dirA, dirB), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        Vector3 relative = dirB - dirA * dot;
        if (relative.LengthSquared() < 1e-12f)
        {
            if (dot > 0f) return dirA * Mathx.LerpUnclamped(lengthA, lengthB, t);
            // Opposite directions: pick any perpendicular axis to turn through.
            Vector3 axis = MathF.Abs(dirA.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            relative = Vector3.Normalize(Vector3.Cross(dirA, axis));
        }
        else
        {
            relative = Vector3.Normalize(relative);
        }
        Vector3 dir = dirA * MathF.Cos(theta) + relative * MathF.Sin(theta);
        return dir * Mathx.LerpUnclamped(lengthA, lengthB, t);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.LengthSquared();
        return sq > maxLength * maxLength ? v / MathF.Sqrt(sq) * maxLength : v;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var result = new Vector3(
            Mathx.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            Mathx.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            Mathx.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return result;
    }
}

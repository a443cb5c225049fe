using System.Numerics;
using Switchback.Engine;

namespace QuorinTools;

/// <summary>
/// Interpolation along arrays (t counts elements: 0 is the first, 1 the second, …; clamped to the array) and of
/// averaged vectors.
/// </summary>
public static class LerpTools
{
    /// <summary>Where avg(t) lies between avg(a) and avg(b), clamped to [0, 1] (0 when those are equal); avg = mean of x, y, z.</summary>
    public static float InverseLerp(Vector3 a, Vector3 b, Vector3 t) => Mathx.InverseLerp(Average(a), Average(b), Average(t));

    private static float Average(Vector3 v) => (v.X + v.Y + v.Z) / 3f;

    public static Color4 ColorLerpArray(Color4[] colorsArray, float t)
    {
        int i = Position(colorsArray, t, out float f);
        return Color4.Lerp(colorsArray[i], colorsArray[i + 1], f);
    }

    public static Vector3 Vector3LerpArray(Vector3[] vectorArray, float t)
    {
        int i = Position(vectorArray, t, out float f);
        return vectorArray[i] + (vectorArray[i + 1] - vectorArray[i]) * f;
    }

    public static Vector2 Vector2LerpArray(Vector2[] vectorArray, float t)
    {
        int i = Position(vectorArray, t, out float f);
        return vectorArray[i] + (vectorArray[i + 1] - vectorArray[i]) * f;
    }

    /// <summary>Normalised linear interpolation between neighbouring rotations.</summary>
    public static Quaternion RotationLerpArray(Quaternion[] rotationArray, float t)
    {
        int i = Position(rotationArray, t, out float f);
        return Quat.Lerp(rotationArray[i], rotationArray[i + 1], f);
    }

    /// <summary>The plain-number form of the array interpolation.</summary>
    public static float Vector2LerpArray(float[] floatArray, float t)
    {
        int i = Position(floatArray, t, out float f);
        return floatArray[i] + (floatArray[i + 1] - floatArray[i]) * f;
    }

    /// <summary>The index of the segment's first element, and the share f in [0, 1) of the way to the next.</summary>
    private static int Position<T>(T[] array, float t, out float f)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length < 2) throw new ArgumentException("Interpolating along an array needs at least two elements.", nameof(array));
        int last = array.Length - 1;
        // Just below the last element; in long arrays "last - 1e-6" rounds to `last` itself in float.
        float upper = (float)(last - 0.000001);
        if (upper >= last) upper = MathF.BitDecrement(last);
        t = Mathx.Clamp(t, 0f, upper);
        int i = (int)t;
        f = Mathx.Clamp01(t % 1f);
        return i;
    }
}

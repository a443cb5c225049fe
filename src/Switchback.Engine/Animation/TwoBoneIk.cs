using System.Numerics;

namespace Switchback.Engine.Animation;

/// <summary>
/// Analytic two-bone inverse kinematics: turns the upper and lower bone of a limb so that its end reaches a goal
/// (as far as the bones reach: an unreachable goal gets a straight limb pointing at it), bending the middle joint
/// toward a hint. Works on world poses, so any parents above the limb are allowed.
/// </summary>
public static class TwoBoneIk
{
    private const float MinLength = 1e-5f;

    /// <summary>
    /// Solves one limb. Weights are in [0, 1]: the goal position is blended from the end's current position by
    /// <paramref name="positionWeight"/>, the bend direction from the current bend by <paramref name="hintWeight"/>,
    /// and the end's world rotation toward <paramref name="goalRotation"/> by <paramref name="rotationWeight"/>.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end,
        Vector3 goalPosition, float positionWeight, Quaternion goalRotation, float rotationWeight,
        Vector3 hintPosition, float hintWeight)
    {
        positionWeight = Mathx.Clamp01(positionWeight);
        if (positionWeight > 0f) SolvePosition(upper, lower, end, goalPosition, positionWeight, hintPosition, Mathx.Clamp01(hintWeight));
        rotationWeight = Mathx.Clamp01(rotationWeight);
        if (rotationWeight > 0f) end.Rotation = Quaternion.Slerp(end.Rotation, Quaternion.Normalize(goalRotation), rotationWeight);
    }

    private static void SolvePosition(Transform upper, Transform lower, Transform end, Vector3 goal, float weight, Vector3 hint, float hintWeight)
    {
        Vector3 a = upper.Position, b = lower.Position, c = end.Position;
        float upperLength = Vector3.Distance(a, b), lowerLength = Vector3.Distance(b, c);
        if (upperLength < MinLength || lowerLength < MinLength) return;

        Vector3 target = Vector3.Lerp(c, goal, weight);
        Vector3 toTarget = target - a;
        float distance = toTarget.Length();
        if (distance < MinLength) return;
        Vector3 direction = toTarget / distance;

        Vector3 bend = BendDirection(a, b, direction, hint, hintWeight);
        float reach = Mathx.Clamp(distance, MathF.Abs(upperLength - lowerLength), upperLength + lowerLength);
        // Law of cosines for the angle at the upper joint between the reach line and the upper bone.
        float cos = Mathx.Clamp((upperLength * upperLength + reach * reach - lowerLength * lowerLength) / (2f * upperLength * reach), -1f, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        Vector3 newMiddle = a + direction * (upperLength * cos) + bend * (upperLength * sin);
        Vector3 newEnd = a + direction * reach;

        upper.Rotation = Quat.FromToRotation(b - a, newMiddle - a) * upper.Rotation;
        Vector3 middle = lower.Position;
        lower.Rotation = Quat.FromToRotation(end.Position - middle, newEnd - middle) * lower.Rotation;
    }

    /// <summary>Unit direction, perpendicular to the reach line, toward which the middle joint bends.</summary>
    private static Vector3 BendDirection(Vector3 a, Vector3 middle, Vector3 direction, Vector3 hint, float hintWeight)
    {
        Vector3 current = Vec3.Normalized(Vec3.ProjectOnPlane(middle - a, direction));
        if (hintWeight > 0f)
        {
            Vector3 toHint = Vec3.Normalized(Vec3.ProjectOnPlane(hint - a, direction));
            if (toHint != Vector3.Zero)
            {
                Vector3 blended = current == Vector3.Zero ? toHint : Vec3.Normalized(Vector3.Lerp(current, toHint, hintWeight));
                if (blended != Vector3.Zero) return blended;
                return toHint;
            }
        }
        if (current != Vector3.Zero) return current;
        // A straight limb with no usable hint: any side will do, but pick it the same way every frame.
        Vector3 side = Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(side);
    }
}

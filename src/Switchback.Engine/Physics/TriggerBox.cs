using System.Numerics;

namespace Switchback.Engine.Physics;

/// <summary>The answer of a quick overlap test: plainly yes, plainly no, or too close to call (ask the exact test).</summary>
internal enum Overlap
{
    No,
    Yes,
    Unsure,
}

/// <summary>
/// A box trigger's box in its object's frame: half its size, and where it sits (the collider's centre and turn).
/// Nearly every trigger is a box and every mover an upright capsule, and most pairs the trigger pass meets are plainly
/// inside one another (a rider in its own hitbox, in a zone) or plainly apart, which this tells from the capsule's
/// centre and reach in the box's frame without the general convex test.
/// </summary>
internal readonly struct TriggerBox(Vector3 half, Vector3 offset, Quaternion rotation)
{
    private readonly Vector3 half = half;
    private readonly Vector3 offset = offset;
    private readonly Quaternion rotation = rotation;

    /// <summary>Whether an upright capsule (centre <paramref name="center"/>, straight part ±<paramref name="halfStraight"/>
    /// along Y, <paramref name="radius"/>) overlaps the box of an object at <paramref name="position"/>, turned by
    /// <paramref name="objectRotation"/>: yes when the capsule's centre is inside the box, no when the capsule's
    /// bounds in the box's frame miss it, otherwise unsure.</summary>
    public Overlap Meets(Quaternion objectRotation, Vector3 position, Vector3 center, float halfStraight, float radius)
    {
        Quaternion toBox = Quaternion.Conjugate(objectRotation * rotation);
        Vector3 c = Vector3.Transform(center - (position + Vector3.Transform(offset, objectRotation)), toBox);
        Vector3 distance = Vector3.Abs(c);
        if (distance.X <= half.X && distance.Y <= half.Y && distance.Z <= half.Z) return Overlap.Yes;
        Vector3 reach = Vector3.Abs(Vector3.Transform(new Vector3(0f, halfStraight, 0f), toBox)) + new Vector3(radius);
        Vector3 gap = distance - reach - half;
        return gap.X > 0f || gap.Y > 0f || gap.Z > 0f ? Overlap.No : Overlap.Unsure;
    }
}

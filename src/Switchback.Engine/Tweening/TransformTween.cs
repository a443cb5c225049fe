/*
 * Blends a transform's value in a straight line from a start read once in Begin, after any delay,
 * to a fixed end, with the base class passing Apply the eased fraction.
 */
using System.Numerics;

namespace Switchback.Engine.Tweening;

/// <summary>Moves a transform's world or local position, one local coordinate, or its local scale. The other
/// coordinates stay free, so another tween or a script may move them meanwhile.</summary>
internal sealed class TransformTween : Tween
{
    private readonly Transform transform;
    private readonly TransformProperty property;
    /// <summary>
    /// For LocalX, LocalY and LocalZ only the matching component counts.
    /// </summary>
    private readonly Vector3 end;
    private Vector3 start;

    public TransformTween(Transform transform, TransformProperty property, Vector3 to, float duration)
        : base(duration, transform)
    {
        this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
        this.property = property;
        end = to;
    }

    /// <summary>
    /// The single-coordinate properties take the last arm. Rewind does not run this again, so
    /// repeated rounds keep the same start.
    /// </summary>
    protected override void Begin() => start = property switch
    {
        TransformProperty.Position => transform.Position,
        TransformProperty.LocalScale => transform.LocalScale,
        _ => transform.LocalPosition,
    };

    protected override void Apply(float fraction)
    {
        // Not clamped, since back eases leave [0, 1]: from 0 to 10, a fraction of 1.1 gives 11.
        Vector3 v = start + (end - start) * fraction;
        switch (property)
        {
            case TransformProperty.Position: transform.Position = v; break;
            case TransformProperty.LocalPosition: transform.LocalPosition = v; break;
            case TransformProperty.LocalScale: transform.LocalScale = v; break;
            // Rereads the current position so that Y and Z changes made since the last step
            // survive.
            case TransformProperty.LocalX: transform.LocalPosition = transform.LocalPosition with { X = v.X }; break;
            case TransformProperty.LocalY: transform.LocalPosition = transform.LocalPosition with { Y = v.Y }; break;
            case TransformProperty.LocalZ: transform.LocalPosition = transform.LocalPosition with { Z = v.Z }; break;
        }
    }
}

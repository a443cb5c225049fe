using System.Numerics;

namespace Switchback.Engine.CameraRig;

/// <summary>
/// How a virtual camera aims at its look-at target: at the target's position plus a tracked-object offset, turning
/// with separate horizontal (yaw) and vertical (pitch) damping. The camera keeps the world's up (no roll).
/// </summary>
[Serializable]
public sealed class AimComposer
{
    private float horizontalDamping;
    private float verticalDamping;

    /// <summary>Added to the look-at target's world position to give the aim point; metres, world axes.</summary>
    public Vector3 TrackedObjectOffset { get; set; }

    /// <summary>Seconds the yaw takes to close 99% of its gap to the aim point; 0 turns at once.</summary>
    public float HorizontalDamping
    {
        get => horizontalDamping;
        set => horizontalDamping = CheckDamping(value);
    }

    /// <summary>Seconds the pitch takes to close 99% of its gap to the aim point; 0 turns at once.</summary>
    public float VerticalDamping
    {
        get => verticalDamping;
        set => verticalDamping = CheckDamping(value);
    }

    private float subjectFrame;
    private float subjectRadius = 1f;

    /// <summary>
    /// Share (0 to 1) of the picture's half-width and half-height, from its centre, that the camera's subject must stay
    /// inside, whatever the aim point and the damping ask: where the aim would leave the subject outside, the camera
    /// turns just far enough to bring it back to that edge. 0 (the default) leaves the aim alone.
    /// </summary>
    public float SubjectFrame
    {
        get => subjectFrame;
        set => subjectFrame = value >= 0f && value <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The frame is a share of the picture from 0 to 1.");
    }

    /// <summary>Radius in metres (&gt;= 0) of the sphere about the subject that <see cref="SubjectFrame"/> keeps in the picture.</summary>
    public float SubjectRadius
    {
        get => subjectRadius;
        set => subjectRadius = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The radius is a non-negative number of metres.");
    }

    private float subjectScreenWeight;

    /// <summary>Where in the picture (viewport: (0, 0) bottom left, (1, 1) top right) the subject is shown as far as
    /// <see cref="SubjectScreenWeight"/> says: a place left free by what the screen draws over the view.</summary>
    public System.Numerics.Vector2 SubjectScreenPoint { get; set; } = new(0.5f, 0.5f);

    /// <summary>How far (0 to 1) the aim turns from the look-at point to the aim that shows the camera's subject at
    /// <see cref="SubjectScreenPoint"/>; 0 (the default) aims at the look-at point alone.</summary>
    public float SubjectScreenWeight
    {
        get => subjectScreenWeight;
        set => subjectScreenWeight = value >= 0f && value <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The weight is a share from 0 to 1.");
    }

    internal static float CheckDamping(float value)
    {
        if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Damping is a finite, non-negative number of seconds.");
        return value;
    }

    /// <summary>
    /// The share of a remaining gap closed in <paramref name="deltaTime"/> seconds: exponential, so the result does
    /// not depend on the frame rate; 1 for no damping, 0 for a zero step.
    /// </summary>
    public static float DampingFactor(float damping, float deltaTime)
    {
        if (damping <= 0f) return 1f;
        if (deltaTime <= 0f) return 0f;
        // ln(0.01): after `damping` seconds 1% of the gap is left.
        const float LogResidual = -4.6051702f;
        return 1f - MathF.Exp(LogResidual * deltaTime / damping);
    }
}

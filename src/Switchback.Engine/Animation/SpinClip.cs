using System.Numerics;

namespace Switchback.Engine.Animation;

/// <summary>
/// Spins a transform about one of its local axes (wheels, pedals, fans): degrees per second =
/// <see cref="DegreesPerSecond"/> + the float parameter <see cref="RateParameter"/> × <see cref="DegreesPerUnit"/>,
/// and nothing while the bool parameter <see cref="GateParameter"/>, when named, is false. The spin is applied on
/// top of the rotation the target had when the clip first played.
/// </summary>
[Serializable]
public sealed class SpinClip : IAnimationClip
{
    public Transform? Target;

    /// <summary>Local axis of the spin; need not be unit length.</summary>
    public Vector3 Axis = Vector3.UnitX;

    public float DegreesPerSecond;
    public string? RateParameter;
    public float DegreesPerUnit;
    public string? GateParameter;

    [NonSerialized] private bool captured;
    [NonSerialized] private Quaternion rest;
    [NonSerialized] private float angle;

    /// <summary>The spin angle so far, degrees in [0, 360).</summary>
    public float Angle => angle;

    public void Sample(Animator animator, float time, float deltaTime)
    {
        if (Target == null || !Target.IsAlive) return;
        if (!captured)
        {
            rest = Target.LocalRotation;
            captured = true;
        }
        if (GateParameter == null || animator.GetBool(GateParameter))
        {
            float rate = DegreesPerSecond + (RateParameter == null ? 0f : animator.GetFloat(RateParameter) * DegreesPerUnit);
            angle = Mathx.Repeat(angle + rate * deltaTime, 360f);
        }
        Target.LocalRotation = rest * Quat.AngleAxis(angle, Axis);
    }
}

using System.Numerics;

namespace Switchback.Engine.Animation;

/// <summary>
/// A sine movement around a transform's rest pose (body bob, camera sway): local offset =
/// <see cref="PositionAmplitude"/> × s and local turn = <see cref="RotationAmplitude"/> (Euler degrees) × s, with
/// s = sin(2π (<see cref="Frequency"/> × time + <see cref="Phase"/>)) × strength × blend. Strength is
/// <see cref="BaseStrength"/> + the float parameter <see cref="StrengthParameter"/> × <see cref="StrengthPerUnit"/>,
/// clamped to [0, <see cref="MaxStrength"/>]; blend eases toward 1 while the bool parameter
/// <see cref="GateParameter"/> (when named) is true and toward 0 otherwise, over <see cref="FadeTime"/> seconds.
/// The rest pose is the target's local pose when the clip first played.
/// </summary>
[Serializable]
public sealed class OscillationClip : IAnimationClip
{
    public Transform? Target;
    public Vector3 PositionAmplitude;
    public Vector3 RotationAmplitude;

    /// <summary>Cycles per second of animation time.</summary>
    public float Frequency = 1f;

    /// <summary>Start of the cycle, in cycles (0.25 starts at the peak).</summary>
    public float Phase;

    public float BaseStrength = 1f;
    public string? StrengthParameter;
    public float StrengthPerUnit;
    public float MaxStrength = 2f;
    public string? GateParameter;

    /// <summary>Seconds to fade fully in or out when the gate changes; 0 switches at once.</summary>
    public float FadeTime = 0.25f;

    [NonSerialized] private bool captured;
    [NonSerialized] private Vector3 restPosition;
    [NonSerialized] private Quaternion restRotation;
    [NonSerialized] private float blend;

    /// <summary>The current fade-in share, [0, 1].</summary>
    public float Blend => blend;

    public void Sample(Animator animator, float time, float deltaTime)
    {
        if (Target == null || !Target.IsAlive) return;
        if (!captured)
        {
            restPosition = Target.LocalPosition;
            restRotation = Target.LocalRotation;
            captured = true;
            blend = GateParameter == null || animator.GetBool(GateParameter) ? 1f : 0f;
        }
        float goal = GateParameter == null || animator.GetBool(GateParameter) ? 1f : 0f;
        blend = FadeTime <= 0f ? goal : Mathx.MoveTowards(blend, goal, MathF.Abs(deltaTime) / FadeTime);

        float strength = BaseStrength + (StrengthParameter == null ? 0f : animator.GetFloat(StrengthParameter) * StrengthPerUnit);
        strength = Mathx.Clamp(strength, 0f, MaxStrength);
        float s = MathF.Sin(2f * MathF.PI * (Frequency * time + Phase)) * strength * blend;
        Target.SetLocalPositionAndRotation(restPosition + PositionAmplitude * s, restRotation * Quat.Euler(RotationAmplitude * s));
    }
}

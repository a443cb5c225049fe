using Switchback.Engine;
using Switchback.Engine.Animation;

namespace Switchback.Game.Presentation;

/// <summary>Keeps the rider's hands on the grips and feet on the pedals in the animation system's IK pass.</summary>
public class IKPlacer : Behaviour
{
    public Animator? animator;
    public Transform? leftHand;
    public Transform? rightHand;
    public Transform? leftElbow;
    public Transform? rightElbow;
    public Transform? leftFoot;
    public Transform? rightFoot;

    protected override void OnIkPass(int layerIndex)
    {
        if (animator == null) return;
        SetGoal(IkGoal.LeftHand, leftHand);
        SetGoal(IkGoal.RightHand, rightHand);
        SetGoal(IkGoal.LeftFoot, leftFoot);
        SetGoal(IkGoal.RightFoot, rightFoot);
        SetHint(IkHint.LeftElbow, leftElbow);
        SetHint(IkHint.RightElbow, rightElbow);
    }

    // A limb whose target is missing keeps its animated pose (weight 0) rather than reaching for the origin.
    private void SetGoal(IkGoal goal, Transform? target)
    {
        float weight = target != null && target.IsAlive ? 1f : 0f;
        animator!.SetIkPositionWeight(goal, weight);
        animator.SetIkRotationWeight(goal, weight);
        if (weight == 0f) return;
        animator.SetIkPosition(goal, target!.Position);
        animator.SetIkRotation(goal, target.Rotation);
    }

    private void SetHint(IkHint hint, Transform? target)
    {
        float weight = target != null && target.IsAlive ? 1f : 0f;
        animator!.SetIkHintWeight(hint, weight);
        if (weight > 0f) animator.SetIkHintPosition(hint, target!.Position);
    }
}

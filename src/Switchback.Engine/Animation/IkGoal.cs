namespace Switchback.Engine.Animation;

/// <summary>The four limb ends an animator's inverse-kinematics pass can place.</summary>
public enum IkGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}

namespace Switchback.Engine;

/// <summary>Animators and the inverse-kinematics pass, phase 9.</summary>
public interface IAnimationModule
{
    void Evaluate();
}

namespace Switchback.Engine;

/// <summary>Animators and the inverse-kinematics pass, phase 9.</summary>
public interface IAnimationModule
{
    /// <summary>Poses every animator (a host that draws a picture).</summary>
    void Evaluate();

    /// <summary>Poses only the animators whose pose the game reads (a host that draws no picture).</summary>
    void EvaluateWithoutPicture() { }
}

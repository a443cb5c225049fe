namespace Switchback.Engine;

/// <summary>The physics world, phase 3: one fixed step, raising trigger and collision hooks.</summary>
public interface IPhysicsModule
{
    void Step(float fixedDeltaTime);

    /// <summary>Called when a scene is unloaded: the world is rebuilt for the next scene.</summary>
    void ResetForScene();
}

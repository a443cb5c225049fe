namespace Switchback.Engine;

/// <summary>Tweens, phase 7.</summary>
public interface ITweenModule
{
    void Update();
}

namespace Switchback.Engine;

/// <summary>Input polling, phase 2 of the frame.</summary>
public interface IInputModule
{
    void Poll();
}

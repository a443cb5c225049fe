namespace Switchback.Engine;

/// <summary>Base of the things a waiting routine can yield. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    internal Wait() { }
}

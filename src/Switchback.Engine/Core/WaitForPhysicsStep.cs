namespace Switchback.Engine;

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForPhysicsStep : Wait
{
    public static readonly WaitForPhysicsStep Instance = new();
}

namespace Switchback.Engine;

/// <summary>Resumes after the drawing phase of the current frame.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    public static readonly WaitForEndOfFrame Instance = new();
}

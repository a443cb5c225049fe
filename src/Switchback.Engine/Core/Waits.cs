namespace Switchback.Engine;

/// <summary>Base of the things a waiting routine can yield. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    internal Wait() { }
}

/// <summary>Resumes after the drawing phase of the current frame.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForPhysicsStep : Wait
{
    public static readonly WaitForPhysicsStep Instance = new();
}

/// <summary>Resumes once the given seconds of scaled (game) time have passed.</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once the given seconds of real time have passed.</summary>
public sealed class WaitForRealSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes in the first frame in which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

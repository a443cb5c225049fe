using System.Collections;

namespace Switchback.Engine;

/// <summary>A running waiting routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Behaviour? owner;
    internal WaitKind kind;
    internal float resumeAt;
    internal int waitFrame;
    internal long waitStep;
    internal Func<bool>? condition;
    internal bool conditionValue;
    internal Routine? awaited;
    internal bool stepping;

    internal Routine() { }

    /// <summary>True until the body finishes, throws, or the routine is stopped.</summary>
    public bool IsRunning { get; internal set; }

    /// <summary>The component that owns it (null for routines of the host itself).</summary>
    public Behaviour? Owner => owner;
}

internal enum WaitKind
{
    None,
    NextFrame,
    EndOfFrame,
    PhysicsStep,
    ScaledSeconds,
    RealSeconds,
    Until,
    While,
    Routine,
}

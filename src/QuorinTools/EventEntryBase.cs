namespace QuorinTools;

/// <summary>
/// A timed job for <see cref="EventManagerTools"/>: fill in the public fields of one of the nested entry types
/// (or derive your own) and hand it to <see cref="EventManagerTools.StartEvent"/>. The manager calls
/// <see cref="Initialize"/> once when it is started and <see cref="OperateAndCheck"/> once per pass after that.
/// </summary>
public partial class EventEntryBase
{
    private static readonly Action Nothing = static () => { };

    /// <summary>Does this pass's work; true when the entry is finished and should be dropped.</summary>
    public virtual bool OperateAndCheck() => false;

    /// <summary>Called once by <see cref="EventManagerTools.StartEvent"/>.</summary>
    public virtual void Initialize() { }

    // The interval or delay in game time: real-time seconds count as that many times the current time scale.
    private static float InGameTime(float seconds, EventTimeMode mode) =>
        mode == EventTimeMode.Scaled ? seconds : seconds * EventManagerTools.timeScale;
}

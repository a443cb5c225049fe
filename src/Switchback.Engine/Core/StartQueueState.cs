namespace Switchback.Engine;

/// <summary>Where a component stands with the host's list of components waiting for their first-frame hook.</summary>
internal enum StartQueueState : byte
{
    /// <summary>Not in the list: not merged yet, or started.</summary>
    None,

    /// <summary>In the list; the next first-frame pass looks at it.</summary>
    Queued,

    /// <summary>Found inactive or disabled by the pass that is running; it leaves the list when the pass ends.</summary>
    ParkedInList,

    /// <summary>Out of the list while inactive or disabled; activation puts it back.</summary>
    Parked,
}

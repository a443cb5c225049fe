namespace QuorinTools;

/// <summary>Which clock an event entry measures its waits in.</summary>
public enum EventTimeMode : byte
{
    /// <summary>Game time, which follows the time scale.</summary>
    Scaled = 0,

    /// <summary>Real time, independent of the time scale.</summary>
    Unscaled = 1,
}

namespace Switchback.Engine.Paths;

/// <summary>What a time or distance query does with a value past either end of a path.</summary>
public enum EndOfPathInstruction
{
    /// <summary>Wrap around: past the end continues from the start (1 itself is the end).</summary>
    Loop = 0,

    /// <summary>Bounce: past the end runs back toward the start, and so on.</summary>
    Reverse = 1,

    /// <summary>Clamp to the nearer end.</summary>
    Stop = 2,
}

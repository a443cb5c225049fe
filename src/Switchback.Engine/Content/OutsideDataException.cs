namespace Switchback.Engine.Content;

/// <summary>Outside data that was refused: one line, "source: reason".</summary>
public sealed class OutsideDataException : IOException
{
    public OutsideDataException(string source, string reason)
        : base($"{source}: {reason}")
    {
        Origin = source;
        Reason = reason;
    }

    /// <summary>The file or address the data came from.</summary>
    public string Origin { get; }

    /// <summary>Why it was refused, without the source.</summary>
    public string Reason { get; }
}

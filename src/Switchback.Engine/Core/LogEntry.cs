namespace Switchback.Engine;

/// <summary>One logged line: its level, its text and the frame it was logged in.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

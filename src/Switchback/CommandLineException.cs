namespace Switchback;

/// <summary>A command line the game cannot run with; the message is shown to the player as it stands.</summary>
public sealed class CommandLineException(string message) : Exception(message);

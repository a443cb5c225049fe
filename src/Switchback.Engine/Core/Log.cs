/*
 * Forwards each line to the current host's logger; with no host, information goes to standard
 * output, and warnings and errors go prefixed to standard error.
 */
namespace Switchback.Engine;

/// <summary>The current host's log (console, log file, test capture). Safe from any thread.</summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        // Read once, so the null check and the call see the same host.
        GameHost? host = GameHost.Current;
        if (host != null) host.Log.Write(level, message);
        else if (level == LogLevel.Information) Console.Out.WriteLine(message);
        else Console.Error.WriteLine((level == LogLevel.Warning ? "warning: " : "error: ") + message);
    }
}

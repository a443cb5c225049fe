namespace Switchback.Engine;

/// <summary>How a host is set up: where data lives, the random seed and the content folder.</summary>
public sealed class HostOptions
{
    /// <summary>Folder of prefs.json, analytics events and the log file; created on first write.</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();

    /// <summary>Folder of the shipped content (levels, settings, fonts).</summary>
    public string ContentDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Whether the log is also written to <c>switchback.log</c> in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    public bool LogToConsole { get; init; } = true;

    /// <summary>The least level of log line shown on the console (the file gets every line).</summary>
    public LogLevel ConsoleLogLevel { get; init; } = LogLevel.Information;

    /// <summary>$XDG_DATA_HOME/switchback, else ~/.local/share/switchback.</summary>
    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "switchback");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "switchback");
    }
}

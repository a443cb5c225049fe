namespace Switchback.Engine;

/// <summary>
/// The host's log: information, warning and error lines to the console, a log file in the data folder and,
/// for tests, an in-memory capture. Thread-safe.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogEntry> captured = new();
    private readonly Func<int> frame;
    private StreamWriter? file;

    internal Logger(Func<int> frame) => this.frame = frame;

    /// <summary>Whether lines go to standard output/error (on by default).</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>The least level that reaches the console; every level goes to the file and the capture.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Information;

    /// <summary>Whether lines are kept in memory for <see cref="Entries"/> (on by default, capped).</summary>
    public bool Capture { get; set; } = true;

    /// <summary>Most lines kept in memory; older ones are dropped first.</summary>
    public int CaptureLimit { get; set; } = 10_000;

    /// <summary>Raised for every line, on the logging thread.</summary>
    public event Action<LogEntry>? Logged;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return captured.ToArray(); }
    }

    public void ClearCaptured()
    {
        lock (gate) captured.Clear();
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
        {
            foreach (LogEntry e in captured)
            {
                if ((level == null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal)) return true;
            }
        }
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        lock (gate)
        {
            foreach (LogEntry e in captured) if (e.Level == level) n++;
        }
        return n;
    }

    /// <summary>Appends lines to a file (created with its folder if needed). Failures to open are reported on the console only.</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"warning: cannot write the log file {path}: {e.Message}");
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Information, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, frame());
        lock (gate)
        {
            if (Capture)
            {
                if (captured.Count >= CaptureLimit) captured.RemoveRange(0, captured.Count / 2);
                captured.Add(entry);
            }
            string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            if (WriteToConsole && level >= ConsoleLevel)
            {
                if (level == LogLevel.Information) Console.Out.WriteLine(prefix + message);
                else Console.Error.WriteLine(prefix + message);
            }
            file?.WriteLine($"{DateTime.UtcNow:O} [{entry.Frame}] {prefix}{message}");
        }
        Logged?.Invoke(entry);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}

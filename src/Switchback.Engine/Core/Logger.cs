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
    private string? filePath;
    private long fileBytes;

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

    /// <summary>Size at which the log file is rotated: 1 MiB.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    /// <summary>Rotated files kept beside the live one (<c>.1</c> the newest): the log folder never holds more than
    /// (1 + this) times <see cref="MaxFileBytes"/>.</summary>
    public const int KeptOldFiles = 2;

    /// <summary>Size at which the log file is renamed to <c>.1</c> (the older ones moving up, the oldest dropped) and a new one begun.</summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>
    /// Appends lines to a file (created with its folder if needed), rotating it whenever it would pass
    /// <see cref="MaxFileBytes"/>. Failures to open are reported on the console only.
    /// </summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            filePath = Path.GetFullPath(path);
            OpenFileLocked();
        }
    }

    private void OpenFileLocked()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            DropFileLocked();
            var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file = new StreamWriter(stream) { AutoFlush = true };
            fileBytes = stream.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot write the log file {filePath}: {e.Message}");
        }
    }

    private void RotateLocked()
    {
        DropFileLocked();
        try
        {
            for (int i = KeptOldFiles; i >= 1; i--)
            {
                string from = i == 1 ? filePath! : $"{filePath}.{i - 1}";
                if (File.Exists(from)) File.Move(from, $"{filePath}.{i}", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot rotate the log file {filePath}: {e.Message}");
        }
        OpenFileLocked();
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
            if (file != null) WriteFileLocked($"{DateTime.UtcNow:O} [{entry.Frame}] {prefix}{message}");
        }
        Logged?.Invoke(entry);
    }

    // A log file that stops taking lines (a full disk, a folder gone or made read-only) costs one warning on the
    // console and is given up for the run: the game and its console lines go on.
    private void WriteFileLocked(string line)
    {
        try
        {
            long bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
            if (fileBytes > 0 && fileBytes + bytes > MaxFileBytes) RotateLocked();
            file?.WriteLine(line);
            fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            DropFileLocked();
            Console.Error.WriteLine($"warning: cannot write the log file {filePath}: {e.Message}; later lines go to the console only");
        }
    }

    private void DropFileLocked()
    {
        StreamWriter? broken = file;
        file = null;
        try
        {
            broken?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Disposing flushes what the writer still holds, which fails the same way; the lines are lost either way.
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            DropFileLocked();
        }
    }
}

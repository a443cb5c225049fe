using System.Buffers;
using System.Text.Json;

namespace Switchback.Sdk;

/// <summary>
/// Appends analytics events as JSON lines (time, kind, then the event's fields) to a file, usually
/// analytics.jsonl in the data folder. When the file would pass <see cref="MaxBytes"/> it is renamed to
/// <c>.1</c> (replacing the previous one) and a new file begun. A file that cannot be written costs one
/// warning, and events are dropped rather than stopping the game. Thread-safe.
/// </summary>
public sealed class AnalyticsEventLog : IDisposable
{
    /// <summary>Size at which the file is rotated: 10 MB.</summary>
    public const long DefaultMaxBytes = 10L * 1024 * 1024;

    private readonly object gate = new();
    private readonly Action<string> warn;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private readonly Utf8JsonWriter json;
    private FileStream? file;
    private bool failed;
    private bool disposed;

    public AnalyticsEventLog(string path, Action<string> warn, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes), "The rotation size is at least 1 KB.");
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        this.warn = warn ?? throw new ArgumentNullException(nameof(warn));
        json = new Utf8JsonWriter(buffer);
    }

    public string Path { get; }
    public long MaxBytes { get; }

    /// <summary>The file that holds the events before the last rotation.</summary>
    public string RotatedPath => Path + ".1";

    /// <summary>Appends one event: <c>{"time":…,"kind":kind, field: value…}</c>, times in UTC.</summary>
    public void Write(string kind, params ReadOnlySpan<(string Name, string Value)> fields)
    {
        ArgumentNullException.ThrowIfNull(kind);
        lock (gate)
        {
            if (failed || disposed) return;
            buffer.ResetWrittenCount();
            json.Reset(buffer);
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("O"));
            json.WriteString("kind", kind);
            foreach (var (name, value) in fields) json.WriteString(name, value ?? "");
            json.WriteEndObject();
            json.Flush();
            buffer.Write("\n"u8);
            try
            {
                FileStream f = Open();
                if (f.Length > 0 && f.Length + buffer.WrittenCount > MaxBytes) f = Rotate();
                f.Write(buffer.WrittenSpan);
                f.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = true;
                DropFile();
                warn($"Analytics events cannot be written to {Path}: {e.Message.TrimEnd('.')}. Later events are dropped.");
            }
        }
    }

    private FileStream Open()
    {
        if (file != null) return file;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        file = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        // A run that died mid-write leaves a torn last line; end it so the next event is a line of its own.
        if (file.Length > 0)
        {
            file.Seek(-1, SeekOrigin.End);
            if (file.ReadByte() != '\n') file.WriteByte((byte)'\n');
        }
        file.Seek(0, SeekOrigin.End);
        return file;
    }

    // Disposing flushes what the stream still holds, which fails again on a full disk; those bytes are lost either way.
    private void DropFile()
    {
        FileStream? broken = file;
        file = null;
        try
        {
            broken?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private FileStream Rotate()
    {
        file!.Dispose();
        file = null;
        File.Move(Path, RotatedPath, overwrite: true);
        return Open();
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            DropFile();
            json.Dispose();
        }
    }
}

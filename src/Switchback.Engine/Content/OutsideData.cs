using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Switchback.Engine.Content;

/// <summary>
/// The one way data from outside the program comes in: content files, the data folder's files, downloaded
/// bodies. Every read is bounded. A file larger than the cap is refused before it is read; a path that is not a
/// plain file (a folder, a pipe, a device) is refused without a read that could wait forever; a stream is read to
/// the cap and no further. JSON is parsed with a bounded depth, a leading byte-order mark allowed. Every refusal
/// is an <see cref="OutsideDataException"/> of one line naming the source, and quotes at most
/// <see cref="QuoteLength"/> characters of any bad value. Safe from any thread; touches no scene.
/// </summary>
public static class OutsideData
{
    /// <summary>The size cap of a read when the caller gives none: 1 MiB.</summary>
    public const int DefaultMaxBytes = 1024 * 1024;

    /// <summary>Most characters of a bad value quoted in a message.</summary>
    public const int QuoteLength = 80;

    /// <summary>Deepest nesting of arrays and objects a document may have.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>The size cap of a binary asset (an image, a sound, a font): 32 MiB.</summary>
    public const int MaxAssetBytes = 32 * 1024 * 1024;

    /// <summary>Reads a whole text file of at most <paramref name="maxBytes"/> bytes (UTF-8, a byte-order mark dropped).</summary>
    /// <exception cref="OutsideDataException">Missing, unreadable, not a plain file, or too large.</exception>
    public static string ReadFile(string path, int maxBytes = DefaultMaxBytes) => Decode(ReadBytes(path, maxBytes));

    /// <summary>Reads a whole file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="OutsideDataException">Missing, unreadable, not a plain file, or too large.</exception>
    public static byte[] ReadBytes(string path, int maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        if (string.IsNullOrWhiteSpace(path)) throw new OutsideDataException("(no file)", "no file was named");
        try
        {
            if (Directory.Exists(path)) throw new OutsideDataException(path, "is a folder, not a file");
            if (!File.Exists(path)) throw new OutsideDataException(path, "does not exist");
            using SafeFileHandle handle = OpenWithoutWaiting(path);
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            // A pipe or a terminal has no length and may never end; only plain files (which can seek) are read.
            if (!stream.CanSeek) throw new OutsideDataException(path, "is not a plain file (a pipe or a device)");
            long length = stream.Length;
            if (length > maxBytes) throw new OutsideDataException(path, $"is {Size(length)}, more than the {Size(maxBytes)} a file may have");
            // The length was checked before reading; the bounded read still stops a file that grows meanwhile
            // or a device that reports no length.
            return ReadBounded(stream, path, maxBytes);
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) and not OutsideDataException)
        {
            throw new OutsideDataException(path, $"cannot be read ({Quote(e.Message.TrimEnd('.'))})");
        }
    }

    /// <summary>Reads the lines of a text file (see <see cref="ReadFile"/>), without their line ends.</summary>
    public static string[] ReadLines(string path, int maxBytes = DefaultMaxBytes) =>
        ReadFile(path, maxBytes).ReplaceLineEndings("\n").Split('\n') is var lines && lines.Length > 0 && lines[^1].Length == 0 ? lines[..^1] : lines;

    /// <summary>
    /// Reads <paramref name="stream"/> to its end as UTF-8 text, refusing it once it passes <paramref name="maxBytes"/>
    /// bytes; at most one byte beyond the cap is ever read. The stream is left open.
    /// </summary>
    /// <exception cref="OutsideDataException">The stream holds more than the cap.</exception>
    public static string ReadStream(Stream stream, string source, int maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        return Decode(ReadBounded(stream, source, maxBytes));
    }

    private static byte[] ReadBounded(Stream stream, string source, int maxBytes)
    {
        byte[] buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        using var collected = new MemoryStream();
        while (true)
        {
            int want = (int)Math.Min(buffer.Length, maxBytes + 1L - collected.Length);
            int n = stream.Read(buffer, 0, want);
            if (n == 0) break;
            collected.Write(buffer, 0, n);
            if (collected.Length > maxBytes) throw new OutsideDataException(source, $"holds more than the {Size(maxBytes)} it may have");
        }
        return collected.ToArray();
    }

    private static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        return Utf8.GetString(bytes);
    }

    /// <summary>
    /// Parses a JSON document (comments and trailing commas allowed, a byte-order mark dropped, nesting at most
    /// <see cref="MaxDepth"/>). The caller disposes it.
    /// </summary>
    /// <exception cref="OutsideDataException">The text is not valid JSON; the message gives the line and position.</exception>
    public static JsonDocument ParseJson(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        ReadOnlyMemory<char> json = text.AsMemory();
        if (json.Span.StartsWith("\uFEFF")) json = json[1..];
        try
        {
            return JsonDocument.Parse(json, JsonOptions);
        }
        catch (ArgumentException)
        {
            // Only text built in memory can hold half a character pair; a file read as UTF-8 never does.
            throw new OutsideDataException(source, "is not valid JSON: it holds a broken character");
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" (line {line + 1}, position {e.BytePositionInLine + 1})" : "";
            throw new OutsideDataException(source, $"is not valid JSON{where}: {FirstSentence(e.Message)}");
        }
    }

    /// <summary>
    /// A bad value as it may appear in a message: at most <paramref name="max"/> characters on one line, cut with
    /// "…". Line ends and other control characters show as spaces, so a message stays one line.
    /// </summary>
    public static string Quote(string? value, int max = QuoteLength)
    {
        if (value == null) return "null";
        bool cut = value.Length > max;
        ReadOnlySpan<char> kept = cut ? value.AsSpan(0, max) : value.AsSpan();
        if (cut && char.IsHighSurrogate(kept[^1])) kept = kept[..^1];
        var b = new StringBuilder(kept.Length + 1);
        foreach (char c in kept) b.Append(char.IsControl(c) ? ' ' : c);
        if (cut) b.Append('…');
        return b.ToString();
    }

    /// <summary>The raw text of a JSON value for a message, shortened by <see cref="Quote(string?, int)"/>.</summary>
    public static string Quote(JsonElement value) =>
        // A huge value is cut before its raw text is copied out whole.
        Quote(value.ValueKind == JsonValueKind.String ? "\"" + Prefix(value.GetString()!) + "\"" : value.GetRawText());

    private static string Prefix(string s) => s.Length > QuoteLength + 1 ? s[..(QuoteLength + 1)] : s;

    private static string FirstSentence(string message)
    {
        // The parser's message ends with its own line and position; one mention is enough.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return Quote((cut > 0 ? message[..cut] : message).Trim().TrimEnd('.'), 160);
    }

    private static string Size(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MiB"
        : bytes >= 10 * 1024 ? $"{bytes / 1024} KiB" : $"{bytes} bytes";

    // Opening a pipe for reading waits until some writer opens it; without O_NONBLOCK the check for a plain file
    // would come too late. On a plain file the flag changes nothing.
    private static SafeFileHandle OpenWithoutWaiting(string path)
    {
        int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 0x4 | 0x1000000 : -1;
        if (flags < 0) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        int fd = Posix.Open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new OutsideDataException(path, $"cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private static class Posix
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }
}

/*
 * Feeds the outside-data reader pipes, devices, oversized files, endless streams and malformed
 * JSON, and checks the message of each refusal. Files live in a temporary folder owned by the test
 * instance; xUnit makes a new instance for every case and disposes it afterwards, so cases share
 * no files. The quoting tests at the end check how values are shortened to fit on one line.
 */
using System.Diagnostics;
using Switchback.Engine.Content;

namespace Switchback.Engine.Tests.Content;

public sealed class OutsideDataTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("outside-data-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// An empty name gives the folder itself, which the folder case below relies on.
    /// </summary>
    private string PathOf(string name) => System.IO.Path.Combine(dir, name);

    /// <summary>
    /// Assert.Throws accepts this exact exception type only, so a read that succeeds or fails in
    /// another way fails the test.
    /// </summary>
    private static string Refusal(Action read) => Assert.Throws<OutsideDataException>(read).Message;

    [Fact]
    public async Task Pipe_IsRefusedAtOnce_WithoutWaitingForAWriter()
    {
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        string fifo = PathOf("config.json");
        using (Process mkfifo = Process.Start("mkfifo", fifo)) await mkfifo.WaitForExitAsync();
        // A blocking open would wait here for ever; the read runs on a worker so a fault fails the test instead.
        Task<string> read = Task.Run(() => Refusal(() => OutsideData.ReadFile(fifo)));
        // WhenAny yields whichever task ends first. If the delay wins, the assert fails after ten
        // seconds; if the read wins, awaiting it below also surfaces any failure inside the
        // worker.
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, "reading a pipe with no writer hung");
        Assert.Equal($"{fifo}: is not a plain file (a pipe or a device)", await read);
    }

    [Fact]
    public void EndlessDevice_IsReadOnlyToTheCap_ThenRefused()
    {
        if (!File.Exists("/dev/zero")) return;
        // The device never reports an end, so the cap has to be enforced while reading.
        Assert.Equal("/dev/zero: holds more than the 64 KiB it may have", Refusal(() => OutsideData.ReadFile("/dev/zero", 64 * 1024)));
    }

    [Fact]
    public void FileOverTheCap_IsRefusedBeforeItIsRead()
    {
        string big = PathOf("level.json");
        // Two gigabytes of nothing on disk: only a length check can refuse it this fast.
        using (var f = new FileStream(big, FileMode.Create)) f.SetLength(2L * 1024 * 1024 * 1024);
        // The counter covers this thread only, so tests running in parallel do not disturb it; it
        // works because ReadFile is called directly here, not on a worker.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal($"{big}: is 2048 MiB, more than the 1 MiB a file may have", Refusal(() => OutsideData.ReadFile(big)));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024, "the file was read before it was refused");
    }

    [Fact]
    public void StreamLongerThanTheCap_IsRefused_AfterReadingOneByteBeyond()
    {
        var endless = new CountingStream();
        // The address serves only as the name in the message; the bytes come from the stream.
        Assert.Equal("http://127.0.0.1/: holds more than the 1 MiB it may have", Refusal(() => OutsideData.ReadStream(endless, "http://127.0.0.1/")));
        // One byte past the cap proves the stream is too long. Served counts requested bytes, so
        // the last request must be trimmed too: for 1 MiB the total is 1,048,577.
        Assert.Equal(OutsideData.DefaultMaxBytes + 1, endless.Served);
    }

    [Theory]
    [InlineData("missing.json", "does not exist")]
    [InlineData("", "is a folder, not a file")]
    public void MissingFile_AndAFolder_AreRefusedNamingThePath(string name, string reason)
    {
        string path = PathOf(name);
        Assert.Equal($"{path}: {reason}", Refusal(() => OutsideData.ReadFile(path)));
    }

    [Fact]
    public void ByteOrderMark_IsDropped_FromFilesAndFromText()
    {
        File.WriteAllBytes(PathOf("a.json"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", OutsideData.ReadFile(PathOf("a.json")));
        // In text the mark is the single character U+FEFF rather than three bytes, and the JSON
        // parser would reject it as the start of a value.
        using var doc = OutsideData.ParseJson("\uFEFF{\"a\":1}", "a.json");
        Assert.Equal(1, doc.RootElement.GetProperty("a").GetInt32());
    }

    /// <summary>
    /// Positions count from 1: the first text has six characters and breaks off at position 7. In
    /// the second, the 65th opening bracket goes beyond the depth of 64.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": ", "a.json: is not valid JSON (line 1, position 7)")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "a.json: is not valid JSON (line 1, position 65): The maximum configured depth of 64 has been exceeded")]
    public void Malformed_AndTooDeepJson_AreOneLineNamingWhere(string text, string start)
    {
        string message = Refusal(() => OutsideData.ParseJson(text, "a.json"));
        Assert.StartsWith(start, message);
        Assert.DoesNotContain('\n', message);
    }

    /// <summary>
    /// Each line-break character becomes one space, so "\r\n" leaves two; null becomes the word.
    /// </summary>
    [Theory]
    [InlineData("short", "short")]
    [InlineData("two\nlines\r\n", "two lines  ")]
    [InlineData(null, "null")]
    public void Quote_KeepsShortValues_OnOneLine(string? value, string quoted) => Assert.Equal(quoted, OutsideData.Quote(value));

    [Fact]
    public void Quote_CutsALongValueAt80Characters_WithAnEllipsis_NeverHalfACharacter()
    {
        Assert.Equal(new string('x', 80) + "…", OutsideData.Quote(new string('x', 10_000_000)));
        // The emoji is a surrogate pair at indexes 79 and 80. A cut at 80 would keep only its
        // first half, so the cut moves back to 79.
        string emoji = new string('x', 79) + "\ud83d\ude00tail";
        Assert.Equal(new string('x', 79) + "…", OutsideData.Quote(emoji));
    }

    /// <summary>A body that never ends, counting what it hands out.</summary>
    private sealed class CountingStream : Stream
    {
        public long Served { get; private set; }
        public override bool CanRead => true;
        /// <summary>
        /// Not seekable and without a length, so a reader cannot learn the size in advance and has
        /// to count.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        /// <summary>
        /// Fills the whole request and never returns 0, which would mean the end, so only the
        /// reader's own cap can stop the reading.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Fill(buffer, (byte)'a', offset, count);
            Served += count;
            return count;
        }
    }
}

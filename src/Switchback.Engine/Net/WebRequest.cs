namespace Switchback.Engine.Net;

/// <summary>
/// One HTTP GET whose body is wanted as bytes (images, say), sent at once through <see cref="Http"/> and completed
/// in the background; poll <see cref="IsDone"/> from the main thread (for example with a <see cref="WaitUntil"/>).
/// The body is kept in memory up to <see cref="MaxResponseBytes"/>. Dispose it when done with it: that cancels it if
/// it is still running.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Longest body accepted; a larger one fails the request.</summary>
    public const int MaxResponseBytes = 32 * 1024 * 1024;

    private readonly CancellationTokenSource cancel = new();
    private volatile bool done;
    private volatile bool disposed;

    private WebRequest(string url, TimeSpan timeout)
    {
        Url = url;
        Timeout = timeout;
        Completion = Task.Run(Run);
    }

    /// <summary>Starts a GET of <paramref name="url"/>. A malformed or non-http(s) address ends as a network error.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url, timeout ?? Http.DefaultTimeout);
    }

    public string Url { get; }
    public TimeSpan Timeout { get; }

    /// <summary>Completes (never faults) when the request is done; for code off the main thread.</summary>
    public Task Completion { get; }

    /// <summary>True once the request has completed or failed.</summary>
    public bool IsDone => done;

    /// <summary>The HTTP status code, 0 when no response arrived. Read after <see cref="IsDone"/>.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The response body (also of an error status); empty until done or when nothing arrived.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>No usable response: bad address, connection failure, time-out, a body over the limit, or cancelled.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>What went wrong ("" on success): the network failure, or "HTTP 404" for an error status.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Done, with a response whose status is 2xx.</summary>
    public bool IsSuccess => done && !IsNetworkError && StatusCode is >= 200 and < 300;

    public bool IsDisposed => disposed;

    private async Task Run()
    {
        try
        {
            using HttpResponse response = await Http.SendAsync(Url, Timeout, cancel.Token).ConfigureAwait(false);
            if (response.IsNetworkError)
            {
                Fail(response.Error);
                return;
            }
            Bytes = await ReadBounded(response.Body).ConfigureAwait(false);
            StatusCode = response.StatusCode;
            if (!response.IsSuccessStatus) Error = $"HTTP {StatusCode}";
        }
        catch (Exception e)
        {
            // Whatever goes wrong on the way (a reset, a time-out while reading, a body over the limit,
            // cancellation) is a failed request, never an exception on a worker nobody observes.
            Fail(disposed ? "The request was cancelled." : e.Message);
        }
        finally
        {
            done = true;
        }
    }

    private async Task<byte[]> ReadBounded(Stream body)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes) throw new InvalidDataException($"the response is larger than {MaxResponseBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private void Fail(string reason)
    {
        IsNetworkError = true;
        StatusCode = 0;
        Bytes = [];
        Error = reason;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!done) cancel.Cancel();
    }

    public override string ToString() => $"GET {Url}";
}

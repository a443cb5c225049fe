namespace Switchback.Engine.Net;

/// <summary>
/// One HTTP GET, sent at once and completed in the background; poll <see cref="IsDone"/> from the main thread
/// (for example with a <see cref="WaitUntil"/>). Only http and https addresses are fetched. The body is kept in
/// memory up to <see cref="MaxResponseBytes"/>. Dispose it when done with it: that cancels it if it is still running.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Longest body accepted; a larger one fails the request.</summary>
    public const int MaxResponseBytes = 32 * 1024 * 1024;

    /// <summary>Time-out of a request unless the caller gives one.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    // One client for the process: it pools connections and holds no per-request state.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxResponseBytes,
    };

    private readonly CancellationTokenSource cancel = new();
    private volatile bool done;
    private volatile bool disposed;

    private WebRequest(string url, TimeSpan timeout)
    {
        Url = url;
        Timeout = timeout;
    }

    /// <summary>Starts a GET of <paramref name="url"/>. A malformed or non-http(s) address gives a request that is
    /// already done, with <see cref="IsNetworkError"/> set and the reason in <see cref="Error"/>.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(url, timeout ?? DefaultTimeout);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Fail($"'{url}' is not an http or https address");
            return request;
        }
        request.cancel.CancelAfter(request.Timeout);
        _ = request.Run(uri);
        return request;
    }

    public string Url { get; }
    public TimeSpan Timeout { get; }

    /// <summary>True once the request has completed, failed or been disposed.</summary>
    public bool IsDone => done;

    /// <summary>The HTTP status code, 0 when no response arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The response body (also of an error status); empty until done or when nothing arrived.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>No usable response: bad address, connection failure, time-out, a body over the limit, or cancelled.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>What went wrong ("" on success): the network failure or "HTTP 404 Not Found".</summary>
    public string Error { get; private set; } = "";

    /// <summary>Done, with a response whose status is 2xx.</summary>
    public bool IsSuccess => done && !IsNetworkError && StatusCode is >= 200 and < 300;

    public bool IsDisposed => disposed;

    private async Task Run(Uri uri)
    {
        try
        {
            using HttpResponseMessage response = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            byte[] body = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            Bytes = body;
            StatusCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) Error = $"HTTP {StatusCode} {response.ReasonPhrase}".TrimEnd();
        }
        catch (OperationCanceledException)
        {
            IsNetworkError = true;
            Error = disposed ? "cancelled" : $"timed out after {Timeout.TotalSeconds:0.#} s";
        }
        catch (Exception e)
        {
            // Everything else (refused connection, reset, a body over the limit) is a failed request, never a crash.
            IsNetworkError = true;
            Error = e.Message;
        }
        finally
        {
            done = true;
        }
    }

    private void Fail(string reason)
    {
        IsNetworkError = true;
        Error = reason;
        done = true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        cancel.Cancel();
        cancel.Dispose();
    }

    public override string ToString() => $"GET {Url}";
}

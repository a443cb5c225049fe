using System.Net;

namespace Switchback.Engine.Net;

/// <summary>
/// A blocking HTTP GET whose body is read as a stream, for worker threads (probes, file fetches); the
/// main thread uses <see cref="WebRequest"/>, which completes in the background. On the framework's
/// <see cref="HttpClient"/>; never touches the scene. Bad addresses, refused connections and time-outs come
/// back as network errors, never as exceptions. Safe from any thread.
/// </summary>
public static class Http
{
    /// <summary>The time-out used when a caller gives none: 10 s.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    // One client for the process, as the framework recommends; connections are recycled so DNS changes are seen.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Sends a GET and blocks until the headers arrive or <paramref name="timeout"/> passes. The body stream
    /// is read by the caller; reading it is bounded by the same time-out.
    /// </summary>
    public static HttpResponse Get(string? url, TimeSpan? timeout = null) =>
        SendAsync(url, timeout ?? DefaultTimeout, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address.</summary>
    public static bool IsHttpAddress(string? url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    internal static async Task<HttpResponse> SendAsync(string? url, TimeSpan timeout, CancellationToken cancel)
    {
        if (!IsHttpAddress(url, out Uri? uri)) return HttpResponse.NetworkError($"'{url}' is not an http or https address.");
        var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        HttpResponseMessage? message = null;
        try
        {
            var request = new HttpRequestMessage(HttpMethod.Get, uri);
            message = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            Stream raw = await message.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            var response = new HttpResponse(message, new DeadlineStream(raw, deadline));
            message = null;
            return response;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            message?.Dispose();
            deadline.Dispose();
            return HttpResponse.NetworkError($"No answer from {uri!.Host} within {timeout.TotalSeconds:0.###} s.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            message?.Dispose();
            deadline.Dispose();
            return HttpResponse.NetworkError($"{uri!.Host}: {e.Message}");
        }
        catch
        {
            message?.Dispose();
            deadline.Dispose();
            throw;
        }
    }

    /// <summary>Bounds every read of a response body by the request's deadline, and releases it with the stream.</summary>
    private sealed class DeadlineStream(Stream inner, CancellationTokenSource deadline) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
            try
            {
                int n = ReadAsync(rented.AsMemory(0, buffer.Length)).AsTask().GetAwaiter().GetResult();
                rented.AsSpan(0, n).CopyTo(buffer);
                return n;
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, deadline.Token);
            try
            {
                return await inner.ReadAsync(buffer, linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
            {
                throw new TimeoutException("The response body did not arrive in time.");
            }
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
                deadline.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}

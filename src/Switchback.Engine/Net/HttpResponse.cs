using System.Text;

namespace Switchback.Engine.Net;

/// <summary>
/// The outcome of one HTTP GET. A network error (no connection, a time-out, a bad address) has
/// <see cref="IsNetworkError"/> set and status 0; any answer from a server, error statuses included, has a status.
/// Dispose it to release the connection; every path of <see cref="Http"/> releases what it opened itself.
/// </summary>
public sealed class HttpResponse : IDisposable
{
    private HttpResponseMessage? message;
    private Stream? body;

    internal HttpResponse(HttpResponseMessage message, Stream body)
    {
        this.message = message;
        this.body = body;
        StatusCode = (int)message.StatusCode;
    }

    private HttpResponse(string error)
    {
        IsNetworkError = true;
        Error = error;
    }

    internal static HttpResponse NetworkError(string error) => new(error);

    /// <summary>The HTTP status, 0 on a network error.</summary>
    public int StatusCode { get; }

    /// <summary>True when no answer arrived: connection refused, time-out, bad address.</summary>
    public bool IsNetworkError { get; }

    /// <summary>Why the request failed (network errors only); never contains request headers.</summary>
    public string Error { get; } = "";

    /// <summary>True for statuses 200 to 299.</summary>
    public bool IsSuccessStatus => StatusCode is >= 200 and <= 299;

    /// <summary>The response body; an empty stream on a network error. Reads obey the request's time-out.</summary>
    public Stream Body => body ?? Stream.Null;

    /// <summary>Reads the whole body as UTF-8 text (empty on a network error).</summary>
    public string ReadText()
    {
        if (body == null) return "";
        using var reader = new StreamReader(body, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, leaveOpen: true);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        body?.Dispose();
        body = null;
        message?.Dispose();
        message = null;
    }
}

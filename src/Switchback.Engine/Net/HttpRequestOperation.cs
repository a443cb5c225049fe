namespace Switchback.Engine.Net;

/// <summary>
/// An HTTP GET running on a worker thread. The main thread polls <see cref="IsDone"/> (for example with
/// <c>WaitUntil</c> in a routine) and then reads the status and text. The body is read in full on the worker,
/// so nothing stays open once it is done; <see cref="Dispose"/> cancels a request still in flight.
/// </summary>
public sealed class HttpRequestOperation : IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private volatile bool done;
    private int statusCode;
    private bool networkError;
    private string text = "";
    private string error = "";

    internal HttpRequestOperation(string? url, TimeSpan timeout)
    {
        Url = url ?? "";
        Completion = Task.Run(() => RunAsync(url, timeout));
    }

    public string Url { get; }

    /// <summary>Completes (never faults) when the request is done; for code off the main thread.</summary>
    public Task Completion { get; }

    /// <summary>True once the answer (or the failure) is known. Safe to read from any thread.</summary>
    public bool IsDone => done;

    /// <summary>The HTTP status; 0 on a network error. Read after <see cref="IsDone"/>.</summary>
    public int StatusCode => done ? statusCode : 0;

    /// <summary>No answer arrived (refused, time-out, bad address, cancelled).</summary>
    public bool IsNetworkError => done && networkError;

    /// <summary>An answer arrived with a status outside 200 to 299.</summary>
    public bool IsHttpError => done && !networkError && statusCode is < 200 or > 299;

    /// <summary>The body as UTF-8 text; empty on a network error.</summary>
    public string Text => done ? text : "";

    /// <summary>Why it failed (network errors only).</summary>
    public string Error => done ? error : "";

    private async Task RunAsync(string? url, TimeSpan timeout)
    {
        try
        {
            using HttpResponse response = await Http.SendAsync(url, timeout, cancel.Token).ConfigureAwait(false);
            if (response.IsNetworkError)
            {
                networkError = true;
                error = response.Error;
            }
            else
            {
                statusCode = response.StatusCode;
                text = await new StreamReader(response.Body).ReadToEndAsync(cancel.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or TimeoutException or HttpRequestException)
        {
            networkError = true;
            statusCode = 0;
            text = "";
            error = cancel.IsCancellationRequested ? "The request was cancelled." : e.Message;
        }
        finally
        {
            done = true;
        }
    }

    public void Dispose()
    {
        if (!done) cancel.Cancel();
    }
}

/*
 * Serves fixed answers over HttpListener so that tests can download from a real local address. One
 * background loop accepts requests and hands each to its own task, which looks the path up in the
 * shared route table. Paths starting with "/slow" are held on a task source until ReleaseSlow or
 * Dispose completes it. FreePort is also used on its own by FaultyHttpServer.
 */
using System.Net;
using System.Net.Sockets;

namespace QuorinTools.Tests.Support;

/// <summary>An HTTP server on a free 127.0.0.1 port, answering each path with a fixed status and body; stopped on dispose.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Tests add routes while pool threads read them, so every access takes the lock on this
    /// dictionary.
    /// </summary>
    private readonly Dictionary<string, (int Status, byte[] Body, string Type)> routes = new();
    /// <summary>
    /// Held requests resume on the thread pool instead of running inside the call that releases
    /// them.
    /// </summary>
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task loop;

    public LoopbackServer()
    {
        // A listener prefix needs a concrete port, so one is picked first; the prefix must also
        // end in a slash.
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}";
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string BaseUrl { get; }

    /// <summary>Paths under "/slow" answer only once this is called (or the server stops).</summary>
    public void ReleaseSlow() => release.TrySetResult();

    /// <summary>
    /// Setting a path again replaces its answer; returning the server lets calls be chained.
    /// </summary>
    public LoopbackServer Route(string path, int status, byte[] body, string type = "application/octet-stream")
    {
        lock (routes) routes[path] = (status, body, type);
        return this;
    }

    public static int FreePort()
    {
        // Port 0 makes the system choose a free port. The probe is stopped so that the caller can
        // bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a held "/slow" request does not keep the loop from accepting others.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        try
        {
            string path = context.Request.Url!.AbsolutePath;
            // The wait comes before the lookup, so a route set while the request is held still
            // counts. Once released, later slow requests pass straight through.
            if (path.StartsWith("/slow", StringComparison.Ordinal)) await release.Task;
            (int Status, byte[] Body, string Type) route;
            bool known;
            lock (routes) known = routes.TryGetValue(path, out route);
            if (!known) route = (404, "not found"u8.ToArray(), "text/plain");
            context.Response.StatusCode = route.Status;
            context.Response.ContentType = route.Type;
            context.Response.ContentLength64 = route.Body.Length;
            await context.Response.OutputStream.WriteAsync(route.Body);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
        {
            // The client went away (a stopped download); nothing to answer.
        }
    }

    public void Dispose()
    {
        // Held requests are released before the listener stops; stopping it makes the pending
        // accept throw, which ends the loop waited for below.
        release.TrySetResult();
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}

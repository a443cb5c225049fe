using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Switchback.Testing;

/// <summary>An HTTP server on 127.0.0.1 and a free port, answering each request with the handler's text.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, int, string> handler;
    private readonly Thread thread;
    private int requests;

    public LocalHttpServer(Func<HttpListenerContext, int, string> handler)
    {
        this.handler = handler;
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true };
        thread.Start();
    }

    public string Url { get; }
    public int Requests => Volatile.Read(ref requests);

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = listener.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            int n = Interlocked.Increment(ref requests);
            try
            {
                byte[] body = Encoding.UTF8.GetBytes(handler(ctx, n));
                ctx.Response.ContentLength64 = body.Length;
                ctx.Response.OutputStream.Write(body);
                ctx.Response.Close();
            }
            // A test that ends while its handler still waits stops the listener under it: the response is then
            // already aborted, and the server thread must not take the test host down with it.
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        thread.Join(2000);
    }
}

using System.Net;
using System.Net.Sockets;
using System.Text;

namespace QuorinTools.Tests.Support;

/// <summary>What a <see cref="FaultyHttpServer"/> does with a request.</summary>
public enum ServerFault
{
    /// <summary>A plain 200 with the body given.</summary>
    None,

    /// <summary>Nothing listens on the port.</summary>
    Down,

    /// <summary>Accepts the connection and resets it before answering.</summary>
    Refusing,

    /// <summary>Sends the headers and part of the body, then resets the connection.</summary>
    ResetMidBody,

    /// <summary>Answers only after 10 s (or when the server stops).</summary>
    Slow,

    /// <summary>Bytes that are not HTTP.</summary>
    Garbage,

    Status500,
    Status299,

    /// <summary>A 301 back to the same address, for ever.</summary>
    RedirectLoop,

    /// <summary>A chunked body that goes on until the client hangs up.</summary>
    EndlessBody,

    /// <summary>A 100 MB body.</summary>
    HugeBody,

    /// <summary>Says "Content-Encoding: gzip" and sends plain text.</summary>
    BadEncoding,
}

/// <summary>
/// A raw HTTP server on 127.0.0.1 that answers every request with its fault until <see cref="Recover"/>, and with a
/// plain 200 of the body given from then on. Every connection ends when the client hangs up, when its fault is
/// done, or when the server stops; nothing runs past <see cref="Dispose"/>.
/// </summary>
public sealed class FaultyHttpServer : IDisposable
{
    private const long HugeBodyBytes = 100L * 1024 * 1024;

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> connections = [];
    private readonly string body;
    private Task loop = Task.CompletedTask;
    private volatile bool recovered;
    private int requests;

    public FaultyHttpServer(ServerFault fault, string body)
    {
        Fault = fault;
        this.body = body;
        // A server that is down holds a port that was free a moment ago and listens on it only once it recovers.
        int port = fault == ServerFault.Down ? LoopbackServer.FreePort() : 0;
        listener = new TcpListener(IPAddress.Loopback, port);
        if (fault != ServerFault.Down) Listen();
        Url = $"http://127.0.0.1:{(port != 0 ? port : ((IPEndPoint)listener.LocalEndpoint).Port)}/";
    }

    public ServerFault Fault { get; }
    public string Url { get; }

    /// <summary>From now on every request gets a plain 200 (a server that was down starts listening).</summary>
    public void Recover()
    {
        recovered = true;
        if (Fault == ServerFault.Down) Listen();
    }

    private void Listen()
    {
        listener.Start();
        loop = Task.Run(Serve);
    }

    /// <summary>Requests seen so far (a redirect followed counts again).</summary>
    public int Requests => Volatile.Read(ref requests);

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (connections) connections.Add(Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream net = client.GetStream();
                await ReadRequestHead(net);
                Interlocked.Increment(ref requests);
                await Write(client, net, recovered ? ServerFault.None : Fault);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client hung up or the server stopped.
            }
        }
    }

    private async Task ReadRequestHead(NetworkStream net)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16 * 1024)
        {
            if (await net.ReadAsync(one, stop.Token) == 0) throw new IOException("the client closed the connection");
            head.Append((char)one[0]);
        }
    }

    private async Task Write(TcpClient client, NetworkStream net, ServerFault fault)
    {
        byte[] text = Encoding.UTF8.GetBytes(body);
        CancellationToken token = stop.Token;
        switch (fault)
        {
            case ServerFault.None:
                await Send(net, Head(200, "OK", $"Content-Length: {text.Length}"), text);
                break;
            case ServerFault.Refusing:
                Reset(client);
                break;
            case ServerFault.ResetMidBody:
                await Send(net, Head(200, "OK", "Content-Length: 100000"), Encoding.ASCII.GetBytes(new string('x', 20)));
                await Task.Delay(50, token);
                Reset(client);
                break;
            case ServerFault.Slow:
                await Task.Delay(TimeSpan.FromSeconds(10), token);
                await Send(net, Head(200, "OK", $"Content-Length: {text.Length}"), text);
                break;
            case ServerFault.Garbage:
                var bytes = new byte[4096];
                new Random(7).NextBytes(bytes);
                await Send(net, bytes);
                break;
            case ServerFault.Status500:
                await Send(net, Head(500, "Internal Server Error", $"Content-Length: {text.Length}"), text);
                break;
            case ServerFault.Status299:
                await Send(net, Head(299, "Odd", $"Content-Length: {text.Length}"), text);
                break;
            case ServerFault.RedirectLoop:
                await Send(net, Head(301, "Moved Permanently", "Location: " + Url, "Content-Length: 0"));
                break;
            case ServerFault.EndlessBody:
                await Send(net, Head(200, "OK", "Transfer-Encoding: chunked"));
                byte[] chunk = Encoding.ASCII.GetBytes("4000\r\n" + new string('y', 0x4000) + "\r\n");
                while (true) await net.WriteAsync(chunk, token);
            case ServerFault.HugeBody:
                await Send(net, Head(200, "OK", $"Content-Length: {HugeBodyBytes}"));
                byte[] block = new byte[64 * 1024];
                Array.Fill(block, (byte)'z');
                for (long sent = 0; sent < HugeBodyBytes; sent += block.Length) await net.WriteAsync(block, token);
                break;
            case ServerFault.BadEncoding:
                await Send(net, Head(200, "OK", "Content-Encoding: gzip", $"Content-Length: {text.Length}"), text);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    private static byte[] Head(int status, string reason, params string[] headers) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "Connection: close\r\n\r\n");

    private async Task Send(NetworkStream net, params byte[][] parts)
    {
        foreach (byte[] part in parts) await net.WriteAsync(part, stop.Token);
        await net.FlushAsync(stop.Token);
    }

    /// <summary>Closes with a TCP reset rather than a clean end.</summary>
    private static void Reset(TcpClient client)
    {
        client.LingerState = new LingerOption(true, 0);
        client.Client.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Task[] open;
        lock (connections) open = [loop, .. connections];
        try { Task.WaitAll(open, TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { } // a connection's own failure is no concern of the test
        stop.Dispose();
    }
}

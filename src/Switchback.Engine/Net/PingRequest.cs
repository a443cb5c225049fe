using System.Net.NetworkInformation;

namespace Switchback.Engine.Net;

/// <summary>
/// One ICMP echo to a host, on the framework's <see cref="Ping"/>, started at construction. Poll
/// <see cref="IsDone"/> once per frame, then read <see cref="Time"/>: the round trip in milliseconds, or -1
/// when no reply came within the time-out or the host could not be resolved.
/// </summary>
public sealed class PingRequest : IDisposable
{
    /// <summary>The time-out used when none is given: 2000 ms.</summary>
    public const int DefaultTimeoutMs = 2000;

    private readonly Ping ping = new();
    private volatile bool done;
    private int time = -1;

    public PingRequest(string host, int timeoutMs = DefaultTimeoutMs)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (timeoutMs <= 0) throw new ArgumentOutOfRangeException(nameof(timeoutMs), "The ping time-out is a positive number of milliseconds.");
        Host = host;
        _ = RunAsync(host, timeoutMs);
    }

    public string Host { get; }

    public bool IsDone => done;

    /// <summary>Round-trip time in milliseconds once done; -1 on failure or while running.</summary>
    public int Time => done ? time : -1;

    private async Task RunAsync(string host, int timeoutMs)
    {
        try
        {
            PingReply reply = await ping.SendPingAsync(host, timeoutMs).ConfigureAwait(false);
            time = reply.Status == IPStatus.Success ? (int)Math.Min(int.MaxValue, reply.RoundtripTime) : -1;
        }
        catch (Exception)
        {
            time = -1;
        }
        finally
        {
            done = true;
            ping.Dispose();
        }
    }

    public void Dispose()
    {
        if (done) return;
        try { ping.SendAsyncCancel(); }
        catch (InvalidOperationException) { }
    }
}

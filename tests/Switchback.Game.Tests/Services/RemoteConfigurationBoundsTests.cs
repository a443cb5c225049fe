/*
 * Feeds LocalAnalytics sources that would block, never end or be far too large, and checks that
 * each is refused with a warning while frames keep running. Start begins the fetch and steps past
 * its delay; Settle then alternates sleeping and stepping until the worker's result arrives. The
 * HTTP test runs its own server thread, held back by an event so the test decides when the answer
 * begins.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Sdk;

namespace Switchback.Game.Tests.Services;

/// <summary>The remote configuration is read off the main thread and to at most 1 MiB, whatever the source holds.</summary>
public sealed class RemoteConfigurationBoundsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has its own host and
    /// an empty log.
    /// </summary>
    private readonly HeadlessHost h = new();

    public RemoteConfigurationBoundsTests() => h.WithScene(_ => { });

    public void Dispose() => h.Dispose();

    private LocalAnalytics Start(string source)
    {
        var analytics = new LocalAnalytics(h.Host, SdkServices.Of(h.Host).EventLog, new LocalAnalyticsOptions { RemoteConfigSource = source });
        analytics.Initialize();
        h.Step(31);
        return analytics;
    }

    /// <summary>Steps frames, giving the worker real time, until the configuration is ready or refused.</summary>
    private void Settle(LocalAnalytics analytics)
    {
        // Gives up after 500 rounds, at least 5 s, without failing, so the caller must assert the
        // outcome. Any warning already in the log ends the wait at once.
        for (int i = 0; i < 500 && !analytics.IsRemoteConfigReady && h.Log.Count(LogLevel.Warning) == 0; i++)
        {
            Thread.Sleep(10);
            h.Step();
        }
    }

    /// <summary>
    /// Each case meets a different guard: opening a pipe without a writer would block, /dev/zero
    /// has no useful length and must be stopped while reading, and the large file is refused by its
    /// length, 2 GiB being 2048 MiB.
    /// </summary>
    [Theory]
    [InlineData("pipe", "is not a plain file (a pipe or a device)")]
    [InlineData("/dev/zero", "holds more than the 1 MiB it may have")]
    [InlineData("2 GB file", "is 2048 MiB, more than the 1 MiB a file may have")]
    public void PipeEndlessOrHugeFile_IsRefusedWithOneWarning_AndTheGameGoesOn(string kind, string reason)
    {
        // The pipe and the device need Linux; elsewhere the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string source = kind;
        if (kind == "pipe")
        {
            source = Path.Combine(h.DataDirectory, "remote.json");
            Directory.CreateDirectory(h.DataDirectory);
            using Process mkfifo = Process.Start("mkfifo", source);
            mkfifo.WaitForExit();
        }
        else if (kind == "2 GB file")
        {
            source = Path.Combine(h.DataDirectory, "remote.json");
            Directory.CreateDirectory(h.DataDirectory);
            using var f = new FileStream(source, FileMode.Create);
            // Sets the length without writing the content. The stream closes at the end of this
            // block, before the fetch begins.
            f.SetLength(2L * 1024 * 1024 * 1024);
        }
        LocalAnalytics analytics = Start(source);
        Settle(analytics);
        Assert.False(analytics.IsRemoteConfigReady);
        LogEntry warning = Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal($"Analytics: the remote configuration from '{source}' cannot be used ({reason}); it stays not ready.", warning.Message);
        h.Step(10);
    }

    [Fact]
    public void HundredMegabyteAnswer_IsCutOffAtTheCap_AndFramesRunWhileItIsPending()
    {
        using var release = new ManualResetEventSlim();
        // Written by the server thread and read by the test, hence the Interlocked calls.
        long sent = 0;
        var listener = new HttpListener();
        string url = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(url);
        listener.Start();
        var server = new Thread(() =>
        {
            try
            {
                HttpListenerContext ctx = listener.GetContext();
                // The time limit lets the thread move on even if the test never releases it.
                release.Wait(TimeSpan.FromSeconds(30));
                ctx.Response.ContentLength64 = 100L * 1024 * 1024;
                byte[] chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)' ');
                // 1600 chunks of 64 KiB are exactly the 100 MiB announced in the length.
                for (int i = 0; i < 1600; i++)
                {
                    ctx.Response.OutputStream.Write(chunk);
                    Interlocked.Add(ref sent, chunk.Length);
                }
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The game hung up once it had read its fill.
            }
        }) { IsBackground = true };
        server.Start();
        try
        {
            LocalAnalytics analytics = Start(url);
            // The server holds its answer: frames go on all the while, so the fetch is not on the main thread.
            h.Step(120);
            Assert.False(analytics.IsRemoteConfigReady);
            Assert.Equal(0, h.Log.Count(LogLevel.Warning));
            release.Set();
            Settle(analytics);
            Assert.False(analytics.IsRemoteConfigReady);
            Assert.True(h.Log.Contains($"Analytics: the remote configuration from '{url}' cannot be used (holds more than the 1 MiB it may have)", LogLevel.Warning));
            // The thread ends either because the connection broke or because it sent everything;
            // the byte count below rules out the second.
            Assert.True(server.Join(TimeSpan.FromSeconds(20)), "the server was never hung up on");
            // The bound is far above 1 MiB because network buffers accept data that the reader
            // never takes.
            Assert.True(Interlocked.Read(ref sent) < 50L * 1024 * 1024, $"{Interlocked.Read(ref sent)} bytes were taken");
        }
        finally
        {
            // Needed when an assertion fails before the first release; setting the event twice
            // does no harm. Closing the listener then ends a GetContext call still waiting.
            release.Set();
            listener.Close();
        }
    }

    /// <summary>
    /// HttpListener wants a definite port in its prefix, so port 0 is bound briefly to let the
    /// system choose one.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

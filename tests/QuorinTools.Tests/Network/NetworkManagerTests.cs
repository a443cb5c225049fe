/*
 * Runs NetworkManager against local HTTP servers, some well-behaved and some faulty, and checks
 * the page probe, the connection and ping events, and the server time request. Host installs short
 * time-outs and intervals before a test calls Init or sends a request. Background work delivers
 * its results through frames, so tests step the host with StepWhileWaiting until a callback or
 * event has arrived. The events are static, which is why each listener is removed in a finally
 * block.
 */
using QuorinTools.Tests.Support;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;

namespace QuorinTools.Tests.Network;

public class NetworkManagerTests
{
    private const string Marker = "switchback-online";

    /// <summary>
    /// The settings go onto the host before any NetworkManager call, so the monitor finds them when
    /// it starts. The 30 ms probe interval lets a test see many probes within a second.
    /// </summary>
    private static HeadlessHost Host(string probeUrl = "", string pingHost = "", string timeService = "", int timeoutMs = 2000)
    {
        var h = new HeadlessHost();
        h.WithScene(_ => { });
        new NetworkMonitorSettings
        {
            ProbeUrl = probeUrl,
            ProbeMarker = Marker,
            PingHost = pingHost,
            TimeServiceUrl = timeService,
            RequestTimeout = TimeSpan.FromMilliseconds(timeoutMs),
            ProbeInterval = TimeSpan.FromMilliseconds(30),
        }.InstallOn(h.Host);
        return h;
    }

    /// <summary>Steps frames while real time passes, until the condition holds (bounded by real time, not asserted on).</summary>
    private static void StepWhileWaiting(HeadlessHost h, Func<bool> done, int maxMs = 10_000)
    {
        // The loop counts 5 ms a round and not measured time, so the default allows 2000 rounds
        // and can last longer than 10 s. It returns silently when they run out; the caller has to
        // assert the condition itself.
        for (int waited = 0; waited < maxMs && !done(); waited += 5)
        {
            Thread.Sleep(5);
            h.Step();
        }
    }

    /// <summary>
    /// A successful answer is always 80 characters long: shorter pages are filled with NUL
    /// characters and longer ones are cut. Statuses 298 and 299 sit on either side of the upper
    /// limit, so 299 gives empty text although it is a 2xx status.
    /// </summary>
    public static TheoryData<int, string, string> Pages => new()
    {
        // status, body -> what GetHtmlFromUri gives
        { 200, "<html>" + Marker + "</html>", ("<html>" + Marker + "</html>").PadRight(80, '\0') },
        { 200, "short", "short".PadRight(80, '\0') },
        { 298, new string('x', 200), new string('x', 80) },
        { 299, Marker, "" },
        { 404, Marker, "" },
        { 302, Marker, "" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void GetHtmlFromUri_GivesTheFirst80Characters_OfA200To298Answer(int status, string body, string expected)
    {
        using var server = new LocalHttpServer((ctx, _) =>
        {
            ctx.Response.StatusCode = status;
            // The handler ignores the path and answers 302 again at the new address, so following
            // the redirect never reaches a page.
            if (status == 302) ctx.Response.RedirectLocation = "/elsewhere-that-does-not-exist";
            return body;
        });
        using var h = Host();
        Assert.Equal(expected, NetworkManager.GetHtmlFromUri(server.Url));
    }

    [Fact]
    public void GetHtmlFromUri_GivesEmptyText_ForNoServerABadAddressOrAHangingServer()
    {
        using var h = Host();
        using var release = new ManualResetEventSlim();
        // The handler blocks for up to 5 s, far beyond the 200 ms the request is given.
        using var hanging = new LocalHttpServer((_, _) => { release.Wait(5000); return Marker; });
        string closedPort;
        // Opening a server and disposing it at once yields an address whose port has just been
        // closed.
        using (var gone = new LocalHttpServer((_, _) => "")) closedPort = gone.Url;

        Assert.Equal("", NetworkManager.GetHtmlFromUri(closedPort));
        Assert.Equal("", NetworkManager.GetHtmlFromUri("not an address"));
        Assert.Equal("", NetworkManager.GetHtmlFromUri(hanging.Url, TimeSpan.FromMilliseconds(200)));
        Assert.False(release.IsSet); // the answer came from the time-out, not from the server
        // Lets the blocked handler finish, so disposing the server does not have to wait for it.
        release.Set();
    }

    [Fact]
    public void Probe_CaptivePortal_CountsAsNotConnected()
    {
        // The marker is there, but past the first 80 characters, as on a login page that quotes the address.
        using var server = new LocalHttpServer((_, _) => "<html><head><title>Sign in to the hotel network</title></head><body>" + new string(' ', 40) + Marker);
        using var h = Host(probeUrl: server.Url);
        var changes = new List<bool>();
        // The delegate is kept in a variable so that the very same one can be removed from the
        // static event; otherwise it would go on hearing changes made by later tests.
        Action<bool> listener = changes.Add;
        NetworkManager.OnNetworkStateChange += listener;
        try
        {
            NetworkManager.Init();
            StepWhileWaiting(h, () => changes.Count > 0);
            Assert.Equal(new[] { false }, changes);
            Assert.False(NetworkManager.IsInternetConnected);
        }
        finally
        {
            NetworkManager.OnNetworkStateChange -= listener;
        }
    }

    [Fact]
    public void Probe_Flapping_AnnouncesEachChangeOnce_OnTheMainThread()
    {
        // Requests 1-3 reach the page, 4-6 do not, 7 on do again.
        using var server = new LocalHttpServer((ctx, n) =>
        {
            // Three failing probes in a row should produce one announcement, not three.
            if (n is >= 4 and <= 6) ctx.Response.StatusCode = 503;
            return Marker;
        });
        using var h = Host(probeUrl: server.Url);
        var changes = new List<(bool Value, int Thread)>();
        Action<bool> listener = v => changes.Add((v, Environment.CurrentManagedThreadId));
        NetworkManager.OnNetworkStateChange += listener;
        try
        {
            NetworkManager.Init();
            // Waiting for the tenth request as well lets further good probes follow the recovery,
            // which would expose a repeated announcement.
            StepWhileWaiting(h, () => changes.Count >= 2 && server.Requests >= 10);
            // Requests 1 to 3 succeed without an event, so the monitor counts as connected from
            // the start and the first change is the loss.
            Assert.Equal(new[] { false, true }, changes.Select(c => c.Value));
            // This thread steps the frames, so a matching id shows that the event is raised from a
            // frame and not from the probe thread.
            Assert.All(changes, c => Assert.Equal(Environment.CurrentManagedThreadId, c.Thread));
            Assert.True(NetworkManager.IsInternetConnected);
        }
        finally
        {
            NetworkManager.OnNetworkStateChange -= listener;
        }
    }

    [Fact]
    public void ProbeThread_EndsWhenTheProgramQuits()
    {
        using var server = new LocalHttpServer((_, _) => Marker);
        Thread probe;
        using (var h = Host(probeUrl: server.Url))
        {
            NetworkManager.Init();
            // The probe thread does not exist until a frame has run after Init.
            h.Step();
            probe = NetworkManager.Instance.ProbeThread!;
            Assert.True(probe.IsAlive);
        }
        // The wait is longer than the 2 s request time-out, so a request under way at the quit can
        // still end by itself.
        Assert.True(probe.Join(5000), "the probe thread still runs after the quit");
    }

    [Fact]
    public void Ping_RaisesOnPingChange_WithTheOldValue()
    {
        using var h = Host();
        var seen = new List<int>();
        Action<int> listener = seen.Add;
        NetworkManager.OnPingChange += listener;
        try
        {
            NetworkManager.Ping = 40;
            NetworkManager.Ping = 55;
            NetworkManager.Ping = 55;
            // Listeners get the value being replaced: 0 when 40 is set, 40 when 55 is set. Setting
            // 55 again changes nothing and raises nothing.
            Assert.Equal(new[] { 0, 40 }, seen);
            Assert.Equal(55, NetworkManager.Ping);
        }
        finally
        {
            NetworkManager.OnPingChange -= listener;
        }
    }

    [Fact]
    public void PingRoutine_MeasuresTheLocalHost()
    {
        if (OperatingSystem.IsWindows()) return; // ping is not measured on Windows desktops
        using var h = Host(pingHost: "127.0.0.1");
        NetworkManager.Init();
        // Starting from 40 makes the first measurement a change. A loopback time of 0 would equal
        // the initial 0 and raise no event, and the wait would run out.
        NetworkManager.Ping = 40;
        var seen = new List<int>();
        Action<int> listener = seen.Add;
        NetworkManager.OnPingChange += listener;
        try
        {
            StepWhileWaiting(h, () => seen.Count > 0);
            // The loopback answers in about 0 ms; where ICMP is not allowed the facility reports -1.
            Assert.Equal(40, Assert.Single(seen));
            Assert.InRange(NetworkManager.Ping, -1, 50);
        }
        finally
        {
            NetworkManager.OnPingChange -= listener;
        }
    }

    /// <summary>
    /// The first row shows that success means the reply was fetched and read: the "success":false
    /// inside the reply does not carry over to the result.
    /// </summary>
    public static TheoryData<string?, int, bool, long, string> ServerTimes => new()
    {
        // reply (null: no server), status -> success, time, error logged
        { "{\"currentFileTime\":133000000000000000,\"success\":false}", 200, true, 133000000000000000, "" },
        { "<html>not json</html>", 200, false, 0, "Could not get server time. (the reply is not valid JSON)" },
        { "{\"currentFileTime\":1}", 500, false, 0, "Could not get server time. (the service answered 500)" },
        { null, 0, false, 0, "Could not get server time." },
    };

    [Theory]
    [MemberData(nameof(ServerTimes))]
    public void GetServerTime_AlwaysCallsBack(string? reply, int status, bool success, long time, string error)
    {
        LocalHttpServer? server = null;
        string url;
        string? path = null;
        if (reply != null)
        {
            server = new LocalHttpServer((ctx, _) =>
            {
                // Records the requested path so that the test can check what NetworkManager
                // appends to the configured base address.
                path = ctx.Request.Url!.AbsolutePath;
                ctx.Response.StatusCode = status;
                return reply;
            });
            url = server.Url;
        }
        else
        {
            // This server is disposed at the end of the block, so the address is already dead when
            // the request is made.
            using var gone = new LocalHttpServer((_, _) => "");
            url = gone.Url;
        }
        try
        {
            using var h = Host(timeService: url);
            NetworkManager.Result? result = null;
            NetworkManager.GetServerTime(r => result = r);
            StepWhileWaiting(h, () => result != null);
            Assert.NotNull(result);
            Assert.Equal((success, time), (result!.success, result.currentFileTime));
            // A failure has to leave its reason in the log, while a success must leave no error at
            // all.
            if (error.Length > 0) Assert.True(h.Log.Contains(error, LogLevel.Error), error);
            else Assert.Equal(0, h.Log.Count(LogLevel.Error));
            if (reply != null) Assert.Equal("/api/json/utc/now", path);
        }
        finally
        {
            server?.Dispose();
        }
    }

    // ---- Faults of the server: the monitor answers each with its failure result and goes on ----

    private const string Page = "<html>" + Marker + "</html>";

    /// <summary>
    /// The endless and huge bodies still give 80 characters, because reading stops there and does
    /// not wait for the end of the body.
    /// </summary>
    public static TheoryData<ServerFault, string> ProbeFaults => new()
    {
        // fault -> what GetHtmlFromUri gives (a body without the marker counts as not connected)
        { ServerFault.Down, "" },
        { ServerFault.Refusing, "" },
        { ServerFault.ResetMidBody, "" },
        { ServerFault.Slow, "" },
        { ServerFault.Garbage, "" },
        { ServerFault.Status500, "" },
        { ServerFault.Status299, "" },
        { ServerFault.RedirectLoop, "" },
        { ServerFault.BadEncoding, "" },
        { ServerFault.EndlessBody, new string('y', 80) },
        { ServerFault.HugeBody, new string('z', 80) },
    };

    [Theory]
    [MemberData(nameof(ProbeFaults))]
    public void Probe_SurvivesEachServerFault_ReportsNotConnected_AndSeesTheServerComeBack(ServerFault fault, string html)
    {
        using var server = new FaultyHttpServer(fault, Page);
        using var h = Host(probeUrl: server.Url, timeoutMs: 500);
        // The direct call shows what a single request gives, before the monitor sends probes of
        // its own to the same server.
        Assert.Equal(html, NetworkManager.GetHtmlFromUri(server.Url, TimeSpan.FromMilliseconds(500)));

        var changes = new List<bool>();
        Action<bool> listener = changes.Add;
        NetworkManager.OnNetworkStateChange += listener;
        try
        {
            NetworkManager.Init();
            StepWhileWaiting(h, () => changes.Count > 0);
            Assert.Equal(new[] { false }, changes);
            Assert.False(NetworkManager.IsInternetConnected);
            // The thread is taken while the server is failing, so the later IsAlive check shows
            // that this same thread survived the fault and was not replaced.
            Thread probe = NetworkManager.Instance.ProbeThread!;

            server.Recover();
            StepWhileWaiting(h, () => changes.Count > 1);
            Assert.Equal(new[] { false, true }, changes);
            Assert.True(NetworkManager.IsInternetConnected);
            Assert.True(probe.IsAlive);
        }
        finally
        {
            NetworkManager.OnNetworkStateChange -= listener;
        }
    }

    /// <summary>
    /// Unlike the page probe, the time request needs the whole reply as JSON, so endless and huge
    /// bodies fail here. It also accepts 299, which the probe rejects.
    /// </summary>
    public static TheoryData<ServerFault, bool> TimeServiceFaults => new()
    {
        // fault -> success (a 299 is a 2xx answer and its reply reads)
        { ServerFault.Down, false },
        { ServerFault.Refusing, false },
        { ServerFault.ResetMidBody, false },
        { ServerFault.Slow, false },
        { ServerFault.Garbage, false },
        { ServerFault.Status500, false },
        { ServerFault.Status299, true },
        { ServerFault.RedirectLoop, false },
        { ServerFault.BadEncoding, false },
        { ServerFault.EndlessBody, false },
        { ServerFault.HugeBody, false },
    };

    [Theory]
    [MemberData(nameof(TimeServiceFaults))]
    public void GetServerTime_CallsBackWithAFailure_OnEachServerFault(ServerFault fault, bool success)
    {
        using var server = new FaultyHttpServer(fault, "{\"currentFileTime\":5}");
        using var h = Host(timeService: server.Url, timeoutMs: 500);
        NetworkManager.Result? result = null;
        NetworkManager.GetServerTime(r => result = r);
        StepWhileWaiting(h, () => result != null);
        Assert.NotNull(result);
        Assert.Equal((success, success ? 5L : 0L), (result!.success, result.currentFileTime));
        // Each failure logs exactly one error, so a fault is neither silent nor reported twice.
        Assert.Equal(success ? 0 : 1, h.Log.Count(LogLevel.Error));
        if (!success) Assert.StartsWith("Could not get server time.", h.Log.Entries.Single(e => e.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void Frames_NeverWaitOnTheNetwork()
    {
        // The server answers after 10 s and the monitor would wait 30 s: a frame that waited on either request
        // would come back with its answer.
        using var server = new FaultyHttpServer(ServerFault.Slow, Page);
        using var h = Host(probeUrl: server.Url, timeService: server.Url, timeoutMs: 30_000);
        NetworkManager.Init();
        NetworkManager.Result? result = null;
        NetworkManager.GetServerTime(r => result = r);
        h.Step(); // the first frame starts the probe
        // Spins without stepping, so both requests are under way before the 30 frames run;
        // otherwise the frames might pass before there was anything to wait for.
        Assert.True(SpinWait.SpinUntil(() => server.Requests == 2, 5000), "both requests reach the server");
        h.Step(30);
        // One frame started the probe and 30 followed, which makes 31.
        Assert.Equal(31, h.Host.Time.FrameCount);
        Assert.Null(result);
        // No probe has finished yet, so the frames ran while the request was still open.
        Assert.Null(NetworkManager.Instance.LatestProbe);
    }
}

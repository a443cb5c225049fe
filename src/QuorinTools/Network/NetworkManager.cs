using System.Collections;
using Switchback.Engine;
using Switchback.Engine.Net;

namespace QuorinTools;

/// <summary>
/// Keeps the program's network knowledge: whether the internet is reachable (a probe thread fetches a known
/// page every 2 s and looks for a marker in its first 80 characters), the ping time to a known host (once a
/// second), and on request the UTC time from a time service. Changes are announced on the main thread
/// through static events. The probe thread writes one atomic cell; the main thread owns everything else.
/// </summary>
public class NetworkManager : Behaviour
{
    private const string TimeServicePath = "/api/json/utc/now";

    // Cell values of internetConnected: no probe has finished yet, or the last probe's answer.
    private const int Unknown = 0, Disconnected = 1, Connected = 2;

    public readonly string timeServiceURL = NetworkMonitorSettings.Current.TimeServiceUrl;
    public static NetworkManager? instance;
    public int ping;
    public bool? isInternetConnected = true;
    public static event Action<int> OnPingChange = delegate { };
    public static event Action<bool> OnNetworkStateChange = delegate { };

    internal static void Forget()
    {
        instance = null;
        OnPingChange = delegate { };
        OnNetworkStateChange = delegate { };
    }
    [NonSerialized] private int internetConnected = Unknown;

    [NonSerialized] private NetworkMonitorSettings settings = NetworkMonitorSettings.Current;
    [NonSerialized] private Thread? probeThread;
    [NonSerialized] private ManualResetEventSlim? stopProbe;

    /// <summary>A plain record of the time service's answer.</summary>
    public class Result
    {
        public bool success;
        public long currentFileTime;
    }

    public static NetworkManager Instance
    {
        get
        {
            if (!HostBound.IsLive(instance)) Init();
            return instance!;
        }
    }

    public static void Init()
    {
        var obj = new SceneObject("Network Manager");
        instance = obj.AddComponent<NetworkManager>();
    }

    public static int Ping
    {
        get => Instance.ping;
        set
        {
            NetworkManager m = Instance;
            // Subscribers get the value before the change.
            if (value != m.ping) OnPingChange(m.ping);
            m.ping = value;
        }
    }

    public static bool IsInternetConnected
    {
        get => Instance.isInternetConnected ?? false;
        set
        {
            OnNetworkStateChange(value);
            Instance.isInternetConnected = value;
        }
    }

    /// <summary>The latest probe result: null until the first probe has finished.</summary>
    internal bool? LatestProbe => Volatile.Read(ref internetConnected) switch
    {
        Connected => true,
        Disconnected => false,
        _ => null,
    };

    /// <summary>The probe thread while it runs (tests wait for it to end).</summary>
    internal Thread? ProbeThread => probeThread;

    protected override void OnCreated()
    {
        if (!HostBound.IsLive(instance)) instance = this;
        Transform.SetParent(null, keepWorldPose: true);
        Objects.KeepAcrossScenes(SceneObject);
    }

    protected override void OnFirstFrame()
    {
        StartProbeThread();
        // Ping is not used on Windows desktops.
        if (!OperatingSystem.IsWindows())
        {
            if (settings.PingHost.Length > 0) StartRoutine(PingRoutine());
            else Log.Info("Network Manager: no ping host is set; ping is not measured.");
        }
    }

    protected override void OnFrame()
    {
        int b = Volatile.Read(ref internetConnected);
        bool? a = isInternetConnected;
        if ((a == null || a == true) && b == Disconnected)
        {
            IsInternetConnected = false;
            return;
        }
        if (a == true) return;
        if (b == Connected) IsInternetConnected = true;
    }

    protected override void OnApplicationQuitting() => StopProbeThread();

    protected override void OnDestroyed() => StopProbeThread();

    /// <summary>The first 80 characters of the page (unfilled positions are zero characters), or "" on any failure
    /// or a status outside 200 to 298. Never throws.</summary>
    public static string GetHtmlFromUri(string resource, TimeSpan? timeout = null)
    {
        string html = "";
        try
        {
            using HttpResponse response = Http.Get(resource, timeout ?? NetworkMonitorSettings.Current.RequestTimeout);
            if (!response.IsNetworkError && response.StatusCode is >= 200 and <= 298)
            {
                // Up to 80 characters or the end of the body, however the server splits it: a page cut off by a
                // reset within those 80 characters fails the probe rather than passing as a short page.
                using var reader = new StreamReader(response.Body);
                char[] cs = new char[80];
                reader.ReadBlock(cs, 0, cs.Length);
                html = new string(cs);
            }
        }
        catch (Exception)
        {
            // Whatever the server or the wire does (a reset, a stall, a body that claims gzip and is not, a
            // redirect loop) is a failed probe, never an exception on the caller's thread.
            html = "";
        }
        return html;
    }

    /// <summary>Asks the time service for the current UTC time; <paramref name="callback"/> runs on the main thread.</summary>
    public static void GetServerTime(Action<Result> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        NetworkManager m = Instance;
        m.StartRoutine(m.ServerTime(callback));
    }

    private IEnumerator ServerTime(Action<Result> callback)
    {
        using WebRequest request = WebRequest.Get(timeServiceURL.TrimEnd('/') + TimeServicePath, settings.RequestTimeout);
        while (!request.IsDone) yield return null;
        if (request.IsNetworkError)
        {
            Log.Error("Could not get server time.");
            callback(new Result { success = false, currentFileTime = 0 });
            yield break;
        }
        // An error status or a reply that is not the expected JSON is a failure too; the caller always hears back.
        Result? parsed = null;
        string? problem = request.IsSuccess ? null : $"the service answered {request.StatusCode}";
        if (problem == null && !JsonRecord.TryFromJson(System.Text.Encoding.UTF8.GetString(request.Bytes), out parsed)) problem = "the reply is not valid JSON";
        if (problem != null)
        {
            Log.Error($"Could not get server time. ({problem})");
            callback(new Result { success = false, currentFileTime = 0 });
            yield break;
        }
        callback(new Result { success = true, currentFileTime = parsed!.currentFileTime });
    }

    private IEnumerator PingRoutine()
    {
        while (true)
        {
            using (var p = new PingRequest(settings.PingHost))
            {
                while (!p.IsDone) yield return null;
                Ping = p.Time;
            }
            yield return new WaitForRealSeconds(1f);
        }
    }

    private void StartProbeThread()
    {
        if (probeThread != null) return;
        string probe = settings.ProbeUrl, marker = settings.ProbeMarker;
        if (probe.Length == 0)
        {
            Log.Info("Network Manager: no probe address is set; reachability is not probed.");
            return;
        }
        var stop = new ManualResetEventSlim(false);
        TimeSpan timeout = settings.RequestTimeout, interval = settings.ProbeInterval;
        stopProbe = stop;
        probeThread = new Thread(() =>
        {
            while (!stop.IsSet)
            {
                string html = GetHtmlFromUri(probe, timeout);
                bool connected = html.Length > 0 && html.Contains(marker, StringComparison.Ordinal);
                Volatile.Write(ref internetConnected, connected ? Connected : Disconnected);
                stop.Wait(interval);
            }
            stop.Dispose();
        })
        {
            IsBackground = true,
            Name = "Network probe",
        };
        probeThread.Start();
    }

    private void StopProbeThread()
    {
        stopProbe?.Set();
        stopProbe = null;
    }
}

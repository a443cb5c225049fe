using Switchback.Engine;

namespace Switchback.Sdk;

/// <summary>
/// Delivers SDK callbacks on the main thread. Any thread may <see cref="Post"/> work; it runs in the frame
/// phase of the next frame whose real (unscaled) time has reached the work's due time. One per host
/// (<see cref="Of"/>); drained by <see cref="SdkDispatcherPump"/>, a component kept across scene loads.
/// Latency is measured on the host's real clock, so headless runs stay deterministic.
/// </summary>
public sealed class SdkDispatcher
{
    private readonly object gate = new();
    private readonly List<Item> waiting = new();
    private readonly List<Action> running = new();
    private readonly GameHost host;
    private long nextOrder;
    private SdkDispatcherPump? pump;

    private readonly struct Item(double due, long order, Action work)
    {
        public readonly double Due = due;
        public readonly long Order = order;
        public readonly Action Work = work;
    }

    private SdkDispatcher(GameHost host) => this.host = host;

    /// <summary>The dispatcher of <paramref name="host"/>, created (with its pump object) on first use.</summary>
    public static SdkDispatcher Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SdkDispatcher d = host.Modules.GetOrAdd(host, static h => new SdkDispatcher(h));
        d.EnsurePump();
        return d;
    }

    /// <summary>Work items not yet run.</summary>
    public int Pending
    {
        get { lock (gate) return waiting.Count; }
    }

    /// <summary>Queues <paramref name="work"/> to run on the main thread after <paramref name="delaySeconds"/> of real time (0: next frame).</summary>
    public void Post(Action work, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (delaySeconds < 0 || double.IsNaN(delaySeconds)) throw new ArgumentOutOfRangeException(nameof(delaySeconds), "A delay is 0 or more seconds.");
        double now = host.Backend.RealTime;
        lock (gate) waiting.Add(new Item(now + delaySeconds, nextOrder++, work));
    }

    /// <summary>Runs every due item in the order posted; a failing item is logged and the rest still run.</summary>
    public void Drain()
    {
        double now = host.Backend.RealTime;
        lock (gate)
        {
            if (waiting.Count == 0) return;
            // Items were posted in order, so a stable walk keeps the order among the due ones.
            int kept = 0;
            for (int i = 0; i < waiting.Count; i++)
            {
                Item item = waiting[i];
                if (item.Due <= now) running.Add(item.Work);
                else waiting[kept++] = item;
            }
            waiting.RemoveRange(kept, waiting.Count - kept);
        }
        for (int i = 0; i < running.Count; i++)
        {
            try
            {
                running[i]();
            }
            catch (Exception e)
            {
                host.Log.Error($"SDK callback failed: {e.GetType().Name}: {e.Message}");
            }
        }
        running.Clear();
    }

    private void EnsurePump()
    {
        if (pump != null && pump.IsAlive) return;
        var obj = new SceneObject("SDK Dispatcher");
        pump = obj.AddComponent<SdkDispatcherPump>();
        pump.Dispatcher = this;
        Objects.KeepAcrossScenes(obj);
    }
}

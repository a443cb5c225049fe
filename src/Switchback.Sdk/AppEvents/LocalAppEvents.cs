/*
 * Simulates SDK start-up with one delayed action on the host's SdkDispatcher and writes
 * activations to the given AnalyticsEventLog. Callbacks passed to Initialize wait in a list until
 * that action runs. ActivateApp counts and logs only after that, so call it from the callback or
 * later.
 */
using Switchback.Engine;

namespace Switchback.Sdk;

/// <summary>The local app-events SDK: initialises after a short delay and records activations as analytics events.</summary>
public sealed class LocalAppEvents : IAppEventsSdk
{
    private readonly GameHost host;
    private readonly SdkDispatcher dispatcher;
    private readonly AnalyticsEventLog events;
    private readonly double initializeDelaySeconds;
    private readonly List<Action> waiting = new();

    public LocalAppEvents(GameHost host, AnalyticsEventLog events, double initializeDelaySeconds = 0.3)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.events = events ?? throw new ArgumentNullException(nameof(events));
        if (initializeDelaySeconds < 0) throw new ArgumentOutOfRangeException(nameof(initializeDelaySeconds));
        this.initializeDelaySeconds = initializeDelaySeconds;
        dispatcher = SdkDispatcher.Of(host);
    }

    public bool IsInitialized { get; private set; }

    public int Activations { get; private set; }

    public void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        if (IsInitialized)
        {
            dispatcher.Post(onInitialized);
            return;
        }
        waiting.Add(onInitialized);
        // Only the first caller posts the start: three calls within the delay lead to one action
        // that runs three callbacks in call order.
        if (waiting.Count > 1) return;
        dispatcher.Post(() =>
        {
            IsInitialized = true;
            // Copied and cleared before the callbacks run, so one that calls Initialize again
            // cannot disturb this loop.
            Action[] callbacks = waiting.ToArray();
            waiting.Clear();
            foreach (Action a in callbacks) a();
        }, initializeDelaySeconds);
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            host.Log.Warning("App events: an activation before initialisation is not recorded.");
            return;
        }
        Activations++;
        events.Write("app_activated");
    }
}

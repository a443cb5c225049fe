using Switchback.Engine;

namespace QuorinTools;

/// <summary>
/// Lets any thread hand work to the main thread: <see cref="QueueOnMainThread"/> appends an action under a lock,
/// and once per frame (frame phase) the dispatcher takes everything queued and runs it in order. The batch runs
/// with the lock held, so an action that queues another one has it run next frame, and other threads that queue
/// meanwhile wait for the batch to end. An action that throws is logged as an error and ends its batch: the rest
/// of that batch is dropped. Created by <see cref="Init"/> on an object named "Main Thread" that survives scene loads.
/// </summary>
public sealed class MainThread : Behaviour
{
    private static MainThread? instance;

    // The queue, and the lock that guards it.
    private static readonly List<Action> actions = new();

    internal static void Forget()
    {
        lock (actions)
        {
            instance = null;
            actions.Clear();
        }
    }

    private static MainThread Instance
    {
        get
        {
            if (!HostBound.IsLive(instance)) Init();
            return instance!;
        }
    }

    /// <summary>Creates the dispatcher on the current host (main thread). Actions queued before then run from the next frame on.</summary>
    public static void Init()
    {
        var obj = new SceneObject("Main Thread");
        instance = obj.AddComponent<MainThread>();
        Objects.KeepAcrossScenes(obj);
    }

    /// <summary>Queues <paramref name="action"/> for the main thread's next drain. Safe from any thread; does not create the dispatcher.</summary>
    public static void QueueOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (actions) actions.Add(action);
    }

    /// <summary>Actions waiting for the next drain.</summary>
    internal static int QueuedCount
    {
        get { lock (actions) return actions.Count; }
    }

    [NonSerialized] private readonly List<Action> batch = new();

    protected override void OnFrame() => Drain();

    internal void Drain()
    {
        batch.Clear();
        lock (actions)
        {
            batch.AddRange(actions);
            actions.Clear();
            for (int i = 0; i < batch.Count; i++)
            {
                try
                {
                    batch[i]();
                }
                catch (Exception e)
                {
                    Log.Error($"MainThread: a queued action failed; {batch.Count - i - 1} later action(s) of this frame are dropped: {e}");
                    break;
                }
            }
        }
        batch.Clear();
    }
}

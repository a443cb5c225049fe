using Switchback.Engine;

namespace QuorinTools;

/// <summary>
/// Runs event entries (<see cref="EventEntryBase"/>) once per frame, in the frame phase: each pass first takes a
/// snapshot of the clock (<see cref="time"/>, <see cref="timeScale"/>, <see cref="deltaTime"/>,
/// <see cref="unscaledDeltaTime"/>) that the entries read, then asks every entry, from the last started down to
/// the first, whether it is done. Finished entries, and entries that throw, are dropped; the others go on.
/// The manager creates itself on first use on an object named "EventManagerTools" that survives scene loads,
/// and so do its entries.
/// </summary>
public sealed class EventManagerTools : Behaviour
{
    private static EventManagerTools? instance;

    [NonSerialized] private readonly List<EventEntryBase> deltaUpdateEntries = new();

    /// <summary>Game (scaled) seconds at the start of the last pass.</summary>
    public static float time;

    /// <summary>The time scale at the start of the last pass.</summary>
    public static float timeScale;

    /// <summary>The last frame's game-time step, seconds.</summary>
    public static float deltaTime;

    /// <summary>The last frame's real-time step, seconds.</summary>
    public static float unscaledDeltaTime;

    // Always the length of the live manager's list; the pass counts down from it.
    private static int entriesCount;

    internal static void Forget()
    {
        instance = null;
        (time, timeScale, deltaTime, unscaledDeltaTime, entriesCount) = (0f, 0f, 0f, 0f, 0);
    }

    private static EventManagerTools Instance
    {
        get
        {
            if (HostBound.IsLive(instance)) return instance!;
            var obj = new SceneObject("EventManagerTools");
            instance = obj.AddComponent<EventManagerTools>();
            Objects.KeepAcrossScenes(obj);
            // A new manager starts with an empty list, and with the clock as it is now: an entry started
            // before its first pass measures from this moment, not from the start of the game.
            entriesCount = 0;
            TakeSnapshot();
            return instance;
        }
    }

    /// <summary>Initialises <paramref name="entry"/> and runs it from the next pass on, until it finishes or throws.</summary>
    public static void StartEvent(EventEntryBase entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        EventManagerTools manager = Instance;
        entry.Initialize();
        entriesCount++;
        manager.deltaUpdateEntries.Add(entry);
    }

    /// <summary>Entries running on the live manager.</summary>
    internal static int RunningCount => HostBound.IsLive(instance) ? entriesCount : 0;

    protected override void OnFrame() => Pass();

    internal void Pass()
    {
        TakeSnapshot();
        List<EventEntryBase> entries = deltaUpdateEntries;
        for (int i = entriesCount - 1; i >= 0; i--)
        {
            bool finished;
            try
            {
                finished = entries[i].OperateAndCheck();
            }
            catch (Exception)
            {
                // A failing entry (its callback threw, its object is gone, a predicate was never set)
                // simply ends; the other entries are not its business.
                finished = true;
            }
            if (finished)
            {
                entries.RemoveAt(i);
                entriesCount--;
            }
        }
    }

    private static void TakeSnapshot()
    {
        time = Time.Now;
        timeScale = Time.TimeScale;
        deltaTime = Time.DeltaTime;
        unscaledDeltaTime = Time.UnscaledDeltaTime;
    }
}

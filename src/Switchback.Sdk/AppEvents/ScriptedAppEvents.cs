namespace Switchback.Sdk;

/// <summary>A test double of the app-events SDK: counts calls; initialisation succeeds (or not) at once or when the test says.</summary>
public sealed class ScriptedAppEvents : IAppEventsSdk
{
    private readonly List<Action> pending = new();

    public bool IsInitialized { get; set; }
    public int InitializeCalls { get; private set; }
    public int Activations { get; private set; }

    /// <summary>Whether an initialisation succeeds (on by default).</summary>
    public bool InitializationSucceeds { get; set; } = true;

    /// <summary>Whether <see cref="Initialize"/> completes at once; otherwise <see cref="CompleteInitialization"/> does.</summary>
    public bool CompletesAtOnce { get; set; } = true;

    public void Initialize(Action onInitialized)
    {
        InitializeCalls++;
        pending.Add(onInitialized);
        if (CompletesAtOnce) CompleteInitialization();
    }

    public void CompleteInitialization()
    {
        if (InitializationSucceeds) IsInitialized = true;
        Action[] callbacks = pending.ToArray();
        pending.Clear();
        foreach (Action a in callbacks) a();
    }

    public void ActivateApp() => Activations++;
}

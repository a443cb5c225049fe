using Switchback.Engine;

namespace QuorinTools;

/// <summary>
/// The tools' process-wide state: their services' instances, the sounds started by <see cref="AudioManager"/>, the
/// main-thread queue, the pools, the default search parent and the network monitor's events. It belongs to the host
/// that runs them: <see cref="BindTo"/> puts it back as a fresh process has it and makes it a module of the host,
/// which puts it back again when the host ends. So nothing of an ended run is kept alive by a static of the tools.
/// </summary>
public sealed class ToolsStatics : IDisposable
{
    private readonly GameHost owner;

    private ToolsStatics(GameHost owner) => this.owner = owner;

    /// <summary>Resets the tools' statics for a run on <paramref name="host"/>, and again when that host ends.</summary>
    public static void BindTo(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Reset();
        host.Modules.GetOrAdd(host, static h => new ToolsStatics(h));
    }

    // The host disposes its modules when it ends. A later host that is already current owns the statics by then.
    void IDisposable.Dispose()
    {
        if (GameHost.Current == null || ReferenceEquals(GameHost.Current, owner)) Reset();
    }

    private static void Reset()
    {
        AudioManager.Forget();
        EventManagerTools.Forget();
        IEnumeratorTools.Forget();
        MainThread.Forget();
        NetworkManager.Forget();
        PoolManager.Forget();
        ResourcesTools.Forget();
        SequencerTools.Forget();
        TransformTools.Forget();
    }
}

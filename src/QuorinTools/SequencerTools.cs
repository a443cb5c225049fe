using Switchback.Engine;

namespace QuorinTools;

/// <summary>
/// Drives every running <see cref="SequenceBuilder"/> once per frame. Created on first use as the object
/// "Sequencer Tools", kept across scenes; every scene load drops all running chains.
/// </summary>
public class SequencerTools : Behaviour
{
    private static SequencerTools? instance;

    internal static void Forget() => instance = null;

    [NonSerialized]
    private readonly List<SequenceBuilder> sequences = new();

    private static SequencerTools Instance
    {
        get
        {
            // A driver of an earlier host (a finished test, a restarted engine) is as good as gone.
            if (instance == null || !instance.IsAlive || instance.Host != GameHost.Current) Init();
            return instance!;
        }
    }

    /// <summary>The chains registered now, in order of registration.</summary>
    internal static int RunningCount => instance != null && instance.IsAlive ? instance.sequences.Count : 0;

    private static void Init()
    {
        var obj = new SceneObject("Sequencer Tools");
        instance = obj.AddComponent<SequencerTools>();
        Objects.KeepAcrossScenes(obj);
    }

    public static void AddSequenceBuilder(SequenceBuilder sequenceBuilder) => Instance.sequences.Add(sequenceBuilder);

    /// <summary>Stops a running chain: its remaining steps never run. Nothing happens if it is not running.</summary>
    public static void RemoveSequenceBuilder(SequenceBuilder sequenceBuilder) => Instance.sequences.Remove(sequenceBuilder);

    protected override void OnCreated() => Host.Scenes.SceneLoaded += SceneManager_SceneLoaded;

    protected override void OnDestroyed()
    {
        Host.Scenes.SceneLoaded -= SceneManager_SceneLoaded;
        if (instance == this) instance = null;
    }

    // Last to first: a chain that ends removes itself without disturbing the visit of those before it, and a
    // chain started during the pass waits for the next one.
    protected override void OnFrame()
    {
        for (int i = sequences.Count - 1; i >= 0; i--)
        {
            // A step may have removed other chains or cleared the list.
            if (i >= sequences.Count) continue;
            sequences[i].Update();
        }
    }

    private void SceneManager_SceneLoaded(Scene scene, SceneLoadMode mode) => sequences.Clear();
}

using System.Diagnostics;

namespace Switchback.Engine;

/// <summary>
/// The build list and scene loading. A load requested during a frame happens at the end of that frame:
/// every object not kept across scenes is destroyed, the new scene is built (creation hooks run), then
/// <see cref="SceneLoaded"/> is raised. A scene with <see cref="SceneDefinition.BuildInSteps"/> loaded while
/// <see cref="BuildsInSteps"/> is on is built over the host's loading frames instead (<see cref="IsBuilding"/>):
/// those frames keep the window answering and draw only the screen overlays, and nothing else of the game runs
/// until the scene is complete, so the game's frames are the same as with a build in one go.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Wall-clock seconds of build steps a loading frame runs by default.</summary>
    public const double DefaultStepBudgetSeconds = 0.03;

    private readonly GameHost host;
    private readonly List<SceneDefinition> buildList = new();
    private int pendingIndex = -1;
    private IEnumerator<float>? steps;

    internal SceneManager(GameHost host)
    {
        this.host = host;
        Persistent = new Scene(Scene.PersistentBuildIndex, "KeptAcrossScenes") { IsLoaded = true };
        ActiveScene = new Scene(-2, "Empty") { IsLoaded = true };
    }

    /// <summary>Raised after a scene's objects have been created, with the scene and the load mode.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Raised when a scene starts building in steps, in the first loading frame, once the old scene has gone
    /// and before the new one's first step (a loading screen shows itself).</summary>
    public event Action<Scene>? BuildStarted;

    /// <summary>Raised in every loading frame after its steps and before it draws, with the share built so far.</summary>
    public event Action<Scene, float>? BuildStepped;

    /// <summary>Whether scenes that can be built in steps are built over loading frames. On for a windowed host;
    /// a headless host builds every scene in one go unless a test asks otherwise.</summary>
    public bool BuildsInSteps { get; set; }

    /// <summary>Wall-clock seconds of build steps a loading frame runs; it runs at least one step (0: one a frame).</summary>
    public double StepBudgetSeconds { get; set; } = DefaultStepBudgetSeconds;

    /// <summary>True from the end of the frame that asks for a scene built in steps until its last step has run (in
    /// the loading frames the scene is the <see cref="ActiveScene"/>, not yet loaded).</summary>
    public bool IsBuilding => steps != null;

    /// <summary>The share (0 to 1) of the scene being built that is done.</summary>
    public float BuildProgress { get; private set; }

    public IReadOnlyList<SceneDefinition> BuildList => buildList;
    public int SceneCountInBuild => buildList.Count;
    public bool LoadPending => pendingIndex >= 0;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    /// <summary>Requests a load of the scene at <paramref name="buildIndex"/> at the end of this frame.</summary>
    public void Load(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene {buildIndex} is not in the build list of {buildList.Count} scenes.");
        if (mode != SceneLoadMode.Single) throw new NotSupportedException("Only single scene loads are supported.");
        pendingIndex = buildIndex;
    }

    public void Load(string name) => Load(IndexOf(name));

    public int IndexOf(string name)
    {
        for (int i = 0; i < buildList.Count; i++)
        {
            if (buildList[i].Name == name) return i;
        }
        throw new ArgumentException($"No scene named '{name}' in the build list.", nameof(name));
    }

    /// <summary>Loads now instead of at the end of the frame (start-up and tests), in one go: the scene is complete
    /// when this returns.</summary>
    public void LoadImmediately(int buildIndex)
    {
        Load(buildIndex);
        RunPendingLoad(inSteps: false);
    }

    internal bool RunPendingLoad() => RunPendingLoad(BuildsInSteps);

    private bool RunPendingLoad(bool inSteps)
    {
        if (pendingIndex < 0) return false;
        // A scene half built in steps is dropped with its objects, as any scene is when another one loads.
        EndSteps();
        int index = pendingIndex;
        pendingIndex = -1;
        SceneDefinition definition = buildList[index];
        if (inSteps && definition.BuildInSteps is { } stepped)
        {
            // The old scene goes in the first loading frame, not at the end of the frame that asked for the load.
            BuildProgress = 0f;
            steps = InSteps(index, definition, stepped).GetEnumerator();
            return true;
        }
        Scene scene = Replace(index, definition);
        definition.Build(scene);
        Loaded(scene);
        return true;
    }

    private IEnumerable<float> InSteps(int index, SceneDefinition definition, Func<Scene, IEnumerable<float>> stepped)
    {
        // The old scene goes in the first loading frame, the collection of what it leaves in the next: each can take
        // tens of milliseconds, and together with a frame's drawing they would freeze the picture for over a tenth
        // of a second.
        Scene scene = ReplaceWithoutCollecting(index, definition);
        BuildStarted?.Invoke(scene);
        yield return 0f;
        CollectOldScene();
        yield return 0f;
        float built = 0f;
        foreach (float share in stepped(scene)) yield return built = share;
        // The new scene's meshes go to the graphics device over loading frames too: its first drawn frame would
        // otherwise pay for all of them at once.
        if (host.Modules.Render is { } render)
        {
            while (!render.PrepareForDrawing(PrepareSliceSeconds)) yield return built;
        }
    }

    /// <summary>Seconds of readying meshes for the graphics device per build step.</summary>
    private const double PrepareSliceSeconds = 0.004;

    /// <summary>Destroys the active scene's objects (not those kept across scenes), collects them and makes a new, empty scene active.</summary>
    private Scene Replace(int index, SceneDefinition definition)
    {
        Scene scene = ReplaceWithoutCollecting(index, definition);
        CollectOldScene();
        return scene;
    }

    private Scene ReplaceWithoutCollecting(int index, SceneDefinition definition)
    {
        Scene old = ActiveScene;
        host.DestroySceneObjects(old);
        old.IsLoaded = false;
        host.Modules.Physics?.ResetForScene();
        var scene = new Scene(index, definition.Name);
        ActiveScene = scene;
        return scene;
    }

    /// <summary>
    /// The old scene is garbage once destroyed. Collected before the new one is built, it does not sit under the new
    /// level's meshes and colliders at the process's peak (a race's live heap is 10–20 MiB; this takes 1–10 ms on a
    /// quiet machine, several times that on a busy one).
    /// </summary>
    private static void CollectOldScene() => GC.Collect();

    /// <summary>
    /// [loading frame] Runs build steps for about <paramref name="budgetSeconds"/> (at least one), then raises
    /// <see cref="BuildStepped"/>; true when the scene is complete and loaded. A further step is begun only while the
    /// time spent plus the last step's own would stay within the budget, so that one long step after several short
    /// ones does not run the frame to twice its budget. A step that throws ends the build there, as a build in one
    /// go would have ended, and the exception goes on to the caller.
    /// </summary>
    internal bool ContinueBuild(double budgetSeconds)
    {
        if (steps == null) return true;
        Scene scene = ActiveScene;
        long start = Stopwatch.GetTimestamp();
        long last;
        try
        {
            do
            {
                long stepStart = Stopwatch.GetTimestamp();
                bool more = steps.MoveNext();
                last = Stopwatch.GetTimestamp() - stepStart;
                if (!more)
                {
                    EndSteps();
                    BuildProgress = 1f;
                    BuildStepped?.Invoke(scene, 1f);
                    Loaded(scene);
                    return true;
                }
                BuildProgress = Math.Clamp(steps.Current, BuildProgress, 1f);
            }
            while (Stopwatch.GetElapsedTime(start, Stopwatch.GetTimestamp() + last).TotalSeconds < budgetSeconds);
        }
        catch
        {
            EndSteps();
            throw;
        }
        BuildStepped?.Invoke(scene, BuildProgress);
        return false;
    }

    /// <summary>Drops a build in steps that will not be finished (the host is ending).</summary>
    internal void AbandonBuild() => EndSteps();

    private void EndSteps()
    {
        IEnumerator<float>? s = steps;
        steps = null;
        s?.Dispose();
    }

    private void Loaded(Scene scene)
    {
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene, SceneLoadMode.Single);
    }
}

namespace Switchback.Engine;

/// <summary>
/// The build list and scene loading. A load requested during a frame happens at the end of that frame:
/// every object not kept across scenes is destroyed, the new scene is built (creation hooks run), then
/// <see cref="SceneLoaded"/> is raised.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly List<SceneDefinition> buildList = new();
    private int pendingIndex = -1;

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

    /// <summary>Loads now instead of at the end of the frame (start-up and tests).</summary>
    public void LoadImmediately(int buildIndex)
    {
        Load(buildIndex);
        RunPendingLoad();
    }

    internal bool RunPendingLoad()
    {
        if (pendingIndex < 0) return false;
        int index = pendingIndex;
        pendingIndex = -1;
        SceneDefinition definition = buildList[index];

        Scene old = ActiveScene;
        host.DestroySceneObjects(old);
        old.IsLoaded = false;
        host.Modules.Physics?.ResetForScene();
        // The old scene is garbage now. Collected before the new one is built, it does not sit under the new
        // level's meshes and colliders at the process's peak (a race's live heap is 10–20 MiB; this takes 1–10 ms).
        GC.Collect();

        var scene = new Scene(index, definition.Name);
        ActiveScene = scene;
        definition.Build(scene);
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene, SceneLoadMode.Single);
        return true;
    }
}

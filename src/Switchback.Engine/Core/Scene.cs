namespace Switchback.Engine;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    /// <summary>Build index of the scene that holds objects kept across scene loads.</summary>
    public const int PersistentBuildIndex = -1;

    private readonly List<SceneObject> roots = new();

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);
    internal int IndexOfRoot(SceneObject obj) => roots.IndexOf(obj);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

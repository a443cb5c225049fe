using Switchback.Engine;
using Switchback.Engine.Content;
using Switchback.Engine.Rendering;

namespace QuorinTools;

/// <summary>
/// Looks assets up by name and type in <see cref="resources"/> (the entries assigned to the component by the scene
/// that carries it) and nowhere else. An entry serves as a T when it is a T, or when it is a scene object with a
/// component of type T (then that component is returned). The component keeps itself across scene loads; a second one
/// destroys its own object.
/// </summary>
public sealed class ResourcesTools : Behaviour
{
    /// <summary>The lookup table: assets, scene objects or components, in lookup order.</summary>
    public List<object> resources = new();

    private static ResourcesTools? instance;

    internal static void Forget() => instance = null;

    /// <summary>The component of the loaded scenes, or null after logging "No ResourcesTools was setup in scene and it's being called."</summary>
    public static ResourcesTools? Instance
    {
        get
        {
            if (!HostBound.IsLive(instance)) instance = Objects.FindFirst<ResourcesTools>();
            if (instance == null) Log.Error("No ResourcesTools was setup in scene and it's being called.");
            return instance;
        }
    }

    protected override void OnCreated()
    {
        Transform.SetParent(null, keepWorldPose: true);
        if (HostBound.IsLive(instance) && instance != this)
        {
            Objects.Destroy(SceneObject);
            return;
        }
        Objects.KeepAcrossScenes(SceneObject);
    }

    /// <summary>Every entry named <paramref name="objectsName"/> (any name when it is empty) that serves as a
    /// <typeparamref name="T"/>, in lookup order. Empty when there is no <see cref="Instance"/>.</summary>
    public static List<T> LoadAll<T>(string objectsName) where T : class
    {
        ArgumentNullException.ThrowIfNull(objectsName);
        var found = new List<T>();
        ResourcesTools? tools = Instance;
        if (tools == null) return found;
        foreach (object entry in tools.resources) Consider(entry, NameOf(entry), objectsName, found);
        return found;
    }

    /// <summary>The first of <see cref="LoadAll{T}"/>, or null.</summary>
    public static T? Load<T>(string objectName) where T : class
    {
        List<T> all = LoadAll<T>(objectName);
        return all.Count > 0 ? all[0] : null;
    }

    private static void Consider<T>(object? entry, string? name, string wanted, List<T> found) where T : class
    {
        if (entry == null) return;
        if (wanted.Length > 0 && !string.Equals(name, wanted, StringComparison.Ordinal)) return;
        if (entry is SceneObject obj)
        {
            if (!obj.IsAlive) return;
            T? component = obj.GetComponent<T>();
            if (component != null) found.Add(component);
            else if (entry is T self) found.Add(self);
        }
        else if (entry is T t && (entry is not Component c || c.IsAlive))
        {
            found.Add(t);
        }
    }

    private static string? NameOf(object? entry) => entry switch
    {
        SceneObject o => o.Name,
        Component c => c.IsAlive ? c.Name : null,
        IAsset a => a.Name,
        Texture t => t.Name,
        _ => null,
    };
}

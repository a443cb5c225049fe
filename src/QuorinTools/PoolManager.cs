using System.Numerics;
using Switchback.Engine;

namespace QuorinTools;

/// <summary>
/// Hands out copies of template objects and takes them back, so objects that come and go often are reused.
/// Taking back (<see cref="Remove(object)"/>) only deactivates a copy; the next <see cref="Create{T}"/> for the same
/// template reactivates the first copy whose own active flag is off. Every copy leaves the pool at the first
/// scene load after it was handed out; a copy destroyed by other means is pruned, with a warning, the next time a
/// request walks past it. Main thread only.
/// </summary>
public static class PoolManager
{
    // Copies of each template (by its instance id) in the order they were made, with the scene that was active
    // when each was last handed out: the scene load that replaces that scene takes the copy out of the pool.
    private static readonly Dictionary<int, List<PooledCopy>> gameObjects = new();

    private static GameHost? boundHost;

    internal static void Forget()
    {
        gameObjects.Clear();
        boundHost = null;
    }

    private readonly record struct PooledCopy(SceneObject Object, Scene HandedOutIn);

    /// <summary>
    /// Hands out a copy of <paramref name="obj"/> at the world <paramref name="position"/> and <paramref name="rotation"/>:
    /// the first free copy, or a new one. A reused copy is put under <paramref name="parent"/> when one is given
    /// (keeping its world pose) and otherwise stays where it is; a new one is made under <paramref name="parent"/> or
    /// at the scene root. With a <paramref name="pooledComponent"/> type (a component implementing
    /// <see cref="IPooledObject"/>) the copy gets that component and its <see cref="IPooledObject.Initialize"/>, or,
    /// when it already has it, <see cref="IPooledObject.OnRespawned"/>.
    /// </summary>
    /// <returns>The copy's component of type <typeparamref name="T"/>, or null when it has none.</returns>
    public static T? Create<T>(SceneObject obj, Vector3 position, Quaternion rotation, Transform? parent = null, Type? pooledComponent = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        BindToHost();
        int key = obj.InstanceId;
        if (!gameObjects.TryGetValue(key, out List<PooledCopy>? list))
        {
            list = new List<PooledCopy>();
            gameObjects[key] = list;
        }

        int free = -1;
        bool passedDead = false;
        for (int i = 0; i < list.Count; i++)
        {
            SceneObject copy = list[i].Object;
            if (!copy.IsAlive)
            {
                passedDead = true;
                continue;
            }
            if (!copy.ActiveSelf)
            {
                free = i;
                break;
            }
        }
        if (passedDead)
        {
            SceneObject? chosen = free >= 0 ? list[free].Object : null;
            list.RemoveAll(static c => !c.Object.IsAlive);
            free = chosen == null ? -1 : list.FindIndex(c => c.Object == chosen);
            Log.Warning("Object not removed properly from pool manager");
        }

        SceneObject selected;
        Scene active = Scenes.ActiveScene;
        if (free >= 0)
        {
            selected = list[free].Object;
            selected.Transform.SetPositionAndRotation(position, rotation);
            if (parent != null) selected.Transform.SetParent(parent, keepWorldPose: true);
            selected.SetActive(true);
            list[free] = new PooledCopy(selected, active);
        }
        else
        {
            selected = Objects.Instantiate(obj, position, rotation, parent);
            list.Add(new PooledCopy(selected, active));
        }

        ManagePooledComponent(pooledComponent, selected);
        return selected.GetComponent<T>();
    }

    /// <summary>Takes back the object of <paramref name="obj"/> (a component or a scene object) after
    /// <paramref name="delay"/> seconds of game time, or sooner if something else deactivates it first.</summary>
    public static void Remove(object obj, float delay)
    {
        if (delay <= 0f)
        {
            Remove(obj);
            return;
        }
        SceneObject target = ObjectOf(obj);
        float startTime = Time.Now;
        EventManagerTools.StartEvent(new EventEntryBase.DelayedPredicateCallEventEntry
        {
            // A copy destroyed meanwhile has nothing left to take back: the entry just ends.
            waitUntil = () => !target.IsAlive || !target.ActiveSelf || Time.Now > startTime + delay,
            methodToCall = () =>
            {
                if (target.IsAlive) target.SetActive(false);
            },
        });
    }

    /// <summary>Takes back the object of <paramref name="obj"/> (a component or a scene object) now: it is deactivated
    /// and becomes free for the next request of its template.</summary>
    public static void Remove(object obj) => ObjectOf(obj).SetActive(false);

    private static SceneObject ObjectOf(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        SceneObject target = obj switch
        {
            SceneObject o => o,
            Component c when c.IsAlive => c.SceneObject,
            Component => throw new InvalidOperationException("The component to take back has been destroyed."),
            _ => throw new ArgumentException($"{obj.GetType().Name} is neither a component nor a scene object.", nameof(obj)),
        };
        if (!target.IsAlive) throw new InvalidOperationException($"'{target.Name}' has been destroyed and cannot be taken back.");
        return target;
    }

    private static void ManagePooledComponent(Type? pooledComponent, SceneObject selectedObject)
    {
        if (pooledComponent == null) return;
        string name = pooledComponent.Name;
        if (pooledComponent.IsInterface)
        {
            Log.Error($"You cannot add {name} as a component because it is an interface and not a component class.");
            return;
        }
        if (!typeof(IPooledObject).IsAssignableFrom(pooledComponent))
        {
            Log.Error("The type " + name + " doesn't use IPooledObject interface and was requested to be added into a pooledObject");
            return;
        }
        if (!typeof(Component).IsAssignableFrom(pooledComponent) || pooledComponent.IsAbstract)
        {
            Log.Error($"You cannot add {name} as a component because it is not a component class that can be created.");
            return;
        }
        foreach (Component c in selectedObject.Components)
        {
            if (pooledComponent.IsInstanceOfType(c) && c.IsAlive)
            {
                ((IPooledObject)c).OnRespawned();
                return;
            }
        }
        ((IPooledObject)selectedObject.AddComponent(pooledComponent)).Initialize();
    }

    // Instance ids start again with every host, and a host's scene loads are what empty the pool.
    private static void BindToHost()
    {
        GameHost host = GameHost.Current ?? throw new InvalidOperationException("No game host is running.");
        if (ReferenceEquals(boundHost, host)) return;
        gameObjects.Clear();
        boundHost = host;
        host.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        foreach (List<PooledCopy> list in gameObjects.Values) list.RemoveAll(c => c.HandedOutIn != scene);
    }

    /// <summary>The copies pooled for <paramref name="template"/>, in the order they were made (tests).</summary>
    internal static IReadOnlyList<SceneObject> CopiesOf(SceneObject template)
    {
        var copies = new List<SceneObject>();
        if (ReferenceEquals(boundHost, GameHost.Current) && gameObjects.TryGetValue(template.InstanceId, out List<PooledCopy>? list))
        {
            foreach (PooledCopy c in list) copies.Add(c.Object);
        }
        return copies;
    }
}

namespace Switchback.Engine;

/// <summary>
/// A named object in a scene: a <see cref="Transform"/>, a tag, a layer, an active flag and an ordered list of
/// components. Templates are scene objects kept out of the live scene (no hooks run on them); copy them with
/// <see cref="Objects.Instantiate(SceneObject, Transform?)"/>. A destroyed object is dead but not null.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private string tag = "Untagged";
    private int layer;

    internal bool destroyed;
    internal bool registered;
    internal bool pendingDestroy;
    internal Scene? scene;

    /// <summary>Creates an object at the root of the active scene (or under <paramref name="parent"/>; under a
    /// template parent the object is part of that template).</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
        : this(name, parent, template: parent?.SceneObject.IsTemplate ?? false)
    {
    }

    private SceneObject(string name, Transform? parent, bool template, bool deferRegistration = false)
    {
        Name = name;
        IsTemplate = template;
        Host = GameHost.Current ?? throw new InvalidOperationException("No game host is running; create a GameHost first.");
        InstanceId = Host.NextInstanceId();
        Transform = new Transform();
        Transform.Attach(this);
        Transform.InstanceId = Host.NextInstanceId();
        components.Add(Transform);
        if (parent != null)
        {
            if (parent.SceneObject.IsTemplate != template) throw new ArgumentException("A template and a live object cannot share a hierarchy.", nameof(parent));
            Transform.SetParent(parent, keepWorldPose: false);
        }
        if (!template && !deferRegistration) Host.Register(this);
        else activeInHierarchy = !template && ComputeActiveInHierarchy();
    }

    /// <summary>Creates a template root: kept out of the live scene, copied with <see cref="Objects.Instantiate(SceneObject, Transform?)"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, template: true);

    internal static SceneObject CreateDeferred(string name) => new(name, null, template: false, deferRegistration: true);

    public string Name { get; set; }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Layer index 0..31 (names in <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is in 0..31.");
            if (layer == value) return;
            layer = value;
            Interlocked.Increment(ref layerVersion);
        }
    }

    private static int layerVersion;

    // Bumped whenever what a walk up the parents for a component could find may have changed: a parent, a component
    // added, removed or destroyed, a rigid body joining or leaving its world. Shared by every host, so a change in
    // one only makes the others look again.
    private static int structureVersion;

    internal static int StructureVersion => Volatile.Read(ref structureVersion);

    internal static void StructureChanged() => Interlocked.Increment(ref structureVersion);

    /// <summary>Bumped whenever any object's layer changes: what files shapes by layer files them again.</summary>
    internal static int LayerVersion => Volatile.Read(ref layerVersion);

    public Transform Transform { get; }
    public GameHost Host { get; }
    public int InstanceId { get; }
    public bool IsTemplate { get; private set; }
    public bool IsAlive => !destroyed;

    /// <summary>The scene the object belongs to (null for templates).</summary>
    public Scene? Scene => scene;

    public bool KeptAcrossScenes => Scene?.BuildIndex == Scene.PersistentBuildIndex;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string value) => tag == value;

    /// <summary>Activates or deactivates the object; children follow through <see cref="ActiveInHierarchy"/>.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        if (registered) Host.RefreshActiveState(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    internal Component AddComponent(Component component)
    {
        if (destroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        component.Attach(this);
        component.InstanceId = Host.NextInstanceId();
        (component.hooks, component.order) = HookInfo.Of(component.GetType());
        if ((component.hooks & HookMask.Visibility) != 0) VisibilityListeners++;
        components.Add(component);
        StructureChanged();
        if (registered) Host.RegisterComponent(component);
        return component;
    }

    internal void AddComponentUnregistered(Component component)
    {
        component.Attach(this);
        component.InstanceId = Host.NextInstanceId();
        (component.hooks, component.order) = HookInfo.Of(component.GetType());
        if ((component.hooks & HookMask.Visibility) != 0) VisibilityListeners++;
        components.Add(component);
        StructureChanged();
    }

    internal void RemoveComponent(Component component)
    {
        if (components.Remove(component) && (component.hooks & HookMask.Visibility) != 0) VisibilityListeners--;
        StructureChanged();
    }

    /// <summary>Components on this object that hear when its renderer comes into or goes out of view.</summary>
    internal int VisibilityListeners { get; private set; }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].destroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => CollectInChildren(results, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return;
        GetComponents(list);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!activeSelf) return false;
        Transform? parent = Transform.Parent;
        return parent == null || parent.SceneObject.activeInHierarchy;
    }

    internal void SetActiveInHierarchy(bool value) => activeInHierarchy = value;

    internal void OnParentChanged()
    {
        if (registered) Host.OnParentChanged(this);
    }

    internal int RootIndex() => scene?.IndexOfRoot(this) ?? 0;

    public override string ToString() => Name;
}

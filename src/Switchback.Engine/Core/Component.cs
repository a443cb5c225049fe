using Switchback.Engine.Physics;

namespace Switchback.Engine;

/// <summary>
/// A piece of behaviour or data on a <see cref="SceneObject"/>. Lifecycle hooks are virtual methods that the
/// host calls only while the object is active (and, for <see cref="Behaviour"/>s, enabled), in the frame
/// phases of <see cref="GameHost.RunFrame"/>. A destroyed component is not null but dead: test <see cref="IsAlive"/>.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    internal bool created;
    internal bool started;
    internal bool enabledNotified;
    internal bool destroyed;
    internal HookMask hooks;
    internal int order;
    internal long sequence;
    internal StartQueueState startQueue;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>Engine instance identifier, unique for the life of the process.</summary>
    public int InstanceId { get; internal set; }

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !destroyed && owner != null;

    public GameHost Host => SceneObject.Host;

    internal void Attach(SceneObject obj) => owner = obj;

    internal bool IsAttached => owner != null;

    /// <summary>Whether hooks may run on this component given its own flag (behaviours: <c>Enabled</c>).</summary>
    internal virtual bool IsEnabledSelf => true;

    public bool IsActiveAndEnabled => IsAlive && SceneObject.ActiveInHierarchy && IsEnabledSelf;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    // ---- Lifecycle hooks (phase in brackets) ----

    /// <summary>Created: the object is active for the first time (at creation, copy or activation).</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Became active and enabled.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Stopped being active and enabled (also just before destruction).</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>[first-frame phase] Once, in the first frame in which the component is active and enabled.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>[frame phase] Every frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>[physics phase] Every fixed step, before the physics world steps.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>[late phase] Every frame, after tweens and before the camera rig.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Destroyed (only for components whose <see cref="OnCreated"/> ran).</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>[physics phase] First step in which a trigger overlap with <paramref name="other"/> exists.</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }

    /// <summary>[physics phase] Each later step of a trigger overlap.</summary>
    protected internal virtual void OnTriggerStayed(Collider other) { }

    /// <summary>[physics phase] First step without the overlap, or when either side went away.</summary>
    protected internal virtual void OnTriggerExited(Collider other) { }

    /// <summary>[physics phase] A collision between this object's collider and another began.</summary>
    protected internal virtual void OnCollisionBegan(Collision collision) { }

    /// <summary>A character mover on this object touched something during a move.</summary>
    protected internal virtual void OnMoverHit(MoverHit hit) { }

    /// <summary>[visibility phase] A renderer on this object came into some camera's view.</summary>
    protected internal virtual void OnBecameVisible() { }

    /// <summary>[visibility phase] A renderer on this object left every camera's view.</summary>
    protected internal virtual void OnBecameInvisible() { }

    /// <summary>[IK phase] Set inverse-kinematics goals on this object's animator.</summary>
    protected internal virtual void OnIkPass(int layerIndex) { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPaused(bool paused) { }

    /// <summary>The window gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocused(bool focused) { }

    /// <summary>The application is quitting; the last chance to save.</summary>
    protected internal virtual void OnApplicationQuitting() { }

    internal void MarkDestroyed()
    {
        destroyed = true;
        SceneObject.StructureChanged();
    }

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}

namespace Switchback.Engine;

/// <summary>The optional systems a host runs in its frame, each in its own phase; unset slots are skipped.</summary>
public sealed class HostModules
{
    public IInputModule? Input { get; set; }
    public IPhysicsModule? Physics { get; set; }
    public ITweenModule? Tweens { get; set; }
    public ICameraRigModule? CameraRig { get; set; }
    public IAnimationModule? Animation { get; set; }
    public IRenderModule? Render { get; set; }
    public IAudioModule? Audio { get; set; }

    private readonly Dictionary<Type, object> services = new();

    /// <summary>Per-host services of modules (for example the physics world); created once on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out object? s)) return (T)s;
        T made = create();
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>The same, for lookups on hot paths: with a static <paramref name="create"/> that takes its state as
    /// an argument, a lookup allocates nothing (a lambda that captures allocates on every call).</summary>
    public T GetOrAdd<T, TState>(TState state, Func<TState, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out object? s)) return (T)s;
        T made = create(state);
        services[typeof(T)] = made;
        return made;
    }

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    internal IEnumerable<object> Services => services.Values;
}

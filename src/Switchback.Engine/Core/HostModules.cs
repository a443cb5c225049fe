namespace Switchback.Engine;

/// <summary>Input polling, phase 2 of the frame.</summary>
public interface IInputModule
{
    void Poll();
}

/// <summary>The physics world, phase 3: one fixed step, raising trigger and collision hooks.</summary>
public interface IPhysicsModule
{
    void Step(float fixedDeltaTime);

    /// <summary>Called when a scene is unloaded: the world is rebuilt for the next scene.</summary>
    void ResetForScene();
}

/// <summary>Tweens, phase 7.</summary>
public interface ITweenModule
{
    void Update();
}

/// <summary>The camera rig, end of phase 8: places the main camera.</summary>
public interface ICameraRigModule
{
    void PlaceCameras();
}

/// <summary>Animators and the inverse-kinematics pass, phase 9.</summary>
public interface IAnimationModule
{
    void Evaluate();
}

/// <summary>Visibility changes and drawing, phase 9 (drawing on windowed hosts only).</summary>
public interface IRenderModule
{
    void UpdateVisibility();
    void Draw();
}

/// <summary>Audio sources and the audio clock, updated once per frame after the late phase.</summary>
public interface IAudioModule
{
    void Update();
}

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

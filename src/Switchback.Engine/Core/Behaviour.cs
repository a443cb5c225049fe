using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Switchback.Engine;

/// <summary>A component with an enabled flag, waiting routines and delayed calls by name.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Hooks run only while enabled; changing it raises <see cref="Component.OnEnabled"/> / <see cref="Component.OnDisabled"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAlive) SceneObject.Host.RefreshEnabledState(this);
        }
    }

    internal override bool IsEnabledSelf => enabled;

    internal void SetEnabledWithoutNotify(bool value) => enabled = value;

    /// <summary>Starts a waiting routine; it runs at once up to its first wait. It stops when this object is
    /// destroyed or deactivated.</summary>
    public Routine StartRoutine(IEnumerator body) => Host.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Host.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after
    /// <paramref name="delay"/> seconds of game (scaled) time.</summary>
    public void Invoke(string methodName, float delay) => Host.Invokes.Schedule(this, ResolveMethod(methodName), delay, -1f);

    /// <summary>Calls <paramref name="method"/>, a parameterless method of this component, after
    /// <paramref name="delay"/> seconds of game time, like <see cref="Invoke(string, float)"/> (and cancelled by its
    /// name the same way). Made once and kept, the delegate saves the look-up by name of a call scheduled often.</summary>
    public void Invoke(Action method, float delay)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!ReferenceEquals(method.Target, this)) throw new ArgumentException("The delayed call must be a method of this component.", nameof(method));
        Host.Invokes.Schedule(this, method, delay);
    }

    /// <summary>Calls the method after <paramref name="delay"/> and then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval)
    {
        if (interval <= 0f) throw new ArgumentOutOfRangeException(nameof(interval), "The repeat interval must be positive.");
        Host.Invokes.Schedule(this, ResolveMethod(methodName), delay, interval);
    }

    public void CancelInvoke(string methodName) => Host.Invokes.Cancel(this, methodName);
    public void CancelInvoke() => Host.Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => Host.Invokes.IsPending(this, methodName);

    // Methods named in delayed calls, looked up once per type: an opponent's respawn is scheduled at every fall.
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> methods = new();

    private MethodInfo ResolveMethod(string methodName) =>
        methods.GetOrAdd((GetType(), methodName), static key => FindMethod(key.Type, key.Name))
        ?? throw new ArgumentException($"{GetType().Name} has no parameterless method named '{methodName}'.", nameof(methodName));

    private static MethodInfo? FindMethod(Type type, string methodName)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }
}

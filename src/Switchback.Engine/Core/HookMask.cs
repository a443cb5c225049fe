/*
 * Works out by reflection which lifecycle hooks a component class overrides, together with its
 * execution order, and caches the pair per type. Of is the entry point; Compute runs when a type
 * is not cached yet and asks Overrides about each hook name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Switchback.Engine;

/// <summary>Which lifecycle hooks a component type overrides, so the frame skips the ones it does not.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1 << 0,
    PhysicsStep = 1 << 1,
    LateFrame = 1 << 2,
    FirstFrame = 1 << 3,
    IkPass = 1 << 4,
    Visibility = 1 << 5,
    TriggerEntered = 1 << 6,
    TriggerStayed = 1 << 7,
    TriggerExited = 1 << 8,
    MoverHit = 1 << 9,
}

internal static class HookInfo
{
    private static readonly ConcurrentDictionary<Type, (HookMask Mask, int Order)> Cache = new();

    /// <summary>
    /// Threads racing on a new type may both run Compute, but it depends only on the type, so
    /// either result will do.
    /// </summary>
    public static (HookMask Mask, int Order) Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static (HookMask, int) Compute(Type type)
    {
        HookMask mask = HookMask.None;
        if (Overrides(type, "OnFrame")) mask |= HookMask.Frame;
        if (Overrides(type, "OnPhysicsStep")) mask |= HookMask.PhysicsStep;
        if (Overrides(type, "OnLateFrame")) mask |= HookMask.LateFrame;
        if (Overrides(type, "OnFirstFrame")) mask |= HookMask.FirstFrame;
        if (Overrides(type, "OnIkPass")) mask |= HookMask.IkPass;
        // Either visibility hook sets the one shared bit.
        if (Overrides(type, "OnBecameVisible") || Overrides(type, "OnBecameInvisible")) mask |= HookMask.Visibility;
        if (Overrides(type, "OnTriggerEntered")) mask |= HookMask.TriggerEntered;
        if (Overrides(type, "OnTriggerStayed")) mask |= HookMask.TriggerStayed;
        if (Overrides(type, "OnTriggerExited")) mask |= HookMask.TriggerExited;
        if (Overrides(type, "OnMoverHit")) mask |= HookMask.MoverHit;
        // An order set on a base class counts for its subclasses; with no attribute it is 0.
        int order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        return (mask, order);
    }

    /// <summary>
    /// Walks from the type up to, but not including, Component. An override's base definition lies
    /// in another class, so a method newly declared at that level, virtual or hiding, does not
    /// count.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType != t) return true;
        }
        return false;
    }
}

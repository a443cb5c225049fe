/*
 * Builds a non-template copy of a scene-object hierarchy in two passes. The first walks the source
 * tree, creates each object with its components, and records originals and copies in an identity
 * map. The second fills the component fields by reflection; it waits until the tree is complete,
 * so a reference to an object or component further down still finds its copy. Parenting comes
 * between the passes and host registration, if asked for, comes last. The map and pair list serve
 * one call, while the field lists per type are kept.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

// [Serializable] and [NonSerialized] mark what a copy takes deeply and what it leaves fresh; no formatter
// serialization is involved, so the obsolescence warning on reading those flags does not apply.
#pragma warning disable SYSLIB0050

namespace Switchback.Engine;

/// <summary>
/// Copies a hierarchy of scene objects: every object, every component and every component field. References to
/// objects, components or transforms inside the copied hierarchy are remapped to their copies; arrays and lists
/// are copied element by element under the same rule; [Serializable] plain classes are copied deeply; other
/// references (meshes, materials, clips) are shared. Fields marked [NonSerialized], and sets, maps, queues and
/// stacks, keep the values the copy's constructor gives them: mark run-time state [NonSerialized].
/// </summary>
internal static class TemplateCopier
{
    /// <summary>
    /// Keyed by the component's runtime type, so reflection over a type's fields is not repeated
    /// for each copy.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject original, Transform? parent, bool registerNow)
    {
        GameHost host = GameHost.Require();
        // Compares by identity: two distinct originals whose Equals says they match must still get
        // separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        SceneObject root = CopyObject(original, map, pairs);
        // The root keeps its local pose, which is now read relative to the new parent.
        if (parent != null) root.Transform.SetParent(parent, keepWorldPose: false);
        foreach (var (source, copy) in pairs) CopyFields(source, copy, map);
        // Registered only once the fields are filled, so the host never receives a half-copied
        // component.
        if (registerNow) host.RegisterHierarchy(root);
        return root;
    }

    private static SceneObject CopyObject(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        SceneObject copy = SceneObject.CreateDeferred(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        // A new object starts active, so only the inactive state has to be carried over.
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        Transform st = source.Transform;
        copy.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        copy.Transform.LocalScale = st.LocalScale;
        IReadOnlyList<Component> list = source.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            // The constructor already made the copy's Transform, mapped above. Destroyed
            // components get no copy and no map entry.
            if (c is Transform || c.destroyed) continue;
            var made = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AddComponentUnregistered(made);
            // Enabled is carried here because the field pass stops before Behaviour's own fields.
            if (c is Behaviour b) ((Behaviour)made).SetEnabledWithoutNotify(b.Enabled);
            map[c] = made;
            pairs.Add((c, made));
        }
        for (int i = 0; i < st.ChildCount; i++)
        {
            SceneObject child = CopyObject(st.GetChild(i).SceneObject, map, pairs);
            // SetParent appends to the child list, so copies end up in the source's sibling order.
            child.Transform.SetParent(copy.Transform, keepWorldPose: false);
            Transform sc = st.GetChild(i);
            child.Transform.SetLocalPositionAndRotation(sc.LocalPosition, sc.LocalRotation);
            child.Transform.LocalScale = sc.LocalScale;
        }
        return copy;
    }

    private static void CopyFields(Component source, Component copy, Dictionary<object, object> map)
    {
        foreach (FieldInfo f in FieldsOf(source.GetType()))
        {
            f.SetValue(copy, CopyValue(f.GetValue(source), f.FieldType, map));
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Climbs one class at a time because GetFields on a derived type omits private fields of
        // its bases. Stopping at Component and Behaviour leaves the copy its own InstanceId, hooks
        // and owner.
        for (Type? x = t; x != null && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
        {
            foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0 || IsRuntimeState(f.FieldType)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    /// <summary>Sets, maps, queues and stacks hold run-time state: a copy keeps the fresh ones its constructor made.</summary>
    private static bool IsRuntimeState(Type type)
    {
        // Tests the declared field type exactly; a field declared as an interface is not matched.
        if (!type.IsGenericType) return false;
        Type d = type.GetGenericTypeDefinition();
        return d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(Queue<>) || d == typeof(Stack<>)
            || d == typeof(SortedDictionary<,>) || d == typeof(SortedSet<>) || d == typeof(LinkedList<>);
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component:
                // Something outside the hierarchy has no map entry, so the copy refers to the same
                // one.
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array array:
            {
                Type element = array.GetType().GetElementType()!;
                // Other ranks get a shallow clone, whose elements are the same references.
                if (array.Rank != 1) return array.Clone();
                var copy = Array.CreateInstance(element, array.Length);
                // For example, {own child, null, outside object} becomes {child's copy, null, same
                // outside object}.
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), element, map), i);
                return copy;
            }
        }
        Type type = value.GetType();
        // A struct is taken whole; references inside it are not remapped.
        if (type.IsValueType) return value;
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            // The count is only the initial capacity; the list starts empty and Add fills it.
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (object? item in list) copy.Add(CopyValue(item, element, map));
            return copy;
        }
        // Without a public parameterless constructor the object is shared instead.
        if ((type.Attributes & TypeAttributes.Serializable) != 0 && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            if (map.TryGetValue(value, out object? done)) return done;
            object clone = Activator.CreateInstance(type, nonPublic: true)!;
            // Mapped before its fields are filled, so a cycle ends: if A holds B and B holds A,
            // B's field finds A's clone. Two fields sharing one instance also share one clone.
            map[value] = clone;
            for (Type? x = type; x != null && x != typeof(object); x = x.BaseType)
            {
                foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                    f.SetValue(clone, CopyValue(f.GetValue(value), f.FieldType, map));
                }
            }
            return clone;
        }
        return value;
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (Delegate part in d.GetInvocationList())
        {
            Delegate next = part;
            // Rebinds the same method to the copied target. Static handlers and those with
            // unmapped targets stay as they are.
            if (part.Target != null && map.TryGetValue(part.Target, out object? target))
                next = Delegate.CreateDelegate(part.GetType(), target, part.Method);
            // Combining one by one keeps the invocation order; the first is combined with null,
            // which yields it alone.
            result = Delegate.Combine(result, next);
        }
        return result;
    }
}

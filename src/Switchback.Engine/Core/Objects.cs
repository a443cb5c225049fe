using System.Numerics;

namespace Switchback.Engine;

/// <summary>Creating copies, destroying, finding, and keeping objects across scene loads, on the current host.</summary>
public static class Objects
{
    /// <summary>True when the object or component exists and has not been destroyed.</summary>
    public static bool Exists(SceneObject? obj) => obj != null && obj.IsAlive;

    public static bool Exists(Component? component) => component != null && component.IsAlive;

    /// <summary>Copies a template (or a live object) into the active scene, under <paramref name="parent"/> if given.
    /// Creation hooks of the copy run before this returns.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        return TemplateCopier.Copy(original, parent, registerNow: true);
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        SceneObject copy = TemplateCopier.Copy(original, parent, registerNow: false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        GameHost.Require().RegisterHierarchy(copy);
        return copy;
    }

    /// <summary>Copies the object that carries <paramref name="component"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        SceneObject copy = Instantiate(component.SceneObject, parent);
        return MatchingComponent(component, copy);
    }

    public static T Instantiate<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        SceneObject copy = Instantiate(component.SceneObject, position, rotation, parent);
        return MatchingComponent(component, copy);
    }

    private static T MatchingComponent<T>(T component, SceneObject copy) where T : Component
    {
        int index = 0;
        foreach (Component c in component.SceneObject.Components)
        {
            if (c == component) break;
            // Copies leave destroyed components out, so they do not count.
            if (c.GetType() == component.GetType() && !c.destroyed) index++;
        }
        foreach (Component c in copy.Components)
        {
            if (c.GetType() == component.GetType() && index-- == 0) return (T)c;
        }
        throw new InvalidOperationException("The copy lacks the component that was copied.");
    }

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || !obj.IsAlive) return;
        if (obj.IsTemplate) { DestroyTemplate(obj); return; }
        obj.Host.Destroy(obj, delay);
    }

    /// <summary>Removes a component (now, or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || !component.IsAlive) return;
        component.Host.Destroy(component, delay);
    }

    /// <summary>Destroys the object now: its destruction hooks run before this returns.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        if (obj.IsTemplate) { DestroyTemplate(obj); return; }
        obj.Host.DestroyNow(obj);
    }

    private static void DestroyTemplate(SceneObject template) => template.Host.DestroyNow(template);

    /// <summary>Keeps the object's root across scene loads.</summary>
    public static void KeepAcrossScenes(SceneObject obj) => obj.Host.KeepAcrossScenes(obj);

    /// <summary>The first active object with this name in the active or kept scene.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (SceneObject o in GameHost.Require().AllObjects())
        {
            if (o.Name == name) return o;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in GameHost.Require().AllObjects())
        {
            if (o.Tag == tag) return o;
        }
        return null;
    }

    /// <summary>Every live component of type T on active objects (or all objects).</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GameHost.Require().CollectAll(result, includeInactive);
        return result;
    }

    /// <summary>Adds every live component of type T on active objects (or all objects) to <paramref name="into"/>;
    /// allocates nothing once the list has room, for callers that look every frame.</summary>
    public static void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        GameHost.Require().CollectAll(into, includeInactive);
    }

    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (SceneObject o in GameHost.Require().AllObjects(includeInactive))
        {
            T? c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
}

/*
 * Brings scene objects and components into the frame loop and takes them out again. Registration
 * gives an object its scene and active state, then numbers its components, parks them in
 * pendingLive and runs their creation and enabled hooks at once. MergePendingComponents later
 * sorts them into the lists that the frame phases walk. Activation changes pass through Activate
 * and Deactivate, whose flags on the component keep the hooks paired. Destruction marks things
 * dead and runs their hooks first; the lists are cleaned at the end of the frame, so a running
 * phase does not lose entries under its index.
 */
namespace Switchback.Engine;

// Registration, activation and destruction of live objects.
public sealed partial class GameHost
{
    /// <summary>
    /// Handles this object alone, not its children. The scene and active state must be set before
    /// the components are registered, because RegisterComponent reads the active state to decide
    /// whether hooks run now.
    /// </summary>
    internal void Register(SceneObject obj)
    {
        obj.registered = true;
        Transform? parent = obj.Transform.Parent;
        obj.scene = parent?.SceneObject.scene ?? Scenes.ActiveScene;
        if (parent == null) obj.scene.AddRoot(obj);
        obj.SetActiveInHierarchy(obj.ComputeActiveInHierarchy());
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Transform) RegisterComponent(list[i]);
        }
    }

    /// <summary>Registers an already built hierarchy (a copy of a template) and then runs its creation hooks.</summary>
    internal void RegisterHierarchy(SceneObject root)
    {
        // Two passes, so that every object of the copy has its scene and active state before the
        // first creation hook runs. In a single pass, a hook on the root would find its children
        // still unregistered.
        var objects = new List<SceneObject>();
        Collect(root, objects);
        foreach (SceneObject o in objects)
        {
            o.registered = true;
            Transform? parent = o.Transform.Parent;
            o.scene = parent?.SceneObject.scene ?? Scenes.ActiveScene;
            if (parent == null) o.scene.AddRoot(o);
            o.SetActiveInHierarchy(o.ComputeActiveInHierarchy());
        }
        foreach (SceneObject o in objects)
        {
            IReadOnlyList<Component> list = o.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not Transform) RegisterComponent(list[i]);
            }
        }
    }

    /// <summary>
    /// Lists a parent before its children; RegisterHierarchy relies on this, since a child takes
    /// its scene from its parent.
    /// </summary>
    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        for (int i = 0; i < obj.Transform.ChildCount; i++) Collect(obj.Transform.GetChild(i).SceneObject, into);
    }

    internal void RegisterComponent(Component c)
    {
        // Numbered and queued before any hook runs, so a component that is added by this one's
        // creation hook gets a later sequence and a later place in pendingLive.
        c.sequence = ++nextSequence;
        pendingLive.Add(c);
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>
    /// Safe to call repeatedly: created and enabledNotified are set before their hooks run, so a
    /// nested or second activation does not raise the same hook twice.
    /// </summary>
    private void Activate(Component c)
    {
        Unpark(c);
        if (!c.created)
        {
            c.created = true;
            Safe(c, static x => x.OnCreated());
            // The creation hook may have destroyed its own component, which must then not be told
            // it was enabled.
            if (c.destroyed) return;
        }
        // Checked after OnCreated because that hook may have disabled the component or deactivated
        // its object.
        if (!c.enabledNotified && c.IsEnabledSelf && c.SceneObject.ActiveInHierarchy)
        {
            c.enabledNotified = true;
            Safe(c, static x => x.OnEnabled());
        }
    }

    private void Deactivate(Component c)
    {
        // A component that was never told it was enabled, such as one created disabled, gets no
        // OnDisabled.
        if (c.enabledNotified)
        {
            c.enabledNotified = false;
            Safe(c, static x => x.OnDisabled());
        }
    }

    private void MergePendingComponents()
    {
        if (pendingLive.Count == 0) return;
        foreach (Component c in pendingLive)
        {
            // Destroyed before it was ever merged: it is in none of the lists, so leaving it out
            // here is enough.
            if (c.destroyed) continue;
            InsertInHookOrder(live, c);
            if (!c.started) QueueForStart(c, FindInsertIndex(unstarted, c));
            if ((c.hooks & HookMask.Frame) != 0) InsertInHookOrder(frameHooked, c);
            if ((c.hooks & HookMask.PhysicsStep) != 0) InsertInHookOrder(physicsStepHooked, c);
            if ((c.hooks & HookMask.LateFrame) != 0) InsertInHookOrder(lateFrameHooked, c);
        }
        pendingLive.Clear();
    }

    // Keeps (order, sequence) sorted; sequences only grow, so scan back from the end.
    private static void InsertInHookOrder(List<Component> list, Component c)
    {
        // Equal orders stay in arrival order. Inserting order 0 into orders -5, 0, 0, 10 steps
        // back over the 10 only and lands at index 3.
        int index = list.Count;
        while (index > 0 && list[index - 1].order > c.order) index--;
        list.Insert(index, c);
    }

    /// <summary>
    /// Binary search on order, then sequence. A component returning from parking has an old
    /// sequence, so it cannot just go behind its equals: (0, 4) among (0, 2), (0, 7), (5, 1) gets
    /// index 1.
    /// </summary>
    private static int FindInsertIndex(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            Component m = list[mid];
            if (m.order < c.order || (m.order == c.order && m.sequence < c.sequence)) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void QueueForStart(Component c, int index)
    {
        unstarted.Insert(index, c);
        c.startQueue = StartQueueState.Queued;
        // Keeps the cursor on the component being started when the list shifts. With the cursor at
        // 3, an insert at 2 moves it to 4 and the newcomer waits a frame; an insert at 4 is
        // reached in this pass. Outside the pass the cursor is -1.
        if (unstartedCursor >= 0 && index <= unstartedCursor) unstartedCursor++;
    }

    // A parked component may be able to run now: back into the first-frame list.
    private void Unpark(Component c)
    {
        if (c.started || c.destroyed) return;
        // ParkedInList means the entry is still in unstarted until the pass compacts it, so only
        // the state changes; inserting again would list it twice. Parked means the entry is gone
        // and needs a new place.
        if (c.startQueue == StartQueueState.ParkedInList) c.startQueue = StartQueueState.Queued;
        else if (c.startQueue == StartQueueState.Parked) QueueForStart(c, FindInsertIndex(unstarted, c));
    }

    private void SweepDestroyedComponents()
    {
        if (!liveHasDestroyed) return;
        // The flag spares five list scans in frames where nothing was destroyed.
        liveHasDestroyed = false;
        live.RemoveAll(static c => c.destroyed);
        frameHooked.RemoveAll(static c => c.destroyed);
        physicsStepHooked.RemoveAll(static c => c.destroyed);
        lateFrameHooked.RemoveAll(static c => c.destroyed);
        unstarted.RemoveAll(static c => c.destroyed);
    }

    internal void RefreshEnabledState(Behaviour b)
    {
        // An object that is not registered yet gets no hooks from a flag change; registration
        // looks at the flag later.
        if (!b.SceneObject.registered || b.destroyed) return;
        if (b.SceneObject.ActiveInHierarchy && b.Enabled) Activate(b);
        else Deactivate(b);
    }

    internal void RefreshActiveState(SceneObject obj)
    {
        bool now = obj.ComputeActiveInHierarchy();
        // No change here ends the walk, so the subtree is left alone. A child inactive by its own
        // flag therefore stays as it is when its parent is activated.
        if (now == obj.ActiveInHierarchy) return;
        // Set before the hooks, since Activate tests it and hooks may read it.
        obj.SetActiveInHierarchy(now);
        if (!now) Routines.StopAllOf(obj);
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c is Transform || c.destroyed) continue;
            if (now) Activate(c);
            else Deactivate(c);
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++) RefreshActiveState(obj.Transform.GetChild(i).SceneObject);
    }

    internal void OnParentChanged(SceneObject obj)
    {
        Transform? parent = obj.Transform.Parent;
        Scene? oldScene = obj.scene;
        // An object that loses its parent stays in the scene it was in; the active scene is only
        // the last resort.
        Scene newScene = parent?.SceneObject.scene ?? oldScene ?? Scenes.ActiveScene;
        if (parent == null) newScene.AddRoot(obj);
        else oldScene?.RemoveRoot(obj);
        SetSceneRecursive(obj, newScene);
        RefreshActiveState(obj);
    }

    private static void SetSceneRecursive(SceneObject obj, Scene scene)
    {
        obj.scene = scene;
        for (int i = 0; i < obj.Transform.ChildCount; i++) SetSceneRecursive(obj.Transform.GetChild(i).SceneObject, scene);
    }

    /// <summary>Moves a root object (or the root of the given object) into the scene kept across loads.</summary>
    internal void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.IsTemplate) throw new ArgumentException("Templates are not in any scene.", nameof(obj));
        SceneObject root = obj.Transform.Root.SceneObject;
        root.scene?.RemoveRoot(root);
        Scenes.Persistent.AddRoot(root);
        SetSceneRecursive(root, Scenes.Persistent);
    }

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    internal void Destroy(SceneObject obj, float delay)
    {
        if (obj.destroyed) return;
        // A delayed request does not set pendingDestroy, so the object can still be destroyed
        // sooner by another call. Zero and negative delays both mean the end of this frame.
        if (delay > 0f) delayedDestroy.Add((obj, null, Time.Time + delay));
        else if (!obj.pendingDestroy)
        {
            obj.pendingDestroy = true;
            pendingDestroy.Add(obj);
        }
    }

    /// <summary>
    /// Unlike an object, a component without a delay dies inside this call, hooks included; only
    /// its removal from the object's list waits.
    /// </summary>
    internal void Destroy(Component c, float delay)
    {
        if (c is Transform) throw new ArgumentException("A transform cannot be destroyed on its own; destroy its object.", nameof(c));
        if (c.destroyed) return;
        if (delay > 0f) delayedDestroy.Add((null, c, Time.Time + delay));
        else DestroyComponentNow(c);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed) return;
        // Children first, deepest last in reverse so that a parent outlives its children's hooks.
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(obj.Transform.GetChild(i).SceneObject);
        Routines.StopAllOf(obj);
        Invokes.CancelAllOf(obj);
        IReadOnlyList<Component> list = obj.Components;
        // Disables all components before destroying any, so a disable hook can still use its
        // siblings as live components.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            Component c = list[i];
            if (c is Transform || c.destroyed) continue;
            Deactivate(c);
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            Component c = list[i];
            if (c is Transform || c.destroyed) continue;
            // Marked first, so IsAlive is already false inside OnDestroyed.
            c.MarkDestroyed();
            liveHasDestroyed = true;
            if (c.created) Safe(c, static x => x.OnDestroyed());
        }
        // The loops above skip the transform; it is marked dead only after the hooks of the
        // object's components have run.
        obj.Transform.MarkDestroyed();
        obj.destroyed = true;
        obj.scene?.RemoveRoot(obj);
        obj.Transform.RemoveFromParentForDestroy();
        obj.Transform.DetachChildrenForDestroy();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        Deactivate(c);
        c.MarkDestroyed();
        liveHasDestroyed = true;
        if (c.created) Safe(c, static x => x.OnDestroyed());
        // The component leaves its object's list at the end of the frame: a hook that removes a sibling must
        // not shift the list under a loop that is dispatching to that object.
        pendingComponentRemovals.Add(c);
    }

    private void FlushComponentRemovals()
    {
        if (pendingComponentRemovals.Count == 0) return;
        foreach (Component c in pendingComponentRemovals)
        {
            if (c.IsAttached) c.SceneObject.RemoveComponent(c);
        }
        pendingComponentRemovals.Clear();
    }

    private void RunDelayedDestroys()
    {
        if (delayedDestroy.Count == 0) return;
        float now = Time.Time;
        // Walks backwards so that RemoveAt skips no entry. Due objects are only queued here, and
        // RunEndOfFrame flushes that queue next, so they still go in this frame. A 2 second delay
        // asked for at time 10 falls due in the first frame that ends at 12 or later.
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, comp, at) = delayedDestroy[i];
            if (at > now) continue;
            delayedDestroy.RemoveAt(i);
            if (obj != null) Destroy(obj, 0f);
            else if (comp != null) DestroyComponentNow(comp);
        }
    }

    private void FlushPendingDestroys()
    {
        // Destruction hooks may queue more objects, so it works on a copy and repeats until none
        // are left.
        while (pendingDestroy.Count > 0)
        {
            SceneObject[] batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (SceneObject obj in batch) DestroyNow(obj);
        }
    }

    /// <summary>Destroys every object of the active and the kept scene (host teardown), running their destruction hooks.</summary>
    private void DestroyAllObjects()
    {
        DestroySceneObjects(Scenes.ActiveScene);
        DestroySceneObjects(Scenes.Persistent);
        pendingDestroy.Clear();
        FlushComponentRemovals();
    }

    internal void DestroySceneObjects(Scene scene)
    {
        // Iterates over a copy because DestroyNow removes each root from the scene's list.
        foreach (SceneObject root in scene.RootObjects.ToArray()) DestroyNow(root);
        // Delayed destroys of objects of the old scene are moot now.
        delayedDestroy.RemoveAll(static d => (d.Obj?.destroyed ?? false) || (d.Comp?.destroyed ?? false));
    }

    /// <summary>Live objects of the active and the kept scene (optionally only active ones), depth first.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = false)
    {
        foreach (Scene s in new[] { Scenes.ActiveScene, Scenes.Persistent })
        {
            // The copy lets a caller add or destroy roots between items; Walk passes over those
            // destroyed before their turn.
            foreach (SceneObject root in s.RootObjects.ToArray())
            {
                foreach (SceneObject o in Walk(root, includeInactive)) yield return o;
            }
        }
    }

    /// <summary>
    /// Reused by each search; CollectScene drains it before returning, so the next scene starts
    /// with an empty stack.
    /// </summary>
    private readonly Stack<SceneObject> collectStack = new();

    /// <summary>Adds every live component of type T of the active and the kept scene to <paramref name="into"/>, in
    /// the order of <see cref="AllObjects"/>, without an iterator per object.</summary>
    internal void CollectAll<T>(List<T> into, bool includeInactive) where T : class
    {
        Stack<SceneObject> stack = collectStack;
        CollectScene(Scenes.ActiveScene, into, includeInactive, stack);
        CollectScene(Scenes.Persistent, into, includeInactive, stack);
    }

    private static void CollectScene<T>(Scene scene, List<T> into, bool includeInactive, Stack<SceneObject> stack) where T : class
    {
        IReadOnlyList<SceneObject> roots = scene.RootObjects;
        for (int r = 0; r < roots.Count; r++)
        {
            stack.Push(roots[r]);
            while (stack.Count > 0)
            {
                SceneObject obj = stack.Pop();
                // Skipping an object also skips its whole subtree, as its children are pushed only
                // below.
                if (obj.destroyed || (!includeInactive && !obj.ActiveInHierarchy)) continue;
                obj.GetComponents(into);
                Transform t = obj.Transform;
                // Pushed last to first, so the first child is popped first and its subtree
                // finishes before the second child, matching the order of Walk.
                for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i).SceneObject);
            }
        }
    }

    private static IEnumerable<SceneObject> Walk(SceneObject obj, bool includeInactive)
    {
        if (obj.destroyed || (!includeInactive && !obj.ActiveInHierarchy)) yield break;
        yield return obj;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            foreach (SceneObject o in Walk(obj.Transform.GetChild(i).SceneObject, includeInactive)) yield return o;
        }
    }
}

namespace Lifebubble.Platform;

/// <summary>Runs the created / enabled / disabled / destroyed hooks and keeps the engine's call lists in step.</summary>
internal static class Lifecycle
{
    static Engine E => Engine.Current;

    public static void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (go.isTemplate || E.LifecycleSuspended || !go.activeInHierarchy) return;
        TryEnable(c);
    }

    static void EnsureCreated(Component c)
    {
        if (c.created) return;
        c.created = true;
        Call(c, static x => x.OnCreated(), "OnCreated");
    }

    /// <summary>Creates the component if it never was, then enables it if it and its object are on.</summary>
    public static void TryEnable(Component c)
    {
        var go = c.owner;
        if (go == null || c.isDestroyed || go.isTemplate || E.LifecycleSuspended || !go.activeInHierarchy) return;
        EnsureCreated(c);
        if (c.enabledState || !c.SelfEnabled || c.isDestroyed || !go.activeInHierarchy) return;
        c.enabledState = true;
        E.Register(c);
        Call(c, static x => x.OnEnabled(), "OnEnabled");
    }

    public static void Disable(Component c)
    {
        if (!c.enabledState) return;
        c.enabledState = false;
        E.Unregister(c);
        StopSteps(c);
        E.Scheduler.CancelDelayed(c, null);
        Call(c, static x => x.OnDisabled(), "OnDisabled");
    }

    public static void StopSteps(Component c)
    {
        var steps = c.runningSteps;
        if (steps == null || steps.Count == 0) return;
        for (int i = 0; i < steps.Count; i++) steps[i].stopped = true;
        steps.Clear();
    }

    public static void ActivateTree(GameObject root)
    {
        var objects = Collect(root);
        foreach (var go in objects)
        {
            if (!go.activeInHierarchy) continue;
            var comps = CopyComponents(go);
            foreach (var c in comps)
            {
                if (!go.activeInHierarchy) break;
                TryEnable(c);
            }
            Return(comps);
        }
        Return(objects);
    }

    public static void DeactivateTree(GameObject root)
    {
        var objects = Collect(root);
        foreach (var go in objects)
        {
            if (go.activeInHierarchy) continue;
            var comps = CopyComponents(go);
            foreach (var c in comps)
            {
                if (go.activeInHierarchy) break;
                Disable(c);
            }
            Return(comps);
        }
        Return(objects);
    }

    /// <summary>Destroys an object and everything under it now: disabled hooks, then destroyed hooks, then gone.</summary>
    public static void DestroyObject(GameObject root)
    {
        if (root.isDestroyed) return;
        var objects = Collect(root);
        foreach (var go in objects)
        {
            var comps = CopyComponents(go);
            foreach (var c in comps) Disable(c);
            Return(comps);
        }
        foreach (var go in objects)
        {
            var comps = CopyComponents(go);
            foreach (var c in comps)
                if (c.created && !c.isDestroyed) Call(c, static x => x.OnDestroyed(), "OnDestroyed");
            Return(comps);
        }
        // Detach the root from its parent or scene; the subtree goes with it.
        var parent = root.transform.parent;
        if (parent != null) parent.children.Remove(root.transform);
        else root.scene?.roots.Remove(root);
        foreach (var go in objects)
        {
            foreach (var c in go.components)
            {
                StopSteps(c);
                c.isDestroyed = true;
            }
            go.isDestroyed = true;
            go.activeInHierarchyCached = false;
        }
        Return(objects);
    }

    public static void DestroyComponent(Component c)
    {
        if (c.isDestroyed) return;
        if (c is Transform) { Log.Error("A transform cannot be destroyed on its own; destroy its object."); return; }
        Disable(c);
        if (c.created) Call(c, static x => x.OnDestroyed(), "OnDestroyed");
        StopSteps(c);
        c.isDestroyed = true;
        if (c.owner != null && c.owner.components.Remove(c) && (c.hooks & HookSet.TriggerContacts) != 0) c.owner.triggerListeners--;
    }

    // Switching objects on and off happens while playing (pooled pickups, flights): the walks borrow their lists.
    // A hook may switch other objects inside a walk, so each walk takes its own list from the stack.
    [ThreadStatic] static Stack<List<GameObject>>? spareObjectLists;
    [ThreadStatic] static Stack<List<Component>>? spareComponentLists;

    static List<GameObject> Collect(GameObject root)
    {
        var spare = spareObjectLists ??= new();
        var list = spare.Count > 0 ? spare.Pop() : new List<GameObject>();
        Walk(root, list);
        return list;
    }

    static void Return(List<GameObject> list)
    {
        list.Clear();
        (spareObjectLists ??= new()).Push(list);
    }

    /// <summary>The object's components as they are now, so hooks may add or remove some while they are walked.</summary>
    static List<Component> CopyComponents(GameObject go)
    {
        var spare = spareComponentLists ??= new();
        var list = spare.Count > 0 ? spare.Pop() : new List<Component>();
        list.AddRange(go.components);
        return list;
    }

    static void Return(List<Component> list)
    {
        list.Clear();
        (spareComponentLists ??= new()).Push(list);
    }

    static void Walk(GameObject g, List<GameObject> list)
    {
        list.Add(g);
        var ch = g.transform.children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i].gameObject, list);
    }

    public static void Call(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{what} of {c.name} ({c.GetType().Name}) failed: {e}"); }
    }
}

namespace Lifebubble.Platform;

/// <summary>A named node of a scene with a transform and an ordered list of components.</summary>
public sealed class GameObject : EngineObject
{
    public string tag = "Untagged";
    int layerIndex;
    bool activeSelfFlag = true;
    internal bool activeInHierarchyCached;
    internal readonly List<Component> components = new();
    internal int triggerListeners;  // components that hear trigger contacts, so contacts skip objects without any
    internal Scene? scene;          // null for templates
    internal bool isTemplate;

    public Transform transform { get; }

    /// <summary>A new root object in the scene being built or, at run time, the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, null, false) { }

    /// <summary>A new object under <paramref name="parent"/> (keeping local placement), in the parent's scene.</summary>
    public GameObject(string name, Transform? parent) : this(name, parent, false) { }

    GameObject(string name, Transform? parent, bool template)
    {
        this.name = name;
        transform = new Transform();
        AttachComponent(transform);
        if (parent != null)
        {
            isTemplate = parent.gameObject.isTemplate;
            scene = parent.gameObject.scene;
            transform.SetParentQuiet(parent);
        }
        else if (template) isTemplate = true;
        else
        {
            scene = Engine.Current.Scenes.TargetSceneForNewObjects;
            scene.roots.Add(this);
        }
        RecomputeActive();
    }

    /// <summary>A template root: a prototype kept outside every scene. It never runs; clones of it do.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true);

    public bool IsTemplate => isTemplate;
    public Scene? Scene => scene;

    public int layer
    {
        get => layerIndex;
        set
        {
            if (value is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (layerIndex == value) return;
            layerIndex = value;
            LayerChanges++;
        }
    }

    /// <summary>Counts layer changes of any object, so trigger contacts need not read every object's layer each step.</summary>
    internal static int LayerChanges;

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyCached;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || isDestroyed) return;
        bool was = activeInHierarchyCached;
        activeSelfFlag = value;
        ApplyActivationChange(was);
    }

    // --- components -------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        Lifecycle.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        Lifecycle.OnComponentAdded(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.owner = this;
        c.name = name;
        c.creationId = Engine.NextCreationId();
        c.hooks = HookSets.For(c.GetType());
        components.Add(c);
        if ((c.hooks & HookSet.TriggerContacts) != 0) triggerListeners++;
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].isDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    /// <summary>First match on this object or below it, in pre-order (self first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyCached && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var found = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyCached && !isTemplate) return;
        GetComponents(results);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // --- finding -------------------------------------------------------------

    /// <summary>The first component of a type in every loaded scene, survivors included, in hierarchy order.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in Engine.Current.Scenes.LoadedScenes())
            for (int i = 0; i < s.roots.Count; i++)
            {
                var c = s.roots[i].GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    /// <summary>Every component of a type in every loaded scene, in hierarchy order.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in Engine.Current.Scenes.LoadedScenes())
            for (int i = 0; i < s.roots.Count; i++) s.roots[i].GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The same into a list of the caller's (cleared first), for code that looks often and must not allocate.</summary>
    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        var scenes = Engine.Current.Scenes;
        AddFrom(scenes.ActiveScene, results, includeInactive);
        if (!ReferenceEquals(scenes.PersistentScene, scenes.ActiveScene)) AddFrom(scenes.PersistentScene, results, includeInactive);
    }

    static void AddFrom<T>(Scene s, List<T> results, bool includeInactive) where T : class
    {
        for (int i = 0; i < s.roots.Count; i++) s.roots[i].GetComponentsInChildren(results, includeInactive);
    }

    public static GameObject? Find(string objectName)
    {
        foreach (var s in Engine.Current.Scenes.LoadedScenes())
            for (int i = 0; i < s.roots.Count; i++)
            {
                var f = FindIn(s.roots[i], objectName);
                if (f != null) return f;
            }
        return null;
    }

    static GameObject? FindIn(GameObject g, string n)
    {
        if (!g.activeInHierarchyCached) return null;
        if (g.name == n) return g;
        foreach (var c in g.transform.children) { var f = FindIn(c.gameObject, n); if (f != null) return f; }
        return null;
    }

    /// <summary>Keeps a root object (detached first if needed) alive across scene loads.</summary>
    public static void KeepAcrossLoads(GameObject go)
    {
        if (go.isTemplate) return;
        if (go.transform.parent != null) go.transform.SetParent(null, true);
        Engine.Current.Scenes.MoveToPersistent(go);
    }

    // --- hierarchy bookkeeping -------------------------------------------------

    internal void OnReparented(Transform? newParent)
    {
        if (newParent == null)
        {
            if (isTemplate) return;
            scene ??= Engine.Current.Scenes.TargetSceneForNewObjects;
            if (!scene.roots.Contains(this)) scene.roots.Add(this);
        }
        else
        {
            scene?.roots.Remove(this);
            if (newParent.gameObject.isTemplate != isTemplate)
                throw new InvalidOperationException("Templates and scene objects cannot be mixed in one hierarchy.");
            SetSceneRecursive(newParent.gameObject.scene);
        }
    }

    void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in transform.children) c.gameObject.SetSceneRecursive(s);
    }

    internal int SceneRootIndex() => scene?.roots.IndexOf(this) ?? 0;

    internal void SetSceneRootIndex(int index)
    {
        if (scene == null) return;
        scene.roots.Remove(this);
        scene.roots.Insert(Math.Clamp(index, 0, scene.roots.Count), this);
    }

    internal void RecomputeActive()
    {
        var p = transform.parent;
        activeInHierarchyCached = activeSelfFlag && !isTemplate && !isDestroyed && (p == null || p.gameObject.activeInHierarchyCached);
        foreach (var c in transform.children) c.gameObject.RecomputeActive();
    }

    /// <summary>Recomputes the active state of this subtree and runs enable or disable hooks if it changed.</summary>
    internal void ApplyActivationChange(bool wasActive)
    {
        RecomputeActive();
        if (wasActive == activeInHierarchyCached) return;
        // Layouts skip what is switched off, even an element with nothing on it that would say so itself.
        if (transform.inUI) UISystem.Changed(transform);
        if (activeInHierarchyCached) Lifecycle.ActivateTree(this);
        else Lifecycle.DeactivateTree(this);
    }
}

/// <summary>The instances of one template: inactive ones wait in a queue, returned ones move under the pool.</summary>
public sealed class Pool : Behaviour
{
    static readonly Dictionary<PooledComponent, Pool> pools = new(ReferenceEqualityComparer.Instance);

    public PooledComponent? prefab;
    public List<PooledComponent> PreloadTargets = new();

    [NotCopied] readonly Queue<PooledComponent> objects = new();
    [NotCopied] readonly HashSet<PooledComponent> queued = new(ReferenceEqualityComparer.Instance);
    [NotCopied] readonly List<PooledComponent> disabledObjects = new();

    public int AvailableCount => objects.Count;

    public static Pool GetPool(PooledComponent template) => GetPool(template, template.initialPoolSize);

    public static Pool GetPool(PooledComponent template, int WarmupCount)
    {
        if (pools.TryGetValue(template, out var pool))
        {
            if (pool.Exists()) return pool;
            pools.Remove(template);
        }
        pool = new GameObject("Pool-" + template.name).AddComponent<Pool>();
        pool.prefab = template;
        pools[template] = pool;
        pool.GrowPool(WarmupCount);
        return pool;
    }

    protected override void OnCreated()
    {
        foreach (var t in PreloadTargets)
            if (t.Exists()) t.PreLoad();
    }

    /// <summary>Makes Count more instances, each named after the clone with its index in this growth.</summary>
    public void GrowPool(int Count)
    {
        if (!prefab.Exists())
        {
            Log.Error($"{name}: its template is gone; the pool cannot grow.");
            return;
        }
        for (int i = 0; i < Count; i++)
        {
            var instance = Instantiate(prefab);
            instance.gameObject.name += i;
            instance.pooledFrom = prefab;
            var captured = instance;
            instance.OnDestroyEvent.Add(() => AddObjectToAvailable(captured));
            instance.ObjectInitiated();
            if (instance.gameObject.activeSelf) instance.gameObject.SetActive(false);
            else AddObjectToAvailable(instance);
        }
    }

    public void AddObjectToAvailable(PooledComponent instance)
    {
        if (!instance.Exists() || !queued.Add(instance)) return;
        disabledObjects.Add(instance);
        objects.Enqueue(instance);
    }

    /// <summary>The oldest available instance, still inactive; grows first when none is left. Null only when
    /// the template itself is gone.</summary>
    public PooledComponent? Get()
    {
        while (true)
        {
            while (objects.Count > 0)
            {
                var next = objects.Dequeue();
                queued.Remove(next);
                // Instances destroyed with a scene or by hand are skipped.
                if (next.Exists()) return next;
            }
            int before = objects.Count;
            GrowPool(Math.Max(1, prefab.Exists() ? prefab.initialPoolSize : 1));
            if (objects.Count == before) return null;
        }
    }

    protected override void OnFrame()
    {
        if (disabledObjects.Count == 0) return;
        foreach (var d in disabledObjects)
        {
            if (!d.Exists() || d.gameObject.activeSelf) continue;
            d.transform.SetParent(transform, false);
        }
        disabledObjects.Clear();
    }

    /// <summary>Destroys the returned instances and the pool with what hangs under it.</summary>
    public void Clean()
    {
        foreach (var d in disabledObjects)
            if (d.Exists()) Destroy(d.gameObject);
        disabledObjects.Clear();
        objects.Clear();
        queued.Clear();
        Destroy(gameObject);
    }

    /// <summary>Cleans every pool of the game.</summary>
    public static void CleanPool()
    {
        foreach (var (template, pool) in pools.ToArray())
        {
            Log.Info("Cleaning the pool of " + (template.Exists() ? template.name : "a missing template"));
            if (pool.Exists()) pool.Clean();
            pools.Remove(template);
        }
    }

    protected override void OnDestroyed()
    {
        if (prefab != null && pools.TryGetValue(prefab, out var p) && p == this) pools.Remove(prefab);
    }
}

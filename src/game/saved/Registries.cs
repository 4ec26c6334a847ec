/// <summary>The buildables of the scene, kept in memory, and the count of active workers of this world.</summary>
public sealed class AllBuildables : SimpleGameResource<AllBuildables, List<IBuildable>>
{
    /// <summary>The ground-only area mask workers walk with.</summary>
    public const int WorkerAreaMask = 1;

    /// <summary>Whether a worker at the first point can walk all the way to the second over the walkable ground.</summary>
    public static Func<Vector3, Vector3, bool> HasCompletePath = static (from, to) => NavMesh.HasCompletePath(from, to, WorkerAreaMask);

    // Asked by every worker every frame: the open sites are gathered into one list kept for the purpose.
    static readonly List<IBuildable> open = new();

    public override string PrefsKey => "";

    public static int ActiveWorkersCount
    {
        get => PrefsStore.GetInt(LevelManager.LevelPrefix + "ActiveWorkers", 0);
        set => PrefsStore.SetInt(LevelManager.LevelPrefix + "ActiveWorkers", value);
    }

    protected override List<IBuildable> LoadValue() => new();

    protected override void SaveValue() { }

    public override void OnAwake()
    {
        base.OnAwake();
        _value.Clear();
    }

    public static void AddBuildable(IBuildable buildable)
    {
        var list = ResourceObject?._value;
        if (list != null && buildable != null && !list.Contains(buildable)) list.Add(buildable);
    }

    public static void RemoverBuildable(IBuildable buildable) => ResourceObject?._value?.Remove(buildable);

    /// <summary>A random buildable that still wants workers and that the worker can reach, or null.</summary>
    public static IBuildable? GetAvailableBuildable(Component worker)
    {
        var list = ResourceObject?._value;
        if (list == null || !EngineObject.Exists(worker)) return null;
        var from = worker.transform.position;
        open.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.CurrentWorkersCount >= b.TotalWorkersLimit) continue;
            var point = b.BuildPoint;
            if (!EngineObject.Exists(point)) continue;
            if (HasCompletePath(from, point.position)) open.Add(b);
        }
        var chosen = open.Count == 0 ? null : open[GameRandom.Shared.Range(0, open.Count)];
        open.Clear();
        return chosen;
    }
}

/// <summary>The living harvestable resources of the scene by item kind, kept in memory.</summary>
public sealed class AllAliveDamagableResources : SimpleGameResource<AllAliveDamagableResources, Dictionary<object, List<Component>>>
{
    public override string PrefsKey => "";

    protected override Dictionary<object, List<Component>> LoadValue() => new();

    protected override void SaveValue() { }

    public static void AddResource(object item, Component resource)
    {
        var map = ResourceObject?._value;
        if (map == null || item == null || resource == null) return;
        if (!map.TryGetValue(item, out var list)) map[item] = new List<Component> { resource };
        else if (!list.Contains(resource)) list.Add(resource);
    }

    public static void RemoveResources(object item, Component resource)
    {
        var map = ResourceObject?._value;
        if (map != null && item != null && map.TryGetValue(item, out var list)) list.Remove(resource);
    }

    /// <summary>Up to <paramref name="count"/> living resources of the kind within range, in random order; null when the kind has none.</summary>
    public static List<Component>? GetResourcesInRange(object item, int count, Vector3 origin, float range)
    {
        var map = ResourceObject?._value;
        if (map == null || item == null || !map.TryGetValue(item, out var list) || list.Count == 0) return null;
        var near = new List<Component>();
        foreach (var r in list)
            if (EngineObject.Exists(r) && Vector3.Distance(r.transform.position, origin) <= range) near.Add(r);
        for (int i = near.Count - 1; i > 0; i--)
        {
            int j = GameRandom.Shared.Range(0, i + 1);
            (near[i], near[j]) = (near[j], near[i]);
        }
        if (near.Count > count) near.RemoveRange(Math.Max(0, count), near.Count - Math.Max(0, count));
        return near;
    }

    /// <summary>One living resource of the kind within range, each equally likely, without building a list (a
    /// guide asks every frame while none is in range); null when there is none.</summary>
    public static Component? PickResourceInRange(object item, Vector3 origin, float range)
    {
        var map = ResourceObject?._value;
        if (map == null || item == null || !map.TryGetValue(item, out var list) || list.Count == 0) return null;
        Component? picked = null;
        int seen = 0;
        foreach (var r in list)
        {
            if (!EngineObject.Exists(r) || Vector3.Distance(r.transform.position, origin) > range) continue;
            seen++;
            if (GameRandom.Shared.Range(0, seen) == 0) picked = r;
        }
        return picked;
    }

    public static Component? GetResourceInRange(object item, Vector3 origin, float range)
    {
        var found = GetResourcesInRange(item, 1, origin, range);
        return found != null && found.Count > 0 ? found[0] : null;
    }
}

namespace Lifebubble.Platform;

/// <summary>Which colliders a surface bakes from.</summary>
public enum CollectObjects { All, Volume, Children }

/// <summary>Changes how the bake treats the colliders of its object and (unless switched off) those below it:
/// leave them out, or give their walkable tops another area.</summary>
public sealed class NavMeshModifier : Behaviour
{
    public bool ignoreFromBuild;
    public bool overrideArea;
    public int area;
    public bool applyToChildren = true;

    /// <summary>The modifier that speaks for a collider's object: its own, else the nearest ancestor's that applies to children.</summary>
    internal static NavMeshModifier? For(Transform t)
    {
        bool own = true;
        for (var p = t; p != null; p = p.parent, own = false)
        {
            var m = p.gameObject.GetComponent<NavMeshModifier>();
            if (m == null || !m.enabled || m.isDestroyed) continue;
            if (own || m.applyToChildren) return m;
        }
        return null;
    }
}

/// <summary>
/// A walkable surface for one walker type, baked from the solid colliders on chosen layers (the whole scene, a
/// volume, or the surface's children). Its data is in use while the surface is enabled. <see cref="UpdateNavMesh"/>
/// bakes on another thread; the result is put into the data at the start of the next frame.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public int agentTypeID;
    public CollectObjects collectObjects = CollectObjects.All;
    /// <summary>The volume baked when collecting by volume, in the surface's own space.</summary>
    public Vector3 size = new(10, 10, 10);
    public Vector3 center;
    public int layerMask = -1;
    public int defaultArea = NavMesh.WalkableArea;
    public NavMeshData? navMeshData;

    [NotCopied] NavMeshDataInstance instance;
    [NotCopied] Task<NavGrid>? startedBuild;

    static readonly List<NavMeshSurface> active = new();
    [ThreadStatic] static List<Collider>? collectScratch;
    [ThreadStatic] static List<GameObject>? rootScratch;

    public static IReadOnlyList<NavMeshSurface> activeSurfaces => active;

    protected internal override void OnEnabled()
    {
        if (!active.Contains(this)) active.Add(this);
        FinishBuildNavMesh();
        AddData();
    }

    protected internal override void OnDisabled()
    {
        RemoveData();
        active.Remove(this);
    }

    /// <summary>Puts this surface's data in use; data already in use is replaced, never doubled.</summary>
    public void AddData()
    {
        if (navMeshData == null) return;
        if (instance.valid) NavMesh.RemoveNavMeshData(instance);
        instance = NavMesh.AddNavMeshData(navMeshData);
    }

    public void RemoveData()
    {
        if (instance.valid) NavMesh.RemoveNavMeshData(instance);
        instance = default;
    }

    /// <summary>Whether this surface's data is in use now.</summary>
    public bool IsDataInUse => instance.valid;

    /// <summary>Bakes at once on this thread (at scene build, in tools and tests) and puts the result in use.</summary>
    public void BuildNavMesh()
    {
        FinishBuildNavMesh();
        var sources = CollectSources();
        Use(NavMeshBuilder.Build(NavMesh.GetSettingsByID(agentTypeID), sources, Volume()));
    }

    /// <summary>Starts the same bake as <see cref="BuildNavMesh"/> from the colliders as they are now, on a worker, so a
    /// scene build can go on beside it; <see cref="FinishBuildNavMesh"/> (or the surface waking up, whichever comes
    /// first) waits for it and puts it in use.</summary>
    public void StartBuildNavMesh()
    {
        FinishBuildNavMesh();
        var sources = CollectSources();
        var settings = NavMesh.GetSettingsByID(agentTypeID).Copy();
        var volume = Volume();
        startedBuild = Task.Run(() => NavMeshBuilder.Build(settings, sources, volume));
    }

    /// <summary>Waits for the bake <see cref="StartBuildNavMesh"/> started, if any, and puts it in use.</summary>
    public void FinishBuildNavMesh()
    {
        if (startedBuild == null) return;
        var build = startedBuild;
        startedBuild = null;
        Use(build.GetAwaiter().GetResult());
    }

    void Use(NavGrid grid)
    {
        navMeshData ??= new NavMeshData(agentTypeID);
        NavMesh.World.Apply(navMeshData, grid);
        if (isActiveAndEnabled) AddData();
    }

    /// <summary>Starts a bake of the given data from the colliders as they are now; returns at once.</summary>
    public NavMeshBuildOperation UpdateNavMesh(NavMeshData data)
    {
        var sources = CollectSources();
        return NavMesh.World.StartBake(data, NavMesh.GetSettingsByID(agentTypeID), sources, Volume());
    }

    Bounds? Volume()
    {
        if (collectObjects != CollectObjects.Volume) return null;
        return new Bounds(center, Vector3.Abs(size)).Transformed(transform.localToWorldMatrix);
    }

    internal List<NavMeshBuildSource> CollectSources()
    {
        var sources = new List<NavMeshBuildSource>();
        var scratch = collectScratch ??= new List<Collider>();
        var roots = rootScratch ??= new List<GameObject>();
        roots.Clear();
        if (collectObjects == CollectObjects.Children) roots.Add(gameObject);
        else
        {
            var scene = gameObject.Scene;
            if (scene != null) roots.AddRange(scene.Roots);
        }
        NavMeshBuilder.Collect(roots, layerMask, defaultArea, sources, scratch);
        roots.Clear();
        scratch.Clear();
        return sources;
    }
}

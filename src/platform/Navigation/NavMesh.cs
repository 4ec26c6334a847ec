using System.Threading.Tasks;

namespace Lifebubble.Platform;

/// <summary>Baked walkable data for one walker type. A surface owns one and rebuilds it; the navigation system
/// uses it while it is added.</summary>
public sealed class NavMeshData
{
    internal NavGrid grid;
    internal int liveCount;

    public NavMeshData(int agentTypeID = 0)
    {
        this.agentTypeID = agentTypeID;
        grid = NavGrid.Empty(0.25f);
    }

    public int agentTypeID { get; internal set; }
    public NavGrid Grid => grid;
    /// <summary>Grows each time a bake's result is put in.</summary>
    public int BakeCount { get; internal set; }
}

/// <summary>A handle on data added to the navigation system. Stays valid until that data is removed.</summary>
public readonly struct NavMeshDataInstance
{
    internal readonly int id;
    internal readonly NavMeshData? data;
    internal NavMeshDataInstance(int id, NavMeshData data) { this.id = id; this.data = data; }

    public bool valid => id != 0 && NavMesh.World.Contains(id);
    public NavMeshData? Data => data;
}

/// <summary>A bake started on another thread. It is done once its result has been put into its data, which happens
/// on the main thread at the start of the next frame; a step function can wait on it.</summary>
public sealed class NavMeshBuildOperation : IAsyncWork
{
    internal Task<NavGrid>? task;
    internal NavMeshData data = null!;
    internal long startFrame;

    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
    public NavMeshData Data => data;
}

/// <summary>
/// The navigation system: the data in use, path and nearest-point queries over it, the agents, and the bakes
/// waiting to be put in. Areas: 0 is walkable ground, 1 is never walkable (left out of a bake), others are the
/// designers'. An area mask accepts area n when bit n is set: 1 accepts only the ground, −1 everything.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    public const int WalkableArea = 0;
    public const int NotWalkableArea = 1;

    /// <summary>How far across the ground a path's start and end are looked for on the walkable area. A resource's
    /// position lies inside its own trunk, carved out of the walkable area, and must still be reachable.</summary>
    public static float EndpointTolerance = 2f;
    /// <summary>How far up or down a path's start and end are looked for.</summary>
    public static float EndpointVerticalTolerance = 2f;

    static readonly Dictionary<int, NavMeshBuildSettings> settings = new() { [0] = new NavMeshBuildSettings() };

    internal static NavWorld World => NavWorld.ForCurrentEngine();

    /// <summary>Changes whenever data is added, removed or rebaked while in use; agents re-attach when it does.</summary>
    public static int Version => World.version;

    /// <summary>Whether any walkable data is in use.</summary>
    public static bool HasData => World.live.Count > 0;

    /// <summary>How many pieces of data are in use (a surface added twice still counts once).</summary>
    public static int DataCount => World.live.Count;

    // --- walker types -----------------------------------------------------------------------------

    public static NavMeshBuildSettings GetSettingsByID(int agentTypeID)
    {
        lock (settings) return settings.TryGetValue(agentTypeID, out var s) ? s : settings[0];
    }

    /// <summary>Registers (or replaces) a walker type.</summary>
    public static void SetSettings(NavMeshBuildSettings s)
    {
        lock (settings) settings[s.agentTypeID] = s.Copy();
    }

    // --- data -------------------------------------------------------------------------------------

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data) => World.Add(data);

    public static void RemoveNavMeshData(NavMeshDataInstance instance) => World.Remove(instance.id);

    public static void RemoveAllNavMeshData() => World.RemoveAll();

    // --- queries ------------------------------------------------------------------------------------

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of a point, in an area the mask accepts.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
        => World.Sample(sourcePosition, out hit, maxDistance, areaMask, -1);

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, NavMeshQueryFilter filter)
        => World.Sample(sourcePosition, out hit, maxDistance, filter.areaMask, filter.agentTypeID);

    /// <summary>A path over the areas the mask accepts. True when some path was found (complete or partial).</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
        => World.CalculatePath(sourcePosition, targetPosition, areaMask, -1, path);

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshQueryFilter filter, NavMeshPath path)
        => World.CalculatePath(sourcePosition, targetPosition, filter.areaMask, filter.agentTypeID, path);

    /// <summary>Whether a path over the areas the mask accepts would reach the target: the same answer as a complete
    /// <see cref="CalculatePath(Vector3, Vector3, int, NavMeshPath)"/>, without searching for the path itself.</summary>
    public static bool HasCompletePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask)
        => World.IsReachable(sourcePosition, targetPosition, areaMask, -1);

    /// <summary>Walks the self-moving agents by one step (the frame does this itself; tools and benchmarks call it).</summary>
    public static void StepAgents(float deltaTime) => World.StepAgents(deltaTime);

    /// <summary>Every agent now walking, in the order they were enabled.</summary>
    public static IReadOnlyList<NavMeshAgent> Agents => World.agents;
}

/// <summary>The navigation state of one engine run.</summary>
internal sealed class NavWorld
{
    static NavWorld? current;

    readonly Engine engine;
    internal readonly List<(int id, NavMeshData data)> live = new();
    internal readonly List<NavMeshAgent> agents = new();
    readonly List<NavMeshBuildOperation> pending = new();
    internal int version = 1;
    int nextId;

    NavWorld(Engine engine)
    {
        this.engine = engine;
        // Finished bakes go in before anything of the frame looks at them; agents walk after the frame's calls.
        engine.InputPhase.Add(ApplyFinishedBakes);
        engine.AnimationPhase.Add(UpdateAgents);
    }

    internal static NavWorld ForCurrentEngine()
    {
        var e = Engine.Current;
        var w = current;
        if (w != null && w.engine == e) return w;
        w = new NavWorld(e);
        current = w;
        return w;
    }

    internal bool Contains(int id)
    {
        for (int i = 0; i < live.Count; i++) if (live[i].id == id) return true;
        return false;
    }

    internal NavMeshDataInstance Add(NavMeshData data)
    {
        int id = ++nextId;
        live.Add((id, data));
        data.liveCount++;
        version++;
        return new NavMeshDataInstance(id, data);
    }

    internal void Remove(int id)
    {
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i].id != id) continue;
            live[i].data.liveCount--;
            live.RemoveAt(i);
            version++;
            return;
        }
    }

    internal void RemoveAll()
    {
        if (live.Count == 0) return;
        foreach (var (_, data) in live) data.liveCount--;
        live.Clear();
        version++;
    }

    // --- bakes --------------------------------------------------------------------------------

    internal NavMeshBuildOperation StartBake(NavMeshData data, NavMeshBuildSettings settings, List<NavMeshBuildSource> sources, Bounds? volume)
    {
        var op = new NavMeshBuildOperation { data = data, startFrame = Time.Frame };
        var s = settings.Copy();
        op.task = Task.Run(() => NavMeshBuilder.Build(s, sources, volume));
        pending.Add(op);
        return op;
    }

    /// <summary>Puts in every bake started before this frame, in the order they were started. Waiting for one still
    /// running keeps the frame a bake lands on the same from run to run.</summary>
    void ApplyFinishedBakes()
    {
        if (pending.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            if (op.startFrame >= Time.Frame) { pending[kept++] = op; continue; }
            try
            {
                var grid = op.task!.GetAwaiter().GetResult();
                Apply(op.data, grid);
            }
            catch (Exception e)
            {
                op.Failed = true;
                Log.Error("A navigation bake failed; the old walkable area stays: " + e);
            }
            op.IsDone = true;
        }
        pending.RemoveRange(kept, pending.Count - kept);
    }

    internal void Apply(NavMeshData data, NavGrid grid)
    {
        data.grid = grid;
        data.agentTypeID = grid.agentTypeID;
        data.BakeCount++;
        if (data.liveCount > 0) version++;
    }

    // --- queries ------------------------------------------------------------------------------

    internal bool FindNearest(Vector3 p, float maxH, float maxV, float maxD, int mask, int agentType, out NavGrid? grid, out int node, out Vector3 point, out float distance)
    {
        grid = null; node = -1; point = p; distance = float.MaxValue;
        for (int i = 0; i < live.Count; i++)
        {
            var g = live[i].data.grid;
            if (agentType >= 0 && g.agentTypeID != agentType) continue;
            if (!g.FindNearest(p, maxH, maxV, maxD, mask, out int n, out var q, out float d) || d >= distance) continue;
            grid = g; node = n; point = q; distance = d;
        }
        return grid != null;
    }

    internal bool Sample(Vector3 p, out NavMeshHit hit, float maxDistance, int mask, int agentType)
    {
        hit = default;
        if (!float.IsFinite(maxDistance) && !float.IsPositiveInfinity(maxDistance)) return false;
        if (maxDistance < 0f) return false;
        if (!FindNearest(p, maxDistance, maxDistance, maxDistance, mask, agentType, out var grid, out int node, out var point, out float d))
        {
            hit.position = new Vector3(float.PositiveInfinity);
            hit.distance = float.PositiveInfinity;
            return false;
        }
        hit.position = point;
        hit.distance = d;
        hit.mask = 1 << grid!.AreaOf(node);
        hit.hit = true;
        return true;
    }

    internal bool CalculatePath(Vector3 from, Vector3 to, int mask, int agentType, NavMeshPath path)
    {
        path.ClearCorners();
        if (!FindNearest(from, NavMesh.EndpointTolerance, NavMesh.EndpointVerticalTolerance, float.MaxValue, mask, agentType,
                out var grid, out int start, out var startPoint, out _))
            return false;
        return PathFrom(grid!, start, startPoint, to, mask, path);
    }

    /// <summary>Both ends lie on the walkable area the mask accepts, in one connected region of it.</summary>
    internal bool IsReachable(Vector3 from, Vector3 to, int mask, int agentType)
    {
        if (!FindNearest(from, NavMesh.EndpointTolerance, NavMesh.EndpointVerticalTolerance, float.MaxValue, mask, agentType,
                out var grid, out int start, out _, out _))
            return false;
        if (!NavGrid.InMask(grid!.AreaOf(start), mask)) return false;
        if (!grid.FindNearest(to, NavMesh.EndpointTolerance, NavMesh.EndpointVerticalTolerance, float.MaxValue, mask, out int goal, out _, out _))
            return false;
        var regions = grid.RegionsFor(mask);
        return regions[goal] == regions[start];
    }

    /// <summary>A path on one grid from a cell already known to the target.</summary>
    internal static bool PathFrom(NavGrid grid, int start, Vector3 startPoint, Vector3 to, int mask, NavMeshPath path)
    {
        path.ClearCorners();
        if (!NavGrid.InMask(grid.AreaOf(start), mask)) return false;
        var regions = grid.RegionsFor(mask);
        int region = regions[start];
        var status = NavMeshPathStatus.PathComplete;
        if (!grid.FindNearest(to, NavMesh.EndpointTolerance, NavMesh.EndpointVerticalTolerance, float.MaxValue, mask, out int goal, out var endPoint, out _)
            || regions[goal] != region)
        {
            // Out of reach: go as near as this region gets.
            status = NavMeshPathStatus.PathPartial;
            if (!grid.FindNearest(to, float.MaxValue, float.MaxValue, float.MaxValue, mask, out goal, out endPoint, out _, regions, region))
                return false;
        }
        if (!grid.Search(start, goal, mask)) return false;
        grid.BuildCorners(startPoint, start, endPoint, goal, mask, path);
        path.status = status;
        return true;
    }

    // --- agents -------------------------------------------------------------------------------

    internal void Join(NavMeshAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void Leave(NavMeshAgent a) => agents.Remove(a);

    void UpdateAgents() => StepAgents(Time.FrameDelta);

    internal void StepAgents(float dt)
    {
        for (int i = 0; i < agents.Count; i++) agents[i].Simulate(dt);
    }
}

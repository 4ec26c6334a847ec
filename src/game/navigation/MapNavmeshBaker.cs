using System.Collections;

/// <summary>Rebuilds the world's walkable surfaces while the game runs: on the first frame, on every level change,
/// when a worker storage is unlocked and when a bridge is built. Each request runs its own rebuild; nothing is
/// queued or merged, and a rebuild that overlaps another only replaces the same surfaces' data.</summary>
public class MapNavmeshBaker : Behaviour
{
    public static MapNavmeshBaker? Instance { get; private set; }

    public bool bakeOnStart;
    public bool bakeOnLevelUp;

    [NotCopied] public NavmeshSurfaceHelper[] navmeshSurfaceHelpers = Array.Empty<NavmeshSurfaceHelper>();
    [NotCopied] WaitSeconds? loopWait;
    [NotCopied] readonly Wait waitForEndOfFrame = Wait.EndOfFrame;
    [NotCopied] bool listening;

    static readonly WaitSeconds beforeRebuild = Wait.Seconds(1f);

    /// <summary>How many rebuilds have put all their surfaces back.</summary>
    [NotCopied] public int CompletedBakes;

    public WaitSeconds? LoopWait => loopWait;

    protected override void OnCreated()
    {
        Instance = this;
        // Hierarchy order: the order the surfaces are put back in.
        navmeshSurfaceHelpers = GetComponentsInChildren<NavmeshSurfaceHelper>(true).ToArray();
    }

    protected override void OnFirstFrame()
    {
        loopWait = Wait.Seconds(0.2f);
        LevelNumber.Register(OnLevelChanged);
        listening = true;
        if (bakeOnStart) Bake();
    }

    protected override void OnDestroyed()
    {
        if (listening) LevelNumber.UnRegister(OnLevelChanged);
        listening = false;
        if (Instance == this) Instance = null;
    }

    void OnLevelChanged(int level)
    {
        if (bakeOnLevelUp) Bake();
    }

    /// <summary>Rebuilds now (a worker storage unlocked, a bridge built).</summary>
    public void Bake()
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning($"{name}: the walkable surfaces were not rebuilt because the baker is switched off.");
            return;
        }
        StartStep(BakeSurfaces());
    }

    /// <summary>The hook for a worker storage that has just been unlocked: its ground becomes walkable.</summary>
    public void OnWorkerStorageUnlocked() => Bake();

    IEnumerator BakeSurfaces()
    {
        yield return beforeRebuild;
        NavMesh.RemoveAllNavMeshData();
        for (int i = 0; i < navmeshSurfaceHelpers.Length; i++)
        {
            var helper = navmeshSurfaceHelpers[i];
            if (!helper.Exists() || !helper.GetNavmeshSurface(out var surface) || !surface.Exists()) continue;
            var data = surface.navMeshData ??= new NavMeshData(surface.agentTypeID);
            var update = surface.UpdateNavMesh(data);
            yield return update;
            surface.AddData();
            yield return waitForEndOfFrame;
        }
        CompletedBakes++;
    }
}

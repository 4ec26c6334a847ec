/// <summary>A small world for a worker: the ground with its walkable surface and the baker, a barn with its rest
/// point, trees in the green, a worker, and what each test adds. An islet east of the ground, across a deck that is
/// walkable only once the test lets it in, can hold the worker before his rescue.</summary>
public static class WorkerTestWorld
{
    public const string BarnKey = "TBarn";
    public static readonly Vector3 Building = new(-6, 0, 10), RestPoint = new(-6, 0, 6), PlayerPad = new(-10, 0, 6), Stack = new(-2, 0, 10);
    public static readonly Vector3 BarnSpot = new(-12, 0, 2), BarnBuildPad = new(-9, 0, 6.5f), WorkerStart = new(-4, 0, 2);
    /// <summary>The grove he harvests, clear of the barn and its pads.</summary>
    public static readonly Vector3[] Grove = { new(6, 0, 6), new(9, 0, 8), new(7, 0, 11) };
    /// <summary>The islet beyond the ground's east edge, and the deck to it.</summary>
    public static readonly Vector3 Islet = new(28, 0, 0);

    public static ScriptableInventoryItem Wood => ItemAssets.Shared.Wood;

    public sealed class Options
    {
        public bool Islet;
        public bool Bubble = true;
        public Vector3? WorkerAt;
        public Vector3[]? Trees;
        public Action? Extra;
        public WorkerRescuedEvent Rescued = new();
    }

    public static GameTestHost Start(Options? o = null, MemoryPreferences? store = null, DateTime? now = null, Vector3? playerAt = null)
    {
        o ??= new Options();
        return BuildTestWorld.Start(() =>
        {
            var assets = HarvestAssets.Shared;
            new GameObject("Life Bubbles").AddComponent<LifeBubblesController>();
            if (o.Bubble) LifeBubbleParts.SimpleBubble("Green", null, Vector3.Zero, 60f, stable: true);
            var storage = WorkersContent.AddStorage(null, "TBarn", BarnKey, "LVL1_TBarnInventory",
                new WorkersContent.StorageLayout { Building = Building, Spot = BarnSpot, BuildPad = BarnBuildPad, RestPoint = RestPoint, PlayerPad = PlayerPad, Stack = Stack },
                Wood, new[] { (Wood, 4) }, hits: 4, fillingRatePerHour: 0f, activation: null);
            storage.Home.workerRescuedEvent = o.Rescued;
            var trees = (o.Trees ?? Grove).Select(p => HarvestTestWorld.Tree(p, assets)).Cast<Damagable_Resource>().ToList();
            if (o.Islet)
            {
                PlayerTestWorld.Box("Islet", GameLayers.Ground, Islet + new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8));
                var deck = PlayerTestWorld.Box("Deck", GameLayers.Ground, new Vector3(22, -0.1f, 0), new Vector3(6, 0.2f, 3));
                deck.AddComponent<NavMeshModifier>().ignoreFromBuild = true;
            }
            WorkersContent.CreateWorker("Lumberjack", o.WorkerAt ?? (o.Islet ? Islet : WorkerStart), -Vector3.UnitZ, storage.Home, Wood, trees);
            o.Extra?.Invoke();
            var nav = new GameObject("Navigation");
            var surface = new GameObject("Surface", nav.transform).AddComponent<NavMeshSurface>();
            surface.layerMask = NavigationContent.SurfaceLayers;
            surface.gameObject.AddComponent<NavmeshSurfaceHelper>().navMeshSurface = surface;
            surface.BuildNavMesh();
            nav.AddComponent<MapNavmeshBaker>();
        }, playerAt, store, now);
    }

    public static Worker Worker(GameTestHost host) => host.Find<Worker>()!;
    public static WorkerResourceStorage Storage(GameTestHost host) => host.Find<WorkerResourceStorage>()!;

    /// <summary>Pays the barn's spot in full and, if asked, lands every hit of its site, straight in the store.</summary>
    public static void Buy(GameTestHost host, bool build = true)
    {
        var spot = Storage(host).unlocker!;
        foreach (var r in spot.data.unlockResources) r.SetProvidedAmount(spot.data.PrefsKey, r.amount);
        var site = spot.data.buildable!;
        if (build) site.HitCountDone = site.totalHitCount;
        else site.SetBuildable(true);
    }
}

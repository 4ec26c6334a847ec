using Pellix.Inventory;
using Pellix.Movement;

/// <summary>The data of workers and their storages for a run: their capacities and what wakes a storage's spot.</summary>
public sealed class WorkerAssets
{
    static WorkerAssets? shared;
    static Engine? sharedEngine;

    public static WorkerAssets Shared => PerEngine.Shared(ref shared, ref sharedEngine, () => new WorkerAssets());

    /// <summary>How much a worker carries before he walks home.</summary>
    public readonly UpgradeItemData WorkerCapacity = new()
    {
        key = "upg_worker_capacity", upgradeName = "Lumberjack's load", upgradeText = "He carries more!", defaultValue = 5,
        upgradeData = { new(80, 7), new(200, 10) },
    };

    /// <summary>How much the barn holds.</summary>
    public readonly UpgradeItemData BarnCapacity = new()
    {
        key = "upg_barn_capacity", upgradeName = "Barn", upgradeText = "A bigger barn!", defaultValue = 20,
        upgradeData = { new(100, 30), new(250, 45) },
    };

    /// <summary>Wakes the barn's spot (raised by bridge A's unlock).</summary>
    public readonly UnlockerActivationEvent W1_Barn_Activation = new();

    public readonly PlayerActorProvider PlayerActor = new() { actorName = "Robin", isPlayer = true };
    public readonly WorkerActorProvider LumberjackActor = new() { actorName = "Bram" };

    public IReadOnlyList<UpgradeItemData> Upgrades => new[] { WorkerCapacity, BarnCapacity };
}

/// <summary>Puts worker storages and workers together, and World 1's lumberjack: stranded on the east islet in a
/// pocket of green, rescued over bridge A, and at home in the barn north of the well.</summary>
public static class WorkersContent
{
    public const float PadSize = WellContent.PadSize;

    // The barn stands on the tongue north of the well, in ring 1; the lumberjack's grove is the trees round it.
    public static readonly Vector3 BarnPosition = new(-6.5f, 0, 23.5f), BarnSpot = new(-11.6f, 0, 18.9f), BarnBuildPad = new(-4f, 0, 20.6f);
    public static readonly Vector3 BarnRestPoint = new(-9f, 0, 22.3f), BarnPlayerPad = new(-3.4f, 0, 24.3f), BarnStack = new(-3.4f, 0, 26.1f);
    public static readonly Vector2[] LumberjackTrees = { new(-6f, 17.5f), new(-3.5f, 18.5f), new(4f, 18f), new(8f, 17.5f), new(10.5f, 14.5f), new(-9.8f, 14.6f) };
    public const string BarnKey = "W1_Barn", BarnInventoryKey = "LVL1_BarnInventory";
    public const int BarnWood = 20, BarnHits = 10;
    public const float BarnFillingPerHour = 20f;
    /// <summary>The pocket of green the lumberjack survives in until he is fetched.</summary>
    public const float IsletBubbleRadius = 3.6f;
    public const string RescueCinematicKey = "W1_Rescue";

    /// <summary>Writes the save of a World 1 in which the well has grown once, bridge A is built and the lumberjack
    /// is rescued and hired: a run from it starts with him at work.</summary>
    public static void WriteHiredLumberjackSave(IPreferences store)
    {
        store.SetInt("LVL_1W1Well_DemandIndex", 1);
        store.SetInt("PALVL_1Unlocker_W1_BridgeAwood", 15);
        store.SetInt("LVL_1W1_BridgeAHCD", 8);
        store.SetInt("PALVL_1Unlocker_W1_Barnwood", BarnWood);
        store.SetInt("LVL_1W1_BarnSiteHCD", BarnHits);
        store.SetInt("LVL_1Unlocker_W1_BarnIWR", 1);
        store.SetInt("LVL_1IsEnded" + RescueCinematicKey, 1);
        store.SetInt("LVL_1ActiveWorkers", 1);
    }

    /// <summary>World 1's lumberjack, his barn and the cinematic of his rescue; placed before the walkable ground is
    /// baked, so a barn built in an earlier run stands in the way from the start.</summary>
    public static void AddWorkers(WorldBuild world)
    {
        if (world.WorldIndex != 0) return;
        var items = ItemAssets.Shared;
        var assets = WorkerAssets.Shared;
        var root = new GameObject("Workers").transform;
        var islet = BridgesContent.IsletWorkerPoint;
        LifeBubbleParts.SimpleBubble("Islet Bubble", root, islet, IsletBubbleRadius, stable: true);
        BarnLook.Camp(root, islet);

        var barn = AddStorage(root, "Barn", BarnKey, BarnInventoryKey, new StorageLayout
        {
            Building = BarnPosition, Spot = BarnSpot, BuildPad = BarnBuildPad, RestPoint = BarnRestPoint, PlayerPad = BarnPlayerPad, Stack = BarnStack,
            RestFacing = Vector3.Normalize(new Vector3(0.3f, 0, -1f)),
        }, items.Wood, new (ScriptableInventoryItem, int)[] { (items.Wood, BarnWood) }, BarnHits, BarnFillingPerHour, assets.W1_Barn_Activation);
        barn.Spot.unlocksIcon = "Barn";
        barn.Home.workerRescuedEvent = GameEventAssets.Shared.W1_WorkerRescued;
        if (barn.Site.IsBuildingDone) barn.Site.buildableGraphicsHandler!.completedObject!.SetActive(true);

        var trees = new List<Damagable_Resource>();
        foreach (var t in GameObject.FindAll<Damagable_NormalTree>())
            foreach (var p in LumberjackTrees)
                if (Vector2.Distance(new Vector2(t.transform.position.X, t.transform.position.Z), p) < 0.5f) trees.Add(t);
        if (trees.Count != LumberjackTrees.Length) Log.Warning($"The lumberjack found {trees.Count} of his {LumberjackTrees.Length} trees.");

        var worker = CreateWorker("Lumberjack", islet, -Vector3.UnitX, barn.Home, items.Wood, trees, root, assets.LumberjackActor);
        barn.Home.onRescueCinematic = RescueCinematic(root, worker, barn);

        EndReport.Contributors.Remove(Report);
        EndReport.Contributors.Add(Report);
    }

    /// <summary>The rescue: the camera finds the lumberjack coming over the bridge, he and the player talk while he
    /// walks, and he asks for his barn at its spot; then the camera comes back.</summary>
    static CinematicSequenceContainer RescueCinematic(Transform parent, Worker worker, Storage barn)
    {
        var assets = WorkerAssets.Shared;
        var go = new GameObject("Cinematic_" + RescueCinematicKey, parent);
        var build = new CinematicSteps(go);
        T Step<T>(string name) where T : Sequence, new() => build.Step<T>(name);
        void Say(ActorProvider who, string line) => build.Say(who, line);
        // The camera is on whoever speaks: the lumberjack coming over the bridge, the player, then the lumberjack
        // again at the barn's spot, where his walk ends.
        var toWorker = Step<Sequence_PanCamera>("PanToLumberjack");
        toWorker.target = worker.transform;
        toWorker.focusTime = 2.5f;
        Say(assets.LumberjackActor, "A bridge at last! I've been stuck on that rock for days.");
        Step<Sequence_PanCameraBackToMain>("PanToPlayer");
        Say(assets.PlayerActor, "My ship ran aground up north. I need wood, lots of it.");
        // The rest point, where his walk ends beside the barn's spot: both in view.
        var toBarn = Step<Sequence_PanCamera>("PanToBarn");
        toBarn.target = barn.Home.WorkerRestPoint;
        toBarn.focusTime = 2f;
        toBarn.delay = 0.2f;
        Say(assets.LumberjackActor, "Put a roof over my head and I'll chop for you all day.");
        Say(assets.LumberjackActor, "Right here. Twenty logs, and we hammer it up together.");
        Step<Sequence_PanCameraBackToMain>("PanBack");

        var container = go.AddComponent<CinematicSequenceContainer>();
        container.key = RescueCinematicKey;
        container.sequences = build.steps.ToArray();
        container.playDelay = 0.5f;
        return container;
    }

    /// <summary>The workers and their storages in the end-of-run report.</summary>
    static void Report(Dictionary<string, object?> fields)
    {
        var list = new List<object?>();
        foreach (var w in GameObject.FindAll<Worker>())
        {
            var p = w.transform.position;
            var storage = w.ResourceStorage;
            list.Add(new Dictionary<string, object?>
            {
                ["state"] = w.CurrentState.Exists() ? w.CurrentState.GetType().Name : "none",
                ["position"] = new[] { Math.Round(p.X, 3), Math.Round(p.Z, 3) },
                ["carried"] = w.Inventory?.ItemsCount ?? 0,
                ["rescued"] = storage.Exists() && storage.IsWorkerRescued,
                ["hired"] = storage.Exists() && storage.IsUnlocked,
                ["stored"] = storage.Exists() ? storage.CurrentResourceCount : 0,
            });
        }
        fields["workers"] = list;
    }

    /// <summary>Where a storage's parts stand, in world coordinates.</summary>
    public sealed class StorageLayout
    {
        public required Vector3 Building, Spot, BuildPad, RestPoint, PlayerPad, Stack;
        /// <summary>The way the worker faces while he waits at the rest point.</summary>
        public Vector3 RestFacing = -Vector3.UnitZ;
    }

    /// <summary>A storage and the parts the world and tests reach.</summary>
    public sealed class Storage
    {
        public required WorkerResourceStorage Home;
        public required Unlocker_Resource_BaseArea Spot;
        public required Buildable_Unlocker Site;
        public required WorkerStorageLoadStationActivator Load;
        public required WorkerStorageUnloadStationActivator Unload;
    }

    /// <summary>A storage of <paramref name="kind"/>: its spot asks for <paramref name="prices"/>, its site takes
    /// <paramref name="hits"/> hammer hits, and its inventory is saved under <paramref name="inventoryKey"/>.</summary>
    public static Storage AddStorage(Transform? parent, string name, string key, string inventoryKey, StorageLayout at, ScriptableInventoryItem kind,
        (ScriptableInventoryItem item, int amount)[] prices, int hits, float fillingRatePerHour, UnlockerActivationEvent? activation)
    {
        var assets = WorkerAssets.Shared;
        var site = WellContent.AddSite<Buildable_Unlocker>(parent, "Site_" + name, at.Building, at.BuildPad, key + "Site", name, hits, 0.4f,
            BarnLook.Parts, look =>
            {
                var barn = BarnLook.Finished(look);
                Obstacle(barn.transform, new Vector3(0, 1.2f, 0), new Vector3(2 * BarnLook.HalfWidth, 2.4f, 2 * BarnLook.HalfDepth));
                return barn;
            }, null, panelHeight: 3.6f);

        var spot = UnlockPad.Create<Unlocker_Resource_BaseArea>("Unlock_" + name, at.Spot, key, prices, site, parent);
        spot.areaDetector = LifeBubbleParts.Detector(spot.gameObject);
        if (activation != null)
        {
            spot.autoCheckByLvlForActivation = false;
            spot.activeEvent = activation;
        }

        var root = new GameObject(name, parent);
        root.transform.position = at.Building;
        var inventory = root.AddComponent<WorkerResourceStorageInventory>();
        inventory.capacityUpgradeData = assets.BarnCapacity;
        var saving = root.AddComponent<WorkerStorageStoringManager>();
        saving.inventoryPrefsKey = inventoryKey;
        saving.saveOnInventoryChanges = true;
        inventory.storingManager = saving;

        var stack = new GameObject("Stack", root.transform);
        stack.transform.position = at.Stack;
        BarnLook.Rack(stack.transform, Vector3.Zero, 1.4f);
        var grid = stack.AddComponent<StackLayoutHandler>();
        ProductionContent.LogGrid(grid, cols: 2, rows: 3);
        grid.center = new Vector3(0, 0.15f, 0);

        var rest = new GameObject("RestPoint", root.transform);
        rest.transform.SetPositionAndRotation(at.RestPoint, Quat.LookRotation(at.RestFacing, Vector3.UnitY));

        var storage = root.AddComponent<WorkerResourceStorage>();
        storage.demandInfo = new DemandInfo { item = kind, demandAmount = 1 };
        storage.inventory = inventory;
        storage.areaDetector = LifeBubbleParts.Detector(root);
        storage.unlocker = spot;
        storage.stackLayoutHandler = grid;
        storage.inventoryItemProvider = ItemAssets.Shared.Catalogue;
        storage.fillingRateOnAwayInHours = fillingRatePerHour;
        storage.workerRestPoint = rest.transform;
        storage.purchaseCountMultiplierCurve = AnimationCurve.Constant(0f, 1f, 1f);

        var load = LoadPad(rest.transform, storage);
        var unload = PlayerPad(root.transform, at.PlayerPad, storage);
        return new Storage { Home = storage, Spot = spot, Site = site, Load = load, Unload = unload };
    }

    /// <summary>The worker's pad round his rest point: a plank mat only he uses.</summary>
    static WorkerStorageLoadStationActivator LoadPad(Transform rest, WorkerResourceStorage storage)
    {
        var pad = new GameObject("LoadPad", rest) { layer = GameLayers.Station };
        pad.transform.localPosition = Vector3.Zero;
        WellLook.Shape(pad.transform, "Mat", Mesh.Cube, new Vector3(0, 0.02f, 0), new Vector3(1.3f, 0.04f, 1.3f), BarnLook.Floor);
        var trigger = WellContent.Trigger(pad);
        var station = pad.AddComponent<WorkerStorageLoadStation>();
        station._value = storage;
        station.activationTime = 0.2f;
        var activator = pad.AddComponent<WorkerStorageLoadStationActivator>();
        activator.simpleTrigger = trigger;
        activator.station = station;
        activator.workerLayer = GameLayers.Mask(GameLayers.Worker);
        activator.timeBetweenPurchases = AnimationCurve.Linear(0f, 0.3f, 5f, 0.15f);
        return activator;
    }

    /// <summary>The player's pad by the pile, with the sign of what it gives and its fill ring.</summary>
    static WorkerStorageUnloadStationActivator PlayerPad(Transform under, Vector3 at, WorkerResourceStorage storage)
    {
        var pad = ProductionSitesContent.Pad(under, "PlayerPad", at - under.position, storage.demandInfo.item?.iconName ?? "log");
        var station = pad.AddComponent<WorkerStorageUnloadStation>();
        station._value = storage;
        station.activationTime = 0.4f;
        var visual = ProductionSitesContent.Visual(pad, new Color(0.5f, 0.9f, 0.45f));
        var activator = pad.AddComponent<WorkerStorageUnloadStationActivator>();
        activator.simpleTrigger = pad.GetComponent<SimpleTrigger>();
        activator.station = station;
        activator.stationVisual = visual;
        activator.playerLayer = GameLayers.Mask(GameLayers.Player);
        activator.timeBetweenPurchases = AnimationCurve.Linear(0f, 0.35f, 8f, 0.12f);
        return activator;
    }

    /// <summary>A worker of <paramref name="storage"/>, harvesting <paramref name="kind"/> from <paramref name="resources"/>:
    /// body and walk, inventory and builder, sight and states, the lumberjack's rig and its clip events.</summary>
    public static Worker CreateWorker(string name, Vector3 at, Vector3 facing, WorkerResourceStorage storage, ScriptableInventoryItem kind,
        IEnumerable<Damagable_Resource> resources, Transform? parent = null, ActorProvider? actor = null)
    {
        var tools = PlayerAssets.Shared.Tools;
        var root = new GameObject(name, parent) { layer = GameLayers.Worker, tag = "Worker" };
        // Put together switched off, so each part wakes up with its values set.
        root.SetActive(false);
        root.transform.SetPositionAndRotation(at, Quat.LookRotation(Vec3.Normalized(facing), Vector3.UnitY));
        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.35f;
        agent.height = 1.8f;
        agent.speed = 3.5f;
        agent.stoppingDistance = 0.3f;
        agent.areaMask = AllBuildables.WorkerAreaMask;
        root.AddComponent<Rigidbody>().isKinematic = true;
        // Felt by the pads, never bumped into: the player walks through a worker at his work.
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        capsule.isTrigger = true;
        var mover = root.AddComponent<Mover>();
        mover.stoppingDistance = 0.5f;

        var inventory = root.AddComponent<WorkerInventory>();
        inventory.capacityUpgradeData = WorkerAssets.Shared.WorkerCapacity;
        var builder = root.AddComponent<Builder>();
        builder.isPlayer = false;

        // The player's harvest sight, wider: he turns to his tree only once he has stopped.
        var detector = HarvestContent.AddPlayerDetector(root);
        detector.fOV!.viewAngle = 180f;
        root.AddComponent<WorkerToolSelector>().damagableDetector = detector;

        var visual = new GameObject("Visual", root.transform);
        var rig = WorkerLook.Build(visual.transform);
        var animator = rig.Model.AddComponent<Animator>();
        animator.controller = WorkerAnimations.Controller;

        var idle = root.AddComponent<WorkerState_Idle>();
        idle.targetDamagables.AddRange(resources);
        idle.damagablePathArea = AllBuildables.WorkerAreaMask;
        var move = root.AddComponent<WorkerState_MoveToResource>();
        var damage = root.AddComponent<WorkerState_Damage>();
        damage.damageSpeed = 1.1f;
        damage.refrenceTool = tools.Axe;
        damage.toolsUpgradeDataItems.Add(tools.AxePower);
        var home = root.AddComponent<WorkerState_ReturnToBase>();
        var building = root.AddComponent<WorkerState_Building>();
        building.hammer = tools.Hammer;

        var worker = root.AddComponent<Worker>();
        worker.idleState = idle;
        worker.moveToResourceState = move;
        worker.damageState = damage;
        worker.returnToBaseState = home;
        worker.buildingState = building;
        worker.initialState = idle;
        worker.linearSpeed = 3.5f;
        worker.angularSpeed = 10f;
        worker.myAnimator = animator;
        worker.toolSpawnPlace = rig.HoldPoint;
        worker.damagableDetector = detector;
        worker.resourceStorage = storage;
        worker.baseAreaDetector = LifeBubbleParts.Detector(root);
        worker.builder = builder;
        worker.targetItem = kind;
        root.AddComponent<WorkerColliderHelper>().worker = worker;

        var cut = rig.Model.AddComponent<WorkerAnimationEvent>();
        cut.key = WorkerAnimations.CutKey;
        cut.animEvent.Add(damage.Damage);
        var hit = rig.Model.AddComponent<WorkerAnimationEvent>();
        hit.key = WorkerAnimations.BuildHitKey;
        hit.animEvent.Add(building.OnBuildHit);
        AudioContent.WireWorkerSounds(inventory, animator);
        var carry = root.AddComponent<WorkerCarryLook>();
        carry.inventory = inventory;
        carry.animator = animator;
        carry.bundle = rig.Bundle;
        if (actor != null)
        {
            var acting = root.AddComponent<WorkerActingHandler>();
            acting.actorProvider = actor;
            acting.dialogPoint = rig.DialogPoint;
            acting.worker = worker;
        }
        root.SetActive(true);
        return worker;
    }

    static void Obstacle(Transform under, Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Obstacle", under) { layer = GameLayers.Obstacle };
        go.transform.localPosition = centre;
        go.AddComponent<BoxCollider>().size = size;
    }
}

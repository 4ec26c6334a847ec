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

    public IReadOnlyList<UpgradeItemData> Upgrades => new[] { WorkerCapacity, BarnCapacity };
}

/// <summary>Puts worker storages together: the building behind its spot, its rest point with the worker's pad,
/// the pile of stored items and the player's pad.</summary>
public static class WorkersContent
{
    public const float PadSize = WellContent.PadSize;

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

    /// <summary>The player's pad by the pile, with the wood sign and its fill ring.</summary>
    static WorkerStorageUnloadStationActivator PlayerPad(Transform under, Vector3 at, WorkerResourceStorage storage)
    {
        var pad = new GameObject("PlayerPad", under) { layer = GameLayers.Station };
        pad.transform.position = at;
        WellLook.Pad(pad.transform, PadSize, WellLook.PadColor);
        var sign = new GameObject("Sign", pad.transform);
        sign.transform.localPosition = new Vector3(0, 0.16f, 0);
        sign.transform.localScale = Vector3.One * 2f;
        HarvestLook.PickupModel(sign.transform, storage.demandInfo.item?.iconName ?? "log");
        var trigger = WellContent.Trigger(pad);
        var station = pad.AddComponent<WorkerStorageUnloadStation>();
        station._value = storage;
        station.activationTime = 0.4f;
        var visual = pad.AddComponent<StationVisual_Standard>();
        visual.fillRing = WellLook.FillRing(pad.transform, PadSize * 0.62f, new Color(0.5f, 0.9f, 0.45f));
        visual.filCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        var activator = pad.AddComponent<WorkerStorageUnloadStationActivator>();
        activator.simpleTrigger = trigger;
        activator.station = station;
        activator.stationVisual = visual;
        activator.playerLayer = GameLayers.Mask(GameLayers.Player);
        activator.timeBetweenPurchases = AnimationCurve.Linear(0f, 0.35f, 8f, 0.12f);
        return activator;
    }

    /// <summary>A worker of <paramref name="storage"/>, harvesting <paramref name="kind"/> from <paramref name="resources"/>:
    /// body and walk, inventory and builder, sight and states, the lumberjack's rig and its clip events.</summary>
    public static Worker CreateWorker(string name, Vector3 at, Vector3 facing, WorkerResourceStorage storage, ScriptableInventoryItem kind,
        IEnumerable<Damagable_Resource> resources, Transform? parent = null)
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
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        var mover = root.AddComponent<Mover>();
        mover.stoppingDistance = 0.5f;

        var inventory = root.AddComponent<WorkerInventory>();
        inventory.capacityUpgradeData = WorkerAssets.Shared.WorkerCapacity;
        var builder = root.AddComponent<Builder>();
        builder.isPlayer = false;

        var fovGo = new GameObject("HarvestFOV", root.transform);
        var fov = fovGo.AddComponent<CharacterFOV>();
        fov.scanInterval = 0.2f;
        fov.viewRadius = 2.4f;
        fov.viewAngle = 180f;
        fov.targetMask = GameLayers.Mask(GameLayers.Resource);
        fov.obstacleMask = GameLayers.Mask(GameLayers.Obstacle);
        var detector = root.AddComponent<DamagableDetector>();
        detector.fOV = fov;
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
        var carry = root.AddComponent<WorkerCarryLook>();
        carry.inventory = inventory;
        carry.animator = animator;
        carry.bundle = rig.Bundle;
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

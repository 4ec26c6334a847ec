/// <summary>The guided start of World 1: the guidance graphics, the shared guides and the first steps in play
/// order — waking up, the first wood, feeding and building the well, then the sawmill.</summary>
public static class TutorialContent
{
    public const string W1_Revive = "W1_Revive", W1_CollectWood = "W1_CollectWood", W1_FillWell = "W1_FillWell",
        W1_BuildWell = "W1_BuildWell", W1_Backpack = "W1_Backpack", W1_Rescue = "W1_Rescue", W1_Barn = "W1_Barn",
        W1_FeedWell2 = "W1_FeedWell2", W1_Ship = "W1_Ship", W1_Board = "W1_Board";

    /// <summary>Step keys of World 1 in play order.</summary>
    public static readonly string[] World1Keys =
        { W1_Revive, W1_CollectWood, W1_FillWell, W1_BuildWell, W1_Backpack, W1_Rescue, W1_Barn, W1_FeedWell2, W1_Ship, W1_Board };

    /// <summary>The strawberry patch south-east of the start, where the first strawberries to sell are pointed at.</summary>
    public static readonly Vector3 StrawberryPatch = new(7.3f, 0, -9.7f);
    /// <summary>The lumberjack's grove round the barn.</summary>
    public static readonly Vector3 WorkerGrove = new(0, 0, 17f);

    /// <summary>Off only for runs that drive the player from the first frame (the app's --no-tutorial, scenarios
    /// about other things); a player always meets it.</summary>
    public static bool Enabled = true;

    public static void AddTutorial(WorldBuild world)
    {
        if (!Enabled || world.Player == null) return;
        if (world.WorldIndex == 0) AddWorld1(world);
        else if (world.WorldIndex == 1) World2Tutorial.Add(world);
    }

    /// <summary>What every world's tutorial has: the manager with its drawer, the collect guide and the extra line,
    /// and its line in the end-of-run report.</summary>
    internal static (GameObject root, TutorialManager manager, TutorialStepHelper_CollectResources collect) AddManager()
    {
        var root = new GameObject("Tutorial");
        var manager = root.AddComponent<TutorialManager>();
        manager.tutorialPrefsKey = "Tutorial";
        manager.tutorialDrawer = AddDrawer(root.transform);

        var provider = PlayerAssets.Shared.PlayerProvider;
        var collect = root.AddComponent<TutorialStepHelper_CollectResources>();
        collect.playerProvider = provider;
        var extra = root.AddComponent<ExtraTutorialHelper_Unlockers>();
        extra.playerProvider = provider;
        extra.cash = ItemAssets.Shared.Cash;

        EndReport.Contributors.Remove(Report);
        EndReport.Contributors.Add(Report);
        return (root, manager, collect);
    }

    static void AddWorld1(WorldBuild world)
    {
        var (root, manager, collect) = AddManager();
        var provider = PlayerAssets.Shared.PlayerProvider;
        var player = world.Player!;
        var well = GameObject.FindFirst<BubbleDemander>(true);
        var camera = GameObject.FindFirst<CameraBehaviourSystem>(true);
        var ship = GameObject.FindFirst<ShipHandler>(true);

        var revive = Step<TutorialStep_W1_RevivePlayer>(root, W1_Revive, player);
        revive.cameraBehaviour = camera;
        revive.shipHandler = ship;
        revive.shipViewInfo = ShipView;
        revive.playerProvider = provider;
        revive.myHelper.arrowActive = revive.myHelper.areaActive = revive.myHelper.pointerArrowActive = false;

        var wood = Step<TutorialStep_CollectWood>(root, W1_CollectWood, player);
        wood.helper_CollectResources = collect;
        wood.resourceRange = 12f;
        wood.wood = ItemAssets.Shared.Wood;
        wood.demanderDatacontainer = WellAssets.Shared.W1_Well;
        wood.playerProvider = provider;
        wood.myHelper.pointerAreaSize = new[] { new Vector2(2.6f, 2.6f) };
        wood.myHelper.arrowObjectOffset = OverATree;

        var fill = Step<TutorialStep_ProvideTheDemander>(root, W1_FillWell, player);
        fill.bubbleDemander = well;
        fill.targestTr = new[] { Marker(root.transform, "Target_WellDemandPad", WellContent.DemandPadPosition) };
        fill.myHelper.arrowObjectOffset = new Vector3(0, 5, 0);

        var build = Step<TutorialStep_BuildTheDemander>(root, W1_BuildWell, player);
        build.bubbleDemander = well;
        build.targestTr = new[] { Marker(root.transform, "Target_StoneWellPad", WellContent.StoneWellPadPosition) };
        build.myHelper.arrowObjectOffset = new Vector3(0, 5, 0);

        var spots = GameObject.FindAll<Unlocker_Resource_BaseArea>(true);
        Unlocker_Resource_BaseArea? Spot(string key) => spots.Find(s => s.data.prefsKey == key);
        var station = GameObject.FindFirst<ServicesPageStation>(true);

        var backpack = Step<TutorialStep_UpgradeCapacity>(root, W1_Backpack, player);
        backpack.helper_CollectResources = collect;
        backpack.playerProvider = provider;
        backpack.resourceOrigin = StrawberryPatch;
        backpack.resourceRange = 10f;
        backpack.strawberry = ItemAssets.Shared.Strawberry;
        backpack.playerCpacityUpgrade = GameAssets.Shared.PlayerCapacityUpgrade;
        backpack.upgradePlace = station.Exists() ? station.transform : null;
        backpack.myHelper.arrowObjectOffset = new Vector3(0, 5, 0);

        var bridgeA = Spot("W1_BridgeA");
        var rescue = Step<TutorialStep_RescueTheWorker>(root, W1_Rescue, player);
        rescue.helper_CollectResources = collect;
        rescue.playerProvider = provider;
        rescue.resourceOrigin = well.Exists() ? well.transform.position : Vector3.Zero;
        rescue.range = 14f;
        rescue.unlocker_Resource = bridgeA;
        rescue.firstUpgardeContainer = UpgradeAssets.Shared.FirstUpgradeDone;
        var storage = GameObject.FindFirst<WorkerResourceStorage>(true);
        rescue.cinematicSequence = storage.Exists() ? storage.onRescueCinematic : null;
        var lumberjack = GameObject.FindFirst<Worker>(true);
        rescue.worker = lumberjack.Exists() ? lumberjack.transform : null;
        rescue.myHelper.arrowObjectOffset = OverATree;
        // Until the bridge is built its spot waits for the step, which lets it show only after the first upgrade.
        if (bridgeA != null && rescue.myHelper.IsThisAvailable && !bridgeA.data.IsUnlocked)
        {
            var activation = new UnlockerActivationEvent { panToUnlocker = true, focusTime = 2f, preciseFollow = false };
            bridgeA.autoCheckByLvlForActivation = false;
            bridgeA.activeEvent = activation;
            rescue.bridgeActivationEvent = activation;
        }

        var barn = Step<TutorialStep_UnlockStorage>(root, W1_Barn, player);
        barn.helper_CollectResources = collect;
        barn.playerProvider = provider;
        barn.origin = WorkerGrove;
        barn.range = 14f;
        barn.unlocker_Resource = Spot(WorkersContent.BarnKey);
        barn.myHelper.pointerAreaSize = new[] { new Vector2(3.4f, 3.4f) };
        barn.myHelper.arrowObjectOffset = OverATree;

        var feed = Step<TutorialStep_DemanderRequest>(root, W1_FeedWell2, player);
        feed.helper_CollectResources = collect;
        feed.playerProvider = provider;
        feed.demanderDatacontainer = WellAssets.Shared.W1_Well;
        feed.demandIndex = 1;
        feed.resourceRange = 20f;
        feed.targestTr = fill.targestTr;
        feed.myHelper.arrowObjectOffset = OverATree;

        var shipSpot = ship.Exists() ? ship.unlocker : null;
        var repair = Step<TutorialStep_RepairShip>(root, W1_Ship, player);
        repair.helper_CollectResources = collect;
        repair.playerProvider = provider;
        repair.bubbleDemander = well;
        repair.unlocker = shipSpot;
        repair.shipTr = ship.Exists() ? ship.transform : null;
        repair.origin = new Vector3(0, 0, 30f);
        repair.range = 22f;
        repair.myHelper.pointerAreaSize = new[] { new Vector2(3.4f, 3.4f) };
        repair.myHelper.arrowObjectOffset = OverATree;

        var board = Step<TutorialStep_BoardTheShip>(root, W1_Board, player);
        board.unlocker = shipSpot;
        board.shipHandler = ship;
        if (ship.Exists() && ship.station.Exists()) board.targestTr = new[] { ship.station.transform };
        board.myHelper.arrowObjectOffset = new Vector3(0, 5, 0);

        manager.tutorialSteps.AddRange(new TutorialBase[] { revive, wood, fill, build, backpack, rescue, barn, feed, repair, board });
    }

    /// <summary>The steps still to run take over the objectives they drive: the chain waits for them to start
    /// these, and the chain's own steps that would count or show the same things again stand aside.</summary>
    public static void DriveObjectives(GameObject chainSteps)
    {
        // Found in the scene being built: its manager is not created (nor the instance set) until the scene starts.
        var manager = GameObject.FindFirst<TutorialManager>(true);
        if (!Enabled || !manager.Exists()) return;
        var goals = GoalsAssets.Shared;
        void Drive(string key, TaskInfo task, string? chainStep)
        {
            var step = manager.tutorialSteps.Find(s => s.Exists() && s.myHelper.key == key);
            if (step == null) return;
            var objective = new TaskObjective(task);
            switch (step)
            {
                case TutorialStep_CollectWood s: s.taskInfo = objective; break;
                case TutorialStep_DemanderBase s: s.taskInfo = objective; break;
                case TutorialStep_UpgradeCapacity s: s.taskInfo = objective; break;
                case TutorialStep_RescueTheWorker s: s.taskInfo = objective; break;
                case TutorialStep_DemanderRequest s: s.taskInfo = objective; break;
                case TutorialStep_RepairShip s: s.taskInfo = objective; break;
                case TutorialStep_BoardTheShip s: s.taskInfo = objective; break;
                default: return;
            }
            if (!step.myHelper.IsThisAvailable) return;
            objective.TakeOver();
            if (chainStep == null) return;
            foreach (var t in chainSteps.GetComponentsInChildren<Transform>(true))
                if (t.name == chainStep && t.gameObject != chainSteps) t.gameObject.SetActive(false);
        }
        // The wood is counted by the step; the bridge and the ship are shown by theirs.
        Drive(W1_CollectWood, goals.W1_CollectWood, "CollectWood");
        Drive(W1_FillWell, goals.W1_FillWell, null);
        Drive(W1_BuildWell, goals.W1_BuildWell, null);
        Drive(W1_Backpack, goals.W1_Backpack, null);
        Drive(W1_Rescue, goals.W1_Rescue, "UnlockBridgeA");
        Drive(W1_FeedWell2, goals.W1_FeedWell2, null);
        Drive(W1_Ship, goals.W1_RepairShip, "RepairTheShip");
        Drive(W1_Board, goals.W1_Board, null);
    }

    /// <summary>The pointer clear above a tree's crown: lower, its head sinks into the leaves and reads as a blot.</summary>
    static readonly Vector3 OverATree = new(0, 7f, 0);

    /// <summary>The wreck from the sea side, where every world opens: the hull in the lower third and the note over its
    /// mast just above the middle, well under the HUD, in a wide window and a tall one.</summary>
    public static CameraViewInfo ShipView => new()
    {
        positionOffset = new Vector3(-14, 10, -12),
        rotation = new Vector3(19, 49, 0),
        fov = 45f,
        smoothTime = 0.5f,
        panSmoothTime = 0.6f,
    };

    internal static T Step<T>(GameObject root, string key, Transform player) where T : TutorialBase, new()
    {
        var go = new GameObject("Step_" + key, root.transform);
        var step = go.AddComponent<T>();
        step.myHelper.key = key;
        step.originTr = player;
        return step;
    }

    internal static Transform Marker(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.position = at;
        return go.transform;
    }

    static TutorialDrawer AddDrawer(Transform parent)
    {
        var go = new GameObject("TutorialDrawer", parent);
        var drawer = go.AddComponent<TutorialDrawer>();
        drawer.arrowLine = Arrow(go.transform, "ArrowLine", TutorialLook.LineColor);
        drawer.extraArrowLine = Arrow(go.transform, "ExtraArrowLine", TutorialLook.ExtraLineColor);

        var area = new GameObject("TutorialArea", go.transform);
        var r = area.AddComponent<MeshRenderer>();
        r.mesh = TutorialLook.AreaRing();
        r.sharedMaterial = TutorialLook.LineMaterial("Tutorial Area", Color.white);
        r.castShadow = false;
        area.SetActive(false);
        drawer.areaObject = area;

        var pointer = TutorialLook.Pointer(go.transform);
        pointer.SetActive(false);
        drawer.arrowPointerObject = pointer;
        return drawer;
    }

    static TutorialArrow Arrow(Transform parent, string name, Color color)
    {
        var go = new GameObject(name, parent);
        var line = new GameObject("Line", go.transform);
        var r = line.AddComponent<MeshRenderer>();
        r.sharedMaterial = TutorialLook.LineMaterial(name, color);
        r.castShadow = false;
        line.SetActive(false);
        var calc = go.AddComponent<SmoothedPathCalculator>();
        calc.cornerOffset = 0.3f;
        calc.curveResolution = 6f;
        calc.smothingDistance = 1.2f;
        var arrow = go.AddComponent<TutorialArrow>();
        arrow.lineRenderer = r;
        arrow.pathCalculator = calc;
        return arrow;
    }

    /// <summary>How far the tutorial has come, in the end-of-run report.</summary>
    static void Report(Dictionary<string, object?> fields)
    {
        var manager = TutorialManager.Instance;
        if (!manager.Exists()) return;
        fields["tutorialStepsDone"] = manager.StepsDone;
        fields["tutorial"] = new Dictionary<string, object?>
        {
            ["available"] = manager.IsTutorialAvailable,
            ["current"] = manager.CurrentStep.Exists() ? manager.CurrentStep.myHelper.key : null,
        };
    }
}

/// <summary>The guided start of World 1: the guidance graphics, the shared guides and the first steps in play
/// order — waking up, the first wood, feeding and building the well, then the sawmill.</summary>
public static class TutorialContent
{
    public const string W1_Revive = "W1_Revive", W1_CollectWood = "W1_CollectWood", W1_FillWell = "W1_FillWell",
        W1_BuildWell = "W1_BuildWell", W1_Sawmill = "W1_Sawmill";

    /// <summary>Step keys of World 1 in play order.</summary>
    public static readonly string[] World1Keys = { W1_Revive, W1_CollectWood, W1_FillWell, W1_BuildWell, W1_Sawmill };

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

        var sawmill = Step<TutorialStep_UnlockStorage>(root, W1_Sawmill, player);
        sawmill.helper_CollectResources = collect;
        sawmill.origin = well.Exists() ? well.transform.position : Vector3.Zero;
        sawmill.range = 24f;
        sawmill.playerProvider = provider;
        sawmill.unlocker_Resource = GameObject.FindAll<Unlocker_Resource_BaseArea>(true)
            .Find(s => s.data.prefsKey == ProductionSitesContent.SawmillSpotKey);
        sawmill.myHelper.pointerAreaSize = new[] { new Vector2(3.4f, 3.4f) };
        sawmill.myHelper.arrowObjectOffset = OverATree;

        manager.tutorialSteps.AddRange(new TutorialBase[] { revive, wood, fill, build, sawmill });
    }

    /// <summary>The pointer clear above a tree's crown: lower, its head sinks into the leaves and reads as a blot.</summary>
    static readonly Vector3 OverATree = new(0, 7f, 0);

    /// <summary>The wreck seen from the sea side, where the first world opens.</summary>
    public static CameraViewInfo ShipView => ShipViewFrom(new Vector3(-14, 9, -12), new Vector3(26, 49, 0));

    /// <summary>A view of a wreck from an offset and an angle, gliding slowly as an opening does.</summary>
    internal static CameraViewInfo ShipViewFrom(Vector3 offset, Vector3 rotation) => new()
    {
        positionOffset = offset,
        rotation = rotation,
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

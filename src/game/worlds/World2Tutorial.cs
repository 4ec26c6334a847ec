/// <summary>World 2's guided opening and play: arriving by the wreck, the intro cinematic (whose end empties the
/// backpack of what came from World 1, cash kept), the first wood, the well's two steps, the ship's repair and
/// boarding it.</summary>
public static class World2Tutorial
{
    /// <summary>
    /// Each key is used twice, in Keys and in the step that Add builds. A new step therefore needs
    /// a constant, an entry in Keys and a place in the list at the end of Add.
    /// </summary>
    public const string W2_Arrive = "W2_Arrive", W2_CollectWood = "W2_CollectWood", W2_FeedWell = "W2_FeedWell",
        W2_FeedWell2 = "W2_FeedWell2", W2_Ship = "W2_Ship", W2_Board = "W2_Board";

    /// <summary>Step keys of World 2 in play order.</summary>
    public static readonly string[] Keys = { W2_Arrive, W2_CollectWood, W2_FeedWell, W2_FeedWell2, W2_Ship, W2_Board };

    /// <summary>
    /// Names the container's key and also its scene object, which becomes "Cinematic_W2_Intro".
    /// </summary>
    public const string IntroCinematicKey = "W2_Intro";
    /// <summary>Stored with World 2's prefix once the arrival's reset has emptied the backpack.</summary>
    public const string InventoryResetKey = "W2_InventoryReset";

    /// <summary>
    /// Spoken before the camera leaves the player; SecondLine follows once it has panned to the
    /// well and back.
    /// </summary>
    public const string FirstLine = "Another island... and no way off it.";
    public const string SecondLine = "If that well could grow a safe bubble, I could work here.";

    /// <summary>
    /// Needs world.Player to be set, since the "!" below only quiets the compiler and checks
    /// nothing. The well, camera and ship are looked up in the scene, so they must be built first,
    /// as the order in WorldContent.Populate allows.
    /// </summary>
    public static void Add(WorldBuild world)
    {
        // One collect helper serves the wood, feeding and repair steps alike.
        var (root, manager, collect) = TutorialContent.AddManager();
        var provider = PlayerAssets.Shared.PlayerProvider;
        var player = world.Player!;
        var wellData = World2Content.Assets.Shared.W2_Well;
        var well = GameObject.FindFirst<BubbleDemander>(true);
        var camera = GameObject.FindFirst<CameraBehaviourSystem>(true);
        var ship = GameObject.FindFirst<ShipHandler>(true);

        var arrive = TutorialContent.Step<TutorialStep_PreviewShip>(root, W2_Arrive, player);
        arrive.cameraBehaviour = camera;
        arrive.shipHandler = ship;
        arrive.shipViewInfo = TutorialContent.ShipView;
        arrive.playerProvider = provider;
        arrive.cinematicSequence = IntroCinematic(root.transform, well);
        // The chained assignment turns off all three of this step's markers.
        arrive.myHelper.arrowActive = arrive.myHelper.areaActive = arrive.myHelper.pointerArrowActive = false;

        var wood = TutorialContent.Step<TutorialStep_CollectWood>(root, W2_CollectWood, player);
        wood.helper_CollectResources = collect;
        wood.resourceRange = 12f;
        wood.wood = ItemAssets.Shared.Wood;
        wood.demanderDatacontainer = wellData;
        wood.playerProvider = provider;
        wood.myHelper.pointerAreaSize = new[] { new Vector2(2.6f, 2.6f) };

        // Made once, outside Feed, so both feeding steps point at the same marker.
        var pad = TutorialContent.Marker(root.transform, "Target_WellDemandPad", World2Content.DemandPadPosition);
        // The two feeding steps differ only in key and demand index: W2_FeedWell takes index 0 and
        // W2_FeedWell2 index 1 of the same well data.
        TutorialStep_DemanderRequest Feed(string key, int step)
        {
            var feed = TutorialContent.Step<TutorialStep_DemanderRequest>(root, key, player);
            feed.helper_CollectResources = collect;
            feed.playerProvider = provider;
            feed.demanderDatacontainer = wellData;
            feed.demandIndex = step;
            feed.resourceRange = 20f;
            feed.targestTr = new[] { pad };
            feed.myHelper.arrowObjectOffset = new Vector3(0, 5, 0);
            return feed;
        }
        var feedFirst = Feed(W2_FeedWell, 0);
        var feedSecond = Feed(W2_FeedWell2, 1);

        var repair = TutorialContent.Step<TutorialStep_RepairShip>(root, W2_Ship, player);
        repair.helper_CollectResources = collect;
        repair.playerProvider = provider;
        repair.bubbleDemander = well;
        // Without a ship the unlocker and transform are null, and the tutorial is still built.
        repair.unlocker = ship.Exists() ? ship.unlocker : null;
        repair.shipTr = ship.Exists() ? ship.transform : null;
        repair.origin = ShipContent.World2.RepairPad;
        repair.range = 18f;
        repair.myHelper.pointerAreaSize = new[] { new Vector2(3.4f, 3.4f) };

        var board = TutorialContent.Step<TutorialStep_BoardTheShip>(root, W2_Board, player);
        // Taken from the repair step so that both steps hold the same unlocker; it must come after
        // repair.unlocker is set.
        board.unlocker = repair.unlocker;
        board.shipHandler = ship;
        // With no ship or no station, targestTr is left as the step came.
        if (ship.Exists() && ship.station.Exists()) board.targestTr = new[] { ship.station.transform };
        board.myHelper.arrowObjectOffset = new Vector3(0, 5, 0);

        // Appended in the same order as Keys; the two lists are kept by hand, so reorder them
        // together.
        manager.tutorialSteps.AddRange(new TutorialBase[] { arrive, wood, feedFirst, feedSecond, repair, board });
    }

    /// <summary>The player looks round his new island and at its well; when it ends, what he carried from World 1
    /// is left behind (the cash stays), once.</summary>
    static CinematicSequenceContainer IntroCinematic(Transform parent, BubbleDemander? well)
    {
        var assets = WorkerAssets.Shared;
        var go = new GameObject("Cinematic_" + IntroCinematicKey, parent);
        var build = new CinematicSteps(go);
        build.Say(assets.PlayerActor, FirstLine);
        var toWell = build.Step<Sequence_PanCamera>("PanToWell");
        // A missing well leaves the pan without a target, while the other steps are still built.
        toWell.target = well.Exists() ? well.transform : null;
        toWell.focusTime = 2f;
        build.Step<Sequence_PanCameraBackToMain>("PanToPlayer");
        build.Say(assets.PlayerActor, SecondLine);

        var container = go.AddComponent<CinematicSequenceContainer>();
        container.key = IntroCinematicKey;
        // ToArray takes a copy, so a step built after this line would not be in the sequence.
        container.sequences = build.steps.ToArray();

        var reset = go.AddComponent<ResetInventoryOnce>();
        reset.resetPlayerInventoryEvent = GameEventAssets.Shared.ResetPlayerInventory;
        reset.key = InventoryResetKey;
        // Hooked to the sequence's end, so the backpack keeps its contents while the cinematic
        // plays.
        container.onSequenceEnd.Add(reset.ResetNow);
        return container;
    }
}

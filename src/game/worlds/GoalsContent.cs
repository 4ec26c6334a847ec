/*
 * Builds World 1's objectives and ties them to the places they concern. GoalsAssets holds the task
 * data, and AddObjectives puts a handler, a rewarder, coin flights and the objective box into a
 * scene. For world index 0 it also calls AddWorld1Chain, which looks up the well, unlock spots,
 * ship and trading post, makes a helper for each step it can place, and gives the handler the
 * ordered tasks. Places are looked up once, so they must stand in the scene before the call, while
 * the helpers' conditions and targets are delegates that read the live state later.
 */
using Pellix.Inventory;

/// <summary>World 1's objectives, made once per run: the chain from the first logs to boarding the ship, and the
/// one that points at the trading post when the backpack is full.</summary>
public sealed class GoalsAssets
{
    static GoalsAssets? shared;
    static Engine? sharedEngine;

    /// <summary>
    /// Read tasks from here and never from a second GoalsAssets, so that helpers and the handler's
    /// list hold the same TaskInfo objects.
    /// </summary>
    public static GoalsAssets Shared => PerEngine.Shared(ref shared, ref sharedEngine, () => new GoalsAssets());

    /// <summary>
    /// The two numbers are easy to swap: reward comes first, then the count of actions.
    /// W1_CollectWood's "10, 10" is a reward of 10 for 10 actions, while W1_FillWell's single 10 is
    /// the reward and its count stays 1.
    /// </summary>
    static TaskInfo T(string key, string text, string icon, int reward, int count = 1) => new()
    {
        key = key, taskInfoText = text, iconName = icon, actionRewardAmount = reward, allActionsCount = count,
        // Every objective starts by itself until the tutorial's steps start the ones they drive.
        autoPlayStep = true,
    };

    public readonly TaskInfo W1_CollectWood = T("W1_CollectWood", "Chop trees and collect wood", "Log", 10, 10);
    public readonly TaskInfo W1_FillWell = T("W1_FillWell", "Bring the wood to the well", "Well", 10);
    public readonly TaskInfo W1_BuildWell = T("W1_BuildWell", "Build the well", "Hammer", 15);
    public readonly TaskInfo W1_Expand1 = T("W1_Expand1", "Grow the life bubble", "Bubble", 20);
    public readonly TaskInfo W1_Backpack = T("W1_Backpack", "Sell strawberries, then upgrade your backpack", "Backpack", 15);
    public readonly TaskInfo W1_Rescue = T("W1_Rescue", "Build the bridge to the islet", "Bridge", 25);
    public readonly TaskInfo W1_Barn = T("W1_Barn", "Build a barn for the lumberjack", "Barn", 25);
    public readonly TaskInfo W1_Sawmill = T("W1_Sawmill", "Unlock the sawmill", "Plank", 25);
    public readonly TaskInfo W1_LogYard = T("W1_LogYard", "Buy the log yard", "Coin", 20);
    public readonly TaskInfo W1_FeedWell2 = T("W1_FeedWell2", "Feed the well and build the water pump", "Well", 30);
    public readonly TaskInfo W1_Expand2 = T("W1_Expand2", "Grow the life bubble", "Bubble", 30);
    public readonly TaskInfo W1_Skeletons = T("W1_Skeletons", "Beware of the skeletons!", "Skull", 20);
    public readonly TaskInfo W1_ToolShed = T("W1_ToolShed", "Buy the scythe to cut corn", "Scythe", 20);
    public readonly TaskInfo W1_Expand3 = T("W1_Expand3", "Grow the life bubble to the shore", "Bubble", 40);
    public readonly TaskInfo W1_BridgeB = T("W1_BridgeB", "Build the bridge to the beach", "Bridge", 30);
    public readonly TaskInfo W1_RepairShip = T("W1_RepairShip", "Repair the ship", "Ship", 50);
    public readonly TaskInfo W1_Board = T("W1_Board", "Board the ship", "Ship", 0);

    /// <summary>
    /// Kept out of World1Chain because it has no place in the order: its helper is attached
    /// separately, and only when a trading post is found.
    /// </summary>
    public readonly TaskInfo W1_SellFull = T("W1_SellFull", "Backpack full: sell at the trading post", "Sell", 0);

    /// <summary>The chain in its order; the ones whose places a world lacks are left out of it.</summary>
    public IReadOnlyList<TaskInfo> World1Chain => new[]
    {
        W1_CollectWood, W1_FillWell, W1_BuildWell, W1_Expand1, W1_Backpack, W1_Rescue, W1_Barn, W1_Sawmill, W1_LogYard,
        W1_FeedWell2, W1_Expand2, W1_Skeletons, W1_ToolShed, W1_Expand3, W1_BridgeB, W1_RepairShip, W1_Board,
    };
}

/// <summary>Puts the objective chain into a world: the chain and its steps, the reward's coins and the objective
/// box on the HUD.</summary>
public static class GoalsContent
{
    /// <summary>After the canvas: the box goes onto the HUD, the steps find the places they point at.</summary>
    public static void AddObjectives(WorldBuild world)
    {
        var scene = world.Scene;
        // These lookups go by object name or type, so renaming "HudContent" or "Flights" where
        // they are made turns the result into null here without an error.
        var hud = FindInScene<Transform>(scene, t => t.name == "HudContent");
        var cash = FindInScene<CashUIManager>(scene, _ => true);
        var flightsLayer = FindInScene<Transform>(scene, t => t.name == "Flights");

        var chain = new GameObject("GameTaskHandler");
        var handler = chain.AddComponent<GameTaskHandler>();
        // The flights are made before the rewarder because it takes them as a field; layer and
        // cash may both be null at this point.
        var coins = AddCoinFlights(chain.transform, flightsLayer, cash);
        var rewarder = chain.AddComponent<TaskRewarder>();
        rewarder.gameTaskHandler = handler;
        rewarder.cash = ItemAssets.Shared.Cash;
        rewarder.playerProvider = PlayerAssets.Shared.PlayerProvider;
        rewarder.playerInventory = ItemAssets.Shared.PlayerInventoryRef;
        rewarder.coinFlights = coins;

        var canvas = FindInScene<Canvas>(scene, c => c.name == "UICanvas");
        if (canvas != null) NoticeLook.AddHandler(canvas.transform);
        if (world.WorldIndex == 0 && canvas != null) TradingPostContent.AddServicesPanel(canvas.transform);
        if (world.WorldIndex == 0) AddWorld1Chain(world, handler);

        // Stays null in a world without a HUD, and the notepad below is then given no box to sit
        // under.
        GameTaskUIHandler? box = null;
        if (hud != null)
        {
            box = GoalsLook.ObjectiveBox(hud, handler, GoalsLook.HandTemplate);
            // A HUD without a HudScaler is accepted; the box is then not added to any scaling
            // list.
            hud.GetComponent<HudScaler>()?.targets.Add(box.transform);
        }
        else Log.Warning("The world has no HUD; the objective box is left out.");
        // The to-do line sits under the objective box and hides with it while a page is open.
        if (canvas != null) NotepadContent.AddNotepad(canvas.transform, hud, world.WorldIndex, box.Exists() ? box.transform : null);
    }

    static CoinFlights AddCoinFlights(Transform under, Transform? layer, CashUIManager? cash)
    {
        var go = new GameObject("CoinFlights", under);
        var flights = go.AddComponent<CoinFlights>();
        flights.layer = layer;
        // Without a cash display the icon and the bouncer are both left null.
        flights.cashIcon = cash?.iconTransform;
        flights.bouncer = cash?.uIDisplayerBouncer;
        flights.coinPrefab = CoinTemplate;
        // Only the first part of the splash gets a hump, of 60; the direct flight and the splash's
        // second part pass 0 and have no hop.
        flights.directData = Data(go, new Vector2(0.45f, 0.6f), 0f);
        flights.splashData = Data(go, new Vector2(0.3f, 0.4f), 60f);
        flights.splashDataPart2 = Data(go, new Vector2(0.45f, 0.55f), 0f);
        return flights;
    }

    /// <summary>
    /// Adds a new component at each call, so one object carries several SplashData2D; they are told
    /// apart by the CoinFlights fields that hold them, not by a component lookup. A hump of zero or
    /// less leaves the offset untouched.
    /// </summary>
    static SplashData2D Data(GameObject on, Vector2 duration, float hump)
    {
        var d = on.AddComponent<SplashData2D>();
        d.imageSize = new Vector2(64, 64);
        d.durationRange = duration;
        d.lerpCurves.Add(AnimationCurve.EaseInOut(0, 0, 1, 1));
        if (hump > 0f)
        {
            // A hop up and down on the screen, so the coins are seen to be thrown.
            d.lerpOffset.YAxis.offsetMultiplier = new Vector2(hump, hump);
            // The curve is 0 at both ends and 1 at half-time, so the hop adds nothing where the
            // coin starts or lands. With a hump of 60 both ends of the multiplier range are 60,
            // which gives every coin the same height.
            d.lerpOffset.YAxis.offsetCurve.Add(new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0)));
        }
        return d;
    }

    static TaskRewardSplashObject? coinTemplate;
    static Engine? coinEngine;

    /// <summary>
    /// Builds the coin on first use and hands out the same template afterwards.
    /// </summary>
    static TaskRewardSplashObject CoinTemplate
    {
        get
        {
            // Both checks are needed: a template from an earlier engine must not be reused, and
            // one that has been destroyed in this engine has to be built again.
            if (coinEngine == Engine.Current && coinTemplate.Exists()) return coinTemplate!;
            coinEngine = Engine.Current;
            var go = GameObject.CreateTemplate("RewardCoin");
            // The root and the image below are both 64 by 64, the same as imageSize in Data;
            // change the three together.
            RectTransform.GetOrAdd(go).sizeDelta = new Vector2(64, 64);
            coinTemplate = go.AddComponent<TaskRewardSplashObject>();
            coinTemplate.myRectransform = go.transform;
            var image = new GameObject("Image", go.transform);
            RectTransform.GetOrAdd(image).sizeDelta = new Vector2(64, 64);
            coinTemplate.imageRectransform = image.transform;
            coinTemplate.initialPoolSize = 17;
            return coinTemplate;
        }
    }

    /// <summary>
    /// Walks the scene's roots in order, inactive objects included, and returns the first match or
    /// null. With several matches the root order decides, so the predicate should be narrow enough
    /// to fit one object.
    /// </summary>
    static T? FindInScene<T>(Scene scene, Func<T, bool> match) where T : class
    {
        foreach (var root in scene.Roots)
            foreach (var c in root.GetComponentsInChildren<T>(true))
                if (match(c)) return c;
        return null;
    }

    /// <summary>
    /// Gathers across the roots in the same order, inactive objects included; the list is empty,
    /// not null, when nothing is found.
    /// </summary>
    static List<T> AllInScene<T>(Scene scene) where T : class
    {
        var all = new List<T>();
        foreach (var root in scene.Roots) all.AddRange(root.GetComponentsInChildren<T>(true));
        return all;
    }

    // --- World 1 ------------------------------------------------------------------------------------

    static void AddWorld1Chain(WorldBuild world, GameTaskHandler handler)
    {
        var scene = world.Scene;
        var goals = GoalsAssets.Shared;
        var items = ItemAssets.Shared;
        var wellData = WellAssets.Shared.W1_Well;
        // The well is recognised by its data object, so another BubbleDemander in the scene is not
        // mistaken for it.
        var well = FindInScene<BubbleDemander>(scene, d => d.savableDemandInfo == wellData);
        var spots = AllInScene<Unlocker_Resource>(scene);
        // Gives null for a key that no spot carries, which is how a missing place drops its
        // objective further down.
        Unlocker_Resource? Spot(string key) => spots.Find(s => s.ResourceData.prefsKey == key);
        var sawmill = Spot(ProductionSitesContent.SawmillSpotKey);
        var logYard = Spot(ProductionSitesContent.LogYardSpotKey);
        var bridgeA = Spot("W1_BridgeA");
        var bridgeB = Spot("W1_BridgeB");
        var shipSpot = Spot(ShipContent.World1.Key);
        var ship = FindInScene<ShipHandler>(scene, _ => true);
        var station = FindInScene<ServicesPageStation>(scene, _ => true);
        Transform? post = station.Exists() ? station.transform : null;
        var shed = Spot(ToolShedContent.SpotKey);

        var root = new GameObject("GameTaskHelpersManager");
        var chain = new List<TaskInfo>();
        TaskInfo? last = null;

        // Makes a helper whose lastTask is the task most recently passed to Chain. Call it before
        // Chain for the same task, or the objective would become its own predecessor. The first
        // helper gets null, and a skipped place closes the gap: without bridgeA and the sawmill,
        // the log yard's predecessor is W1_Backpack.
        T Helper<T>(string name, TaskInfo task) where T : GameTaskHelper, new()
        {
            var h = new GameObject(name, root.transform).AddComponent<T>();
            h.taskInfo = task;
            h.lastTask = last;
            return h;
        }
        void Chain(TaskInfo task)
        {
            chain.Add(task);
            last = task;
        }

        // Without a well, everything up to the third bubble growth is left out, the first bridge,
        // sawmill, log yard and tool shed included; the chain then starts at bridgeB or the ship.
        if (well != null)
        {
            // Position in allBuildables matters: entry 0 is used as the stone well and entry 1 as
            // the pump. A shorter list gives null, which the conditions below allow for.
            var stoneWell = well.allBuildables.Count > 0 ? well.allBuildables[0] : null;
            var pump = well.allBuildables.Count > 1 ? well.allBuildables[1] : null;
            var demandPad = FindInScene<DemandStation>(scene, s => s.Value == well);
            // Searches afresh at each call, so the target moves on when a tree is felled or the
            // player walks. Returns null when no tree can be damaged.
            Transform? NearestTree()
            {
                var player = world.Player;
                Transform? best = null;
                float bestDistance = float.MaxValue;
                foreach (var r in GameObject.FindAll<Damagable_NormalTree>())
                {
                    if (!r.IsDamagable) continue;
                    // Without a player every distance is 0, and as the comparison is strict the
                    // first damagable tree is kept.
                    float d = player.Exists() ? Vector3.Distance(player.position, r.transform.position) : 0f;
                    if (d < bestDistance) { bestDistance = d; best = r.transform; }
                }
                return best;
            }

            var collect = Helper<GameTaskHelper_W1_CollectResource>("CollectWood", goals.W1_CollectWood);
            collect.item = items.Wood;
            collect.playerInventory = items.PlayerInventoryRef;
            collect.demanderData = wellData;
            collect.demandIndex = 0;
            // True once the first demand is behind the well or the well accepts nothing more, so
            // wood already delivered counts even if the backpack is empty now.
            collect.reached = () => well.Exists() && (well.CurrentDemandIndex > 0 || !well.IsProvidable);
            collect.target = NearestTree;
            Chain(goals.W1_CollectWood);

            var fill = Helper<GameTaskHelper_W1_Goal>("FillWell", goals.W1_FillWell);
            fill.reached = () => well.Exists() && (well.CurrentDemandIndex > 0 || !well.IsProvidable);
            fill.target = () => demandPad.Exists() ? demandPad.transform : well.transform;
            Chain(goals.W1_FillWell);

            var build = Helper<GameTaskHelper_W1_Goal>("BuildWell", goals.W1_BuildWell);
            // A demand index above 0 also counts, so the step is met when the well has moved on,
            // even if the stone well can't be found.
            build.reached = () => well.Exists() && (well.CurrentDemandIndex > 0 || (stoneWell.Exists() && stoneWell.IsBuildingDone));
            build.target = () => stoneWell.Exists() && stoneWell.buildPoint.Exists() ? stoneWell.buildPoint : well.transform;
            Chain(goals.W1_BuildWell);

            var grow = Helper<GameTaskHelepr_W1_ExpandBubble>("ExpandBubble0", goals.W1_Expand1);
            grow.bubbleDemanderData = wellData;
            // The three growth steps use demand indexes 0, 1 and 2 of the same well data, in chain
            // order.
            grow.demandIndex = 0;
            Chain(goals.W1_Expand1);

            var capacity = GameAssets.Shared.PlayerCapacityUpgrade;
            var backpack = Helper<GameTaskHelper_W1_Goal>("UpgradeBackpack", goals.W1_Backpack);
            // Level 0 already counts as upgraded; only a negative level keeps this objective open.
            backpack.reached = () => capacity.UpgradeLevel >= 0;
            backpack.target = () => post;
            Chain(goals.W1_Backpack);

            if (bridgeA != null)
            {
                Helper<GameTaskHelper_W1_UnlockBridge>("UnlockBridgeA", goals.W1_Rescue).unlocker = bridgeA;
                Chain(goals.W1_Rescue);
            }
            if (sawmill != null)
            {
                Helper<GameTaskHelper_W1_UnlockTheSawmill>("UnlockTheSawmill", goals.W1_Sawmill).unlocker = sawmill;
                Chain(goals.W1_Sawmill);
            }
            if (logYard != null)
            {
                Helper<GameTaskHelper_W1_UnlockTheMaterialProducer>("UnlockTheLogYard", goals.W1_LogYard).unlocker = logYard;
                Chain(goals.W1_LogYard);
            }

            var feed = Helper<GameTaskHelper_W1_Goal>("FeedWell2", goals.W1_FeedWell2);
            // The second round ends with the pump, not with the delivery: index 1 with an
            // unfinished pump is false, index 1 with a finished pump is true, and index 2 is true
            // whatever the pump's state.
            feed.reached = () => well.Exists() && (well.CurrentDemandIndex > 1 || (well.CurrentDemandIndex == 1 && pump.Exists() && pump.IsBuildingDone));
            // Points at the pump's build point only while index is 1 and the well takes no more
            // goods. Otherwise it leads to the demand pad, or to the well itself if there is no
            // pad.
            feed.target = () => well.CurrentDemandIndex == 1 && !well.IsProvidable && pump.Exists() && pump.buildPoint.Exists()
                ? pump.buildPoint : demandPad.Exists() ? demandPad.transform : well.transform;
            Chain(goals.W1_FeedWell2);

            var grow2 = Helper<GameTaskHelepr_W1_ExpandBubble>("ExpandBubble1", goals.W1_Expand2);
            grow2.bubbleDemanderData = wellData;
            grow2.demandIndex = 1;
            Chain(goals.W1_Expand2);

            // An empty object marks the camp, because the pan step takes a Transform as its target
            // and not a position.
            var campTarget = new GameObject("SkeletonCampView", root.transform).transform;
            campTarget.position = CombatContent.CampCentre;
            var pan = Helper<GameTaskHelper_W1_PanTo>("PanToTheCamp", goals.W1_Skeletons);
            pan.target = campTarget;
            pan.panTime = 3f;
            pan.delay = 0.5f;
            Chain(goals.W1_Skeletons);

            if (shed != null)
            {
                Helper<GameTaskHelper_Unlocking>("UnlockTheToolShed", goals.W1_ToolShed).unlocker = shed;
                Chain(goals.W1_ToolShed);
            }

            var grow3 = Helper<GameTaskHelepr_W1_ExpandBubble>("ExpandBubble2", goals.W1_Expand3);
            grow3.bubbleDemanderData = wellData;
            grow3.demandIndex = 2;
            Chain(goals.W1_Expand3);
        }
        // From here on the steps don't need the well; lastTask still links them to whatever was
        // chained before, or to null if nothing was.
        if (bridgeB != null)
        {
            Helper<GameTaskHelper_W1_UnlockBridge>("UnlockBridgeB", goals.W1_BridgeB).unlocker = bridgeB;
            Chain(goals.W1_BridgeB);
        }
        if (shipSpot != null)
        {
            // The ship repaired is the to-do list's last objective.
            shipSpot.onUnlockedEvent.Add(() => GameEventAssets.Shared.W1_ShipRepaired.Raise());
            Helper<GameTaskHelper_Unlocking>("RepairTheShip", goals.W1_RepairShip).unlocker = shipSpot;
            Chain(goals.W1_RepairShip);
        }
        if (ship != null)
        {
            var board = Helper<GameTaskHelper_W1_Goal>("BoardTheShip", goals.W1_Board);
            // Both states are tested so that the answer holds during boarding and after it.
            board.reached = () => ship.Exists() && (ship.IsBoarding || ship.HasBoardedTheShip);
            board.target = () => ship.station.Exists() ? ship.station.transform : ship.transform;
            Chain(goals.W1_Board);
        }

        if (station.Exists())
        {
            // Sits under the handler, not under root, and is never passed to Chain, so it stays
            // apart from the ordered steps.
            var full = new GameObject("SellWhenFull", handler.transform).AddComponent<GameTaskHelper_W1_SellWhenFull>();
            full.taskInfo = goals.W1_SellFull;
            full.post = station.transform;
            full.postOpen = () => station.Exists() && station.IsOpen;
            // The fill stations and spots are gathered once, and the delegate below asks about
            // these same lists at each call; stations added to the scene later are not in them.
            var fills = AllInScene<FactoryFillStation>(scene);
            full.anythingWanted = () => Wanted.AnythingCarriedIsWanted(spots, well, fills);
        }

        // These last steps come after every helper is made: the handler gets the finished list,
        // then Collect and DriveObjectives work on root with all its children in place. Add new
        // steps above this line.
        handler.autoGameTasks.AddRange(chain);
        root.AddComponent<GameTaskHelpersManager>().Collect();
        TutorialContent.DriveObjectives(root);
    }
}

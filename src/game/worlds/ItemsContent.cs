/*
 * Wires the item, event and splash objects that a world scene needs, and holds the shared assets
 * they point to. AddEventsTimersAndSplash builds the scene's managers, gives them events from
 * GameEventAssets and templates made on demand, adds a backpack only if the scene has none, and
 * then registers the report. The backpack and the report both go through ItemAssets.Shared, so
 * they meet at the same PlayerInventoryRef. The asset sets and the templates live in statics tied
 * to the current engine, so fetch them through their properties each time and don't keep them
 * across runs.
 */
using Pellix.Inventory;

/// <summary>World content of items: the player's backpack set-up, splash templates and the report fields.</summary>
public static class ItemsContent
{
    /// <summary>Every world scene's events manager, timer manager, splash handler with its templates, the run's
    /// session stamps, and the player's backpack when no player brought one.</summary>
    public static void AddEventsTimersAndSplash(WorldBuild world)
    {
        // The manager must get these shared instances. Events made here would be different objects
        // from those other code reaches through GameEventAssets.Shared.
        var events = GameEventAssets.Shared;
        var manager = new GameObject("GameEventsManager").AddComponent<GameEventsManager>();
        manager.gameStartEvent = events.GameStart;
        manager.anyLifeBubbleExpanded = events.AnyLifeBubbleExpanded;
        manager.cinematicStateEvent = events.CinematicState;
        manager.upgradedEvent = events.Upgraded;

        new GameObject("TimerManager").AddComponent<TimerManager>();

        var splash = new GameObject("SplashHandler").AddComponent<SplashHandler>();
        splash.splashObject3DPrefab = ItemsContent.SplashObject3DTemplate;
        splash.splashObject2DPrefab = ItemsContent.SplashObject2DTemplate;

        // One per run; copies in later scenes remove themselves.
        new GameObject("StorableDate").AddComponent<StorableDate>();

        // Looks at the scene as it is now, so a player that carries its own inventory has to be
        // built before this call, or the scene ends up with two.
        if (!ItemsContent.SceneHas<PlayerInventory>(world.Scene))
            ItemsContent.AddPlayerInventory(new GameObject("PlayerInventory"));

        ItemsContent.RegisterReport();
    }

    /// <summary>
    /// Handed to the storing manager as its prefs key; a different value would no longer match what
    /// was stored under this one.
    /// </summary>
    public const string PlayerInventoryKey = "PlayerInventory";

    /// <summary>Puts the player's inventory and its saving on an object (the player's root, normally).</summary>
    public static PlayerInventory AddPlayerInventory(GameObject on)
    {
        // Adds both components without looking for existing ones, so the caller makes sure the
        // object has no inventory yet.
        var items = ItemAssets.Shared;
        var inventory = on.AddComponent<PlayerInventory>();
        inventory.upgradeItem = GameAssets.Shared.PlayerCapacityUpgrade;
        // Report later reads the backpack through this same asset, by way of its
        // ConnectedInventory.
        inventory.playerScriptableInventory = items.PlayerInventoryRef;
        inventory.cash = items.Cash;
        inventory.resetPlayerInventoryEvent = GameEventAssets.Shared.ResetPlayerInventory;
        inventory.inventoryItemProvider = items.Catalogue;
        // Added after the inventory's references are filled in, so the storing manager never joins
        // a half set-up inventory.
        var storing = on.AddComponent<PlayerInventoryStoringManager>();
        storing.inventoryPrefsKey = PlayerInventoryKey;
        storing.saveOnInventoryChanges = true;
        return inventory;
    }

    internal static bool SceneHas<T>(Scene scene) where T : class
    {
        // Searches from each root downwards and stops at the first hit, so a component deep in the
        // player's hierarchy counts too.
        foreach (var root in scene.Roots)
            if (root.GetComponentInChildren<T>(true) != null) return true;
        return false;
    }

    static SplashObject3D? splash3D;
    static SplashObject2D? splash2D;
    /// <summary>
    /// The engine the two templates were made under; a mismatch with Engine.Current marks them as
    /// stale.
    /// </summary>
    static Engine? templatesEngine;

    /// <summary>
    /// MakeTemplates leaves both fields set whenever it returns, which is what makes the
    /// null-forgiving read valid.
    /// </summary>
    public static SplashObject3D SplashObject3DTemplate { get { MakeTemplates(); return splash3D!; } }
    public static SplashObject2D SplashObject2DTemplate { get { MakeTemplates(); return splash2D!; } }

    static void MakeTemplates()
    {
        // The templates are kept or replaced as a pair: a new engine, or just one of them gone,
        // rebuilds both. If only the 2D one has been lost, the 3D one is made anew as well.
        if (templatesEngine == Engine.Current && splash3D.Exists() && splash2D.Exists()) return;
        templatesEngine = Engine.Current;
        splash3D = GameObject.CreateTemplate("SplashObject3D").AddComponent<SplashObject3D>();
        splash3D.initialPoolSize = 8;
        var go2D = GameObject.CreateTemplate("SplashObject2D");
        splash2D = go2D.AddComponent<SplashObject2D>();
        splash2D.initialPoolSize = 8;
        splash2D.myRectransform = go2D.transform;
        var image = new GameObject("Image", go2D.transform);
        splash2D.imageRectransform = image.transform;
    }

    /// <summary>Adds the backpack to the end-of-run report once per process.</summary>
    internal static void RegisterReport()
    {
        // Delegates to the same static method compare equal, so Remove finds the entry from an
        // earlier scene. Adding alone would list Report again with each world built.
        EndReport.Contributors.Remove(Report);
        EndReport.Contributors.Add(Report);
    }

    static void Report(Dictionary<string, object?> fields)
    {
        // Looked up when the report is made, not when it is registered, so the one registration
        // follows the current engine's assets.
        var inventory = ItemAssets.Shared.PlayerInventoryRef.ConnectedInventory;
        var counts = new Dictionary<string, object?>();
        if (inventory != null)
            foreach (var (id, count) in inventory.InventoryItems) counts[id] = count;
        // With no connected inventory this is an empty dictionary, so the field is present either
        // way.
        fields["inventory"] = counts;
        fields["capacity"] = new Dictionary<string, object?>
        {
            ["carried"] = PlayerResourceCount.Value,
            ["maximum"] = PlayerMaxCapacity.Value,
        };
    }
}

/// <summary>The item kinds of the game and the assets that stand for inventories, made once per run.</summary>
public sealed class ItemAssets
{
    /// <summary>
    /// Passed by reference together with the engine below, so PerEngine can replace the set and its
    /// owner in one go.
    /// </summary>
    static ItemAssets? shared;
    static Engine? sharedEngine;

    /// <summary>One set per engine, so a fresh engine (a new run) starts a fresh set.</summary>
    public static ItemAssets Shared => PerEngine.Shared(ref shared, ref sharedEngine, () => new ItemAssets());

    /// <summary>
    /// The curve rises from 0 at time 0 to 1 at time 0.5, so it reaches its top halfway along a 0
    /// to 1 input.
    /// </summary>
    public readonly InventoryItem_Cash Cash = new()
    {
        id = "cash", displayName = "Cash", iconName = "coin", alwaysDisplayUI = true,
        payingMoneyValueRange = new Vector2(1, 5),
        payingCashValueCurve = AnimationCurve.EaseInOut(0, 0, 0.5f, 1),
    };
    public readonly InventoryItem_Wood Wood = new() { id = "wood", displayName = "Wood log", iconName = "log", universalPriceValue = 1 };
    public readonly InventoryItem_WoodPlank Plank = new() { id = "plank", displayName = "Plank", iconName = "plank", universalPriceValue = 3 };
    public readonly InventoryItems_Strwaberry Strawberry = new() { id = "strawberry", displayName = "Strawberry", iconName = "strawberry", universalPriceValue = 4 };
    public readonly InventoryItems_Blueberry Blueberry = new() { id = "blueberry", displayName = "Blueberry", iconName = "blueberry", universalPriceValue = 4 };
    public readonly InventoryItems_Corn Corn = new() { id = "corn", displayName = "Corn", iconName = "corn", universalPriceValue = 4 };
    public readonly InventoryItems_ResourceProduct Stone = new() { id = "stone", displayName = "Stone", iconName = "stone", universalPriceValue = 2 };

    public readonly InventoryItemProvider Catalogue = new();
    public readonly ScriptableInventory PlayerInventoryRef = new();

    ItemAssets()
    {
        // Field initialisers run before this body, so the items already exist here. A new item
        // kind needs an entry in this list as well as a field, or the catalogue given to the
        // player's inventory lacks it.
        Catalogue.scriptableItems.AddRange(new ScriptableInventoryItem[] { Cash, Wood, Plank, Strawberry, Blueberry, Corn, Stone });
    }
}

/// <summary>The event assets shared by every scene, made once per run.</summary>
public sealed class GameEventAssets
{
    static GameEventAssets? shared;
    static Engine? sharedEngine;

    /// <summary>
    /// Raisers and listeners have to take their events from here within the same engine; a
    /// reference kept from an earlier engine belongs to another set.
    /// </summary>
    public static GameEventAssets Shared => PerEngine.Shared(ref shared, ref sharedEngine, () => new GameEventAssets());

    public readonly GameStartEvent GameStart = new();
    public readonly UpgradedEvent Upgraded = new();
    public readonly AnyLifeBubbleExpandedEvent AnyLifeBubbleExpanded = new();
    public readonly CinematicStateEvent CinematicState = new();
    public readonly ResetPlayerInventoryEvent ResetPlayerInventory = new();

    // Relayed from animation clips.
    public readonly DamageAnimEvent DamageAnim = new();
    public readonly StartDamageAnimEvent StartDamageAnim = new();
    public readonly ReverseStartDamageAnimEvent ReverseStartDamageAnim = new();
    public readonly EndDamageAnimEvent EndDamageAnim = new();
    public readonly AttackAnimEvent AttackAnim = new();
    public readonly StartAttackAnimEvent StartAttackAnim = new();
    public readonly AfterAttackAnimEvent AfterAttackAnim = new();
    public readonly BuildHitEvent BuildHit = new();
    public readonly StandUpEvent StandUp = new();
    public readonly FootStepEvent FootStep = new();

    // World 1's own.
    public readonly LifeBubbleExpandedEvent W1_Well_LifeBubbleExpanded = new();
    public readonly BubbleDemanderProgressEvent W1_Well_Progress = new();
    public readonly WorkerRescuedEvent W1_WorkerRescued = new();
    public readonly ShipRepairedEvent W1_ShipRepaired = new();
    /// <summary>
    /// Both bridges share one event type, so only the instance tells them apart; swapping the two
    /// fields would still compile.
    /// </summary>
    public readonly BridgeBuiltEvent W1_BridgeA_Built = new(), W1_BridgeB_Built = new();
}

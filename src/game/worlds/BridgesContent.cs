/// <summary>World 1's two bridges: A over the river to the east islet, B over the creek to the ship beach. Each
/// is an unlock spot in the green, then a construction whose deck becomes walkable ground once built.</summary>
public static class BridgesContent
{
    public static readonly Vector3 BridgeAFrom = new(IslandShapes.RiverWestBank - 1f, 0, 3f), BridgeATo = new(IslandShapes.IsletCentre.X - 2.5f, 0, 3f);
    public static readonly Vector3 BridgeAPad = new(16.4f, 0, 3f), BridgeABuildPad = new(18.4f, 0, 3f);
    public static readonly Vector3 BridgeBFrom = new(0, 0, IslandShapes.CreekSouthBank - 1f), BridgeBTo = new(0, 0, 44f);
    public static readonly Vector3 BridgeBPad = new(0, 0, 35.8f), BridgeBBuildPad = new(0, 0, 37.9f);
    /// <summary>Where the islet's worker waits to be fetched.</summary>
    public static readonly Vector3 IsletWorkerPoint = new(IslandShapes.IsletCentre.X, 0, IslandShapes.IsletCentre.Y);
    /// <summary>Top of a deck, a small step above the banks.</summary>
    public const float DeckTop = 0.08f;

    /// <summary>Wakes bridge B once the well has grown to its last size; bridge B's completion wakes the ship's repair spot.</summary>
    public sealed class Assets
    {
        static Assets? shared;
        static Engine? sharedEngine;

        public static Assets Shared => PerEngine.Shared(ref shared, ref sharedEngine, () => new Assets());

        public readonly UnlockerActivationEvent W1_BridgeB_Activation = new();
        public readonly UnlockerActivationEvent W1_ShipRepair_Activation = new();
    }

    public static void AddBridges(WorldBuild world)
    {
        if (world.WorldIndex != 0) return;
        var items = ItemAssets.Shared;
        var events = GameEventAssets.Shared;
        var assets = Assets.Shared;
        var root = new GameObject("Bridges").transform;

        AddBridge(root, "BridgeA", "W1_BridgeA", "Bridge", BridgeAFrom, BridgeATo, BridgeAPad, BridgeABuildPad,
            new (ScriptableInventoryItem, int)[] { (items.Wood, 15) }, 8, events.W1_BridgeA_Built, null, WorkerAssets.Shared.W1_Barn_Activation);

        var b = AddBridge(root, "BridgeB", "W1_BridgeB", "Bridge", BridgeBFrom, BridgeBTo, BridgeBPad, BridgeBBuildPad,
            new (ScriptableInventoryItem, int)[] { (items.Wood, 20), (items.Plank, 10) }, 8, events.W1_BridgeB_Built, assets.W1_BridgeB_Activation, assets.W1_ShipRepair_Activation);
        // The way to the ship opens with the well's last growth.
        var checker = b.gameObject.AddComponent<Unlocker_DemanderExpand_Checker>();
        checker.demanderData = WellAssets.Shared.W1_Well;
        checker.lifeBubbleExpandedEvent = events.W1_Well_LifeBubbleExpanded;
        checker.expandIndex = WellAssets.Shared.W1_Well.Data.Count;
        checker.unlockerActivationEvent = assets.W1_BridgeB_Activation;
    }

    /// <summary>A bridge from <paramref name="from"/> to <paramref name="to"/>: its spot, its site with the build pad,
    /// and the deck that the site finishes.</summary>
    public static BridgeHandler AddBridge(Transform parent, string name, string key, string shownName, Vector3 from, Vector3 to,
        Vector3 padAt, Vector3 buildPadAt, (ScriptableInventoryItem item, int amount)[] prices, int hits, BridgeBuiltEvent? built,
        UnlockerActivationEvent? activation, UnlockerActivationEvent? next)
    {
        var centre = (from + to) / 2;
        float length = Vector3.Distance(from, to);
        var rotation = Quat.LookRotation(Vector3.Normalize(to - from), Vector3.UnitY);
        NavMeshModifier? modifier = null;

        var site = WellContent.AddSite<Buildable_Unlocker>(parent, "Site_" + name, centre, buildPadAt, key, shownName, hits, 0.4f,
            content => ShipLook.DeckParts(content, centre, rotation, length),
            look =>
            {
                var deck = new GameObject("Deck", look) { layer = GameLayers.Ground };
                deck.transform.SetPositionAndRotation(centre + new Vector3(0, DeckTop - 0.07f, 0), rotation);
                ShipLook.Deck(deck.transform, length);
                var box = deck.AddComponent<BoxCollider>();
                box.size = new Vector3(3f, 0.14f, length);
                modifier = deck.AddComponent<NavMeshModifier>();
                return deck;
            },
            look => ShipLook.BridgeRuin(look, rotation, length), panelHeight: 2.6f);

        // Built in an earlier run: the deck is there for the world's opening bake, so it is walkable from the start.
        bool builtBefore = site.IsBuildingDone;
        var deckObject = site.buildableGraphicsHandler!.completedObject!;
        deckObject.SetActive(builtBefore);
        modifier!.ignoreFromBuild = !builtBefore;

        var spot = UnlockPad.Create<Unlocker_Resource_BaseArea>(name + "_Spot", padAt, key, prices, site, parent);
        spot.areaDetector = LifeBubbleParts.Detector(spot.gameObject);
        spot.unlocksIcon = "Bridge";
        spot.nextUnlockerActivationEvent = next;
        if (activation != null)
        {
            spot.autoCheckByLvlForActivation = false;
            spot.activeEvent = activation;
        }

        var handler = new GameObject(name, parent).AddComponent<BridgeHandler>();
        handler.unlocker = spot;
        handler.bridgeNavmeshModifier = modifier;
        handler.bridgeBuiltEvent = built;
        return handler;
    }
}

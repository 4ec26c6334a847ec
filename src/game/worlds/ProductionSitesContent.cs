/// <summary>World 1's production in ring 1, west of the well: the sawmill behind its unlock spot (wood, then
/// hammering) and the log yard behind its buildable spot (cash, then hammering). Both spots wake when the well's
/// bubble has grown to 24; the sawmill's unlock lets the well ask for its second step.</summary>
public static class ProductionSitesContent
{
    // The sawmill's shed faces south (toward the camera); its pads stand in front of the two pallets.
    public static readonly Vector3 SawmillPosition = new(-20.5f, 0, 12.5f);
    /// <summary>
    /// On the mill's centre line, 5.9 south of it. Going south from the mill at z 12.5 come the
    /// build pad at 9.6, the two station pads at 8.2 and this spot at 6.6.
    /// </summary>
    public static readonly Vector3 SawmillSpotPosition = new(-20.5f, 0, 6.6f);
    /// <summary>
    /// Static fields are set in the order they are written, so SawmillPosition must stay above this
    /// one; below it, the sum would start from a zero vector.
    /// </summary>
    public static readonly Vector3 SawmillBuildPadPosition = SawmillPosition + new Vector3(0, 0, -2.9f);
    /// <summary>
    /// Offsets from the mill's root, used as local positions when the pads are built. Positive x is
    /// the right-hand side seen from the south.
    /// </summary>
    public static readonly Vector3 FillPadOffset = new(2.0f, 0, -4.3f), ProductPadOffset = new(-2.0f, 0, -4.3f);
    /// <summary>
    /// World position worked out from the constants: -20.5 + 2 = -18.5 and 12.5 - 4.3 = 8.2. It
    /// agrees with the built pad as long as the mill's root stands at SawmillPosition without
    /// rotation or scale.
    /// </summary>
    public static Vector3 FillPadPosition => SawmillPosition + FillPadOffset;
    public static Vector3 ProductPadPosition => SawmillPosition + ProductPadOffset;

    public static readonly Vector3 LogYardPosition = new(-16.5f, 0, -11.5f);
    public static readonly Vector3 LogYardSpotPosition = new(-12.5f, 0, -9.5f);
    /// <summary>
    /// Comes to (-17.1, 0, -13.9), and like the sawmill's pad it relies on the yard's position
    /// being declared first.
    /// </summary>
    public static readonly Vector3 LogYardBuildPadPosition = LogYardPosition + new Vector3(-0.6f, 0, -2.4f);
    public static readonly Vector3 RawPadOffset = new(2.0f, 0, -4.5f);
    public static Vector3 RawPadPosition => LogYardPosition + RawPadOffset;

    /// <summary>
    /// The first number of each pair is the price at the spot, in wood or cash; the second is the
    /// number of hammer hits its construction takes.
    /// </summary>
    public const int SawmillWood = 25, SawmillHits = 8, LogYardCash = 40, LogYardHits = 6;
    public const string SawmillSpotKey = "W1_Sawmill", LogYardSpotKey = "W1_LogYard";
    public const float PadSize = WellContent.PadSize;

    /// <summary>The two buildings and their spots, for World 1 only.</summary>
    public static void AddSawmillAndLogYard(WorldBuild world)
    {
        // World indexes count from 0, so World 1 is index 0; other worlds get neither the
        // buildings nor the report entry.
        if (world.WorldIndex != 0) return;
        var root = new GameObject("Production").transform;
        AddSawmill(root, world.Palette.Roof);
        AddLogYard(root, world.Palette.Roof);
        // Removing first keeps a single entry when a world is built again in the same process. It
        // works because two delegates to the same static method compare equal; on the first call
        // there is nothing to remove.
        EndReport.Contributors.Remove(Report);
        EndReport.Contributors.Add(Report);
    }

    /// <summary>The sawmill's stock in the end-of-run report.</summary>
    static void Report(Dictionary<string, object?> fields)
    {
        // Inactive objects are included because the mill may still be switched off behind its
        // gate, and the report should then say it is not open rather than leave it out.
        var mill = GameObject.FindFirst<Factory_WoodToPlank>(includeInactive: true);
        // With no mill in the scene, the report gets no "sawmill" field at all.
        if (!mill.Exists()) return;
        fields["sawmill"] = new Dictionary<string, object?>
        {
            ["open"] = mill.gameObject.activeInHierarchy,
            ["wood"] = mill.MaterialsCount(ItemAssets.Shared.Wood),
            ["planks"] = mill.ProductsCount,
            ["sawing"] = mill.IsProccessing,
        };
    }

    /// <summary>
    /// Builds the chain from payment to working mill: the spot takes the wood and leads to the
    /// site, the finished unlock opens the gate, and the gate reveals the mill. The gate is made
    /// first because both the wiring and the building need it.
    /// </summary>
    public static ProductionContent.Sawmill AddSawmill(Transform root, Color roof)
    {
        var items = ItemAssets.Shared;
        var gate = new GameObject("SawmillGate", root).AddComponent<UnlockGate>();
        var site = AddSite(root, "Site_Sawmill", SawmillPosition, SawmillBuildPadPosition, "W1_SawmillSite", "Sawmill", SawmillHits,
            ProductionLook.SawmillParts, 2.4f, 4.2f);
        // The site must exist before this call, as it is passed in as the thing the payment leads
        // to.
        var spot = UnlockPad.Create<Unlocker_Resource_BaseArea>("Unlock_Sawmill", SawmillSpotPosition, SawmillSpotKey,
            new (ScriptableInventoryItem, int)[] { (items.Wood, SawmillWood) }, site, root);
        spot.unlocksIcon = "Saw";
        // Shown once the well's bubble makes its ground green.
        spot.areaDetector = LifeBubbleParts.Detector(spot.gameObject);
        WireGate(spot, gate);

        // The well's second step waits on this answer, and is told when it changes.
        var answer = spot.gameObject.AddComponent<Unlcoker_Unlocked_GameFunction>();
        // The answer lives in an asset shared with the well, so neither side needs a direct
        // reference to the other.
        answer.gameFunctionContainer_Bool = WellAssets.Shared.W1_SawmillUnlocked;
        answer.unlocker = spot;
        var assets = ProductionAssets.Shared;
        // Both flags are set before the event is raised, so a listener that reacts at once already
        // finds capacity and speed unlocked.
        spot.unlockEvent.Add(() =>
        {
            assets.SawmillCapacity.IsUnlocked = true;
            assets.SawmillSpeed.IsUnlocked = true;
            WellAssets.Shared.W1_Well_S1_Check.RaiseEvent();
        });

        var mill = ProductionContent.AddSawmill(root, SawmillPosition, gate, roof);
        var r = mill.Rig.Root.transform;
        // Centre height 1 and size 2 make the box reach from the ground to 2. In depth it covers
        // -0.45 to 1.45 around the mill's root, well clear of the pads at -4.3.
        Obstacle(r, new Vector3(0, 1f, 0.5f), new Vector3(5f, 2f, 1.9f));

        AddFactoryPads(mill);
        return mill;
    }

    /// <summary>
    /// Handles to the parts of both pads, so a caller can reach them without searching the scene.
    /// The required members make the compiler insist that all four are given.
    /// </summary>
    public sealed class FactoryPads
    {
        public required FactoryFillStation Fill;
        public required FactoryFillStationActivator FillActivator;
        public required FactoryProductStation Product;
        public required FactoryProductStationActivator ProductActivator;
    }

    /// <summary>The sawmill's two pads in front of its pallets: logs in on the right, planks out on the left.</summary>
    public static FactoryPads AddFactoryPads(ProductionContent.Sawmill mill)
    {
        // The pads are children of the mill's root, so they move with it and are hidden along with
        // it.
        var r = mill.Rig.Root.transform;
        var fillPad = Pad(r, "FillPad", FillPadOffset, "log");
        var fill = fillPad.AddComponent<FactoryFillStation>();
        // Ties the station to this mill's factory; the product pad below uses the same factory, so
        // what goes in here comes out there as planks.
        fill._value = mill.Factory;
        fill.activationTime = 0.5f;
        fill.unlockLevel = 0;
        var fillVisual = Visual(fillPad, new Color(1f, 0.75f, 0.3f));
        fillVisual.activeEffect = ProductionLook.Hint(fillPad.transform, "log", new Color(1f, 0.85f, 0.35f));
        fill.visuals = fillVisual;
        var fillActivator = fillPad.AddComponent<FactoryFillStationActivator>();
        // Pad has to run first: the trigger is looked up on the object it returns, and the notice
        // below relies on finding one.
        fillActivator.simpleTrigger = fillPad.GetComponent<SimpleTrigger>();
        fillActivator.station = fill;
        fillActivator.stationVisual = fillVisual;
        // Layer and tag both match what PlayerSetup.Create gives the player's root. Changing
        // either there means changing it here and on the other pads.
        fillActivator.layer = GameLayers.Mask(GameLayers.Player);
        fillActivator.tags = new List<string> { "Player" };
        // The wait between two items shrinks in a straight line from 0.3 to 0.12 as the curve's
        // input goes from 0 to 10; at 5 it is 0.21.
        fillActivator.timeBetweenPurchases = AnimationCurve.Linear(0f, 0.3f, 10f, 0.12f);
        PadNotice.Build(fillPad.transform, fillActivator.simpleTrigger!, fillActivator);
        // The label over the mill listens to this activator's own event, so it can be connected
        // only after the activator exists.
        mill.Label.fillingEvent = fillActivator.FillingEvent;
        // The link back: the station knows its factory through _value, and the factory knows its
        // station through this field.
        mill.Factory.factoryFillStation = fill;

        var productPad = Pad(r, "ProductPad", ProductPadOffset, "plank");
        var product = productPad.AddComponent<FactoryProductStation>();
        product._value = mill.Factory;
        product.activationTime = 0.5f;
        product.unlockLevel = 0;
        var productVisual = Visual(productPad, new Color(0.5f, 0.9f, 0.45f));
        var productActivator = productPad.AddComponent<FactoryProductStationActivator>();
        productActivator.simpleTrigger = productPad.GetComponent<SimpleTrigger>();
        productActivator.station = product;
        productActivator.stationVisual = productVisual;
        productActivator.layer = GameLayers.Mask(GameLayers.Player);
        productActivator.tags = new List<string> { "Player" };
        // Slower than the fill pad across the whole range: it starts at 0.4 and ends at 0.15,
        // passing 0.3 at an input of 4.
        productActivator.timeBetweenPurchases = AnimationCurve.Linear(0f, 0.4f, 10f, 0.15f);
        PadNotice.Build(productPad.transform, productActivator.simpleTrigger!, productActivator);
        return new FactoryPads { Fill = fill, FillActivator = fillActivator, Product = product, ProductActivator = productActivator };
    }

    /// <summary>
    /// Same chain as the sawmill, but paid in cash, woken by the well's growth through
    /// WakeOnWellGrowth instead of an area detector, and with no answer passed back to the well.
    /// </summary>
    public static ProductionContent.LogYard AddLogYard(Transform root, Color roof)
    {
        var gate = new GameObject("LogYardGate", root).AddComponent<UnlockGate>();
        var site = AddSite(root, "Site_LogYard", LogYardPosition, LogYardBuildPadPosition, "W1_LogYardSite", "Log yard", LogYardHits,
            ProductionLook.LogYardParts, 1.3f, 3.2f);
        var spot = UnlockPad.Create<Unlocker_Resource_Buildable>("Unlock_LogYard", LogYardSpotPosition, LogYardSpotKey,
            new (ScriptableInventoryItem, int)[] { (ItemAssets.Shared.Cash, LogYardCash) }, site, root);
        spot.unlocksIcon = "Log";
        // Woken by the well's first growth (to 24), at once on a later start.
        WakeOnWellGrowth(spot, 1);
        WireGate(spot, gate);

        var yard = ProductionContent.AddLogYard(root, LogYardPosition, gate, roof);
        var r = yard.Rig.Root.transform;
        // Stands on the ground, since half its height of 1.6 equals the centre's 0.8, and its
        // front at -0.9 leaves the raw pad at -4.5 free.
        Obstacle(r, new Vector3(0, 0.8f, 0), new Vector3(2.2f, 1.6f, 1.8f));

        AddRawPad(yard);
        return yard;
    }

    /// <summary>The pad in front of the log pile where the player takes logs.</summary>
    public static RawMaterialsStationActivator AddRawPad(ProductionContent.LogYard yard)
    {
        var r = yard.Rig.Root.transform;
        var pad = Pad(r, "RawPad", RawPadOffset, "log");
        var station = pad.AddComponent<RawMaterialsStation>();
        // The station draws on the yard's own place, so the pad hands out what that place holds.
        station._value = yard.Place;
        station.activationTime = 0.4f;
        var visual = Visual(pad, new Color(0.5f, 0.9f, 0.45f));
        var activator = pad.AddComponent<RawMaterialsStationActivator>();
        activator.simpleTrigger = pad.GetComponent<SimpleTrigger>();
        activator.station = station;
        activator.stationVisual = visual;
        activator.layer = GameLayers.Mask(GameLayers.Player);
        activator.tags = new List<string> { "Player" };
        // Falls from 0.35 to 0.15 and gets there at an input of 8, earlier than the sawmill's
        // pads; at 4 it is 0.25.
        activator.timeBetweenPurchases = AnimationCurve.Linear(0f, 0.35f, 8f, 0.15f);
        PadNotice.Build(pad.transform, activator.simpleTrigger!, activator);
        return activator;
    }

    /// <summary>The spot shows once World 1's well has grown past the step, at once on a later start.</summary>
    public static void WakeOnWellGrowth(Unlocker_Base spot, int expandIndex)
    {
        // The level check is turned off so that the checker added below decides when the spot
        // appears.
        spot.autoCheckByLvlForActivation = false;
        // A fresh event for this spot alone, given to the checker as well further down; sharing
        // one between spots would wake them together.
        spot.activeEvent = new UnlockerActivationEvent();
        var checker = spot.gameObject.AddComponent<Unlocker_DemanderExpand_Checker>();
        checker.demanderData = WellAssets.Shared.W1_Well;
        checker.lifeBubbleExpandedEvent = GameEventAssets.Shared.W1_Well_LifeBubbleExpanded;
        checker.expandIndex = expandIndex;
        checker.unlockerActivationEvent = spot.activeEvent;
    }

    /// <summary>The gate opens with the spot, and answers from the spot's saved state after a restart.</summary>
    static void WireGate(Unlocker_Resource spot, UnlockGate gate)
    {
        // Evaluated whenever the gate asks, not once here, so it follows the spot's current data.
        // A spot that no longer exists counts as locked.
        gate.unlockedWhen = () => spot.Exists() && spot.Data.IsUnlocked;
        // Covers the unlock that happens during play, while the condition above covers one that
        // was already saved.
        spot.onUnlockedEvent.Add(gate.Unlock);
    }

    /// <summary>The construction: its pieces and build pad (shown once paid), a ruin of stakes before that, and its
    /// progress panel. The finished building is the production building itself, behind its gate.</summary>
    static Buildable_Unlocker AddSite(Transform root, string name, Vector3 at, Vector3 padAt, string key, string shownName, int hits,
        Func<Transform, List<GameObject>> parts, float plotHalfSize, float panelHeight)
    {
        var siteGo = new GameObject(name, root);
        siteGo.transform.position = at;
        var site = siteGo.AddComponent<Buildable_Unlocker>();
        site.key = key;
        site.buildableName = shownName;
        site.totalHitCount = hits;
        site.hitTime = 0.4f;
        site.totalWorkersLimit = 1;
        var content = new GameObject("Content", siteGo.transform);
        site.content = content;
        // The builder makes the pieces under Content and returns them as a list, which the
        // graphics handler then works through as its parts.
        var pieces = parts(content.transform);

        // Look is a sibling of the site and not a child of Content, so the ruin can be visible
        // while Content is still hidden.
        var look = new GameObject(name + "_Look", root);
        look.transform.position = at;
        var graphics = look.AddComponent<BuildableGraphicsHandler>();
        graphics.buildable = site;
        graphics.allParts = pieces;
        var ruin = new GameObject("Plot", look.transform);
        WellLook.Foundation(ruin.transform, plotHalfSize);
        graphics.brokenObject = ruin;
        // Site and graphics handler refer to each other, so both links must be set when either is
        // replaced.
        site.buildableGraphicsHandler = graphics;
        site.completedParticle = WellContent.Burst(look.transform, "CompletedBurst", new Color(1f, 0.92f, 0.5f), 40, 1.6f);
        site.buildingParticle = WellContent.Burst(content.transform, "Dust", new Color(0.82f, 0.74f, 0.6f), 10, 1f);

        WellContent.AddBuildPad(content.transform, site, padAt);

        // Given in world space, like the build pad: the site's position raised by panelHeight,
        // which is 4.2 for the sawmill and 3.2 for the log yard.
        WellContent.AddProgressPanel(content.transform, site, at + new Vector3(0, panelHeight, 0));
        return site;
    }

    /// <summary>
    /// Makes the part that the station pads have in common: a plate, a sign raised 0.16 above it at
    /// double size, and the trigger. Callers add their station and activator to the returned
    /// object.
    /// </summary>
    internal static GameObject Pad(Transform parent, string name, Vector3 localAt, string sign)
    {
        var pad = new GameObject(name, parent) { layer = GameLayers.Station };
        pad.transform.localPosition = localAt;
        WellLook.Pad(pad.transform, PadSize, WellLook.PadColor);
        var mark = new GameObject("Sign", pad.transform);
        mark.transform.localPosition = new Vector3(0, 0.16f, 0);
        mark.transform.localScale = Vector3.One * 2f;
        HarvestLook.PickupModel(mark.transform, sign);
        WellContent.Trigger(pad);
        return pad;
    }

    internal static StationVisual_Standard Visual(GameObject pad, Color ring)
    {
        var visual = pad.AddComponent<StationVisual_Standard>();
        // The ring is sized from PadSize, so it keeps its proportion to the plate if the pad size
        // changes.
        visual.fillRing = WellLook.FillRing(pad.transform, PadSize * 0.62f, ring);
        visual.filCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        return visual;
    }

    /// <summary>
    /// Centre and size are in the parent's local space. The box is a child of the building's root,
    /// so it blocks the way only while that building is active.
    /// </summary>
    static void Obstacle(Transform under, Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Obstacle", under) { layer = GameLayers.Obstacle };
        go.transform.localPosition = centre;
        go.AddComponent<BoxCollider>().size = size;
    }
}

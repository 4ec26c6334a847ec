/*
 * Assembles the two production buildings and holds the data they share. AddSawmill and AddLogYard
 * each take a rig from ProductionLook, attach the working components to its objects, wire them
 * together and return them in a Sawmill or LogYard. Upgrades and flight data come from
 * ProductionAssets.Shared, which is rebuilt when the engine changes, so buildings put up in one
 * run use the same upgrade objects. At the yard, the producer reserves a cell in its stack place
 * and flies a log there; the place counts it on landing and later hands it to an inventory.
 */
using Pellix.Inventory;

/// <summary>How the production buildings are put together: the sawmill with its piles and displays, and the log
/// yard with its producer and stack. Where they stand and what unlocks them is the world's business.</summary>
public static class ProductionContent
{
    public const string SawmillKey = "W1_Sawmill";

    public sealed class Sawmill
    {
        public required Factory_WoodToPlank Factory;
        public required FactoryMaterialsHandler Materials;
        public required FactoryPrductsHandler Products;
        public required FactoryDataDisplayer Label;
        public required FactoryDevice Device;
        public required Factory_Worker Worker;
        public required FactoryProccessGraphic Progress;
        public required ProductionLook.SawmillRig Rig;
    }

    public sealed class LogYard
    {
        public required RawMaterialProducer_Stacking Producer;
        public required RawMaterialPlace_Stack Place;
        public required ProductionLook.YardRig Rig;
    }

    /// <summary>The sawmill: two logs make one plank unit, ten of each at most until upgraded.</summary>
    public static Sawmill AddSawmill(Transform? parent, Vector3 at, UnlockGate? gate, Color roof, string key = SawmillKey)
    {
        var assets = ProductionAssets.Shared;
        var items = ItemAssets.Shared;
        var rig = ProductionLook.Sawmill(parent, at, roof);
        var root = rig.Root;

        var factory = root.AddComponent<Factory_WoodToPlank>();
        factory.key = key;
        // Feeds both the recipe and the label's caption below, so a change here keeps the two in
        // step.
        const int logsPerUnit = 2;
        factory.tradeInfo.tradableItems.Add(new Factory.ItemInfo(items.Wood, logsPerUnit));
        factory.tradeInfo.returningItems = new Factory.ItemInfo(items.Plank, 1);
        factory.factoryCapacityItem = assets.SawmillCapacity;
        factory.factoryProccessSpeed = assets.SawmillSpeed;
        factory.statrProccessDelay = 0.5f;
        factory.delayBetweenProccessLoop = 0.2f;
        factory.proccessTime = 2f;
        factory.tradeCountMultiplierCurve = AnimationCurve.Constant(0f, 1f, 1f);
        factory.productSplashPoint = rig.ProductsPile;
        factory.getMaterialPoint = rig.MaterialsPile;
        factory.getProductPoint = rig.ProductsPile;
        factory.unlocker = gate;
        factory.myAnimator = rig.Saw;
        factory.playerProvider = PlayerAssets.Shared.PlayerProvider;

        var materialsGrid = rig.MaterialsPile.gameObject.AddComponent<StackLayoutHandler>();
        LogGrid(materialsGrid, cols: 3, rows: 3);
        var materials = new GameObject("MaterialsHandler", root.transform).AddComponent<FactoryMaterialsHandler>();
        materials.factory = factory;
        materials.item = items.Wood;
        materials.shouldStack = true;
        materials.productSplashTarget = rig.MaterialsPile;
        materials.materialsGrid = materialsGrid;
        materials.stackPositionSplashData = assets.StackPos;
        materials.stackRotationSplashData = assets.StackRot;
        materials.stackScaleSplashData = assets.StackScale;

        var productsGrid = rig.ProductsPile.gameObject.AddComponent<StackLayoutHandler>();
        productsGrid.cols = 2;
        productsGrid.rows = 3;
        // Planks are 0.62 × 0.07 × 0.2; cells are one unit less the gap, so the pitch is size plus a little.
        productsGrid.cellsSpace = new Vector3(0.66f - 1f, 0.075f - 1f, 0.24f - 1f);
        // Half the plank's thickness of 0.07.
        productsGrid.center = new Vector3(0, 0.035f, 0);
        var products = new GameObject("ProductsHandler", root.transform).AddComponent<FactoryPrductsHandler>();
        products.factory = factory;
        products.shouldStack = true;
        products.productSplashTarget = rig.ProductsPile;
        products.productsGrid = productsGrid;
        products.productToGridStartTr = rig.SawExit;
        products.stackPositionSplashData = assets.StackPos;
        products.stackRotationSplashData = assets.StackRot;
        products.stackScaleSplashData = assets.StackScale;
        products.productBuyPositionSplashData = assets.BuyPos;
        products.productBuyRotationSplashData = assets.BuyRot;
        products.productBuyScaleSplashData = assets.BuyScale;

        var progress = root.AddComponent<FactoryProccessGraphic>();
        progress.factory = factory;
        progress.content = rig.Progress.Content;
        progress.filler = rig.Progress.Filler;

        var device = root.AddComponent<FactoryDevice>();
        device.factory = factory;
        device.myAnimation = rig.Device;
        device.deviceParticle = rig.Sawdust;
        device.workAnimName = ProductionLook.SawWork;
        device.idleAnimName = ProductionLook.SawIdle;

        var worker = rig.Sawyer.gameObject.AddComponent<Factory_Worker>();
        worker.factory = factory;
        worker.myAnimator = rig.Sawyer;
        // The same upgrade object as the factory's process speed, so one purchase reaches both.
        worker.upgradeItemData = assets.SawmillSpeed;

        var label = rig.Label.Root.AddComponent<FactoryDataDisplayer>();
        label.factory = factory;
        label.item = items.Wood;
        label.factoryCapacityDiplayer = rig.Label.Text;
        label.icon = rig.Label.Icon;
        label.materialDataAnim = rig.Label.Pulse;
        // The count is of units, each one plank's worth of logs: say so, since the pad takes logs.
        label.countCaption = rig.Label.Caption;
        label.countCaptionText = "loads of " + logsPerUnit + " logs";
        label.productsCount = rig.ProductsLabel.Text;
        label.productsIcon = rig.ProductsLabel.Icon;
        label.productsCaption = rig.ProductsLabel.Caption;
        label.productsCaptionText = "planks ready";

        return new Sawmill
        {
            Factory = factory, Materials = materials, Products = products, Label = label,
            Device = device, Worker = worker, Progress = progress, Rig = rig,
        };
    }

    /// <summary>The log yard: a hut whose woodcutter makes a log every few seconds onto its stack of eight.</summary>
    public static LogYard AddLogYard(Transform? parent, Vector3 at, UnlockGate? gate, Color roof)
    {
        var assets = ProductionAssets.Shared;
        var items = ItemAssets.Shared;
        var rig = ProductionLook.LogYardHut(parent, at, roof);

        var pile = rig.StackPile.gameObject;
        var grid = pile.AddComponent<StackLayoutHandler>();
        LogGrid(grid, cols: 2, rows: 2);
        // Sits on the pile's object, not the root, because a locked place switches off the object
        // it is on. If the gate opens while the root is still hidden, the place puts off its
        // filling until it is shown.
        var place = pile.AddComponent<RawMaterialPlace_Stack>();
        place.item = items.Wood;
        place.getMaterialPoint = rig.StackPile;
        // A null gate counts as open: the pile starts empty and only the producer fills it. A gate
        // that opens during play makes the place fill itself to capacity at once.
        place.factoryRelatedUnlokcer = gate;
        // Capacity is read from this item and is 0 without it; the place would then count as full
        // from the start and the producer would make nothing.
        place.upgradeItem = assets.YardCapacity;
        place.grid = grid;
        place.productBuyPositionSplashData = assets.BuyPos;
        place.productBuyRotationSplashData = assets.BuyRot;
        place.productBuyScaleSplashData = assets.BuyScale;

        // On the root, so while the gate is closed the producer's first frame hides the whole hut;
        // unlocking switches it on again and starts the loop.
        var producer = rig.Root.AddComponent<RawMaterialProducer_Stacking>();
        producer.item = items.Wood;
        // Waited before the loop whenever it is restarted, but not on the very first enabling,
        // which comes before the wait is made and passes in one frame.
        producer.startDelay = 1f;
        producer.proccessTime = 4f;
        // Set to working each time a log is made, and back to idle once the pile is full.
        producer.myAnimator = rig.Worker;
        producer.unlokcer = gate;
        producer.producerSpeedItem = assets.YardSpeed;
        // Fullness is asked of this place and counts logs in flight: with 6 lying and 2 on their
        // way, a capacity of 8 is reached and the loop pauses.
        producer.rawMaterialsPlace = place;
        producer.producePoint = rig.ProducePoint;
        // These flights end on the pile, so they take the stacking data despite the fields' names;
        // the place's fields of the same names take the Buy data, for flights to an inventory.
        producer.productBuyPositionSplashData = assets.StackPos;
        producer.productBuyRotationSplashData = assets.StackRot;
        producer.productBuyScaleSplashData = assets.StackScale;
        return new LogYard { Producer = producer, Place = place, Rig = rig };
    }

    /// <summary>Logs are 0.6 long (along x) and 0.22 thick; they lie side by side along z.</summary>
    internal static void LogGrid(StackLayoutHandler grid, int cols, int rows)
    {
        grid.cols = cols;
        grid.rows = rows;
        // Pitches of 0.64, 0.23 and 0.25 against a log of 0.6 by 0.22 by 0.22, which leaves gaps
        // of 0.04, 0.01 and 0.03.
        grid.cellsSpace = new Vector3(0.64f - 1f, 0.23f - 1f, 0.25f - 1f);
        grid.center = new Vector3(0, 0.11f, 0);
    }
}

/// <summary>The production buildings' data for a run: their upgrades and the flights of their goods.</summary>
public sealed class ProductionAssets
{
    static ProductionAssets? shared;
    static Engine? sharedEngine;

    public static ProductionAssets Shared
    {
        get
        {
            // Rebuilt on first use, under another engine, or once the template object is gone. The
            // null test must come first, as the last test reads a field of the instance. Buildings
            // made earlier keep the old instance's objects.
            if (shared == null || sharedEngine != Engine.Current || !shared.templates.Exists()) { shared = new ProductionAssets(); sharedEngine = Engine.Current; }
            return shared;
        }
    }

    /// <summary>
    /// An instance field, like the other upgrades, so a rebuilt ProductionAssets starts with fresh
    /// upgrade objects and no listeners or targets from the last run.
    /// </summary>
    public readonly UpgradeItemData SawmillCapacity = new()
    {
        key = "upg_sawmill_capacity", upgradeName = "Sawmill storage", upgradeText = "More room for logs!", defaultValue = 10,
        upgradeData = { new(60, 16), new(160, 24), new(400, 32) },
    };

    public readonly UpgradeItemData SawmillSpeed = new()
    {
        key = "upg_sawmill_speed", upgradeName = "Sawmill speed", upgradeText = "A sharper saw!", defaultValue = 1f,
        upgradeData = { new(80, 0.8f), new(200, 0.65f), new(450, 0.5f) },
    };

    /// <summary>
    /// The value multiplies the producer's loop time, so smaller is faster: 4 seconds become 3.2 at
    /// 0.8 and 2.4 at 0.6.
    /// </summary>
    public readonly UpgradeItemData YardSpeed = new()
    {
        key = "upg_logyard_speed", upgradeName = "Log yard speed", upgradeText = "A faster woodcutter!", defaultValue = 1f,
        upgradeData = { new(60, 0.8f), new(150, 0.6f) },
    };

    /// <summary>
    /// Has the narrower type that RawMaterialsPlace.upgradeItem demands. The place cuts the value
    /// down to a whole number.
    /// </summary>
    public readonly UpgradeItemData_MaterialPlacerCapacity YardCapacity = new()
    {
        key = "upg_logyard_capacity", upgradeName = "Log yard storage", upgradeText = "A bigger log pile!", defaultValue = 8,
        upgradeData = { new(50, 12), new(140, 16) },
    };

    /// <summary>
    /// Makes a new array on every read, and lists only what is named here: a new upgrade field has
    /// to be added by hand.
    /// </summary>
    public IReadOnlyList<UpgradeItemData> Upgrades => new UpgradeItemData[] { SawmillCapacity, SawmillSpeed, YardSpeed, YardCapacity };

    public readonly SplashData3D StackPos, StackRot, StackScale, BuyPos, BuyRot, BuyScale;
    readonly GameObject templates;

    ProductionAssets()
    {
        // Must come before the first call of Data, which hangs its objects under it. Nothing
        // called from this constructor may read Shared, which is not assigned until the
        // constructor returns.
        templates = GameObject.CreateTemplate("ProductionTemplates");
        // Zero at both ends and 1 halfway, so the added height leaves the start and the landing
        // point where they are.
        var hump = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        // Flat at the start with a slope of 2 at the end, which gives the square of the time: a
        // quarter of the way at half time, then faster.
        var easeIn = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f, 2f, 2f));
        StackPos = Data("StackPos", new Vector2(0.35f, 0.45f));
        StackPos.lerpOffset.YAxis.offsetMultiplier = new Vector2(0.8f, 1.2f);
        StackPos.lerpOffset.YAxis.offsetCurve.Add(hump);
        StackRot = Data("StackRot", new Vector2(0.35f, 0.45f));
        StackScale = Data("StackScale", new Vector2(0.35f, 0.45f));
        BuyPos = Data("BuyPos", new Vector2(0.3f, 0.35f));
        BuyPos.lerpCurves.Add(easeIn);
        BuyPos.lerpOffset.YAxis.offsetMultiplier = new Vector2(0.6f, 1f);
        BuyPos.lerpOffset.YAxis.offsetCurve.Add(hump);
        BuyRot = Data("BuyRot", new Vector2(0.3f, 0.35f));
        BuyScale = Data("BuyScale", new Vector2(0.3f, 0.35f));
        BuyScale.lerpCurves.Add(easeIn);
        // The piles and flights copy the kinds' pickup looks.
        _ = HarvestAssets.Shared;
    }

    SplashData3D Data(string name, Vector2 duration)
    {
        var go = new GameObject(name, templates.transform);
        var d = go.AddComponent<SplashData3D>();
        d.durationRange = duration;
        return d;
    }
}

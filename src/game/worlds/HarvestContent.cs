/*
 * Places World 1's harvestable resources, gives the player the parts that find resources and
 * pickups, and makes the data they share. AddResources first touches HarvestAssets.Shared, whose
 * constructor also writes pickup templates onto the item kinds, then AddFirstArea turns the
 * position lists into objects. Each Add method takes a rig from HarvestLook, adds its resource
 * component and lets Wire attach the companions. Wire installs a LifeAreaFlag as area detector,
 * and UseBubbleDetectors afterwards swaps it for one that feels the bubbles.
 */
using Pellix.Inventory;

/// <summary>Where World 1's first resources stand, and how each resource is put together.</summary>
public static class HarvestContent
{
    /// <summary>World 1's first harvest area: a grove and two kinds of berry bushes inside the base bubble, a corn
    /// patch that needs the locked scythe, and withered trees outside the green.</summary>
    public static void AddResources(WorldBuild world)
    {
        // Every world's carried kinds get their pickups, whatever stands in it.
        _ = HarvestAssets.Shared;
        // Must stay below the line that touches HarvestAssets: the other worlds place nothing here
        // but still need the pickup templates its constructor makes.
        if (world.WorldIndex != 0) return;
        AddFirstArea(world.PlayerStart);
    }

    // Clear of the start, the lanes, the hut and the rocks, and of the well and its pads.
    // Ring 0 lies inside the well's first bubble; ring 1 withers until the bubble reaches 24, and beyond.
    public static readonly Vector2[] TreesInside = { new(-10.5f, -5f), new(4.2f, 7.5f), new(-12.5f, -3.5f), new(-16f, 4f), new(-9.8f, 14.6f) };
    /// <summary>
    /// Trees from all three lists are built alike by AddTree; nothing here marks these as withered,
    /// since that follows from what their area detector feels.
    /// </summary>
    public static readonly Vector2[] TreesOutside =
    {
        new(8.5f, -4f), new(11f, -4.6f), new(-7.5f, -8.5f), new(-8f, -15.5f), new(6f, -16f), new(-6f, 17.5f), new(8f, 17.5f),
        new(-15f, -7f), new(4f, 18f), new(-3.5f, 18.5f), new(10.5f, 14.5f), new(16f, -9f),
    };
    /// <summary>The ship beach's trees across the creek: withered until the well's last growth, then the wood closest
    /// to the ship's repair.</summary>
    public static readonly Vector2[] ShipBeachTrees = { new(-11f, 47.5f), new(-8.5f, 50.5f), new(9f, 46.5f), new(13f, 47.5f) };
    /// <summary>
    /// Two groups: three bushes to the west of the start, and six around (7.5, -10). Like the other
    /// lists these are offsets from the player's start, not world positions.
    /// </summary>
    public static readonly Vector2[] Strawberries =
    {
        new(-16.2f, 7.2f), new(-13.6f, 10.4f), new(-13.2f, 8.2f),
        new(4.5f, -9.5f), new(6.8f, -9.2f), new(8.9f, -7f), new(6f, -11.8f), new(8.3f, -11.5f), new(10.5f, -9.3f),
    };
    public static readonly Vector2[] Blueberries = { new(-13f, 4.5f), new(-14f, 5.6f), new(-12.8f, 6.2f) };
    /// <summary>
    /// A two by two square with 1.2 between neighbours.
    /// </summary>
    public static readonly Vector2[] CornPatch = { new(-10.8f, 10.6f), new(-12f, 10.6f), new(-10.8f, 11.8f), new(-12f, 11.8f) };

    /// <summary>
    /// Builds everything under one root and swaps the detectors last, because the swap only reaches
    /// resources that already hang there. A resource added later keeps its LifeAreaFlag unless
    /// UseBubbleDetectors runs again.
    /// </summary>
    public static void AddFirstArea(Vector3 centre)
    {
        var assets = HarvestAssets.Shared;
        var root = new GameObject("Harvest").transform;
        foreach (var p in TreesInside) AddTree(root, At(centre, p), assets);
        foreach (var p in TreesOutside) AddTree(root, At(centre, p), assets);
        foreach (var p in ShipBeachTrees) AddTree(root, At(centre, p), assets);
        foreach (var p in Strawberries) AddStrawberry(root, At(centre, p), assets);
        foreach (var p in Blueberries) AddBlueberry(root, At(centre, p), assets);
        foreach (var p in CornPatch) AddCorn(root, At(centre, p), assets);
        UseBubbleDetectors(root);
    }

    /// <summary>In the world the bubbles themselves say what is green: each resource feels them with a small trigger.</summary>
    internal static void UseBubbleDetectors(Transform root)
    {
        foreach (var flag in root.GetComponentsInChildren<LifeAreaFlag>(true))
        {
            var area = flag.GetComponent<DamagablePartsAreaHandler>();
            // The bubble detector is handed to the area handler before the flag is destroyed, so
            // areaDetector is not left pointing at a dead component. A flag without an area
            // handler is still replaced.
            var detector = LifeBubbleParts.Detector(flag.gameObject);
            if (area != null) area.areaDetector = detector;
            EngineObject.DestroyImmediate(flag);
        }
    }

    /// <summary>
    /// The list's second number becomes Z, and the height comes from the centre: with the centre at
    /// (2, 1, 3), the offset (4.2, 7.5) gives (6.2, 1, 10.5).
    /// </summary>
    static Vector3 At(Vector3 centre, Vector2 p) => centre + new Vector3(p.X, 0, p.Y);

    /// <summary>
    /// Used on its own this leaves the tree with the LifeAreaFlag from Wire; only
    /// UseBubbleDetectors ties it to the bubbles.
    /// </summary>
    public static Damagable_NormalTree AddTree(Transform? parent, Vector3 at, HarvestAssets assets)
    {
        var rig = HarvestLook.Tree(parent!, "Tree", at);
        var tree = rig.Root.AddComponent<Damagable_NormalTree>();
        tree.inventoryItem = assets.Tree;
        // Trees are set here and not through Bush because they differ in each value: 10 health, a
        // reward of 5, 25 to revive and a weaker shake, against 6 to 8, 3 to 4, 18 and 8 for the
        // plants.
        tree.maxHP = 10f;
        tree.isHealable = true;
        tree.reviveTime = 25f;
        tree.totalRewardAmount = 5;
        tree.leavesParticle = rig.Leaves;
        Wire(rig, tree, shake: 5f);
        return tree;
    }

    public static Damagable_Strawberry AddStrawberry(Transform? parent, Vector3 at, HarvestAssets assets)
    {
        var rig = HarvestLook.Bush(parent!, "StrawberryBush", at, HarvestLook.Strawberry);
        var bush = rig.Root.AddComponent<Damagable_Strawberry>();
        // The kind goes into strawberryBush here, while the tree, blueberry and corn take theirs
        // in inventoryItem.
        bush.strawberryBush = assets.StrawberryBush;
        Bush(bush, rig, 6f, 3, 18f);
        return bush;
    }

    public static Damagable_Blueberry AddBlueberry(Transform? parent, Vector3 at, HarvestAssets assets)
    {
        var rig = HarvestLook.Bush(parent!, "BlueberryBush", at, HarvestLook.Blueberry);
        var bush = rig.Root.AddComponent<Damagable_Blueberry>();
        bush.inventoryItem = assets.BlueberryBush;
        Bush(bush, rig, 6f, 3, 18f);
        return bush;
    }

    /// <summary>
    /// Corn goes through the same Bush set-up as the berries but is tougher and pays more: 8 health
    /// for a reward of 4, against 6 for 3.
    /// </summary>
    public static Damagable_Corn AddCorn(Transform? parent, Vector3 at, HarvestAssets assets)
    {
        var rig = HarvestLook.Corn(parent!, "Corn", at);
        var corn = rig.Root.AddComponent<Damagable_Corn>();
        corn.inventoryItem = assets.CornBush;
        Bush(corn, rig, 8f, 4, 18f);
        return corn;
    }

    /// <summary>
    /// Sets the values in which the berry bushes and corn differ, then wires the companions; the
    /// kind itself must be set by the caller.
    /// </summary>
    static void Bush(Damagable_Resource r, HarvestLook.Rig rig, float hp, int reward, float revive)
    {
        r.maxHP = hp;
        r.isHealable = true;
        r.reviveTime = revive;
        r.totalRewardAmount = reward;
        Wire(rig, r, shake: 8f);
    }

    /// <summary>The companions every resource has: rewarder, collider switch, area handler and detector,
    /// animation, pointer on the hit collider.</summary>
    static void Wire(HarvestLook.Rig rig, Damagable_Resource r, float shake)
    {
        var root = rig.Root;
        r.graphic = rig.Visual;
        // A copy of the rig's list, and the area handler gets a second copy below, so adding or
        // removing a part in one does not change the other.
        r.parts = new List<GameObject>(rig.Parts);
        r.healthyMark = rig.Healthy;
        r.carftedMark = rig.Stump;
        r.myAnimation = rig.Animation;
        r.rotationOffsetRange = new Vector2(0f, 360f);
        // Chips are optional; a rig without them leaves damageParticle unset.
        if (rig.Chips.Exists())
        {
            var chips = rig.Chips.gameObject.AddComponent<ParticleSystemEffect>();
            chips.particles = rig.Chips;
            r.damageParticle = chips;
        }
        rig.Animation.clips = HarvestLook.ResourceClips(shake);
        rig.Visual.AddComponent<DamagableAnimHandler>();

        var rewarder = root.AddComponent<DamagableRewarder>();
        rewarder.damagableObject = r;
        // An empty child 3 above the root, which gives the reward text a place over the plant.
        var notif = new GameObject("NotifPos", root.transform);
        notif.transform.localPosition = new Vector3(0, 3f, 0);
        rewarder.notifPos = notif.transform;
        rewarder.gameNotifPrefab = NoticeLook.RewardTextTemplate;

        var colliders = root.AddComponent<DamagableCollider>();
        colliders.damagable = r;
        // The rig's hit collider is the only one listed for switching, so a rig that gains another
        // solid collider needs it added here.
        colliders.myColliders = new List<Collider> { rig.Hit };
        // The pointer sits on the collider's own object, so whatever finds that collider can get
        // to the resource, even when the two are on different objects.
        rig.Hit.gameObject.AddComponent<DamagablePointer>().damagable = r;

        // The starting detector. It has to be on the same object as the area handler, because
        // UseBubbleDetectors looks for the handler on the flag's own object.
        var flag = root.AddComponent<LifeAreaFlag>();
        var area = root.AddComponent<DamagablePartsAreaHandler>();
        area.damagable = r;
        area.areaDetector = flag;
        area.parts = new List<GameObject>(rig.Parts);
        area.shadow = rig.Shadow;
        area.witheredMark = rig.Withered;
        // Closes the link in both directions: the handler knows its resource, and the resource
        // knows its handler.
        r.areaHandler = area;
    }

    // --- the player's side ----------------------------------------------------------------------------

    /// <summary>The player's harvest sight: a 'HarvestFOV' cone in front and the detector that reports resources.</summary>
    public static DamagableDetector AddPlayerDetector(GameObject player)
    {
        // The cone is a child at the player's origin, so it turns with him, while the detector
        // sits on the player and reaches the cone through its fOV field.
        var fovGo = new GameObject("HarvestFOV", player.transform);
        fovGo.transform.localPosition = Vector3.Zero;
        var fov = fovGo.AddComponent<CharacterFOV>();
        fov.scanInterval = 0.2f;
        fov.viewRadius = 2.4f;
        fov.viewAngle = 150f;
        // The body's radius and an arm's reach: a trunk he stands against is cut whichever way he faces.
        fov.touchRadius = 0.6f;
        // Only the Resource layer is looked for and only the Obstacle layer blocks sight, so a
        // resource whose collider is on another layer goes unnoticed.
        fov.targetMask = GameLayers.Mask(GameLayers.Resource);
        fov.obstacleMask = GameLayers.Mask(GameLayers.Obstacle);
        var detector = player.AddComponent<DamagableDetector>();
        detector.fOV = fov;
        return detector;
    }

    /// <summary>The player's pickup area: a 'PickupArea' sphere trigger and the manager that sucks pickups in.</summary>
    public static PickupManager AddPlayerPickupArea(GameObject player)
    {
        var area = new GameObject("PickupArea", player.transform) { layer = GameLayers.Player };
        area.transform.localPosition = new Vector3(0, 0.5f, 0);
        var sphere = area.AddComponent<SphereCollider>();
        // Two spheres touch when their centres are as far apart as their radii together: with the
        // pickup template's 0.4, a pickup is met at 1.9, if neither is scaled.
        sphere.radius = 1.5f;
        sphere.isTrigger = true;
        // The trigger is on the child and the manager on the player, so the relay is what connects
        // them.
        var relay = area.AddComponent<SimpleTrigger>();
        var manager = player.AddComponent<PickupManager>();
        // The same 0.25 as the Absorb flights in HarvestAssets; change them together so that the
        // flight and the manager's timing agree.
        manager.pickupAbsorbDuration = 0.25f;
        manager.simpleTrigger = relay;
        return manager;
    }
}

/// <summary>The harvest's data for a run: the source kinds, the tools they need, the pickup templates of each
/// carried kind and the flights' data. Made once per engine.</summary>
public sealed class HarvestAssets
{
    static HarvestAssets? shared;
    static Engine? sharedEngine;

    public static HarvestAssets Shared
    {
        get
        {
            // Rebuilt when there is none, when the engine has changed, or when the template root
            // is gone, since the flight data hang under that root and would be lost with it. A
            // rebuild also replaces the pickup templates on the item kinds.
            if (shared == null || sharedEngine != Engine.Current || !shared.templates.Exists()) { shared = new HarvestAssets(); sharedEngine = Engine.Current; }
            return shared;
        }
    }

    /// <summary>Hand tools the resources ask for: the player's own tool templates.</summary>
    public readonly Tool Axe, Sickle, Scythe;

    /// <summary>
    /// Each source kind joins the tool that harvests it to the item it yields; a placed resource
    /// only refers to its kind.
    /// </summary>
    public readonly InventoryItem_NormalTree Tree;
    public readonly InventoryItems_StrawberryBush StrawberryBush;
    public readonly InventoryItems_BlueberryBush BlueberryBush;
    public readonly InventoryItems_CornBush CornBush;

    /// <summary>
    /// One set serves every pickup template, so changing a value here changes the flights of all
    /// kinds.
    /// </summary>
    public readonly SplashData3D ThrowPos, ThrowRot, AbsorbPos, AbsorbRot, AbsorbScale;
    readonly GameObject templates;

    /// <summary>
    /// The order matters: the template root must exist before Data hangs flight data under it, and
    /// the flight data must exist before the loop, where SetFlights copies the references into each
    /// pickup.
    /// </summary>
    HarvestAssets()
    {
        var items = ItemAssets.Shared;
        templates = GameObject.CreateTemplate("HarvestTemplates");
        var tools = PlayerAssets.Shared.Tools;
        Axe = tools.Axe;
        Sickle = tools.Sickle;
        Scythe = tools.Scythe;

        Tree = new InventoryItem_NormalTree { id = "tree", displayName = "Tree", axe = Axe, resourceInReturn = items.Wood };
        StrawberryBush = new InventoryItems_StrawberryBush { id = "strawberry_bush", displayName = "Strawberry bush", sickle = Sickle, resourceInReturn = items.Strawberry };
        BlueberryBush = new InventoryItems_BlueberryBush { id = "blueberry_bush", displayName = "Blueberry bush", sickle = Sickle, resourceInReturn = items.Blueberry };
        // The field is called sickle, but corn gets the scythe; this is what makes the corn patch
        // wait for that tool.
        CornBush = new InventoryItems_CornBush { id = "corn_bush", displayName = "Corn", sickle = Scythe, resourceInReturn = items.Corn };

        var hump = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        // Starts flat and ends with a slope of 2, which works out as time squared: a quarter of
        // the way at half-time, then ever faster towards the player.
        var easeIn = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f, 2f, 2f));
        ThrowPos = Data("ThrowPos", new Vector2(0.45f, 0.6f));
        // The hump curve peaks at 1, so a thrown pickup rises between 1.5 and 2.5 above its
        // straight path; the absorb flight below uses a flatter 0.6 to 1.
        ThrowPos.lerpOffset.YAxis.offsetMultiplier = new Vector2(1.5f, 2.5f);
        ThrowPos.lerpOffset.YAxis.offsetCurve.Add(hump);
        ThrowRot = Data("ThrowRot", new Vector2(0.45f, 0.6f));
        // Both ends of the range are equal, so position, rotation and scale finish together; the
        // throws vary between 0.45 and 0.6.
        AbsorbPos = Data("AbsorbPos", new Vector2(0.25f, 0.25f));
        AbsorbPos.lerpCurves.Add(easeIn);
        AbsorbPos.lerpOffset.YAxis.offsetMultiplier = new Vector2(0.6f, 1f);
        AbsorbPos.lerpOffset.YAxis.offsetCurve.Add(hump);
        AbsorbRot = Data("AbsorbRot", new Vector2(0.25f, 0.25f));
        AbsorbScale = Data("AbsorbScale", new Vector2(0.25f, 0.25f));
        AbsorbScale.lerpCurves.Add(easeIn);

        // This writes to the shared item kinds themselves. A new carried kind must be added to
        // this list, or it gets neither of the two templates from here.
        foreach (var kind in new ScriptableInventoryItem[] { items.Wood, items.Strawberry, items.Blueberry, items.Corn, items.Plank, items.Cash })
        {
            kind.triggerPickupPrefab = MakeTriggerPickup(kind, items.Cash);
            kind.pickupPrefab = MakeAutoPickup(kind, items.Cash);
        }
    }

    /// <summary>
    /// Puts the data on a child of the template root, so it exists as long as that root does.
    /// </summary>
    SplashData3D Data(string name, Vector2 duration)
    {
        var go = new GameObject(name, templates.transform);
        var d = go.AddComponent<SplashData3D>();
        d.durationRange = duration;
        return d;
    }

    /// <summary>
    /// Makes the pickup that lies in the world until the player's pickup trigger meets it, so
    /// unlike MakeAutoPickup it needs a layer, a body and a trigger sphere.
    /// </summary>
    ResourcePickup_TriggerAbsorb MakeTriggerPickup(ScriptableInventoryItem kind, ScriptableInventoryItem cash)
    {
        var root = GameObject.CreateTemplate("Pickup_" + kind.id);
        root.layer = GameLayers.Pickup;
        var body = root.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so that physics doesn't pull the pickup away from the
        // path its flight data give it.
        body.isKinematic = true;
        body.useGravity = false;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.radius = 0.4f;
        // With a radius of 0.4 the sphere spans heights from -0.1 to 0.7, so it reaches just below
        // the ground the pickup lies on.
        sphere.center = new Vector3(0, 0.3f, 0);
        sphere.isTrigger = true;
        var clips = root.AddComponent<ClipPlayer>();
        clips.playAutomatically = false;
        clips.clips = HarvestLook.PickupClips();
        var pickup = root.AddComponent<ResourcePickup_TriggerAbsorb>();
        pickup.initialPoolSize = 12;
        pickup.myAnimation = clips;
        pickup.triggerCollider = sphere;
        pickup.graphics = MakeGraphics(root, kind);
        pickup.absorbableThreshold = 0.7f;
        pickup.timeout = 20f;
        pickup.inventoryItem = kind;
        pickup.value = 1;
        // Every kind is given the cash item beside its own, and for the cash pickup the two are
        // the same object.
        pickup.cash = cash;
        pickup.playerProvider = PlayerAssets.Shared.PlayerProvider;
        SetFlights(pickup);
        return pickup;
    }

    /// <summary>
    /// Has no collider, body or layer of its own, so the player's pickup trigger can't find it;
    /// whoever spawns it must start its absorption. It is also given no player provider or timeout.
    /// </summary>
    ResourcePickup_AutoAbsorb MakeAutoPickup(ScriptableInventoryItem kind, ScriptableInventoryItem cash)
    {
        var root = GameObject.CreateTemplate("AutoPickup_" + kind.id);
        var clips = root.AddComponent<ClipPlayer>();
        clips.playAutomatically = false;
        clips.clips = HarvestLook.PickupClips();
        var pickup = root.AddComponent<ResourcePickup_AutoAbsorb>();
        pickup.initialPoolSize = 4;
        pickup.myAnimation = clips;
        pickup.graphics = MakeGraphics(root, kind);
        pickup.inventoryItem = kind;
        pickup.value = 1;
        pickup.cash = cash;
        SetFlights(pickup);
        return pickup;
    }

    /// <summary>
    /// Assigns references, not copies, so both kinds of pickup fly by the same five data objects.
    /// </summary>
    void SetFlights(Pickup p)
    {
        p.splashPosData = ThrowPos;
        p.splashRotData = ThrowRot;
        p.absorbSplashPosData = AbsorbPos;
        p.absorbSplashRotData = AbsorbRot;
        p.absorbSplashScaleData = AbsorbScale;
    }

    /// <summary>
    /// The model is chosen by the kind's iconName and lifted 0.15 off the pickup's origin. It sits
    /// on a child, so clips or flights can act on the look apart from the root.
    /// </summary>
    static PickupGraphics MakeGraphics(GameObject root, ScriptableInventoryItem kind)
    {
        var go = new GameObject("Graphics", root.transform);
        go.transform.localPosition = new Vector3(0, 0.15f, 0);
        var model = HarvestLook.PickupModel(go.transform, kind.iconName);
        var graphics = go.AddComponent<PickupGraphics>();
        graphics.myRenderer = model;
        // Part of its pickup: it goes off and on with it, never back to a pool of its own.
        graphics.disableOnParentDisable = false;
        return graphics;
    }
}

using Pellix.Movement;

/// <summary>The well's data for a run: World 1's steps, their outside conditions and what they wait on.</summary>
public sealed class WellAssets
{
    /// <summary>
    /// The instance is kept beside the engine it was made for, and both are passed by reference so
    /// PerEngine can replace them together. Read it through Shared, not through this field.
    /// </summary>
    static WellAssets? shared;
    static Engine? sharedEngine;

    public static WellAssets Shared => PerEngine.Shared(ref shared, ref sharedEngine, () => new WellAssets());

    /// <summary>Answers once the sawmill is unlocked; the sawmill's spot registers its answer when it exists.</summary>
    public readonly GameFunctionContainer_Bool W1_SawmillUnlocked = new();
    /// <summary>
    /// The index in each check matches the position of its step in W1_Well.Data, counted from 0.
    /// Keep the two in line when inserting or moving a step.
    /// </summary>
    public readonly BubbleDemanderProgressChecker W1_Well_S0_Check, W1_Well_S1_Check, W1_Well_S2_Check;
    public readonly SavableDemandInfo.DataContainer W1_Well;

    WellAssets()
    {
        var items = ItemAssets.Shared;
        var progress = GameEventAssets.Shared.W1_Well_Progress;
        W1_Well_S0_Check = new BubbleDemanderProgressChecker { isProgressionValidByDefault = true, index = 0, bubbleDemanderProgressEvent = progress };
        W1_Well_S1_Check = new BubbleDemanderProgressChecker
        {
            isProgressionValidByDefault = false, index = 1, refrenceToChecker = W1_SawmillUnlocked, bubbleDemanderProgressEvent = progress,
            waitingWords = "Build the sawmill first",
        };
        W1_Well_S2_Check = new BubbleDemanderProgressChecker { isProgressionValidByDefault = true, index = 2, bubbleDemanderProgressEvent = progress };

        static SavableDemandInfo D(ScriptableInventoryItem item, int amount) => new() { item = item, demandAmount = amount };
        W1_Well = new SavableDemandInfo.DataContainer
        {
            m_key = "W1Well",
            defaultDemandIndex = 0,
            defaultBubbleSize = BubblesContent.BaseBubbleRadius,
            Data =
            {
                new BubbleDemandCollection_Savable
                {
                    key = "S0", bubbleSize = 24f, expantionPreprationTimeInSec = 0f, progressChecker = W1_Well_S0_Check,
                    demands = { D(items.Wood, 10) },
                },
                new BubbleDemandCollection_Savable
                {
                    key = "S1", bubbleSize = 36f, expantionPreprationTimeInSec = 30f, progressChecker = W1_Well_S1_Check,
                    demands = { D(items.Wood, 20), D(items.Plank, 10), D(items.Strawberry, 10) },
                },
                new BubbleDemandCollection_Savable
                {
                    key = "S2", bubbleSize = 50f, expantionPreprationTimeInSec = 60f, progressChecker = W1_Well_S2_Check,
                    demands = { D(items.Corn, 10), D(items.Plank, 20), D(items.Blueberry, 10) },
                },
            },
        };
    }
}

/// <summary>World 1's well at the heart of the base bubble: its demand pad, its request panel, the expand button
/// and timer over it, and the three constructions its steps offer.</summary>
public static class WellContent
{
    /// <summary>
    /// AddWellBody centres the well on its bubble and doesn't read this value, while the pads below
    /// are fixed world points. If the bubble moves, the pad positions have to move with it.
    /// </summary>
    public static readonly Vector3 WellPosition = new(-5.8f, 0, 4.4f);
    public static readonly Vector3 DemandPadPosition = new(-3.3f, 0, 2.1f);
    public static readonly Vector3 StoneWellPadPosition = new(-8.5f, 0, 2.2f);
    /// <summary>
    /// The pad lies 2.4 units toward -z from the pump, and the tower's pad 2.3 from the tower, so
    /// the player hammers from in front of the object rather than inside it.
    /// </summary>
    public static readonly Vector3 PumpPosition = new(-10.9f, 0, 1.2f), PumpPadPosition = new(-10.9f, 0, -1.2f);
    public static readonly Vector3 TowerPosition = new(-3.4f, 0, 10.6f), TowerPadPosition = new(-3.4f, 0, 8.3f);

    /// <summary>
    /// Full side length of a pad and of its trigger box. The fill rings take 0.62 of it, about
    /// 1.12, so they stay inside the pad. The ship's gangway uses it too, so a change here resizes
    /// that station as well.
    /// </summary>
    public const float PadSize = 1.8f;

    /// <summary>The well, its pads and sites, for World 1; other worlds have no well yet.</summary>
    public static void AddWell(WorldBuild world)
    {
        if (world.WorldIndex != 0 || world.BaseBubble == null) return;
        var well = AddWellBody(world.BaseBubble, WellAssets.Shared.W1_Well, GameEventAssets.Shared.W1_Well_LifeBubbleExpanded);
        var root = well.gameObject;

        var stoneWell = AddSite<Buildable>(root.transform, "Site_StoneWell", root.transform.position, StoneWellPadPosition, "W1_StoneWell", "Stone well",
            6, 0.4f, WellLook.WellParts, WellLook.WellFinished, WellLook.WellRuin, panelHeight: 3.4f);
        var pump = AddSite<Buildable>(null, "Site_WaterPump", PumpPosition, PumpPadPosition, "W1_WaterPump", "Water pump",
            10, 0.4f, WellLook.PumpParts, t => WellLook.Finished(t, WellLook.PumpParts), null, panelHeight: 2.8f);
        var tower = AddSite<Buildable>(null, "Site_WaterTower", TowerPosition, TowerPadPosition, "W1_WaterTower", "Water tower",
            14, 0.4f, WellLook.TowerParts, t => WellLook.Finished(t, WellLook.TowerParts), null, panelHeight: 5.4f);
        well.allBuildables.AddRange(new[] { stoneWell, pump, tower });

        AddRequestPanel(root.transform, well, DemandPadPosition);
        AddExpandButtonAndTimer(root.transform, well);
        AddDemandPad(well, DemandPadPosition);

        EndReport.Contributors.Remove(Report);
        EndReport.Contributors.Add(Report);
    }

    /// <summary>The well itself in the middle of its bubble: its solid body, the demander that takes the payments
    /// and grows the bubble, and the growth show.</summary>
    internal static BubbleDemander AddWellBody(LifeBubble bubble, SavableDemandInfo.DataContainer demands, LifeBubbleExpandedEvent expanded)
    {
        var root = new GameObject("Water Well");
        root.transform.position = bubble.transform.position;

        var body = new GameObject("Body", root.transform) { layer = GameLayers.Obstacle };
        body.transform.localPosition = new Vector3(0, 1f, 0);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.radius = 1.05f;
        capsule.height = 2f;

        var well = root.AddComponent<BubbleDemander>();
        well.myBubble = bubble;
        well.savableDemandInfo = demands;
        well.lifeBubbleExpandedEvent = expanded;
        well.purchaseCountMultiplierCurve = AnimationCurve.Constant(0f, 10f, 1f);
        well.areaDetector = LifeBubbleParts.Detector(root);
        bubble.bubbleDemander = well;
        AddShow(bubble);
        CombatContent.AddWaterDrops(well, root.transform);
        return well;
    }

    /// <summary>The well's step and the bubble's size in the end-of-run report.</summary>
    static void Report(Dictionary<string, object?> fields)
    {
        // The well is looked up when the report is written, not captured when it was built, so a
        // scene without one adds no field and an object from an earlier scene isn't kept alive.
        var well = GameObject.FindFirst<BubbleDemander>();
        if (!well.Exists()) return;
        fields["well"] = new Dictionary<string, object?>
        {
            ["step"] = well.CurrentDemandIndex,
            ["providable"] = well.IsProvidable,
            ["expandable"] = well.IsExpandable,
            ["radius"] = well.myBubble.Exists() ? well.myBubble.Radius : 0f,
        };
    }

    /// <summary>The growth show: a camera view that takes the whole bubble in, the swelling dummy bubble and its sparkle.</summary>
    internal static void AddShow(LifeBubble bubble)
    {
        // From 30 up and 28 back, the line to the bubble's centre drops about 47 degrees. The 48
        // degree pitch therefore aims roughly one unit in front of the centre.
        var target = bubble.gameObject.AddComponent<CameraTarget>();
        target.properties = new CameraViewInfo
        {
            positionOffset = new Vector3(0, 30, -28),
            rotation = new Vector3(48, 0, 0),
            fov = 55f,
            smoothTime = 0.3f,
            panSmoothTime = 0.6f,
        };
        var dummy = new GameObject("DummyBubble", bubble.transform);
        var shell = new GameObject("Shell", dummy.transform);
        // The flattening to 8 percent height sits on the child, so the dummy's own scale can grow
        // evenly and the dome still keeps its low shape.
        shell.transform.localScale = new Vector3(1f, 0.08f, 1f);
        var r = shell.AddComponent<MeshRenderer>();
        r.mesh = LifeBubbleParts.DomeMesh;
        r.castShadow = false;
        r.sharedMaterial = new Material("Dummy Bubble", ShaderKind.Dome) { color = new Color(0.85f, 1f, 0.7f, 0.8f), renderQueue = 11 };
        bubble.dummyBubble = dummy;

        var sparkle = new GameObject("DummyBubbleParticle", bubble.transform);
        sparkle.transform.localPosition = new Vector3(0, 1.5f, 0);
        var ps = sparkle.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnAwake = true;
        ps.duration = 1f;
        ps.rateOverTime = 40f;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 1.5f;
        ps.startSpeed = new ParticleRange(2f, 5f);
        ps.startLifetime = new ParticleRange(0.8f, 1.4f);
        ps.startSize = new ParticleRange(0.12f, 0.25f);
        ps.startColor = new Color(0.75f, 1f, 0.6f);
        ps.endSize = 0.2f;
        ps.gravityModifier = -0.2f;
        ps.simulationSpace = ParticleSpace.World;
        // At 40 particles a second living at most 1.4 seconds, about 56 exist at once, so the cap
        // of 120 isn't reached.
        ps.maxParticles = 120;
        // Set to play on awake but switched off, so it stays silent until its object is activated
        // and then loops until it is switched off again.
        sparkle.SetActive(false);
        bubble.dummyBubbleParticle = sparkle;
    }

    /// <summary>A construction: the site (pieces, build pad, progress panel, dust) that the well switches on for its
    /// step, and the always-present look that shows the ruin and, once built, the finished object.</summary>
    internal static T AddSite<T>(Transform? lookParent, string name, Vector3 at, Vector3 padAt, string key, string shownName, int hits, float hitTime,
        Func<Transform, List<GameObject>> parts, Func<Transform, GameObject> finished, Func<Transform, GameObject>? ruin, float panelHeight) where T : Buildable, new()
    {
        // The site has no parent and stands at the given world point; lookParent applies to the
        // look alone. That lets a look travel with a moving object while the work place stays put.
        var site = new GameObject(name);
        site.transform.position = at;
        var buildable = site.AddComponent<T>();
        buildable.key = key;
        buildable.buildableName = shownName;
        buildable.totalHitCount = hits;
        buildable.hitTime = hitTime;
        buildable.totalWorkersLimit = 1;

        var content = new GameObject("Content", site.transform);
        buildable.content = content;
        // A ruin already marks the spot, so a foundation is laid only where there is none. A
        // caller that wants neither can return an empty ruin object, as the ship does.
        if (ruin == null) WellLook.Foundation(content.transform, 1.1f);
        var pieces = parts(content.transform);

        // Kept outside the site object, so switching off the site or its content doesn't hide the
        // ruin or the finished object.
        var look = new GameObject(name + "_Look", lookParent);
        look.transform.position = at;
        var graphics = look.AddComponent<BuildableGraphicsHandler>();
        graphics.buildable = buildable;
        graphics.allParts = pieces;
        // The callbacks run here and now, in the order parts, finished, ruin. Callers may rely on
        // anything finished sets being ready once AddSite returns.
        graphics.completedObject = finished(look.transform);
        if (ruin != null) graphics.brokenObject = ruin(look.transform);
        buildable.buildableGraphicsHandler = graphics;
        // The completion burst belongs to the look, so it can still play once the content is
        // switched off. The dust belongs to the content and disappears with it.
        buildable.completedParticle = Burst(look.transform, "CompletedBurst", new Color(1f, 0.92f, 0.5f), 40, 1.2f);
        buildable.buildingParticle = Burst(content.transform, "Dust", new Color(0.82f, 0.74f, 0.6f), 10, 0.8f);

        AddBuildPad(content.transform, buildable, padAt);
        // The panel is placed by world height above the site, so panelHeight must clear the
        // finished object: 2.8 for the pump, 5.4 for the tower.
        AddProgressPanel(content.transform, buildable, at + new Vector3(0, panelHeight, 0));
        return buildable;
    }

    /// <summary>The build pad, where the player or a worker stands to hammer at the site: the pad with its hammer sign,
    /// the station that hammers and the ring that fills while standing on it.</summary>
    internal static void AddBuildPad(Transform content, Buildable buildable, Vector3 padAt)
    {
        // The pad needs the station layer, and its trigger, station, visual and activator are
        // components of this one object.
        var pad = new GameObject("BuildPad", content) { layer = GameLayers.Station };
        // padAt is a world point, so it is assigned as a world position even though the pad hangs
        // under the content.
        pad.transform.position = padAt;
        buildable.buildPoint = pad.transform;
        WellLook.Pad(pad.transform, PadSize, new Color(0.85f, 0.9f, 1f));
        var hammer = new GameObject("HammerSign", pad.transform);
        hammer.transform.localPosition = new Vector3(0, 0.12f, 0);
        // The quarter turn about x lays the hammer flat on the pad, and the 30 degrees set it at a
        // slant.
        hammer.transform.localRotation = Quat.Euler(90, 30, 0);
        hammer.transform.localScale = Vector3.One * 1.6f;
        ToolLooks.Build("hammer", hammer.transform);
        var trigger = Trigger(pad);
        var station = pad.AddComponent<BuildableStation>();
        station._value = buildable;
        station.activationTime = 0.3f;
        var visual = pad.AddComponent<StationVisual_Standard>();
        visual.fillRing = WellLook.FillRing(pad.transform, PadSize * 0.62f, new Color(1f, 0.8f, 0.25f));
        visual.filCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        var activator = pad.AddComponent<BuildableStationActivator>();
        activator.simpleTrigger = trigger;
        activator.station = station;
        activator.stationVisual = visual;
        // The activator is given both a layer mask and a tag list for player and worker. A new
        // kind of builder has to be added to both.
        activator.layer = GameLayers.Mask(GameLayers.Player, GameLayers.Worker);
        activator.tags = new List<string> { "Player", "Worker" };
    }

    /// <summary>The pad's area: the square it is drawn as, rim and all.</summary>
    internal static SimpleTrigger Trigger(GameObject pad, float size = PadSize)
    {
        var box = pad.AddComponent<BoxCollider>();
        box.isTrigger = true;
        float drawn = WellLook.DrawnPadSize(size);
        box.size = new Vector3(drawn, 2f, drawn);
        box.center = new Vector3(0, 1f, 0);
        return pad.AddComponent<SimpleTrigger>();
    }

    internal static ParticleSystem Burst(Transform under, string name, Color color, int count, float radius)
    {
        var go = new GameObject(name, under);
        go.transform.localPosition = new Vector3(0, 0.6f, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = false;
        ps.duration = 0.35f;
        // No steady stream: the particles come from the single burst at time 0. It doesn't play on
        // awake, so whoever holds the system has to start it.
        ps.rateOverTime = 0f;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = radius;
        ps.startSpeed = new ParticleRange(1f, 3.5f);
        ps.startLifetime = new ParticleRange(0.5f, 1.1f);
        ps.startSize = new ParticleRange(0.15f, 0.35f);
        ps.startColor = color;
        ps.endSize = 0.3f;
        ps.gravityModifier = 0.3f;
        ps.drag = 1f;
        ps.simulationSpace = ParticleSpace.World;
        // Room for two overlapping bursts, as particles can live 1.1 seconds while the system
        // lasts 0.35. A count of 40 gives 80 and 16 gives 32; 10 gives 20, which is also the
        // minimum.
        ps.maxParticles = Math.Max(20, count * 2);
        ps.bursts = new[] { new ParticleBurst(0f, count) };
        return ps;
    }

    /// <summary>The site's name, a bar and the hits left, floating over it.</summary>
    internal static void AddProgressPanel(Transform parent, Buildable buildable, Vector3 worldAt)
    {
        var canvas = WellLook.WorldCanvas("ProgressPanel", parent, Vector3.Zero, new Vector2(320, 130), 3.4f, faceCamera: true);
        // The canvas is created at zero offset and then moved to the world point, so the parent's
        // own position doesn't add to it.
        canvas.transform.position = worldAt;
        var content = HudLook.Stretch("Content", canvas.transform);
        HudLook.Pill(content, HudLook.PanelColor, 26f);
        var title = HudLook.Rect("Name", content.transform, new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(300, 48), new Vector2(0.5f, 1f));
        var name = HudLook.Label(title, buildable.buildableName, 40f, TextAnchor.MiddleCenter);
        var barBack = HudLook.Rect("Bar", content.transform, new Vector2(0f, 0f), new Vector2(16, 18), new Vector2(200, 34), new Vector2(0f, 0f));
        HudLook.Pill(barBack, new Color(0f, 0f, 0f, 0.5f), 17f);
        var fillRt = HudLook.Stretch("Fill", barBack.transform);
        var filler = HudLook.Pill(fillRt, new Color(0.35f, 0.85f, 0.35f), 17f);
        // The filled type with amount 0 makes the bar start empty and grow sideways by changing
        // fillAmount, without resizing its rectangle.
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Horizontal;
        filler.fillAmount = 0f;
        var hammer = HudLook.Rect("Hammer", content.transform, new Vector2(1f, 0f), new Vector2(-62, 12), new Vector2(44, 44), new Vector2(1f, 0f));
        HudLook.Icon(hammer, ItemIcons.Get("Hammer"));
        var left = HudLook.Rect("HitsLeft", content.transform, new Vector2(1f, 0f), new Vector2(-12, 12), new Vector2(50, 44), new Vector2(1f, 0f));
        var leftText = HudLook.Label(left, "0", 40f, TextAnchor.MiddleRight);

        // The displayer sits on the canvas and is handed the child as its content, so hiding the
        // content leaves the displayer itself active and able to show it again.
        var displayer = canvas.gameObject.AddComponent<BuildableDataDisplayer>();
        displayer.content = content.gameObject;
        displayer.buildable = buildable;
        displayer.filler = filler;
        displayer.leftHamerTxt = leftText;
        displayer.buildableName = name;
    }

    /// <summary>Height over the well's foot of the middle of its request panel: seen from the play camera, a full
    /// panel's lowest row stays over the head of the player on the pad in front.</summary>
    public const float RequestPanelHeight = 2.2f;
    /// <summary>How far beside the well the request panel stands: clear of the stone well's roof with room to spare.</summary>
    public const float RequestPanelAside = 2.8f;

    /// <summary>The request panel beside the well, clear of a built well's roof, on the side of its pad (which lies
    /// nearer the camera, so the player paying in stands under the panel's rows on screen, not behind them): up to
    /// three rows of what it still asks for. It turns to the camera round the well, so it stays beside it on screen.</summary>
    internal static void AddRequestPanel(Transform well, BubbleDemander demander, Vector3 padAt)
    {
        var pivot = new GameObject("RequestPanel", well);
        pivot.transform.localPosition = new Vector3(0, RequestPanelHeight, 0);
        pivot.AddComponent<CameraFacer>();
        float side = padAt.X >= well.position.X ? 1f : -1f;
        var canvas = WellLook.WorldCanvas("Canvas", pivot.transform, new Vector3(side * RequestPanelAside, 0, 0), new Vector2(220, 280), 3.0f,
            faceCamera: false);
        var content = HudLook.Stretch("Content", canvas.transform).transform;
        var panel = canvas.gameObject.AddComponent<ResourceDemandsDisplayer_Savable>();
        panel.resourceDemander_Savable = demander;
        panel.content = content.gameObject;
        for (int i = 0; i < 3; i++)
        {
            var (row, icon, count) = WellLook.Row(content, new Vector2(0, 95 - i * 92));
            var r = row.gameObject.AddComponent<DemandItemDisplayer_Savable>();
            r.purchaseItemIcon = icon;
            r.purchaseItemCountText = count;
            panel.rows.Add(r);
        }
        demander.demandDisplayer = pivot;
    }

    internal static void AddExpandButtonAndTimer(Transform well, BubbleDemander demander)
    {
        var canvas = WellLook.WorldCanvas("ExpandPanel", well, new Vector3(0, 3.5f, 0), new Vector2(300, 110), 2.6f, faceCamera: true);
        var button = HudLook.Stretch("ExpandButton", canvas.transform);
        var bg = HudLook.Pill(button, HudLook.BadgeColor, 40f);
        // The button needs a graphic that receives pointer hits, and this background is the one
        // that does.
        bg.raycastTarget = true;
        HudLook.Label(HudLook.Stretch("Label", button.transform), "EXPAND", 56f, TextAnchor.MiddleCenter, HudLook.DarkText);
        var click = button.gameObject.AddComponent<Button>();
        // The click goes straight to this demander's OnExpand, so the button serves the one well
        // it was built for.
        click.onClick.Add(demander.OnExpand);
        var expand = canvas.gameObject.AddComponent<BubbleDemanderExpandButton>();
        expand.content = button.gameObject;
        expand.bubbleDemander = demander;

        // Placed at the same height as the expand button, so the two would cover each other if
        // both contents were shown. Each has its own canvas and component, which lets them be
        // switched separately.
        var timerCanvas = WellLook.WorldCanvas("TimerPanel", well, new Vector3(0, 3.5f, 0), new Vector2(300, 100), 2.4f, faceCamera: true);
        var timerContent = HudLook.Stretch("Timer", timerCanvas.transform);
        HudLook.Pill(timerContent, HudLook.PanelColor, 34f);
        var text = HudLook.Label(HudLook.Stretch("Remain", timerContent.transform), "00:00:00", 56f, TextAnchor.MiddleCenter);
        var timer = timerCanvas.gameObject.AddComponent<BubbleDemanderTimerDisplay>();
        timer.content = timerContent.gameObject;
        timer.bubbleDemander = demander;
        timer.remainText = text;
    }

    /// <summary>The pad in front of the well where the player stands to pay in. The well puts the pad away while it
    /// asks for nothing; its area and notice stay, so whoever stands there is told what the well waits for.</summary>
    internal static void AddDemandPad(BubbleDemander well, Vector3 at)
    {
        var area = new GameObject("DemandPad") { layer = GameLayers.Station };
        area.transform.position = at;
        var trigger = Trigger(area);
        var pad = new GameObject("Station", area.transform) { layer = GameLayers.Station };
        WellLook.Pad(pad.transform, PadSize, WellLook.PadColor);
        var sign = new GameObject("WoodSign", pad.transform);
        sign.transform.localPosition = new Vector3(0, 0.16f, 0);
        sign.transform.localScale = Vector3.One * 2f;
        HarvestLook.PickupModel(sign.transform, "log");
        var station = pad.AddComponent<DemandStation>();
        station._value = well;
        station.activationTime = 0.5f;
        var visual = pad.AddComponent<StationVisual_Standard>();
        visual.fillRing = WellLook.FillRing(pad.transform, PadSize * 0.62f, new Color(0.3f, 0.85f, 1f));
        visual.filCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        visual.shockWaveParticle = Burst(pad.transform, "ShockWave", new Color(0.7f, 0.95f, 1f), 16, 0.9f);
        visual.shockWaveParticle.gameObject.SetActive(false);
        station.visuals = visual;
        var activator = pad.AddComponent<DemandStationActivator>();
        activator.simpleTrigger = trigger;
        activator.station = station;
        activator.stationVisual = visual;
        activator.layer = GameLayers.Mask(GameLayers.Player);
        activator.timeBetweenPurchases = AnimationCurve.Linear(0f, 0.25f, 10f, 0.08f);
        PadNotice.Build(area.transform, trigger, activator);
    }
}

/*
 * Builds both halves of the trading post by hand: the stall and its pad in the scene, and the
 * screen panel where goods are sold and upgrades bought. AddTradingPost sets up the scene side;
 * AddServicesPanel separately puts the page, its two tabs and its two sections on a canvas, and
 * the two methods pass nothing to each other. The sections take their row, group and effect
 * prefabs from templates kept in static fields, which Fresh drops as soon as Engine.Current is a
 * different engine. UpgradeAssets holds the first-upgrade answer that the upgrade page shares with
 * the tutorial's rescue step.
 */
using Pellix.Inventory;

/// <summary>World 1's trading post in ring 1, north of the east lane a short walk from the start: a market stall
/// whose pad opens the services panel once the well's bubble reaches it, and the panel itself with its selling and
/// upgrade pages.</summary>
public static class TradingPostContent
{
    public static readonly Vector3 PostPosition = new(10f, 0, 9.5f);
    /// <summary>
    /// The pad lies 2.9 units in front of the stall (9.5 - 6.6). The stall's obstacle box ends at
    /// world z 8.5, so the pad's centre stays 1.9 clear of it; move both positions together.
    /// </summary>
    public static readonly Vector3 PadPosition = new(10f, 0, 6.6f);
    /// <summary>
    /// Taken from the well's pads, so a change there resizes this pad and its fill ring too.
    /// </summary>
    public const float PadSize = WellContent.PadSize;

    /// <summary>The stall and its pad; only World 1 has a post yet.</summary>
    public static void AddTradingPost(WorldBuild world)
    {
        if (world.WorldIndex != 0) return;
        var root = new GameObject("TradingPost");
        // Placed before the parts are added, because the stall, its obstacle and its signs are
        // laid out as offsets from this root.
        root.transform.position = PostPosition;
        Stall(root.transform);

        // The pad has no parent, so turning it off leaves the stall, the detector and the closed
        // sign as they are, and its position is a world position.
        var pad = new GameObject("ServicesPad") { layer = GameLayers.Station };
        pad.transform.position = PadPosition;
        WellLook.Pad(pad.transform, PadSize, new Color(1f, 0.9f, 0.55f));
        var coin = new GameObject("CoinSign", pad.transform);
        coin.transform.localPosition = new Vector3(0, 0.2f, 0);
        WellLook.Shape(coin.transform, "Coin", Mesh.Cylinder, Vector3.Zero, new Vector3(0.9f, 0.05f, 0.9f), new Color(1f, 0.78f, 0.2f));
        WellLook.Shape(coin.transform, "Star", Mesh.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(0.45f, 0.02f, 0.45f), new Color(1f, 0.9f, 0.45f));
        var trigger = WellContent.Trigger(pad);
        // The tutorial looks this station up in the scene to place its backpack step's upgrade
        // target. The post therefore has to be added before the World 1 steps, or that target is
        // left null.
        var station = pad.AddComponent<ServicesPageStation>();
        station.activationTime = 0.6f;
        // The detector stays on the stall, which is always there; the pad comes and goes with the green.
        station.areaDetector = LifeBubbleParts.Detector(root);
        var visual = pad.AddComponent<StationVisual_Standard>();
        visual.fillRing = WellLook.FillRing(pad.transform, PadSize * 0.62f, new Color(1f, 0.8f, 0.25f));
        visual.filCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // Station and activator must hold the same visual, the one that owns the fill ring made
        // above.
        station.visuals = visual;
        // Hung on the stall and not on the pad, since it has to be seen while the pad is away.
        station.closedSign = ClosedSign(root.transform);
        var activator = pad.AddComponent<ServicesPageStationActivator>();
        activator.simpleTrigger = trigger;
        activator.station = station;
        activator.stationVisual = visual;
        // The mask holds the player's layer alone, so workers or goods on other layers do not
        // match it.
        activator.layer = GameLayers.Mask(GameLayers.Player);
    }

    /// <summary>
    /// Lays the stall out around its root: negative z is the front, towards the pad, and y 0 is the
    /// ground. Heights build on each other, so raising one part means raising what rests on it: the
    /// counter fills y 0 to 1.1, its top reaches 1.17, and the goods start from there.
    /// </summary>
    static void Stall(Transform root)
    {
        var wood = new Color(0.58f, 0.38f, 0.22f);
        var cloth = new Color(0.92f, 0.72f, 0.2f);
        var stripe = new Color(0.95f, 0.95f, 0.9f);
        WellLook.Shape(root, "Counter", Mesh.Cube, new Vector3(0, 0.55f, -0.6f), new Vector3(3.4f, 1.1f, 0.8f), wood);
        WellLook.Shape(root, "CounterTop", Mesh.Cube, new Vector3(0, 1.13f, -0.6f), new Vector3(3.6f, 0.08f, 1f), new Color(0.72f, 0.5f, 0.3f));
        WellLook.Shape(root, "Back", Mesh.Cube, new Vector3(0, 1.2f, 0.7f), new Vector3(3.4f, 2.4f, 0.2f), new Color(0.5f, 0.32f, 0.18f));
        // Two x values by two z values give four posts, one near each corner under the awning.
        foreach (var x in new[] { -1.65f, 1.65f })
            foreach (var z in new[] { -0.95f, 0.7f })
                WellLook.Shape(root, "Post", Mesh.Cylinder, new Vector3(x, 1.35f, z), new Vector3(0.14f, 1.35f, 0.14f), wood);
        // A striped awning over the counter.
        for (int i = 0; i < 6; i++)
            WellLook.Shape(root, "Awning", Mesh.Cube, new Vector3(-1.5f + i * 0.6f, 2.75f, -0.1f), new Vector3(0.6f, 0.08f, 2.2f),
                i % 2 == 0 ? cloth : stripe, new Vector3(-14f, 0, 0));
        // Goods on the counter: a crate of berries and a stack of logs.
        WellLook.Shape(root, "Crate", Mesh.Cube, new Vector3(-0.9f, 1.35f, -0.6f), new Vector3(0.7f, 0.35f, 0.5f), new Color(0.66f, 0.46f, 0.26f));
        // Three berries to a row: i % 3 picks the column and the whole-number i / 3 the row.
        // Berries 0 to 2 lie at x -1.1, -0.9 and -0.7 with z -0.7; berries 3 and 4 start the next
        // row at x -1.1 and -0.9 with z -0.5.
        for (int i = 0; i < 5; i++)
            WellLook.Shape(root, "Berry", Mesh.Sphere, new Vector3(-1.1f + (i % 3) * 0.2f, 1.6f, -0.7f + (i / 3) * 0.2f), new Vector3(0.18f, 0.18f, 0.18f), HarvestLook.Strawberry);
        // The logs are stacked at y 1.3, 1.5 and 1.7. The 90 degree turn about z lays each upright
        // cylinder along the counter.
        for (int i = 0; i < 3; i++)
            WellLook.Shape(root, "Log", Mesh.Cylinder, new Vector3(0.8f, 1.3f + i * 0.2f, -0.6f), new Vector3(0.18f, 0.4f, 0.18f), HarvestLook.Bark, new Vector3(0, 0, 90));
        var body = new GameObject("Obstacle", root) { layer = GameLayers.Obstacle };
        body.transform.localPosition = new Vector3(0, 1f, 0);
        // One box blocks the whole stall: centred 1 up and 2 high, it runs from the ground to y 2,
        // and from z -1 to 1, which takes in the counter's front and the back wall.
        body.AddComponent<BoxCollider>().size = new Vector3(3.6f, 2f, 2f);

        var sign = WellLook.WorldCanvas("Sign", root, new Vector3(0, 4.1f, -0.2f), new Vector2(420, 110), 3.2f, faceCamera: true);
        var back = HudLook.Stretch("Back", sign.transform);
        HudLook.Pill(back, HudLook.PanelColor, 36f);
        // The coin ends at 16 + 80 = 96 and the name runs from 104 to 404, inside the 420 wide
        // sign. A longer name needs a wider canvas as well.
        HudLook.Icon(HudLook.Rect("Coin", back.transform, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(80, 80)), ItemIcons.Get("Coin"));
        HudLook.Label(HudLook.Rect("Name", back.transform, new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(300, 80)),
            "Trading post", 52f, TextAnchor.MiddleLeft);
    }

    /// <summary>Under the sign while the pad is away: the post opens when the green reaches it.</summary>
    static GameObject ClosedSign(Transform root)
    {
        // Shares the name sign's x and z but hangs 0.75 lower, so the two can show together
        // without covering each other.
        var sign = WellLook.WorldCanvas("ClosedSign", root, new Vector3(0, 3.35f, -0.2f), new Vector2(460, 70), 3.2f, faceCamera: true);
        var back = HudLook.Stretch("Back", sign.transform);
        HudLook.Pill(back, new Color(0.3f, 0.1f, 0.08f, 0.8f), 30f);
        HudLook.Label(HudLook.Stretch("Text", back.transform), "Opens when the green reaches it", 34f, TextAnchor.MiddleCenter);
        return sign.gameObject;
    }

    // --- the panel ----------------------------------------------------------------------------------

    /// <summary>The services panel on the screen canvas, with the selling page (opened first) and the upgrades.</summary>
    public static ServicesPage AddServicesPanel(Transform canvas)
    {
        var items = ItemAssets.Shared;
        var provider = PlayerAssets.Shared.PlayerProvider;
        // The card takes the tabs and the cash line, the area takes the contents of both sections,
        // and the one close button is handed to the page and to each section.
        var (panelObject, content, card, close, area) = GoalsLook.Page(canvas, "ServicesPage", "Trading post", "Coin");

        // Starts gold while the other tab starts faint, which agrees with the selling section
        // being set as the opened one below. The tab ends at 48 + 300 = 348, leaving a gap of 20
        // before the upgrades tab at 368.
        var sellTab = GoalsLook.Button(card.transform, "SellTab", new Vector2(0, 1), new Vector2(48, -136), new Vector2(300, 88), "Sell",
            GoalsLook.GoldColor, GoalsLook.InkColor, 46f, "Sell");
        var upgradeTab = GoalsLook.Button(card.transform, "UpgradesTab", new Vector2(0, 1), new Vector2(368, -136), new Vector2(340, 88), "Upgrades",
            new Color(1f, 1f, 1f, 0.25f), GoalsLook.InkColor, 46f, "Upgrade");
        // The guide's arrow points at the upgrade tab from its left.
        var upgradeTabPoint = HudLook.Rect("GuidePoint", upgradeTab.transform, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(4, 4));
        var cashLine = HudLook.Rect("Cash", card.transform, Vector2.One, new Vector2(-150, -150), new Vector2(300, 64));
        HudLook.Pill(cashLine, new Color(0f, 0f, 0f, 0.12f));
        HudLook.Icon(HudLook.Rect("Coin", cashLine.transform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(52, 52)), ItemIcons.Get("Coin"));
        var cashText = HudLook.Label(HudLook.Rect("Amount", cashLine.transform, new Vector2(0, 0.5f), new Vector2(74, 0), new Vector2(210, 52)),
            "0", 42f, TextAnchor.MiddleLeft, GoalsLook.InkColor);
        var cashShown = cashLine.gameObject.AddComponent<CashUIManager>();
        cashShown.amountTxt = cashText;
        cashShown.scriptableInventory = items.PlayerInventoryRef;
        cashShown.cashItem = items.Cash;


        var page = panelObject.AddComponent<ServicesPage>();
        page.content = content.gameObject;
        page.closeButton = close;
        page.playerProvider = provider;

        // The section components go on objects under the panel itself, while what they show goes
        // under the area, so hiding a section's content does not switch its component off.
        var sell = SellSection(panelObject.transform, area, sellTab, upgradeTabPoint.transform, close);
        var upgrades = UpgradeSection(panelObject.transform, area, upgradeTab, close);
        page.allSections.Add(sell);
        page.allSections.Add(upgrades);
        page.openedSection = sell;
        // OnGameAwake is called by hand here, so what it may use has to be set first: the fields
        // filled by the two section builders, the page's list and opened section, and the link
        // back to the page. A new section must be in the list before this loop to get its link and
        // its call.
        foreach (var s in page.allSections)
        {
            s.servicesPage = page;
            s.OnGameAwake();
        }
        var badge = HudLook.Rect("SeenBadge", sellTab.transform, Vector2.One, new Vector2(8, 8), new Vector2(40, 40));
        HudLook.Icon(badge, ItemIcons.Get("Check"));
        // The handler sits on the tab and not on the badge, so it stays active when the badge, its
        // content, is hidden.
        var seen = sellTab.gameObject.AddComponent<SellItemButtonHandler>();
        seen.content = badge.gameObject;
        seen.sellItemsPage = sell;
        // The panel starts closed. Only the content is turned off; the page component is on the
        // panel object.
        content.gameObject.SetActive(false);
        return page;
    }

    static SellItemsPage SellSection(Transform holder, RectTransform area, Button tab, Transform upgradeTabPoint, Button close)
    {
        var items = ItemAssets.Shared;
        var go = new GameObject("SellItemsPage", holder);
        var content = HudLook.Stretch("SellContent", area.transform);
        // The area's sizeDelta is used as its real width here and in the row template. That holds
        // only while the area has a fixed size: with stretched anchors sizeDelta is a difference
        // from the parent's size.
        var list = HudLook.Rect("Rows", content.transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(area.sizeDelta.X, 540), new Vector2(0.5f, 1));
        var sellAll = GoalsLook.Button(content.transform, "SellAll", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(440, 92), "Sell all",
            GoalsLook.GreenColor, Color.white, 50f, "Sell", new Vector2(0.5f, 0));
        var status = StatusLine(content.transform);
        var page = go.AddComponent<SellItemsPage>();
        page.content = content.gameObject;
        page.openPageButon = tab;
        page.tabImage = tab.GetComponent<Image>();
        // Five goods fill the list: 5 rows of 100 and 4 gaps of 8 make 532 of its 540. A sixth
        // would need 640, so the list has to grow with it.
        page.sellItems.AddRange(new ScriptableInventoryItem[] { items.Wood, items.Plank, items.Strawberry, items.Blueberry, items.Corn });
        page.parent = list.transform;
        page.sellItemUIPrefab = SellRowTemplate(area.sizeDelta.X);
        page.handTutorialPrefab = GoalsLook.HandTemplate;
        page.arrowUIPrefab = GoalsLook.ArrowTemplate;
        page.sellAllHandTr = sellAll.transform;
        page.sellAllButton = sellAll;
        page.closeButton = close;
        page.upgradePageButtonTr = upgradeTabPoint;
        page.statusText = status;
        // Must match the height of 100 set in SellRowTemplate, or the rows overlap or drift apart.
        page.rowHeight = 100f;
        page.rowGap = 8f;
        content.gameObject.SetActive(false);
        return page;
    }

    static UpgradePage UpgradeSection(Transform holder, RectTransform area, Button tab, Button close)
    {
        var items = ItemAssets.Shared;
        var assets = GameAssets.Shared;
        var tools = PlayerAssets.Shared.Tools;
        var production = ProductionAssets.Shared;
        var go = new GameObject("UpgradePage", holder);
        var content = HudLook.Stretch("UpgradeContent", area.transform);
        var columns = HudLook.Rect("Groups", content.transform, new Vector2(0, 1), new Vector2(0, 0), new Vector2(area.sizeDelta.X, 640), new Vector2(0, 1));
        var page = go.AddComponent<UpgradePage>();
        page.content = content.gameObject;
        page.statusText = StatusLine(content.transform);
        page.openPageButon = tab;
        page.tabImage = tab.GetComponent<Image>();
        page.items.Add(Group("Player", "Backpack", assets.PlayerCapacityUpgrade, assets.PlayerSpeedUpgrade));
        page.items.Add(Group("Tools", "Axe", tools.AxePower, tools.SicklePower));
        page.items.Add(Group("Production", "Saw", production.SawmillCapacity, production.SawmillSpeed, production.YardCapacity, production.YardSpeed));
        // The same object the tutorial's backpack step is given, so a different first upgrade has
        // to be set in both places.
        page.firstUpgrade = assets.PlayerCapacityUpgrade;
        // The production upgrades are in neither this list nor firstUpgrade; the page gets them
        // only through their group.
        page.openAfterFirstUpgrade.AddRange(new UpgradeItemData[] { assets.PlayerSpeedUpgrade, tools.AxePower, tools.SicklePower });
        page.ObjectUiPrefab = GroupTemplate;
        page.parent = columns.transform;
        page.handTutorialPrefab = GoalsLook.HandTemplate;
        page.arrowUIPrefab = GoalsLook.ArrowTemplate;
        page.closeButton = close;
        // The zoom weight climbs from 0 to 1 in the first quarter, is still 1 at three quarters
        // and is back at 0 at the end, so the camera ends where it began.
        page.cameraZoomCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 1), new Keyframe(0.75f, 1), new Keyframe(1, 0));
        page.playerProvider = PlayerAssets.Shared.PlayerProvider;
        // The rescue step reads this same container. A separate instance here would leave that
        // step without the answer.
        page.firstUpgardeContainer = UpgradeAssets.Shared.FirstUpgradeDone;
        page.playerInventory = items.PlayerInventoryRef;
        page.cash = items.Cash;
        page.upgradeEffectPrefab = EffectTemplate;
        page.columnWidth = 600f;
        // The tallest group, production, takes 60 for its header, 4 rows of 96 and 3 gaps of 8,
        // which is 468. Five rows would make 572 and still fit; six would make 676 and not.
        page.columnHeight = 640f;
        page.columnGap = 40f;
        content.gameObject.SetActive(false);
        return page;
    }

    /// <summary>A page's line at its bottom right: what just happened, or why something cannot be done.</summary>
    static Text StatusLine(Transform content)
    {
        // Called once for each section, so each has its own line, hidden along with its content,
        // and a message on one page does not show on the other.
        var status = HudLook.Label(HudLook.Rect("Status", content, new Vector2(1, 0), new Vector2(-10, 20), new Vector2(360, 64), new Vector2(1, 0)),
            "", 36f, TextAnchor.MiddleRight, GoalsLook.InkColor);
        status.wrapping = true;
        return status;
    }

    /// <summary>
    /// Rows keep the order of the arguments. The upgrade items are the shared ones, not made here,
    /// so the tools and the player's assets refer to the same objects.
    /// </summary>
    static UpgradeData Group(string name, string icon, params UpgradeItemData[] upgrades)
    {
        var g = new UpgradeData { upgradeName = name, upgradeIcon = ItemIcons.Get(icon) };
        g.upgradeItems.AddRange(upgrades);
        return g;
    }

    // --- templates ----------------------------------------------------------------------------------

    static SellItemUI? sellRow;
    static UpgradeObjectUI? groupRow;
    static UpgradeEffect? effect;
    /// <summary>
    /// The engine the three cached templates belong to. They are objects of that engine, so they
    /// are of no use once another one is current.
    /// </summary>
    static Engine? templatesEngine;

    /// <summary>
    /// Each cached template's getter calls this before it looks at its field. A new cached template
    /// needs the same call and its own reset here, or a second run would be handed an object from
    /// the first.
    /// </summary>
    static void Fresh()
    {
        if (templatesEngine == Engine.Current) return;
        templatesEngine = Engine.Current;
        sellRow = null;
        groupRow = null;
        effect = null;
    }

    /// <summary>A selling row: icon and name, the slider, the count, the cash it brings and the sell button.</summary>
    static SellItemUI SellRowTemplate(float width)
    {
        Fresh();
        // The width counts only for the first call in an engine; later calls get the row already
        // made, whatever width they pass.
        if (sellRow.Exists()) return sellRow!;
        var items = ItemAssets.Shared;
        var go = GameObject.CreateTemplate("SellRow");
        var rt = RectTransform.GetOrAdd(go);
        rt.sizeDelta = new Vector2(width, 100);
        HudLook.Pill(rt, GoalsLook.RowColor, 26f);
        // On the row's root, so its alpha and input settings act on everything in the row at once.
        var group = go.AddComponent<CanvasGroup>();
        var icon = HudLook.Icon(HudLook.Rect("Icon", go.transform, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(80, 80)), ItemIcons.Get("Unknown"));
        var name = HudLook.Label(HudLook.Rect("Name", go.transform, new Vector2(0, 0.5f), new Vector2(112, 0), new Vector2(230, 64)),
            "", 40f, TextAnchor.MiddleLeft, GoalsLook.InkColor);

        // The parts are set at fixed distances from the left: slider 360 to 740, count 760 to 870,
        // coin 890 to 946, cash 952 to 1042. The sell button is fixed to the right edge and needs
        // 150 + 16, so a row narrower than 1208 would put it over the cash.
        var sliderRt = HudLook.Rect("Slider", go.transform, new Vector2(0, 0.5f), new Vector2(360, 0), new Vector2(380, 56));
        var track = HudLook.Pill(sliderRt, new Color(0f, 0f, 0f, 0.18f), 28f);
        // The track has to take raycasts for presses on it to reach the slider.
        track.raycastTarget = true;
        var fillArea = HudLook.Stretch("Fill", sliderRt.transform);
        // The sprite is drawn for the full 380 by 56 track, and its radius of 28 is half the
        // height, which gives round ends.
        HudLook.Pill(fillArea, GoalsLook.GoldColor, 28f).sprite = HudLook.Panel(new Vector2(380, 56), 28f);
        // The fill covers the left half and the handle below stands at 0.5, so the two agree
        // before the slider first moves them through their anchors.
        fillArea.SetAnchors(new Vector2(0, 0), new Vector2(0.5f, 1));
        var handle = HudLook.Rect("Handle", sliderRt.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(64, 64));
        handle.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        HudLook.Icon(handle, ItemIcons.Get("Circle"), Color.white);
        var slider = sliderRt.gameObject.AddComponent<Slider>();
        slider.fillRect = fillArea;
        slider.handleRect = handle;
        slider.targetGraphic = track;

        var count = HudLook.Label(HudLook.Rect("Count", go.transform, new Vector2(0, 0.5f), new Vector2(760, 0), new Vector2(110, 64)),
            "0", 44f, TextAnchor.MiddleRight, GoalsLook.InkColor);
        var cashIcon = HudLook.Icon(HudLook.Rect("CashIcon", go.transform, new Vector2(0, 0.5f), new Vector2(890, 0), new Vector2(56, 56)), ItemIcons.Get("Coin"));
        var cash = HudLook.Label(HudLook.Rect("Cash", go.transform, new Vector2(0, 0.5f), new Vector2(952, 0), new Vector2(90, 64)),
            "0", 44f, TextAnchor.MiddleLeft, GoalsLook.InkColor);
        var sell = GoalsLook.Button(go.transform, "Sell", new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(150, 72), "Sell",
            GoalsLook.GreenColor, Color.white, 42f);

        var row = go.AddComponent<SellItemUI>();
        row.itemIcon = icon;
        row.cashIcon = cashIcon;
        row.nameText = name;
        row.itemCountTxt = count;
        row.cashAmountText = cash;
        row.slider = slider;
        row.cash = items.Cash;
        row.playerInventory = items.PlayerInventoryRef;
        row.playerProvider = PlayerAssets.Shared.PlayerProvider;
        row.sellButton = sell;
        row.group = group;
        sellRow = row;
        return row;
    }

    /// <summary>A group: its picture and name over its upgrade rows.</summary>
    static UpgradeObjectUI GroupTemplate
    {
        get
        {
            Fresh();
            if (groupRow.Exists()) return groupRow!;
            var go = GameObject.CreateTemplate("UpgradeGroup");
            // Only the header's size: the rows hang below it. The 60 in headerHeight leaves 4 free
            // under these 56.
            RectTransform.GetOrAdd(go).sizeDelta = new Vector2(600, 56);
            var image = HudLook.Icon(HudLook.Rect("Icon", go.transform, new Vector2(0, 1), new Vector2(4, -2), new Vector2(52, 52)), ItemIcons.Get("Unknown"));
            var name = HudLook.Label(HudLook.Rect("Name", go.transform, new Vector2(0, 1), new Vector2(66, -2), new Vector2(500, 52)),
                "", 40f, TextAnchor.MiddleLeft, GoalsLook.MutedInk);
            var group = go.AddComponent<UpgradeObjectUI>();
            group.upgardeImage = image;
            group.upgardeName = name;
            // The rows become children of the group itself, so they move and vanish with it.
            group.itemsParent = go.transform;
            // Made along with the group and kept through it, which is why the row template has no
            // cached field of its own.
            group.upgradeItemUIPrefab = UpgradeRowTemplate();
            group.headerHeight = 60f;
            // Has to equal the row template's height of 96, as the header's 600 has to equal the
            // template's width and the page's columnWidth.
            group.rowHeight = 96f;
            group.rowGap = 8f;
            groupRow = group;
            return group;
        }
    }

    /// <summary>
    /// Makes a new template on each call and does not call Fresh; GroupTemplate, its one caller,
    /// has done so already and calls this only when it builds a new group.
    /// </summary>
    static UpgradeItemUI UpgradeRowTemplate()
    {
        var items = ItemAssets.Shared;
        var go = GameObject.CreateTemplate("UpgradeRow");
        var rt = RectTransform.GetOrAdd(go);
        rt.sizeDelta = new Vector2(600, 96);
        HudLook.Pill(rt, GoalsLook.RowColor, 24f);
        var icon = HudLook.Icon(HudLook.Rect("Icon", go.transform, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(72, 72)), ItemIcons.Get("Unknown"));
        var name = HudLook.Label(HudLook.Rect("Name", go.transform, new Vector2(0, 1), new Vector2(96, -6), new Vector2(300, 48)),
            "", 36f, TextAnchor.MiddleLeft, GoalsLook.InkColor);
        var value = HudLook.Label(HudLook.Rect("Value", go.transform, new Vector2(0, 0), new Vector2(96, 6), new Vector2(140, 40)),
            "", 30f, TextAnchor.MiddleLeft, GoalsLook.MutedInk);
        // Fits between the value and the buy button on a 600 wide row: the value ends at 96 + 140
        // = 236, the reason spans 252 to 402, and the button starts at 600 - 12 - 176 = 412.
        var reason = HudLook.Label(HudLook.Rect("Reason", go.transform, new Vector2(1, 0), new Vector2(-198, 6), new Vector2(150, 40), new Vector2(1, 0)),
            "", 28f, TextAnchor.MiddleRight, GoalsLook.RedColor);
        reason.fontSizeMin = 20f;
        // The button's own caption is left empty because the coin (12 to 60) and the price (64 to
        // 164) are laid over it as separate children.
        var buy = GoalsLook.Button(go.transform, "Buy", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(176, 72), "", GoalsLook.GoldColor,
            GoalsLook.InkColor, 40f);
        HudLook.Icon(HudLook.Rect("Coin", buy.transform, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(48, 48)), ItemIcons.Get("Coin"));
        var price = HudLook.Label(HudLook.Rect("Price", buy.transform, new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(100, 56)),
            "0", 40f, TextAnchor.MiddleCenter, GoalsLook.InkColor);
        var row = go.AddComponent<UpgradeItemUI>();
        row.descriptaion = name;
        row.valueText = value;
        row.reasonText = reason;
        row.buyPrice = price;
        row.upgrade_Button = buy;
        row.upgradeIcon = icon;
        row.cash = items.Cash;
        row.playerProvider = PlayerAssets.Shared.PlayerProvider;
        return row;
    }

    /// <summary>The upgrade show: a burst of sparkles at the owner and its words over it.</summary>
    static UpgradeEffect EffectTemplate
    {
        get
        {
            Fresh();
            if (effect.Exists()) return effect!;
            var go = GameObject.CreateTemplate("UpgradeEffect");
            var ps = WellContent.Burst(go.transform, "Sparkles", new Color(1f, 0.85f, 0.3f), 30, 0.4f);
            // Sparks that rise a little, as a burst that is a gift.
            ps.gravityModifier = -0.3f;
            ps.startSize = new ParticleRange(0.05f, 0.12f);
            // A child of the effect, like the sparkles, so one pooled object carries both.
            var label = new GameObject("Text", go.transform).AddComponent<ScreenText>();
            label.color = new Color(1f, 0.9f, 0.4f);
            effect = go.AddComponent<UpgradeEffect>();
            effect.particle = ps;
            effect.text = label;
            effect.textSize = 60f;
            effect.initialPoolSize = 1;
            return effect;
        }
    }
}

/// <summary>The upgrades' shared answers, made once per run.</summary>
public sealed class UpgradeAssets
{
    /// <summary>
    /// The instance and the engine it was made for go together: both are passed by reference to
    /// PerEngine.Shared, which needs the pair to tell whether the instance still belongs to the
    /// current run.
    /// </summary>
    static UpgradeAssets? shared;
    static Engine? sharedEngine;

    public static UpgradeAssets Shared => PerEngine.Shared(ref shared, ref sharedEngine, () => new UpgradeAssets());

    /// <summary>Whether the first upgrade has been bought (the tutorial's rescue step asks it too).</summary>
    public readonly GameFunctionContainer_Bool FirstUpgradeDone = new();
}

/*
 * Builds a world's screen UI in code: a canvas with the HUD, the start screen, the pause screen
 * and a layer for flying icons. AddCanvasAndPanels creates each panel object, lets a Build method
 * make its content and wires the two together; the start panel and the HUD panel share the
 * GameStart event. Panel components sit on objects that stay active, and only their content is
 * switched on or off. Item rows come from RowTemplate, cached for the current engine. Call it once
 * the scene has its main camera, since the canvas is tied to it.
 */
using Pellix.Inventory;

/// <summary>World content of the UI: canvas, UI camera, start screen, HUD and its item rows.</summary>
public static class PanelsContent
{
    /// <summary>
    /// The name of the pulse clip in RowTemplate; code that plays the clip by name should use this
    /// constant.
    /// </summary>
    public const string RowPulseClip = "Row_Pulse";
    const float Margin = 32f;

    /// <summary>The world's screen canvas: the start screen over the world, then the HUD once play starts.</summary>
    public static void AddCanvasAndPanels(WorldBuild world)
    {
        // Lets the input code ask whether the pointer is on the UI, so a press on a button can be
        // told from one that steers.
        InputManager.PointerOverUI = UI.IsPointerOverUI;
        new GameObject("FrameRate").AddComponent<FrameRateSetter>();

        var items = ItemAssets.Shared;
        // Gives each item kind its icon before any row or counter is built. A kind that already
        // has an icon keeps it, and empty places in the catalogue are skipped.
        foreach (var kind in items.Catalogue.scriptableItems)
            if (kind != null) kind.icon ??= ItemIcons.Get(kind.iconName);

        var camera = MainCamera(world.Scene);
        if (camera != null) camera.gameObject.AddComponent<UICamera>();
        else Log.Warning("The world has no main camera; the UI draws without a UI camera.");

        var canvasObject = new GameObject("UICanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        // Null when no tagged camera was found; the warning above is then the only sign, and
        // building goes on.
        canvas.worldCamera = camera;


        // Made first because BuildHud needs it as the target layer for flying icons, then moved to
        // the end once the panels exist, since later siblings draw on top.
        var flights = HudLook.Stretch("Flights", canvasObject.transform);
        var events = GameEventAssets.Shared;
        var play = new GameObject("GamePlayPanel", canvasObject.transform);
        var playRect = Fill(play);
        var gamePlay = play.AddComponent<GamePlayPanel>();
        gamePlay.gameStartEvent = events.GameStart;
        // The pause button comes back through the out parameter because the panel it opens is not
        // built yet.
        gamePlay.content = BuildHud(playRect.transform, flights.transform, out var pauseButton).gameObject;
        gamePlay.content.SetActive(false);

        var start = new GameObject("StartPanel", canvasObject.transform);
        Fill(start);
        var startPanel = start.AddComponent<StartPanel>();
        // The same event object as gamePlay.gameStartEvent, so a start raised by this panel is
        // what the HUD panel hears. Its content stays active, unlike that of the HUD and the pause
        // panel.
        startPanel.gameStartEvent = events.GameStart;
        startPanel.showOnStart = true;
        startPanel.content = BuildStartScreen(start.transform, world.WorldIndex).gameObject;

        var pause = new GameObject("PausePanel", canvasObject.transform);
        Fill(pause);
        var pausePanel = pause.AddComponent<PausePanel>();
        // The builder also writes the resume and quit buttons into pausePanel, so the component
        // must exist before this call.
        pausePanel.content = BuildPauseScreen(pause.transform, pausePanel).gameObject;
        pausePanel.content.SetActive(false);
        pauseButton.onClick.Add(pausePanel.Show);

        NoticeBanner.Build(canvasObject.transform);

        // Flying icons pass over everything else on the canvas.
        flights.transform.SetAsLastSibling();
        // The splash handler is made elsewhere and may be absent. When it is there, it is pointed
        // at this world's canvas, so icons do not fly on one from an earlier world.
        var splash = SplashHandler.Instance;
        if (splash.Exists())
        {
            splash.myCanvas = canvasObject.transform;
            splash.mainCanvasRect = flights.transform;
        }
    }

    /// <summary>
    /// Returns the first camera tagged as main, in the order of the scene's roots, or null.
    /// Inactive objects are searched too, so a camera that is switched off at build time is still
    /// found.
    /// </summary>
    static Camera? MainCamera(Scene scene)
    {
        foreach (var root in scene.Roots)
            foreach (var cam in root.GetComponentsInChildren<Camera>(true))
                if (cam.gameObject.tag == Camera.MainCameraTag) return cam;
        return null;
    }

    /// <summary>
    /// Stretches an object over its whole parent: the anchors go to opposite corners, and a zero
    /// sizeDelta then means exactly the parent's size.
    /// </summary>
    static RectTransform Fill(GameObject go)
    {
        var rt = RectTransform.GetOrAdd(go);
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    // --- start screen ------------------------------------------------------------------

    static RectTransform BuildStartScreen(Transform parent, int worldIndex)
    {
        var content = HudLook.Stretch("StartContent", parent);
        // No button: the panel starts on the touch itself, and the touch passes on to the joystick.
        var dim = content.gameObject.AddComponent<Image>();
        dim.color = HudLook.Dim;
        // An image set to ignore the pointer, in contrast to the pause screen's dim, which leaves
        // this at its default.
        dim.raycastTarget = false;

        var middle = HudLook.Rect("Middle", content.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 700));
        // Only the middle group is scaled. The dim stays outside it and so covers the full screen
        // at any scale.
        content.gameObject.AddComponent<HudScaler>().targets.Add(middle.transform);
        var card = HudLook.Rect("Card", middle.transform, new Vector2(0.5f), new Vector2(0, 90), new Vector2(1000, 400));
        HudLook.Pill(card, HudLook.CardColor, 56);
        HudLook.Label(HudLook.Rect("Title", card.transform, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(900, 170)),
            "Lifebubble", 150, TextAnchor.MiddleCenter);
        // The index counts from zero and the label from one: index 0 reads "World 1".
        HudLook.Label(HudLook.Rect("World", card.transform, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(900, 80)),
            "World " + (worldIndex + 1), 64, TextAnchor.MiddleCenter, HudLook.BadgeColor);

        var tap = HudLook.Rect("TapToStart", middle.transform, new Vector2(0.5f), new Vector2(0, -250), new Vector2(640, 110));
        HudLook.Pill(tap, HudLook.CardColor);
        var tapText = HudLook.Label(HudLook.Stretch("Text", tap.transform), "tap to start", 64, TextAnchor.MiddleCenter);
        // The animation track below finds its target by this name, so renaming the label would
        // stop the prompt from fading.
        tapText.name = "Text";
        // A slow breath on the prompt so the screen reads as waiting.
        var clips = tap.gameObject.AddComponent<ClipPlayer>();
        var breathe = new AnimationClip("StartPanel_Breathe", 1.6f, loop: true);
        // Alpha goes from 1 to 0.45 at 0.8 seconds and back to 1 at 1.6. Equal first and last
        // values let the loop repeat without a jump.
        breathe.AddTrack(new AnimationTrack("Text", AnimatedProperty.Alpha,
            new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.8f, 0.45f), new Keyframe(1.6f, 1))));
        clips.clips.Add(breathe);
        clips.defaultClip = breathe;
        clips.playAutomatically = true;
        return content;
    }

    // --- pause screen ------------------------------------------------------------------

    static RectTransform BuildPauseScreen(Transform parent, PausePanel panel)
    {
        var content = HudLook.Stretch("PauseContent", parent);
        // The dim catches the pointer, so nothing under it steers while paused.
        content.gameObject.AddComponent<Image>().color = HudLook.Dim;

        var middle = HudLook.Rect("Middle", content.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(800, 620));
        content.gameObject.AddComponent<HudScaler>().targets.Add(middle.transform);
        HudLook.Pill(middle, HudLook.CardColor, 56);
        HudLook.Label(HudLook.Rect("Title", middle.transform, new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(700, 140)),
            "Paused", 100, TextAnchor.MiddleCenter);
        panel.resumeButton = PauseButton(middle.transform, "Resume", new Vector2(0, -20), HudLook.BadgeColor, HudLook.DarkText);
        // The buttons are 130 high and 170 apart, which leaves 40 between them.
        panel.quitButton = PauseButton(middle.transform, "Save and quit", new Vector2(0, -190), HudLook.PanelColor, HudLook.TextColor);
        return content;
    }

    /// <summary>
    /// The label doubles as the object's name. The pill is both what the pointer hits and what the
    /// button tints.
    /// </summary>
    static Button PauseButton(Transform parent, string label, Vector2 at, Color fill, Color text)
    {
        var rt = HudLook.Rect(label, parent, new Vector2(0.5f), at, new Vector2(560, 130));
        var image = HudLook.Pill(rt, fill);
        image.raycastTarget = true; // panels are see-through to the pointer; a button is not
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        HudLook.Label(HudLook.Stretch("Text", rt.transform), label, 60, TextAnchor.MiddleCenter, text);
        return button;
    }

    // --- HUD ---------------------------------------------------------------------------

    static RectTransform BuildHud(Transform parent, Transform flights, out Button pauseButton)
    {
        var hud = HudLook.Stretch("HudContent", parent);
        var items = ItemAssets.Shared;
        // Shared by the cash and level displays. The capacity pill gets a bouncer of its own
        // below, with a slightly lower peak of 0.2.
        var bouncer = hud.gameObject.AddComponent<UIDisplayerBouncer>();
        bouncer.bounceOffsetCurve = UIDisplayerBouncer.Pulse();
        bouncer.bounceOffsetPeak = 0.25f;
        bouncer.bounceTime = 0.25f;

        var topLeft = new Vector2(0, 1);
        var corner = HudLook.Rect("TopLeft", hud.transform, topLeft, new Vector2(Margin, -Margin), new Vector2(320, 1000));
        var scaler = hud.gameObject.AddComponent<HudScaler>();
        // The corner group and the capacity pill are scaled separately, not the HUD as a whole, so
        // each keeps to its own edge of the screen.
        scaler.targets.Add(corner.transform);

        // Cash: a coin and what the player holds.
        var cashPill = HudLook.Rect("Cash", corner.transform, topLeft, Vector2.Zero, new Vector2(300, 92));
        HudLook.Pill(cashPill, HudLook.PanelColor);
        var coin = HudLook.Icon(HudLook.Rect("Icon", cashPill.transform, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(68, 68)), ItemIcons.Get("Coin"));
        var cashText = HudLook.Label(HudLook.Rect("Amount", cashPill.transform, new Vector2(0, 0.5f), new Vector2(96, 0), new Vector2(184, 70)),
            "0", 54, TextAnchor.MiddleLeft);
        var cash = cashPill.gameObject.AddComponent<CashUIManager>();
        cash.amountTxt = cashText;
        cash.scriptableInventory = items.PlayerInventoryRef;
        cash.cashItem = items.Cash;
        cash.uIDisplayerBouncer = bouncer;
        cash.iconTransform = coin.transform;

        // Level: the word, then a gold badge with the number.
        var levelPill = HudLook.Rect("Level", corner.transform, topLeft, new Vector2(0, -108), new Vector2(240, 80));
        HudLook.Pill(levelPill, HudLook.PanelColor);
        HudLook.Label(HudLook.Rect("Caption", levelPill.transform, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(120, 60)),
            "Level", 42, TextAnchor.MiddleLeft);
        var badge = HudLook.Rect("Badge", levelPill.transform, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(62, 62));
        HudLook.Icon(badge, ItemIcons.Get("Circle"), HudLook.BadgeColor);
        var levelText = HudLook.Label(HudLook.Stretch("Number", badge.transform), "1", 38, TextAnchor.MiddleCenter, HudLook.DarkText);
        var level = levelPill.gameObject.AddComponent<LevelDisplayer>();
        level.resource = GameAssets.Shared.LevelNumber;
        level.amountText = levelText;
        level.icon = badge.GetComponent<Image>();
        level.uIDisplayerBouncer = bouncer;

        // Capacity: top centre, the backpack and carried / maximum.
        var capPill = HudLook.Rect("Capacity", hud.transform, new Vector2(0.5f, 1), new Vector2(0, -Margin), new Vector2(380, 96));
        HudLook.Pill(capPill, HudLook.PanelColor);
        scaler.targets.Add(capPill.transform);
        var pack = HudLook.Icon(HudLook.Rect("Icon", capPill.transform, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(72, 72)), ItemIcons.Get("Backpack"));
        var capText = HudLook.Label(HudLook.Rect("Amount", capPill.transform, new Vector2(0, 0.5f), new Vector2(102, 0), new Vector2(260, 72)),
            "0 / 0", 54, TextAnchor.MiddleCenter);
        var capBouncer = capPill.gameObject.AddComponent<UIDisplayerBouncer>();
        capBouncer.bounceOffsetCurve = UIDisplayerBouncer.Pulse();
        capBouncer.bounceOffsetPeak = 0.2f;
        capBouncer.bounceTime = 0.25f;
        var capClips = capPill.gameObject.AddComponent<ClipPlayer>();
        capClips.playAutomatically = false;
        // Added without playing automatically, so the shake waits until the capacity display asks
        // for it by the clip's name.
        capClips.clips.Add(CapacityBounce());
        var capacity = capPill.gameObject.AddComponent<CapacityDisplayer>();
        capacity.resource = GameAssets.Shared.PlayerResourceCount;
        capacity.amountText = capText;
        capacity.icon = pack;
        capacity.initialTextColor = HudLook.TextColor;
        capacity.myAnimation = capClips;
        capacity.uIDisplayerBouncer = capBouncer;

        // Pause: for the mouse as well as Esc, a round button top right with the two bars.
        var pauseRect = HudLook.Rect("Pause", hud.transform, Vector2.One, new Vector2(-Margin, -Margin), new Vector2(96, 96));
        var pauseImage = HudLook.Icon(pauseRect, ItemIcons.Get("Circle"), HudLook.PanelColor);
        pauseImage.raycastTarget = true; // a button catches the pointer, so a click on it never steers
        pauseButton = pauseRect.gameObject.AddComponent<Button>();
        pauseButton.targetGraphic = pauseImage;
        // Each bar is 16 wide, centred 13 to either side, which leaves 10 open between them.
        foreach (float x in new[] { -13f, 13f })
            HudLook.Pill(HudLook.Rect("Bar", pauseRect.transform, new Vector2(0.5f), new Vector2(x, 0), new Vector2(16, 44)), HudLook.TextColor, 5);
        scaler.Stack(pauseRect, HudLook.TopRight);
        // Labels in the world fade where they would lie under these.
        foreach (var rt in new[] { cashPill, levelPill, capPill, pauseRect }) rt.gameObject.AddComponent<KeepLabelsClear>();

        // Items: a column under the cash and level, rows in the order they first appear.
        var column = HudLook.Rect("Items", corner.transform, topLeft, new Vector2(0, -212), new Vector2(230, 700));
        // Rows of 80 with a spacing of 12 take 540 for all six kinds, within the column's 700.
        var layout = column.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 12;
        layout.childAlignment = TextAnchor.UpperLeft;
        var display = column.gameObject.AddComponent<InventoryUIDisplayer>();
        display.itemsToDiplay.AddRange(new ScriptableInventoryItem[] { items.Wood, items.Plank, items.Stone, items.Strawberry, items.Blueberry, items.Corn });
        // Copies the entries into a second list, so the kinds that send flying icons can later
        // differ from those shown. Add new kinds before this line, or they get a row but no
        // flight.
        display.itemToSendSplash.AddRange(display.itemsToDiplay);
        display.uiDisplayerPrefab = RowTemplate;
        display.inventoryItemProvider = items.Catalogue;
        display.scriptableInventory = items.PlayerInventoryRef;
        var splashData = column.gameObject.AddComponent<SplashData2D>();
        splashData.imageSize = new Vector2(72, 72);
        splashData.durationRange = new Vector2(0.45f, 0.6f);
        splashData.lerpCurves.Add(AnimationCurve.EaseInOut(0, 0, 1, 1));
        display.splashData = splashData;
        display.splashLayer = flights;
        return hud;
    }

    /// <summary>The backpack shakes while it is full.</summary>
    static AnimationClip CapacityBounce()
    {
        var clip = new AnimationClip(CapacityDisplayer.BounceClip, 0.6f, loop: true);
        var s = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.15f, 1.22f), new Keyframe(0.3f, 1), new Keyframe(0.6f, 1));
        clip.AddTrack(new AnimationTrack("Icon", AnimatedProperty.LocalScale, s, s, AnimationCurve.Constant(0, 0.6f, 1)));
        return clip;
    }

    static InventoryUIItemDisplayer? rowTemplate;
    /// <summary>
    /// Kept beside rowTemplate to tell whether the cached row belongs to the engine now running.
    /// </summary>
    static Engine? rowEngine;

    /// <summary>An item row: a pill with the kind's icon and its count.</summary>
    public static InventoryUIItemDisplayer RowTemplate
    {
        get
        {
            // A template from another engine, or one that has been destroyed, is not reused; a new
            // one is built in its place.
            if (rowEngine == Engine.Current && rowTemplate.Exists()) return rowTemplate!;
            rowEngine = Engine.Current;
            var go = GameObject.CreateTemplate("ItemRow");
            var rt = RectTransform.GetOrAdd(go);
            rt.sizeDelta = new Vector2(220, 80);
            HudLook.Pill(rt, HudLook.PanelColor);
            go.AddComponent<KeepLabelsClear>();
            var icon = HudLook.Icon(HudLook.Rect("Icon", go.transform, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(62, 62)), ItemIcons.Get("Unknown"));
            var count = HudLook.Label(HudLook.Rect("Count", go.transform, new Vector2(0, 0.5f), new Vector2(86, 0), new Vector2(120, 64)),
                "0", 50, TextAnchor.MiddleLeft);
            var clips = go.AddComponent<ClipPlayer>();
            clips.playAutomatically = false;
            var pulse = new AnimationClip(RowPulseClip, 0.3f);
            // Swells to 1.3 at 0.1 seconds and is back at 1 by 0.3, so a row never stays enlarged.
            // Icon and count share the curve, while depth stays at 1.
            var up = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.1f, 1.3f), new Keyframe(0.3f, 1));
            var flat = AnimationCurve.Constant(0, 0.3f, 1);
            pulse.AddTrack(new AnimationTrack("Icon", AnimatedProperty.LocalScale, up, up, flat));
            pulse.AddTrack(new AnimationTrack("Count", AnimatedProperty.LocalScale, up, up, flat));
            clips.clips.Add(pulse);
            clips.defaultClip = pulse;
            var row = go.AddComponent<InventoryUIItemDisplayer>();
            row.valueText = count;
            row.myIcon = icon;
            row.myAnimation = clips;
            // One more than the six item kinds the HUD lists.
            row.initialPoolSize = 7;
            // The HUD closing must not hand its rows back while they are still listed.
            row.disableOnParentDisable = false;
            rowTemplate = row;
            return row;
        }
    }
}

/// <summary>Puts an unlock spot together: the pad with its animations and trigger, the payer, the floating price
/// panel with its lines, and the spot of the asked kind over them.</summary>
public static class UnlockPad
{
    /// <summary>
    /// Used for both the drawn pad and its trigger, so the area that reacts matches the one the
    /// player sees.
    /// </summary>
    public const float Size = 2f;
    public const int MaxLines = 3;

    /// <summary>A spot at <paramref name="at"/> asking for the given prices. For a buildable kind, pass its site.</summary>
    public static T Create<T>(string name, Vector3 at, string prefsKey, IEnumerable<(ScriptableInventoryItem item, int amount)> prices,
        Buildable? site = null, Transform? parent = null) where T : Unlocker_Resource, new()
    {
        var root = new GameObject(name, parent);
        root.transform.position = at;
        // Holds the pad, the price panel and the pad notice, while the spot's own component sits
        // on the root. Switching this object off therefore hides the spot without disabling its
        // component.
        var objects = new GameObject("Objects", root.transform);

        var pad = new GameObject("Pad", objects.transform) { layer = GameLayers.Station };
        WellLook.Pad(pad.transform, Size, new Color(0.55f, 0.85f, 0.45f));
        var trigger = WellContent.Trigger(pad, Size);
        var clips = pad.AddComponent<ClipPlayer>();
        clips.playAutomatically = false;
        // PadClips builds a new list on each call, so pads do not share one.
        clips.clips = PadClips();
        var area = pad.AddComponent<CashArea>();
        area.myAnimation = clips;

        var payer = pad.AddComponent<ResourcePayer>();
        payer.cashItemInfo = ItemAssets.Shared.Cash;

        var spot = root.AddComponent<T>();
        spot.myObjects = objects;
        spot.cashArea = area;
        spot.trigger = trigger;
        spot.resourcePayer = payer;
        // A mask made from the Player layer, not a layer number; the pad object itself is on the
        // Station layer.
        spot.layer = GameLayers.Mask(GameLayers.Player);
        // Spot and area refer to each other: the spot got its cashArea above, and this is the way
        // back.
        area.myLocker = spot;
        var data = spot.ResourceData;
        data.prefsKey = prefsKey;
        // Falls in a straight line from 0.15 at 0 to 0.04 at 0.5; halfway, at 0.25, it gives
        // 0.095.
        data.rateCurve = AnimationCurve.Linear(0f, 0.15f, 0.5f, 0.04f);
        // Prices are appended in the caller's order, and an item given twice stays as two entries.
        foreach (var (item, amount) in prices) data.unlockResources.Add(new PlatformUnlockResource { item = item, amount = amount });
        // Only buildable data takes the site; for another kind the argument has no effect here.
        // The next line adds the link back from site to spot, and needs both to be of the matching
        // types, so a null site skips it.
        if (data is UnlockerData_Resource_Buildable b) b.buildable = site;
        if (site is Buildable_Unlocker bu && spot is Unlocker_Resource_Buildable ub) bu.unlocker = ub;

        spot.unlockResourceDisplayer = PricePanel(objects.transform, spot);
        PadNotice.Build(objects.transform, trigger, spot);
        return spot;
    }

    static UnlockResourceDisplayer PricePanel(Transform parent, Unlocker_Resource spot)
    {
        // 300 canvas units over 4.1 world units: the price rows keep their size, and a long name fits above them.
        var canvas = WellLook.WorldCanvas("PricePanel", parent, Vector3.Zero, new Vector2(300, 380), 300f / 220f * 3f, faceCamera: true);
        var content = HudLook.Stretch("Content", canvas.transform).transform;
        var panel = canvas.gameObject.AddComponent<UnlockResourceDisplayer>();
        panel.unlocker = spot;
        panel.content = content.gameObject;
        AddUnlocksTag(panel, content);
        for (int i = 0; i < MaxLines; i++)
        {
            // Rows step down by 92 units: their y is 95, 3 and -89 for the three lines.
            var (row, icon, count) = WellLook.Row(content, new Vector2(0, 95 - i * 92));
            var line = row.gameObject.AddComponent<ResourceItemDisplayer>();
            line.icon = icon;
            line.amountText = count;
            var tick = HudLook.Rect("Check", row.transform, new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(56, 56), new Vector2(1f, 0.5f));
            HudLook.Icon(tick, ItemIcons.Get("Circle"), new Color(0.35f, 0.85f, 0.35f));
            line.checkImage = tick.gameObject;
            // The tick starts hidden; the line keeps it as checkImage, so it can be shown later
            // without being built then.
            tick.gameObject.SetActive(false);
            panel.lines.Add(line);
        }
        // The three entries match MaxLines: content height grows by 80 (80, 160, 240) and
        // activeHeight by 0.4 (2.2, 2.6, 3.0). Change them together with MaxLines.
        var fitter = canvas.gameObject.AddComponent<UIGridItemsFitter>();
        fitter.displayerGraphicInfos.Add(new UIGridItemsFitter.DisplayerGraphicInfo { cellSize = new(160, 70), contentSize = new(180, 80), activeHeight = 2.2f });
        fitter.displayerGraphicInfos.Add(new UIGridItemsFitter.DisplayerGraphicInfo { cellSize = new(160, 70), contentSize = new(180, 160), activeHeight = 2.6f });
        fitter.displayerGraphicInfos.Add(new UIGridItemsFitter.DisplayerGraphicInfo { cellSize = new(160, 70), contentSize = new(180, 240), activeHeight = 3.0f });
        panel.uIGridItemsFitter = fitter;
        panel.posCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        return panel;
    }

    /// <summary>What the spot opens: its icon and name on a dark pill over the prices.</summary>
    static void AddUnlocksTag(UnlockResourceDisplayer panel, Transform content)
    {
        // Centred at y 150 and 64 high, the tag spans 118 to 182 and so stays inside the canvas,
        // whose top edge is at 190.
        var tag = HudLook.Rect("Unlocks", content, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(290, 64));
        HudLook.Pill(tag, HudLook.PanelColor, 30f);
        var icon = HudLook.Rect("Icon", tag.transform, new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(54, 54), new Vector2(0f, 0.5f));
        panel.unlocksIcon = HudLook.Icon(icon, ItemIcons.Get("Hammer"));
        // Starts at x 70, clear of the icon, which covers 8 to 62, and ends at 280 on a tag 290
        // wide.
        var name = HudLook.Rect("Name", tag.transform, new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(210, 56), new Vector2(0f, 0.5f));
        panel.unlocksText = HudLook.Label(name, "", 40f, TextAnchor.MiddleCenter);
        panel.unlocksTag = tag;
        tag.gameObject.SetActive(false);
    }

    /// <summary>
    /// The pad's clips, named by CashArea's constants so that they can be played by those names.
    /// The poses must join: Trigger ends at the 1.12 width where BackToIdle begins, and Shrink ends
    /// at the zero scale where Spawn begins. Height stays 1 in the trigger pair, so the pad only
    /// spreads sideways. Idle holds full size. The empty path means the pad object itself.
    /// </summary>
    static List<AnimationClip> PadClips()
    {
        var one = Vector3.One;
        return new List<AnimationClip>
        {
            new AnimationClip(CashArea.TriggerClip, 0.2f).Scale("", (0f, one), (0.2f, new Vector3(1.12f, 1f, 1.12f))),
            new AnimationClip(CashArea.BackToIdleClip, 0.2f).Scale("", (0f, new Vector3(1.12f, 1f, 1.12f)), (0.2f, one)),
            new AnimationClip(CashArea.IdleClip, 1f, loop: true).Scale("", (0f, one), (1f, one)),
            new AnimationClip(CashArea.ShrinkClip, 0.3f).Scale("", (0f, one), (0.3f, Vector3.Zero)),
            new AnimationClip(CashArea.SpawnClip, 0.3f).Scale("", (0f, Vector3.Zero), (0.3f, one)),
        };
    }
}

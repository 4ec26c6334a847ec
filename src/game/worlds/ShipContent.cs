/// <summary>Each world's ship: the wreck at the shore with its repair spot, the repaired model that sails, the
/// gangway station, the work area and build view, the speech note, and the exit path out to sea.</summary>
public static class ShipContent
{
    /// <summary>
    /// ExitPath points are given with Y at 0, because Add raises them to the water level; the start
    /// of the path is also where the ship stands. World1 and World2 build a new Placement on each
    /// read, and records compare arrays by reference, so two reads of the same world are not equal.
    /// </summary>
    public sealed record Placement(string Key, Vector3[] ExitPath, Vector3 RepairPad, Vector3 BuildPad,
        (ScriptableInventoryItem item, int amount)[] Prices, int Hits);

    public const float WorkAreaRadius = 8f;
    public const float ExitSpeed = 6f;

    /// <summary>World 1: beached bow-first on the ship beach's north shore, sailing off to the north-west.</summary>
    public static Placement World1 => new("W1_Ship",
        new[] { new Vector3(0, 0, 58f), new Vector3(0, 0, 68f), new Vector3(-12f, 0, 82f), new Vector3(-35f, 0, 100f) },
        new Vector3(-4.5f, 0, 49.5f), new Vector3(-2.4f, 0, 51.4f),
        new (ScriptableInventoryItem, int)[] { (ItemAssets.Shared.Wood, 40), (ItemAssets.Shared.Plank, 30) }, 24);

    /// <summary>World 2: in the bay in the south-west, sailing off to the west.</summary>
    public static Placement World2 => new("W2_Ship",
        new[] { new Vector3(-19.1f, 0, -19.1f), new Vector3(-25f, 0, -25f), new Vector3(-37f, 0, -29f), new Vector3(-62f, 0, -31f) },
        new Vector3(-8.6f, 0, -14.4f), new Vector3(-14.6f, 0, -11.9f),
        new (ScriptableInventoryItem, int)[] { (ItemAssets.Shared.Wood, 40) }, 20);

    /// <summary>
    /// WorldIndex counts from 0, so index 0 is World 1. Other indexes get no ship. World 2 passes
    /// no activation event, which leaves its repair spot on its default activation.
    /// </summary>
    public static void AddShip(WorldBuild world)
    {
        if (world.WorldIndex == 0) Add(world, World1, BridgesContent.Assets.Shared.W1_ShipRepair_Activation);
        else if (world.WorldIndex == 1) Add(world, World2, null);
    }

    public static ShipHandler Add(WorldBuild world, Placement at, UnlockerActivationEvent? activation)
    {
        var p = world.Palette;
        var path = new SplinePath(at.ExitPath.Select(v => v + new Vector3(0, IslandLook.WaterLevel, 0)));
        var ship = new GameObject("Ship");
        ship.transform.SetPositionAndRotation(path.GetPoint(0f), path.GetRotation(0f));
        var handler = ship.AddComponent<ShipHandler>();
        handler.follower = ship.AddComponent<SplineFollower>();
        handler.exitPath = path;
        handler.exitSpeed = ExitSpeed;
        handler.playerLayer = GameLayers.Mask(GameLayers.Player);
        handler.playerProvider = PlayerAssets.Shared.PlayerProvider;

        var hull = ship.transform.position;
        var shipRotation = ship.transform.rotation;
        Transform? bowTip = null;
        var site = WellContent.AddSite<Buildable_Unlocker>(ship.transform, "Site_Ship", hull, at.BuildPad, at.Key, "Ship", at.Hits, 0.4f,
            content => HullPlanks(content, hull, shipRotation),
            look =>
            {
                var fixedShip = new GameObject("FixedShip", look);
                var model = ShipLook.Ship(fixedShip.transform, "Model", p, wrecked: false);
                // Beached bow-first: it turns round to sail at departure.
                model.localRotation = Quat.Euler(-ShipHandler.DepartureAngles);
                bowTip = model.Find("BowTip");
                var figure = new GameObject("DummyPlayer", model);
                figure.transform.localPosition = new Vector3(0, 1.2f, 1.6f);
                PlayerLook.Build(figure.transform);
                figure.SetActive(false);
                handler.dummyPlayer = figure;
                handler.fixedShip = fixedShip;
                return fixedShip;
            },
            look => new GameObject("Ruin", look), panelHeight: 8.5f);
        // The wreck stays under the new boards until the repair is done.
        var wreck = ShipLook.Ship(site.buildableGraphicsHandler!.transform, "Wreck", p, wrecked: true);
        wreck.localRotation = Quat.Euler(6f, -ShipHandler.DepartureAngles.Y, 9f);
        wreck.localPosition = new Vector3(0, -0.25f, 0);
        wreck.gameObject.AddComponent<ShownUntilBuilt>().buildable = site;
        var debris = new GameObject("WreckDebris", site.buildableGraphicsHandler.transform);
        debris.transform.localRotation = Quat.Euler(0, -ShipHandler.DepartureAngles.Y, 0);
        ShipLook.WreckDebris(debris.transform, p);
        debris.AddComponent<ShownUntilBuilt>().buildable = site;

        var spot = UnlockPad.Create<Unlocker_Resource_BaseArea>("ShipRepairSpot", at.RepairPad, at.Key, at.Prices, site);
        spot.areaDetector = LifeBubbleParts.Detector(spot.gameObject);
        spot.unlocksIcon = "Ship";
        if (activation != null)
        {
            spot.autoCheckByLvlForActivation = false;
            spot.activeEvent = activation;
        }
        handler.unlocker = spot;

        // The work area round the hull and the wide view of the repair.
        var area = new GameObject("WorkArea", ship.transform) { layer = GameLayers.Station };
        area.transform.localPosition = Vector3.Zero;
        var sphere = area.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = WorkAreaRadius;
        handler.areaTriggr = area.AddComponent<SimpleTrigger>();
        var view = new GameObject("BuildView");
        view.transform.position = ((hull + at.BuildPad) / 2) with { Y = 0 };
        var toShore = Vector3.Normalize((at.BuildPad - hull) with { Y = 0 });
        var target = view.AddComponent<CameraTarget>();
        float yaw = MathF.Atan2(-toShore.X, -toShore.Z) * Mathf.Rad2Deg;
        target.properties = new CameraViewInfo
        {
            positionOffset = toShore * 17f + new Vector3(0, 15f, 0),
            rotation = new Vector3(40f, yaw, 0),
            fov = 55f,
            smoothTime = 0.3f,
            panSmoothTime = 0.6f,
        };
        handler.buildView = view.transform;

        handler.station = AddGangway(handler, bowTip!);
        handler.shipNoteHandler = AddNote(ship.transform);
        return handler;
    }

    /// <summary>The boards nailed onto the hull as it is repaired.</summary>
    static List<GameObject> HullPlanks(Transform content, Vector3 hull, Quaternion rotation)
    {
        var parts = new List<GameObject>();
        for (int i = 0; i < 8; i++)
        {
            // Boards go on in pairs, one on each side, and the integer division moves on a row
            // after each pair. Rows lie at z -2.6, -1.0, 0.6 and 2.2; board 5 is odd, so it sits
            // at side 1.75 in row 2, z 0.6.
            float side = i % 2 == 0 ? -1.75f : 1.75f, z = -2.6f + (i / 2) * 1.6f;
            var r = WellLook.Shape(content, "Board", Mesh.Cube, Vector3.Zero, new Vector3(0.08f, 0.35f, 1.4f), ShipLook.Plank);
            // The offsets are in the ship's own space, but the boards hang under the site, which
            // isn't turned with the ship, so rotation and position are applied by hand.
            r.transform.SetPositionAndRotation(hull + Vector3.Transform(new Vector3(side, 0.6f, z), rotation), rotation);
            r.gameObject.SetActive(false);
            parts.Add(r.gameObject);
        }
        return parts;
    }

    /// <summary>The gangway from the bow down to the shore, and the station at its foot.</summary>
    static GameObject AddGangway(ShipHandler ship, Transform bowTip)
    {
        var tip = bowTip.position;
        // Runs from the ship's middle through the bow, which points ashore because the ship is
        // beached bow-first.
        var toShore = Vector3.Normalize((tip - ship.transform.position) with { Y = 0 });
        // The station's centre lies on the ground 2.4 units beyond the tip. The boards end 0.6
        // short of it, 1.8 units out, so they reach the pad's near part.
        var foot = new Vector3(tip.X, 0, tip.Z) + toShore * 2.4f;
        var go = new GameObject("Gangway") { layer = GameLayers.Station };
        go.transform.position = foot;
        ShipLook.Gangway(go.transform, tip, foot + new Vector3(0, 0.08f, 0) - toShore * 0.6f);
        WellLook.Pad(go.transform, WellContent.PadSize, new Color(0.7f, 0.88f, 1f));
        var trigger = WellContent.Trigger(go);
        var station = go.AddComponent<ShipBoardStation>();
        station._value = ship;
        station.activationTime = 0.8f;
        var visual = go.AddComponent<StationVisual_Standard>();
        visual.fillRing = WellLook.FillRing(go.transform, WellContent.PadSize * 0.62f, new Color(0.4f, 0.8f, 1f));
        visual.filCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        var activator = go.AddComponent<ShipBoardStationActivator>();
        activator.simpleTrigger = trigger;
        activator.station = station;
        activator.stationVisual = visual;
        // Only the player boards.
        activator.workerLayer = GameLayers.Mask(GameLayers.Player);
        // Starts switched off; the handler receives it as its station. It has no parent, so it
        // stays ashore when the ship moves.
        go.SetActive(false);
        return go;
    }

    /// <summary>Where the note's tail points, above the ship's waterline: just over the wreck's broken mast.</summary>
    public const float NoteHeight = ShipLook.WreckMastTop + 1.2f;
    /// <summary>World units per canvas unit of the note: its line is some 0.6 m high, read from the opening's view.</summary>
    const float NoteScale = 0.0136f;

    /// <summary>The ship's speech: a cream card in the look of the speech bubbles, with its tail pointing down at the
    /// wreck, sized round its text when shown.</summary>
    static ShipNoteHandler AddNote(Transform ship)
    {
        var holder = new GameObject("ShipNote", ship);
        holder.transform.localPosition = new Vector3(0, NoteHeight, 0);
        var size = new Vector2(640, 280);
        var canvas = WellLook.WorldCanvas("Note", holder.transform, new Vector3(0, size.Y / 2 * NoteScale, 0), size, size.X * NoteScale, faceCamera: true);
        // Shown while the player lies asleep behind it, far off: the note is what the shot is about.
        canvas.givesWayToFigure = false;
        // Shrinks into its tail when it hides.
        var content = HudLook.Rect("Content", canvas.transform, new Vector2(0.5f, 0f), Vector2.Zero, size, new Vector2(0.5f, 0f));
        var (card, background, text) = DialogLook.SpeechCard(content, new Vector2(0, 26));
        text.alignment = TextAnchor.UpperCenter;
        var clips = holder.AddComponent<ClipPlayer>();
        clips.playAutomatically = false;
        clips.clips = new List<AnimationClip>
        {
            new AnimationClip(ShipNoteHandler.HideClip, 0.3f).Scale("Note/Content", (0f, Vector3.One), (0.3f, Vector3.Zero)),
        };
        var note = holder.AddComponent<ShipNoteHandler>();
        note.content = content.gameObject;
        note.card = card;
        note.background = background;
        note.text = text;
        note.maxTextWidth = 460f;
        note.myAnimation = clips;
        return note;
    }
}

/// <summary>Shows its object while a site is unbuilt: a ruin that stays under the pieces being added.</summary>
public sealed class ShownUntilBuilt : Behaviour
{
    public Buildable? buildable;

    /// <summary>
    /// Kept so that the very same delegate can be removed again; a second lambda with the same body
    /// would not match. Null means nothing was subscribed.
    /// </summary>
    [NotCopied] Action<IBuildable>? onDone;

    protected override void OnFirstFrame()
    {
        // Without a site the object stays visible. If the site is already done, it hides at once
        // and no subscription is made.
        if (!buildable.Exists()) return;
        if (buildable.IsBuildingDone) { gameObject.SetActive(false); return; }
        onDone = _ => gameObject.SetActive(false);
        buildable.BuidingDoneEvent.Add(onDone);
    }

    protected override void OnDestroyed()
    {
        // The site may have been destroyed first, so it is checked before its event is touched.
        if (onDone != null && buildable.Exists()) buildable.BuidingDoneEvent.Remove(onDone);
    }
}

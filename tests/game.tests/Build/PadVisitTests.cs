/// <summary>How pads (stations and spots) take a visitor and let him go: a pad switched on under him serves him at
/// once; his feet anywhere on the drawn pad count; every way a visit can end (his site finished, the pad hidden,
/// switched off, destroyed, the scene left) lets him go as he came; and a pad that turns him down says why.</summary>
public class PadVisitTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Scene places each kind so that its pad lies at this point, whatever the offset of the
    /// building it belongs to. The tests can then send the player to one place for all kinds.
    /// </summary>
    static readonly Vector3 PadAt = new(0, 0, 4);
    /// <summary>
    /// Well clear of the pad on both axes. The player starts here, so no visit begins before a test
    /// asks for it.
    /// </summary>
    static readonly Vector3 Away = new(9, 0, -6);
    static ScriptableInventoryItem Wood => ItemAssets.Shared.Wood;

    /// <summary>Asks for wood, a log a pace.</summary>
    sealed class Counter : Behaviour, IResourcePurchaser
    {
        public int taken;
        public Listeners<bool> StationActiveEvent { get; } = new();
        public int PurchaseCount => taken;
        /// <summary>
        /// Takes one log a call and returns false once the seller has none. MissingItem has to use
        /// the same condition: if the two disagreed, the pad could give a reason while it still
        /// takes logs.
        /// </summary>
        public bool CollectItems(IInventory seller)
        {
            if (seller.GetItemAmount(Wood) <= 0) return false;
            seller.Remove(Wood, 1);
            taken++;
            return true;
        }
        public void OnPurchaseDone() { }
        public ScriptableInventoryItem? MissingItem(IInventory seller) => seller.GetItemAmount(Wood) > 0 ? null : Wood;
    }

    /// <summary>A bare pad: trigger, relay, station and activator, at <paramref name="at"/>; the trigger on a child
    /// object of its own when asked.</summary>
    static (GameObject pad, TStation station, TActivator activator) Pad<TStation, TActivator>(Vector3 at, Transform? parent = null, bool areaChild = false)
        where TStation : Station_Base, new() where TActivator : StationActivator_Base, new()
    {
        var pad = new GameObject("Pad", parent) { layer = GameLayers.Station };
        pad.transform.position = at;
        // With a trigger on its own child, a test can hide the area alone while station and
        // activator stay active on the pad.
        var trigger = WellContent.Trigger(areaChild ? new GameObject("Area", pad.transform) { layer = GameLayers.Station } : pad);
        var station = pad.AddComponent<TStation>();
        station.activationTime = 0.2f;
        var activator = pad.AddComponent<TActivator>();
        activator.simpleTrigger = trigger;
        activator.station = station;
        return (pad, station, activator);
    }

    /// <summary>
    /// Each value has a case in Scene that sets the pad and the sign of having served; a new value
    /// needs one too, or both stay null.
    /// </summary>
    public enum Kind { Build, Demand, Fill, Product, RawMaterials, Ship, Spot }

    /// <summary>
    /// Finds the activator by its generic base, so that the kinds whose visitors are inventories
    /// share one way to read the visitor count. Build, Ship and Spot set their own count in Scene.
    /// </summary>
    static StationActivator_Base<IInventory>? Keyed(GameObject pad) => pad.GetComponent<StationActivator_Base<IInventory>>();

    /// <summary>One pad of a kind, built as the worlds build it, and the player with four logs; the pad off from the
    /// start when asked. Returns the pad, what shows the player was served, and whether the pad counts him as on
    /// it now.</summary>
    (GameObject pad, Func<bool> served, Func<bool> counts) Scene(Kind kind, bool padOff)
    {
        // These are filled in by the callback while the host starts, and must not be used before
        // Start has returned.
        GameObject pad = null!;
        Func<bool> served = null!, counts = null!;
        // Holds what a kind can do only once its objects have played some frames, such as opening
        // the site or unlocking the yard. Kinds that need nothing keep the empty action.
        Action afterStart = () => { };
        host = BuildTestWorld.Start(() =>
        {
            switch (kind)
            {
                case Kind.Build:
                {
                    var site = BuildableTests.Site("Shed", new Vector3(0, 0, 9), hits: 20, parts: 2);
                    site.hitTime = 0.2f;
                    // The pad goes into the site's content, which stays closed until the site is
                    // made buildable. That is why the activator is looked for among inactive
                    // objects and the site is opened in afterStart.
                    WellContent.AddBuildPad(site.content!.transform, site, PadAt);
                    var a = site.content.GetComponentInChildren<BuildableStationActivator>(includeInactive: true)!;
                    pad = a.gameObject;
                    afterStart = () => site.SetBuildable(true);
                    served = () => site.HitCountDone > 0;
                    counts = () => a.VisitorCount > 0;
                    break;
                }
                case Kind.Demand:
                {
                    var counter = new GameObject("Counter").AddComponent<Counter>();
                    var (p, s, a) = Pad<DemandStation, DemandStationActivator>(PadAt);
                    // The counter stands in for a real buyer, so being served is simply a log
                    // taken.
                    s._value = counter;
                    a.layer = GameLayers.Mask(GameLayers.Player);
                    PadNotice.Build(p.transform, a.simpleTrigger!, a);
                    pad = p;
                    served = () => counter.taken > 0;
                    break;
                }
                case Kind.Fill or Kind.Product:
                {
                    // The mill is set back from PadAt by the offset of the pad under test, so that
                    // this pad, and not the mill, ends up at PadAt.
                    var mill = ProductionContent.AddSawmill(null, PadAt - (kind == Kind.Fill ? ProductionSitesContent.FillPadOffset : ProductionSitesContent.ProductPadOffset),
                        null, ProductionTestWorld.Roof);
                    var pads = ProductionSitesContent.AddFactoryPads(mill);
                    if (kind == Kind.Fill)
                    {
                        pad = pads.Fill.gameObject;
                        int supplied = 0;
                        // Only updates that name a giver count. A change of the mill's materials
                        // that comes from nobody must not pass for the player being served.
                        mill.Factory.MaterialsUpdatedEvent.Add((from, _, _, _, _) => { if (from != null) supplied++; });
                        served = () => supplied > 0;
                    }
                    else
                    {
                        pad = pads.Product.gameObject;
                        // Two products are put on the pad by hand, so the test needn't wait for
                        // the mill to make any. Served then means that fewer than 2 are left.
                        afterStart = () => { mill.Factory.ProductsCount = 2; mill.Factory.OnProductsUpdated(true); };
                        served = () => mill.Factory.ProductsCount < 2;
                    }
                    break;
                }
                case Kind.RawMaterials:
                {
                    var gate = new GameObject("YardGate").AddComponent<UnlockGate>();
                    var yard = ProductionContent.AddLogYard(null, PadAt - ProductionSitesContent.RawPadOffset, gate, ProductionTestWorld.Roof);
                    pad = ProductionSitesContent.AddRawPad(yard).gameObject;
                    // The yard stays behind its gate until the scene has started.
                    afterStart = gate.Unlock;
                    served = () => yard.Place.ItemRecievedCount > 0 || yard.Place.MaterialsCount < 8;
                    break;
                }
                case Kind.Ship:
                {
                    var ship = new GameObject("Ship").AddComponent<ShipHandler>();
                    var (p, s, a) = Pad<ShipBoardStation, ShipBoardStationActivator>(PadAt);
                    s._value = ship;
                    // On this activator the mask of who may board is called workerLayer; here it
                    // is given the player's layer.
                    a.workerLayer = GameLayers.Mask(GameLayers.Player);
                    pad = p;
                    served = () => ship.IsBoarding;
                    counts = () => a.VisitorCount > 0;
                    break;
                }
                case Kind.Spot:
                {
                    // The price of 30 is far above the 4 logs he carries, so the spot can't be
                    // paid off and vanish during a test.
                    var spot = UnlockPad.Create<Unlocker_Resource_Regular>("Spot", PadAt, "Test", new[] { (Wood, 30) });
                    spot.lockedObject = new GameObject("Locked");
                    pad = spot.trigger!.gameObject;
                    // A spot has no station to ask: the player counts as served, and as standing
                    // on it, from the moment he is its payer.
                    served = () => spot.Payer != null;
                    counts = served;
                    break;
                }
            }
            // Filled in after the switch, so it applies only to kinds that set no count of their
            // own. The activator is looked up at each call.
            counts ??= () => Keyed(pad)!.VisitorCount > 0;
            // Off from the start, as a gangway waits for its ship: it has never had a frame when it comes on.
            if (padOff) pad.SetActive(false);
        }, playerAt: Away);
        // The order matters: the scene gets its first frames, then the kind's late setup runs and
        // settles, and only then does the player get his logs.
        host.Step(3);
        afterStart();
        host.Step(2);
        BuildTestWorld.Player(host).Inventory!.Add(Wood, 4);
        return (pad, served, counts);
    }

    /// <summary>
    /// Spot has no row here; the test of the hidden spot below covers a pad shown under its payer.
    /// </summary>
    [Theory]
    [InlineData(Kind.Build)]
    [InlineData(Kind.Demand)]
    [InlineData(Kind.Fill)]
    [InlineData(Kind.Product)]
    [InlineData(Kind.RawMaterials)]
    [InlineData(Kind.Ship)]
    public void A_pad_switched_on_under_a_standing_player_serves_him_without_stepping_off(Kind kind)
    {
        var (pad, served, _) = Scene(kind, padOff: true);
        BuildTestWorld.Teleport(host!, PadAt);
        // Half a second on the hidden pad must bring nothing. Otherwise something served earlier
        // would pass for the pad's answer to being switched on.
        host!.RunFor(0.5f);
        Assert.False(served());
        pad.SetActive(true);
        host.RunUntil(served, 2, $"the {kind} pad to serve the player standing on it");
    }

    [Theory]
    [InlineData(Kind.Build, WellContent.PadSize)]
    [InlineData(Kind.Demand, WellContent.PadSize)]
    [InlineData(Kind.Fill, WellContent.PadSize)]
    [InlineData(Kind.Product, WellContent.PadSize)]
    [InlineData(Kind.RawMaterials, WellContent.PadSize)]
    [InlineData(Kind.Ship, WellContent.PadSize)]
    [InlineData(Kind.Spot, UnlockPad.Size)]
    public void Feet_anywhere_on_the_drawn_pad_count_as_on_it_up_to_its_edges_and_corners(Kind kind, float size)
    {
        var (_, _, counts) = Scene(kind, padOff: false);
        var player = BuildTestWorld.Player(host!);
        // Just inside the drawn square, rim and all.
        float half = WellLook.DrawnPadSize(size) / 2f - 0.02f;
        var missed = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            // Rounding turns eight angles into the eight points of a square. At 45 degrees cosine
            // and sine are 0.71 and both round to 1, so the step leads to the corner (1, 0, 1) and
            // not to a point on a circle, which would leave the corners untried.
            float a = i * MathF.PI / 4f;
            var dir = new Vector3(MathF.Round(MathF.Cos(a)), 0, MathF.Round(MathF.Sin(a)));
            var feet = PadAt + dir * half;
            BuildTestWorld.Teleport(host!, feet);
            // Misses are collected and not asserted at once, so that a failure lists all the edges
            // and corners that don't count.
            if (!counts()) missed.Add($"{dir} at {player.transform.position}");
            BuildTestWorld.Teleport(host!, Away);
            // A visit left over from one point would make the next one count without being on the
            // pad, so each must be seen to end first.
            Assert.False(counts(), "off the pad once he is away");
        }
        Assert.Empty(missed);
    }

    /// <summary>
    /// The endings reach different depths: PadHidden switches off the whole pad, AreaHidden only
    /// the child with the trigger, ActivatorOff only the component.
    /// </summary>
    public enum Ending { SiteFinished, PadHidden, AreaHidden, ActivatorOff, PadDestroyed, SceneLeft }

    [Theory]
    [InlineData(Ending.SiteFinished)]
    [InlineData(Ending.PadHidden)]
    [InlineData(Ending.AreaHidden)]
    [InlineData(Ending.ActivatorOff)]
    [InlineData(Ending.PadDestroyed)]
    [InlineData(Ending.SceneLeft)]
    public void However_a_build_visit_ends_the_builder_puts_the_hammer_down(Ending ending)
    {
        // The callback sets these, and it runs again when the scene is loaded anew. After
        // SceneLeft they belong to the new scene's pad, while builder is still the one from the
        // scene he left.
        BuildableStationActivator activator = null!;
        GameObject area = null!;
        host = BuildTestWorld.Start(() =>
        {
            var site = BuildableTests.Site("Shed", new Vector3(0, 0, 9), hits: 4, parts: 2);
            site.hitTime = 0.2f;
            // The pad lies in the site's content, as in the worlds, so it goes with the finished site; its area
            // is a child of its own, to be hidden alone.
            var (_, station, a) = Pad<BuildableStation, BuildableStationActivator>(PadAt, site.content!.transform, areaChild: true);
            station._value = site;
            a.layer = GameLayers.Mask(GameLayers.Player);
            area = a.simpleTrigger!.gameObject;
            activator = a;
        }, playerAt: Away);
        var site = host.Find<Buildable>()!;
        var player = BuildTestWorld.Player(host);
        var builder = player.Builder!;
        host.Step(3);
        site.SetBuildable(true);
        BuildTestWorld.Teleport(host, PadAt);
        // Waits for both the builder and the player's state, as either could change a frame before
        // the other and the checks at the end look at both.
        host.RunUntil(() => builder.IsBuilding && player.CurrentState is PlayerState_Build, 2, "the hammer out");
        // Exactly one visitor before the ending, so that the 0 afterwards shows that his visit was
        // closed and not that it had never begun.
        Assert.Equal(1, activator.VisitorCount);

        switch (ending)
        {
            // Loops on the site's own state, since the builder may have landed some of the 4 hits
            // already.
            case Ending.SiteFinished: while (!site.IsBuildingDone) site.Build(1); break;
            case Ending.PadHidden: activator.gameObject.SetActive(false); break;
            case Ending.AreaHidden: area.SetActive(false); break;
            case Ending.ActivatorOff: activator.enabled = false; break;
            case Ending.PadDestroyed: EngineObject.Destroy(activator.gameObject); break;
            case Ending.SceneLeft: host.Engine.Scenes.LoadScene(BuildTestWorld.SceneName); break;
        }
        host.Step(3);
        Assert.False(builder.IsBuilding);
        Assert.Equal(0, activator.VisitorCount);
        // The player of the scene that was left is gone with it, so his state says nothing more.
        if (ending == Ending.SceneLeft) return;
        Assert.IsNotType<PlayerState_Build>(player.CurrentState);
        if (ending is Ending.PadHidden or Ending.AreaHidden)
        {
            // Shown again under him: a new visit.
            (ending == Ending.PadHidden ? activator.gameObject : area).SetActive(true);
            // He hasn't moved since the pad was hidden, so the pad has to notice him without his
            // stepping on anew.
            host.RunUntil(() => builder.IsBuilding, 2, "the hammer out again");
        }
    }

    [Fact]
    public void A_spot_whose_pad_is_hidden_under_the_payer_stops_charging_and_takes_him_again_when_shown()
    {
        Unlocker_Resource_Regular spot = null!;
        host = BuildTestWorld.Start(() =>
        {
            // He carries 10 logs towards a price of 30, so neither a finished payment nor an empty
            // bag ends the visit before the pad is hidden.
            spot = UnlockPad.Create<Unlocker_Resource_Regular>("Spot", PadAt, "Test", new[] { (Wood, 30) });
            // A flat curve keeps the rate the same however long he has been paying.
            spot.data.rateCurve = AnimationCurve.Constant(0f, 10f, 0.3f);
            spot.lockedObject = new GameObject("Locked");
        }, playerAt: Away);
        var bag = BuildTestWorld.Player(host).Inventory!;
        bag.Add(Wood, 10);
        host.Step(5);
        BuildTestWorld.Teleport(host, PadAt);
        host.RunUntil(() => bag.GetItemAmount(Wood) < 10, 3, "the first payment");
        Assert.True(spot.IsPaying);

        spot.myObjects!.SetActive(false);
        // A single frame has to be enough to let the payer go.
        host.Step();
        Assert.Null(spot.Payer);
        Assert.False(spot.IsPaying);
        // Read after that frame, so that a log paid just before the pad went isn't taken for a
        // charge on a hidden pad.
        int left = bag.GetItemAmount(Wood);
        host.RunFor(1f);
        Assert.Equal(left, bag.GetItemAmount(Wood));

        spot.myObjects.SetActive(true);
        host.RunUntil(() => bag.GetItemAmount(Wood) < left, 3, "payment again on the pad shown under him");
    }

    /// <summary>
    /// The cause is set up and taken away again in two switches below; a new value needs a case in
    /// both.
    /// </summary>
    public enum Refusal { NothingToPay, OneLog, SawmillFull, FullAtProducts, FullAtLogs, NothingForTheSpot, SpotAboveLevel }

    [Theory]
    [InlineData(Refusal.NothingToPay, Kind.Demand, "You have no wood")]
    [InlineData(Refusal.OneLog, Kind.Fill, "2 logs make a plank")]
    [InlineData(Refusal.SawmillFull, Kind.Fill, "No room for more logs")]
    [InlineData(Refusal.FullAtProducts, Kind.Product, "Backpack full")]
    [InlineData(Refusal.FullAtLogs, Kind.RawMaterials, "Backpack full")]
    [InlineData(Refusal.NothingForTheSpot, Kind.Spot, "You have no wood")]
    [InlineData(Refusal.SpotAboveLevel, Kind.Spot, "Reach level 5")]
    public void A_pad_that_turns_the_player_down_says_why_at_once_and_serves_him_when_the_cause_goes(Refusal refusal, Kind kind, string text)
    {
        var (pad, served, _) = Scene(kind, padOff: false);
        var h = host!;
        var bag = BuildTestWorld.Player(h).Inventory!;
        // A spot's pad is only its trigger object, so the notice is looked for from the parent;
        // the other kinds have it under the pad. It is hidden until there is something to say,
        // hence the search among inactive objects.
        var notice = (kind == Kind.Spot ? pad.transform.parent! : pad.transform).GetComponentInChildren<PadNotice>(includeInactive: true)!;
        // Null for kinds that have no spot, as the mill below is for those without a sawmill. Only
        // the cases that belong to such a kind use them.
        var spot = h.Find<Unlocker_Resource_Regular>();
        var mill = h.Find<Factory_WoodToPlank>();
        // Takes back the four logs from Scene, so that each case begins with an empty bag and adds
        // just what its cause needs.
        bag.Remove(Wood, bag.GetItemAmount(Wood));
        switch (refusal)
        {
            case Refusal.OneLog: bag.Add(Wood, 1); break;
            // He gets two logs, enough for a plank, so that only the lack of room can turn him
            // down. The mill is filled through its stored amount and switched off, or it would use
            // up logs and make room.
            case Refusal.SawmillFull:
                bag.Add(Wood, 2);
                h.Store.SetInt(ProductionTestWorld.MaterialsKey(mill!), mill!.MaxCapacity);
                mill.enabled = false;
                break;
            // The bag was just emptied, so this many logs fill it exactly.
            case Refusal.FullAtProducts or Refusal.FullAtLogs: bag.Add(Wood, PlayerMaxCapacity.Value); break;
            // He has logs to pay with, so that the level is the only thing in the way.
            case Refusal.SpotAboveLevel:
                bag.Add(Wood, 4);
                spot!.data.unlockLevel = 5;
                break;
        }
        h.Step(2);

        // On the pad: the line is there within 100 ms of stepping on, and nothing is served.
        BuildTestWorld.Player(h).transform.position = PadAt;
        // The player was moved by hand because Teleport would play 3 frames of its own; these 6
        // are all the time the line has to appear.
        h.Step(6);
        Assert.Equal(text, notice.Shown);
        Assert.True(notice.content!.activeInHierarchy);
        Assert.Equal(text, notice.label!.text);
        // The refusal has to last: neither may the line fade nor a delayed start serve him while
        // the cause remains.
        h.RunFor(1.5f);
        Assert.False(served(), "nothing served while turned down");
        Assert.Equal(text, notice.Shown);

        // Off the pad it goes; back on, it comes again.
        BuildTestWorld.Teleport(h, Away);
        Assert.Null(notice.Shown);
        Assert.False(notice.content.activeSelf);
        BuildTestWorld.Teleport(h, PadAt);
        Assert.Equal(text, notice.Shown);

        // The cause goes while he stands there: the line goes and the pad serves him.
        switch (refusal)
        {
            case Refusal.NothingToPay or Refusal.NothingForTheSpot: bag.Add(Wood, 3); break;
            // One more log makes the two that a plank needs.
            case Refusal.OneLog: bag.Add(Wood, 1); break;
            // Working again, the mill uses up logs and so makes the room he is waiting for, which
            // takes some time.
            case Refusal.SawmillFull: mill!.enabled = true; break;
            case Refusal.FullAtProducts or Refusal.FullAtLogs: bag.Remove(Wood, 5); break;
            // Level 5 against a required 5: reaching the level is enough, he needn't be above it.
            case Refusal.SpotAboveLevel: LevelNumber.Value = 5; break;
        }
        // The player isn't moved from here on, so both the line and the service must follow the
        // change of cause by themselves.
        h.RunUntil(() => notice.Shown == null, 5, "the line to go with its cause");
        Assert.False(notice.content.activeSelf);
        h.RunUntil(served, 3, $"the {kind} pad to serve him without stepping off");
    }

    [Fact]
    public void A_pad_that_serves_the_player_says_nothing()
    {
        var (pad, served, _) = Scene(Kind.Fill, padOff: false);
        var notice = pad.GetComponentInChildren<PadNotice>(includeInactive: true)!;
        BuildTestWorld.Teleport(host!, PadAt);
        // Looked at on arrival and again once he is served, since a line shown only while the
        // station starts up would be wrong too.
        Assert.Null(notice.Shown);
        host!.RunUntil(served, 2, "the logs put in");
        Assert.Null(notice.Shown);
    }
}

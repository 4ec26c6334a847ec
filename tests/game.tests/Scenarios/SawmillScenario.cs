/// <summary>World 1's sawmill played headless: the well grown to 24 wakes the sawmill's spot; paid in wood and
/// hammered, the sawmill takes logs at its fill pad, saws them, and hands planks out at its product pad; a quit in
/// the middle of a cycle loses no wood.</summary>
public class SawmillScenario : IDisposable
{
    /// <summary>
    /// The running game, shared by the helpers below and replaced on every open. A test that ends a
    /// game midway sets this to null, so Dispose does not dispose that game a second time.
    /// </summary>
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static ScriptableInventoryItem Wood => ItemAssets.Shared.Wood;
    static ScriptableInventoryItem Plank => ItemAssets.Shared.Plank;

    /// <summary>
    /// Starts the game and returns the player once his inventory exists. With no store given it
    /// reuses the current host's store, or passes null when there is no host. It does not dispose a
    /// game still running, so a test that reopens must do that first.
    /// </summary>
    PlayerController OpenWorld1(MemoryPreferences? store = null)
    {
        host = GameTestHost.StartGame(store: store ?? host?.Store);
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.RunUntil(() => host.Find<PlayerController>()?.Inventory != null, 1, "the player");
        host.Step(5);
        return host.Find<PlayerController>()!;
    }

    /// <summary>
    /// Distance over the ground: height is dropped, so (3, 7, 4) gives 5.
    /// </summary>
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// Looks the spot up by its prefs key. Single throws if no spot or more than one has that key,
    /// so a renamed or doubled spot fails here rather than later in the walk.
    /// </summary>
    static Unlocker_Resource_BaseArea SawmillSpot(GameTestHost h) =>
        h.FindAll<Unlocker_Resource_BaseArea>().Single(s => s.Data.prefsKey == ProductionSitesContent.SawmillSpotKey);

    /// <summary>A save in which the sawmill is paid and built, holding the given stock.</summary>
    static MemoryPreferences BuiltSawmill(int units, int planks)
    {
        // Writes the keys the game itself reads on opening: wood paid equal to the full price and
        // hits equal to the full count, so the sawmill opens finished without being paid or
        // hammered. A zero stock leaves its key unset, as in a save that never held any.
        var store = new MemoryPreferences();
        store.SetInt("PALVL_1Unlocker_" + ProductionSitesContent.SawmillSpotKey + "wood", ProductionSitesContent.SawmillWood);
        store.SetInt("LVL_1W1_SawmillSite" + Buildable.HitCountSuffix, ProductionSitesContent.SawmillHits);
        if (units != 0) store.SetInt(MaterialsKey, units);
        if (planks != 0) store.SetInt(ProductsKey, planks);
        return store;
    }

    /// <summary>
    /// The materials key carries the item's id, "wood", before its suffix, while the products key
    /// has none. Both must match the factory's own keys exactly, or the prepared stock would be
    /// ignored.
    /// </summary>
    const string MaterialsKey = "LVL_1" + ProductionContent.SawmillKey + "wood_MaterialsCount";
    const string ProductsKey = "LVL_1" + ProductionContent.SawmillKey + "_ProductsCount";

    /// <summary>Short drags toward each point in turn, ending on the last.</summary>
    void Walk(PlayerController player, string what, params Vector3[] points)
    {
        foreach (var spot in points)
        {
            // A budget of passes rather than a clock: each pass adds 0.25 however long it took, so
            // a point gets at most 81 passes before the walk fails. It starts again at zero for
            // the next point, so a long route does not run out because of its length.
            float spent = 0f;
            while (Flat(player.transform.position - spot) > 0.5f)
            {
                if (spent > 20f) throw new WaitFailedException($"Gave up walking {what}: player at {player.transform.position}, toward {spot}.");
                var d = spot - player.transform.position;
                // Near the spot a drag alone, so the last steps do not overshoot it back and forth.
                host!.Steer(new Vector2(d.X, d.Z), Flat(d) > 1.5f ? 0.1f : 0f);
                host.RunFor(0.05f);
                spent += 0.25f;
            }
        }
        // Arrival means within 0.5 of the last point. The game then runs a little longer, so
        // payments or deliveries may already have begun when this returns.
        host!.RunFor(0.3f);
    }

    // The lane west from the start is open; the pads lie north of its end.
    static readonly Vector3 LaneWest = new(-19.5f, 0, 0);
    /// <summary>
    /// A waypoint 1.8 south of the sawmill's spot. The tests approach the mill's pads from here and
    /// also stand here to be off them.
    /// </summary>
    static Vector3 FrontOfMill => ProductionSitesContent.SawmillSpotPosition + new Vector3(0, 0, -1.8f);

    void GrowTheWell(PlayerController player) => World1Steps.GrowTheWell(host!, player);

    /// <summary>
    /// Takes the sawmill from a sleeping spot to a working factory, checking each stage on the way.
    /// The well must already be grown, since that wakes the spot, and the player must be able to
    /// reach the west lane in a straight line.
    /// </summary>
    Factory_WoodToPlank UnlockAndBuildTheSawmill(PlayerController player)
    {
        var h = host!;
        var spot = SawmillSpot(h);
        // The factory is inactive until the site is built, so the search has to include inactive
        // objects.
        var factory = GameObject.FindFirst<Factory_WoodToPlank>(includeInactive: true)!;
        Assert.False(factory.gameObject.activeInHierarchy);
        h.RunUntil(() => spot.IsShowning, 3, "the sawmill's spot to show in the green");
        var yardSpot = h.FindAll<Unlocker_Resource_Buildable>().Single(s => s.Data.prefsKey == ProductionSitesContent.LogYardSpotKey);
        Assert.True(yardSpot.IsShowning, "the log yard's spot woke with the growth");

        // Exactly the price, which is why the backpack must be empty once the site becomes
        // buildable.
        player.Inventory!.Add(Wood, ProductionSitesContent.SawmillWood);
        Walk(player, "to the sawmill's spot", LaneWest, ProductionSitesContent.SawmillSpotPosition);
        var site = (Buildable)spot.data.buildable!;
        h.RunUntil(() => site.IsBuildable, 15, "the sawmill's price paid", () => $"wood {player.Inventory.GetItemAmount(Wood)}");
        Assert.Equal(0, player.Inventory.GetItemAmount(Wood));

        Walk(player, "onto the build pad", ProductionSitesContent.SawmillBuildPadPosition);
        h.RunUntil(() => site.IsBuildingDone, 15, "the sawmill built", () => $"hits {site.HitCountDone}/{site.totalHitCount}");
        h.RunUntil(() => factory.gameObject.activeInHierarchy, 2, "the sawmill to appear");
        h.Step(2);
        // The test raises this event itself and requires true back; only then is the well expected
        // to ask for its next step.
        Assert.True(WellAssets.Shared.W1_SawmillUnlocked.Raise());
        var well = h.Find<BubbleDemander>()!;
        h.RunUntil(() => well.IsProvidable, 2, "the well's step 1 to ask");
        return factory;
    }

    /// <summary>
    /// Follows wood through the whole mill twice. The first load is sawn and collected to the last
    /// plank, so the second starts from an empty stock and its counts after the quit can be checked
    /// exactly.
    /// </summary>
    [Fact]
    public void Logs_in_at_the_fill_pad_come_out_as_planks_at_the_product_pad_and_a_quit_mid_cycle_loses_no_wood()
    {
        var player = OpenWorld1();
        var h = host!;
        GrowTheWell(player);
        var factory = UnlockAndBuildTheSawmill(player);
        var inventory = player.Inventory!;
        var label = h.Find<FactoryDataDisplayer>()!;
        // The factory counts materials and products in units of trade, not in single items. At 2
        // logs a unit, the 10 carried make 5 units, and the planks expected are 5 times the planks
        // per unit.
        int woodPerUnit = factory.TradeInfo.tradableItems[0].Count;
        int planksPerUnit = factory.TradeInfo.returningItems.Count;
        const int carried = 10;
        int units = carried / woodPerUnit;
        Assert.Equal("0 / " + factory.MaxCapacity, label.Text);

        // Carry 10 logs onto the fill pad: a unit of 2 logs a pace, piled up by the saw.
        inventory.Add(Wood, carried);
        Walk(player, "onto the fill pad", FrontOfMill, ProductionSitesContent.FillPadPosition);
        h.RunUntil(() => inventory.GetItemAmount(Wood) == 0, 10, "every log put in", () => $"wood {inventory.GetItemAmount(Wood)}");
        // The saw may have finished a unit while the last logs were still going in, so a product
        // in stock proves the start as well as a running cycle does.
        Assert.True(factory.IsProccessing || factory.ProductsCount > 0, "the saw started");

        h.RunUntil(() => factory.ProductsCount >= 2, 10, "two planks sawn");
        Walk(player, "onto the product pad", FrontOfMill, ProductionSitesContent.ProductPadPosition);
        // Read once and compared with the label before another frame runs, so the saw cannot
        // change the count between the two.
        int left = factory.MaterialsCount(Wood);
        Assert.True(left > 0, "wood left while planks are taken");
        Assert.Equal($"{left} / {factory.MaxCapacity}", label.Text);
        h.RunUntil(() => inventory.GetItemAmount(Plank) >= 2 * planksPerUnit, 5, "the first planks in the backpack");

        // Off the pad until the saw has used up the last log, then take the rest.
        Walk(player, "off the pad", FrontOfMill);
        // Both conditions are needed: a unit in the saw has already left the materials count, so
        // zero held can still mean one is being sawn.
        h.RunUntil(() => factory.MaterialsCount(Wood) == 0 && !factory.IsProccessing, 20, "the last log sawn");
        Walk(player, "back onto the product pad", ProductionSitesContent.ProductPadPosition);
        h.RunUntil(() => factory.ProductsCount == 0 && inventory.GetItemAmount(Plank) == units * planksPerUnit, 8, "every plank taken",
            () => $"planks carried {inventory.GetItemAmount(Plank)}, in stock {factory.ProductsCount}");
        Assert.Equal("0 / " + factory.MaxCapacity, label.Text);

        // A second load; quit while the saw is in the middle of a cycle.
        inventory.Add(Wood, carried);
        Walk(player, "onto the fill pad again", FrontOfMill, ProductionSitesContent.FillPadPosition);
        h.RunUntil(() => inventory.GetItemAmount(Wood) == 0, 10, "the second load put in");
        Walk(player, "off the pad", FrontOfMill);
        // One product made and the saw running means the second unit is in it. The stock was
        // emptied before this load, so the 1 can only come from the first cycle.
        h.RunUntil(() => factory.IsProccessing && factory.ProductsCount == 1, 10, "the second cycle under way");
        // Far enough in to be mid-cycle, yet it must not outlast the cycle. Of 5 units, one is a
        // product and one is in the saw, leaving 3; had a third cycle begun, only 2 would be held.
        h.RunFor(0.7f);
        int heldMidCycle = factory.MaterialsCount(Wood);
        Assert.Equal(units - 2, heldMidCycle);

        h.Restart();
        h.RunUntil(() => h.ActiveScene.name == "World1", 3, "World 1 to open again");
        h.Step(3);
        // The restart builds the scene anew, so the factory and the label have to be found again.
        factory = h.Find<Factory_WoodToPlank>()!;
        Assert.True(factory.gameObject.activeInHierarchy);
        // The cycle cut off gave its unit back: every log carried in is a unit held or a plank made.
        Assert.Equal(units - 1, factory.MaterialsCount(Wood));
        // With 4 units held and 1 product the total is 5 again, the whole second load.
        Assert.Equal(1, factory.ProductsCount);
        label = h.Find<FactoryDataDisplayer>()!;
        Assert.Equal($"{units - 1} / {factory.MaxCapacity}", label.Text);
        h.RunUntil(() => factory.ProductsCount == units, 20, "the rest sawn after the restart");
        Assert.Equal(0, factory.MaterialsCount(Wood));
    }

    /// <summary>
    /// Covers a save in which the price is fully paid but the site has not opened yet. On
    /// reopening, the site must open by itself, without asking for the wood again.
    /// </summary>
    [Fact]
    public void A_kill_in_the_half_second_between_the_last_payment_and_the_opening_still_lets_the_sawmill_be_built()
    {
        var player = OpenWorld1();
        var h = host!;
        GrowTheWell(player);
        var spot = SawmillSpot(h);
        var site = (Buildable)spot.data.buildable!;
        h.RunUntil(() => spot.IsShowning, 3, "the sawmill's spot to show in the green");
        player.Inventory!.Add(Wood, ProductionSitesContent.SawmillWood);
        Walk(player, "toward the sawmill's spot", LaneWest);
        // Onto the spot, until the last log is paid in; the site opens half a second later.
        var to = ProductionSitesContent.SawmillSpotPosition;
        // The condition also does the steering, so payment is checked after each short drag and
        // the wait ends as soon as the price is met. A longer step here could run past the half
        // second under test.
        h.RunUntil(() =>
        {
            var d = to - player.transform.position;
            if (Flat(d) > 0.5f) h.Steer(new Vector2(d.X, d.Z), 0.05f);
            return spot.data.IsResourceProvided;
        }, 20, "the sawmill's price paid", () => $"wood {player.Inventory.GetItemAmount(Wood)}");
        // Proves the kill falls inside the gap: paid, but not yet open.
        Assert.False(site.IsBuildable);

        // Killed in that half second: only what was written survives.
        var killed = h.Store.Clone();
        h.Dispose();
        host = null;

        player = OpenWorld1(killed);
        // The old host is disposed, so the local must follow the field, and the spot and site are
        // looked up afresh.
        h = host!;
        spot = SawmillSpot(h);
        site = (Buildable)spot.data.buildable!;
        h.RunUntil(() => site.IsBuildable && site.content!.activeInHierarchy, 2, "the paid sawmill's site to open");
        // The backpack's wood stays spent; the opened site was not paid for by a refund or a
        // second charge.
        Assert.Equal(0, player.Inventory!.GetItemAmount(Wood));
        Walk(player, "onto the build pad", LaneWest, ProductionSitesContent.SawmillSpotPosition, ProductionSitesContent.SawmillBuildPadPosition);
        h.RunUntil(() => site.IsBuildingDone, 15, "the sawmill built", () => $"hits {site.HitCountDone}/{site.totalHitCount}");
        var factory = GameObject.FindFirst<Factory_WoodToPlank>(includeInactive: true)!;
        h.RunUntil(() => factory.gameObject.activeInHierarchy, 2, "the sawmill to appear");
        h.Step(2);
        Assert.True(WellAssets.Shared.W1_SawmillUnlocked.Raise());
    }

    /// <summary>
    /// Planks in flight are in neither the backpack nor the pile, so the save must still account
    /// for them at the moment of the kill.
    /// </summary>
    [Fact]
    public void A_kill_while_planks_fly_to_the_backpack_loses_none_of_them()
    {
        const int planks = 10;
        var player = OpenWorld1(BuiltSawmill(0, planks));
        var h = host!;
        var factory = h.Find<Factory_WoodToPlank>()!;
        var products = h.Find<FactoryPrductsHandler>()!;
        var inventory = player.Inventory!;
        Assert.Equal(planks, factory.ProductsCount);

        Walk(player, "onto the product pad", LaneWest, FrontOfMill, ProductionSitesContent.ProductPadPosition);
        // Waits for a mixed state, some planks landed and others still flying, so the save is
        // taken in the middle of a delivery.
        h.RunUntil(() => products.DeliveriesUnderWay > 0 && inventory.GetItemAmount(Plank) >= 2, 8, "planks in the backpack and more in the air",
            () => $"carried {inventory.GetItemAmount(Plank)}, flying {products.DeliveriesUnderWay}, in stock {factory.ProductsCount}");
        int flying = products.DeliveriesUnderWay;

        // Killed with planks in the air: only what was written survives.
        var killed = h.Store.Clone();
        h.Dispose();
        host = null;

        player = OpenWorld1(killed);
        h = host!;
        factory = h.Find<Factory_WoodToPlank>()!;
        int carried = player.Inventory!.GetItemAmount(Plank);
        // Stock and backpack together must make the 10 saved at the start, each product in stock
        // counting as one plank. How they divide depends on the moment of the kill, so only the
        // sum is checked.
        Assert.Equal(planks, factory.ProductsCount + carried);
        Assert.True(flying > 0);
    }

    /// <summary>
    /// The largest int is included because any addition to it would overflow. Either count must
    /// open at the factory's capacity, with as many objects in the piles, instead of one for each
    /// saved unit.
    /// </summary>
    [Theory]
    [InlineData(100_000)]
    [InlineData(int.MaxValue)]
    public void A_saved_count_far_beyond_the_capacity_opens_clamped_with_one_pile_and_the_number_kept_aside(int saved)
    {
        var store = BuiltSawmill(saved, saved);
        var warnings = new List<string>();
        // Keeps only the warnings about too large a count, so unrelated ones cannot upset the
        // totals below. Two are expected, one for materials and one for products.
        Action<LogLevel, string> capture = (level, text) => { if (level == LogLevel.Warning && text.Contains("more than the")) warnings.Add(text); };
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even when an assertion fails.
        Log.Written += capture;
        try
        {
            OpenWorld1(store);
            var h = host!;
            var factory = h.Find<Factory_WoodToPlank>()!;
            var materials = h.Find<FactoryMaterialsHandler>()!;
            var products = h.Find<FactoryPrductsHandler>()!;
            int capacity = factory.MaxCapacity;
            Assert.Equal(capacity, factory.MaterialsCount(Wood));
            Assert.Equal(capacity, factory.ProductsCount);
            Assert.Equal(capacity, materials.materialsGrid!.StackObjects.Count);
            Assert.Equal(capacity, products.productsGrid!.StackObjects.Count);
            Assert.Equal($"{capacity} / {capacity}", h.Find<FactoryDataDisplayer>()!.Text);
            // The saved numbers are kept aside, each told once.
            Assert.Equal(saved.ToString(), h.Store.GetString(MaterialsKey + "_Corrupt"));
            Assert.Equal(saved.ToString(), h.Store.GetString(ProductsKey + "_Corrupt"));
            Assert.Equal(2, warnings.Count);

            h.Restart();
            h.RunUntil(() => h.ActiveScene.name == "World1", 3, "World 1 to open again");
            h.Step(3);
            Assert.Equal(capacity, h.Find<Factory_WoodToPlank>()!.ProductsCount);
            // Still two after the restart: the clamped counts are not reported again.
            Assert.Equal(2, warnings.Count);
        }
        finally { Log.Written -= capture; }
    }

    /// <summary>
    /// The yard differs from the sawmill in being paid in cash and in holding a full stack from the
    /// moment it opens, with no logs brought by the player.
    /// </summary>
    [Fact]
    public void The_log_yard_paid_in_cash_and_built_fills_its_stack_at_once_and_hands_out_logs()
    {
        var player = OpenWorld1();
        var h = host!;
        GrowTheWell(player);
        var spot = h.FindAll<Unlocker_Resource_Buildable>().Single(s => s.Data.prefsKey == ProductionSitesContent.LogYardSpotKey);
        var place = GameObject.FindFirst<RawMaterialPlace_Stack>(includeInactive: true)!;
        Assert.True(spot.IsShowning);
        Assert.False(place.IsActive);

        // Given before the move, so the price is in the backpack when the player lands on the
        // spot.
        player.Inventory!.Add(ItemAssets.Shared.Cash, ProductionSitesContent.LogYardCash);
        // Past the trees south-west of the start.
        player.transform.position = ProductionSitesContent.LogYardSpotPosition;
        var site = (Buildable)spot.data.buildable!;
        h.RunUntil(() => site.IsBuildable, 15, "the yard's price paid", () => $"cash {player.Inventory.GetItemAmount(ItemAssets.Shared.Cash)}");
        player.transform.position = ProductionSitesContent.LogYardBuildPadPosition;
        h.RunUntil(() => site.IsBuildingDone, 15, "the yard built", () => $"hits {site.HitCountDone}/{site.totalHitCount}");
        h.RunUntil(() => place.IsActive && place.gameObject.activeInHierarchy, 2, "the yard to open");
        // Checked with no wait after the opening, so a stack that filled up gradually would fail.
        Assert.Equal(place.Capacity, place.MaterialsCount);

        Walk(player, "onto the yard's pad", ProductionSitesContent.RawPadPosition);
        h.RunUntil(() => player.Inventory.GetItemAmount(Wood) >= 3, 5, "logs handed out");
        // Steps 2.5 south of the pad before counting, so the player stops drawing logs and the
        // stack has a chance to fill up again.
        Walk(player, "off the pad", ProductionSitesContent.RawPadPosition + new Vector3(0, 0, -2.5f));
        int left = place.MaterialsCount;
        Assert.True(left < place.Capacity);
        // Refilling takes time, unlike the opening fill, hence the long limit; the failure text
        // separates logs held from logs still on their way.
        h.RunUntil(() => place.MaterialsCount == place.Capacity, 40, "the woodcutter to fill the stack again",
            () => $"{place.MaterialsCount} held, {place.TowardsCount} coming");
    }
}

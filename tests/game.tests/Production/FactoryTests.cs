/// <summary>
/// Drives a sawmill through its saved counts and the host's clock, and checks what it consumes,
/// makes, shows and hands over. Scene builds the mill and a supplier, then writes the starting
/// stock and speed level to PrefsStore, where the factory finds them; it must run before F or Wood
/// is read. A cycle takes its material when it starts and adds its plank when it ends, so a unit
/// being sawn is in neither count. A sold plank stays in the saved stock until its flight lands.
/// The second class watches the rig and the label instead of the counts.
/// </summary>
public class FactoryTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    ProductionContent.Sawmill mill = null!;
    NonPlayerInventory supplier = null!;

    /// <summary>
    /// Starts the scene and then saves the given state. A count of 0 writes nothing, and a speed
    /// level of -1 leaves the upgrade without a saved level.
    /// </summary>
    void Scene(int materials = 0, int products = 0, int speedLevel = -1)
    {
        host = ProductionTestWorld.Start(() =>
        {
            mill = ProductionContent.AddSawmill(null, new Vector3(0, 0, 6), null, ProductionTestWorld.Roof);
            supplier = NonPlayerInventory.Create(new Vector3(0, 0, 0));
            supplier.capacity = 1000;
        });
        // The level index starts at 0, which is already a faster saw, so the test is for 0 or more
        // where the counts below test for non-zero.
        if (speedLevel >= 0) PrefsStore.SetInt(ProductionAssets.Shared.SawmillSpeed.key + "LvlIndex", speedLevel);
        if (materials != 0) PrefsStore.SetInt(ProductionTestWorld.MaterialsKey(mill.Factory), materials);
        if (products != 0) PrefsStore.SetInt(mill.Factory.Key + "_ProductsCount", products);
    }

    Factory F => mill.Factory;
    int Wood => F.MaterialsCount(ItemAssets.Shared.Wood);

    [Theory]
    // Cycle: 0.5 s start delay, then 2 s cycles 0.2 s (and a frame) apart; speed level 0 makes them 1.6 s.
    [InlineData(0, 0, -1, 6f, 0, 0)]    // nothing to saw
    [InlineData(1, 0, -1, 3f, 1, 0)]    // one unit, one plank, then it stops
    [InlineData(3, 0, -1, 4.5f, 1, 1)]  // the second cycle is still running
    [InlineData(3, 0, 0, 4.5f, 2, 0)]   // faster: two done and the third under way
    [InlineData(3, 10, -1, 5f, 10, 3)]  // the plank stock is full: nothing runs
    public void The_cycle_consumes_one_unit_of_every_material_and_makes_one_product(
        int materials, int products, int speedLevel, float seconds, int productsAfter, int materialsAfter)
    {
        // With three units at normal speed, cycles run from 0.5 to 2.5 s and from 2.7 to 4.7 s. At
        // 4.5 s that is one plank, one unit in the saw and one in the pile. At level 0 they start
        // at 0.5, 2.3 and 4.1 s, so two planks are done and the pile is empty.
        Scene(materials, products, speedLevel);
        host!.RunFor(seconds);
        Assert.Equal(productsAfter, F.ProductsCount);
        Assert.Equal(materialsAfter, Wood);
    }

    [Fact]
    public void A_run_starts_after_its_delay_cycles_back_to_back_and_stops_when_the_stock_is_full()
    {
        // Eight planks of ten leave room for two, so the run ends on a full stock with two of the
        // four units unused.
        Scene(materials: 4, products: 8);
        var starts = new List<float>();
        F.ProccessLoopStartEvent.Add(_ => starts.Add(Time.Now));
        host!.RunUntil(() => !F.IsProccessing && F.ProductsCount == 10, 8f, "the plank stock to fill");
        Assert.Equal(2, starts.Count);
        Assert.InRange(starts[0], 0.5f, 0.6f);
        // Start to start is the 2 s cycle plus the 0.2 s pause, with some room for the frame on
        // which the pause ends.
        Assert.InRange(starts[1] - starts[0], 2.2f, 2.25f);
        Assert.Equal(2, Wood);
        Assert.True(F.IsProductsFull);

        // Taking one plank makes room once it has left for its buyer: a new run begins after the start delay again.
        host.RunFor(1f);
        // A full second of standing still shows that wood in the pile does not start a run while
        // the stock is full.
        Assert.Equal(2, starts.Count);
        var buyer = NonPlayerInventory.Create(new Vector3(2, 0, 2));
        Assert.True(F.GetProccessedStuff(buyer));
        // The plank has been handed over but is still flying, so it keeps its place in the stock.
        Assert.True(F.IsProductsFull);
        host.RunUntil(() => buyer.GetItemAmount("plank") == 1, 1f, "the plank to land");
        float landed = Time.Now;
        Assert.False(F.IsProductsFull);
        host.RunUntil(() => starts.Count == 3, 2f, "a new run");
        // The start delay is counted from the landing, when room appears, and not from the moment
        // the plank was taken.
        Assert.InRange(starts[2] - landed, 0.5f, 0.56f);
    }

    [Fact]
    public void A_speed_change_takes_effect_on_the_next_cycle()
    {
        Scene(materials: 3);
        var times = new List<float>();
        // The event passes the length of the cycle that is starting, which is what the list
        // collects.
        F.ProccessLoopStartEvent.Add(times.Add);
        host!.RunUntil(() => times.Count == 1, 2f, "the first cycle");
        // Saved while the first cycle is running. The length is read when a cycle starts, so the
        // running one stays at 2 s and the next takes 1.3 s.
        PrefsStore.SetInt(ProductionAssets.Shared.SawmillSpeed.key + "LvlIndex", 1);
        host.RunUntil(() => times.Count == 2, 4f, "the second cycle");
        Assert.Equal(new[] { 2f, 1.3f }, times.Select(t => MathF.Round(t, 3)));
        // The cycle under way kept its length.
        Assert.Equal(1, F.ProductsCount);
    }

    [Theory]
    // Recipe: 2 wood per unit, capacity 10, the curve read at the supplies made so far.
    [InlineData(1f, 7, 3, 6)]     // three paces take 6; the fourth finds 1 wood, too few
    [InlineData(0.4f, 7, 4, 0)]   // under a half rounds to 0: every supply is free (kept as designed)
    [InlineData(0.5f, 7, 4, 0)]   // a half rounds to even, 0
    [InlineData(1.5f, 7, 3, 6)]   // 2, held at 1
    public void Supplies_follow_the_recipe_and_the_trade_curve(float curve, int held, int units, int taken)
    {
        // The curve's value is rounded and held at 1 before it multiplies the recipe. At 1.5 it
        // becomes 2, then 1, so a unit costs 2 wood and 7 wood pays for three. At 0.4 it becomes
        // 0, so four units go in and the supplier keeps its 7.
        Scene();
        // A constant curve gives the same price at every trade count, so the four paces can be
        // compared.
        F.tradeCountMultiplierCurve = AnimationCurve.Constant(0f, 100f, curve);
        supplier.Add(ItemAssets.Shared.Wood, held);
        host!.Step(3);
        int supplied = 0;
        for (int pace = 0; pace < 4; pace++)
            if (F.SupplyMaterial(supplier, true)) supplied++;
        Assert.Equal(units, supplied);
        Assert.Equal(units, Wood);
        Assert.Equal(held - taken, supplier.GetItemAmount("wood"));
        // Refused supplies do not count. Ending the purchase sets the count back to 0, so the next
        // one reads the curve from its start.
        Assert.Equal(units, F.TradeCount);
        F.OnPurchaseDone();
        Assert.Equal(0, F.TradeCount);
    }

    [Fact]
    public void Supplies_pile_up_by_the_saw_and_the_label_counts_them_against_capacity()
    {
        Scene();
        host!.Step(3);
        Assert.Equal("0 / 10", mill.Label.Text);
        supplier.Add(ItemAssets.Shared.Wood, 40);
        // Faster than the saw eats: it never gets to start.
        for (int i = 0; i < 12; i++) F.SupplyMaterial(supplier, true);
        Assert.Equal(10, Wood);
        Assert.Equal("10 / 10", mill.Label.Text);
        // Ten of the twelve supplies fit, at 2 wood each: 40 - 20 = 20. The two refused ones cost
        // nothing.
        Assert.Equal(20, supplier.GetItemAmount("wood"));
        // The pile holds its ten visuals as soon as the supplies are counted; they become visible
        // as their flights land.
        Assert.Equal(10, mill.Materials.materialsGrid!.StackObjects.Count);
        host.RunUntil(() => mill.Materials.FlightsUnderWay == 0, 1f, "the logs to land");
        Assert.Equal(10, ProductionTestWorld.Shown(mill.Materials.materialsGrid));
        host.RunUntil(() => F.IsProccessing, 1f, "the saw to start");
        // Starting a cycle takes its unit from the pile at once, so label and pile drop to nine
        // before a plank exists.
        Assert.Equal("9 / 10", mill.Label.Text);
        Assert.Equal(9, ProductionTestWorld.Shown(mill.Materials.materialsGrid));

        // A bigger store shows at once on the label.
        PrefsStore.SetInt(ProductionAssets.Shared.SawmillCapacity.key + "LvlIndex", 0);
        ProductionAssets.Shared.SawmillCapacity.value = 16;
        // Read without stepping a frame: assigning the upgrade's value is enough to redraw the
        // label.
        Assert.Equal("9 / 16", mill.Label.Text);
    }

    [Fact]
    public void The_labels_say_what_they_count_loads_of_logs_waiting_and_planks_ready()
    {
        Scene(materials: 4, products: 3);
        host!.Step(3);
        Assert.Equal("4 / 10", mill.Label.Text);
        Assert.Equal("loads of 2 logs", mill.Label.Caption);
        Assert.Equal("3", mill.Label.ProductsText);
        Assert.Equal("planks ready", mill.Rig.ProductsLabel.Caption.text);
        Assert.Same(ItemIcons.Get("plank"), mill.Rig.ProductsLabel.Icon.sprite);
        var buyer = NonPlayerInventory.Create(new Vector3(-4, 0, 2));
        Assert.True(F.GetProccessedStuff(buyer));
        // This label follows the planks ready to take, so it drops when the plank leaves, although
        // the saved stock still holds three.
        Assert.Equal("2", mill.Label.ProductsText);
        // Two planks are left after the sale, and the one sawn next makes three.
        host.RunUntil(() => F.ProductsReady == 3, 4f, "a plank sawn");
        Assert.Equal("3", mill.Label.ProductsText);
    }

    [Fact]
    public void Planks_reach_the_buyer_when_their_flight_lands()
    {
        Scene(products: 3);
        host!.Step(3);
        Assert.Equal(3, ProductionTestWorld.Shown(mill.Products.productsGrid!));
        var buyer = NonPlayerInventory.Create(new Vector3(-4, 0, 2));
        Assert.True(F.GetProccessedStuff(buyer));
        // Taken but still flying: out of the pile, still in the saved stock.
        Assert.Equal(2, F.ProductsReady);
        Assert.Equal(3, F.ProductsCount);
        Assert.Equal(0, buyer.GetItemAmount("plank"));
        Assert.Equal(2, ProductionTestWorld.Shown(mill.Products.productsGrid!));
        host.RunUntil(() => buyer.GetItemAmount("plank") == 1, 1f, "the plank to arrive");
        Assert.Equal(0, mill.Products.DeliveriesUnderWay);
        // The landing takes the plank out of the stock and puts it in the buyer's inventory
        // together.
        Assert.Equal(2, F.ProductsCount);
    }

    [Theory]
    [InlineData(true, 1, 2)]   // the buyer is still there: it gets the plank at once
    [InlineData(false, 0, 3)]  // the buyer is gone: the plank goes back into stock
    public void A_plank_whose_flight_is_cut_short_is_never_lost(bool buyerStays, int planksWithBuyer, int stockAfter)
    {
        Scene(products: 3);
        host!.Step(3);
        var buyer = NonPlayerInventory.Create(new Vector3(-4, 0, 2));
        F.GetProccessedStuff(buyer);
        // Two frames put the plank in mid-flight, so that switching the rig off really interrupts
        // a delivery.
        host.Step(2);
        // The buyer has to go before the rig does, because the rig's switching off decides at once
        // who gets the plank.
        if (!buyerStays) buyer.gameObject.SetActive(false);
        mill.Rig.Root.SetActive(false);
        Assert.Equal(planksWithBuyer, buyer.GetItemAmount("plank"));
        Assert.Equal(stockAfter, F.ProductsCount);
        // A further second shows that the interrupted flight does not deliver a second time.
        host.RunFor(1f);
        Assert.Equal(planksWithBuyer, buyer.GetItemAmount("plank"));
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("quit")]
    public void A_cycle_cut_off_gives_its_materials_back(string how)
    {
        Scene(materials: 2);
        host!.RunUntil(() => F.IsProccessing, 2f, "a cycle to start");
        host.RunFor(0.5f);
        // One of the two units is in the saw, so the pile shows one until the cut gives it back.
        Assert.Equal(1, Wood);
        if (how == "disabled")
        {
            mill.Rig.Root.SetActive(false);
            Assert.Equal(2, Wood);
            // Switched on again, the run starts over and uses the refund exactly once.
            mill.Rig.Root.SetActive(true);
            // The run starts from its delay again: 0.5 + 2 + 0.2 + 2 = 4.7 s for both units, well
            // inside the limit.
            host.RunUntil(() => F.ProductsCount == 2, 7f, "both units to be sawn");
            Assert.Equal(0, Wood);
            return;
        }
        // The key is taken before the restart, since the factory it is built from belongs to the
        // scene that ends.
        string key = ProductionTestWorld.MaterialsKey(F);
        host.Restart();
        Assert.Equal(2, PrefsStore.GetInt(key));
        // Swapping the ending turns the factory's materials key into its products key: both begin
        // with the same factory key.
        Assert.Equal(0, PrefsStore.GetInt(key.Replace("wood_MaterialsCount", "_ProductsCount")));
    }

    [Fact]
    public void A_cycle_cut_off_after_its_pile_was_filled_again_counts_as_done_rather_than_overfilling_the_pile()
    {
        Scene(materials: 10);
        host!.RunUntil(() => F.IsProccessing, 2f, "a cycle to start");
        Assert.Equal(9, Wood);
        supplier.Add(ItemAssets.Shared.Wood, 2);
        // The pile goes from nine back to ten while the tenth original unit is still in the saw,
        // so a refund would have no room.
        Assert.True(F.SupplyMaterial(supplier, true));
        Assert.Equal(10, Wood);
        mill.Rig.Root.SetActive(false);
        // Ten logs' units and one plank: every unit is somewhere, none past the capacity.
        Assert.Equal(10, Wood);
        Assert.Equal(1, F.ProductsCount);
    }

    [Fact]
    public void Negative_saved_counts_count_as_zero_and_the_factory_makes_nothing()
    {
        Scene(materials: -4, products: -2);
        host!.RunFor(4f);
        Assert.Equal(0, Wood);
        Assert.Equal(0, F.ProductsCount);
        Assert.False(F.GetProccessedStuff(supplier));
        supplier.Add(ItemAssets.Shared.Wood, 2);
        F.SupplyMaterial(supplier, true);
        // The supply counts up from 0 and saves 1. Adding to the saved -4 would have left -3.
        Assert.Equal(1, PrefsStore.GetInt(ProductionTestWorld.MaterialsKey(F)));
    }
}

/// <summary>
/// Checks what can be seen of a sawmill: the saw, dust, sawyer and progress display over a run of
/// two cycles, and the label's tie to an upgrade that outlives the scene.
/// </summary>
public class FactoryDisplayTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void The_saw_its_dust_and_the_sawyer_work_through_a_whole_run()
    {
        ProductionContent.Sawmill mill = null!;
        host = ProductionTestWorld.Start(() => mill = ProductionContent.AddSawmill(null, new Vector3(0, 0, 6), null, ProductionTestWorld.Roof));
        // Two units give a run with one pause in it, which is where the blade and the sawyer
        // behave differently.
        PrefsStore.SetInt(ProductionTestWorld.MaterialsKey(mill.Factory), 2);
        var rig = mill.Rig;
        host.RunUntil(() => mill.Factory.IsProccessing, 2f, "the run to start");
        // The rig gets two frames to take up the new state before it is read.
        host.Step(2);
        Assert.True(rig.Device.IsPlaying(ProductionLook.SawWork));
        Assert.True(rig.Sawdust.isEmitting);
        Assert.True(rig.Sawyer.GetBool(Factory_Worker.WorkingBool));
        Assert.Equal("Push", rig.Saw.GetCurrentStateName());
        Assert.True(rig.Progress.Content.activeSelf);

        // Between the two cycles of the run the sawyer keeps at it while the blade rests.
        host.RunUntil(() => mill.Factory.ProductsCount == 1, 3f, "the first plank");
        // One frame after the plank is still inside the 0.2 s pause: the cycle is over but the run
        // is not.
        host.Step(1);
        Assert.True(rig.Device.IsPlaying(ProductionLook.SawIdle));
        Assert.True(rig.Sawyer.GetBool(Factory_Worker.WorkingBool));

        host.RunUntil(() => mill.Factory.ProductsCount == 2, 3f, "the second plank");
        host.Step(1);
        // No wood is left, so the run ends with this cycle instead of pausing, and the whole
        // display goes quiet with it.
        Assert.False(mill.Factory.IsProccessing);
        Assert.False(rig.Sawyer.GetBool(Factory_Worker.WorkingBool));
        Assert.False(rig.Sawdust.isEmitting);
        Assert.False(rig.Progress.Content.activeSelf);
    }

    [Fact]
    public void The_label_lets_go_of_the_capacity_upgrade_when_its_scene_ends()
    {
        host = GameTestHost.StartScene(_ => { }, ProductionTestWorld.TwoWorlds, name: "ProdA");
        host.Step(2);
        var capacity = ProductionAssets.Shared.SawmillCapacity;
        // The upgrade is a shared asset that lives longer than a scene. A label that stayed
        // subscribed would make this count 2 after the next scene loads its own sawmill.
        Assert.Equal(1, capacity.listener.Count);
        host.Engine.Scenes.LoadScene("ProdB");
        host.Step(2);
        Assert.Equal(1, capacity.listener.Count);
        // The key's prefix carries the build index, 1 for ProdB, so the same sawmill keeps
        // separate saved values in each world.
        Assert.Equal("LVL_1" + ProductionContent.SawmillKey, host.Find<Factory_WoodToPlank>()!.Key);
    }
}

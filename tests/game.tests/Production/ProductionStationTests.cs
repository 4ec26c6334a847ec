/// <summary>The sawmill's fill and product pads and the log yard's pad, with the player walking on and off them:
/// their paces, their level and unlock gates, the needs-wood hint, and when they stop serving.</summary>
public class ProductionStationTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Twelve units to the side of the sawmill and twelve in front of it, clear of the pads, so
    /// moving here counts as leaving them.
    /// </summary>
    static readonly Vector3 Away = new(12, 0, -6);
    static readonly Vector3 At = new(0, 0, 6);
    static ScriptableInventoryItem Wood => ItemAssets.Shared.Wood;
    static ScriptableInventoryItem Plank => ItemAssets.Shared.Plank;

    ProductionContent.Sawmill mill = null!;
    ProductionSitesContent.FactoryPads pads = null!;

    /// <summary>
    /// Builds the sawmill with its two pads and the player standing away from them. The tune action
    /// runs inside the scene's construction, once the pads exist, so times and unlock levels are in
    /// place before the first frame.
    /// </summary>
    void Mill(Action? tune = null)
    {
        host = BuildTestWorld.Start(() =>
        {
            mill = ProductionContent.AddSawmill(null, At, null, ProductionTestWorld.Roof);
            pads = ProductionSitesContent.AddFactoryPads(mill);
            tune?.Invoke();
        }, playerAt: Away);
        host.Step(3);
    }

    IInventory Bag => BuildTestWorld.Player(host!).Inventory!;
    /// <summary>
    /// Pad offsets are relative to the building, so its position is added here.
    /// </summary>
    void StepOn(Vector3 offset) => BuildTestWorld.Teleport(host!, At + offset);
    void StepOff() => BuildTestWorld.Teleport(host!, Away);

    [Fact]
    public void The_fill_pad_takes_a_unit_a_pace_while_the_visitor_can_pay_and_leaving_ends_the_purchase()
    {
        Mill(() =>
        {
            pads.Fill.activationTime = 0.5f;
            pads.FillActivator.timeBetweenPurchases = AnimationCurve.Constant(0f, 10f, 0.25f);
        });
        // Counts the pad's paces, including those on which the visitor can no longer pay.
        int filling = 0;
        pads.FillActivator.FillingEvent.Add(() => filling++);
        // Seven logs at two a unit: three units, and one log left over.
        Bag.Add(Wood, 7);
        StepOn(ProductionSitesContent.FillPadOffset);
        host!.RunFor(0.55f);
        // The pad became active at 0.5 s and raised its first filling event, but the first unit
        // goes in one pace later, at 0.75 s.
        Assert.Equal(7, Bag.GetItemAmount(Wood));
        Assert.Equal(1, filling);
        host.RunFor(0.25f);
        Assert.Equal(5, Bag.GetItemAmount(Wood));
        host.RunFor(1.2f);
        // Paces at 0.75, 1.0 and 1.25 s take two logs each, 7 - 6 = 1. The later ones find too
        // little wood but still raise the event, which brings the count to six or more by 2 s.
        Assert.Equal(1, Bag.GetItemAmount(Wood));
        Assert.Equal(3, mill.Factory.TradeCount);
        Assert.True(filling >= 6, $"the pad kept pacing ({filling})");

        StepOff();
        // Leaving ends the purchase, so the trade count goes back to 0 and the next visit pays
        // from the start of the curve.
        Assert.Equal(0, mill.Factory.TradeCount);
        Assert.Equal(0, pads.FillActivator.currentMaterialUnloading);
        Assert.Equal(0, pads.FillActivator.VisitorCount);
    }

    [Fact]
    public void The_pads_wait_for_their_level_and_the_hint_shows_while_the_sawmill_has_no_wood()
    {
        GameObject productVisuals = null!;
        Mill(() =>
        {
            pads.Fill.unlockLevel = 3;
            pads.Product.unlockLevel = 3;
            productVisuals = new GameObject("ProductVisuals", pads.Product.transform);
            pads.Product.visuals = productVisuals;
        });
        // The hint is fetched while its pad is still hidden, to be watched once the level opens
        // it.
        var hint = pads.Fill.visuals!.ActiveEffect!;
        // The gates need a starting level below 3; otherwise the pads would be open from the start
        // and the checks below would mean nothing.
        Assert.True(LevelNumber.Value < 3);
        Assert.False(pads.Fill.gameObject.activeSelf);
        Assert.False(pads.Product.gameObject.activeSelf);

        LevelNumber.Value = 3;
        Assert.True(pads.Fill.gameObject.activeSelf);
        Assert.True(pads.Product.gameObject.activeSelf);
        // The level opens the pad itself, but its visuals stay off at this point, with no plank
        // made yet.
        Assert.False(productVisuals.activeSelf);
        Assert.True(hint.activeSelf, "an empty sawmill asks for wood");

        // Two logs make exactly one unit, so the pile goes from empty to one and, when the saw
        // takes it, back to empty.
        Bag.Add(Wood, 2);
        // Stepped on in the very frame the pad appears.
        StepOn(ProductionSitesContent.FillPadOffset);
        host!.RunUntil(() => mill.Factory.MaterialsCount(Wood) == 1, 2, "a unit put in");
        Assert.False(hint.activeSelf);
        StepOff();
        host.RunUntil(() => mill.Factory.IsProccessing, 2, "the saw to take it");
        // The hint follows the pile, not the saw: with its last unit being sawn, the mill asks for
        // wood again.
        Assert.True(hint.activeSelf);
    }

    [Fact]
    public void The_product_pad_hands_planks_a_pace_apart_stops_when_the_bag_is_full_and_serves_again_on_a_new_plank()
    {
        Mill(() =>
        {
            pads.Product.activationTime = 0.5f;
            pads.ProductActivator.timeBetweenPurchases = AnimationCurve.Constant(0f, 10f, 0.3f);
        });
        var factory = mill.Factory;
        factory.ProductsCount = 3;
        // Setting the count changes the stock; this call makes the factory act on it, so the
        // planks are ready to be taken.
        factory.OnProductsUpdated(true);
        int unloaded = 0;
        pads.ProductActivator.UnloadingDoneEvent.Add(n => unloaded += n);
        // Leaves room for four items: the three planks now and one more later.
        Bag.Add(Wood, PlayerMaxCapacity.Value - 4);

        StepOn(ProductionSitesContent.ProductPadOffset);
        host!.RunFor(0.4f);
        // Planks go at 0.5, 0.8 and 1.1 s. Unlike the fill pad, the first leaves as the pad
        // activates, without waiting a pace. The checks at 0.4, 0.65, 0.95 and 1.25 s fall between
        // them.
        Assert.Equal(3, factory.ProductsReady);
        host.RunFor(0.25f);
        Assert.Equal(2, factory.ProductsReady);
        host.RunFor(0.3f);
        Assert.Equal(1, factory.ProductsReady);
        host.RunFor(0.3f);
        Assert.Equal(0, factory.ProductsReady);
        host.RunUntil(() => Bag.GetItemAmount(Plank) == 3, 2, "the planks to land in the bag");
        Assert.Equal(0, factory.ProductsCount);

        // One more fills the bag; the service ends and a plank made later waits in stock.
        factory.ProductsCount = 1;
        factory.OnProductsUpdated(false);
        // The player has not moved: it is the full bag that takes the visitor off the pad's list.
        host.RunUntil(() => Bag.IsFull && pads.ProductActivator.VisitorCount == 0, 3, "the bag full and the service ended");
        Assert.Equal(4, unloaded);
        // Makes room in the bag without stepping off, so that the new plank alone has to bring the
        // visitor back.
        Bag.Remove(Wood, 5);
        factory.ProductsCount = 1;
        factory.OnProductsUpdated(false);
        Assert.Equal(1, pads.ProductActivator.VisitorCount);
        host.RunUntil(() => factory.ProductsCount == 0, 2, "the service to start again for the new plank");
    }

    [Fact]
    public void The_yard_pad_is_hidden_until_the_yard_opens_then_hands_logs_a_pace_apart_until_the_bag_is_full()
    {
        UnlockGate gate = null!;
        ProductionContent.LogYard yard = null!;
        RawMaterialsStationActivator pad = null!;
        host = BuildTestWorld.Start(() =>
        {
            gate = new GameObject("YardGate").AddComponent<UnlockGate>();
            yard = ProductionContent.AddLogYard(null, At, gate, ProductionTestWorld.Roof);
            pad = ProductionSitesContent.AddRawPad(yard);
            pad.station!.activationTime = 0.4f;
            pad.timeBetweenPurchases = AnimationCurve.Constant(0f, 10f, 0.3f);
        }, playerAt: Away);
        host.Step(3);
        // Leaves room for three logs, fewer than the eight the yard holds, so the bag is what
        // stops the service.
        Bag.Add(Wood, PlayerMaxCapacity.Value - 3);
        StepOn(ProductionSitesContent.RawPadOffset);
        host.RunFor(1f);
        // The player stands on the closed pad for longer than its activation time and gets
        // nothing.
        Assert.False(pad.gameObject.activeInHierarchy);
        Assert.Equal(PlayerMaxCapacity.Value - 3, Bag.GetItemAmount(Wood));
        // Stepping off first makes the visit after the unlock a new arrival on the pad.
        StepOff();

        gate.Unlock();
        host.Step(2);
        Assert.True(pad.gameObject.activeInHierarchy);
        Assert.Equal(8, yard.Place.MaterialsCount);
        StepOn(ProductionSitesContent.RawPadOffset);
        // 0.4 s to start, a pace, then a log a pace; each counts in the bag as it leaves.
        host.RunFor(0.6f);
        // The first log is due at 0.4 + 0.3 = 0.7 s, so none has left at 0.6 s and one has at 0.8
        // s.
        Assert.Equal(8, yard.Place.MaterialsCount);
        host.RunFor(0.2f);
        Assert.Equal(7, yard.Place.MaterialsCount);
        Assert.Equal(1, yard.Place.ItemRecievedCount);
        host.RunFor(1f);
        Assert.True(Bag.IsFull);
        // Logs leave at about 0.7, 1.0 and 1.3 s and fill the bag: 8 - 3 = 5. The end of the
        // service also clears the count of items received.
        Assert.Equal(5, yard.Place.MaterialsCount);
        Assert.Equal(0, yard.Place.ItemRecievedCount);
        Assert.Equal(0, pad.VisitorCount);
    }
}

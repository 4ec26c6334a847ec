/// <summary>The demand pad on its own, feeding a counter: it waits for the visitor to stand still, paces by its
/// curve, ends the purchase when nothing more is taken or the visitor leaves, and hides when told.</summary>
public class DemandStationTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Stands in for whatever a pad feeds: it takes one item per call and refuses once the stock is
    /// gone. Ending a purchase resets purchases but not taken, so the tests can tell the current
    /// purchase from the total.
    /// </summary>
    sealed class Counter : Behaviour, IResourcePurchaser
    {
        public int stock = 1000, taken, purchases, done;
        public Listeners<bool> StationActiveEvent { get; } = new();
        public int PurchaseCount => purchases;
        public bool CollectItems(IInventory seller)
        {
            if (stock <= 0) return false;
            stock--; taken++; purchases++;
            return true;
        }
        public void OnPurchaseDone() { done++; purchases = 0; }
    }

    Counter Start(float activation = 0.5f)
    {
        host = BuildTestWorld.Start(() =>
        {
            var counter = new GameObject("Counter").AddComponent<Counter>();
            var pad = new GameObject("Pad") { layer = GameLayers.Station };
            var box = pad.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2, 2, 2);
            box.center = new Vector3(0, 1, 0);
            var station = pad.AddComponent<DemandStation>();
            station._value = counter;
            station.activationTime = activation;
            var activator = pad.AddComponent<DemandStationActivator>();
            activator.simpleTrigger = pad.AddComponent<SimpleTrigger>();
            activator.station = station;
            activator.layer = GameLayers.Mask(GameLayers.Player);
            // The curve is flat, so the pace stays at 0.25 s however many items have gone in.
            activator.timeBetweenPurchases = AnimationCurve.Constant(0f, 100f, 0.25f);
        }, playerAt: new Vector3(8, 0, 0));
        host.Step(3);
        return host.Find<Counter>()!;
    }

    [Fact]
    public void Items_go_in_a_pace_at_a_time_once_the_visitor_stands_still_and_the_purchase_ends_on_leaving()
    {
        var counter = Start();
        var player = BuildTestWorld.Player(host!);
        // Set before the teleport, so that no frame sees the visitor standing still on the pad.
        player.IsMoving = true;
        BuildTestWorld.Teleport(host!, Vector3.Zero);
        host!.RunFor(1f);
        Assert.Equal(0, counter.taken);

        player.IsMoving = false;
        // 1.1 s remain after the start, room for four gaps of 0.25 s and so about five items; the
        // range leaves one either way for frame timing.
        host.RunFor(1.6f);
        // 0.5 s to start, then one every 0.25 s.
        Assert.InRange(counter.taken, 4, 6);

        BuildTestWorld.Teleport(host, new Vector3(8, 0, 0));
        // Read after the frames that Teleport plays, by which time the pad has seen the visitor
        // leave; any later item would break the last check.
        int taken = counter.taken;
        Assert.Equal(1, counter.done);
        Assert.Equal(0, counter.PurchaseCount);
        host.RunFor(1f);
        Assert.Equal(taken, counter.taken);
    }

    [Fact]
    public void A_purchase_ends_when_nothing_more_is_taken_and_the_pad_hides_when_told()
    {
        var counter = Start();
        // Two items go in and the third is refused, which ends the purchase. The visitor stays on
        // the pad for the rest of the 2 s, yet done must remain 1.
        counter.stock = 2;
        BuildTestWorld.Teleport(host!, Vector3.Zero);
        host!.RunFor(2f);
        Assert.Equal(2, counter.taken);
        Assert.Equal(1, counter.done);

        var station = host.Find<DemandStation>()!;
        counter.StationActiveEvent.Raise(false);
        Assert.False(station.gameObject.activeSelf);
        // The pad has to keep listening while its object is inactive, or this could not bring it
        // back.
        counter.StationActiveEvent.Raise(true);
        Assert.True(station.gameObject.activeSelf);
    }

    [Fact]
    public void With_no_activation_time_the_first_item_still_waits_for_a_later_frame()
    {
        var counter = Start(activation: 0f);
        var player = BuildTestWorld.Player(host!);
        // Moved directly because Teleport plays three frames and would run past the single frame
        // being checked.
        player.transform.position = Vector3.Zero;
        host!.Step(1);
        Assert.Equal(0, counter.taken);
        // 0.2 s is shorter than the 0.25 s pace, so exactly one item can have gone in.
        host.RunFor(0.2f);
        Assert.Equal(1, counter.taken);
    }
}

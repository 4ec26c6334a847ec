/// <summary>A worker storage on its own: a worker's load goes in item by item as each one lands, a full storage
/// takes nothing more, the player takes the pile at his pad, the capacity and the rescue are saved, and the
/// storage fills a little while the game is closed.</summary>
public class WorkerStorageTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    const string Key = "Barn";
    /// <summary>
    /// The worker's pad and the player's pad lie about 6 m apart, so a body put on one is well away
    /// from the other.
    /// </summary>
    static readonly Vector3 Building = new(0, 0, 8), RestPoint = new(-3, 0, 5), PlayerPad = new(3, 0, 4), Stack = new(3.5f, 0, 7);

    static ScriptableInventoryItem Wood => ItemAssets.Shared.Wood;

    static void Barn()
    {
        // The logs of the pile and of the flights look like the wood pickups.
        _ = HarvestAssets.Shared;
        // The price of 4 wood and the 3 hits are what OpenBought fills in to buy the barn. The
        // rate of 2.5 an hour is what the closed-game test at the end counts on.
        WorkersContent.AddStorage(null, "Barn", Key, "LVL1_BarnInventory",
            new WorkersContent.StorageLayout { Building = Building, Spot = new Vector3(0, 0, 3), BuildPad = new Vector3(-2, 0, 3), RestPoint = RestPoint, PlayerPad = PlayerPad, Stack = Stack },
            Wood, new[] { (Wood, 4) }, hits: 3, fillingRatePerHour: 2.5f, activation: null);
    }

    /// <summary>A stand-in worker: his body, his inventory and the link the storage's pad follows.</summary>
    static WorkerInventory Carrier(Vector3 at)
    {
        var go = new GameObject("Carrier") { layer = GameLayers.Worker, tag = "Worker" };
        go.transform.position = at;
        // Kinematic, so physics does not push him and he stays where a test puts him.
        go.AddComponent<Rigidbody>().isKinematic = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        // Half the height of 1.8, which puts the capsule's foot at the object's origin; a position
        // on the ground therefore stands him on it.
        capsule.center = new Vector3(0, 0.9f, 0);
        var inventory = go.AddComponent<WorkerInventory>();
        inventory.capacityUpgradeData = WorkerAssets.Shared.WorkerCapacity;
        var worker = go.AddComponent<Worker>();
        go.AddComponent<WorkerColliderHelper>().worker = worker;
        return inventory;
    }

    /// <summary>
    /// Looked up at each use, because OpenBought and Restart leave a new storage in place of the
    /// earlier one.
    /// </summary>
    WorkerResourceStorage Storage => host!.Find<WorkerResourceStorage>()!;

    /// <summary>A barn bought in an earlier run, opened now on the same store.</summary>
    void OpenBought(Action<MemoryPreferences>? saved = null, Vector3? playerAt = null)
    {
        // Buys the barn in a first run and opens it in a second. The store is cloned before the
        // first host is disposed, and the saved callback changes the clone before the second run
        // reads it. The carrier exists only in the second run and starts away from the pads.
        host = BuildTestWorld.Start(Barn);
        host.Step(2);
        var spot = Storage.unlocker!;
        // Marks the whole price as paid, then the building as fully hammered. The steps after that
        // let the spot react before the store is copied.
        foreach (var r in spot.data.unlockResources) r.SetProvidedAmount(spot.data.PrefsKey, r.amount);
        var site = spot.data.buildable!;
        site.HitCountDone = site.totalHitCount;
        host.Step(2);
        var store = host.Store.Clone();
        saved?.Invoke(store);
        host.Dispose();
        host = BuildTestWorld.Start(() => { Barn(); Carrier(new Vector3(-8, 0, -8)); }, playerAt, store);
        host.Step(3);
        Assert.True(Storage.IsUnlocked);
    }

    static void Put(Component c, Vector3 at) => c.transform.position = at;

    /// <summary>
    /// The expected number is what is added, not the new total. Half to even shows in the first two
    /// rows: 3 h at 2.5 is 7.5 and gives 8, while 2 h at 1.25 is 2.5 and gives 2, not 3. With 15 of
    /// 20 stored, the 8 are cut to the 5 that fit. A product too large for a double still fills the
    /// storage exactly, and zero, negative or NaN hours or a negative rate add nothing.
    /// </summary>
    [Theory]
    [InlineData(3.0, 2.5f, 0, 20, 8)] // 7.5 rounds to 8
    [InlineData(2.0, 1.25f, 0, 20, 2)] // 2.5 rounds to 2
    [InlineData(3.0, 2.5f, 15, 20, 5)] // no more than the room left
    [InlineData(87660.0, 30f, 3, 20, 17)] // ten years: exactly full
    [InlineData(1e300, 1e30f, 0, 20, 20)]
    [InlineData(0.0, 30f, 0, 20, 0)] // no stamp
    [InlineData(-3.0, 30f, 0, 20, 0)]
    [InlineData(double.NaN, 30f, 0, 20, 0)]
    [InlineData(5.0, -2f, 0, 20, 0)]
    [InlineData(5.0, 2f, 20, 20, 0)] // already full
    public void The_supply_gathered_while_away_is_rounded_half_to_even_and_capped(double hours, float rate, int stored, int capacity, int added)
        => Assert.Equal(added, WorkerResourceStorage.AbsenceSupply(hours, rate, stored, capacity));

    [Fact]
    public void A_worker_on_his_pad_unloads_item_by_item_and_each_counts_when_it_lands()
    {
        OpenBought();
        var storage = Storage;
        var worker = host!.Find<WorkerInventory>()!;
        worker.Add(Wood, 3);
        Put(worker, RestPoint);
        // Stops as soon as the first log has left him. It is then neither his nor stored but
        // counted as incoming, so no log drops out of the counts while it flies.
        host.RunUntil(() => worker.ItemsCount < 3, 2, "the first log taken");
        Assert.Equal(0, storage.CurrentResourceCount);
        Assert.Equal(1, storage.IncomingCount);
        host.RunUntil(() => storage.CurrentResourceCount == 3, 4, "three logs in the barn", () => $"worker {worker.ItemsCount}, stored {storage.CurrentResourceCount}");
        Assert.Equal(0, worker.ItemsCount);
        Assert.Equal(0, storage.IncomingCount);
        Assert.Equal(3, storage.stackLayoutHandler!.StackObjects.Count);
        Assert.True(storage.collectCount > 0);

        // Stepping off the pad sets collectCount back to 0; it was above 0 while he stood there.
        Put(worker, new Vector3(-8, 0, -8));
        host.Step(3);
        Assert.Equal(0, storage.collectCount);
        // The pile is saved under the inventory's own key, without the "LVL_1" prefix that the
        // capacity key carries.
        Assert.Equal("{\"wood\":3}", host.Store.GetString("LVL1_BarnInventory"));
    }

    [Fact]
    public void A_full_storage_takes_nothing_more_counting_the_logs_still_flying()
    {
        // The capacity key is the level prefix, the inventory key and "Capacity". It is written
        // before the second run opens, since the storage takes its capacity from the store.
        OpenBought(s => s.SetInt("LVL_1LVL1_BarnInventoryCapacity", 2));
        var storage = Storage;
        Assert.Equal(2, storage.MaxCapacity);
        var worker = host!.Find<WorkerInventory>()!;
        worker.Add(Wood, 5);
        Put(worker, RestPoint);
        // Time enough for more than two logs, so a storage that ignored those in flight would end
        // above 2. Of the 5 logs, 2 go in and 3 stay with the worker.
        host.RunFor(4f);
        Assert.Equal(2, storage.CurrentResourceCount);
        Assert.Equal(3, worker.ItemsCount);
        Assert.True(storage.IsFull);
        Assert.False(storage.IsProvidable);
    }

    [Fact]
    public void The_player_takes_the_pile_at_his_pad_from_the_top_and_even_when_the_pile_shows_less()
    {
        // The player starts away from his pad, so the pile is still whole when it is checked.
        OpenBought(s => s.SetString("LVL1_BarnInventory", "{\"wood\":4}"), playerAt: new Vector3(-8, 0, -6));
        var storage = Storage;
        var grid = storage.stackLayoutHandler!;
        Assert.Equal(4, grid.StackObjects.Count);
        var top = grid.TopObject!;

        // A pile that lost a visual still hands over every stored log.
        grid.RemoveFromStack(0, true);
        var player = BuildTestWorld.Player(host!);
        // Leaves room for two logs, so the backpack is full with two of the four still stored.
        player.Inventory!.Add(Wood, PlayerMaxCapacity.Value - 2);
        BuildTestWorld.Teleport(host!, PlayerPad);
        host!.RunUntil(() => player.Inventory.IsFull, 4, "the backpack full");
        // The visual that was on top is hidden, so the pile is taken from the top down.
        Assert.False(top.gameObject.activeSelf);
        Assert.Equal(2, storage.CurrentResourceCount);
        host.RunFor(1f);
        Assert.Equal(2, storage.CurrentResourceCount);

        // Makes room for the last two logs. The pile began with three visuals for four logs, so it
        // runs out of visuals one log early and that log must still be handed over.
        player.Inventory.Remove(Wood, 5);
        host.RunUntil(() => storage.CurrentResourceCount == 0, 4, "the barn emptied");
        Assert.Empty(grid.StackObjects);
        Assert.False(storage.GetResourceItem(player.Inventory));
    }

    [Fact]
    public void The_saved_capacity_wins_over_the_upgrade_and_an_upgrade_saves_its_new_value()
    {
        OpenBought(s => s.SetInt("LVL_1LVL1_BarnInventoryCapacity", 12));
        var upgrade = WorkerAssets.Shared.BarnCapacity;
        // The upgrade alone would give 20; the saved 12 is what the storage uses.
        Assert.Equal(20, (int)upgrade.value);
        Assert.Equal(12, Storage.MaxCapacity);
        // The new capacity is the upgrade's own next value, 30, and not a step added to the saved
        // 12. It replaces the 12 in the store.
        upgrade.OnUpgarde();
        Assert.Equal(30, host!.Store.GetInt("LVL_1LVL1_BarnInventoryCapacity"));
        Assert.Equal(30, Storage.MaxCapacity);
    }

    [Fact]
    public void A_saved_pile_beyond_the_capacity_loads_as_the_capacity()
    {
        // The largest int, so the load has to cut the number down before it makes visuals: one per
        // log would otherwise never end well.
        OpenBought(s => s.SetString("LVL1_BarnInventory", "{\"wood\":2147483647}"));
        Assert.Equal(20, Storage.CurrentResourceCount);
        Assert.Equal(20, Storage.stackLayoutHandler!.StackObjects.Count);
    }

    [Fact]
    public void The_rescue_is_saved_and_announced_once_for_good()
    {
        int raised = 0;
        host = BuildTestWorld.Start(Barn);
        host.Step(2);
        var rescued = new WorkerRescuedEvent();
        rescued.RegisterListener(() => raised++);
        // The event is set on the storage object and not saved, so it has to be set again after
        // the restart. It is the same event with the same listener, so a second announcement would
        // raise the count to 2.
        Storage.workerRescuedEvent = rescued;
        Storage.OnWorkerRescued();
        Storage.OnWorkerRescued();
        Assert.Equal(1, raised);
        Assert.Equal(1, host.Store.GetInt("LVL_1Unlocker_BarnIWR"));

        host.Restart();
        host.Step(2);
        Storage.workerRescuedEvent = rescued;
        Storage.OnWorkerRescued();
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// Three hours at the barn's 2.5 an hour make 7.5, rounded to 8; a restart with no time passed
    /// adds nothing. The pile must show the gathered logs as well as count them.
    /// </summary>
    [Theory]
    [InlineData(3, 8)]
    [InlineData(0, 0)]
    public void A_bought_storage_fills_with_what_was_gathered_while_the_game_was_closed(int hours, int logs)
    {
        OpenBought();
        host!.Restart(TimeSpan.FromHours(hours));
        host.Step(3);
        Assert.Equal(logs, Storage.CurrentResourceCount);
        Assert.Equal(logs, Storage.stackLayoutHandler!.StackObjects.Count);
    }
}

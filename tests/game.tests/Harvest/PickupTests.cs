/// <summary>
/// Follows wood pickups from the throw through landing and absorption to the moment an inventory is
/// credited. For the player, Throw sends a trigger pickup flying, PickupManager absorbs it on touch
/// or by a direct AbsorbPickup call, and the item counts only on arrival; until then
/// resourceInProgressCount holds its place. Tests lengthen pickupAbsorbDuration to look at the
/// state in mid-flight, or set it to zero. The last test covers a worker's inventory, which is
/// credited at once while the flying pickups are only for show.
/// </summary>
public class PickupTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static ResourcePickup_TriggerAbsorb WoodPickup => (ResourcePickup_TriggerAbsorb)ItemAssets.Shared.Wood.TriggerPickupPrefab!;

    /// <summary>
    /// Has to run before Throw, which takes the inventory from the shared PlayerInventoryRef; the
    /// two frames let the player set itself up.
    /// </summary>
    PlayerController Scene(Vector3 playerAt)
    {
        host = HarvestTestWorld.Start(playerAt: playerAt);
        host.Step(2);
        return HarvestTestWorld.Player(host);
    }

    /// <summary>A wood pickup thrown for the player from a point, radius 0 so it lands right under it.</summary>
    ResourcePickup_TriggerAbsorb Throw(Vector3 from, float radius = 0f, bool timeout = false)
    {
        // With no inventory connected the cast gives null instead of throwing, so a Throw made too
        // early would not fail on this argument.
        var p = ResourcePickup_TriggerAbsorb.Create(WoodPickup, ItemAssets.Shared.PlayerInventoryRef.ConnectedInventory as IInventory, timeout, radius)!;
        p.SendPickSplash(from);
        return p;
    }

    [Fact]
    public void A_thrown_pickup_lands_and_is_sucked_in_by_the_pickup_area_adding_its_item_only_on_arrival()
    {
        // Six units back, the player cannot touch the pickup before it has landed.
        var player = Scene(new Vector3(0, 0, -6));
        var inventory = player.Inventory!;
        var p = Throw(new Vector3(0, 1.5f, 0), radius: 3f);
        Assert.False(p.IsAbsorbable);
        // Landing needs both conditions: the pickup may be absorbed, and it hangs under no parent
        // any more.
        host!.RunUntil(() => p.IsAbsorbable && p.transform.parent == null, 1f, "the pickup to land");
        // The landing point lies exactly on the circle of the given radius around the throw, not
        // just somewhere inside it.
        Assert.Equal(3f, new Vector2(p.transform.position.X, p.transform.position.Z).Length(), 3);
        Assert.Equal(0f, p.transform.position.Y, 3);
        Assert.True(p.myAnimation!.IsPlaying(PickUp_TriggerAbsorb.RotateClip));

        player.transform.position = p.transform.position + new Vector3(0.8f, 0, 0);
        host.RunUntil(() => p.IsBeingAbsorbed, 0.5f, "the pickup area to touch it");
        var manager = player.GetComponent<PickupManager>()!;
        // In flight the pickup is counted by the manager but not yet by the inventory; on arrival
        // the one count falls as the other rises.
        Assert.Equal(1, manager.resourceInProgressCount);
        Assert.Equal(0, inventory.GetItemAmount("wood"));

        host.RunUntil(() => inventory.GetItemAmount("wood") == 1, 0.5f, "the item to arrive");
        Assert.Equal(0, manager.resourceInProgressCount);
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal(1, PlayerResourceCount.Value);
    }

    [Fact]
    public void A_pickup_caught_in_mid_air_flies_in_from_where_it_was_caught()
    {
        var player = Scene(new Vector3(0.6f, 0, 0));
        var p = Throw(new Vector3(0, 1.5f, 0));
        host!.RunUntil(() => p.IsBeingAbsorbed, 1f, "the pickup to be caught");
        // SplashPos above the ground shows that the catch came before the landing.
        Assert.True(p.SplashPos.Y > 0.05f);
        host.RunUntil(() => player.Inventory!.GetItemAmount("wood") == 1, 1f, "the item to arrive");
        // Outlasts what is left of the interrupted throw, so a leftover splash object or a second
        // delivery would show in the checks below.
        host.RunFor(0.5f);
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal(0, host.FindAll<SplashObject3D>().Count(o => o.gameObject.activeInHierarchy));
        Assert.Equal(1, player.Inventory!.GetItemAmount("wood"));
    }

    [Fact]
    public void With_one_in_flight_at_one_below_capacity_a_second_pickup_stays_on_the_ground()
    {
        var player = Scene(new Vector3(0, 0, -6));
        var inventory = player.Inventory!;
        inventory.Add(ItemAssets.Shared.Wood, PlayerMaxCapacity.Value - 1);
        var first = Throw(new Vector3(3, 1.5f, 0));
        var second = Throw(new Vector3(3.3f, 1.5f, 0));
        host!.RunFor(1f);
        var manager = player.GetComponent<PickupManager>()!;
        // A one-second flight keeps the first pickup on its way while the player stands by the
        // second.
        manager.pickupAbsorbDuration = 1f;
        manager.AbsorbPickup(first);
        // Full already counts what is in flight: capacity - 1 held plus 1 coming makes capacity.
        Assert.True(manager.IsInventoryFull);
        // Only 0.2 units from the second pickup, so distance cannot be why it is left. The next
        // 0.3 s fall within the first one's flight, and the second after that outlasts it.
        player.transform.position = new Vector3(3.1f, 0, 0);
        host.RunFor(0.3f);
        Assert.False(second.IsBeingAbsorbed);
        host.RunFor(1f);
        Assert.Equal(PlayerMaxCapacity.Value, inventory.GetItemAmount("wood"));
        Assert.True(second.gameObject.activeSelf);
    }

    [Fact]
    public void Landing_takes_the_nearest_walkable_point_within_a_unit_and_height_zero_farther_off()
    {
        var player = Scene(new Vector3(0, 0, -6));
        // A shelf 0.6 high beyond the ground, baked into a walkable surface.
        PlayerTestWorld.Box("Shelf", GameLayers.Ground, new Vector3(30, 0.1f, 0), new Vector3(4, 1, 4));
        var surface = new GameObject("Walkable").AddComponent<NavMeshSurface>();
        surface.layerMask = GameLayers.Mask(GameLayers.Ground);
        surface.BuildNavMesh();
        host!.Step();
        // The shelf spans x 28 to 32 with its top at 0.1 + 0.5 = 0.6, and its walkable part ends
        // near 31.5. The throw at 32.2 is about 0.7 from that edge and is pulled in; the one at 40
        // is about 8.5 away and keeps its x at height zero.
        var onShelf = Throw(new Vector3(30, 1.5f, 0));
        var byTheEdge = Throw(new Vector3(32.2f, 1.5f, 0));
        var overSea = Throw(new Vector3(40, 1.5f, 0));
        host.RunFor(1f);
        Assert.Equal(new Vector3(30, 0.6f, 0), onShelf.transform.position);
        // Pulled in onto the shelf's walkable edge, half a unit inside its side.
        Assert.Equal(0.6f, byTheEdge.transform.position.Y, 3);
        Assert.InRange(byTheEdge.transform.position.X, 31.3f, 31.6f);
        Assert.Equal(new Vector3(40, 0, 0), overSea.transform.position);
    }

    [Fact]
    public void An_instant_pickup_area_delivers_on_contact()
    {
        var player = Scene(new Vector3(0, 0, -6));
        player.GetComponent<PickupManager>()!.pickupAbsorbDuration = 0f;
        var p = Throw(new Vector3(0, 1.5f, 0));
        host!.RunFor(1f);
        player.transform.position = new Vector3(0.5f, 0, 0);
        host.RunUntil(() => player.Inventory!.GetItemAmount("wood") == 1, 0.5f, "instant delivery");
        Assert.False(p.gameObject.activeSelf);
    }

    [Fact]
    public void An_untouched_pickup_with_a_timeout_vanishes_but_one_being_sucked_in_does_not()
    {
        var player = Scene(new Vector3(0, 0, -6));
        var lying = Throw(new Vector3(5, 1.5f, 5), timeout: true);
        var caught = Throw(new Vector3(-5, 1.5f, 5), timeout: true);
        host!.RunFor(1f);
        var manager = player.GetComponent<PickupManager>()!;
        // Long enough that this pickup is still on its way when the other one times out. Both were
        // thrown with a timeout, so being absorbed is the only difference that matters.
        manager.pickupAbsorbDuration = 60f;
        manager.AbsorbPickup(caught);
        host.RunUntil(() => !lying.gameObject.activeSelf, lying.timeout + 1f, "the timed-out pickup to vanish");
        Assert.True(caught.gameObject.activeSelf);
        Assert.True(caught.IsBeingAbsorbed);
    }

    [Fact]
    public void A_pickup_delivered_early_adds_once_and_is_not_counted_down_twice()
    {
        var player = Scene(new Vector3(0, 0, -6));
        var manager = player.GetComponent<PickupManager>()!;
        manager.pickupAbsorbDuration = 0.5f;
        var a = Throw(new Vector3(3, 1.5f, 0));
        var b = Throw(new Vector3(-3, 1.5f, 0));
        host!.RunFor(1f);
        manager.AbsorbPickup(a);
        manager.AbsorbPickup(b);
        Assert.Equal(2, manager.resourceInProgressCount);

        // Switched off mid-flight: both are delivered at once.
        manager.enabled = false;
        // Read with no frame in between, so disabling the manager must deliver both pickups within
        // the call itself.
        Assert.Equal(2, player.Inventory!.GetItemAmount("wood"));
        Assert.Equal(0, manager.resourceInProgressCount);
        // Both half-second flights would have ended by now; had they still reported in, the
        // counter would have dropped below zero.
        host.RunFor(1f);
        manager.enabled = true;
        Assert.Equal(0, manager.resourceInProgressCount);
        // A second delivery of the same pickup must add nothing, so the amount stays at 2.
        a.OnPickedUp(player.Inventory, player.transform);
        Assert.Equal(2, player.Inventory.GetItemAmount("wood"));

        // The pooled pickups serve again with nothing left over from before.
        var again = Throw(new Vector3(0, 1.5f, 3));
        host.RunFor(1f);
        manager.AbsorbPickup(again);
        host.RunFor(1f);
        Assert.Equal(3, player.Inventory.GetItemAmount("wood"));
        Assert.Equal(0, manager.resourceInProgressCount);
    }

    [Fact]
    public void A_worker_gets_its_items_at_once_and_a_full_worker_gets_nothing_while_the_pickups_still_fly()
    {
        Damagable_NormalTree? tree = null;
        NonPlayerInventory? worker = null, full = null;
        host = HarvestTestWorld.Start(a =>
        {
            tree = HarvestTestWorld.Tree(new Vector3(5, 0, 5), a);
            worker = NonPlayerInventory.Create(new Vector3(3, 0, 5));
            full = NonPlayerInventory.Create(new Vector3(7, 0, 5));
            full.capacity = 2;
            // Filled to its capacity of 2, so this worker has no room from the start.
            full.Add("wood", 2);
        }, player: false);
        host.Step(3);
        tree!.ApplyDamage(4f, worker, 1);
        // 4 HP at half an item per HP gives 2, credited before another frame plays. As many
        // pickups take off, and they add nothing when they end.
        Assert.Equal(2, worker!.GetItemAmount("wood"));
        var flying = host.FindAll<ResourcePickup_AutoAbsorb>().Count(p => p.gameObject.activeInHierarchy);
        Assert.Equal(2, flying);
        host.RunFor(1.5f);
        Assert.Equal(0, host.FindAll<ResourcePickup_AutoAbsorb>().Count(p => p.gameObject.activeInHierarchy));

        var p2 = ResourcePickup_AutoAbsorb.Create((ResourcePickup_AutoAbsorb)ItemAssets.Shared.Wood.PickupPrefab!, full, 3f)!;
        // The credit is tried before the flight and refused for lack of room; the flight still
        // runs its 0.3 s, and the pickup is switched off after it.
        p2.AddToInventory(full, full!.transform);
        p2.SendAbsorbSplash(full.transform, 0.3f, full, p2.AfterAbsorbDone);
        Assert.Equal(2, full.GetItemAmount("wood"));
        Assert.True(p2.gameObject.activeSelf);
        host.RunFor(0.5f);
        Assert.False(p2.gameObject.activeSelf);
        Assert.Equal(2, full.GetItemAmount("wood"));
    }
}

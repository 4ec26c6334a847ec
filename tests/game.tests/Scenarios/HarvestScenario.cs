/// <summary>World 1 played headless: walk to a tree, stand by it until it is a stump, gather what it drops.
/// The swing is not in the game yet, so the test raises the controller's hit event once a second where the
/// swing's hit moment will raise it.</summary>
public class HarvestScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    const float AxeDamage = 2f;

    /// <summary>
    /// Opens the game by its normal start and waits in stages: the scene, then a player whose
    /// Inventory is set, then five more frames. The tests use Inventory without a null check, so
    /// finding the player alone would not be enough.
    /// </summary>
    PlayerController OpenWorld1()
    {
        host = GameTestHost.StartGame();
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.RunUntil(() => host.Find<PlayerController>()?.Inventory != null, 1, "the player");
        host.Step(5);
        return host.Find<PlayerController>()!;
    }

    /// <summary>
    /// Distance is measured from the point given, and stumps and withered trees are left out by
    /// IsAlive. With no living tree, First throws and the test fails there.
    /// </summary>
    static Damagable_NormalTree NearestLivingTree(GameTestHost host, Vector3 from) =>
        host.FindAll<Damagable_NormalTree>()
            .Where(t => t.IsAlive)
            .OrderBy(t => Vector3.Distance(t.transform.position, from))
            .First();

    /// <summary>Short drags towards a moving target until the condition holds.</summary>
    static void WalkUntil(GameTestHost host, PlayerController player, Func<Vector3> target, Func<bool> done, float maxSeconds, string what)
    {
        float spent = 0f;
        while (!done())
        {
            // The limit is a budget of passes rather than measured game time, as each pass is
            // charged 0.35. A limit of 15 allows 43 passes (43 × 0.35 = 15.05) before this throws.
            if (spent > maxSeconds) throw new WaitFailedException($"Gave up walking: {what} (player at {player.transform.position}).");
            // The target is asked for again on each pass, since the nearest pickup changes as
            // others are taken in. Height is dropped: world X and Z become the drag's two
            // directions.
            var d = target() - player.transform.position;
            host.Steer(new Vector2(d.X, d.Z), 0.1f);
            host.RunFor(0.1f);
            spent += 0.35f;
        }
    }

    /// <summary>Raises one swing's hit a second while the player stands still, until the condition holds.</summary>
    static void SwingUntil(GameTestHost host, PlayerController player, Func<bool> done, int maxSwings)
    {
        // The condition is tested before each swing, so none is raised once it holds. Running out
        // of swings is not an error here; callers must assert the outcome themselves.
        for (int i = 0; i < maxSwings && !done(); i++)
        {
            player.DamageEvent.Raise(AxeDamage, player.Inventory, 1);
            host.RunFor(1f);
        }
    }

    /// <summary>
    /// Walks to the nearest pickup again and again until done holds; without a done, that means no
    /// pickups are left. Whatever the condition, it also waits until the PickupManager has no
    /// resource in progress, so that the amounts are settled when the caller checks them.
    /// </summary>
    void GatherPickups(PlayerController player, float maxSeconds, Func<bool>? done = null)
    {
        var h = host!;
        done ??= () => HarvestTestWorld.Pickups(h).Count == 0;
        WalkUntil(h, player,
            () => HarvestTestWorld.Pickups(h).Where(p => !p.IsBeingAbsorbed).Select(p => p.transform.position)
                .DefaultIfEmpty(player.transform.position)
                .OrderBy(p => Vector3.Distance(p, player.transform.position)).First(),
            () => done() && h.Find<PickupManager>()!.resourceInProgressCount == 0,
            maxSeconds, "every pickup gathered");
        h.RunFor(0.5f);
    }

    [Fact]
    public void Walk_to_the_nearest_tree_and_stand_still_until_it_is_a_stump()
    {
        var player = OpenWorld1();
        var inventory = player.Inventory!;
        var tree = NearestLivingTree(host!, player.transform.position);

        WalkUntil(host!, player, () => tree.transform.position, () => player.DamagablesInRange.Contains(tree), 15f, "the tree in reach");
        var standing = player.transform.position;
        // Ten swings at 2 damage raise 20 at most. The loop normally ends sooner, when the tree
        // stops being damagable, and the assertion below catches a tree that is still standing.
        SwingUntil(host!, player, () => !tree.IsDamagable, 10);

        Assert.False(tree.IsDamagable);
        Assert.True(tree.carftedMark!.activeSelf);
        // Allows a little drift but no walk: the harvest has to work from where the player
        // stopped.
        Assert.True(Vector3.Distance(standing, player.transform.position) < 0.5f);
        Assert.DoesNotContain(tree, player.DamagablesInRange);

        GatherPickups(player, 20f);
        // One tree gives five logs, and no other tree was swung at on purpose, so a different
        // number means drops were lost or counted twice.
        Assert.Equal(5, inventory.GetItemAmount("wood"));
        Assert.Equal(inventory.ItemsCount, PlayerResourceCount.Value);

        // The same host starts the game again, so the five logs must come back from what was
        // saved. The player and inventory variables belong to the run before; from here the
        // backpack is read through PlayerInventoryRef.
        host!.Restart();
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open again");
        host.RunUntil(() => ItemAssets.Shared.PlayerInventoryRef.ConnectedInventory != null, 1, "the backpack after the restart");
        Assert.Equal(5, ItemAssets.Shared.PlayerInventoryRef.ConnectedInventory!.GetItemAmount("wood"));
        Assert.Equal(5, PlayerResourceCount.Value);
    }

    [Fact]
    public void A_full_backpack_stops_the_harvest()
    {
        var player = OpenWorld1();
        var inventory = player.Inventory!;
        // Leaves room for two, fewer than the five logs a tree drops, so a single tree is enough
        // to fill the backpack.
        inventory.Add(ItemAssets.Shared.Wood, PlayerMaxCapacity.Value - 2);
        var tree = NearestLivingTree(host!, player.transform.position);
        WalkUntil(host!, player, () => tree.transform.position, () => player.DamagablesInRange.Contains(tree), 15f, "the tree in reach");

        // Standing by the tree: the drops that land in reach are taken in, the rest are gathered.
        SwingUntil(host!, player, () => PlayerResourceCount.IsResourceFull || !tree.IsDamagable, 10);
        // Logs that no longer fit stay on the ground, so the default condition of no pickups left
        // could not be met; a full backpack ends the walk instead.
        GatherPickups(player, 20f, () => PlayerResourceCount.IsResourceFull);
        Assert.Equal(PlayerMaxCapacity.Value, PlayerResourceCount.Value);

        // Full: a living tree takes no more hits, and the backpack holds no more than its capacity.
        tree = NearestLivingTree(host!, player.transform.position);
        WalkUntil(host!, player, () => tree.transform.position, () => player.DamagablesInRange.Contains(tree), 15f, "at a living tree");
        float hp = tree.CurrentHP;
        // A condition that never holds makes all three swings happen; the health must then be
        // exactly what it was.
        SwingUntil(host!, player, () => false, 3);
        Assert.Equal(hp, tree.CurrentHP);
        Assert.Equal(PlayerMaxCapacity.Value, inventory.ItemsCount);
    }
}

/// <summary>
/// Checks how World 1 is laid out just after opening, without steering the player: what stands
/// where, which trees are alive, and which tools the resources ask for.
/// </summary>
public class HarvestAreaScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void World_1_opens_with_a_green_grove_and_bushes_withered_trees_beyond_and_corn_waiting_for_its_tool()
    {
        host = GameTestHost.StartGame();
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.Step(5);
        var start = host.Find<PlayerController>()!.transform.position;
        var resources = host.FindAll<Damagable_Resource>();
        Assert.All(resources, r => Assert.True(Vector3.Distance(r.transform.position, start) > 4f, $"{r.name} stands in the start area"));

        // The game's own register of living resources, grouped by item; it is compared below with
        // what a search of the scene finds.
        var alive = AllAliveDamagableResources.Value;
        var wood = ItemAssets.Shared.Wood;
        var trees = host.FindAll<Damagable_NormalTree>();
        var inside = trees.Where(t => t.IsAlive).ToList();
        var outside = trees.Where(t => !t.IsAlive).ToList();
        Assert.Equal(HarvestContent.TreesInside.Length, inside.Count);
        Assert.Equal(HarvestContent.TreesOutside.Length + HarvestContent.ShipBeachTrees.Length, outside.Count);
        // The register and the search need not list trees in the same order, so both are sorted by
        // name and then X before they are compared.
        Assert.Equal(inside.OrderBy(t => t.name).ThenBy(t => t.transform.position.X), alive[wood].Cast<Damagable_NormalTree>().OrderBy(t => t.name).ThenBy(t => t.transform.position.X));
        Assert.All(outside, t =>
        {
            var area = t.GetComponent<DamagablePartsAreaHandler>()!;
            Assert.False(area.shadow!.activeInHierarchy);
            Assert.True(area.witheredMark!.activeSelf);
        });

        Assert.NotEmpty(alive[ItemAssets.Shared.Strawberry]);
        Assert.NotEmpty(alive[ItemAssets.Shared.Blueberry]);
        var corn = host.FindAll<Damagable_Corn>();
        Assert.NotEmpty(corn);
        Assert.All(corn, c => Assert.False(c.TargetTool!.IsToolUnlocked));
        // Everything except corn can be harvested from the start, so corn is the only resource
        // here that waits for a tool.
        Assert.All(resources.Where(r => r is not Damagable_Corn), r => Assert.True(r.TargetTool!.IsToolUnlocked));
    }
}

/// <summary>World 1's core loop played headless: chop wood, pay it into the well, hammer the stone well, watch the
/// bubble grow to 24 and a withered tree of ring 1 come alive; and a kill during the growth, repaired at the next start.</summary>
public class WellScenario : IDisposable
{
    /// <summary>
    /// Holds the running game. The kill test disposes it midway and sets it to null, so Dispose
    /// does not dispose the same host again.
    /// </summary>
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    const float AxeDamage = 2f;

    /// <summary>
    /// Starts the game on the given store and waits in order for the scene, then for a player whose
    /// inventory exists, since callers use both at once. Passing a copied store continues from that
    /// save.
    /// </summary>
    PlayerController OpenWorld1(MemoryPreferences? store = null)
    {
        // One seed: the logs fall where they fell last time.
        GameRandom.Reseed(1);
        host = GameTestHost.StartGame(store: store);
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.RunUntil(() => host.Find<PlayerController>()?.Inventory != null, 1, "the player");
        host.Step(5);
        return host.Find<PlayerController>()!;
    }

    static string Where(PlayerController p) => $"player at {p.transform.position}, {p.CurrentState?.GetType().Name}";

    static float Flat(Vector3 v) => PlayerWalk.Flat(v);

    /// <summary>
    /// The target is a function because the goal can change during the walk, as the nearest log
    /// does.
    /// </summary>
    void WalkUntil(PlayerController player, Func<Vector3> target, Func<bool> done, float maxSeconds, string what)
        => new PlayerWalk(host!, player).Until(target, done, maxSeconds, what);

    void WalkOnto(PlayerController player, Vector3 spot, string what) => new PlayerWalk(host!, player).Onto(spot, what);

    /// <summary>
    /// Fells one tree after another and gathers its logs until at least the wanted wood is carried,
    /// so he may end up with more. The amount must fit in the backpack, and a living tree must be
    /// left whenever more is needed, or First throws.
    /// </summary>
    void ChopWood(PlayerController player, int wanted)
    {
        var h = host!;
        var inventory = player.Inventory!;
        while (inventory.GetItemAmount("wood") < wanted)
        {
            var tree = h.FindAll<Damagable_NormalTree>().Where(t => t.IsAlive && t.IsDamagable)
                .OrderBy(t => Vector3.Distance(t.transform.position, player.transform.position)).First();
            new PlayerWalk(h, player).ToTree(tree, 20f);
            // Stops as soon as the tree is felled, and after ten hits at the latest. If it still
            // stands then, the outer loop simply chooses a tree again.
            for (int i = 0; i < 10 && tree.IsDamagable; i++)
            {
                player.DamageEvent.Raise(AxeDamage, inventory, 1);
                h.RunFor(1f);
            }
            // Heads for the nearest log not yet being absorbed. With none left the target falls
            // back to his own position, so First has an element and he stays where he is. The walk
            // ends only when no pickup is still in progress, so the wood count is not read too
            // early.
            WalkUntil(player,
                () => HarvestTestWorld.Pickups(h).Where(p => !p.IsBeingAbsorbed).Select(p => p.transform.position)
                    .DefaultIfEmpty(player.transform.position).OrderBy(p => Vector3.Distance(p, player.transform.position)).First(),
                // The swing also cuts the trees he brushes on the way, so the backpack may fill first.
                () => (HarvestTestWorld.Pickups(h).Count == 0 || PlayerResourceCount.IsResourceFull) && h.Find<PickupManager>()!.resourceInProgressCount == 0,
                20f, "every log gathered");
            h.RunFor(0.5f);
        }
    }

    /// <summary>From the first tree to the stone well built: returns the well.</summary>
    BubbleDemander FeedAndBuild(PlayerController player)
    {
        // Needs a well still at its first request. The order matters: the stone well is checked to
        // be buildable only after the request is paid, so the demand pad comes before the build
        // pad.
        var h = host!;
        var well = h.Find<BubbleDemander>()!;
        var inventory = player.Inventory!;
        Assert.Equal(0, well.CurrentDemandIndex);
        Assert.True(well.IsProvidable);
        h.RunUntil(() => well.demandDisplayer!.activeInHierarchy, 2, "the request panel over the well");

        ChopWood(player, 10);

        WalkOnto(player, WellContent.DemandPadPosition, "onto the demand pad");
        // He stays on the pad while the wood is paid over. The exact ten is checked afterwards,
        // because a closed request alone would not show how much went in.
        h.RunUntil(() => !well.IsProvidable, 15, "the well's request to be met",
            () => $"wood carried {inventory.GetItemAmount("wood")}, {Where(player)}");
        Assert.Equal(10, well.CurrentDemands![0].GetProvidedAmount(well.Key));
        var stoneWell = well.allBuildables[0];
        Assert.True(stoneWell.IsBuildable);
        Assert.True(stoneWell.content!.activeInHierarchy);

        WalkOnto(player, WellContent.StoneWellPadPosition, "onto the stone well's build pad");
        h.RunUntil(() => stoneWell.IsBuildingDone, 20, "the stone well to be built",
            () => $"hits {stoneWell.HitCountDone}/{stoneWell.totalHitCount}, building {player.Builder!.IsBuilding}, {Where(player)}");
        Assert.True(stoneWell.buildableGraphicsHandler!.completedObject!.activeInHierarchy);
        return well;
    }

    [Fact]
    public void Chop_pay_build_and_the_bubble_grows_to_24_and_ring_1_comes_alive()
    {
        var player = OpenWorld1();
        var h = host!;
        var bubble = h.Find<LifeBubble>()!;
        Assert.Equal(12f, bubble.Radius);
        // Ring 1 is chosen by distance, one unit clear of the bubble's edge at 12 and at 24: a
        // tree at 18 counts, one at 12.5 or 23.5 does not. That avoids borderline trees whose
        // state could go either way.
        var ring1 = h.FindAll<Damagable_NormalTree>()
            .Where(t => Flat(t.transform.position - bubble.transform.position) is > 13f and < 23f).ToList();
        Assert.NotEmpty(ring1);
        Assert.All(ring1, t => Assert.False(t.IsAlive, $"{t.transform.position} is withered at the start"));

        var well = FeedAndBuild(player);

        h.RunUntil(() => bubble.Radius >= 24f, 20, "the bubble to grow to 24", () => $"radius {bubble.Radius}");
        // The player's own little bubble may have let the axe reach one of them on the way; the rest wake now.
        var untouched = ring1.Where(t => t.CurrentHP >= t.maxHP).ToList();
        // All holds for an empty list, so without this check the wait below would pass with no
        // tree to watch.
        Assert.NotEmpty(untouched);
        h.RunUntil(() => untouched.All(t => t.IsAlive), 3, "ring 1's trees to come alive",
            () => string.Join(", ", untouched.Where(t => !t.IsAlive).Select(t => $"{t.transform.position}")));
        // Being alive is not enough: each woken tree must also be listed under wood among the
        // living resources.
        var wood = AllAliveDamagableResources.Value[ItemAssets.Shared.Wood];
        Assert.All(untouched, t => Assert.Contains(t, wood));

        // Reaching radius 24 and ending the growth are separate conditions, so the next request
        // and the returned controls are checked only after this wait.
        h.RunUntil(() => !bubble.IsExpanding, 10, "the growth to end");
        Assert.Equal(1, well.CurrentDemandIndex);
        // Step 1 waits, hidden, for the sawmill.
        Assert.False(well.IsProvidable);
        Assert.False(well.demandDisplayer!.activeInHierarchy);
        Assert.DoesNotContain(h.FindAll<DemandStation>(), s => s.gameObject.activeInHierarchy);
        Assert.True(player.InputConnected, "the controls are given back after the show");
    }

    [Fact]
    public void A_kill_during_the_growth_leaves_the_well_as_an_ended_growth_would_at_the_next_start()
    {
        var player = OpenWorld1();
        var h = host!;
        var bubble = h.Find<LifeBubble>()!;
        FeedAndBuild(player);
        // The radius starts at 12, so anything above 12.5 shows that the growth is under way,
        // while IsExpanding shows that it has not ended.
        h.RunUntil(() => bubble.IsExpanding && bubble.Radius > 12.5f, 15, "the middle of the growth");

        // Killed: no quit, no save signal; only what was already written survives.
        var killed = h.Store.Clone();
        // The store was copied before this call, so nothing written during disposal can reach the
        // copy.
        h.Dispose();
        host = null;

        OpenWorld1(killed);
        // The well and the bubble are looked up again, because the earlier ones belong to the
        // disposed host.
        var well = host!.Find<BubbleDemander>()!;
        bubble = host.Find<LifeBubble>()!;
        // The checks below describe the state after the start-up check, so they must wait for it.
        host.RunUntil(() => well.StartupChecked, 2, "the well's start-up check");
        host.Step(3);
        Assert.Equal(1, well.CurrentDemandIndex);
        // The full 24, not the radius at the kill: the next start completes the growth instead of
        // resuming or undoing it.
        Assert.Equal(24f, bubble.Radius);
        Assert.False(well.IsProvidable);
        Assert.False(well.IsExpandable);
        Assert.False(well.demandDisplayer!.activeInHierarchy);
        Assert.DoesNotContain(host.FindAll<DemandStation>(), s => s.gameObject.activeInHierarchy);
        Assert.True(well.allBuildables[0].IsBuildingDone);
    }
}

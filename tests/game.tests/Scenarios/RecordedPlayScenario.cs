/// <summary>World 1 from a fresh save to its first planks, played through the real input only and recorded as the
/// app's journal: chop by standing at trees, pay the well, hammer the stone well, pay the sawmill's spot in as many
/// loads as the backpack needs, hammer the sawmill, feed it logs, take its planks. The app then replays the journal
/// headless in two processes, each from a fresh save, and both must end with the play's report: the sawmill built
/// and its planks made.</summary>
public class RecordedPlayScenario : IDisposable
{
    readonly RecordedPlay recording = new();
    GameTestHost? host;
    public void Dispose() => recording.Dispose();

    static ScriptableInventoryItem Wood => ItemAssets.Shared.Wood;
    static ScriptableInventoryItem Plank => ItemAssets.Shared.Plank;

    PlayerController player = null!;
    PlayerWalk walk = null!;

    /// <summary>To the nearest living tree, stand there until it is a stump, and gather what it dropped (or what
    /// the backpack still takes).</summary>
    void FellNearestTree()
    {
        var h = host!;
        // Away from berry bushes and corn (what they drop would fill the backpack the logs need) and from the
        // skeletons' camp (one that follows him there keeps the player ready to fight instead of chopping).
        var crops = h.FindAll<Damagable_Resource>().Where(r => r is not Damagable_NormalTree && r.IsAlive).Select(r => r.transform.position).ToList();
        var tree = h.FindAll<Damagable_NormalTree>().Where(t => t.IsAlive && t.IsDamagable)
            .Where(t => crops.All(c => PlayerWalk.Flat(c - t.transform.position) > 4f)
                && PlayerWalk.Flat(t.transform.position - CombatContent.CampCentre) > 16f)
            .OrderBy(t => Vector3.Distance(t.transform.position, player.transform.position)).First();
        walk.ToTree(tree, 25f);
        h.RunUntil(() => !tree.IsDamagable || PlayerResourceCount.IsResourceFull, 30, "the tree felled by standing at it",
            () => $"tree HP {tree.CurrentHP} at {tree.transform.position}, {walk.Where}");
        walk.Until(
            () => HarvestTestWorld.Pickups(h).Where(p => !p.IsBeingAbsorbed).Select(p => p.transform.position)
                .DefaultIfEmpty(player.transform.position).OrderBy(p => Vector3.Distance(p, player.transform.position)).First(),
            () => (HarvestTestWorld.Pickups(h).Count == 0 || PlayerResourceCount.IsResourceFull) && h.Find<PickupManager>()!.resourceInProgressCount == 0,
            25f, "every log gathered");
    }

    void ChopUntil(int wood)
    {
        while (player.Inventory!.GetItemAmount(Wood) < wood && !PlayerResourceCount.IsResourceFull) FellNearestTree();
    }

    /// <summary>The whole play, from the first tree to planks in the backpack.</summary>
    void Play()
    {
        var h = host!;
        var inventory = player.Inventory!;
        var well = h.Find<BubbleDemander>()!;
        var bubble = well.myBubble!;

        ChopUntil(10);
        walk.Onto(WellContent.DemandPadPosition, "onto the well's pad");
        h.RunUntil(() => !well.IsProvidable, 15, "the well's request met", () => $"wood {inventory.GetItemAmount(Wood)}");
        var stoneWell = well.allBuildables[0];
        walk.Onto(WellContent.StoneWellPadPosition, "onto the stone well's build pad");
        h.RunUntil(() => stoneWell.IsBuildingDone, 20, "the stone well built", () => $"hits {stoneWell.HitCountDone}/{stoneWell.totalHitCount}");
        h.RunUntil(() => bubble.Radius >= 24f && !bubble.IsExpanding, 25, "the bubble grown to 24", () => $"radius {bubble.Radius}");
        h.RunUntil(() => player.InputConnected, 5, "the controls back after the growth show");

        // The backpack holds less than the spot's price: a load at a time.
        var spot = h.FindAll<Unlocker_Resource_BaseArea>().Single(s => s.Data.prefsKey == ProductionSitesContent.SawmillSpotKey);
        var site = (Buildable)spot.data.buildable!;
        h.RunUntil(() => spot.IsShowning, 3, "the sawmill's spot to show in the green");
        for (int load = 0; !spot.data.IsResourceProvided; load++)
        {
            Assert.True(load < 4, "the sawmill's spot paid in a few loads");
            ChopUntil(ProductionSitesContent.SawmillWood);
            walk.Onto(ProductionSitesContent.SawmillSpotPosition, "onto the sawmill's spot");
            h.RunUntil(() => inventory.GetItemAmount(Wood) == 0 || spot.data.IsResourceProvided, 15, "the load paid in",
                () => $"wood {inventory.GetItemAmount(Wood)}, {walk.Where}");
        }
        h.RunUntil(() => site.IsBuildable, 2, "the sawmill's site to open");
        walk.Onto(ProductionSitesContent.SawmillBuildPadPosition, "onto the sawmill's build pad");
        h.RunUntil(() => site.IsBuildingDone, 15, "the sawmill built", () => $"hits {site.HitCountDone}/{site.totalHitCount}");
        var factory = GameObject.FindFirst<Factory_WoodToPlank>(includeInactive: true)!;
        h.RunUntil(() => factory.gameObject.activeInHierarchy, 2, "the sawmill to appear");

        ChopUntil(10);
        int logs = inventory.GetItemAmount(Wood);
        walk.Onto(ProductionSitesContent.FillPadPosition, "onto the fill pad");
        h.RunUntil(() => inventory.GetItemAmount(Wood) < 2, 15, "the logs put in", () => $"wood {inventory.GetItemAmount(Wood)}");
        h.RunUntil(() => factory.ProductsCount >= 2, 15, "two planks sawn",
            () => $"logs {logs}, wood {inventory.GetItemAmount(Wood)}, held {factory.MaterialsCount(Wood)}, sawing {factory.IsProccessing}, products {factory.ProductsCount}, {walk.Where}");
        walk.Onto(ProductionSitesContent.ProductPadPosition, "onto the product pad");
        h.RunUntil(() => inventory.GetItemAmount(Plank) >= 2, 10, "planks in the backpack",
            () => $"planks carried {inventory.GetItemAmount(Plank)}, in stock {factory.ProductsCount}");
        h.RunFor(1f);
    }

    [Fact]
    public void A_play_from_a_fresh_save_to_the_first_planks_replays_to_the_same_end_in_two_processes()
    {
        host = recording.Host;
        var h = host;
        player = recording.OpenWorld1().Player;
        walk = new PlayerWalk(h, player);
        Play();
        long frames = Time.Frame;
        recording.Finish();

        var end = recording.ReplayToTheSameReport();
        Assert.Equal(frames, end.GetProperty("frames").GetInt64());
        Assert.Equal(24f, end.GetProperty("well").GetProperty("radius").GetSingle());
        var mill = end.GetProperty("sawmill");
        Assert.True(mill.GetProperty("open").GetBoolean());
        Assert.True(end.GetProperty("inventory").GetProperty("plank").GetInt32() + mill.GetProperty("planks").GetInt32() > 0);
    }
}

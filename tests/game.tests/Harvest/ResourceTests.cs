/// <summary>
/// Covers a tree's life: hits that turn into items, pieces falling away, the stump, regrowth,
/// healing, and the effect of the green area around it. Most tests take a tree and a worker from
/// TreeAndWorker and call ApplyDamage directly, then read the tree's marks, health and registration
/// and the worker's wood. With no player in those scenes, the test's own calls are the only hits.
/// The expected numbers rest on a tree of 10 HP, 5 wood and 5 pieces.
/// </summary>
public class ResourceTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    (Damagable_NormalTree tree, NonPlayerInventory worker) TreeAndWorker()
    {
        Damagable_NormalTree? tree = null;
        NonPlayerInventory? worker = null;
        host = HarvestTestWorld.Start(a =>
        {
            tree = HarvestTestWorld.Tree(new Vector3(5, 0, 5), a);
            worker = NonPlayerInventory.Create(new Vector3(3, 0, 5));
        }, player: false);
        // Both objects need a few frames to set themselves up before they are hit or read.
        host.Step(3);
        return (tree!, worker!);
    }

    [Theory]
    // 10 HP rewarding 5: one item per 2 HP; the fraction is carried from hit to hit.
    [InlineData(3f, new[] { 1, 2, 1, 2 })]
    [InlineData(2f, new[] { 1, 1, 1, 1, 1 })]
    [InlineData(5f, new[] { 2, 3 })]
    [InlineData(1f, new[] { 0, 1, 0, 1, 0, 1, 0, 1, 0, 1 })]
    public void Damage_turns_into_items_in_proportion(float hit, int[] perHit)
    {
        var (tree, worker) = TreeAndWorker();
        Assert.Equal(0.5f, tree.RewardPerHP);
        int before = 0;
        foreach (int expected in perHit)
        {
            // Hits of 3 are worth 1.5 items: the first gives 1 and carries 0.5, the second makes
            // 2.0 and gives 2, the third gives 1 again. The fourth counts its full 3 HP although 1
            // HP is left, so it gives 2 and the row adds up to 6.
            tree.ApplyDamage(hit, worker, 1);
            int now = worker.GetItemAmount("wood");
            Assert.Equal(expected, now - before);
            before = now;
        }
        Assert.False(tree.IsDamagable);
        // The carried fraction comes out at zero at the end of each row, for example 0.5 + 1.5 = 2
        // in the first.
        Assert.Equal(0f, tree.CurrentRewardCount);
    }

    [Fact]
    public void Tool_power_two_doubles_the_reward_of_that_hitter()
    {
        var (tree, worker) = TreeAndWorker();
        tree.ApplyDamage(2f, worker, 2);
        // Read after the hit, because the hit brings the power: 0.5 x 2 = 1 item per HP, so 2 HP
        // give 2.
        Assert.Equal(1f, tree.RewardPerHP);
        Assert.Equal(2, worker.GetItemAmount("wood"));
    }

    [Theory]
    // Pieces 0..4; after 2 HP all five show, each further 2 HP one more falls, the last stays by the stump.
    [InlineData(1f, true, "")]
    [InlineData(2f, false, "01234")]
    [InlineData(4f, false, "1234")]
    [InlineData(6f, false, "234")]
    [InlineData(10f, false, "4")]
    public void Pieces_fall_away_hit_by_hit(float damage, bool whole, string shown)
    {
        var (tree, worker) = TreeAndWorker();
        // One piece stands for 10 / 5 = 2 HP, and the first 2 HP only swap the whole model for the
        // pieces. At 6 HP of damage (6 - 2) / 2 = 2 pieces are gone, which leaves 2, 3 and 4.
        tree.ApplyDamage(damage, worker, 1);
        Assert.Equal(whole, tree.healthyMark!.activeSelf);
        var visible = string.Concat(Enumerable.Range(0, 5).Where(k => tree.parts[k].activeSelf));
        Assert.Equal(shown, visible);
        Assert.Equal(damage >= 10f, tree.carftedMark!.activeSelf);
    }

    [Theory]
    [InlineData(1f, 8)]
    [InlineData(3f, 6)]
    [InlineData(5f, 4)]
    [InlineData(7f, 4)]
    [InlineData(9f, 3)]
    public void Leaves_burst_less_the_more_of_the_tree_is_gone(float damage, int burst)
    {
        var (tree, worker) = TreeAndWorker();
        // No row expects 99, so a burst count the hit failed to set would show.
        tree.leavesParticle!.SetBurstCount(0, 99);
        tree.ApplyDamage(damage, worker, 1);
        Assert.Equal(burst, tree.leavesParticle.GetBurstCount(0));
        Assert.True(tree.leavesParticle.isPlaying);
    }

    [Fact]
    public void A_stump_regrows_after_its_revive_time_and_is_hittable_only_once_the_regrowth_ends()
    {
        var (tree, worker) = TreeAndWorker();
        var hit = tree.GetComponent<DamagableCollider>()!.myColliders[0];
        Assert.Contains(tree, AllAliveDamagableResources.Value[ItemAssets.Shared.Wood]);

        tree.ApplyDamage(10f, worker, 1);
        Assert.True(tree.carftedMark!.activeSelf);
        // No frame runs after the felling hit: the collider goes off and the tree leaves the
        // registry within the call.
        Assert.False(hit.enabled);
        Assert.DoesNotContain(tree, AllAliveDamagableResources.Value[ItemAssets.Shared.Wood]);

        host!.RunFor(tree.reviveTime - 0.5f);
        Assert.False(tree.IsDamagable);
        host.RunUntil(() => tree.IsReviving, 1f, "the regrowth to start");
        // The tree is registered again as soon as regrowth starts, while it still cannot be hit.
        // Being listed therefore does not mean being damagable.
        Assert.Contains(tree, AllAliveDamagableResources.Value[ItemAssets.Shared.Wood]);
        Assert.False(tree.IsDamagable);
        // A hit during regrowth is dropped; the worker keeps the 5 wood from the felling.
        tree.ApplyDamage(2f, worker, 1);
        Assert.Equal(5, worker.GetItemAmount("wood"));

        host.RunUntil(() => tree.IsDamagable, 1.5f, "the regrowth clip to end");
        Assert.True(tree.healthyMark!.activeSelf);
        Assert.False(tree.carftedMark.activeSelf);
        Assert.True(hit.enabled);
        Assert.All(tree.parts, p => Assert.False(p.activeSelf));
        Assert.Equal(10f, tree.CurrentHP);
    }

    [Fact]
    public void A_healable_resource_hit_once_is_whole_again_revive_time_plus_three_seconds_after_the_last_hit()
    {
        var (tree, worker) = TreeAndWorker();
        tree.ApplyDamage(4f, worker, 1);
        host!.RunFor(10f);
        // The second hit restarts the wait. When health is first read, the first hit is already
        // reviveTime + 12.5 s old, yet it is still 10 - 4 - 2 = 4; the two reads at 2.5 and 3.5 s
        // enclose the 3 s mark.
        tree.ApplyDamage(2f, worker, 1);
        host.RunFor(tree.reviveTime + 2.5f);
        Assert.Equal(4f, tree.CurrentHP);
        host.RunFor(1f);
        Assert.Equal(10f, tree.CurrentHP);
        Assert.True(tree.healthyMark!.activeSelf);
        Assert.All(tree.parts, p => Assert.False(p.activeSelf));
    }

    [Fact]
    public void A_full_hitter_does_nothing_to_the_resource()
    {
        var (tree, worker) = TreeAndWorker();
        // Capacity 0 makes even an empty inventory full, since 0 >= 0.
        worker.capacity = 0;
        tree.ApplyDamage(3f, worker, 1);
        Assert.Equal(10f, tree.CurrentHP);
        Assert.True(tree.healthyMark!.activeSelf);
        Assert.False(tree.myAnimation!.IsPlaying());
    }

    [Fact]
    public void A_resource_outside_the_green_is_withered_untargetable_and_unregistered_until_the_green_reaches_it()
    {
        Damagable_NormalTree? tree = null;
        host = HarvestTestWorld.Start(a => tree = HarvestTestWorld.Tree(new Vector3(1.5f, 0, 0), a, inside: false));
        var player = HarvestTestWorld.Player(host);
        host.Step(3);
        HarvestTestWorld.Face(player, tree!.transform.position);
        host.RunFor(0.5f);
        var area = tree!.GetComponent<DamagablePartsAreaHandler>()!;
        Assert.False(area.shadow!.activeInHierarchy);
        Assert.True(area.witheredMark!.activeSelf);
        Assert.False(tree.healthyMark!.activeSelf);
        Assert.Empty(player.DamagablesInRange);
        // The wood entry may be missing altogether when no tree is registered, so a missing list
        // passes as well as one without this tree.
        Assert.False(AllAliveDamagableResources.Value.TryGetValue(ItemAssets.Shared.Wood, out var none) && none.Contains(tree));

        // The flag is the only thing that changes here. One frame is enough for the marks to
        // switch; reach gets another half second.
        tree.GetComponent<LifeAreaFlag>()!.SetInside(true);
        host.Step();
        Assert.True(area.shadow.activeInHierarchy);
        Assert.False(area.witheredMark.activeSelf);
        Assert.True(tree.healthyMark.activeSelf);
        // Now in reach: the player's axe may already be at it.
        host.RunFor(0.5f);
        Assert.Contains(tree, player.DamagablesInRange);
        Assert.Contains(tree, AllAliveDamagableResources.Value[ItemAssets.Shared.Wood]);
    }

    [Fact]
    public void Bad_values_and_missing_parts_give_safe_defaults()
    {
        Damagable_NormalTree? bare = null, zero = null;
        NonPlayerInventory? worker = null;
        host = HarvestTestWorld.Start(a =>
        {
            bare = HarvestTestWorld.Tree(new Vector3(5, 0, 5), a);
            // Changed in the build callback, before the first frame, so the tree sets itself up
            // with the odd values.
            bare.parts.Clear();
            bare.leavesBurstCount = new[] { 2 };
            zero = HarvestTestWorld.Tree(new Vector3(-5, 0, 5), a);
            zero.maxHP = 0f;
            worker = NonPlayerInventory.Create(new Vector3(0, 0, 5));
        }, player: false);
        host.Step(3);

        // No pieces: the whole model until the stump; a short burst list just stops bursting.
        bare!.ApplyDamage(4f, worker, 1);
        Assert.True(bare.healthyMark!.activeSelf);
        // With no pieces to share the health, the value is 0 instead of a division by zero.
        Assert.Equal(0f, bare.eachPartHP);
        bare.ApplyDamage(6f, worker, 1);
        Assert.False(bare.healthyMark.activeSelf);
        Assert.True(bare.carftedMark!.activeSelf);

        // Zero health gives a rate of 0, not an infinite one, and the tree cannot be hit from the
        // start.
        Assert.Equal(0f, zero!.RewardPerHP);
        Assert.False(zero.IsDamagable);

        // No hitter inventory: the hit lands, but nobody is rewarded.
        var tree = HarvestTestWorld.Tree(new Vector3(0, 0, -5), HarvestAssets.Shared);
        host.Step(2);
        tree.ApplyDamage(4f, null, 1);
        Assert.Equal(6f, tree.CurrentHP);
        Assert.Empty(HarvestTestWorld.Pickups(host));
        // Without a receiver no fraction is carried either; otherwise the next hitter would gain
        // from this hit.
        Assert.Equal(0f, tree.CurrentRewardCount);

        // Damage too large for an int is capped at the largest one, and NaN counts as no reward.
        Assert.Equal(int.MaxValue, tree.CalculateReward(float.MaxValue));
        Assert.Equal(0, tree.CalculateReward(float.NaN));
    }
}

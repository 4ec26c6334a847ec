/// <summary>World 1 headless: the player falls in the middle of paying the well, of hammering the stone well and of
/// sucking in logs. Whatever was under way stops with the fall, nothing is lost or counted twice, and after the
/// revival no station still holds the player and the builder is not building.</summary>
public class DeathMidActionScenario : IDisposable
{
    /// <summary>
    /// Each test sets this for itself, and it stays null if the start fails, which is why `Dispose`
    /// checks for null.
    /// </summary>
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    PlayerController OpenWorld1()
    {
        // The seed is set before the game starts, so random draws made while the world opens also
        // come from the fixed sequence.
        GameRandom.Reseed(5);
        host = GameTestHost.StartGame(0, tutorial: false);
        // The scene's name alone is not enough: the tests put wood into the inventory straight
        // away, so the wait goes on until it exists.
        host.RunUntil(() => host.ActiveScene.name == "World1" && host.Find<PlayerController>()?.Inventory != null, 3, "World 1 with its player");
        host.Step(5);
        return host.Find<PlayerController>()!;
    }

    /// <summary>
    /// The null checks let this text be built for a failure message even when the player has no
    /// state, health handler or builder yet.
    /// </summary>
    static string Where(PlayerController p) =>
        $"player at {p.transform.position}, {p.CurrentState?.GetType().Name}, hp {p.hPHandler?.CurrentHP}, building {p.Builder?.IsBuilding}";

    /// <summary>
    /// Height is dropped, so standing above or below a spot still counts as being on it.
    /// </summary>
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// The direction is worked out afresh on each pass, so a player who slides along an obstacle or
    /// overshoots is steered back. It ends within 0.5 of the spot, or throws after 15 seconds of
    /// game time rather than looping for ever.
    /// </summary>
    void WalkOnto(PlayerController player, Vector3 spot, string what)
    {
        double end = Time.NowExact + 15;
        while (Flat(player.transform.position - spot) > 0.5f)
        {
            if (Time.NowExact > end) throw new WaitFailedException($"Gave up walking {what} ({Where(player)}).");
            var d = spot - player.transform.position;
            host!.Steer(new Vector2(d.X, d.Z), 0.1f);
            host.RunFor(0.05f);
        }
    }

    /// <summary>Killed where it stands (a skeleton's blow would do the same); <paramref name="atFall"/> reads what
    /// was under way the moment the player fell. Then up again at the start.</summary>
    int FallAndGetUp(PlayerController player, Func<int> atFall)
    {
        var hp = host!.Find<PlayerHPHandler>()!;
        // Twice the full health is more than the player can have left, whatever was lost before.
        hp.ApplyDamage(hp.MaxHP * 2, null);
        host.RunUntil(() => player.CurrentState is PlayerState_Death, 0.5f, "the fall", () => Where(player));
        // The value has to be read here, between the fall and the revival. Read after the revival,
        // it would already include anything that went on while the player lay dead, and the
        // comparison in the tests would prove nothing.
        int fell = atFall();
        host.RunUntil(() => player.CurrentState is PlayerState_Idle, 10, "up again at the start", () => Where(player));
        Assert.True(player.InputConnected, Where(player));
        return fell;
    }

    static void NoStationHolds(GameTestHost host, PlayerController player)
    {
        // The two kinds of activator know their visitor by different things: a demand station by
        // the inventory, a build station by the pair of player and builder. Each has to be asked
        // with its own.
        foreach (var a in host.FindAll<DemandStationActivator>()) Assert.False(a.HasVisitor(player.Inventory!), $"{a.name} still feeds from the player");
        foreach (var a in host.FindAll<BuildableStationActivator>())
            Assert.False(a.HasVisitor((player, player.Builder!)), $"{a.name} still hammers with the player");
        Assert.False(player.Builder!.IsBuilding, "the builder is not building after the revival");
        // The separately kept resource count must agree with the inventory too, so a log dropped
        // from one but not the other shows up.
        Assert.Equal(player.Inventory!.ItemsCount, PlayerResourceCount.Value);
    }

    [Fact]
    public void A_fall_while_paying_the_well_stops_the_payment_and_every_log_is_either_carried_or_paid()
    {
        var player = OpenWorld1();
        var well = host!.Find<BubbleDemander>()!;
        player.Inventory!.Add(ItemAssets.Shared.Wood, 10);
        var wood = well.CurrentDemands![0];

        WalkOnto(player, WellContent.DemandPadPosition, "onto the well's pad");
        // Waiting for three of the ten logs makes sure the payment has begun but is not complete
        // when the player falls.
        host.RunUntil(() => wood.GetProvidedAmount(well.Key) >= 3, 6, "three logs paid", () => Where(player));
        int atFall = FallAndGetUp(player, () => wood.GetProvidedAmount(well.Key));
        int paid = wood.GetProvidedAmount(well.Key);

        // Paid and carried logs must add up to the ten handed out: 3 paid means 7 carried. A log
        // lost on its way gives less, one counted twice gives more.
        Assert.Equal(10, paid + player.Inventory.GetItemAmount("wood"));
        // The second condition matters as much as the first: with all ten paid before the fall,
        // the two amounts would be equal without anything having been stopped.
        Assert.True(paid == atFall && paid < 10, $"the payment stopped with the fall: {atFall} paid then, {paid} now");
        Assert.True(well.IsProvidable);
        NoStationHolds(host, player);
        // The extra two seconds would bring out a payment that was merely delayed, or that started
        // again after the revival.
        host.RunFor(2f);
        Assert.Equal(paid, wood.GetProvidedAmount(well.Key));
    }

    [Fact]
    public void A_fall_while_hammering_stops_the_build_and_the_builder_is_not_building_after_the_revival()
    {
        var player = OpenWorld1();
        var well = host!.Find<BubbleDemander>()!;
        player.Inventory!.Add(ItemAssets.Shared.Wood, 10);
        WalkOnto(player, WellContent.DemandPadPosition, "onto the well's pad");
        // The stone well's site is tried once the demand is met, which shows as the well no longer
        // being providable.
        host.RunUntil(() => !well.IsProvidable, 10, "the well paid", () => Where(player));
        var site = well.allBuildables[0];

        WalkOnto(player, WellContent.StoneWellPadPosition, "onto the stone well's build pad");
        host.RunUntil(() => site.HitCountDone >= 2, 5, "two hits", () => Where(player));
        Assert.True(player.Builder!.IsBuilding);
        // The hit count plays the part the paid amount has in the payment test: taken at the fall,
        // then compared after the revival and again two seconds later.
        int atFall = FallAndGetUp(player, () => site.HitCountDone);
        int hits = site.HitCountDone;

        Assert.True(hits == atFall && hits < site.totalHitCount, $"the build stopped with the fall: {atFall} hits then, {hits} now");
        NoStationHolds(host, player);
        host.RunFor(2f);
        Assert.Equal(hits, site.HitCountDone);
        Assert.IsType<PlayerState_Idle>(player.CurrentState);

        // Back on the pad the build goes on from where it stopped.
        WalkOnto(player, WellContent.StoneWellPadPosition, "back onto the build pad");
        // Finishing proves that the fall left the site usable and that the player can be taken on
        // again as its builder.
        host.RunUntil(() => site.IsBuildingDone, 10, "the stone well built", () => Where(player));
    }

    [Fact]
    public void A_fall_while_logs_fly_in_keeps_every_log_carried_or_on_the_ground()
    {
        var player = OpenWorld1();
        var pickups = host!.Find<PickupManager>()!;
        var tree = host.FindAll<Damagable_NormalTree>().Where(t => t.IsAlive)
            .OrderBy(t => Vector3.Distance(t.transform.position, player.transform.position)).First();
        double end = Time.NowExact + 10;
        // The loop ends when the tree is in the player's own list of targets, not at a set
        // distance, since the blows below depend on that list.
        while (!player.DamagablesInRange.Contains(tree))
        {
            if (Time.NowExact > end) throw new WaitFailedException($"no tree in reach ({Where(player)})");
            var d = tree.transform.position - player.transform.position;
            host.Steer(new Vector2(d.X, d.Z), 0.1f);
            host.RunFor(0.05f);
        }
        int made = 0;
        // The tree is struck until it can no longer be damaged, with 20 blows as a limit so that a
        // tree that never gives way cannot hang the test.
        for (int i = 0; i < 20 && tree.IsDamagable; i++)
        {
            // Ground and bag are counted together before and after each blow, so a log picked up
            // during the step is not taken for a new one. From 2 lying and 1 carried to 2 lying
            // and 2 carried, one log was made.
            int before = HarvestTestWorld.Pickups(host).Count + player.Inventory!.GetItemAmount("wood");
            player.DamageEvent.Raise(2f, player.Inventory, 1);
            host.Step();
            made += HarvestTestWorld.Pickups(host).Count + player.Inventory.GetItemAmount("wood") - before;
        }
        Assert.True(made > 0);
        host.RunUntil(() => pickups.resourceInProgressCount > 0 || HarvestTestWorld.Pickups(host).Count == 0, 6,
            "a log in flight to the player", () => Where(player));
        // Walk over the rest until one is in the air, then fall.
        end = Time.NowExact + 10;
        while (pickups.resourceInProgressCount == 0)
        {
            if (Time.NowExact > end) throw new WaitFailedException($"no log flying in ({Where(player)})");
            // Logs already flying in are passed over. With none left, the player's own position is
            // used, which gives a zero direction instead of an exception from `First`.
            var left = HarvestTestWorld.Pickups(host).Where(p => !p.IsBeingAbsorbed).Select(p => p.transform.position).DefaultIfEmpty(player.transform.position).First();
            var d = left - player.transform.position;
            host.Steer(new Vector2(d.X, d.Z), 0.05f);
        }
        // No progress is compared in this test, so the reader returns a 0 that is ignored; the
        // logs are counted afterwards instead.
        FallAndGetUp(player, () => 0);
        host.RunFor(1f);

        Assert.Equal(0, pickups.resourceInProgressCount);
        // A log in flight at the fall may end in the bag or on the ground; the test accepts both
        // and asks only that the sum equals what the tree gave.
        Assert.Equal(made, player.Inventory!.GetItemAmount("wood") + HarvestTestWorld.Pickups(host).Count);
        NoStationHolds(host, player);
    }

    [Fact]
    public void A_fall_on_an_unlock_spot_stops_its_payment_and_the_spot_lets_the_player_go()
    {
        var at = new Vector3(0, 0, 0);
        // The player starts 8 away from the spot, so the wood is in the bag before any payment can
        // begin. The price of 200 is high enough for the payment to be still running when the
        // player falls.
        host = BuildTestWorld.Start(() => UnlockPad.Create<Unlocker_Resource_Regular>("Spot", at, "Test", new[] { (BuildTestWorld.Wood, 200) }),
            playerAt: new Vector3(8, 0, 0));
        var player = BuildTestWorld.Player(host);
        player.Inventory!.Add(BuildTestWorld.Wood, 200);
        host.Step(5);
        var spot = host.Find<Unlocker_Resource_Regular>()!;
        var wood = spot.data.unlockResources[0];

        BuildTestWorld.Teleport(host, at);
        host.RunUntil(() => wood.GetProvidedAmount(spot.Data.PrefsKey) >= 3, 5, "three logs paid", () => Where(player));
        int atFall = FallAndGetUp(player, () => wood.GetProvidedAmount(spot.Data.PrefsKey));
        int paid = wood.GetProvidedAmount(spot.Data.PrefsKey);

        Assert.Equal(200, paid + player.Inventory.GetItemAmount("wood"));
        Assert.True(paid == atFall && paid < 200, $"the payment stopped with the fall: {atFall} paid then, {paid} now");
        // Besides stopping, the spot must forget who was paying, or it would still be tied to the
        // player after the revival.
        Assert.False(spot.IsPaying);
        Assert.Null(spot.Payer);
        host.RunFor(2f);
        Assert.Equal(paid, wood.GetProvidedAmount(spot.Data.PrefsKey));
    }
}

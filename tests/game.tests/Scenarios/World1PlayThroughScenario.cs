/// <summary>World 1 from a fresh save, played headless through the real input only: chop with the real swing,
/// pay the well, hammer the stone well, watch the bubble grow, walk south to the skeleton camp, fight and kill a
/// skeleton with the real sword blows, gather its coins, walk out of the green and stand there until the fall, get
/// up at the start, and harvest again. After each step the player is checked to be in a normal state for what
/// comes next: not stuck in a fight, a fall or a build, with its controls connected.</summary>
public class World1PlayThroughScenario : IDisposable
{
    GameTestHost? host;
    readonly NavMeshPath walkPath = new();
    public void Dispose() => host?.Dispose();

    GameTestHost H => host!;

    static string Where(PlayerController p) =>
        $"player at {p.transform.position}, {p.CurrentState?.GetType().Name}, hp {p.hPHandler?.CurrentHP:0.#}, " +
        $"input {p.InputConnected}, building {p.Builder?.IsBuilding}, in hand {p.CurrentWapon?.name ?? "nothing"}";

    string Camp() => string.Join("; ", H.FindAll<Skeleton>().Select(s =>
        $"{s.name} at {s.transform.position} {s.CurrentState?.GetType().Name} hp {s.hPHandler?.CurrentHP}"));

    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>Short drags toward a target until the condition holds, within game seconds.</summary>
    void WalkUntil(PlayerController player, Func<Vector3> target, Func<bool> done, float maxSeconds, string what)
    {
        double end = Time.NowExact + maxSeconds;
        while (!done())
        {
            if (Time.NowExact > end) throw new WaitFailedException($"Gave up walking: {what} ({Where(player)}; {Camp()}).");
            var d = PlayerWalk.Toward(player.transform.position, target(), walkPath) - player.transform.position;
            H.Steer(new Vector2(d.X, d.Z), 0.1f);
            H.RunFor(0.05f);
        }
    }

    void WalkOnto(PlayerController player, Vector3 spot, string what) =>
        WalkUntil(player, () => spot, () => Flat(player.transform.position - spot) < 0.5f, 20, what);

    /// <summary>Walks over the pickups lying within a few steps of a spot until they are all in.</summary>
    void GatherPickups(PlayerController player, Vector3 around, string what)
    {
        var manager = H.Find<PickupManager>()!;
        List<ResourcePickup_TriggerAbsorb> Near() => HarvestTestWorld.Pickups(H).Where(p => Flat(p.transform.position - around) < 8f).ToList();
        WalkUntil(player,
            () => Near().Where(p => !p.IsBeingAbsorbed).Select(p => p.transform.position)
                .DefaultIfEmpty(player.transform.position).OrderBy(p => Vector3.Distance(p, player.transform.position)).First(),
            () => Near().Count == 0 && manager.resourceInProgressCount == 0, 25, what);
        H.RunFor(0.5f);
    }

    /// <summary>Walks up to the nearest living tree and stands there: the harvesting state swings the axe and its
    /// hits, raised by the swing's own clip, fell the tree; then the logs are gathered.</summary>
    int HarvestATree(PlayerController player)
    {
        var inventory = player.Inventory!;
        int before = inventory.GetItemAmount("wood");
        var tree = H.FindAll<Damagable_NormalTree>().Where(t => t.IsAlive)
            .OrderBy(t => Vector3.Distance(t.transform.position, player.transform.position)).First();
        WalkUntil(player, () => tree.transform.position, () => player.DamagablesInRange.Contains(tree), 15, "a tree in reach");
        H.RunUntil(() => player.CurrentState is PlayerState_Damage, 1, "the axe out", () => Where(player));
        H.RunUntil(() => !tree.IsDamagable, 20, "the tree felled by the swing", () => $"tree hp {tree.CurrentHP}; {Where(player)}");
        GatherPickups(player, tree.transform.position, "every log gathered");
        Assert.Equal(inventory.ItemsCount, PlayerResourceCount.Value);
        return inventory.GetItemAmount("wood") - before;
    }

    /// <summary>Skeletons give up a chase where they are and guard that spot; one that followed into the base is
    /// fought there, as a player would, until none is after the player, and its coins are picked up.</summary>
    void FightOff(PlayerController player)
    {
        Skeleton? Chaser() => H.FindAll<Skeleton>().Where(s => s.IsAlive && s.Target.Exists())
            .OrderBy(s => Vector3.Distance(s.transform.position, player.transform.position)).FirstOrDefault();
        for (var s = Chaser(); s != null; s = Chaser())
        {
            var foe = s;
            WalkUntil(player, () => foe.transform.position, () => !foe.IsAlive || !foe.Target.Exists(), 25, "a chasing skeleton fought off");
            GatherPickups(player, foe.transform.position, "the coins of the fight");
        }
    }

    /// <summary>Standing still by the trading post's pad (a tree fell near it) opens its panel: the player follows the
    /// hand while a first-time guide holds the panel, sits out the upgrade's show, and closes the panel with Esc.</summary>
    void LeaveThePost(PlayerController player)
    {
        var page = ServicesPage.Instance!;
        if (!page.IsActive) return;
        Assert.True(Flat(player.transform.position - TradingPostContent.PadPosition) < 3f, $"the panel opened by the post's pad: {Where(player)}");
        var selling = H.Find<SellItemsPage>()!;
        var upgrades = H.Find<UpgradePage>()!;
        double end = Time.NowExact + 20;
        while (page.IsActive || upgrades.IsShowRunning)
        {
            if (Time.NowExact > end) throw new WaitFailedException($"Gave up leaving the post: section {page.CurrentOpenSection?.name}, " +
                $"\"{page.CurrentOpenSection?.Status}\"; {Where(player)}");
            if (!page.IsActive) { H.RunFor(0.2f); continue; }
            if (page.closeButton!.IsInteractable()) { H.PressKey(Key.Escape); continue; }
            var hand = (UIPointer?)selling.Hand ?? upgrades.Hand;
            Assert.True(hand != null, $"a guide that holds the panel shows where to go on: \"{page.CurrentOpenSection?.Status}\"");
            H.Click(hand!.GetComponentInParent<Button>()!);
            H.Step(2);
        }
        Assert.False(H.Find<PausePanel>()!.IsActive);
    }

    /// <summary>Nothing left over from what came before: standing or walking, no weapon, no build, controls on.</summary>
    static void Normal(PlayerController player, string after)
    {
        Assert.True(player.CurrentState is PlayerState_Idle or PlayerState_Move or PlayerState_Damage, $"after {after}: {Where(player)}");
        Assert.True(player.InputConnected, $"after {after}: {Where(player)}");
        Assert.False(player.Builder!.IsBuilding, $"after {after}: {Where(player)}");
        Assert.True(player.IsAlive, $"after {after}: {Where(player)}");
    }

    [Fact]
    public void From_a_fresh_save_harvest_grow_the_bubble_fight_in_the_camp_fall_outside_and_harvest_again()
    {
        host = GameTestHost.StartGame();
        H.RunUntil(() => H.ActiveScene.name == "World1" && H.Find<PlayerController>()?.Inventory != null, 3, "World 1 with its player");
        H.Step(5);
        var player = H.Find<PlayerController>()!;
        var inventory = player.Inventory!;
        var start = player.transform.position;
        var well = H.Find<BubbleDemander>()!;
        var bubble = H.Find<LifeBubble>()!;
        var bubbleHandler = H.Find<PlayerBubbleHandler>()!;
        var hp = H.Find<PlayerHPHandler>()!;

        // Ring 0: wood for the well, with the real swing.
        while (inventory.GetItemAmount("wood") < 10) Assert.True(HarvestATree(player) > 0, Where(player));
        Normal(player, "the harvest");

        WalkOnto(player, WellContent.DemandPadPosition, "onto the well's pad");
        H.RunUntil(() => !well.IsProvidable, 15, "the well paid", () => $"wood {inventory.GetItemAmount("wood")}; {Where(player)}");
        var stoneWell = well.allBuildables[0];
        WalkOnto(player, WellContent.StoneWellPadPosition, "onto the stone well's build pad");
        H.RunUntil(() => stoneWell.IsBuildingDone, 20, "the stone well built", () => $"hits {stoneWell.HitCountDone}; {Where(player)}");
        H.RunUntil(() => bubble.Radius >= 24f && !bubble.IsExpanding, 25, "the bubble grown to 24", () => $"radius {bubble.Radius}");
        H.RunFor(1f);
        Normal(player, "the build and the growth");

        // Ring 2's edge: the camp south of the base. The nearest skeleton notices, chases, and is fought where it
        // catches up, inside the grown green.
        var skeletons = H.FindAll<Skeleton>();
        Assert.Equal(3, skeletons.Count);
        var foe = skeletons.OrderBy(s => Vector3.Distance(s.transform.position, player.transform.position)).First();
        int cash = inventory.GetItemAmount("cash");
        WalkUntil(player, () => foe.transform.position, () => foe.Target.Exists(), 20, "noticed by the nearest skeleton");
        WalkUntil(player, () => foe.transform.position, () => player.CurrentState is PlayerState_Attack && player.AttackablesInRange.Count > 0, 8, "the skeleton in reach");
        var attack = H.Find<PlayerState_Attack>()!;
        int blows = attack.Blows;
        // Standing and turning to it: the sword's own blows, raised by its clip.
        WalkUntil(player, () => foe.transform.position, () => !foe.IsAlive, 20, "the skeleton down");
        Assert.True(attack.Blows - blows >= 3, $"three sword blows at least: {attack.Blows - blows}");
        H.Step();
        Assert.IsType<SkeletonState_Death>(foe.CurrentState);
        GatherPickups(player, foe.transform.position, "every coin gathered");
        // Any other that fell to the same blows left its coins where it fell.
        foreach (var other in skeletons.Where(s => s != foe && !s.IsAlive))
            GatherPickups(player, other.transform.position, $"the coins of {other.name} gathered");
        // The others may have come along and fallen to the same blows: every coin of every kill is carried.
        int Rewarded() => H.FindAll<AttackableRewarder>().Sum(r => r.Rewarded);
        Assert.True(Rewarded() >= foe.GetComponent<AttackableRewarder>()!.rewardCount);
        Assert.Equal(cash + Rewarded(), inventory.GetItemAmount("cash"));

        // Back to the base: the fight ends when nothing is near any more.
        WalkUntil(player, () => start, () => Flat(player.transform.position - start) < 2f && player.AttackablesInRange.Count == 0
            && (player.AttackableDetector?.AttackablesInSensAreaCount ?? 0) == 0, 25, "back at the start, nothing near");
        int coins = inventory.GetItemAmount("cash");
        H.RunFor(0.5f);
        Normal(player, "the fight");
        Assert.Null(player.CurrentWapon);

        // North, out of the green, and stand there until the fall.
        var outside = new Vector3(well.transform.position.X, 0, well.transform.position.Z + 29f);
        WalkUntil(player, () => outside, () => !bubbleHandler.IsInsideSafeBubble && Flat(player.transform.position - outside) < 1.5f, 25, "out of the green to the north");
        // What it carries as it stands still (it may have cut on the way past the grove).
        H.RunFor(1f);
        int woodBefore = inventory.GetItemAmount("wood");
        H.RunUntil(() => player.CurrentState is PlayerState_Death, 60, "the fall", () => Where(player));
        Assert.Equal(0f, hp.CurrentHP);
        H.RunUntil(() => player.CurrentState is PlayerState_Idle, 10, "up again", () => Where(player));
        Assert.True(Flat(player.transform.position - start) < 0.5f, $"up at the start: {Where(player)}");
        Assert.Equal(hp.MaxHP, hp.CurrentHP);
        Assert.True(bubbleHandler.IsInsideSafeBubble);
        Assert.True(H.Find<PickupManager>()!.CanAbsorb);
        Assert.Equal(woodBefore, inventory.GetItemAmount("wood"));
        Assert.Equal(coins, inventory.GetItemAmount("cash"));
        Assert.DoesNotContain(skeletons, s => ReferenceEquals(s.Attackable, hp));
        Normal(player, "the fall and the revival");

        // And on as before: a skeleton lured into the base earlier is fought off with the controls, the axe swings,
        // the logs come in.
        FightOff(player);
        Assert.True(HarvestATree(player) > 0, Where(player));
        H.RunFor(1f);
        LeaveThePost(player);
        Normal(player, "the second harvest");
    }
}

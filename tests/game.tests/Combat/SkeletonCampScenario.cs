/// <summary>World 1's skeleton camp played headless through the real input: walk into the camp, fight, kill a
/// skeleton and gather its coins.</summary>
public class SkeletonCampScenario : IDisposable
{
    /// <summary>
    /// Null until OpenWorld1 runs, so Dispose must cope with a test that stopped before the host
    /// was started.
    /// </summary>
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    PlayerController OpenWorld1()
    {
        // Seeded before the host starts, so the draws made while the world opens repeat on each
        // run.
        GameRandom.Reseed(7);
        host = GameTestHost.StartGame(0, tutorial: false);
        // The scene's name alone is not enough: the tests read the inventory, so the wait lasts
        // until the player has one.
        host.RunUntil(() => host.ActiveScene.name == "World1" && host.Find<PlayerController>()?.Inventory != null, 3, "World 1 with its player");
        host.Step(5);
        return host.Find<PlayerController>()!;
    }

    static string Where(PlayerController p) =>
        $"player at {p.transform.position}, {p.CurrentState?.GetType().Name}, hp {p.hPHandler?.CurrentHP}";

    string Camp() => string.Join("; ", host!.FindAll<Skeleton>().Select(s =>
        $"{s.name} at {s.transform.position} {s.CurrentState?.GetType().Name} hp {s.hPHandler?.CurrentHP}"));

    /// <summary>Short drags toward a target until the condition holds.</summary>
    void WalkUntil(PlayerController player, Func<Vector3> target, Func<bool> done, float maxSeconds, string what)
    {
        // The deadline is checked only between drags, so a walk can run over it by one drag and
        // its pause. The target is asked for again on each pass, which lets the player follow a
        // moving skeleton or switch to another coin.
        double end = Time.NowExact + maxSeconds;
        while (!done())
        {
            if (Time.NowExact > end) throw new WaitFailedException($"Gave up walking: {what} ({Where(player)}; {Camp()}).");
            var d = target() - player.transform.position;
            host!.Steer(new Vector2(d.X, d.Z), 0.1f);
            host.RunFor(0.05f);
        }
    }

    [Fact]
    public void Walk_into_the_camp_fight_kill_a_skeleton_and_gather_its_coins()
    {
        var player = OpenWorld1();
        var skeletons = host!.FindAll<Skeleton>();
        Assert.Equal(3, skeletons.Count);
        Assert.All(skeletons, s => Assert.IsType<SkeletonState_Idle>(s.CurrentState));
        // Chosen once from the starting position and then kept, so every later check follows the
        // same skeleton even when another comes nearer.
        var first = skeletons.OrderBy(s => Vector3.Distance(s.transform.position, player.transform.position)).First();
        int cash = player.Inventory!.GetItemAmount("cash");

        WalkUntil(player, () => first.transform.position, () => first.Target.Exists(), 12, "noticed by the nearest skeleton");
        // Lure it back to the green, where the dead land no longer drains the player, and turn to fight there.
        var bubble = host.Find<PlayerBubbleHandler>()!;
        WalkUntil(player, () => Vector3.Zero, () => bubble.IsInsideSafeBubble, 8, "back in the green");
        host.Steer(new Vector2(0, 1), 0.6f);
        // The pattern reads as "Chase or Attack" and the target is required with either, since
        // "or" here joins types and not conditions.
        Assert.True(first.Target.Exists() && first.CurrentState is SkeletonState_Chase or SkeletonState_Attack, $"it followed: {Camp()}");
        // Face the skeleton and let the sword swing.
        WalkUntil(player, () => first.transform.position, () => player.AttackablesInRange.Count > 0 || !first.IsAlive, 6, "the skeleton in reach");
        host.RunUntil(() => player.CurrentState is PlayerState_Attack, 1, "the player fighting", () => Where(player) + "; " + Camp());
        host.RunUntil(() => player.CurrentWapon is Weapon_Sword, 1, "the sword in the hand", () => Where(player));
        host.RunUntil(() => !first.IsAlive, 12, "the skeleton down", () => Where(player) + "; " + Camp());
        host.Step();
        Assert.IsType<SkeletonState_Death>(first.CurrentState);
        // Only a lower bound here; the exact gain of 4 is checked on the inventory at the end.
        var coins = HarvestTestWorld.Pickups(host).Count;
        Assert.True(coins >= 4, $"coins burst out: {coins}");

        // Heads for the nearest coin not yet flying to the player. When all are on their way the
        // list is empty, and the player's own position stands in: First has something to return
        // and the drag is zero. The walk ends only when no pickup is left and none is still being
        // counted in.
        WalkUntil(player,
            () => HarvestTestWorld.Pickups(host).Where(p => !p.IsBeingAbsorbed).Select(p => p.transform.position)
                .DefaultIfEmpty(player.transform.position).OrderBy(p => Vector3.Distance(p, player.transform.position)).First(),
            () => HarvestTestWorld.Pickups(host).Count == 0 && host.Find<PickupManager>()!.resourceInProgressCount == 0, 20, "every coin gathered");
        host.RunFor(0.5f);
        Assert.Equal(cash + 4, player.Inventory.GetItemAmount("cash"));
        Assert.True(player.IsAlive, Where(player));
    }
}

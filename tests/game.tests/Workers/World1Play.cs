/// <summary>World 1 played as a person plays it, through the finger only: walking (<see cref="PlayerWalk"/>), standing in reach
/// of a tree while the axe swings by itself, walking over the logs to gather them, standing on pads to pay and to
/// hammer, and tapping through dialogs.</summary>
public sealed class World1Play(GameTestHost host)
{
    public PlayerController Player => host.Find<PlayerController>()!;
    PlayerInventory Backpack => Player.Inventory!;

    static float Flat(Vector3 v) => PlayerWalk.Flat(v);

    public string Where() => $"player at {Player.transform.position}, {Player.CurrentState?.GetType().Name}, carrying "
        + string.Join(" ", Backpack.InventoryItems.Where(p => p.Value > 0).Select(p => $"{p.Value} {p.Key}"));

    PlayerWalk Walk => walk ??= new PlayerWalk(host, Player);
    PlayerWalk? walk;

    public void WalkUntil(Func<Vector3> target, Func<bool> done, float maxSeconds, string what) => Walk.Until(target, done, maxSeconds, what);

    public void WalkOnto(Vector3 spot, string what) => Walk.Onto(spot, what);

    /// <summary>Chops the nearest living trees until the backpack holds <paramref name="wanted"/> logs: trees away from
    /// berries and corn (what those drop would fill the backpack the logs need) and from the skeletons' camp.</summary>
    public void ChopWood(int wanted, Func<Damagable_NormalTree, bool>? allowed = null)
    {
        double giveUp = Time.NowExact + 240;
        // A backpack filled up by other things picked up on the way (a bush swung at in passing) carries what it can.
        while (Backpack.GetItemAmount("wood") < wanted && !PlayerResourceCount.IsResourceFull)
        {
            if (Time.NowExact > giveUp)
                throw new WaitFailedException($"Could not chop {wanted} logs ({Where()}, carried {PlayerResourceCount.Value}).");
            var at = Player.transform.position;
            var crops = host.FindAll<Damagable_Resource>().Where(r => r is not Damagable_NormalTree && r.IsAlive).Select(r => r.transform.position).ToList();
            var tree = host.FindAll<Damagable_NormalTree>().Where(t => t.IsAlive && t.IsDamagable && (allowed?.Invoke(t) ?? true))
                .Where(t => crops.All(c => Flat(c - t.transform.position) > 4f) && Flat(t.transform.position - CombatContent.CampCentre) > 16f)
                .OrderBy(t => Flat(t.transform.position - at)).FirstOrDefault();
            if (tree == null) { host.RunFor(1f); continue; }
            // Standing still in reach, the axe swings by itself; a step toward the tree whenever it is out of sight.
            double end = Time.NowExact + 40;
            while (tree.IsDamagable && !PlayerResourceCount.IsResourceFull)
            {
                if (Time.NowExact > end) throw new WaitFailedException($"The tree at {tree.transform.position} was not felled ({Where()}).");
                if (!Player.DamagablesInRange.Contains(tree))
                    Walk.ToTree(tree, 25f);
                host.RunFor(0.25f);
            }
            Gather();
        }
    }

    // Logs a person could not get to (one caught high on a trunk): left where they lie.
    readonly HashSet<Component> outOfReach = new();

    /// <summary>Walks over every log lying about until none is left that can be reached.</summary>
    public void Gather()
    {
        Component? chasing = null;
        float closest = float.MaxValue;
        double since = Time.NowExact;
        List<ResourcePickup_TriggerAbsorb> Left() => HarvestTestWorld.Pickups(host).Where(p => !outOfReach.Contains(p)).ToList();
        WalkUntil(() =>
        {
            var at = Player.transform.position;
            var next = Left().Where(p => !p.IsBeingAbsorbed).OrderBy(p => Flat(p.transform.position - at)).FirstOrDefault();
            if (next == null) return at;
            float d = Flat(next.transform.position - at);
            if (!ReferenceEquals(next, chasing) || d < closest - 0.1f) { chasing = next; closest = d; since = Time.NowExact; }
            else if (Time.NowExact - since > 2) outOfReach.Add(next);
            return next.transform.position;
        }, () => Left().Count == 0 && host.Find<PickupManager>()!.resourceInProgressCount == 0, 80f, "every log gathered");
        host.RunFor(0.3f);
    }

    /// <summary>Ring 0: ten logs chopped and fed to the well, its stone well hammered, the bubble grown to 24 and the
    /// controls back after the growth show.</summary>
    public void GrowTheWell()
    {
        var well = host.Find<BubbleDemander>()!;
        ChopWood(10);
        WalkOnto(WellContent.DemandPadPosition, "onto the well's pad");
        host.RunUntil(() => !well.IsProvidable, 15, "the well fed", Where);
        Build(well.allBuildables[0], "the stone well");
        host.RunUntil(() => well.myBubble!.Radius >= 24f && !well.myBubble.IsExpanding, 25, "the bubble at 24", () => $"radius {well.myBubble!.Radius}");
        host.RunUntil(() => Player.InputConnected, 5, "the controls back after the growth");
    }

    /// <summary>Fights every skeleton still after the player where it catches up, as a person would (turned to it, the
    /// sword swings by itself), until none is, and gathers what the kills dropped.</summary>
    public void FightOff()
    {
        Skeleton? Chaser() => host.FindAll<Skeleton>().Where(s => s.IsAlive && s.Target.Exists())
            .OrderBy(s => Flat(s.transform.position - Player.transform.position)).FirstOrDefault();
        for (var foe = Chaser(); foe != null; foe = Chaser())
        {
            var s = foe;
            WalkUntil(() => s.transform.position, () => !s.IsAlive || !s.Target.Exists(), 30, $"{s.name} fought off");
            Gather();
        }
    }

    /// <summary>Pays a spot its price in wood, a backpack at a time.</summary>
    public void PayInWood(Unlocker_Resource spot, string what)
    {
        var price = spot.ResourceData.unlockResources.Single(r => r.item == ItemAssets.Shared.Wood);
        while (!spot.ResourceData.IsResourceProvided)
        {
            int before = price.GetProvidedAmount(spot.ResourceData.PrefsKey);
            ChopWood(Math.Min(price.amount - before, PlayerMaxCapacity.Value));
            // Walking over the spot while chopping pays too.
            if (spot.ResourceData.IsResourceProvided) break;
            WalkOnto(spot.transform.position, "onto " + what);
            host.RunUntil(() => spot.ResourceData.IsResourceProvided || Backpack.GetItemAmount("wood") == 0, 20, what + " paid", Where);
            Assert.True(price.GetProvidedAmount(spot.ResourceData.PrefsKey) > before, $"{what} took nothing ({Where()}, showing {spot.IsShowning}, active {spot.IsActive}, paid {price.GetProvidedAmount(spot.ResourceData.PrefsKey)}, green {(spot as Unlocker_Resource_BaseArea)?.areaDetector?.IsInGreenArea}, paying {spot.IsPaying})");
        }
    }

    /// <summary>Stands on a site's build pad until it is built.</summary>
    public void Build(Buildable site, string what, float maxSeconds = 30f)
    {
        host.RunUntil(() => site.IsBuildable, 2, what + " open");
        WalkOnto(site.buildPoint!.position, "onto the build pad of " + what);
        host.RunUntil(() => site.IsBuildingDone, maxSeconds, what + " built", () => $"{site.HitCountDone}/{site.totalHitCount} hits, {Where()}");
    }

    /// <summary>Taps through the cinematic under way, as a person would: a tap now and then until it ends.</summary>
    public void WatchCinematic(float maxSeconds = 60f)
    {
        var manager = CinematicManager.Instance!;
        double end = Time.NowExact + maxSeconds;
        while (manager.IsPlaying)
        {
            if (Time.NowExact > end) throw new WaitFailedException($"The cinematic did not end: at {manager.CurrentSequence?.name}.");
            host.RunFor(0.5f);
            if (manager.CurrentSequence is Sequence_Dialog) host.Tap(host.ScreenCentre);
        }
    }
}

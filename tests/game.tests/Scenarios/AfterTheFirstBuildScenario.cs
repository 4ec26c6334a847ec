/// <summary>World 1 from a fresh save through its first construction, played through the real input only: chop by
/// standing at trees, pay the well, hammer the stone well; then the player goes back to the trees and harvests as
/// before, without the hammer.</summary>
public class AfterTheFirstBuildScenario : IDisposable
{
    GameTestHost? host;
    readonly NavMeshPath walkPath = new();
    public void Dispose() => host?.Dispose();

    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>Short drags toward a target until the condition holds.</summary>
    void WalkUntil(PlayerController player, Func<Vector3> target, Func<bool> done, float maxSeconds, string what)
    {
        float spent = 0f;
        while (!done())
        {
            if (spent > maxSeconds) throw new WaitFailedException($"Gave up walking: {what} (player at {player.transform.position}, {player.CurrentState?.GetType().Name}).");
            var d = PlayerWalk.Toward(player.transform.position, target(), walkPath) - player.transform.position;
            host!.Steer(new Vector2(d.X, d.Z), 0.1f);
            host.RunFor(0.1f);
            spent += 0.35f;
        }
    }

    /// <summary>To the nearest living tree, stand there until it is a stump, and gather what it dropped.</summary>
    Damagable_NormalTree FellNearestTree(PlayerController player)
    {
        var h = host!;
        var tree = h.FindAll<Damagable_NormalTree>().Where(t => t.IsAlive && t.IsDamagable)
            .OrderBy(t => Vector3.Distance(t.transform.position, player.transform.position)).First();
        new PlayerWalk(h, player).ToTree(tree, 25f);
        h.RunUntil(() => !tree.IsDamagable, 20, "the tree felled by standing at it",
            () => $"tree HP {tree.CurrentHP}, {player.CurrentState?.GetType().Name}, building {player.Builder!.IsBuilding}");
        WalkUntil(player,
            () => HarvestTestWorld.Pickups(h).Where(p => !p.IsBeingAbsorbed).Select(p => p.transform.position)
                .DefaultIfEmpty(player.transform.position).OrderBy(p => Vector3.Distance(p, player.transform.position)).First(),
            () => HarvestTestWorld.Pickups(h).Count == 0 && h.Find<PickupManager>()!.resourceInProgressCount == 0,
            25f, "every log gathered");
        return tree;
    }

    void WalkOnto(PlayerController player, Vector3 spot, string what)
    {
        WalkUntil(player, () => spot, () => Flat(player.transform.position - spot) < 0.6f, 25f, what);
        host!.RunFor(0.3f);
    }

    [Fact]
    public void After_the_stone_well_is_built_the_player_fells_a_tree_and_never_holds_the_hammer_off_the_pad()
    {
        GameRandom.Reseed(1);
        host = GameTestHost.StartGame(tutorial: false);
        var h = host;
        h.RunUntil(() => h.ActiveScene.name == "World1", 3, "World 1 to open");
        h.RunUntil(() => h.Find<PlayerController>()?.Inventory != null, 1, "the player");
        h.Step(5);
        var player = h.Find<PlayerController>()!;
        var inventory = player.Inventory!;
        var well = h.Find<BubbleDemander>()!;

        // Onto the well's pad with nothing to pay: it says so the moment he steps on, and no more once he is off.
        var notice = GameObject.FindAll<PadNotice>().Single(n => n.source is DemandStationActivator);
        string? firstWords = null;
        WalkUntil(player, () => WellContent.DemandPadPosition, () => (firstWords = notice.Visitor != null ? notice.Shown : null) != null || Flat(player.transform.position - WellContent.DemandPadPosition) < 0.6f,
            25f, "onto the well's pad");
        Assert.Equal("You have no wood", firstWords);
        Assert.True(notice.content!.activeInHierarchy);

        while (inventory.GetItemAmount("wood") < 10) FellNearestTree(player);
        Assert.Null(notice.Shown);

        WalkOnto(player, WellContent.DemandPadPosition, "onto the well's pad");
        h.RunUntil(() => !well.IsProvidable, 15, "the well's request met", () => $"wood {inventory.GetItemAmount("wood")}");
        var stoneWell = well.allBuildables[0];
        WalkOnto(player, WellContent.StoneWellPadPosition, "onto the stone well's build pad");
        h.RunUntil(() => stoneWell.IsBuildingDone, 20, "the stone well built", () => $"hits {stoneWell.HitCountDone}/{stoneWell.totalHitCount}");
        h.RunUntil(() => player.InputConnected, 25, "the controls back after the growth show");

        // From here on no pad is under the player: the hammer never comes back.
        var watch = player.gameObject.AddComponent<HammerWatch>();
        int wood = inventory.GetItemAmount("wood");
        var tree = FellNearestTree(player);
        Assert.True(tree.carftedMark!.activeSelf, "the tree is a stump");
        Assert.True(inventory.GetItemAmount("wood") > wood, "its logs are carried");
        Assert.Equal(0, watch.Frames);
    }

    /// <summary>Counts the frames in which the player holds the hammer.</summary>
    sealed class HammerWatch : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame()
        {
            var p = GetComponent<PlayerController>()!;
            if (p.CurrentState is PlayerState_Build || p.Builder!.IsBuilding) Frames++;
        }
    }
}

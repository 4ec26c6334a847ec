/// <summary>World 1's decor in every ring of the well's growth: dead while the green has not reached it, alive once it
/// has, and turning as the growing bubble's edge passes it; and the campfire refuge out in the withered land.</summary>
public class World1DecorScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>A piece of decor: its alive look and its dead look, read from one detector.</summary>
    sealed record Decor(Transform root, WorldDecorObject alive, WorldDecorObject dead)
    {
        public bool ShowsAlive => alive.graphic!.activeSelf;
        public bool ShowsDead => dead.graphic!.activeSelf;
        public float FromWell => PlayerWalk.Flat(root.position - WellContent.WellPosition);
        public override string ToString() => $"{root.name} at {root.position} ({FromWell:0.#} from the well)";
    }

    static List<Decor> AllDecor(GameTestHost h) => h.FindAll<WorldDecorObject>()
        .GroupBy(d => d.transform.parent!)
        .Select(g => new Decor(g.Key,
            g.Single(d => d.decorObjectStatus == WorldDecorObjectStatus.VisibleInside),
            g.Single(d => d.decorObjectStatus == WorldDecorObjectStatus.VisibleOutside)))
        .ToList();

    PlayerController Open(MemoryPreferences? store = null)
    {
        GameRandom.Reseed(1);
        host = GameTestHost.StartGame(store: store);
        host.RunUntil(() => host.ActiveScene.name == "World1" && host.Find<PlayerController>()?.Inventory != null, 3, "World 1 with its player");
        host.Step(5);
        return host.Find<PlayerController>()!;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_world_opened_after_the_wells_growths_shows_the_decor_of_the_rings_reached_alive_and_the_rest_dead(int grown)
    {
        var store = new MemoryPreferences();
        store.SetInt("LVL_1W1Well_DemandIndex", grown);
        Open(store);
        var bubbles = host!.FindAll<LifeBubble_Base>().Where(b => b is not PlayerLifeBubble).ToList();
        float radius = WellAssets.Shared.W1_Well.GetBubbleSize(grown);
        Assert.Equal(radius, host.Find<LifeBubble>()!.Radius);

        var decor = AllDecor(host);
        for (int ring = 0; ring < DecorContent.RingSpots.Length; ring++)
            Assert.Equal(DecorContent.RingSpots[ring].Length, decor.Count(d => d.root.name == "DecorSpot_Ring" + ring));
        // The outer wood comes alive with the rest; the spots and the campfire stand clear of it.
        var wood = decor.Where(d => d.root.name == "Tree").Select(d => d.root.position).ToList();
        Assert.NotEmpty(wood);
        var fire = BubblesContent.CampfirePosition;
        Assert.All(decor.Where(d => d.root.name != "Tree").Select(d => d.root.position).Append(fire), p =>
            Assert.All(wood, t => Assert.True(PlayerWalk.Flat(p - t) > (p == fire ? 3f : 2f), $"{p} stands on a tree of the outer wood at {t}")));
        Assert.All(decor, d =>
        {
            bool green = bubbles.Any(b => PlayerWalk.Flat(d.root.position - b.GetPosition()) < b.Radius);
            Assert.True((green, !green) == (d.ShowsAlive, d.ShowsDead), $"{d}: alive {d.ShowsAlive}, dead {d.ShowsDead}, expected green {green}");
        });
        Assert.All(decor.Where(d => d.root.name.StartsWith("DecorSpot_Ring")), d =>
            Assert.Equal(int.Parse(d.root.name["DecorSpot_Ring".Length..]) <= grown, d.ShowsAlive));
    }

    [Fact]
    public void Feeding_and_building_the_well_turns_ring_1_alive_spot_by_spot_as_the_growing_edge_passes_and_leaves_ring_2_dead()
    {
        var player = Open();
        var h = host!;
        var well = h.Find<BubbleDemander>()!;
        var bubble = well.myBubble!;
        h.RunUntil(() => well.StartupChecked, 2, "the well's start-up check");
        var decor = AllDecor(h);
        var ring1 = decor.Where(d => d.root.name == "DecorSpot_Ring1").ToList();
        var ring2 = decor.Where(d => d.root.name == "DecorSpot_Ring2").ToList();
        Assert.All(ring1.Concat(ring2), d => Assert.True(d.ShowsDead && !d.ShowsAlive, $"{d} is not dead before the growth"));

        // The logs are the harvest's business; the pads are walked onto.
        player.Inventory!.Add(ItemAssets.Shared.Wood, 10);
        var walk = new PlayerWalk(h, player);
        walk.Onto(WellContent.DemandPadPosition, "onto the demand pad");
        h.RunUntil(() => !well.IsProvidable, 15, "the well's request to be met");
        walk.Onto(WellContent.StoneWellPadPosition, "onto the stone well's build pad");

        var turnedAt = new Dictionary<Decor, float>();
        h.RunUntil(() =>
        {
            foreach (var d in ring1)
                if (!turnedAt.ContainsKey(d) && d.ShowsAlive) turnedAt[d] = bubble.Radius;
            return bubble.Radius >= 24f && !bubble.IsExpanding;
        }, 40, "the bubble to grow to 24", () => $"radius {bubble.Radius}");

        Assert.All(ring1, d =>
        {
            Assert.True(turnedAt.TryGetValue(d, out float at), $"{d} never turned alive");
            // Turned as the edge went past it: neither before the edge reached it nor long after.
            Assert.InRange(at, d.FromWell - 0.5f, d.FromWell + 1.5f);
            Assert.False(d.ShowsDead, $"{d} still shows its dead look");
        });
        Assert.All(ring2, d => Assert.True(d.ShowsDead && !d.ShowsAlive, $"{d} came alive outside the bubble"));
    }

    [Fact]
    public void Out_in_the_withered_land_the_campfire_stops_the_drain_and_heals_and_leaving_it_drains_again()
    {
        var player = Open();
        var h = host!;
        var hp = player.GetComponent<PlayerHPHandler>()!;
        var safe = player.GetComponent<PlayerBubbleHandler>()!;
        var fire = h.FindAll<SimpleLifeBubble>().Single(b => b.name == "Campfire Bubble");
        var fireAt = fire.GetPosition();
        float full = hp.MaxHP;
        var walk = new PlayerWalk(h, player);

        // Across the withered ground to the fire: the dead land takes health on the way, until the refuge's edge.
        var beside = fireAt + new Vector3(0, 0, 2f);
        float lowest = full;
        walk.Until(() => beside, () =>
        {
            lowest = MathF.Min(lowest, hp.CurrentHP);
            return PlayerWalk.Flat(player.transform.position - beside) < 0.8f;
        }, 20f, "to the campfire");
        Assert.True(lowest < full - 2f, $"the walk out took no health: {lowest}");
        Assert.True(safe.IsInsideSafeBubble, $"not safe by the fire ({walk.Where})");

        h.RunUntil(() => hp.CurrentHP >= full, 10, "health back to full by the fire", () => $"{hp.CurrentHP}");
        h.RunFor(2f);
        Assert.Equal(full, hp.CurrentHP);

        // A few steps east, out of the refuge: the drain starts again.
        var out_ = fireAt + new Vector3(fire.Radius + 3f, 0, 0);
        walk.Until(() => out_, () => !safe.IsInsideSafeBubble && PlayerWalk.Flat(player.transform.position - fireAt) > fire.Radius + 1.5f, 10f, "out of the refuge");
        h.RunFor(2f);
        Assert.True(hp.CurrentHP < full - 1f, $"no drain outside the refuge: {hp.CurrentHP}");
    }
}

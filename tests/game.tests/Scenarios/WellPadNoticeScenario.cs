/// <summary>The well's pad between two requests, played through the real input: whoever stands on it while the well
/// takes nothing is told why over the pad (its site to build, the sawmill it waits for, its timer, its expand button,
/// the growth), and the words go as soon as their cause does.</summary>
public class WellPadNoticeScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static ItemAssets Items => ItemAssets.Shared;

    sealed class Pad(GameTestHost h, PlayerController player, Vector3 at)
    {
        public readonly PadNotice Notice = GameObject.FindAll<PadNotice>().Single(n => n.source is DemandStationActivator);
        readonly PlayerWalk walk = new(h, player);

        /// <summary>What the notice over the pad says to the player standing on it, and only while it shows.</summary>
        public string? Says => Notice.Visitor != null && Notice.content!.activeInHierarchy ? Notice.Shown : null;

        public void StepOn() => walk.Onto(at, "onto the well's pad");

        public void Expect(string words, float seconds)
            => h.RunUntil(() => Says == words, seconds, $"the pad to say \"{words}\"", () => $"it says \"{Says}\", {walk.Where}");
    }

    PlayerController Open(int? world = null, MemoryPreferences? store = null, string scene = "World1")
    {
        GameRandom.Reseed(1);
        host = GameTestHost.StartGame(world, store, tutorial: false);
        var h = host;
        h.RunUntil(() => h.ActiveScene.name == scene, 3, $"{scene} to open");
        h.RunUntil(() => h.Find<PlayerController>()?.Inventory != null, 1, "the player");
        var well = h.Find<BubbleDemander>()!;
        h.RunUntil(() => well.StartupChecked, 2, "the well's start-up check");
        h.Step(5);
        return h.Find<PlayerController>()!;
    }

    void Build(PlayerController player, Buildable site)
    {
        var h = host!;
        new PlayerWalk(h, player).Onto(site.buildPoint!.position, $"onto the {site.buildableName}'s build pad");
        h.RunUntil(() => site.IsBuildingDone, 20, $"the {site.buildableName} built", () => $"hits {site.HitCountDone}/{site.totalHitCount}");
    }

    [Fact]
    public void From_the_first_request_to_the_third_the_pad_says_why_it_takes_nothing_and_stops_once_it_takes_again()
    {
        var player = Open();
        var h = host!;
        var well = h.Find<BubbleDemander>()!;
        var bubble = well.myBubble!;
        var inventory = player.Inventory!;
        var pad = new Pad(h, player, WellContent.DemandPadPosition);
        var station = h.Find<DemandStation>()!;

        // Fed: he still carries what a later step asks for, and is told the well waits for its stone well.
        inventory.Add(Items.Wood, 10);
        inventory.Add(Items.Blueberry, 10);
        pad.StepOn();
        h.RunUntil(() => !well.IsProvidable, 15, "the first request met");
        pad.Expect("Build the stone well", 2);
        Build(player, well.allBuildables[0]);
        Assert.Null(pad.Says);
        h.RunUntil(() => player.InputConnected && !bubble.IsExpanding && bubble.Radius >= 24f, 25, "the first growth over");

        // The next step waits for the sawmill: the pad is put away, but its place still says why.
        pad.StepOn();
        Assert.False(station.gameObject.activeInHierarchy);
        pad.Expect("Build the sawmill first", 1);
        Assert.Equal(10, inventory.GetItemAmount(Items.Blueberry));

        // The sawmill paid and built: back on the pad, it takes again and says nothing.
        var spot = h.FindAll<Unlocker_Resource_BaseArea>().Single(s => s.Data.prefsKey == ProductionSitesContent.SawmillSpotKey);
        var mill = (Buildable)spot.data.buildable!;
        inventory.Add(Items.Wood, ProductionSitesContent.SawmillWood);
        new PlayerWalk(h, player).Onto(ProductionSitesContent.SawmillSpotPosition, "onto the sawmill's spot");
        h.RunUntil(() => mill.IsBuildable, 20, "the sawmill's price paid", () => $"wood {inventory.GetItemAmount(Items.Wood)}");
        Build(player, mill);
        h.RunUntil(() => well.IsProvidable, 3, "the well's second request");
        // Back empty-handed (the sawmill's pads lie on the way): told what he lacks, then handed the well's share.
        pad.StepOn();
        Assert.True(station.gameObject.activeInHierarchy);
        pad.Expect("You have no wood", 1);
        inventory.Add(Items.Wood, 20);
        inventory.Add(Items.Plank, 10);
        inventory.Add(Items.Strawberry, 10);
        h.RunUntil(() => !well.IsProvidable, 30, "the second request met", () => $"it says \"{pad.Says}\", wood {inventory.GetItemAmount(Items.Wood)}");
        pad.Expect("Build the water pump", 2);
        Build(player, well.allBuildables[1]);

        // The well's timer, then its button: each said while it lasts, and the button pressed from the pad.
        pad.StepOn();
        pad.Expect("The well is getting ready", 1);
        h.RunUntil(() => well.IsExpandable, 35, "the timer to run out", () => $"it says \"{pad.Says}\"");
        pad.Expect("Click EXPAND to grow the bubble", 1);
        var button = h.Find<BubbleDemanderExpandButton>()!.content!.GetComponent<RectTransform>()!;
        UISystem.UpdateLayout();
        h.Tap(RectTransformUtility.LocalPointToScreenPoint(button, button.rect.center));
        pad.Expect("The bubble is growing", 2);

        // Grown: the third request takes his blueberries while he stands there, and the pad is back to its own words.
        h.RunUntil(() => well.IsProvidable, 25, "the second growth over", () => $"it says \"{pad.Says}\"");
        var blueberries = well.CurrentDemands!.Single(d => d.item == Items.Blueberry);
        h.RunUntil(() => blueberries.IsProvided(well.Key), 10, "the blueberries paid from the pad",
            () => $"it says \"{pad.Says}\", blueberries {inventory.GetItemAmount(Items.Blueberry)}");
        pad.Expect("You have no corn", 1);
    }

    [Fact]
    public void World_2s_pad_says_its_stone_well_is_to_be_built_once_fed()
    {
        var store = new MemoryPreferences();
        store.SetInt(WorldNumber.ReachedKey, 1);
        store.SetInt(WorldNumber.CurrentWorldKey, 1);
        var player = Open(store: store, scene: "World2");
        var h = host!;
        var well = h.Find<BubbleDemander>()!;
        var pad = new Pad(h, player, World2Content.DemandPadPosition);
        h.RunUntil(() => player.InputConnected, 20, "the controls");

        player.Inventory!.Add(Items.Wood, 10);
        player.Inventory.Add(Items.Blueberry, 5);
        pad.StepOn();
        h.RunUntil(() => !well.IsProvidable, 15, "the first request met");
        pad.Expect("Build the stone well", 2);
        Build(player, well.allBuildables[0]);
        Assert.Null(pad.Says);
    }
}

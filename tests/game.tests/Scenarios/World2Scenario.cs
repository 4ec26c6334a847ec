/// <summary>World 2 played headless through the real input, from a save that has just arrived from World 1: the
/// opening on the wreck and the intro cinematic, whose end leaves World 1's materials behind but keeps the cash
/// (the HUD showing it at once); then the arrow to the trees, the well's pad and the stone well, and the bubble
/// growing. The repaired ship boarded lands in World 2 again. A quit inside the opening replays it and resets once.</summary>
public class World2Scenario : IDisposable
{
    GameTestHost? host;
    PlayerController player = null!;
    PlayerWalk walk = null!;

    public World2Scenario() => TutorialContent.Enabled = true;

    public void Dispose()
    {
        host?.Dispose();
        TutorialContent.Enabled = false;
    }

    const string Prefix = "LVL_2";
    static string Key(string step) => Prefix + TutorialHelper.keyPrefix + step;
    static TutorialDrawer Drawer => TutorialManager.Instance!.tutorialDrawer!;
    static string Current => TutorialManager.Instance?.CurrentStep?.myHelper.key ?? "none";

    /// <summary>What World 1 left: the way on reached and World 2 the world to open, a backpack of its materials and
    /// some cash.</summary>
    static MemoryPreferences Arrived()
    {
        var store = new MemoryPreferences();
        store.SetInt(WorldNumber.ReachedKey, 1);
        store.SetInt(WorldNumber.CurrentWorldKey, 1);
        store.SetString(ItemsContent.PlayerInventoryKey, "{\"cash\":37,\"wood\":8,\"plank\":4}");
        store.SetInt("PlayerResourceCount", 12);
        return store;
    }

    void Open(MemoryPreferences? store = null)
    {
        if (store != null) host = GameTestHost.StartGame(store: store);
        var h = host!;
        h.RunUntil(() => h.ActiveScene.name == "World2", 3, "World 2 to open");
        h.RunUntil(() => TutorialManager.Instance != null && h.Find<PlayerController>()?.Inventory != null, 1, "the tutorial and the player");
        player = h.Find<PlayerController>()!;
        walk = new PlayerWalk(h, player);
    }

    static InventoryUIItemDisplayer? Row(string id) =>
        InventoryUIDisplayer.Instance!.GetUIItem(id) is InventoryUIItemDisplayer { } row && row.gameObject.activeSelf ? row : null;

    static string Hud() => string.Join(", ", new[] { "wood", "plank" }.Select(id => $"{id} {Row(id)?.ShownText ?? "-"}"))
        + $", carried {PlayerResourceCount.CapacityDisplayer?.AmountText}";

    /// <summary>Taps the screen until the playing cinematic is over, as a player reads the bubbles.</summary>
    void TapThroughTheCinematic()
    {
        var h = host!;
        var cinematics = CinematicManager.Instance!;
        h.RunUntil(() => cinematics.IsPlaying, 15, "the intro cinematic to start", () => Current);
        for (int taps = 0; cinematics.IsPlaying; taps++)
        {
            Assert.True(taps < 40, $"the cinematic ends after a few taps (at {cinematics.CurrentSequence?.name})");
            h.RunFor(0.8f);
            h.Tap(h.ScreenCentre);
        }
    }

    void StepDone(string step, float seconds, string what)
    {
        var h = host!;
        h.RunUntil(() => h.Store.GetInt(Key(step), 1) == 0, seconds, what, () => $"at {Current}, {walk.Where}");
        h.RunUntil(() => player.InputConnected, 5, $"the controls back after {step}");
    }

    Transform ArrowTarget(string what, float seconds = 5)
    {
        host!.RunUntil(() => Drawer.IsShowingArrow && Drawer.currentTargetTransform.Exists(), seconds, $"the arrow to {what}", () => Current);
        return Drawer.currentTargetTransform!;
    }

    /// <summary>Stands at the pointed tree until it is felled, then gathers what fell.</summary>
    void FellPointedTree(Damagable_Resource tree, Func<bool> enough)
    {
        var h = host!;
        walk.Until(() => tree.transform.position, () => player.DamagablesInRange.Contains(tree) || enough(), 25f, "the pointed tree in reach");
        h.RunUntil(() => !tree.IsDamagable || PlayerResourceCount.IsResourceFull || enough(), 30, "the pointed tree felled by standing at it");
        walk.GatherPickups(enough);
        h.Step(3);
    }

    [Fact]
    public void Arriving_from_world_1_the_opening_leaves_its_materials_and_keeps_the_cash_then_the_well_grows()
    {
        Open(Arrived());
        var h = host!;
        h.RunUntil(() => Current == World2Tutorial.W2_Arrive, 2, "the opening to start");
        h.Step(2);
        Assert.False(player.InputConnected);
        var ship = h.Find<ShipHandler>()!;
        h.RunUntil(() => ship.shipNoteHandler!.IsShown, 3, "the ship note");
        Assert.Equal(TutorialStep_PreviewShip.ShipNote, ship.shipNoteHandler!.text!.text);

        // The cinematic plays with World 1's backpack still on; its end leaves the materials behind.
        h.RunUntil(() => CinematicManager.Instance!.IsPlaying, 15, "the intro cinematic");
        Assert.Equal(8, player.Inventory!.GetItemAmount("wood"));
        TapThroughTheCinematic();
        Assert.Equal(0, player.Inventory.GetItemAmount("wood"));
        Assert.Equal(0, player.Inventory.GetItemAmount("plank"));
        Assert.Equal(37, player.Inventory.GetItemAmount("cash"));
        Assert.Equal(0, PlayerResourceCount.Value);
        // The HUD shows it without waiting for the next change.
        Assert.True(Row("wood") == null && Row("plank") == null, Hud());
        Assert.Equal("37", host!.Find<CashUIManager>()!.ShownText);
        Assert.StartsWith("0 / ", PlayerResourceCount.CapacityDisplayer!.AmountText);
        StepDone(World2Tutorial.W2_Arrive, 5, "the opening stored done");

        // The arrow leads to trees until the well's first demand is carried.
        h.RunUntil(() => Current == World2Tutorial.W2_CollectWood, 2, "the first wood step", () => Current);
        for (int tree = 0; Current == World2Tutorial.W2_CollectWood; tree++)
        {
            Assert.True(tree < 6, "a few trees give the wood asked for");
            FellPointedTree(ArrowTarget("a tree").GetComponent<Damagable_Resource>()!, () => Current != World2Tutorial.W2_CollectWood);
        }
        Assert.True(player.Inventory.GetItemAmount("wood") >= 10);
        Assert.Equal(player.Inventory.GetItemAmount("wood").ToString(), Row("wood")?.ShownText);

        var well = h.Find<BubbleDemander>()!;
        var bubble = well.myBubble!;
        Assert.Equal(BubblesContent.BaseBubbleRadius, bubble.Radius, 2);
        h.RunUntil(() => Current == World2Tutorial.W2_FeedWell, 2, "the feeding step");
        walk.Onto(ArrowTarget("the well's pad").position, "onto the pad the arrow points at");
        h.RunUntil(() => well.IsBuildable, 15, "the well fed", () => $"provided {well.CurrentDemands![0].GetProvidedAmount(well.Key)}");
        Assert.Equal(37, player.Inventory.GetItemAmount("cash"));

        var site = well.allBuildables[0];
        h.RunUntil(() => Drawer.currentTargetTransform == site.BuildPoint, 3, "the arrow to the stone well's pad");
        walk.Onto(site.BuildPoint!.position, "onto the build pad the arrow points at");
        h.RunUntil(() => site.IsBuildingDone, 30, "the stone well built", () => $"{site.HitCountDone} hits");
        h.RunUntil(() => bubble.Radius >= 22f - 0.01f && !bubble.IsExpanding, 25, "the bubble to grow to 22", () => $"radius {bubble.Radius}");
        StepDone(World2Tutorial.W2_FeedWell, 10, "the first feeding stored done");
        Assert.Equal(1, well.CurrentDemandIndex);

        // A restart resumes World 2 where it was: the well grown, the next step going, nothing reset again.
        int wood = player.Inventory.GetItemAmount("wood");
        h.Restart();
        Open();
        h.RunUntil(() => Current != "none", 3, "a step after the restart");
        Assert.Equal(World2Tutorial.W2_FeedWell2, Current);
        Assert.Equal(wood, player.Inventory!.GetItemAmount("wood"));
        Assert.Equal(37, player.Inventory.GetItemAmount("cash"));
        Assert.Equal(1, h.Find<BubbleDemander>()!.CurrentDemandIndex);
        Assert.False(CinematicManager.Instance!.IsPlaying);
    }

    [Fact]
    public void The_repaired_ship_boarded_by_the_arrow_lands_in_world_2_again()
    {
        var store = Arrived();
        foreach (var step in World2Tutorial.Keys[..^2]) store.SetInt(Key(step), 0);
        store.SetInt(Prefix + "W2Well_DemandIndex", 2);
        Open(store);
        var h = host!;
        // Paid in an earlier run, one hammer hit short of done.
        var ship = h.Find<ShipHandler>()!;
        var spot = ship.unlocker!;
        foreach (var r in spot.data.unlockResources) r.SetProvidedAmount(spot.data.PrefsKey, r.amount);
        var site = spot.data.buildable!;
        site.HitCountDone = site.totalHitCount - 1;
        site.IsBuildable = true;
        h.Step(2);
        h.Restart();
        Open();
        ship = h.Find<ShipHandler>()!;
        h.RunUntil(() => Current == World2Tutorial.W2_Ship, 3, "the repair step", () => Current);
        Assert.True(player.InputConnected);

        // The camera shows the ship, then the arrow leads to its build pad.
        site = ship.unlocker!.data.buildable!;
        h.RunUntil(() => Drawer.currentTargetTransform == site.BuildPoint && Drawer.IsShowingArrow, 15, "the arrow to the ship's build pad",
            () => $"pointing at {Drawer.currentTargetTransform?.name}");
        walk.Onto(site.BuildPoint!.position, "onto the ship's build pad the arrow points at");
        StepDone(World2Tutorial.W2_Ship, 15, "the ship repaired");
        Assert.Equal(2, WorldNumber.Value);

        h.RunUntil(() => Current == World2Tutorial.W2_Board && Drawer.IsShowingArrow, 5, "the arrow to the gangway", () => Current);
        Assert.Equal(ship.station!.transform, Drawer.currentTargetTransform);
        h.RunUntil(() => ship.station.activeSelf, 3, "the gangway");
        var world2 = h.ActiveScene;
        walk.Until(() => ship.station.transform.position, () => !player.gameObject.activeSelf, 30, "up the gangway");
        h.RunUntil(() => h.Store.GetInt(Key(World2Tutorial.W2_Board), 1) == 0, 3, "boarding stored done");

        // There is no world after this one: the same world opens again, not a scene past the list.
        h.RunUntil(() => h.ActiveScene != world2 && h.ActiveScene.name == "World2", 8, "World 2 to load again", () => h.ActiveScene.name);
        Assert.Equal(1, WorldNumber.CurrentWorldNumber);
        Open();
        h.Step(10);
        Assert.True(player.InputConnected);
        Assert.Null(TutorialManager.Instance!.CurrentStep);
        Assert.False(TutorialManager.Instance.IsTutorialAvailable);
        Assert.True(h.Find<ShipHandler>()!.station!.activeSelf, "the repaired ship can be boarded again");
        Assert.Equal(37, player.Inventory!.GetItemAmount("cash"));

        h.Restart();
        Open();
        Assert.Equal(1, WorldNumber.CurrentWorldNumber);
    }

    public enum QuitMoment { InsideTheFirstDialog, AfterTheReset }

    [Theory]
    [InlineData(QuitMoment.InsideTheFirstDialog)]
    [InlineData(QuitMoment.AfterTheReset)]
    public void A_kill_inside_the_opening_replays_it_and_resets_the_backpack_once(QuitMoment moment)
    {
        Open(Arrived());
        var h = host!;
        var cinematics = CinematicManager.Instance!;
        h.RunUntil(() => cinematics.IsPlaying, 15, "the intro cinematic");
        if (moment == QuitMoment.AfterTheReset)
        {
            TapThroughTheCinematic();
            Assert.Equal(0, player.Inventory!.GetItemAmount("wood"));
            // What comes in after the reset is the player's own.
            player.Inventory.Add("wood", 3);
            h.Step();
            Assert.Equal(1, h.Store.GetInt(Key(World2Tutorial.W2_Arrive), 1));
        }
        else h.RunFor(1f);
        h.Kill();
        Open();

        Assert.Equal(moment == QuitMoment.AfterTheReset ? 3 : 8, player.Inventory!.GetItemAmount("wood"));
        h.RunUntil(() => Current == World2Tutorial.W2_Arrive, 2, "the opening again");
        TapThroughTheCinematic();
        StepDone(World2Tutorial.W2_Arrive, 5, "the opening stored done");
        Assert.Equal(moment == QuitMoment.AfterTheReset ? 3 : 0, player.Inventory.GetItemAmount("wood"));
        Assert.Equal(0, player.Inventory.GetItemAmount("plank"));
        Assert.Equal(37, player.Inventory.GetItemAmount("cash"));
        Assert.Equal(player.Inventory.ItemsCount, PlayerResourceCount.Value);
    }
}

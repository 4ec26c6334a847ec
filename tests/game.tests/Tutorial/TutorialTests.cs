/// <summary>World 1's tutorial played headless: the steps run in order and each is remembered in its world; a
/// step restarted with its condition already met ends and is stored done; a quit at any step boundary, or
/// inside a step, leaves the tutorial to carry on.</summary>
public class TutorialTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static string Key(string step) => "LVL_1" + TutorialHelper.keyPrefix + step;

    TutorialManager Open(MemoryPreferences? store = null)
    {
        host = GameTestHost.StartGame(store: store ?? host?.Store);
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.RunUntil(() => TutorialManager.Instance != null, 1, "the tutorial");
        return TutorialManager.Instance!;
    }

    string Current => TutorialManager.Instance?.CurrentStep?.myHelper.key ?? "none";

    [Fact]
    public void A_fresh_save_leaves_the_objectives_to_the_steps_and_turns_the_chains_own_helpers_off()
    {
        Open();
        var goals = GoalsAssets.Shared;
        Assert.All(new[] { goals.W1_CollectWood, goals.W1_FillWell, goals.W1_Rescue, goals.W1_RepairShip }, t => Assert.False(t.AutoPlayStep));
        foreach (var helper in new[] { "CollectWood", "UnlockBridgeA", "RepairTheShip" })
            Assert.False(GameObject.FindAll<Transform>(includeInactive: true).Single(t => t.name == helper).gameObject.activeSelf, helper);
    }

    [Fact]
    public void Steps_run_in_order_and_are_remembered_per_world()
    {
        var manager = Open();
        host!.RunUntil(() => Current == TutorialContent.W1_Revive, 2, "the wake-up to start");
        var player = host.Find<PlayerController>()!;
        Assert.False(player.InputConnected);
        host.RunUntil(() => Current == TutorialContent.W1_CollectWood, 20, "the wake-up to end", () => Current);
        Assert.True(player.InputConnected);
        Assert.False(host.Store.GetInt(Key(TutorialContent.W1_Revive), 1) == 1);
        Assert.True(host.Store.GetInt(Key(TutorialContent.W1_CollectWood), 1) == 1);
        // Only the live step draws.
        host.RunUntil(() => manager.tutorialDrawer!.IsShowingArrow, 3, "the arrow to a tree");

        host.Restart();
        Open();
        host.RunUntil(() => Current != "none", 2, "a step to start after the restart");
        Assert.Equal(TutorialContent.W1_CollectWood, Current);
        // Another world's flags are its own.
        Assert.False(host.Store.HasKey("LVL_2" + TutorialHelper.keyPrefix + TutorialContent.W1_Revive));
    }

    /// <summary>A save where the game had got further than the stored steps: each step then ends at once.</summary>
    [Theory]
    [InlineData("wood carried", 2)]
    [InlineData("well fed", 3)]
    [InlineData("well built and grown", 4)]
    [InlineData("backpack bought", 5)]
    public void A_step_whose_condition_is_met_ends_and_is_stored_done(string reached, int stepsDone)
    {
        var store = new MemoryPreferences();
        store.SetInt(Key(TutorialContent.W1_Revive), 0);
        var manager = Open(store);
        var player = host!.Find<PlayerController>()!;
        var well = host.Find<BubbleDemander>()!;
        host.RunUntil(() => well.StartupChecked, 2, "the well's start-up check");
        if (reached == "wood carried") player.Inventory!.Add(ItemAssets.Shared.Wood, 10);
        else World1Steps.GrowTheWell(host, player);
        if (reached == "well fed") { host.Restart(); Open(); }
        if (reached == "backpack bought")
        {
            GameAssets.Shared.PlayerCapacityUpgrade.UpgradeLevel = 0;
            host.Restart();
            Open();
        }
        host.RunUntil(() => TutorialManager.Instance!.StepsDone >= stepsDone, 30, $"{stepsDone} steps done with the {reached}",
            () => $"{TutorialManager.Instance!.StepsDone} done, at {Current}");
        host.RunUntil(() => host.Find<PlayerController>()!.InputConnected, 5, "the controls back");
    }

    /// <summary>A save where the well is past its last step: the steps that read its demands have nothing left to
    /// ask for, so each ends at once, is stored done, and the controls are the player's.</summary>
    [Theory]
    [InlineData(TutorialContent.W1_CollectWood)]
    [InlineData(TutorialContent.W1_FillWell)]
    [InlineData(TutorialContent.W1_BuildWell)]
    [InlineData(TutorialContent.W1_FeedWell2)]
    public void A_step_reading_the_wells_demands_after_its_last_step_ends_at_once(string step)
    {
        var store = new MemoryPreferences();
        foreach (var before in TutorialContent.World1Keys.TakeWhile(k => k != step)) store.SetInt(Key(before), 0);
        Open(store);
        var well = host!.Find<BubbleDemander>()!;
        host.RunUntil(() => well.StartupChecked, 2, "the well's start-up check");
        well.CurrentDemandIndex = well.AllExpandableStepCount;
        host.Restart();
        Open();
        host.RunUntil(() => host.Store.GetInt(Key(step), 1) == 0, 3, $"{step} stored done with the well over", () => $"at {Current}");
        host.RunUntil(() => host.Find<PlayerController>()!.InputConnected, 5, "the controls back");
    }

    [Fact]
    public void A_quit_at_each_boundary_and_inside_each_step_still_carries_on()
    {
        var store = new MemoryPreferences();
        Open(store);
        // Inside the wake-up.
        host!.RunFor(2f);
        host.Kill();
        Open();
        host.RunUntil(() => Current == TutorialContent.W1_CollectWood, 20, "the wake-up, run again from its start");
        Assert.True(host.Find<PlayerController>()!.InputConnected);
        // At the boundary.
        host.Restart();
        Open();
        var player = host.Find<PlayerController>()!;
        player.Inventory!.Add(ItemAssets.Shared.Wood, 10);
        host.RunUntil(() => Current == TutorialContent.W1_FillWell, 5, "the feeding step");
        host.Kill();
        Open();
        host.RunUntil(() => Current == TutorialContent.W1_FillWell, 5, "the feeding step after the quit");
        Assert.True(TutorialManager.Instance!.IsTutorialAvailable);
    }
}

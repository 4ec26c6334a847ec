/// <summary>World 1 from a fresh save, led by the objective box and played through the pointer: each objective is
/// shown, counted, rewarded with a click, and the next one follows.</summary>
public class GoalsScenario : IDisposable
{
    World1Play? play;
    public void Dispose() => play?.Host.Dispose();

    static GoalsAssets Goals => GoalsAssets.Shared;
    static ItemAssets Items => ItemAssets.Shared;

    /// <summary>From waking up to the bubble grown to 24: the first four objectives and their rewards.</summary>
    void FirstSteps(World1Play p)
    {
        var h = p.Host;
        var box = p.ObjectiveBox;

        p.WaitForObjective(Goals.W1_CollectWood);
        Assert.Equal("0/10", box.ShownCount);
        p.Harvest<Damagable_NormalTree>(Items.Wood, 5);
        Assert.Equal("5/10", box.ShownCount);
        p.Harvest<Damagable_NormalTree>(Items.Wood, 10);
        Assert.Equal(10, p.TakeReward());

        p.WaitForObjective(Goals.W1_FillWell);
        var well = h.Find<BubbleDemander>()!;
        p.WalkOnto(WellContent.DemandPadPosition, "onto the well's pad");
        h.RunUntil(() => !well.IsProvidable, 15, "the well to take its wood", () => p.Where);
        Assert.Equal(10, p.TakeReward());

        p.WaitForObjective(Goals.W1_BuildWell);
        p.WalkOnto(WellContent.StoneWellPadPosition, "onto the stone well's build pad");
        h.RunUntil(() => well.allBuildables[0].IsBuildingDone, 20, "the stone well to be built", () => p.Where);
        Assert.Equal(15, p.TakeReward());

        // The growth runs on its own after the building; grown while the last reward waited, it pays at its turn.
        h.RunUntil(() => Goals.W1_Expand1.IsTaskDone, 20, "the bubble to grow", () => p.Where);
        Assert.Equal(20, p.TakeReward(10));
        Assert.Equal(55, p.Carried(Items.Cash));
    }

    [Fact]
    public void The_objective_box_leads_from_the_first_logs_to_the_grown_bubble_and_pays_each_reward()
    {
        play = World1Play.Open();
        FirstSteps(play);
        play.WaitForObjective(Goals.W1_Backpack, 12);
        play.Host.RunUntil(() => play.Player.InputConnected, 6, "the controls back after the camera visits");
    }
}

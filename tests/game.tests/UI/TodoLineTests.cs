/// <summary>The to-do line under the objective box: what it marks done and what still to do.</summary>
public class TodoLineTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void The_line_marks_its_objective_to_do_until_it_is_done_and_ticks_the_list_once_all_are()
    {
        host = GameTestHost.StartScene(_ =>
        {
            var world = new WorldBuild { Scene = SceneManager.Current.ActiveScene, WorldIndex = 0, Palette = IslandWorld.Palettes[0] };
            WorldContent.Populate(world);
        });
        host.Step(2);
        host.Find<StartPanel>()!.TapToStart();
        host.Step(2);
        var line = host.Find<TodoUI>()!;
        var mark = line.transform.Find("Icon")!.GetComponent<Image>()!;
        // The sprite is read afresh on each call, so the checks see the icon as it is after the
        // latest steps; a missing sprite counts as not ticked.
        bool ticked() => mark.sprite?.name == "Check";
        var list = host.Find<TodoList>()!;
        var first = list.objectives[0];
        Assert.Equal(first.TaskInstruction, line.Shown);
        Assert.False(ticked(), $"'{line.Shown}' is marked done at the start");

        // Progress equal to the whole target completes the objective in one call, and the line
        // then moves on to the next one.
        first.TaskProgress(first.TargetCount);
        host.Step(2);
        Assert.Equal(list.objectives[1].TaskInstruction, line.Shown);
        Assert.False(ticked(), $"'{line.Shown}' is marked done before it is");

        // With nothing left to do the line shows the first instruction again, the same text as at
        // the start, so only the tick tells the two states apart.
        foreach (var o in list.objectives) o.TaskProgress(o.TargetCount);
        host.Step(2);
        Assert.Equal(first.TaskInstruction, line.Shown);
        Assert.True(ticked(), "the list is done but its line shows no tick");
    }
}

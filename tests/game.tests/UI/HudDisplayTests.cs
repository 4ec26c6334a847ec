/*
 * Checks that the in-game HUD follows the backpack and the objectives: the capacity text, the item
 * rows, the cash, the bounce and the objective line. Each test first calls StartPlaying, which
 * fills a scene with World 1 and taps past the start screen. It then changes the inventory or
 * objectives directly, steps the host and reads what is displayed. Backpack and CapacityText look
 * up shared state on each read, so they work only once that scene is running.
 */
using Pellix.Inventory;

public class HudDisplayTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    ItemAssets Items => ItemAssets.Shared;
    Inventory Backpack => Items.PlayerInventoryRef.ConnectedInventory!;

    /// <summary>World 1's content, started and past the start screen.</summary>
    void StartPlaying()
    {
        // The world is populated straight into a test scene. The steps before the tap let the
        // start panel come up, and those after it let the gameplay panel become active.
        host = GameTestHost.StartScene(_ =>
        {
            var world = new WorldBuild { Scene = SceneManager.Current.ActiveScene, WorldIndex = 0, Palette = IslandWorld.Palettes[0] };
            WorldContent.Populate(world);
        });
        host.Step(2);
        host.Find<StartPanel>()!.TapToStart();
        host.Step(2);
        Assert.True(host.Find<GamePlayPanel>()!.IsActive);
    }

    /// <summary>
    /// Lists the active rows in child order as id and shown text, such as "wood 4". Rows that are
    /// switched off are skipped, so one that was hidden rather than destroyed counts as gone.
    /// </summary>
    string[] Rows() => InventoryUIDisplayer.Instance!.transform.Children
        .Where(t => t.gameObject.activeSelf)
        .Select(t => t.gameObject.GetComponent<InventoryUIItemDisplayer>()!)
        .Select(r => r.inventoryItem!.id + " " + r.ShownText).ToArray();

    Text CapacityText => (Text)PlayerResourceCount.CapacityDisplayer!.amountText!;

    /// <summary>
    /// The maximum is 15: 9 is below it, 15 meets it exactly, and 16 shows that going over still
    /// reads as full instead of "16 / 15".
    /// </summary>
    [Theory]
    [InlineData(9, "9 / 15", false)]
    [InlineData(15, "MAXED", true)]
    [InlineData(16, "MAXED", true)]
    public void Capacity_reads_carried_over_maximum_until_full_then_a_red_MAXED(int carried, string shown, bool full)
    {
        StartPlaying();
        Backpack.Add("wood", carried);
        host!.Step();
        var display = PlayerResourceCount.CapacityDisplayer!;
        Assert.Equal(shown, CapacityText.text);
        Assert.Equal(full ? new Color(1, 0, 0, 1) : display.initialTextColor, CapacityText.color);
        Assert.Equal(full, display.myAnimation!.IsPlaying("Capacity_Bounce"));
    }

    [Fact]
    public void Dropping_one_from_full_restores_the_count_and_colour_and_a_capacity_change_only_rewrites_the_text()
    {
        StartPlaying();
        var display = PlayerResourceCount.CapacityDisplayer!;
        // Filling up and dropping one happen with no step between them, so the full look must be
        // undone by the removal and not linger.
        Backpack.Add("wood", 15);
        Backpack.Remove("wood", 1);
        host!.Step();
        Assert.Equal(("14 / 15", display.initialTextColor), (CapacityText.text, CapacityText.color));
        Assert.False(display.myAnimation!.IsPlaying("Capacity_Bounce"));

        Backpack.Add("wood", 1);
        // Raising the maximum to 20 rewrites the text only. The red colour and the bounce stay
        // from being full at 15, although 15 of 20 is no longer full.
        display.UpdateMaxDisplayer(20);
        Assert.Equal("15 / 20", CapacityText.text);
        Assert.Equal(new Color(1, 0, 0, 1), CapacityText.color);
        Assert.True(display.myAnimation.IsPlaying("Capacity_Bounce"));
    }

    [Fact]
    public void Rows_appear_in_the_order_items_first_arrive_follow_their_counts_and_leave_at_zero()
    {
        StartPlaying();
        Assert.Empty(Rows());
        Backpack.Add("plank", 2);
        Backpack.Add("wood", 3);
        Backpack.Add("stone", 1);
        // The second wood adds to its existing row, 3 + 1 = 4, and keeps second place. Only after
        // the count falls to zero does wood lose that place and come back last.
        Backpack.Add("wood", 1);
        // Cash has its own display at the top; it never gets a row.
        Backpack.Add("cash", 40);
        host!.Step();
        Assert.Equal(new[] { "plank 2", "wood 4", "stone 1" }, Rows());
        Assert.Equal("40", host.Find<CashUIManager>()!.ShownText);

        Backpack.Remove("wood", 4);
        host.Step();
        Assert.Equal(new[] { "plank 2", "stone 1" }, Rows());
        Backpack.Add("wood", 1);
        host.Step();
        Assert.Equal(new[] { "plank 2", "stone 1", "wood 1" }, Rows());
    }

    [Fact]
    public void The_item_column_hears_the_backpack_again_after_the_HUD_is_hidden_and_shown()
    {
        StartPlaying();
        var panel = host!.Find<GamePlayPanel>()!;
        // Hiding the panel must take exactly two listeners off the event, and showing it must put
        // the same number back, so repeated hiding can't pile up duplicates. The 2 wood added
        // while hidden still count, which is why the row reads 3.
        int before = Backpack.ItemValueChangedEvent.Count;
        panel.Hide();
        Assert.Equal(before - 2, Backpack.ItemValueChangedEvent.Count);
        Backpack.Add("wood", 2);
        panel.Show();
        host.Step();
        Backpack.Add("wood", 1);
        host.Step();
        Assert.Equal(before, Backpack.ItemValueChangedEvent.Count);
        Assert.Equal(new[] { "wood 3" }, Rows());
    }

    [Fact]
    public void Two_bounces_asked_at_once_give_one_bounce_of_the_bounce_time()
    {
        StartPlaying();
        var bouncer = PlayerResourceCount.CapacityDisplayer!.uIDisplayerBouncer!;
        int ends = 0;
        bouncer.OnBounceEnds.Add(() => ends++);
        var target = CapacityText.transform;
        bouncer.PlayBounceAnima(target);
        host!.Step(3);
        // The second request lands while the first bounce is still running, as the scale different
        // from 1 shows. One end and a scale back at exactly 1 rule out two bounces running side by
        // side.
        bouncer.PlayBounceAnima(target);
        Assert.NotEqual(1f, target.localScale.X);
        host.RunFor(bouncer.bounceTime + 0.1f);
        Assert.Equal(1, ends);
        Assert.Equal(Vector3.One, target.localScale);
    }

    [Fact]
    public void The_line_marks_its_objective_to_do_until_it_is_done_and_ticks_the_list_once_all_are()
    {
        StartPlaying();
        var line = host!.Find<TodoUI>()!;
        var mark = line.transform.Find("Icon")!.GetComponent<Image>()!;
        // Reads the sprite afresh on each call, so the same check serves before and after the mark
        // changes.
        bool ticked() => mark.sprite?.name == "Check";
        var list = host.Find<TodoList>()!;
        var first = list.objectives[0];
        Assert.Equal(first.TaskInstruction, line.Shown);
        Assert.False(ticked(), $"'{line.Shown}' is marked done at the start");

        first.TaskProgress(first.TargetCount);
        host.Step(2);
        Assert.Equal(list.objectives[1].TaskInstruction, line.Shown);
        Assert.False(ticked(), $"'{line.Shown}' is marked done before it is");

        // The first objective is already done and gets its progress again with the rest. Once all
        // are done the line returns to the first one's text, now ticked.
        foreach (var o in list.objectives) o.TaskProgress(o.TargetCount);
        host.Step(2);
        Assert.Equal(first.TaskInstruction, line.Shown);
        Assert.True(ticked(), "the list is done but its line shows no tick");
    }
}

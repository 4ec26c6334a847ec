/// <summary>World 1's well, driven through its own members: the steps, the timer across a restart, the expand
/// button, and what it does with damaged or half-written saves.</summary>
public class WellTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Passed to the game as its clock's start, so the time away is worked out from known values
    /// and not from the machine's clock.
    /// </summary>
    static readonly DateTime Now = new(2024, 5, 1, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Prefix of the well's entries in the store, and also an entry by itself, as TimerRunning
    /// shows.
    /// </summary>
    const string P = "LVL_1W1Well";

    BubbleDemander Open(MemoryPreferences? store = null, DateTime? now = null)
    {
        // One seed: the logs fall where they fell last time.
        GameRandom.Reseed(1);
        host = GameTestHost.StartGame(store: store, now: now ?? Now);
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        var well = host.Find<BubbleDemander>()!;
        // The well settles its saved step and timer in this check, some frames after the scene
        // opens. Tests that need the state before it start the game themselves.
        host.RunUntil(() => well.StartupChecked, 2, "the well's start-up check");
        host.Step(3);
        return well;
    }

    /// <summary>Quits, then opens the same save after the given time away.</summary>
    BubbleDemander Reopen(TimeSpan away)
    {
        // The clock is read before the game closes, and the store is copied only after that, so
        // whatever is written on quitting is part of the save that opens next.
        var then = host!.Clock.UtcNow;
        host.Dispose();
        var store = host.Store.Clone();
        return Open(store, then + away);
    }

    /// <summary>A save whose well has built its second step and counts down its preparation time.</summary>
    static MemoryPreferences TimerRunning(float remaining)
    {
        var store = new MemoryPreferences();
        store.SetInt(P, 0);
        // Steps count from 0, so 1 is the second step. Its own time is 30 seconds, so a larger
        // remaining value would not come back as given.
        store.SetInt(P + "_DemandIndex", 1);
        store.SetFloat(P + "_RemainExpantionTime", remaining);
        store.SetInt("LVL_1W1_WaterPumpHCD", 10);
        return store;
    }

    /// <summary>Feeds the well whatever it asks for now, as the demand pad would.</summary>
    static void Feed(GameTestHost h, BubbleDemander well)
    {
        var inventory = h.Find<PlayerController>()!.Inventory!;
        foreach (var d in well.CurrentDemands!) inventory.Add(d.item!, d.demandAmount);
        // One call need not take everything, so it repeats until the well stops asking. The limit
        // of 200 keeps a well that never stops from hanging the test.
        for (int i = 0; i < 200 && well.IsProvidable; i++) ((IResourcePurchaser)well).CollectItems(inventory);
        h.Step(2);
    }

    static void BuildCurrent(GameTestHost h, BubbleDemander well)
    {
        // The step must be fed first, since its site is not open before that. The site is held in
        // a local, so the loop finishes this one even if the well moves on to another.
        var site = well.CurrentBuildable!;
        Assert.True(site.IsBuildable);
        while (!site.IsBuildingDone) site.Build(1);
        h.Step(2);
    }

    [Fact]
    public void The_steps_run_feed_build_timer_and_expand_and_the_timer_runs_on_while_the_game_is_closed()
    {
        var well = Open();
        var h = host!;
        Feed(h, well);
        Assert.False(well.IsProvidable);
        BuildCurrent(h, well);
        var bubble = h.Find<LifeBubble>()!;
        // The first step has no timer and no button: once built, the bubble grows and the index
        // moves to 1 by itself.
        h.RunUntil(() => !bubble.IsExpanding && well.CurrentDemandIndex == 1, 20, "the first growth");
        Assert.False(well.IsProvidable);

        // The sawmill is unlocked: step 1 shows and asks.
        WellAssets.Shared.W1_SawmillUnlocked.RegisterFunction(() => true);
        // The condition is registered before this event is raised, so the well finds it true when
        // the event reaches it.
        GameEventAssets.Shared.W1_Well_Progress.Raise(1);
        Assert.True(well.IsProvidable);
        Assert.True(well.demandDisplayer!.activeInHierarchy);
        Feed(h, well);
        BuildCurrent(h, well);
        var timer = h.Find<BubbleDemanderTimerDisplay>()!;
        Assert.True(timer.content!.activeInHierarchy);
        Assert.Equal("00:00:30", timer.remainText!.text);
        h.RunFor(10f);
        Assert.False(well.IsExpandable);

        well = Reopen(TimeSpan.FromSeconds(15));
        // 30 s less 10 played and 15 away leaves 5, with a second either way for the frames spent
        // starting.
        Assert.InRange(well.RemainExpantionTime, 4f, 6f);
        Assert.False(well.IsExpandable);
        // From here on lookups go through host, because h still refers to the game that Reopen
        // closed.
        timer = host!.Find<BubbleDemanderTimerDisplay>()!;
        Assert.True(timer.content!.activeInHierarchy);
        host.RunFor(7f);
        Assert.True(well.IsExpandable);
        var button = host.Find<BubbleDemanderExpandButton>()!;
        Assert.True(button.content!.activeInHierarchy);

        // Two presses grow the bubble once.
        var click = button.content.GetComponent<Button>()!;
        click.onClick.Raise();
        // Comes with no frame in between. The first press already moves the index from 1 to 2 and
        // withdraws the offer, so this one must change nothing.
        click.onClick.Raise();
        Assert.Equal(2, well.CurrentDemandIndex);
        Assert.False(button.content.activeInHierarchy);
        bubble = host.Find<LifeBubble>()!;
        host.RunUntil(() => !bubble.IsExpanding && bubble.Radius >= 36f, 20, "the second growth");
        // Checked again after the growth, since its end must not advance the step a second time.
        Assert.Equal(2, well.CurrentDemandIndex);
        Assert.True(well.IsProvidable);
    }

    /// <summary>The well after a start, once it has checked its saved state.</summary>
    BubbleDemander Started()
    {
        // For use after Restart or Kill, which reopen the game in the same host. The well may be
        // missing in the first frames, hence the null check.
        host!.RunUntil(() => host.ActiveScene.name == "World1" && host.Find<BubbleDemander>() != null, 3, "World 1 to open");
        var well = host.Find<BubbleDemander>()!;
        host.RunUntil(() => well.StartupChecked, 2, "the well's start-up check");
        return well;
    }

    // (seconds played before the kill, the backpack changing every second) -> seconds left after 10 s away
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(5, 5f)]
    public void Time_away_after_a_killed_run_is_counted_once_from_its_last_commit(int played, float left)
    {
        var store = TimerRunning(30f);
        var well = Open(store);
        var h = host!;
        // Makes played seconds pass on the clock too, so the well could wrongly subtract them
        // twice: once as play and once as time away.
        h.ClockFollowsFrames = true;
        Assert.Equal(30f, well.RemainExpantionTime, 0.5f);

        // First absence: 30 - 10 = 20. The well must then save a new point in time, or these ten
        // seconds would be taken off again after the kill.
        h.Restart(TimeSpan.FromSeconds(10));
        well = Started();
        Assert.Equal(20f, well.RemainExpantionTime, 0.5f);
        for (int i = 0; i < played; i++)
        {
            h.RunFor(1f);
            // Changing the backpack makes the game commit its save, and the well's remaining time
            // has to go with it, as a killed game gets no chance to save on quitting.
            h.Find<PlayerController>()!.Inventory!.Add(ItemAssets.Shared.Wood, 1);
        }

        h.Kill(TimeSpan.FromSeconds(10));
        well = Started();
        Assert.False(well.IsExpandable);
        // With 5 s played, 20 - 5 - 10 = 5; with none, 20 - 10 = 10. Counting the first absence
        // again would give about 0 in the second case.
        Assert.Equal(left, well.RemainExpantionTime, 0.6f);
    }

    [Fact]
    public void A_timer_that_ran_out_while_closed_offers_the_button_at_the_start()
    {
        var store = TimerRunning(20f);
        var well = Open(store);
        host!.Dispose();
        var saved = host.Store.Clone();
        // Fifty seconds against twenty remaining: the timer ends at start-up, and the button must
        // be there without any further waiting.
        well = Open(saved, Now + TimeSpan.FromSeconds(50));
        Assert.True(well.IsExpandable);
        Assert.True(host!.Find<BubbleDemanderExpandButton>()!.content!.activeInHierarchy);
    }

    [Fact]
    public void A_save_signal_before_the_start_up_check_leaves_the_preparation_time_alone()
    {
        var store = TimerRunning(20f);
        // Started directly because Open would wait past the check, and this test needs the gap
        // between the well appearing and that check.
        host = GameTestHost.StartGame(store: store, now: Now);
        host.RunUntil(() => host.ActiveScene.name == "World1" && host.Find<BubbleDemander>() != null, 3, "World 1 to open");
        var well = host.Find<BubbleDemander>()!;
        Assert.False(well.StartupChecked);
        // Losing focus sends the save signal. A well that answered now would store a time it has
        // not loaded yet, and the preparation would be lost.
        host.Focus(false);
        host.Focus(true);
        Assert.Equal(20f, host.Store.GetFloat(P + "_RemainExpantionTime"));
        host.RunUntil(() => well.StartupChecked, 2, "the start-up check");
        host.Step(2);
        Assert.False(well.IsExpandable);
        Assert.True(host.Find<BubbleDemanderTimerDisplay>()!.content!.activeInHierarchy);
    }

    /// <summary>
    /// Values that are not finite read as 0, so infinity does not become 30 as 1000 does. NaN needs
    /// care because every ordered comparison with it is false, so limits built on comparisons may
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(-5f, 0f)]
    [InlineData(1000f, 30f)] // never more than the step's own time
    [InlineData(12f, 12f)]
    public void The_remaining_time_is_read_as_a_sane_number(float stored, float expected)
    {
        var store = TimerRunning(stored);
        host = GameTestHost.StartGame(store: store, now: Now);
        host.RunUntil(() => host.ActiveScene.name == "World1" && host.Find<BubbleDemander>() != null, 3, "World 1 to open");
        var well = host.Find<BubbleDemander>()!;
        host.RunUntil(() => well.StartupChecked, 2, "the start-up check");
        Assert.Equal(expected, well.RemainExpantionTime, 0.01f);
    }

    [Theory]
    [InlineData(99, 3)]
    [InlineData(-4, 0)]
    public void A_damaged_step_index_is_read_within_the_steps(int stored, int index)
    {
        var store = new MemoryPreferences();
        store.SetInt(P + "_DemandIndex", stored);
        var well = Open(store);
        Assert.Equal(index, well.CurrentDemandIndex);
        // Steps run from 0 to 2, so 3 means all are done: 99 is cut to that and -4 rises to 0. In
        // the finished state there is no current collection, and the well refuses items instead of
        // failing on the missing step.
        if (index == 3)
        {
            Assert.True(well.IsAllDemandProvided);
            Assert.Null(well.CurrentDemandCollection);
            Assert.Equal("", well.Key);
            Assert.False(((IResourcePurchaser)well).CollectItems(host!.Find<PlayerController>()!.Inventory!));
            Assert.False(well.demandDisplayer!.activeInHierarchy);
            // The save holds nothing but the index, so the full radius has to follow from the step
            // alone, without playing any growth.
            Assert.Equal(50f, host.Find<LifeBubble>()!.Radius);
        }
    }

    [Fact]
    public void An_expand_press_without_an_offer_does_nothing()
    {
        var well = Open();
        // Called directly, past the hidden button, so the well itself has to refuse. Nothing has
        // been fed or built yet, and both the step and the bubble must stay as they are.
        well.OnExpand();
        Assert.Equal(0, well.CurrentDemandIndex);
        Assert.False(host!.Find<LifeBubble>()!.IsExpanding);
    }

    [Fact]
    public void A_flight_with_no_time_lands_at_once_and_the_request_panel_does_not_stay_up()
    {
        var well = Open();
        var h = host!;
        var inventory = h.Find<PlayerController>()!.Inventory!;
        well.purchasePositionSplashData = h.Find<SplashHandler>()!.gameObject.AddComponent<SplashData3D>();
        // A zero duration lets a flight land during the call that starts it, so the count of
        // flights must cope with a landing that comes that early. If it did not return to 0, the
        // panel could stay up.
        well.purchasePositionSplashData.durationRange = Vector2.Zero;
        inventory.Add(ItemAssets.Shared.Wood, 10);
        for (int i = 0; i < 10; i++) ((IResourcePurchaser)well).CollectItems(inventory);
        h.Step(2);
        Assert.Equal(0, well.splashCount);
        Assert.False(well.IsProvidable);
        Assert.False(h.Find<ResourceDemandsDisplayer_Savable>()!.content!.activeInHierarchy);
    }

    [Fact]
    public void A_well_that_is_gone_no_longer_hears_the_save_signal()
    {
        var well = Open();
        // Taken while the well is alive and registered. The event is static and outlives it, so a
        // listener left behind would go on being called for a destroyed object.
        int before = LevelManager.SaveEvent.Count;
        EngineObject.Destroy(well.gameObject);
        host!.Step(2);
        Assert.Equal(before - 1, LevelManager.SaveEvent.Count);
    }
}

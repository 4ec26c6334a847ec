/*
 * Runs the notepad's tasks against a real backpack, a fixed clock and a store that can be prepared
 * or cloned. Each test calls Open, which builds the scene, connects the backpack, applies changes
 * to the task assets and shows the notepad. Tests then add or remove items, claim through code or
 * a click, and compare the tasks with the stored keys. Restarting, or opening again on a cloned
 * store, shows what was really saved.
 */
using Pellix.Inventory;

/// <summary>The notepad's tasks: the day's draw and its keys, achievements by level, claims saved at once, and the
/// to-do list's final reward.</summary>
public class TaskTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Day 360 of the year, as 2024 is a leap year. The day tests rely on that number.
    /// </summary>
    static readonly DateTime Christmas = new(2024, 12, 25, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Looked up on each use, because opening a scene connects a new inventory. It throws while the
    /// backpack is disconnected.
    /// </summary>
    Inventory Backpack => ItemAssets.Shared.PlayerInventoryRef.ConnectedInventory!;
    TaskManager Daily => host!.Find<TaskManager>()!;

    /// <summary>A scene with the timers, a backpack and the notepad's pages over the run's task assets.</summary>
    void Open(MemoryPreferences? store = null, DateTime? now = null, Action<TaskAssets>? tune = null)
    {
        // Order matters in this builder: the backpack is connected and the assets are tuned before
        // the notepad's pages are added over them.
        host = GameTestHost.StartScene(_ =>
        {
            new GameObject("LevelManager").AddComponent<LevelManager>();
            new GameObject("Timers").AddComponent<TimerManager>();
            var pack = new GameObject("Backpack");
            var inventory = pack.AddComponent<Inventory>();
            ItemAssets.Shared.PlayerInventoryRef.ConnectedInventory = inventory;
            var tasks = TaskAssets.Shared;
            tune?.Invoke(tasks);
            var canvas = new GameObject("UICanvas").AddComponent<Canvas>();
            NotepadContent.AddNotepad(canvas.transform, null, 0);
        }, store: store, now: now);
        host.Step(3);
        host.Find<TabManager>()!.Show();
        host.Step(1);
    }

    static string Challenges(int day) => TaskManager.ChallengesKey + day;

    /// <summary>An int array as the store keeps it: a kind byte, then each value in four little-endian bytes.</summary>
    static string IntArray(int[] values)
    {
        // Three values take 1 + 4 * 3 = 13 bytes, with the values at offsets 1, 5 and 9.
        var bytes = new byte[1 + 4 * values.Length];
        bytes[0] = 1;
        for (int i = 0; i < values.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(1 + 4 * i), values[i]);
        return Convert.ToBase64String(bytes);
    }

    [Fact]
    public void The_first_day_draws_and_keeps_its_draw_the_next_day_draws_again_from_nothing()
    {
        Open(now: Christmas);
        Assert.Equal(360, host!.Store.GetInt(TaskManager.StartingDayKey));
        Assert.Equal(0, Daily.CurrentDay);
        int[] drawn = PrefsStore.GetIntArray(Challenges(0));
        Assert.Equal(2, drawn.Length);
        Assert.Equal(2, drawn.Distinct().Count());
        // The two drawn tasks plus the fixed wood task.
        Assert.Equal(3, Daily.currentDailyTasks.Count);
        Assert.All(Daily.currentDailyTasks, t => Assert.Equal(0, t.CurrentCount));
        Backpack.Add(ItemAssets.Shared.Wood.id, 1);
        Backpack.Add(ItemAssets.Shared.Wood.id, 1);
        Assert.Equal(2, TaskAssets.Shared.DailyWood.CurrentCount);
        var picked = Daily.currentDailyTasks.ToList();

        host.Restart();
        host.Step(3);
        Assert.Equal(drawn, PrefsStore.GetIntArray(Challenges(0)));
        // Compared by save key, so the test does not depend on the task objects being the same
        // after the restart.
        Assert.Equal(picked.Select(t => t.SaveKey), Daily.currentDailyTasks.Select(t => t.SaveKey));
        Assert.Equal(2, TaskAssets.Shared.DailyWood.CurrentCount);

        // A week later, over the turn of the year: day 7, a new draw, every count from nothing.
        host.Clock.Set(new DateTime(2025, 1, 2, 10, 0, 0, DateTimeKind.Local));
        host.Restart();
        host.Step(3);
        Assert.Equal(7, Daily.CurrentDay);
        Assert.True(host.Store.HasKey(Challenges(7)));
        Assert.Equal(0, TaskAssets.Shared.DailyWood.CurrentCount);
    }

    [Fact]
    public void The_days_draw_takes_nothing_from_the_random_the_world_draws_from()
    {
        Open(now: Christmas);
        Assert.Equal(2, PrefsStore.GetIntArray(Challenges(0)).Length);
        // Seeded with the run, the world's sequence is where it started: the drops fall alike on any start of a day.
        Assert.Equal(new GameRandom(1).NextUInt(), GameRandom.Shared.NextUInt());
    }

    /// <summary>
    /// In the first case 7 and -1 are dropped and index 1 gives the blueberry task, after the fixed
    /// wood task. In the second nothing is stored, which leaves the wood task alone.
    /// </summary>
    [Theory]
    // Stored pool indices out of the pool are skipped; a day outside the year is a later day.
    [InlineData(new[] { 7, -1, 1 }, 360, 0, new[] { "col_wood", "col_blueberry" })]
    [InlineData(new int[0], 0, -1, new[] { "col_wood" })]
    public void Damaged_saved_draws_and_days_are_read_safely(int[] stored, int startDay, int day, string[] keys)
    {
        var store = new MemoryPreferences();
        store.SetInt(TaskManager.StartingDayKey, startDay);
        // A negative day in the case data means "work it out": a starting day of 0 gives 1 + 360 =
        // 361.
        int expectedDay = day >= 0 ? day : 1 + Christmas.DayOfYear;
        // The draw has to be stored under the day the manager will arrive at, or it would not be
        // the one read.
        store.SetString(Challenges(expectedDay), IntArray(stored));
        Open(store, Christmas);
        Assert.Equal(expectedDay, Daily.CurrentDay);
        Assert.Equal(keys, Daily.currentDailyTasks.Select(t => t.SaveKeyPassifix));
    }

    [Fact]
    public void More_fixed_tasks_than_the_day_holds_means_no_draw_and_more_tasks_than_rows_are_cut()
    {
        Open(now: Christmas, tune: t =>
        {
            // Four fixed tasks for a day of two leave no places to draw for. The list is then cut
            // to the number of rows, not to TaskCount.
            t.FirstDay.TaskCount = 2;
            t.FirstDay.SelectedTasks = new TaskData[] { t.DailyWood, t.DailyStrawberries, t.DailyBlueberries, t.DailyGrow };
        });
        Assert.Empty(PrefsStore.GetIntArray(Challenges(0)));
        Assert.Equal(Daily.TasksUI.Length, Daily.currentDailyTasks.Count);
    }

    [Fact]
    public void An_achievement_moves_a_level_on_each_claim_its_count_runs_on_and_a_kill_after_a_claim_does_not_give_it_again()
    {
        // Three steps but two rewards, on purpose: the last level tests a missing reward entry.
        Open(now: Christmas, tune: t => { t.WoodAchievement.steps = new[] { 10, 50, 100 }; t.WoodAchievement.rewards = new[] { 5, 15 }; });
        var a = TaskAssets.Shared.WoodAchievement;
        var wood = ItemAssets.Shared.Wood.id;
        // 60 passes both the first target of 10 and the second of 50, yet each claim may move on
        // just one level.
        for (int i = 0; i < 60; i++) Backpack.Add(wood, 1);
        Assert.Equal(TaskState.Complete, a.State);
        Assert.True(a.Claim(null));
        Assert.Equal(5, Backpack.GetItemAmount("cash"));
        // The second level's target is 50: already met by the running count.
        Assert.Equal((1, 50, TaskState.Complete, 15), (a.currentLevel, a.TargetCount, a.State, a.Reward.rewardAmount));
        // Spending counts too.
        Backpack.Remove(wood, 1);
        // 60 added and 1 removed make 61, as this achievement counts both directions.
        Assert.Equal(61, a.CurrentCount);
        Assert.True(a.Claim(null));
        Assert.Equal(20, Backpack.GetItemAmount("cash"));
        // The third level has no reward entry: it gives nothing.
        Assert.Equal((2, 100, 0), (a.currentLevel, a.TargetCount, a.Reward.rewardAmount));

        // Killed right after the claim: no quit, no save signal.
        var killed = host!.Store.Clone();
        // The store was cloned before this, so the copy shows what the claim itself saved and not
        // what ending the host might add.
        host.Dispose();
        // Cleared so that Dispose does not end the same host twice if Open throws.
        host = null;
        // The same tuning again, so that the restored level 2 has its target of 100 and a count of
        // 61 is still in progress.
        Open(killed, Christmas, t => { t.WoodAchievement.steps = new[] { 10, 50, 100 }; t.WoodAchievement.rewards = new[] { 5, 15 }; });
        a = TaskAssets.Shared.WoodAchievement;
        Assert.Equal((2, 61, TaskState.InProgress), (a.currentLevel, a.CurrentCount, a.State));
        Assert.False(a.Claim(null));
    }

    [Fact]
    public void A_collect_task_counts_only_rises_a_claim_is_saved_at_once_and_an_undeliverable_reward_leaves_it_complete()
    {
        Open(now: Christmas);
        var t = TaskAssets.Shared.DailyWood;
        var wood = ItemAssets.Shared.Wood.id;
        for (int i = 0; i < 30; i++) Backpack.Add(wood, 1);
        // Unlike the achievement, this task ignores what leaves the backpack: the count stays at
        // 30.
        Backpack.Remove(wood, 5);
        Assert.Equal(30, t.CurrentCount);
        Assert.Equal(TaskState.Complete, t.State);
        var row = Daily.Tabs[t];
        Assert.True(row.CanClaimHere);

        // With no backpack to pay into, Claim must refuse and leave the task complete, so that the
        // reward can still be had later.
        ItemAssets.Shared.PlayerInventoryRef.ConnectedInventory = null;
        Assert.False(t.Claim(null));
        Assert.Equal(TaskState.Complete, t.State);
        ItemAssets.Shared.PlayerInventoryRef.ConnectedInventory = host!.Find<Inventory>();

        host.Click(row.BGBtn_button!);
        Assert.Equal(TaskState.Claimed, t.State);
        Assert.Equal(20, Backpack.GetItemAmount("cash"));
        // Read straight from the store with no restart or save in between, which shows that the
        // claim wrote it.
        Assert.Equal((int)TaskState.Claimed, host.Store.GetInt(t.SaveKey + TaskData.CurrentStateKey));
        Assert.False(row.CanClaimHere);
        Assert.Equal("30/30", row.ShownProgress);
        // The day's reward counts the finished task.
        Assert.Equal(1, Daily.DayReward!.CurrentCount);
    }

    [Fact]
    public void The_to_do_reward_waits_for_every_objective_and_is_claimed_once_per_world()
    {
        Open(now: Christmas);
        var todo = host!.Find<TodoList>()!;
        Assert.Equal("WORLD 1", todo.header_txt!.text);
        Assert.False(todo.rewardClaim_btn!.interactable);
        // Progress equal to the whole target finishes each objective in one call.
        foreach (var o in todo.objectives) o.TaskProgress(o.TargetCount);
        Assert.True(todo.rewardClaim_btn.interactable);
        // The to-do page has to be on show, with a frame run, before the pointer can reach its
        // button.
        host.Find<TabManager>()!.OnTabSelect(2);
        host.Step();
        host.Click(todo.rewardClaim_btn);
        Assert.Equal(100, Backpack.GetItemAmount("cash"));
        Assert.False(todo.rewardClaim_btn.interactable);
        // Called directly, past the disabled button, so the method itself has to refuse the second
        // claim. The cash stays at 100.
        todo.OnClaimReward();
        Assert.Equal(100, Backpack.GetItemAmount("cash"));
    }
}

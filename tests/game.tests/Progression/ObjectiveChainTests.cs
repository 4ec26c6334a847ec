/// <summary>The objective chain on a scene of its own: completing at or past the total, rewards taken or timed
/// out, pushed objectives, and a restart in the middle.</summary>
public class ObjectiveChainTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Start replaces these before it builds the scene, because the scene's builder puts them into
    /// the chain. They are null until a test has called Start.
    /// </summary>
    TaskInfo first = null!, second = null!, third = null!;
    /// <summary>
    /// One log for three events, in the order they came. The listeners are attached after the scene
    /// has started, so anything raised during the start is missing. xUnit makes a new instance for
    /// each case, so the log begins empty.
    /// </summary>
    readonly List<string> heard = new();

    /// <summary>
    /// The key also serves as the shown text. A reward of 0 makes an objective that moves on
    /// without an offer.
    /// </summary>
    static TaskInfo Task(string key, int count, int reward) =>
        new() { key = key, taskInfoText = key, allActionsCount = count, actionRewardAmount = reward, autoPlayStep = true };

    /// <summary>
    /// By default the first objective needs 3 actions and pays 10; the second needs 2 and pays
    /// nothing; the third needs 1 and pays 5. The two closing steps let the handler begin the chain
    /// before a test looks at it.
    /// </summary>
    GameTaskHandler Start(MemoryPreferences? store = null, int firstCount = 3, int firstReward = 10)
    {
        first = Task("First", firstCount, firstReward);
        second = Task("Second", 2, 0);
        third = Task("Third", 1, 5);
        host = GameTestHost.StartScene(_ =>
        {
            var h = new GameObject("Chain").AddComponent<GameTaskHandler>();
            h.autoGameTasks.AddRange(new[] { first, second, third });
        }, store: store);
        var handler = host.Find<GameTaskHandler>()!;
        handler.OnTaskChanged.Add(t => heard.Add("changed " + t.key));
        handler.OnRewardedEvent.Add(a => heard.Add("rewarded " + a));
        handler.OnRewardTimedOut.Add(() => heard.Add("timed out"));
        host.Step(2);
        return handler;
    }

    /// <summary>
    /// Past differs in how the count is reached, TakenReward in how the offer ends. The other cases
    /// count exactly to the total and let the offer time out, and Past lets it time out too.
    /// </summary>
    public enum Finish { Exact, Past, TakenReward, TimedOut }

    [Theory]
    [InlineData(Finish.Exact)]
    [InlineData(Finish.Past)]
    [InlineData(Finish.TakenReward)]
    [InlineData(Finish.TimedOut)]
    public void An_objective_completes_at_or_past_its_total_and_the_chain_moves_on_once(Finish how)
    {
        var handler = Start();
        Assert.Same(first, handler.CurrentTaskInfo);
        // The total is 3. Past counts 2 + 5 = 7 and goes beyond it; the other cases count 1 + 2 =
        // 3 and land on it.
        first.OnDoneAction(how == Finish.Past ? 2 : 1);
        first.OnDoneAction(how == Finish.Past ? 5 : 2);
        Assert.True(first.IsTaskDone);
        Assert.True(handler.IsRewardPending);
        host!.RunFor(0.2f);
        if (how == Finish.TakenReward)
        {
            handler.NotifyRewardShown();
            handler.OnRewarded();
            // The repeated call must neither pay again nor skip the second objective; the counts
            // at the end of the test would show either.
            handler.OnRewarded();
            Assert.Contains("rewarded 10", heard);
        }
        else
        {
            handler.NotifyRewardShown();
            // The offer waits its whole time once it is seen: not gone before 6 s.
            host.RunFor(6f);
            Assert.True(handler.IsRewardPending);
            // With the 6 s already run, the offer has to lapse between 6 and 11 s after it was
            // shown.
            host.RunUntil(() => !handler.IsRewardPending, 5, "the reward offer to time out");
            Assert.Contains("timed out", heard);
        }
        Assert.Same(second, handler.CurrentTaskInfo);
        Assert.Single(heard, h => h == "changed Second");
        // Counting on the done objective changes nothing; the chain counts the new one.
        first.OnDoneAction(1);
        second.OnDoneAction(2);
        Assert.True(second.IsTaskDone);
        // Taken and timed-out offers are added up, so one sum proves for every case that the offer
        // ended exactly once. The second objective has no reward and adds nothing.
        Assert.Equal(1, heard.Count(h => h.StartsWith("rewarded")) + heard.Count(h => h == "timed out"));
    }

    [Fact]
    public void An_objective_without_a_reward_moves_on_about_0_6_s_after_completion()
    {
        var handler = Start(firstCount: 1, firstReward: 0);
        first.OnDoneAction(1);
        // The checks at 0.5 s and 0.7 s bracket the delay of about 0.6 s.
        host!.RunFor(0.5f);
        Assert.Same(first, handler.CurrentTaskInfo);
        host.RunFor(0.2f);
        Assert.Same(second, handler.CurrentTaskInfo);
        // Joining the log turns this into a substring search, so a payment of any amount is
        // caught, even "rewarded 0".
        Assert.DoesNotContain("rewarded", string.Join(",", heard));
    }

    [Fact]
    public void A_total_of_zero_or_less_completes_when_its_objective_starts()
    {
        // No action is counted here: 0 done already meets a total of 0. The default reward of 10
        // still applies, so the offer is pending.
        var handler = Start(firstCount: 0);
        Assert.True(first.IsTaskDone);
        Assert.True(handler.IsRewardPending);
    }

    [Fact]
    public void A_forced_objective_displaces_the_current_one_which_keeps_its_count_and_comes_back()
    {
        var handler = Start();
        first.OnDoneAction(2);
        var pushed = Task("Pushed", 1, 0);
        handler.AddForceTask(pushed, forceSet: true);
        Assert.Same(pushed, handler.CurrentTaskInfo);
        Assert.False(first.IsReady);
        // Pushing the objective that is already current must not queue it, or it would come round
        // a second time.
        handler.AddForceTask(pushed, forceSet: true);
        Assert.Empty(handler.forceTasks);
        pushed.OnDoneAction(1);
        // Longer than the delay of about 0.6 s after an objective without a reward, so the
        // displaced one is back.
        host!.RunFor(0.8f);
        Assert.Same(first, handler.CurrentTaskInfo);
        Assert.Equal(2, first.AllActionsDoneCount);
        first.OnDoneAction(1);
        Assert.True(first.IsTaskDone);
    }

    [Fact]
    public void A_restart_mid_objective_keeps_its_count_and_an_untaken_reward_is_offered_again()
    {
        var handler = Start();
        first.OnDoneAction(2);
        host!.Restart();
        handler = host.Find<GameTaskHandler>()!;
        host.Step(2);
        // The objectives read their count back from the store.
        Assert.Equal(2, handler.CurrentTaskInfo!.AllActionsDoneCount);
        // One action completes the objective only because 2 of its 3 were restored.
        handler.CurrentTaskInfo.OnDoneAction(1);
        Assert.True(handler.IsRewardPending);
        host.Restart();
        handler = host.Find<GameTaskHandler>()!;
        host.Step(2);
        Assert.True(handler.IsRewardPending);
        Assert.Equal("First", handler.OfferedTask!.key);
        int paid = 0;
        // Start's listeners were added to an earlier handler, so the payment is counted through a
        // new one on the handler found after the restart.
        handler.OnRewardedEvent.Add(a => paid += a);
        host.RunFor(0.2f);
        handler.OnRewarded();
        Assert.Equal(10, paid);
        Assert.Equal("Second", handler.CurrentTaskInfo!.key);
    }

    [Fact]
    public void The_chain_ends_after_its_last_objective_and_nothing_more_becomes_current()
    {
        var handler = Start(firstCount: 1, firstReward: 0);
        first.OnDoneAction(1);
        // Each wait outlasts the delay after an unrewarded objective. The third one has a reward,
        // so it is ended by taking the offer.
        host!.RunFor(0.7f);
        second.OnDoneAction(2);
        host.RunFor(0.7f);
        third.OnDoneAction(1);
        host.RunFor(0.2f);
        handler.NotifyRewardShown();
        handler.OnRewarded();
        Assert.True(handler.IsChainEnded);
        Assert.Same(third, handler.CurrentTaskInfo);
        // The index runs one past the last of the three entries (0 to 2), while the current
        // objective stays on the third. The end therefore shows in IsChainEnded, not in a null
        // objective.
        Assert.Equal(3, handler.CurrentAutoTaskIndex);
    }
}

/// <summary>
/// Runs countdown timers and stop watches under a TimerManager and checks their events, indexes and
/// running state. Start builds the scene and returns the manager; a test then hands it a Timer or
/// StopWatch with an interval in seconds and moves the host forward. Time.Scale is static and
/// outlives a test, so Dispose sets it back to 1.
/// </summary>
public class TimerTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() { Time.Scale = 1; host?.Dispose(); }

    TimerManager Start()
    {
        host = GameTestHost.StartScene(_ => new GameObject("Timers").AddComponent<TimerManager>());
        return TimerManager.Instance!;
    }

    /// <summary>
    /// Each report takes one interval off the length until the rest is no longer above zero. A
    /// length of 2.5 gives 1.5, 0.5 and -0.5, so it runs for three whole seconds just as 3 does.
    /// </summary>
    [Theory]
    [InlineData(3f, new[] { 2f, 1f, 0f })]
    [InlineData(2.5f, new[] { 1.5f, 0.5f, -0.5f })]
    public void A_timer_reports_each_second_and_finishes_after_the_last_whole_interval(float length, float[] remaining)
    {
        var manager = Start();
        var timer = new Timer(length, false);
        var reports = new List<(float at, float remain)>();
        // Stands for "not finished yet"; a real finishing time is zero or more, which is what
        // RunUntil waits for.
        float finishedAt = -1;
        timer.TimerCountDownEvent.Add((_, r, _) => reports.Add((Time.Now, r)));
        timer.TimerFinishedEvent.Add(() => finishedAt = Time.Now);

        manager.StartTimer(timer, 1);
        host!.RunUntil(() => finishedAt >= 0, 5, "the timer to finish");

        Assert.Equal(remaining, reports.Select(r => r.remain));
        // The first report comes at the start and not after one interval: reports fall at 0, 1 and
        // 2 seconds, and the finish follows one interval after the last.
        for (int i = 0; i < reports.Count; i++) Assert.Equal(i, reports[i].at, 0.05f);
        Assert.Equal(3f, finishedAt, 0.05f);
        Assert.False(manager.IsRunning(timer));
    }

    [Fact]
    public void Freed_indexes_are_reused_oldest_first()
    {
        var manager = Start();
        Timer T() => new(10, false);
        int a = manager.StartTimer(T(), 1), b = manager.StartTimer(T(), 1), c = manager.StartTimer(T(), 1);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { a, b, c });
        manager.ForceStop(b);
        manager.ForceStop(a);
        // Index 1 was freed before index 0, so it is handed out first. Once both are taken again,
        // the next timer gets the new index 3.
        Assert.Equal(1, manager.StartTimer(T(), 1));
        Assert.Equal(0, manager.StartTimer(T(), 1));
        Assert.Equal(3, manager.StartTimer(T(), 1));
    }

    [Fact]
    public void Stopping_a_finished_timer_leaves_the_stranger_on_its_index_running()
    {
        var manager = Start();
        var shortOne = new Timer(1, false);
        manager.StartTimer(shortOne, 1);
        // Long enough for the one-second timer to finish and free its index, though its TimerIndex
        // still holds the old number.
        host!.RunFor(1.1f);
        var stranger = new Timer(10, false);
        Assert.Equal(shortOne.TimerIndex, manager.StartTimer(stranger, 1));

        // Stops by timer object and not by number: the number now belongs to the stranger, so the
        // manager has to tell whose it is.
        manager.ForceStop(shortOne);
        Assert.True(manager.IsRunning(stranger));
    }

    /// <summary>
    /// NaN makes every ordering comparison false, so a check for "interval &lt;= 0" would let it
    /// through; only "not above zero" refuses all three values.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void An_interval_not_above_zero_is_refused(float interval)
    {
        var manager = Start();
        Assert.Equal(-1, manager.StartTimer(new Timer(3, false), interval));
        Assert.Equal(-1, manager.StartStopWatch(new StopWatch(false), interval));
        Assert.Equal(0, manager.RunningCount);
    }

    [Fact]
    public void A_real_time_timer_counts_while_game_time_stands_still()
    {
        var manager = Start();
        var real = new Timer(2, true);
        var game = new Timer(2, false);
        bool realDone = false, gameDone = false;
        real.TimerFinishedEvent.Add(() => realDone = true);
        game.TimerFinishedEvent.Add(() => gameDone = true);
        manager.StartTimer(real, 1);
        manager.StartTimer(game, 1);
        Time.Scale = 0;
        // Moves on by a count of frames, which must cover the real-time timer's two seconds while
        // the game clock is held.
        host!.Step(150);
        Assert.True(realDone);
        Assert.False(gameDone);
    }

    [Fact]
    public void A_stop_watch_counts_up_until_finished()
    {
        var manager = Start();
        var watch = new StopWatch(false);
        bool finished = false;
        watch.WatchFinishedEvent.Add(() => finished = true);
        manager.StartStopWatch(watch, 0.5f);
        host!.RunFor(1.01f);
        // Ticks at 0, 0.5 and 1 second fall within 1.01 seconds, and three times 0.5 is 1.5.
        Assert.Equal(1.5f, watch.PassedTime);
        watch.FinishStopWatch();
        Assert.True(finished);
        host.RunFor(1);
        Assert.Equal(1.5f, watch.PassedTime);
    }

    /// <summary>
    /// A tick is 100 nanoseconds, so 1.5 seconds are 15,000,000 ticks. NaN and infinity give zero,
    /// where TimeSpan.FromSeconds would throw.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, 0)]
    [InlineData(1.5, 15_000_000)]
    public void Seconds_become_durations_without_throwing(double seconds, long ticks) =>
        Assert.Equal(ticks, TimeSpans.FromSeconds(seconds).Ticks);
}

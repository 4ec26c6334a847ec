using System.Globalization;

/// <summary>The reminders scheduled on pause and quit: the day's offset, the hours rule, times in the past, damaged
/// stored dates, and the card at the next start for what came due while the game was closed.</summary>
public class NotificationTests : IDisposable
{
    // 09:00 local on the test's day.
    static readonly DateTime Morning = new(2024, 5, 1, 9, 0, 0, DateTimeKind.Local);
    GameTestHost host;

    public NotificationTests()
    {
        LocalNotifications.Reset();
        host = Start(new MemoryPreferences(), Morning);
    }

    public void Dispose()
    {
        host.Dispose();
        LocalNotifications.Reset();
    }

    static GameTestHost Start(MemoryPreferences store, DateTime now, Action<LocalNotificationManager>? setUp = null)
        => GameTestHost.StartScene(_ =>
        {
            var m = new GameObject("Reminders").AddComponent<LocalNotificationManager>();
            NotificationContent.Fill(m);
            m.minuteRange = 0;
            setUp?.Invoke(m);
        }, store: store, now: now);

    LocalNotificationManager Manager => LocalNotificationManager.Instance!;
    static List<string> Titles() => LocalNotifications.Scheduled.Select(n => n.Title).ToList();

    [Fact]
    public void Pausing_schedules_the_series_and_resuming_cancels_it()
    {
        host.Step();
        int raised = 0;
        Manager.NotificationScheduled.Add(() => raised++);
        host.Pause(true);
        // 18:00 + 4 h is 13 h away; + 24, 48, 72 are more than a day away: hours parts 9, 9, 9, 9, all at least 2.
        Assert.Equal(new[] { "Your island misses you", "Logs are piling up", "Daily tasks refreshed", "The ship is calling" }, Titles());
        Assert.Equal(Morning.Date.AddHours(22), LocalNotifications.Scheduled[0].FireTime);
        Assert.Equal("island_channel", LocalNotifications.Scheduled[0].ChannelId);
        Assert.Equal(1, raised);
        host.Pause(false);
        Assert.Empty(LocalNotifications.Scheduled);
    }

    [Fact]
    public void The_texts_turn_by_one_entry_on_each_later_day_and_not_again_the_same_day()
    {
        host.Step();
        host.Pause(true);
        Assert.Equal(0, LocalNotificationManager.ContentOffset);
        host.Pause(false);
        host.Pause(true);
        Assert.Equal(0, LocalNotificationManager.ContentOffset);

        host.Clock.Advance(TimeSpan.FromDays(1));
        host.Pause(false);
        host.Pause(true);
        Assert.Equal(1, LocalNotificationManager.ContentOffset);
        Assert.Equal("Logs are piling up", Titles()[0]);
    }

    [Theory]
    [InlineData(-5, "The ship is calling")]
    [InlineData(int.MaxValue - 1, "Daily tasks refreshed")]
    public void A_negative_or_huge_stored_offset_still_picks_an_entry(int stored, string first)
    {
        host.Store.SetInt(LocalNotificationManager.OffsetKey, stored);
        host.Store.SetString(LocalNotificationManager.OffsetDateKey, Morning.Date.ToString(CultureInfo.CurrentCulture));
        host.Step();
        host.Pause(true);
        Assert.Equal(4, LocalNotifications.Scheduled.Count);
        Assert.Equal(first, Titles()[0]);
    }

    [Theory]
    // Written by the game under other settings: the invariant form, ISO and round-trip texts, a year-first form.
    [InlineData("05/01/2024 00:00:00", 0)]
    [InlineData("2024-05-01", 0)]
    [InlineData("2024-05-01T00:00:00.0000000", 0)]
    [InlineData("2024/05/01 0:00:00", 0)]
    // Another day, and text that is no date at all, raise the offset once.
    [InlineData("04/30/2024 00:00:00", 1)]
    [InlineData("not a date", 1)]
    [InlineData("", 1)]
    public void The_stored_day_is_read_tolerantly(string stored, int offsetAfter)
    {
        host.Store.SetString(LocalNotificationManager.OffsetDateKey, stored);
        host.Step();
        host.Pause(true);
        host.Pause(false);
        host.Pause(true);
        Assert.Equal(offsetAfter, LocalNotificationManager.ContentOffset);
        Assert.Equal(Morning.Date, LocalNotificationManager.LastOffsetDate.Date);
    }

    [Fact]
    public void An_unreadable_stored_date_counts_as_another_day_once()
    {
        host.Store.SetString(LocalNotificationManager.OffsetDateKey, "the day the cat sat on the keyboard");
        host.Step();
        host.Pause(true);
        Assert.Equal(1, LocalNotificationManager.ContentOffset);
        host.Pause(false);
        host.Pause(true);
        Assert.Equal(1, LocalNotificationManager.ContentOffset);
    }

    [Fact]
    public void An_empty_list_schedules_nothing()
    {
        host.Step();
        Manager.localNotifications.Clear();
        int raised = 0;
        Manager.NotificationScheduled.Add(() => raised++);
        host.Pause(true);
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Equal(0, raised);
    }

    [Theory]
    // now 21:00, reminder 18:00 today: +4 h is 1 h away (past the 2 h rule); +24 h is tomorrow 18:00, 21 h away.
    [InlineData(21, 4, 2, false)]
    [InlineData(21, 24, 2, true)]
    // 26 hours away has the hours part 2: sent only when the rule asks for at most 2.
    [InlineData(16, 24, 2, true)]
    [InlineData(16, 24, 3, false)]
    // A reminder in the past is never sent, whatever the rule.
    [InlineData(23, 0, 0, false)]
    public void The_hours_rule_and_times_in_the_past(int hour, int delay, int minHours, bool sent)
    {
        host.Dispose();
        LocalNotifications.Reset();
        host = Start(new MemoryPreferences(), Morning.Date.AddHours(hour), m =>
        {
            m.localNotifications.Clear();
            m.localNotifications.Add(new LocalNotificationData { title = "T", content = "C", delayInHour = delay });
            m.startDiff_tillClock = minHours;
        });
        host.Step();
        host.Pause(true);
        Assert.Equal(sent, LocalNotifications.Scheduled.Count == 1);
        if (sent) Assert.True(LocalNotifications.Scheduled[0].FireTime > DeviceClock.Now);
    }

    [Fact]
    public void Reminders_that_came_due_while_the_game_was_closed_are_shown_at_the_next_start()
    {
        host.Step();
        host.Engine.Quit();
        Assert.Equal(4, LocalNotifications.Scheduled.Count);
        PlayerNotices.Clear();

        var store = host.Store.Clone();
        host.Dispose();
        LocalNotifications.Reset();
        // Back two days later: the first two reminders (22:00 today, 18:00 + 24 h) have come due.
        host = Start(store, Morning.AddDays(2));
        host.Step();
        Assert.Equal(2, PlayerNotices.PendingCount);
        Assert.True(PlayerNotices.TryTake(out var first));
        Assert.Equal("Your island misses you: The life bubble is waiting to grow.", first);
        PlayerNotices.Clear();
    }

    [Fact]
    public void The_opening_text_is_data_without_control_characters_and_at_most_a_kilobyte()
    {
        Assert.Null(LocalNotificationManager.Opening(null));
        Assert.Equal("LoadScene World2", LocalNotificationManager.Opening("Load\nScene\u0007 World2"));
        Assert.Equal(LocalNotificationManager.MaxIntentLength, LocalNotificationManager.Opening(new string('x', 5000))!.Length);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_stays()
    {
        var first = Manager;
        var second = new GameObject("Another").AddComponent<LocalNotificationManager>();
        host.Step();
        Assert.Same(first, LocalNotificationManager.Instance);
        Assert.False(second.Exists());
    }
}

/// <summary>
/// Runs a StorableDate component in a test host and checks the times away it works out from stamps
/// kept in the preferences store. Open starts a session on a given store and clock time, and
/// ComeBackAfter ends that session and opens a second one on a copy of its store, so one test can
/// span two runs. StorableDate is read through static members, while the host field holds the
/// session opened last, which Dispose ends.
/// </summary>
public class StorableDateTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static readonly DateTime Start = new(2024, 5, 1, 9, 0, 0, DateTimeKind.Utc);

    GameTestHost Open(MemoryPreferences? store = null, DateTime? now = null) =>
        host = GameTestHost.StartScene(_ => new GameObject("Dates").AddComponent<StorableDate>(), store: store, now: now ?? Start);

    /// <summary>Quits, stays away for a while, and starts again on the same store.</summary>
    void ComeBackAfter(TimeSpan away)
    {
        // Taken while the old host still stands. From a clock at 09:00, two hours away open the
        // next session at 11:00; a negative span opens it earlier than the last one ended.
        var now = host!.Clock.UtcNow + away;
        host.Dispose();
        // The store is cloned only after the dispose, so whatever the ending session writes is in
        // the copy that the next one reads.
        Open(host.Store.Clone(), now);
    }

    [Fact]
    public void A_stamp_round_trips_and_the_first_run_has_no_time_away()
    {
        Open();
        // An empty store has no last quit to measure from, so both spans are zero and not the
        // distance from year 1.
        Assert.Equal(TimeSpan.Zero, StorableDate.FromLastSessionTillOpenGameTimeSpan);
        Assert.Equal(TimeSpan.Zero, StorableDate.FromLastSessionTillNowTimeSpan);
        Assert.Equal(StorableDate.Earliest, StorableDate.GetStoredTime("Build"));
        Assert.Equal(1, StorableDate.Earliest.Year);
        Assert.Equal(StorableDate.EarliestStamp, StorableDate.LastSessionQuitBinaryDateTime);

        // A local time sets the top two bits of its stamp to binary 10. The unsigned shift by 62
        // further down leaves 2, where a signed shift would give -2.
        var when = new DateTime(2024, 6, 2, 14, 30, 5, DateTimeKind.Local);
        StorableDate.SetStoredTime("Build", when);
        Assert.Equal(when, StorableDate.GetStoredTime("Build"));
        // The stamp is a 64-bit number, saved as two halves under the name plus a suffix each.
        Assert.True(host!.Store.HasKey("Build_Date_lowBits") && host.Store.HasKey("Build_Date_highBits"));
        // Local stamps carry the local kind in the top bits.
        Assert.Equal(2L, (long)((ulong)StorableDate.ToStamp(when) >> 62));
    }

    [Fact]
    public void The_time_away_is_taken_once_at_start_and_serves_only_the_first_world()
    {
        Open();
        ComeBackAfter(TimeSpan.FromHours(2));
        Assert.Equal(TimeSpan.FromHours(2), StorableDate.FromLastSessionTillOpenGameTimeSpan);

        host!.Engine.Scenes.SetBuildList(new[] { new SceneDefinition("Loading", _ => { }), new SceneDefinition("W1", _ => { }), new SceneDefinition("W2", _ => { }) });
        host.Engine.Scenes.LoadScene("W1");
        Assert.Equal(TimeSpan.FromHours(2), StorableDate.OfflineTimeSpan);
        // Reading a second time gives the same span, so a read does not use it up; entering the
        // next world does.
        Assert.Equal(TimeSpan.FromHours(2), StorableDate.OfflineTimeSpan);
        host.Engine.Scenes.LoadScene("W2");
        Assert.Equal(TimeSpan.Zero, StorableDate.OfflineTimeSpan);
    }

    [Fact]
    public void A_clock_set_back_gives_no_negative_time_away()
    {
        Open();
        // The new clock stands three days before the saved quit, and the difference of -3 days has
        // to come out as zero.
        ComeBackAfter(TimeSpan.FromDays(-3));
        Assert.Equal(TimeSpan.Zero, StorableDate.FromLastSessionTillOpenGameTimeSpan);
    }

    [Fact]
    public void Pausing_and_losing_focus_stamp_the_quit_but_resuming_and_focus_do_not()
    {
        Open();
        host!.Pause(true);
        long paused = StorableDate.LastSessionQuitBinaryDateTime;
        Assert.NotEqual(StorableDate.EarliestStamp, paused);
        // The clock moves on so that a stamp written on resume or focus would differ from the one
        // taken at the pause; otherwise the equality below would prove little.
        host.Clock.Advance(TimeSpan.FromMinutes(1));
        host.Pause(false);
        host.Focus(true);
        Assert.Equal(paused, StorableDate.LastSessionQuitBinaryDateTime);
        host.Focus(false);
        Assert.NotEqual(paused, StorableDate.LastSessionQuitBinaryDateTime);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_damaged_stamp_reads_as_absent(bool writeLow, bool writeHigh)
    {
        var store = new MemoryPreferences();
        // Halves that make no date: all ticks bits set.
        if (writeLow) store.SetInt("LastSessionQuitDateTime_lowBits", -1);
        // As the upper half, int.MaxValue leaves 01 in the top two bits and sets the thirty ticks
        // bits below them, which is more ticks than a DateTime can hold.
        if (writeHigh) store.SetInt("LastSessionQuitDateTime_highBits", int.MaxValue);
        var warnings = new List<string>();
        void Capture(LogLevel l, string t) { if (l == LogLevel.Warning) warnings.Add(t); }
        // Listening starts before Open because the stamp is read during startup, and ends in the
        // finally block so that a failed start leaves no listener on the static event.
        Log.Written += Capture;
        try { Open(store); }
        finally { Log.Written -= Capture; }
        Assert.Equal(TimeSpan.Zero, StorableDate.FromLastSessionTillOpenGameTimeSpan);
        Assert.Single(warnings, w => w.Contains("LastSessionQuitDateTime is damaged"));
    }

    [Fact]
    public void A_second_copy_removes_itself_without_writing()
    {
        Open();
        host!.Engine.Scenes.SetBuildList(new[] { new SceneDefinition("Again", _ => new GameObject("Dates").AddComponent<StorableDate>()) });
        var first = StorableDate.Instance;
        // An hour passes so that an opening stamp written by the second copy would differ from the
        // first one's.
        host.Clock.Advance(TimeSpan.FromHours(1));
        long opened = StorableDate.LastOpenGameBinaryDateTime;
        host.Engine.Scenes.LoadScene("Again");
        host.Step();
        Assert.Same(first, StorableDate.Instance);
        Assert.Single(host.FindAll<StorableDate>());
        Assert.Equal(opened, StorableDate.LastOpenGameBinaryDateTime);
    }
}

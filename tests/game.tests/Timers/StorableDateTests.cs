/// <summary>
/// Checks how the time between sessions is stored, measured and handed out, driving StorableDate
/// through simulated runs with a settable clock. Open starts a run on a given store and time, and
/// ComeBackAfter ends it and starts another on a copy of that store, so the second run sees what
/// the first one saved. The clock cases use Site instead, where a building with a worker would turn
/// unearned time into hits. Both helpers keep the current run in host, which Dispose closes after
/// the test.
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
        // The clock is read before the old host is disposed, while the clone is taken after it, so
        // whatever shutdown writes is carried into the next run.
        var now = host!.Clock.UtcNow + away;
        host.Dispose();
        Open(host.Store.Clone(), now);
    }

    [Fact]
    public void A_stamp_round_trips_and_the_first_run_has_no_time_away()
    {
        Open();
        Assert.Equal(TimeSpan.Zero, StorableDate.FromLastSessionTillOpenGameTimeSpan);
        Assert.Equal(TimeSpan.Zero, StorableDate.FromLastSessionTillNowTimeSpan);
        Assert.Equal(StorableDate.Earliest, StorableDate.GetStoredTime("Build"));
        Assert.Equal(1, StorableDate.Earliest.Year);
        Assert.Equal(StorableDate.EarliestStamp, StorableDate.LastSessionQuitBinaryDateTime);

        var when = new DateTime(2024, 6, 2, 14, 30, 5, DateTimeKind.Local);
        StorableDate.SetStoredTime("Build", when);
        Assert.Equal(when, StorableDate.GetStoredTime("Build"));
        // The 64-bit stamp is stored as two 32-bit halves, so both keys have to exist for it to be
        // read back.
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
        // Leaving the start scene for W1 hands over the two hours, and reading them twice shows
        // that a read does not use them up; the load of W2 does.
        host.Engine.Scenes.LoadScene("W1");
        Assert.Equal(TimeSpan.FromHours(2), StorableDate.OfflineTimeSpan);
        Assert.Equal(TimeSpan.FromHours(2), StorableDate.OfflineTimeSpan);
        host.Engine.Scenes.LoadScene("W2");
        Assert.Equal(TimeSpan.Zero, StorableDate.OfflineTimeSpan);
    }

    [Fact]
    public void A_clock_set_back_gives_no_negative_time_away()
    {
        Open();
        // The second run opens three days before the first one ended, so a plain subtraction would
        // give minus three days; the expected result is zero.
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
        // Moving the clock a minute makes a new stamp differ from the paused one, so a write on
        // resume or focus would be noticed.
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
        // With only the low half written, a zero high half would give 4294967295 ticks, a valid
        // date about 429 seconds into year 1. A missing half must therefore count as damage too,
        // as the warning check demands in each of the three cases.
        var store = new MemoryPreferences();
        // Halves that make no date: all ticks bits set.
        if (writeLow) store.SetInt("LastSessionQuitDateTime_lowBits", -1);
        if (writeHigh) store.SetInt("LastSessionQuitDateTime_highBits", int.MaxValue);
        var warnings = new List<string>();
        void Capture(LogLevel l, string t) { if (l == LogLevel.Warning) warnings.Add(t); }
        // Log.Written is static, so the handler is removed even when Open throws; otherwise it
        // would keep listening during later tests.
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
        // An hour passes first, so a second copy that stamped its own opening would change the
        // stored value.
        host.Clock.Advance(TimeSpan.FromHours(1));
        long opened = StorableDate.LastOpenGameBinaryDateTime;
        host.Engine.Scenes.LoadScene("Again");
        host.Step();
        Assert.Same(first, StorableDate.Instance);
        Assert.Single(host.FindAll<StorableDate>());
        Assert.Equal(opened, StorableDate.LastOpenGameBinaryDateTime);
    }

    public enum ClockCase { BackForASession, BackForASessionAcrossReboots, BackOnAFreshSave, BackDuringPlay, ForwardForASession }

    /// <summary>A site with a worker on it (a hit per 5 s away), so time given for nothing shows as hits.</summary>
    GameTestHost Site(MemoryPreferences store, DateTime now)
    {
        store.SetInt("LVL_1ActiveWorkers", 1);
        store.SetInt("LVL_1ShedIBD", 1);
        host = BuildTestWorld.Start(() =>
        {
            var site = new GameObject("Shed").AddComponent<Buildable>();
            site.key = "Shed";
            site.totalHitCount = 10;
            site.hitTime = 5f;
        }, store: store, now: now);
        host.ClockFollowsFrames = true;
        host.Step(3);
        return host;
    }

    /// <summary>Each start is a second after the run before it really ended, whatever the device clock says; all
    /// the starts together give no more than those seconds (one held back at a start may come at a later one).</summary>
    [Theory]
    [InlineData(ClockCase.BackForASession)]
    [InlineData(ClockCase.BackForASessionAcrossReboots)]
    [InlineData(ClockCase.BackOnAFreshSave)]
    [InlineData(ClockCase.BackDuringPlay)]
    [InlineData(ClockCase.ForwardForASession)]
    public void Setting_the_clock_away_and_back_gives_no_more_time_away_than_really_passed(ClockCase clock)
    {
        using var log = Log.Capture();
        var second = TimeSpan.FromSeconds(1);
        // The fresh-save case begins with the clock already a year behind, so it has no separate
        // wrong-clock restart below.
        var h = Site(new MemoryPreferences(), clock == ClockCase.BackOnAFreshSave ? Start.AddYears(-1) : Start);
        var given = TimeSpan.Zero;
        // Counts the checks made; the postfix increment in Check makes the allowance 0.2 s at the
        // first start, 1.2 s at the second and 2.2 s at the third. These stay below the 5 s of one
        // hit, so HitCountDone must be zero at each check.
        int starts = 0;
        void Check(string when)
        {
            given += StorableDate.OfflineTimeSpan;
            // A second away before each start after the first, and the frames a start takes.
            var passed = second * starts++ + TimeSpan.FromSeconds(0.2);
            Assert.True(given <= passed, $"{when}: {given} of time away given in all, {passed} passed");
            Assert.Equal(0, h.Find<Buildable>()!.HitCountDone);
        }
        Check("first start");

        // A session played with the clock wrong.
        if (clock == ClockCase.BackDuringPlay)
        {
            h.RunFor(5f);
            h.Clock.Set(h.Clock.UtcNow.AddYears(-1));
        }
        else if (clock != ClockCase.BackOnAFreshSave)
        {
            h.Restart(second, () =>
            {
                if (clock == ClockCase.BackForASessionAcrossReboots) h.Clock.Reboot();
                h.Clock.Set(h.Clock.UtcNow.AddYears(clock == ClockCase.ForwardForASession ? 1 : -1));
            });
            Check("the start with the clock wrong");
        }
        h.RunFor(10f);

        // The clock is right again.
        h.Restart(second, () =>
        {
            // The shift below undoes the earlier one: a year forward after a year back, or the
            // reverse for the forward case.
            if (clock is ClockCase.BackForASessionAcrossReboots or ClockCase.BackDuringPlay) h.Clock.Reboot();
            h.Clock.Set(h.Clock.UtcNow.AddYears(clock == ClockCase.ForwardForASession ? -1 : 1));
        });
        Check("the start with the clock right");
        if (clock is ClockCase.BackForASession or ClockCase.BackForASessionAcrossReboots or ClockCase.ForwardForASession)
            Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("behind the last time the game ran") && t.Contains("no time away is counted"));
    }
}

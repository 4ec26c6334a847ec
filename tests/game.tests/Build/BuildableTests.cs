/// <summary>
/// Checks how a building site takes hits, saves them and gains more while the game is closed. Each
/// test hands BuildTestWorld.Start a callback that makes its site with Site; a restart or a second
/// load of the scene runs that callback again, so the site has to be looked up afresh afterwards.
/// The tests of absence fill the preferences before the start with a quit stamp, a worker and the
/// site's own keys, then count the hits the site has after a few frames. PadVisitTests makes its
/// sites with Site too.
/// </summary>
public class BuildableTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>A site with a ruin, <paramref name="parts"/> pieces and a finished model.</summary>
    public static Buildable Site(string key, Vector3 at, int hits, int parts, bool unlockerKind = false)
    {
        var go = new GameObject("Site_" + key);
        go.transform.position = at;
        // The rest of the method treats both kinds as a Buildable; the unlocker kind is used where
        // a paid spot stands before the site.
        var site = unlockerKind ? go.AddComponent<Buildable_Unlocker>() : go.AddComponent<Buildable>();
        site.key = key;
        site.buildableName = key;
        site.totalHitCount = hits;
        site.hitTime = 2f;
        site.content = new GameObject("Content", go.transform);
        var look = go.AddComponent<BuildableGraphicsHandler>();
        look.buildable = site;
        // The pieces start hidden, so that a piece seen active was switched on by a hit.
        for (int i = 0; i < parts; i++)
        {
            var p = new GameObject("Part" + i, site.content.transform);
            p.SetActive(false);
            look.allParts.Add(p);
        }
        // Ruin and finished model hang on the site itself, the pieces on Content: a finished site
        // closes its content, and the finished model must stay in view.
        look.brokenObject = new GameObject("Ruin", go.transform);
        look.completedObject = new GameObject("Finished", go.transform);
        look.completedObject.SetActive(false);
        site.buildableGraphicsHandler = look;
        return site;
    }

    /// <summary>
    /// Counts each piece's own switch, not whether it can be seen. Closing the content therefore
    /// doesn't lower the count, and a 0 on the finished site means that the pieces themselves were
    /// switched off.
    /// </summary>
    static int PartsShown(BuildableGraphicsHandler g) => g.allParts.Count(p => p.activeSelf);

    [Fact]
    public void Hits_add_pieces_and_the_last_one_shows_the_finished_object_saved_as_built()
    {
        host = BuildTestWorld.Start(() => Site("Shed", Vector3.Zero, hits: 10, parts: 5));
        var site = host.Find<Buildable>()!;
        var look = site.buildableGraphicsHandler!;
        int done = 0;
        site.BuidingDoneEvent.Add(_ => done++);
        host.Step(3);
        Assert.True(look.brokenObject!.activeSelf);
        site.SetBuildable(true);
        Assert.True(site.content!.activeSelf);

        // With 10 hits for 5 pieces, a piece comes with every second hit, rounded down: 1 hit
        // shows 0 pieces, 2 hits show 1, and 9 hits show 4.
        site.Build(1);
        Assert.Equal(0, PartsShown(look));
        site.Build(1);
        Assert.Equal(1, PartsShown(look));
        Assert.False(look.brokenObject.activeSelf);
        for (int i = 0; i < 7; i++) site.Build(1);
        Assert.Equal(4, PartsShown(look));
        // The tenth hit shows no fifth piece: the finished model takes the place of all the
        // pieces, and the content closes.
        site.Build(1);
        Assert.Equal(0, PartsShown(look));
        Assert.True(look.completedObject!.activeSelf);
        Assert.False(site.content.activeSelf);
        Assert.Equal(1, done);
        // One hit too many: the stored count has to stay at 10. The IBD key reads 0 for a finished
        // site, where the tests of absence store 1 for an open one.
        site.Build(1);
        Assert.Equal(10, host.Store.GetInt("LVL_1ShedHCD"));
        Assert.Equal(0, host.Store.GetInt("LVL_1ShedIBD"));

        // The store outlives the restart but the objects don't, so the site is found again before
        // it is looked at.
        host.Restart();
        host.Step(3);
        site = host.Find<Buildable>()!;
        Assert.True(site.IsBuildingDone);
        Assert.True(site.buildableGraphicsHandler!.completedObject!.activeSelf);
        Assert.False(site.buildableGraphicsHandler.brokenObject!.activeSelf);
        // Opening a finished site is refused, or builders could be sent to it again.
        site.SetBuildable(true);
        Assert.False(site.IsBuildable);
    }

    /// <summary>
    /// With a total of 0 there is no fraction to take, as 0/0 would be NaN. Progress has to be 1
    /// and ShownParts(0) all 3 pieces.
    /// </summary>
    [Fact]
    public void A_site_of_no_hits_counts_as_built()
    {
        host = BuildTestWorld.Start(() => Site("Nothing", Vector3.Zero, hits: 0, parts: 3));
        var site = host.Find<Buildable>()!;
        host.Step(3);
        Assert.True(site.IsBuildingDone);
        Assert.Equal(1f, site.Progress);
        Assert.Equal(3, site.buildableGraphicsHandler!.ShownParts(0));
    }

    /// <summary>
    /// The result is the smaller of what is missing and the whole hit times in the absence. 60 s at
    /// 2 s make 30, so 10 missing gives 10 and 30 missing gives 30; 59 s make 29.5, which counts as
    /// 29.
    /// </summary>
    [Theory]
    [InlineData(10, 60.0, 2f, 10)]
    [InlineData(30, 60.0, 2f, 30)]
    [InlineData(5, 60.0, 2f, 5)]          // never more than the site misses
    [InlineData(100, 59.0, 2f, 29)]       // a hit time begun is not a hit landed
    [InlineData(100, 1.5, 2f, 0)]
    [InlineData(10, -60.0, 2f, 0)]        // a clock set back gives nothing
    [InlineData(10, 315576000.0, 2f, 10)] // ten years away: capped, no overflow
    [InlineData(10, 60.0, 0f, 0)]         // a hit time of 0 is skipped
    [InlineData(10, 60.0, float.NaN, 0)]
    [InlineData(0, 60.0, 2f, 0)]
    public void Offline_hits_are_one_per_hit_time_of_absence_up_to_what_is_missing(long missing, double seconds, float hitTime, int hits)
        => Assert.Equal(hits, OfflineBuilding.Hits(missing, seconds, hitTime));

    /// <summary>
    /// None stores no quit stamp at all; ClockBack stores one three hours after the present, so the
    /// absence comes out negative.
    /// </summary>
    public enum Absence { None, ClockBack, TenYears, Minute }

    /// <summary>
    /// A minute at 2 s a hit would be 30 hits, so the open site of 10 is filled to its total. The
    /// two rows after it change one condition each, the hit time or the open site, and must give 0.
    /// </summary>
    [Theory]
    [InlineData(Absence.None, true, 2f, 0)]
    [InlineData(Absence.ClockBack, true, 2f, 0)]
    [InlineData(Absence.TenYears, true, 2f, 10)]
    [InlineData(Absence.Minute, true, 2f, 10)]
    [InlineData(Absence.Minute, true, 0f, 0)]
    [InlineData(Absence.Minute, false, 2f, 0)] // a closed site gains nothing
    public void Workers_build_open_sites_while_the_game_is_closed(Absence absence, bool open, float hitTime, int hits)
    {
        // The clock is fixed and handed to the host, so that the absence is exact and doesn't hang
        // on when the test runs.
        var now = new DateTime(2024, 5, 1, 9, 0, 0, DateTimeKind.Utc);
        var store = new MemoryPreferences();
        DateTime? quit = absence switch
        {
            Absence.ClockBack => now.AddHours(3),
            Absence.TenYears => now.AddYears(-10),
            Absence.Minute => now.AddSeconds(-60),
            _ => null,
        };
        if (quit is { } q)
        {
            // The preferences hold 32-bit integers, so the 64-bit stamp is stored in two halves.
            // The low half may not fit a signed int as a number; unchecked keeps its bits as they
            // are.
            long stamp = q.ToBinary();
            store.SetInt(StorableDate.LastSessionQuitKey + "_lowBits", unchecked((int)stamp));
            store.SetInt(StorableDate.LastSessionQuitKey + "_highBits", (int)(stamp >> 32));
        }
        store.SetInt("LVL_1ActiveWorkers", 1);
        store.SetInt("LVL_1ShedIBD", open ? 1 : 0);
        // Site sets a hit time of 2 s; the row's own value replaces it within the callback, before
        // the first frame is played.
        host = BuildTestWorld.Start(() => Site("Shed", Vector3.Zero, hits: 10, parts: 5).hitTime = hitTime, store: store, now: now);
        host.Step(3);
        Assert.Equal(hits, host.Find<Buildable>()!.HitCountDone);
    }

    /// <summary>
    /// The site is stored as open in both rows, so only the payment tells them apart: 5 wood stored
    /// as given against a price of 5.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 10)]
    public void Workers_build_a_site_behind_a_spot_only_once_it_is_paid(bool paid, int hits)
    {
        var now = new DateTime(2024, 5, 1, 9, 0, 0, DateTimeKind.Utc);
        var store = new MemoryPreferences();
        long stamp = now.AddSeconds(-60).ToBinary();
        store.SetInt(StorableDate.LastSessionQuitKey + "_lowBits", unchecked((int)stamp));
        store.SetInt(StorableDate.LastSessionQuitKey + "_highBits", (int)(stamp >> 32));
        store.SetInt("LVL_1ActiveWorkers", 1);
        store.SetInt("LVL_1ShedIBD", 1);
        if (paid) store.SetInt("PALVL_1Unlocker_Shedwood", 5);
        host = BuildTestWorld.Start(() =>
        {
            var site = Site("Shed", Vector3.Zero, hits: 10, parts: 5, unlockerKind: true);
            UnlockPad.Create<Unlocker_Resource_Buildable>("ShedSpot", new Vector3(6, 0, 0), "Shed", new[] { (BuildTestWorld.Wood, 5) }, site);
        }, store: store, now: now);
        host.Step(3);
        Assert.Equal(hits, host.Find<Buildable>()!.HitCountDone);
    }

    [Fact]
    public void Offline_hits_come_once_per_start_never_on_a_second_load()
    {
        var now = new DateTime(2024, 5, 1, 9, 0, 0, DateTimeKind.Utc);
        var store = new MemoryPreferences();
        // Eight seconds at 2 s a hit make 4 of 10 hits. The total is kept out of reach on purpose:
        // a second grant would show as 8, where a full site would hide it.
        long stamp = now.AddSeconds(-8).ToBinary();
        store.SetInt(StorableDate.LastSessionQuitKey + "_lowBits", unchecked((int)stamp));
        store.SetInt(StorableDate.LastSessionQuitKey + "_highBits", (int)(stamp >> 32));
        store.SetInt("LVL_1ActiveWorkers", 1);
        store.SetInt("LVL_1ShedIBD", 1);
        host = BuildTestWorld.Start(() => Site("Shed", Vector3.Zero, hits: 10, parts: 5), store: store, now: now);
        host.Step(3);
        Assert.Equal(4, host.Find<Buildable>()!.HitCountDone);

        // Loads the scene again within the same run. The quit stamp is still in the store, but the
        // absence has been paid out already.
        host.Engine.Scenes.LoadScene(BuildTestWorld.SceneName);
        host.Step(3);
        Assert.Equal(4, host.Find<Buildable>()!.HitCountDone);
    }

    [Fact]
    public void A_builder_hits_once_a_pace_only_while_standing_still_and_workers_build_slower()
    {
        host = BuildTestWorld.Start(() =>
        {
            var site = Site("Shed", new Vector3(0, 0, 5), hits: 20, parts: 4);
            site.hitTime = 0.5f;
            // The pad's box reaches from -1 to 1 on the ground round the origin. The player starts
            // at x = 8, clear of it, so that his visit begins only with the teleport.
            var pad = new GameObject("Pad") { layer = GameLayers.Station };
            var box = pad.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2, 2, 2);
            box.center = new Vector3(0, 1, 0);
            var station = pad.AddComponent<BuildableStation>();
            station._value = site;
            station.activationTime = 0.3f;
            var activator = pad.AddComponent<BuildableStationActivator>();
            activator.simpleTrigger = pad.AddComponent<SimpleTrigger>();
            activator.station = station;
            activator.layer = GameLayers.Mask(GameLayers.Player, GameLayers.Worker);
            activator.tags = new List<string> { "Player", "Worker" };
        }, playerAt: new Vector3(8, 0, 0));
        var site = host.Find<Buildable>()!;
        var player = BuildTestWorld.Player(host);
        host.Step(3);
        site.SetBuildable(true);
        BuildTestWorld.Teleport(host, Vector3.Zero);
        // After the 0.3 s start 2 s are left, which is 4 hits at most; the range lets the last one
        // fall just outside the run.
        host.RunFor(2.3f);
        // 0.3 s to start, then a hit every 0.5 s.
        Assert.InRange(site.HitCountDone, 3, 4);
        Assert.True(player.Builder!.IsBuilding);

        int before = site.HitCountDone;
        // Only the flag changes and he stays on the pad, so it is the moving alone that must stop
        // the hits.
        player.IsMoving = true;
        host.RunFor(1.5f);
        Assert.Equal(before, site.HitCountDone);
        player.IsMoving = false;

        // The flag is cleared first, so that leaving the pad is the only thing that can end the
        // building here.
        BuildTestWorld.Teleport(host, new Vector3(8, 0, 0));
        Assert.False(player.Builder.IsBuilding);
    }
}

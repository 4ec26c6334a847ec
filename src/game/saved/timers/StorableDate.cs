using System.Globalization;

/// <summary>Stamps when a session opened and when the game was last left, for progress made while away.
/// One per run: it outlives scene loads, and a later copy removes itself.</summary>
/// <remarks>
/// The time away is taken once, when the run's first copy is created, and everything given for it (the well's
/// timer, workers' hits) reads it from <see cref="OfflineTimeSpan"/>. It is measured from the last moment the game
/// is known to have run: every commit of the save carries a stamp (<see cref="LastRunningKey"/>), so a run that is
/// killed leaves the moment of its last saved progress, and the next start gives only what came after it.
/// Stamps follow this run's steady clock from its start, so setting the wall clock back or forth during play moves
/// none of them; a stamp in the future of a start gives nothing, and the session's stamps carry on from it; within
/// one boot of the machine the time away is never more than the machine's own clock says passed.
/// </remarks>
public sealed class StorableDate : Behaviour
{
    public const string LastOpenGameKey = "LastOpenGameDateTime";
    public const string LastSessionQuitKey = "LastSessionQuitDateTime";
    /// <summary>Written with every commit: the last moment the game was known to run.</summary>
    public const string LastRunningKey = "LastRunningDateTime";
    /// <summary>The machine's boot, and its clock (ticks since it booted), when the session of the stamps opened.</summary>
    public const string LastOpenBootIdKey = "LastOpenGameBootId";
    public const string LastOpenSinceBootKey = "LastOpenGameSinceBoot";

    /// <summary>The stamp of "absent": local kind, zero ticks, the first day of year 1.</summary>
    public const long EarliestStamp = unchecked((long)0x8000_0000_0000_0000UL);
    const long LocalKind = EarliestStamp;

    /// <summary>A wall clock this far behind the last stamp is worth a line; less is the clock being trimmed.</summary>
    static readonly TimeSpan ClockSlack = TimeSpan.FromSeconds(2);
    /// <summary>Within one boot, a wall clock that moved this much further than the machine's clock was set.</summary>
    static readonly TimeSpan SetClockSlack = TimeSpan.FromMinutes(1);

    static readonly PrefsStore.LongKey quitKey = new(LastSessionQuitKey), openKey = new(LastOpenGameKey),
        runningKey = new(LastRunningKey), sinceBootKey = new(LastOpenSinceBootKey);

    public static StorableDate? Instance { get; private set; }

    static TimeSpan timeAway;
    static Scene? offlineWorld;
    static bool offlineWorldTaken;
    static readonly HashSet<string> reportedBadStamps = new();
    // This session's clock: its start on the wall clock (as the stamps trust it) and the steady clock then.
    static long sessionStartUtcTicks;
    static TimeSpan sessionStartElapsed;
    static bool sessionClockSet;

    bool isDuplicate;
    [NotCopied] Listeners? commitWrites;
    [NotCopied] Action? stampRunning;

    public static long LastSessionQuitBinaryDateTime
    {
        get => PrefsStore.GetLong(quitKey, EarliestStamp);
        set => PrefsStore.SetLong(quitKey, value);
    }

    public static long LastOpenGameBinaryDateTime
    {
        get => PrefsStore.GetLong(openKey, EarliestStamp);
        set => PrefsStore.SetLong(openKey, value);
    }

    /// <summary>The last moment the game was known to run (the last commit of its save).</summary>
    public static long LastRunningBinaryDateTime => PrefsStore.GetLong(runningKey, EarliestStamp);

    /// <summary>Now on this session's clock (UTC): where it started, plus what the steady clock counted since. The
    /// device clock until a session has started.</summary>
    public static DateTime SessionUtcNow => new(SessionUtcTicks, DateTimeKind.Utc);

    static long SessionUtcTicks => sessionClockSet
        ? sessionStartUtcTicks + (DeviceClock.Elapsed - sessionStartElapsed).Ticks
        : DeviceClock.UtcNow.Ticks;

    /// <summary>Now minus the last quit, from UTC instants, never below 0; 0 without a quit stamp. A plain difference of
    /// the device clock: progress for time away reads <see cref="OfflineTimeSpan"/>, which is guarded and given once.</summary>
    public static TimeSpan FromLastSessionTillNowTimeSpan => GetTimeDiffrenceFromLastSession(DeviceClock.Now);

    /// <summary>The time the game was closed before this run started, taken once at start.</summary>
    public static TimeSpan FromLastSessionTillOpenGameTimeSpan => timeAway;

    /// <summary>The time away, for the first world scene of this run only; every later scene gets 0, so offline
    /// progress is given once per start.</summary>
    public static TimeSpan OfflineTimeSpan
    {
        get
        {
            var scene = SceneManager.Current.ActiveScene;
            if (!offlineWorldTaken && scene.buildIndex > 0)
            {
                offlineWorldTaken = true;
                offlineWorld = scene;
            }
            return ReferenceEquals(offlineWorld, scene) ? timeAway : TimeSpan.Zero;
        }
    }

    public static TimeSpan GetTimeDiffrenceFromLastSession(DateTime currentTime)
    {
        if (!TryRead(quitKey, out var quit)) return TimeSpan.Zero;
        return Positive(currentTime.ToUniversalTime() - quit.ToUniversalTime());
    }

    /// <summary>A stamp a caller stored under key + "_Date"; absent or unreadable reads as the earliest date.</summary>
    public static DateTime GetStoredTime(string key) =>
        TryRead(new PrefsStore.LongKey(key + "_Date"), out var d) ? d : Earliest;

    public static void SetStoredTime(string key, DateTime dateTime) => PrefsStore.SetLong(key + "_Date", ToStamp(dateTime));

    public static DateTime Earliest => new(0, DateTimeKind.Local);

    /// <summary>The 64-bit date form: kind in the top two bits, local times kept as UTC ticks.</summary>
    public static long ToStamp(DateTime dateTime) => dateTime.ToBinary();

    /// <summary>The stamp of a UTC instant as a local time, made without asking the time zone (written every commit).</summary>
    static long StampOfUtc(long utcTicks) => utcTicks | LocalKind;

    /// <summary>Reads a stamp back in local time; false for an absent one and for halves that make no date.</summary>
    public static bool TryFromStamp(long stamp, out DateTime date)
    {
        date = Earliest;
        if (stamp == EarliestStamp) return false;
        try
        {
            date = DateTime.FromBinary(stamp);
            if (date.Kind == DateTimeKind.Utc) date = date.ToLocalTime();
            return true;
        }
        catch (ArgumentException) { date = Earliest; return false; }
    }

    static bool TryRead(PrefsStore.LongKey key, out DateTime date)
    {
        date = Earliest;
        if (key.IsAbsent) return false;
        if (key.IsWhole)
        {
            long stamp = PrefsStore.GetLong(key, EarliestStamp);
            if (stamp == EarliestStamp) return false;
            if (TryFromStamp(stamp, out date)) return true;
        }
        if (reportedBadStamps.Add(key.Key))
            Log.Warning($"The date stamp {key.Key} is damaged (torn or edited); it reads as absent.");
        date = Earliest;
        return false;
    }

    static bool TryReadUtc(PrefsStore.LongKey key, out long utcTicks)
    {
        utcTicks = 0;
        if (!TryRead(key, out var date)) return false;
        utcTicks = date.ToUniversalTime().Ticks;
        return true;
    }

    static TimeSpan Positive(TimeSpan span) => span < TimeSpan.Zero ? TimeSpan.Zero : span;

    protected override void OnCreated()
    {
        if (Exists(Instance) && Instance != this)
        {
            // The run already has its stamps; this copy writes nothing.
            isDuplicate = true;
            Destroy(this);
            return;
        }
        Instance = this;
        if (transform.parent != null) transform.SetParent(null, true);
        GameObject.KeepAcrossLoads(gameObject);

        offlineWorld = null;
        offlineWorldTaken = false;
        reportedBadStamps.Clear();
        StartSession();

        // Every commit carries the moment it was made, so a run that is killed is known to have run until then.
        stampRunning = StampRunning;
        commitWrites = PrefsStore.BeforeCommitWrites;
        commitWrites.Add(stampRunning);
        // Leaving for another scene also leaves a fresh stamp, in case the session is killed later.
        LevelManager.BeforeSceneLoadEvent.Remove(StampOnLeave);
        LevelManager.BeforeSceneLoadEvent.Add(StampOnLeave);
    }

    /// <summary>Takes the time away once and sets this session's clock.</summary>
    static void StartSession()
    {
        long wallNow = DeviceClock.UtcNow.Ticks;
        var elapsedNow = DeviceClock.Elapsed;
        var sinceBoot = DeviceClock.SinceBoot;
        var bootId = DeviceClock.BootId;

        var away = TimeAway(wallNow, sinceBoot, bootId, out long startTicks);
        timeAway = away;
        sessionStartUtcTicks = startTicks;
        sessionStartElapsed = elapsedNow;
        sessionClockSet = true;

        LastOpenGameBinaryDateTime = StampOfUtc(startTicks);
        PrefsStore.SetLong(sinceBootKey, sinceBoot.Ticks);
        if (bootId != null) PrefsStore.SetString(LastOpenBootIdKey, bootId);
        else if (PrefsStore.HasKey(LastOpenBootIdKey)) PrefsStore.DeleteKey(LastOpenBootIdKey);
    }

    /// <summary>
    /// The time since the game last ran, and where this session's clock starts (never before that last moment).
    /// The wall clock says how long it was; within one boot the machine's clock says it too, and the smaller counts.
    /// </summary>
    static TimeSpan TimeAway(long wallNow, TimeSpan sinceBoot, string? bootId, out long startTicks)
    {
        startTicks = wallNow;
        bool hasRunning = TryReadUtc(runningKey, out long running), hasQuit = TryReadUtc(quitKey, out long quit);
        if (!hasRunning && !hasQuit) return TimeSpan.Zero;
        long last = hasRunning && hasQuit ? Math.Max(running, quit) : hasRunning ? running : quit;

        // The machine's clock at that last moment: its reading when that session opened, plus the session's length.
        TimeSpan? real = null;
        var openedOn = PrefsStore.HasKey(LastOpenBootIdKey) ? PrefsStore.GetString(LastOpenBootIdKey) : null;
        if (bootId != null && openedOn == bootId && sinceBootKey.IsWhole && TryReadUtc(openKey, out long opened) && last >= opened)
        {
            long bootAtLast = PrefsStore.GetLong(sinceBootKey) + (last - opened);
            real = Positive(TimeSpan.FromTicks(sinceBoot.Ticks - bootAtLast));
        }

        var wall = TimeSpan.FromTicks(wallNow - last);
        var away = Positive(real is { } r && r < wall ? r : wall);
        startTicks = Math.Max(wallNow, last + (real?.Ticks ?? 0));

        if (wall < -ClockSlack)
            Log.Warning($"The device clock ({Local(wallNow)}) is {Describe(-wall)} behind the last time the game ran ({Local(last)}); "
                + (away > TimeSpan.Zero ? $"{Describe(away)} of time away is counted." : "no time away is counted."));
        else if (real is { } passed && wall - passed > SetClockSlack)
            Log.Warning($"The device clock moved {Describe(wall)} since the game last ran, but the machine's own clock only {Describe(passed)}; "
                + $"{Describe(away)} of time away is counted.");
        return away;
    }

    static string Local(long utcTicks) =>
        new DateTime(utcTicks, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    static string Describe(TimeSpan span)
    {
        var (amount, unit) = span.TotalDays >= 2 ? (span.TotalDays, "days")
            : span.TotalHours >= 2 ? (span.TotalHours, "hours")
            : span.TotalMinutes >= 2 ? (span.TotalMinutes, "minutes")
            : (span.TotalSeconds, "s");
        return amount.ToString(unit == "s" ? "0.#" : "0", CultureInfo.InvariantCulture) + " " + unit;
    }

    static void StampRunning() => PrefsStore.SetLong(runningKey, StampOfUtc(SessionUtcTicks));

    static void StampOnLeave(string leaving) => StampQuit();

    static void StampQuit() => LastSessionQuitBinaryDateTime = StampOfUtc(SessionUtcTicks);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !isDuplicate) StampQuit();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && !isDuplicate) StampQuit();
    }

    protected override void OnApplicationQuit()
    {
        if (!isDuplicate) StampQuit();
    }

    protected override void OnDestroyed()
    {
        if (isDuplicate) return;
        StampQuit();
        if (stampRunning != null) commitWrites?.Remove(stampRunning);
        commitWrites = null;
        if (Instance == this)
        {
            Instance = null;
            LevelManager.BeforeSceneLoadEvent.Remove(StampOnLeave);
        }
    }
}

/// <summary>Stamps when a session opened and when the game was last left, for progress made while away.
/// One per run: it outlives scene loads, and a later copy removes itself.</summary>
public sealed class StorableDate : Behaviour
{
    public const string LastOpenGameKey = "LastOpenGameDateTime";
    public const string LastSessionQuitKey = "LastSessionQuitDateTime";

    /// <summary>The stamp of "absent": local kind, zero ticks, the first day of year 1.</summary>
    public const long EarliestStamp = unchecked((long)0x8000_0000_0000_0000UL);

    public static StorableDate? Instance { get; private set; }

    static TimeSpan timeAway;
    static Scene? offlineWorld;
    static bool offlineWorldTaken;
    static readonly HashSet<string> reportedBadStamps = new();

    bool isDuplicate;

    public static long LastSessionQuitBinaryDateTime
    {
        get => PrefsStore.GetLong(LastSessionQuitKey, EarliestStamp);
        set => PrefsStore.SetLong(LastSessionQuitKey, value);
    }

    public static long LastOpenGameBinaryDateTime
    {
        get => PrefsStore.GetLong(LastOpenGameKey, EarliestStamp);
        set => PrefsStore.SetLong(LastOpenGameKey, value);
    }

    /// <summary>Now minus the last quit, from UTC instants, never below 0; 0 without a quit stamp.</summary>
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
        if (!TryRead(LastSessionQuitKey, out var quit)) return TimeSpan.Zero;
        return Positive(currentTime.ToUniversalTime() - quit.ToUniversalTime());
    }

    /// <summary>A stamp a caller stored under key + "_Date"; absent or unreadable reads as the earliest date.</summary>
    public static DateTime GetStoredTime(string key) =>
        TryRead(key + "_Date", out var d) ? d : Earliest;

    public static void SetStoredTime(string key, DateTime dateTime) => PrefsStore.SetLong(key + "_Date", ToStamp(dateTime));

    public static DateTime Earliest => new(0, DateTimeKind.Local);

    /// <summary>The 64-bit date form: kind in the top two bits, local times kept as UTC ticks.</summary>
    public static long ToStamp(DateTime dateTime) => dateTime.ToBinary();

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

    static bool TryRead(string key, out DateTime date)
    {
        date = Earliest;
        bool low = PrefsStore.HasKey(key + "_lowBits"), high = PrefsStore.HasKey(key + "_highBits");
        if (!low && !high) return false;
        if (low && high)
        {
            long stamp = PrefsStore.GetLong(key, EarliestStamp);
            if (stamp == EarliestStamp) return false;
            if (TryFromStamp(stamp, out date)) return true;
        }
        if (reportedBadStamps.Add(key))
            Log.Warning($"The date stamp {key} is damaged (torn or edited); it reads as absent.");
        date = Earliest;
        return false;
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

        var now = DeviceClock.Now;
        timeAway = GetTimeDiffrenceFromLastSession(now);
        offlineWorld = null;
        offlineWorldTaken = false;
        reportedBadStamps.Clear();
        LastOpenGameBinaryDateTime = ToStamp(now);

        // Leaving for another scene also leaves a fresh stamp, in case the session is killed later.
        LevelManager.BeforeSceneLoadEvent.Remove(StampOnLeave);
        LevelManager.BeforeSceneLoadEvent.Add(StampOnLeave);
    }

    static void StampOnLeave(string leaving) => StampQuit();

    static void StampQuit() => LastSessionQuitBinaryDateTime = ToStamp(DeviceClock.Now);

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
        if (Instance == this)
        {
            Instance = null;
            LevelManager.BeforeSceneLoadEvent.Remove(StampOnLeave);
        }
    }
}

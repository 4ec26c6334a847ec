using System.Globalization;
using System.Text;

/// <summary>One reminder of the series: its texts and how many hours after the day's reminder time it fires.</summary>
[DesignData]
public sealed class LocalNotificationData
{
    public string title = "";
    public string content = "";
    public int delayInHour;
}

/// <summary>While the player is away, reminders: on every pause and on quit what was scheduled is cancelled and a
/// fresh series scheduled from the designer's list, its texts turned by one entry each calendar day. On the desktop
/// the platform keeps them, and the next start shows the ones that came due meanwhile on the notice card.</summary>
public sealed class LocalNotificationManager : Behaviour
{
    public const string OffsetKey = "NotificationOffset", OffsetDateKey = "NotificationOffsetDate";
    /// <summary>The most of the opening notification's data that is kept.</summary>
    public const int MaxIntentLength = 1024;

    public static LocalNotificationManager? Instance { get; private set; }
    /// <summary>Data of the notification that opened the game, if one did: opaque text, never acted on.</summary>
    public static string? LastNotificationData { get; private set; }

    public readonly Listeners NotificationScheduled = new();
    public bool testMode;
    public string channelName = "island";
    public List<LocalNotificationData> localNotifications = new();
    public int startClock = 18;
    public int minuteRange = 30;
    public int startDiff_tillClock = 2;
    public Color accentColor = new(0.3f, 0.75f, 0.35f, 1f);

    [NotCopied] public bool granted;
    [NotCopied] bool duplicate;
    [NotCopied] GameRandom? random;

    string ChannelId => channelName + "_channel";

    /// <summary>How many calendar days have started since the texts began turning.</summary>
    public static int ContentOffset
    {
        get => PrefsStore.GetInt(OffsetKey, 0);
        set => PrefsStore.SetInt(OffsetKey, value);
    }

    /// <summary>The day the offset was last raised; today, written so, when nothing is stored.</summary>
    public static DateTime LastOffsetDate
    {
        get
        {
            if (!PrefsStore.HasKey(OffsetDateKey))
            {
                var today = DeviceClock.Today;
                LastOffsetDate = today;
                return today;
            }
            return ReadDate(PrefsStore.GetString(OffsetDateKey)) ?? DateTime.MinValue;
        }
        set => PrefsStore.SetString(OffsetDateKey, value.ToString(CultureInfo.CurrentCulture));
    }

    /// <summary>The stored day in the current culture's format, else the invariant one, else round-trip; null when
    /// none reads (it then counts as another day, so the offset rises once and the day is written again).</summary>
    public static DateTime? ReadDate(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var d)) return d;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out d)) return d;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out d)) return d;
        Log.Warning($"{OffsetDateKey} reads \"{Clean(text)}\", which is no date; taken as another day.");
        return null;
    }

    protected override void OnCreated()
    {
        if (Instance.Exists() && Instance != this)
        {
            // One per run: this copy does nothing and goes.
            duplicate = true;
            Destroy(gameObject);
            return;
        }
        Instance = this;
        GameObject.KeepAcrossLoads(gameObject);
        LastNotificationData = Opening(LocalNotifications.LastIntentData);
        if (LastNotificationData != null) Log.ToFile(LogLevel.Info, "Opened from a notification: " + LastNotificationData);
        // Reminders the platform kept that came due while the game was closed go on the notice card.
        foreach (var (title, text, _) in LocalNotifications.TakeDue(DeviceClock.Now))
            PlayerNotices.Post(title + ": " + text);
    }

    /// <summary>The opening text as data: control characters out, at most <see cref="MaxIntentLength"/> characters.</summary>
    public static string? Opening(string? intent)
    {
        if (intent == null) return null;
        var clean = Clean(intent);
        return clean.Length > MaxIntentLength ? clean[..MaxIntentLength] : clean;
    }

    static string Clean(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    protected override void OnFirstFrame()
    {
        if (duplicate) return;
        granted = true;
        try { LocalNotifications.DeleteChannel(ChannelId); }
        catch (Exception e) { Log.Info("Deleting the notification channel failed: " + e.Message); }
        LocalNotifications.RegisterChannel(ChannelId, channelName + " Channel", "Local notifications", 3);
        LocalNotifications.CancelAll();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (duplicate) return;
        LocalNotifications.CancelAll();
        if (paused) SetNotification_ScheduleRetuntion();
    }

    protected override void OnApplicationQuit()
    {
        if (duplicate) return;
        LocalNotifications.CancelAll();
        SetNotification_ScheduleRetuntion();
    }

    /// <summary>Schedules the series from now.</summary>
    public void SetNotification_ScheduleRetuntion()
    {
        var now = DeviceClock.Now;
        random ??= new GameRandom(0x7E11);
        int minute = random.Range(0, Math.Max(0, minuteRange) + 1);
        var reminder = now.AddHours(startClock - now.Hour).AddMinutes(minute - now.Minute);

        var today = DeviceClock.Today;
        if (today != LastOffsetDate.Date)
        {
            LastOffsetDate = today;
            ContentOffset += 1;
        }
        int offset = ContentOffset;
        Log.ToFile(LogLevel.Info, string.Format("LastOffsetDate: {0}, offset: {1}", LastOffsetDate, offset));

        int count = localNotifications.Count;
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            var texts = localNotifications[(int)(((long)i + offset) % count + count) % count];
            var entry = localNotifications[i];
            if (texts == null || entry == null) continue;
            DateTime fire;
            if (testMode) fire = now.AddSeconds(entry.delayInHour + 30);
            else
            {
                fire = reminder.AddHours(entry.delayInHour);
                if ((fire - now).Hours < startDiff_tillClock) continue;
            }
            // What would fire at once or in the past is not a reminder.
            if (fire <= now) continue;
            ScheduleLocalNotification_Date(texts.title, texts.content, fire, null);
        }
        NotificationScheduled.Raise();
    }

    public void ScheduleLocalNotification_Date(string titleString, string bodyString, DateTime targetDate, string? intent)
    {
        Log.ToFile(LogLevel.Info, string.Format("Notification scheduled, title: {0}, body: {1}, date: {2} intent: {3}", titleString, bodyString, targetDate, intent ?? "NULL"));
        LocalNotifications.Send(ChannelId, titleString, bodyString, targetDate, "icon_0", "icon_1",
            new Vector4(accentColor.r, accentColor.g, accentColor.b, accentColor.a), intent);
    }
}

using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Lifebubble.Platform;

public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

public sealed record ScheduledNotification(
    string ChannelId,
    string Title,
    string Text,
    DateTime FireTime,
    string SmallIcon,
    string LargeIcon,
    Vector4 AccentColor,
    string? IntentData);

/// <summary>
/// Local notifications. The desktop has no system tray service: calls are logged and kept in
/// lists the game (and tests) can read, and the game was never opened from a notification. What is
/// scheduled is also kept in the save, so the next start can tell which reminders came due while
/// the game was closed (<see cref="TakeDue"/>).
/// </summary>
public static class LocalNotifications
{
    /// <summary>The save's entry with the scheduled reminders (title, text, fire time).</summary>
    public const string PendingKey = "LocalNotifications_Pending";

    static readonly List<NotificationChannel> channels = new();
    static readonly List<ScheduledNotification> scheduled = new();

    sealed record Kept(string Title, string Text, string Fire);

    /// <summary>Intent data of the notification that opened the game; never one on the desktop.</summary>
    public static string? LastIntentData => null;

    public static IReadOnlyList<NotificationChannel> Channels => channels;
    public static IReadOnlyList<ScheduledNotification> Scheduled => scheduled;

    public static void RegisterChannel(string id, string name, string description, int importance)
    {
        channels.RemoveAll(c => c.Id == id);
        channels.Add(new NotificationChannel(id, name, description, importance));
        Log.ToFile(LogLevel.Info, $"Notification channel registered: {id}");
    }

    /// <summary>Deleting an unknown channel is not an error.</summary>
    public static void DeleteChannel(string id) => channels.RemoveAll(c => c.Id == id);

    public static void CancelAll()
    {
        if (scheduled.Count > 0) Log.ToFile(LogLevel.Info, $"Notifications cancelled: {scheduled.Count}");
        scheduled.Clear();
        var store = Engine.Current.Preferences;
        if (store != null && store.HasKey(PendingKey)) store.DeleteKey(PendingKey);
    }

    /// <summary>The reminders kept in the save whose time is at or before <paramref name="now"/>, in time order;
    /// they are taken out of the save. Damaged entries are dropped with one line.</summary>
    public static List<(string Title, string Text, DateTime Fire)> TakeDue(DateTime now)
    {
        var due = new List<(string, string, DateTime)>();
        var store = Engine.Current.Preferences;
        if (store == null || !store.HasKey(PendingKey)) return due;
        var kept = Read(store.GetString(PendingKey, ""));
        var later = new List<Kept>();
        foreach (var k in kept)
        {
            if (!DateTime.TryParse(k.Fire, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var fire)) continue;
            if (fire <= now) due.Add((k.Title, k.Text, fire));
            else later.Add(k);
        }
        Write(store, later);
        due.Sort((a, b) => a.Item3.CompareTo(b.Item3));
        return due;
    }

    static List<Kept> Read(string json)
    {
        if (string.IsNullOrEmpty(json)) return new();
        try { return JsonSerializer.Deserialize<List<Kept>>(json)?.FindAll(k => k != null && k.Title != null && k.Text != null && k.Fire != null) ?? new(); }
        catch (JsonException)
        {
            Log.Warning($"The kept reminders ({PendingKey}) could not be read; they are dropped.");
            return new();
        }
    }

    static void Write(IPreferences store, List<Kept> kept)
    {
        if (kept.Count == 0) { if (store.HasKey(PendingKey)) store.DeleteKey(PendingKey); return; }
        store.SetString(PendingKey, JsonSerializer.Serialize(kept));
    }

    public static void Send(string channelId, string title, string text, DateTime fireTime,
        string smallIcon, string largeIcon, Vector4 accentColor, string? intentData = null)
    {
        var n = new ScheduledNotification(channelId, title, text, fireTime, smallIcon, largeIcon, accentColor, intentData);
        scheduled.Add(n);
        var store = Engine.Current.Preferences;
        if (store != null)
        {
            var kept = Read(store.HasKey(PendingKey) ? store.GetString(PendingKey, "") : "");
            kept.Add(new Kept(title, text, fireTime.ToString("o", CultureInfo.InvariantCulture)));
            Write(store, kept);
        }
        Log.ToFile(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
            $"Notification on {channelId} at {fireTime:yyyy-MM-dd HH:mm:ss}: {title}"));
    }

    /// <summary>Forgets channels and notifications, for a fresh test.</summary>
    public static void Reset()
    {
        channels.Clear();
        scheduled.Clear();
    }
}

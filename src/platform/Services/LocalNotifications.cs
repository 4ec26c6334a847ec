using System.Globalization;
using System.Numerics;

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
/// lists the game (and tests) can read, and the game was never opened from a notification.
/// </summary>
public static class LocalNotifications
{
    static readonly List<NotificationChannel> channels = new();
    static readonly List<ScheduledNotification> scheduled = new();

    /// <summary>Intent data of the notification that opened the game; never one on the desktop.</summary>
    public static string? LastIntentData => null;

    public static IReadOnlyList<NotificationChannel> Channels => channels;
    public static IReadOnlyList<ScheduledNotification> Scheduled => scheduled;

    public static void RegisterChannel(string id, string name, string description, int importance)
    {
        channels.RemoveAll(c => c.Id == id);
        channels.Add(new NotificationChannel(id, name, description, importance));
        Log.Info($"Notification channel registered: {id}");
    }

    /// <summary>Deleting an unknown channel is not an error.</summary>
    public static void DeleteChannel(string id) => channels.RemoveAll(c => c.Id == id);

    public static void CancelAll()
    {
        if (scheduled.Count > 0) Log.Info($"Notifications cancelled: {scheduled.Count}");
        scheduled.Clear();
    }

    public static void Send(string channelId, string title, string text, DateTime fireTime,
        string smallIcon, string largeIcon, Vector4 accentColor, string? intentData = null)
    {
        var n = new ScheduledNotification(channelId, title, text, fireTime, smallIcon, largeIcon, accentColor, intentData);
        scheduled.Add(n);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Notification on {channelId} at {fireTime:yyyy-MM-dd HH:mm:ss}: {title}"));
    }

    /// <summary>Forgets channels and notifications, for a fresh test.</summary>
    public static void Reset()
    {
        channels.Clear();
        scheduled.Clear();
    }
}

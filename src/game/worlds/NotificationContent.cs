/// <summary>The reminders' texts and times.</summary>
public static class NotificationContent
{
    /// <summary>
    /// Sets up the given manager in place. The reminders are appended, so a second call on the same
    /// manager would list each of them twice.
    /// </summary>
    public static void Fill(LocalNotificationManager m)
    {
        m.channelName = "island";
        m.startClock = 18;
        m.minuteRange = 30;
        m.startDiff_tillClock = 2;
        m.accentColor = new Color(0.3f, 0.75f, 0.35f, 1f);
        m.testMode = false;
        // Delays are in hours and rise through the list: 4, 24, 48 and 72, so the longer the
        // player stays away, the later the text that applies.
        m.localNotifications.Add(new LocalNotificationData { title = "Your island misses you", content = "The life bubble is waiting to grow.", delayInHour = 4 });
        m.localNotifications.Add(new LocalNotificationData { title = "Logs are piling up", content = "Your lumberjack filled the barn.", delayInHour = 24 });
        m.localNotifications.Add(new LocalNotificationData { title = "Daily tasks refreshed", content = "New tasks and rewards are waiting.", delayInHour = 48 });
        m.localNotifications.Add(new LocalNotificationData { title = "The ship is calling", content = "Repair it and sail to a new island!", delayInHour = 72 });
    }
}

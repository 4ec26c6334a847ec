/*
 * Checks the desktop versions of notifications and vibration. Notifications are only kept in lists
 * that can be read back, while vibration calls do nothing and report no hardware. The notification
 * lists are static, so they are reset after each test.
 */
namespace Lifebubble.Platform.Tests.Services;

public sealed class DesktopStubsTests : IDisposable
{
    public void Dispose() => LocalNotifications.Reset();

    [Fact]
    public void NotificationsAreKeptForTheGameToReadAndCancelAllForgetsThem()
    {
        var when = new DateTime(2025, 1, 2, 20, 0, 0, DateTimeKind.Local);
        // Deleting a channel that was never made must pass without an exception.
        LocalNotifications.DeleteChannel("never-made");
        LocalNotifications.RegisterChannel("island_channel", "island", "Local notifications", 3);
        LocalNotifications.Send("island_channel", "Trees regrew", "Come back!", when, "icon_0", "icon_1", new Vector4(1, 0.5f, 0, 1));

        Assert.Null(LocalNotifications.LastIntentData);
        // Compared by value, so all four arguments of RegisterChannel have to arrive in order.
        Assert.Equal(new NotificationChannel("island_channel", "island", "Local notifications", 3), Assert.Single(LocalNotifications.Channels));
        // Send was given no intent data, so that field is expected to be null in the stored entry.
        var sent = Assert.Single(LocalNotifications.Scheduled);
        Assert.Equal(("Trees regrew", "Come back!", when, "icon_0", "icon_1", (string?)null),
            (sent.Title, sent.Text, sent.FireTime, sent.SmallIcon, sent.LargeIcon, sent.IntentData));

        LocalNotifications.CancelAll();
        Assert.Empty(LocalNotifications.Scheduled);
    }

    [Fact]
    public void TheDesktopHasNoVibrator()
    {
        // There is nothing to observe here; the four calls only have to return without throwing.
        Vibration.OneShot(50);
        Vibration.Predefined(Vibration.EffectHeavyClick);
        Vibration.Vibrate(50);
        Vibration.Cancel();

        Assert.False(Vibration.HasVibrator);
        Assert.Equal(0, Vibration.ApiLevel);
    }
}

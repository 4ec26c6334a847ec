/*
 * Checks that DeviceClock reads its time from a replaceable clock, and that ManualClock stands
 * still until it is advanced or set. Use installs a clock until the returned object is disposed.
 */
namespace Lifebubble.Platform.Tests.Services;

public sealed class DeviceClockTests
{
    [Fact]
    public void AManualClockMovesOnlyWhenToldAndIsPutBackAfterUse()
    {
        // Half an hour before midnight UTC, so advancing by one hour also has to change the date.
        var clock = new ManualClock(new DateTime(2025, 3, 1, 23, 30, 0, DateTimeKind.Utc));

        using (DeviceClock.Use(clock))
        {
            Assert.Same(clock, DeviceClock.Current);
            Assert.Equal(new DateTime(2025, 3, 1, 23, 30, 0, DateTimeKind.Utc), DeviceClock.UtcNow);

            clock.Advance(TimeSpan.FromHours(1));
            Assert.Equal(new DateTime(2025, 3, 2, 0, 30, 0, DateTimeKind.Utc), DeviceClock.UtcNow);
            Assert.Equal(DateTimeKind.Local, DeviceClock.Now.Kind);
            // Compared through UTC and the clock's own date, so the test holds in any time zone.
            Assert.Equal(DeviceClock.UtcNow, DeviceClock.Now.ToUniversalTime());
            Assert.Equal(DeviceClock.Now.Date, DeviceClock.Today);
        }

        // Leaving the using block brings the system clock back.
        Assert.Same(SystemClock.Instance, DeviceClock.Current);
    }

    [Fact]
    public void SettingALocalTimeReadsBackTheSameWallClock()
    {
        var local = new DateTime(2025, 7, 14, 9, 15, 0, DateTimeKind.Local);
        var clock = new ManualClock(local);

        // A local time is converted on the way in and out, and must survive both.
        Assert.Equal(local, clock.Now);
        Assert.Equal(local.Date, clock.Today);

        clock.Set(new DateTime(2025, 7, 14, 18, 0, 0)); // unspecified counts as local
        Assert.Equal(18, clock.Now.Hour);
    }
}

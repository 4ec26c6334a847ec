/*
 * Checks the clock the game reads through DeviceClock, first with a hand-driven ManualClock in its
 * place, then with ManualClock and SystemClock read directly. DeviceClock.Use swaps the shared
 * current clock until its result is disposed, so a test that swaps it must keep it in a using
 * block or later tests would read a stopped clock.
 */
namespace Lifebubble.Platform.Tests.Services;

public sealed class DeviceClockTests
{
    [Fact]
    public void AManualClockMovesOnlyWhenToldAndIsPutBackAfterUse()
    {
        var clock = new ManualClock(new DateTime(2025, 3, 1, 23, 30, 0, DateTimeKind.Utc));

        using (DeviceClock.Use(clock))
        {
            Assert.Same(clock, DeviceClock.Current);
            Assert.Equal(new DateTime(2025, 3, 1, 23, 30, 0, DateTimeKind.Utc), DeviceClock.UtcNow);

            // One hour takes 23:30 on 1 March to 00:30 on 2 March, so the date has to roll over as
            // well.
            clock.Advance(TimeSpan.FromHours(1));
            Assert.Equal(new DateTime(2025, 3, 2, 0, 30, 0, DateTimeKind.Utc), DeviceClock.UtcNow);
            Assert.Equal(DateTimeKind.Local, DeviceClock.Now.Kind);
            // Compared through UTC, so the check holds in whichever time zone the machine is set
            // to.
            Assert.Equal(DeviceClock.UtcNow, DeviceClock.Now.ToUniversalTime());
            Assert.Equal(DeviceClock.Now.Date, DeviceClock.Today);
        }

        Assert.Same(SystemClock.Instance, DeviceClock.Current);
    }

    [Fact]
    public void SettingALocalTimeReadsBackTheSameWallClock()
    {
        var local = new DateTime(2025, 7, 14, 9, 15, 0, DateTimeKind.Local);
        var clock = new ManualClock(local);

        Assert.Equal(local, clock.Now);
        Assert.Equal(local.Date, clock.Today);

        clock.Set(new DateTime(2025, 7, 14, 18, 0, 0)); // unspecified counts as local
        Assert.Equal(18, clock.Now.Hour);
    }

    [Fact]
    public void Time_passing_moves_every_clock_while_setting_the_wall_clock_or_a_reboot_moves_only_its_own()
    {
        var clock = new ManualClock(new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        var boot = clock.BootId;
        // A second clock at the same instant still gets another boot id, so the id cannot come
        // from the time alone.
        Assert.NotEqual(boot, new ManualClock(clock.UtcNow).BootId);

        clock.Advance(TimeSpan.FromMinutes(5));
        clock.Set(clock.UtcNow.AddYears(-1));
        // 12:00 plus five minutes, less one year. Set is not time passing, so Elapsed and
        // SinceBoot stay at five minutes.
        Assert.Equal(new DateTime(2024, 3, 1, 12, 5, 0, DateTimeKind.Utc), clock.UtcNow);
        Assert.Equal(TimeSpan.FromMinutes(5), clock.Elapsed);
        Assert.Equal(TimeSpan.FromMinutes(5), clock.SinceBoot);

        clock.Reboot();
        Assert.NotEqual(boot, clock.BootId);
        Assert.Equal(TimeSpan.Zero, clock.SinceBoot);
        Assert.Equal(TimeSpan.FromMinutes(5), clock.Elapsed);
    }

    [Fact]
    public void The_system_clocks_never_go_back_and_the_boot_is_named_where_the_system_says()
    {
        var clock = SystemClock.Instance;
        var (elapsed, sinceBoot, boot) = (clock.Elapsed, clock.SinceBoot, clock.BootId);
        Assert.True(clock.Elapsed >= elapsed);
        Assert.True(clock.SinceBoot >= sinceBoot);
        Assert.Equal(boot, clock.BootId);
        // On other systems a null boot id passes, as long as both reads agree.
        if (OperatingSystem.IsLinux()) Assert.NotNull(boot);
    }
}

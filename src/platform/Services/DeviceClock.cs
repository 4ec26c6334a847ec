using System.Diagnostics;
using System.Globalization;

namespace Lifebubble.Platform;

public interface IDeviceClock
{
    /// <summary>Local wall-clock time (kind Local).</summary>
    DateTime Now { get; }
    DateTime UtcNow { get; }
    /// <summary>Local midnight of <see cref="Now"/>.</summary>
    DateTime Today { get; }

    /// <summary>Time on a clock of this run that never goes back or jumps, whatever is done to the wall clock; its
    /// zero is arbitrary, so only differences within one run mean anything. Cheap enough for every commit.</summary>
    TimeSpan Elapsed { get; }

    /// <summary>Time since the machine started, sleep included. Compares across runs only within one boot (see
    /// <see cref="BootId"/>). Asks the system: for start-up, not for every frame.</summary>
    TimeSpan SinceBoot { get; }

    /// <summary>Names the machine's current boot; null where the system does not say (then
    /// <see cref="SinceBoot"/> means nothing across runs).</summary>
    string? BootId { get; }
}

public sealed class SystemClock : IDeviceClock
{
    public static readonly SystemClock Instance = new();

    readonly long started = Stopwatch.GetTimestamp();
    string? bootId;
    bool bootIdRead;

    SystemClock() { }
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Today => DateTime.Today;

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(started);

    public TimeSpan SinceBoot => ReadUptime() ?? TimeSpan.FromMilliseconds(Environment.TickCount64);

    public string? BootId
    {
        get
        {
            if (!bootIdRead)
            {
                bootIdRead = true;
                // Both are needed: an id without the clock that goes with it would compare the wrong clocks.
                bootId = ReadUptime() != null ? ReadLine("/proc/sys/kernel/random/boot_id") : null;
            }
            return bootId;
        }
    }

    /// <summary>Linux's uptime counts time asleep too, so a night with the lid closed still counts as time away.</summary>
    static TimeSpan? ReadUptime()
    {
        var line = ReadLine("/proc/uptime");
        if (line == null) return null;
        int space = line.IndexOf(' ');
        var first = space < 0 ? line : line[..space];
        return double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && double.IsFinite(seconds)
            ? TimeSpan.FromSeconds(seconds)
            : null;
    }

    static string? ReadLine(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var text = File.ReadAllText(path).Trim();
            return text.Length > 0 ? text : null;
        }
        catch (Exception) { return null; }
    }
}

/// <summary>A clock that moves only when told to. Holds UTC; local values use the machine's zone. Each one is a
/// machine of its own that has just booted; <see cref="Advance"/> is time passing, <see cref="Set"/> is someone
/// setting the wall clock, <see cref="Reboot"/> a restart of the machine.</summary>
public sealed class ManualClock : IDeviceClock
{
    static int boots;

    DateTime utc;
    TimeSpan elapsed, sinceBoot;
    string bootId = NextBootId();

    public ManualClock(DateTime now) => Set(now);

    public DateTime UtcNow => utc;
    public DateTime Now => utc.ToLocalTime();
    public DateTime Today => Now.Date;
    public TimeSpan Elapsed => elapsed;
    public TimeSpan SinceBoot => sinceBoot;
    public string? BootId => bootId;

    /// <summary>Unspecified kind is taken as local time, as DateTime itself does. Only the wall clock moves.</summary>
    public void Set(DateTime now) =>
        utc = now.Kind == DateTimeKind.Utc ? now : DateTime.SpecifyKind(now.ToUniversalTime(), DateTimeKind.Utc);

    /// <summary>Time passes: the wall clock and the steady clocks move together.</summary>
    public void Advance(TimeSpan span)
    {
        utc = utc.Add(span);
        elapsed += span;
        sinceBoot += span;
    }

    /// <summary>The machine starts again: a new boot whose clock begins near zero; the wall clock stays.</summary>
    public void Reboot()
    {
        bootId = NextBootId();
        sinceBoot = TimeSpan.Zero;
    }

    static string NextBootId() => "manual-boot-" + Interlocked.Increment(ref boots).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The device clock every game read goes through, so tests can move time.</summary>
public static class DeviceClock
{
    static IDeviceClock current = SystemClock.Instance;

    public static IDeviceClock Current => current;

    public static DateTime Now => current.Now;
    public static DateTime UtcNow => current.UtcNow;
    public static DateTime Today => current.Today;
    /// <inheritdoc cref="IDeviceClock.Elapsed"/>
    public static TimeSpan Elapsed => current.Elapsed;
    /// <inheritdoc cref="IDeviceClock.SinceBoot"/>
    public static TimeSpan SinceBoot => current.SinceBoot;
    /// <inheritdoc cref="IDeviceClock.BootId"/>
    public static string? BootId => current.BootId;

    /// <summary>Switches the clock (null = the system clock); disposing the result puts the previous one back.</summary>
    internal static IDisposable Use(IDeviceClock? clock)
    {
        var previous = current;
        current = clock ?? SystemClock.Instance;
        return new Restore(previous);
    }

    sealed class Restore(IDeviceClock previous) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            current = previous;
        }
    }
}

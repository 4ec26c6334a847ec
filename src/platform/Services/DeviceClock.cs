namespace Lifebubble.Platform;

public interface IDeviceClock
{
    /// <summary>Local wall-clock time (kind Local).</summary>
    DateTime Now { get; }
    DateTime UtcNow { get; }
    /// <summary>Local midnight of <see cref="Now"/>.</summary>
    DateTime Today { get; }
}

public sealed class SystemClock : IDeviceClock
{
    public static readonly SystemClock Instance = new();
    SystemClock() { }
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Today => DateTime.Today;
}

/// <summary>A clock that moves only when told to. Holds UTC; local values use the machine's zone.</summary>
public sealed class ManualClock : IDeviceClock
{
    DateTime utc;

    public ManualClock(DateTime now) => Set(now);

    public DateTime UtcNow => utc;
    public DateTime Now => utc.ToLocalTime();
    public DateTime Today => Now.Date;

    /// <summary>Unspecified kind is taken as local time, as DateTime itself does.</summary>
    public void Set(DateTime now) =>
        utc = now.Kind == DateTimeKind.Utc ? now : DateTime.SpecifyKind(now.ToUniversalTime(), DateTimeKind.Utc);

    public void Advance(TimeSpan span) => utc = utc.Add(span);
}

/// <summary>The device clock every game read goes through, so tests can move time.</summary>
public static class DeviceClock
{
    static IDeviceClock current = SystemClock.Instance;

    public static IDeviceClock Current => current;

    public static DateTime Now => current.Now;
    public static DateTime UtcNow => current.UtcNow;
    public static DateTime Today => current.Today;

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

/// <summary>A count-down run by the timer manager at a fixed interval.</summary>
public sealed class Timer
{
    public int TimerIndex = -1;
    public float RemainTime;
    public float TimeInSeconds;
    public bool IsRealTime;
    public TimeSpan TimeSpan;

    public readonly Listeners<float> TimerStartsEvent = new();
    /// <summary>Total, remaining and step, on every tick.</summary>
    public readonly Listeners<float, float, float> TimerCountDownEvent = new();
    public readonly Listeners TimerFinishedEvent = new();

    public Timer(float timeInSecond, bool isRealTime)
    {
        TimeInSeconds = timeInSecond;
        TimeSpan = TimeSpans.FromSeconds(timeInSecond);
        IsRealTime = isRealTime;
    }

    public void OnTimerStarts()
    {
        RemainTime = TimeInSeconds;
        TimerStartsEvent.Raise(TimeInSeconds);
    }

    /// <summary>Takes a step off the remaining time; true once nothing remains.</summary>
    public bool OnCountDown(float timeDiff)
    {
        RemainTime -= timeDiff;
        TimeSpan = TimeSpans.FromSeconds(RemainTime);
        TimerCountDownEvent.Raise(TimeInSeconds, RemainTime, timeDiff);
        return RemainTime <= 0;
    }

    public void OnTimerFinished() => TimerFinishedEvent.Raise();
}

/// <summary>A count-up run by the timer manager until it is finished.</summary>
public sealed class StopWatch
{
    public int TimerIndex = -1;
    public float PassedTime;
    public bool IsRealTime;
    public TimeSpan TimeSpan = TimeSpan.Zero;

    public readonly Listeners WatchStartsEvent = new();
    /// <summary>Passed time and step, on every tick.</summary>
    public readonly Listeners<float, float> WatchCountEvent = new();
    public readonly Listeners WatchFinishedEvent = new();

    public StopWatch(bool isRealTime) => IsRealTime = isRealTime;

    public void OnStopWatchStarts() => WatchStartsEvent.Raise();

    public void OnCount(float timeDiff)
    {
        PassedTime += timeDiff;
        TimeSpan = TimeSpans.FromSeconds(PassedTime);
        WatchCountEvent.Raise(PassedTime, timeDiff);
    }

    /// <summary>Stops this watch (only this one) and tells its listeners.</summary>
    public void FinishStopWatch()
    {
        TimerManager.Instance?.ForceStop(this);
        OnStopWatchFinished();
    }

    public void OnStopWatchFinished() => WatchFinishedEvent.Raise();
}

/// <summary>Seconds to durations without throwing on odd numbers.</summary>
public static class TimeSpans
{
    /// <summary>Non-finite seconds give zero; huge ones the longest duration.</summary>
    public static TimeSpan FromSeconds(double seconds)
    {
        if (!double.IsFinite(seconds)) return TimeSpan.Zero;
        double ticks = seconds * TimeSpan.TicksPerSecond;
        if (ticks >= long.MaxValue) return TimeSpan.MaxValue;
        if (ticks <= long.MinValue) return TimeSpan.MinValue;
        return new TimeSpan((long)ticks);
    }
}

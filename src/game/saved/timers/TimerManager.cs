using System.Collections;

/// <summary>Runs count-downs and stop watches as step functions and hands out recyclable indices.</summary>
public class TimerManager : Behaviour
{
    public static TimerManager? Instance { get; private set; }

    // The running step and the timer or watch it runs, so a stop acts only on its own.
    protected readonly Dictionary<int, (StepHandle? step, object owner)> timerPool = new();
    protected readonly List<int> removedTimerIndexes = new();
    protected int currentTimerIndex;

    readonly WaitSeconds waitForSeconds = Wait.Seconds(1);
    readonly WaitRealSeconds WaitForSecondsRealtime = Wait.RealSeconds(1);

    public int RunningCount => timerPool.Count;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts a count-down; −1 (and a log line) for a missing timer or an interval that is not above 0.</summary>
    public int StartTimer(Timer timer, float interval)
    {
        if (timer == null || !IntervalOk(interval, "timer")) return -1;
        if (IsRunning(timer))
        {
            Log.Warning($"Timer {timer.TimerIndex} is already running; not started twice.");
            return timer.TimerIndex;
        }
        int index = TakeIndex();
        timer.TimerIndex = index;
        return Begin(index, timer, TimerLoop(timer, interval, index));
    }

    /// <summary>Starts a stop watch; −1 (and a log line) for a missing watch or an interval that is not above 0.</summary>
    public int StartStopWatch(StopWatch stopWatch, float interval)
    {
        if (stopWatch == null || !IntervalOk(interval, "stop watch")) return -1;
        if (IsRunning(stopWatch))
        {
            Log.Warning($"Stop watch {stopWatch.TimerIndex} is already running; not started twice.");
            return stopWatch.TimerIndex;
        }
        int index = TakeIndex();
        stopWatch.TimerIndex = index;
        return Begin(index, stopWatch, WatchLoop(stopWatch, interval));
    }

    /// <summary>Stops whatever runs under the index, without finished listeners. Holders of a timer should
    /// prefer <see cref="ForceStop(Timer)"/>: an index freed by a finished timer may already serve another.</summary>
    public void ForceStop(int index)
    {
        if (!timerPool.TryGetValue(index, out var entry)) return;
        entry.step?.Stop();
        RemoveLoop(index);
    }

    /// <summary>Stops this timer if it is the one running under its index.</summary>
    public void ForceStop(Timer timer)
    {
        if (IsRunning(timer)) ForceStop(timer.TimerIndex);
    }

    public void ForceStop(StopWatch stopWatch)
    {
        if (IsRunning(stopWatch)) ForceStop(stopWatch.TimerIndex);
    }

    public bool IsRunning(Timer? timer) => timer != null && Holds(timer.TimerIndex, timer);
    public bool IsRunning(StopWatch? stopWatch) => stopWatch != null && Holds(stopWatch.TimerIndex, stopWatch);

    bool Holds(int index, object owner) =>
        timerPool.TryGetValue(index, out var entry) && ReferenceEquals(entry.owner, owner);

    protected virtual void RemoveLoop(int index)
    {
        if (!timerPool.Remove(index)) return;
        removedTimerIndexes.Add(index);
    }

    static bool IntervalOk(float interval, string what)
    {
        if (interval > 0 && float.IsFinite(interval)) return true;
        Log.Warning($"A {what} interval of {interval} s is refused; it must be above 0.");
        return false;
    }

    int TakeIndex()
    {
        if (removedTimerIndexes.Count > 0)
        {
            int i = removedTimerIndexes[0];
            removedTimerIndexes.RemoveAt(0);
            return i;
        }
        return currentTimerIndex++;
    }

    int Begin(int index, object owner, IEnumerator loop)
    {
        // Entered before the first step runs, so a timer that ends at once frees its index properly.
        timerPool[index] = (null, owner);
        var step = StartStep(loop);
        if (!Holds(index, owner)) return -1; // it ended inside its first step
        if (!step.IsRunning)
        {
            RemoveLoop(index); // the manager is off; nothing runs
            return -1;
        }
        timerPool[index] = (step, owner);
        return index;
    }

    Wait WaitFor(float interval, bool realTime)
    {
        if (interval == 1f) return realTime ? WaitForSecondsRealtime : waitForSeconds;
        return realTime ? Wait.RealSeconds(interval) : Wait.Seconds(interval);
    }

    IEnumerator TimerLoop(Timer timer, float interval, int index)
    {
        var wait = WaitFor(interval, timer.IsRealTime);
        timer.OnTimerStarts();
        while (timer.RemainTime > 0)
        {
            timer.OnCountDown(interval);
            yield return wait;
        }
        if (Holds(index, timer)) RemoveLoop(index);
        timer.OnTimerFinished();
    }

    IEnumerator WatchLoop(StopWatch watch, float interval)
    {
        var wait = WaitFor(interval, watch.IsRealTime);
        watch.OnStopWatchStarts();
        while (true)
        {
            watch.OnCount(interval);
            yield return wait;
        }
    }
}

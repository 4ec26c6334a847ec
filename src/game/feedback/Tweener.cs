using System.Collections;

/// <summary>Runs tweens one step a frame (or a physics step) and hands out an index per tween. Two long-lived step
/// functions, one per clock, drive every tween, and finished records are reused, so tweening allocates nothing.</summary>
public class Tweener : Behaviour
{
    sealed class Run
    {
        public int index;
        public ITweenerType tween = null!;
        public float duration, passed, t;
        public bool physics, instant, alive;
        public long startFrame;
    }

    readonly Dictionary<int, Run> tweenPool = new();
    readonly List<int> removedTweenIndexes = new();
    readonly List<Run> frameRuns = new(), physicsRuns = new();
    readonly Stack<Run> spareRuns = new();
    StepHandle? frameDriver, physicsDriver;
    int currentTweenIndex;
    const float EndSlack = 1e-5f;

    public int RunningCount => tweenPool.Count;

    public int StartTween(ITweenerType tweenerType)
    {
        if (tweenerType == null)
        {
            Log.Warning($"{name}: StartTween without a tween ignored.");
            return -1;
        }
        if (tweenerType.TweenIndex >= 0 && IsRunning(tweenerType))
        {
            Log.Warning($"{name}: the tween under index {tweenerType.TweenIndex} is already running; not started twice.");
            return tweenerType.TweenIndex;
        }
        if (!isActiveAndEnabled)
        {
            Log.Warning($"A step function was not started because {name} ({GetType().Name}) is inactive or disabled.");
            return -1;
        }
        int index;
        if (removedTweenIndexes.Count > 0)
        {
            index = removedTweenIndexes[0];
            removedTweenIndexes.RemoveAt(0);
        }
        else index = currentTweenIndex++;
        tweenerType.TweenIndex = index;
        var run = spareRuns.Count > 0 ? spareRuns.Pop() : new Run();
        run.index = index;
        run.tween = tweenerType;
        run.alive = true;
        tweenPool[index] = run;
        // A tween that ended inside its first step (no time to run) has nothing left to stop.
        if (!First(run))
        {
            if (!run.alive) Recycle(run);
            return -1;
        }
        if (!Holds(run))
        {
            if (!run.alive) Recycle(run);
            return -1;
        }
        if (run.physics)
        {
            physicsRuns.Add(run);
            if (physicsDriver == null || !physicsDriver.IsRunning) physicsDriver = StartStep(Drive(true));
        }
        else
        {
            frameRuns.Add(run);
            if (frameDriver == null || !frameDriver.IsRunning) frameDriver = StartStep(Drive(false));
        }
        return index;
    }

    public int[] StartTween(ITweenerType[] tweenersType)
    {
        if (tweenersType == null) return Array.Empty<int>();
        var indexes = new int[tweenersType.Length];
        for (int i = 0; i < tweenersType.Length; i++) indexes[i] = StartTween(tweenersType[i]);
        return indexes;
    }

    /// <summary>Stops whatever tween runs under the index, without its end event or completion.</summary>
    public void StopTween(int index)
    {
        if (!tweenPool.TryGetValue(index, out var run)) return;
        Free(run);
    }

    public void StopTween(int[] indexes)
    {
        if (indexes == null) return;
        foreach (int i in indexes) StopTween(i);
    }

    /// <summary>Stops this tween only if it is the one running under its index; a finished tween stops nothing.</summary>
    public void StopTween(ITweenerType tween)
    {
        if (tween == null || !IsRunning(tween)) return;
        StopTween(tween.TweenIndex);
    }

    public bool IsRunning(ITweenerType tween) =>
        tween != null && tweenPool.TryGetValue(tween.TweenIndex, out var run) && ReferenceEquals(run.tween, tween);

    bool Holds(Run run) => run.alive && tweenPool.TryGetValue(run.index, out var r) && ReferenceEquals(r, run);

    void Free(Run run)
    {
        if (!run.alive) return;
        run.alive = false;
        tweenPool.Remove(run.index);
        if (!removedTweenIndexes.Contains(run.index)) removedTweenIndexes.Add(run.index);
        if (run.tween.TweenIndex == run.index) run.tween.TweenIndex = -1;
    }

    void Recycle(Run run)
    {
        run.tween = null!;
        spareRuns.Push(run);
    }

    /// <summary>The start and the first report. False when the tween is already over.</summary>
    bool First(Run run)
    {
        var tween = run.tween;
        run.physics = tween.UsePhysicsLoop;
        run.startFrame = Time.Frame;
        try
        {
            tween.TweenStartEvent.Raise(tween);
            tween.OnTweenStrat();
            run.duration = tween.Duration;
            run.instant = !(run.duration > 0f);
            if (run.instant) Log.Warning($"{name}: a tween of duration {run.duration} ends at once.");
            run.passed = 0f;
            Report(run);
            if (!run.instant) return true;
            if (Holds(run)) End(run);
        }
        catch (Exception e) { Failed(run, e); }
        return false;
    }

    void Report(Run run)
    {
        var tween = run.tween;
        run.t = run.instant ? 1f : run.passed / run.duration;
        float delta = run.physics ? Time.FixedDelta : Time.FrameDelta;
        run.passed = run.instant ? 0f : Math.Clamp(run.passed + delta, 0f, run.duration);
        // Float steps add up a hair short of the end (five 0.02 steps are 0.099999994).
        if (run.duration - run.passed <= EndSlack * run.duration) run.passed = run.duration;
        tween.TweenLoopEvent.Raise(run.passed, run.t);
        tween.OnTweenLoop(run.passed, run.t);
    }

    /// <summary>One step of a running tween: its end once it has reported the end, else its next report.</summary>
    void Step(Run run)
    {
        try
        {
            if (run.t >= 1f) End(run);
            else Report(run);
        }
        catch (Exception e) { Failed(run, e); }
    }

    void End(Run run)
    {
        var tween = run.tween;
        Free(run);
        tween.TweenEndEvent.Raise(tween);
        tween.OnTweenEnd();
    }

    void Failed(Run run, Exception e)
    {
        Log.Error($"Tween on {name} ({GetType().Name}) failed: {e}");
        Free(run);
    }

    IEnumerator Drive(bool physics)
    {
        var runs = physics ? physicsRuns : frameRuns;
        while (true)
        {
            yield return physics ? Wait.PhysicsStep : null;
            // Tweens started during this walk wait for the next one, as their first step is done; a frame tween
            // started earlier in this frame waits for the next frame.
            int n = runs.Count;
            for (int i = 0; i < n && i < runs.Count; i++)
            {
                var run = runs[i];
                if (!Holds(run)) continue;
                if (!physics && run.startFrame == Time.Frame) continue;
                Step(run);
            }
            int w = 0;
            for (int i = 0; i < runs.Count; i++)
            {
                var run = runs[i];
                if (Holds(run)) runs[w++] = run;
                else Recycle(run);
            }
            runs.RemoveRange(w, runs.Count - w);
        }
    }

    protected override void OnDisabled()
    {
        // The step functions die with the component; their indexes must not look busy.
        Drop(frameRuns);
        Drop(physicsRuns);
        frameDriver = physicsDriver = null;
    }

    void Drop(List<Run> runs)
    {
        for (int i = 0; i < runs.Count; i++)
        {
            Free(runs[i]);
            Recycle(runs[i]);
        }
        runs.Clear();
    }
}

/// <summary>The scene's tween runner everyone reaches through <see cref="Instance"/>.</summary>
public sealed class TweenerHandler : Tweener
{
    public static TweenerHandler? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}

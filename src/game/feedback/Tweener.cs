using System.Collections;

/// <summary>Runs tweens as step functions on the frame or the physics clock and hands out an index per tween.</summary>
public class Tweener : Behaviour
{
    readonly Dictionary<int, (StepHandle step, ITweenerType tween)> tweenPool = new();
    readonly List<int> removedTweenIndexes = new();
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
        int index;
        if (removedTweenIndexes.Count > 0)
        {
            index = removedTweenIndexes[0];
            removedTweenIndexes.RemoveAt(0);
        }
        else index = currentTweenIndex++;
        tweenerType.TweenIndex = index;
        var step = StartStep(Loop(tweenerType, index));
        // A tween that ended inside its first step (no time to run) has nothing left to stop.
        if (!step.IsRunning)
        {
            if (tweenerType.TweenIndex == index) Free(tweenerType, index);
            return -1;
        }
        tweenPool[index] = (step, tweenerType);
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
        if (!tweenPool.TryGetValue(index, out var entry)) return;
        entry.step.Stop();
        Free(entry.tween, index);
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
        tween != null && tweenPool.TryGetValue(tween.TweenIndex, out var entry) && ReferenceEquals(entry.tween, tween);

    void Free(ITweenerType tween, int index)
    {
        tweenPool.Remove(index);
        if (!removedTweenIndexes.Contains(index)) removedTweenIndexes.Add(index);
        if (tween.TweenIndex == index) tween.TweenIndex = -1;
    }

    IEnumerator Loop(ITweenerType tween, int index)
    {
        bool physics = tween.UsePhysicsLoop;
        tween.TweenStartEvent.Raise(tween);
        tween.OnTweenStrat();
        float duration = tween.Duration;
        bool instant = !(duration > 0f);
        if (instant) Log.Warning($"{name}: a tween of duration {duration} ends at once.");
        float t = 0f, passed = 0f;
        while (true)
        {
            t = instant ? 1f : passed / duration;
            float delta = physics ? Time.FixedDelta : Time.FrameDelta;
            passed = instant ? 0f : Math.Clamp(passed + delta, 0f, duration);
            // Float steps add up a hair short of the end (five 0.02 steps are 0.099999994).
            if (duration - passed <= EndSlack * duration) passed = duration;
            tween.TweenLoopEvent.Raise(passed, t);
            tween.OnTweenLoop(passed, t);
            if (!instant) yield return physics ? Wait.PhysicsStep : null;
            if (t >= 1f)
            {
                Free(tween, index);
                tween.TweenEndEvent.Raise(tween);
                tween.OnTweenEnd();
                yield break;
            }
        }
    }

    protected override void OnDisabled()
    {
        // The step functions die with the component; their indexes must not look busy.
        foreach (var (index, entry) in tweenPool.ToArray()) Free(entry.tween, index);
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

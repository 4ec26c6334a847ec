/*
 * Drives step functions (iterators that yield waits) and one-off delayed calls, both tied to an
 * owning component. Start runs a step function at once up to its first wait; Park then files its
 * handle in the frame, physics or end-of-frame list, and the matching Resume method picks it up
 * from there. ResumeFrame also runs the delayed calls, after the steps. Each kind of work has a
 * pair of lists that a pass swaps before walking, so whatever is queued meanwhile lands in the
 * other list. Stopping or cancelling only sets flags, and the passes drop the dead entries when
 * they reach them.
 */
using System.Collections;

namespace Lifebubble.Platform;

internal enum DelayKind { NextFrame, Seconds, Condition }

/// <summary>Runs step functions and delayed calls on behalf of their owning components.</summary>
public sealed class Scheduler
{
    sealed class DelayedEntry
    {
        public Component owner = null!;
        public Action action = null!;
        public DelayKind kind;
        public double start;
        public float delay;
        public long frame;
        public Func<bool>? condition;
        public bool cancelled;
    }

    /// <summary>A handle waiting, with the start it waits for: a handle started again leaves its old parks behind.</summary>
    readonly struct Parked(StepHandle handle, int run)
    {
        public readonly StepHandle handle = handle;
        public readonly int run = run;
        public bool Current => handle.run == run;
    }

    // Incoming lists collect what parks while a pass runs; the pass walks the other one.
    List<Parked> frameWaiters = new(), frameSpare = new();
    List<Parked> physicsWaiters = new(), physicsSpare = new();
    List<Parked> endWaiters = new(), endSpare = new();
    List<DelayedEntry> delayed = new(), delayedSpare = new();
    readonly Stack<DelayedEntry> delayedPool = new();
    readonly HashSet<Type> reportedYields = new();

    // Tolerance for float frame deltas adding up to slightly less than a whole wait.
    const double TimeSlack = 1e-5;

    /// <summary>
    /// Counts parks rather than live handles: one stopped while parked is included until its pass
    /// drops it.
    /// </summary>
    public int RunningCount => frameWaiters.Count + physicsWaiters.Count + endWaiters.Count;
    public int PendingDelayedCount => delayed.Count;

    /// <summary>
    /// The routine runs to its first wait before this returns, so the handle may already have
    /// finished. A refused start returns a stopped handle, not null.
    /// </summary>
    public StepHandle Start(Component owner, IEnumerator routine, StepHandle? reuse = null)
    {
        StepHandle h;
        // A step that stops its own handle and restarts it is no longer running but still
        // advancing. Reusing the handle then would clear the stack that Run is working on, so a
        // new one is made.
        if (reuse != null && reuse.owner == owner && !reuse.IsRunning && !reuse.advancing)
        {
            h = reuse;
            // Invalidates old parks: if a handle parked under run 0 is stopped and restarted, its
            // new park carries run 1 and the old one fails Current, so it is not resumed twice.
            h.run++;
            h.stack.Clear();
            h.stopped = h.finished = false;
            h.phase = WaitPhase.None;
            h.wait = null;
        }
        else h = new StepHandle(owner);
        if (!owner.enabledState || owner.isDestroyed)
        {
            Log.Warning($"A step function was not started because {owner.name} ({owner.GetType().Name}) is inactive or disabled.");
            h.stopped = true;
            return h;
        }
        (owner.runningSteps ??= new()).Add(h);
        h.stack.Push(routine);
        Advance(h);
        return h;
    }

    void Advance(StepHandle h)
    {
        h.advancing = true;
        try { Run(h); }
        finally { h.advancing = false; }
    }

    void Run(StepHandle h)
    {
        while (true)
        {
            if (!h.IsRunning) return;
            var top = h.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // A failure in a nested routine ends the whole handle; the routines below it on
                // the stack are not resumed.
                Log.Error($"Step function on {h.owner.name} ({h.owner.GetType().Name}) failed: {e}");
                Finish(h);
                return;
            }
            // The step may have stopped its own handle during MoveNext; without this check it
            // would be parked again.
            if (!h.IsRunning) return;
            if (!more)
            {
                // A finished nested routine hands back to the one that yielded it in the same
                // pass, without costing a frame.
                h.stack.Pop();
                if (h.stack.Count == 0) { Finish(h); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { h.stack.Push(nested); continue; }
            Park(h, y);
            return;
        }
    }

    static void Finish(StepHandle h)
    {
        h.finished = true;
        h.owner.runningSteps?.Remove(h);
    }

    void Park(StepHandle h, object? y)
    {
        h.wait = y;
        h.waitFrame = Time.Frame;
        switch (y)
        {
            // These two waits are not tested by Ready; the next pass of their kind resumes them.
            case WaitEndOfFrame: h.phase = WaitPhase.EndOfFrame; endWaiters.Add(new(h, h.run)); return;
            case WaitPhysicsStep: h.phase = WaitPhase.Physics; physicsWaiters.Add(new(h, h.run)); return;
            case WaitRealSeconds: h.waitStart = Time.RealTimeExact; break;
            case WaitSeconds: h.waitStart = Time.NowExact; break;
            case null or WaitNextFrame or WaitUntil or WaitWhile or IAsyncWork or StepHandle: break;
            default:
                if (reportedYields.Add(y.GetType()))
                    Log.Warning($"A step function yielded {y.GetType().Name}; treating it as one frame.");
                h.wait = null;
                break;
        }
        h.phase = WaitPhase.Frame;
        frameWaiters.Add(new(h, h.run));
    }

    static bool Ready(StepHandle h)
    {
        // Holds every frame wait to a later frame than the one it parked in, even zero seconds or
        // a condition that is already true.
        if (Time.Frame <= h.waitFrame) return false;
        try
        {
            return h.wait switch
            {
                null or WaitNextFrame => true,
                WaitSeconds s => Time.NowExact - h.waitStart + TimeSlack >= s.seconds,
                WaitRealSeconds r => Time.RealTimeExact - h.waitStart + TimeSlack >= r.seconds,
                WaitUntil u => u.condition(),
                WaitWhile w => !w.condition(),
                IAsyncWork a => a.IsDone,
                StepHandle other => !other.IsRunning,
                _ => true,
            };
        }
        catch (Exception e)
        {
            Log.Error($"A wait condition on {h.owner.name} failed: {e}");
            // Counts as ready, so the step goes on instead of failing and logging again each
            // frame.
            return true;
        }
    }

    /// <summary>
    /// A park that fails this is dropped by the pass, not kept until its owner is enabled again.
    /// </summary>
    static bool Alive(Parked p) => p.Current && p.handle.IsRunning && p.handle.owner.enabledState && !p.handle.owner.isDestroyed;

    internal void ResumeFrame()
    {
        var current = frameWaiters;
        // Steps that park during the walk join this list, so none is advanced twice in one pass.
        // The walk must not be re-entered from a step, as the spare is only replaced at the end.
        frameWaiters = frameSpare;
        for (int i = 0; i < current.Count; i++)
        {
            var p = current[i];
            if (!Alive(p)) continue;
            var h = p.handle;
            if (Ready(h)) { h.phase = WaitPhase.None; Advance(h); }
            else frameWaiters.Add(p);
        }
        current.Clear();
        frameSpare = current;
        RunDelayed();
    }

    internal void ResumePhysics() => ResumeAll(ref physicsWaiters, ref physicsSpare);
    internal void ResumeEndOfFrame() => ResumeAll(ref endWaiters, ref endSpare);

    /// <summary>
    /// Takes the fields by reference because the swap has to replace the scheduler's own lists.
    /// </summary>
    void ResumeAll(ref List<Parked> waiters, ref List<Parked> spare)
    {
        var current = waiters;
        waiters = spare;
        for (int i = 0; i < current.Count; i++)
        {
            var p = current[i];
            if (!Alive(p)) continue;
            p.handle.phase = WaitPhase.None;
            Advance(p.handle);
        }
        current.Clear();
        spare = current;
    }

    // --- delayed calls -------------------------------------------------------------

    internal void Delay(Component owner, Action action, DelayKind kind, float delay, Func<bool>? condition)
    {
        if (!owner.enabledState || owner.isDestroyed)
        {
            Log.Warning($"A delayed call was dropped because {owner.name} ({owner.GetType().Name}) is inactive or disabled.");
            return;
        }
        var e = delayedPool.Count > 0 ? delayedPool.Pop() : new DelayedEntry();
        e.owner = owner;
        e.action = action;
        e.kind = kind;
        e.delay = delay;
        e.condition = condition;
        e.start = Time.NowExact;
        e.frame = Time.Frame;
        e.cancelled = false;
        // Tracks the owner's uncancelled entries, letting CancelDelayed and IsDelayed skip the
        // search at zero. Whatever cancels or runs an entry must lower it exactly once.
        owner.pendingDelayed++;
        delayed.Add(e);
    }

    /// <summary>
    /// A null action cancels all of the owner's calls. The spare list matters only while RunDelayed
    /// walks it, and an entry carried over may then sit in both lists; its cancelled flag keeps it
    /// from being counted twice.
    /// </summary>
    internal void CancelDelayed(Component owner, Action? action)
    {
        if (owner.pendingDelayed == 0) return;
        Cancel(delayed, owner, action);
        Cancel(delayedSpare, owner, action);
    }

    static void Cancel(List<DelayedEntry> list, Component owner, Action? action)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.cancelled || e.owner != owner) continue;
            // Delegates compare by target and method, so a newly made delegate for the same method
            // matches.
            if (action != null && !e.action.Equals(action)) continue;
            e.cancelled = true;
            owner.pendingDelayed--;
        }
    }

    internal bool IsDelayed(Component owner, Action action)
    {
        if (owner.pendingDelayed == 0) return false;
        foreach (var list in new[] { delayed, delayedSpare })
            foreach (var e in list)
                if (!e.cancelled && e.owner == owner && e.action.Equals(action)) return true;
        return false;
    }

    void RunDelayed()
    {
        var current = delayed;
        delayed = delayedSpare;
        // Keep the list being walked reachable for cancels made by the calls it runs.
        delayedSpare = current;
        for (int i = 0; i < current.Count; i++)
        {
            var e = current[i];
            if (e.cancelled) { Recycle(e); continue; }
            if (!DelayedReady(e)) { delayed.Add(e); continue; }
            // Marked as taken before it runs, so inside the call IsDelayed no longer sees this
            // entry and the action can queue itself again.
            e.cancelled = true;
            e.owner.pendingDelayed--;
            // Copied out first because Recycle clears the entry, and the action may reuse it
            // through Delay.
            var action = e.action;
            var owner = e.owner;
            Recycle(e);
            try { action(); }
            catch (Exception ex) { Log.Error($"Delayed call on {owner.name} ({owner.GetType().Name}) failed: {ex}"); }
        }
        current.Clear();
    }

    /// <summary>
    /// Expects cancelled to be set: the walked list still holds the entry, and searches check that
    /// flag before touching the cleared action. Clearing the references keeps the pool from holding
    /// owners and closures alive.
    /// </summary>
    void Recycle(DelayedEntry e)
    {
        e.owner = null!;
        e.action = null!;
        e.condition = null;
        delayedPool.Push(e);
    }

    static bool DelayedReady(DelayedEntry e)
    {
        if (Time.Frame <= e.frame) return false;
        switch (e.kind)
        {
            case DelayKind.NextFrame: return true;
            // With the slack, a 0.5 second delay is due at 0.499995 elapsed, since adding 0.00001
            // gives 0.500005.
            case DelayKind.Seconds: return Time.NowExact - e.start + TimeSlack >= e.delay;
            default:
                // A condition that throws is logged and the call runs anyway, which takes the
                // entry out of the queue.
                try { return e.condition!(); }
                catch (Exception ex) { Log.Error($"A delayed-call condition on {e.owner.name} failed: {ex}"); return true; }
        }
    }
}

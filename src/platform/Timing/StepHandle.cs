using System.Collections;

namespace Lifebubble.Platform;

/// <summary>A running step function. Handles compare by identity and can be kept in lists and maps. A handle that has
/// ended may be given to <see cref="Behaviour.StartStep(System.Collections.IEnumerator, StepHandle?)"/> to run another
/// step function, so starting one often allocates nothing; whoever still holds it then sees the new one.</summary>
public sealed class StepHandle
{
    internal Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal bool stopped;
    internal bool finished;
    // Counts the starts of this handle: a park made by an earlier start is stale once it has been started again.
    internal int run;
    // Inside its step function: it cannot be started again from there.
    internal bool advancing;

    // Current wait state.
    internal WaitPhase phase;
    internal object? wait;
    internal double waitStart;
    internal long waitFrame;

    internal StepHandle(Component owner) => this.owner = owner;

    public Component Owner => owner;
    public bool IsRunning => !stopped && !finished;

    /// <summary>Stops it for good; code after its current wait never runs.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        stopped = true;
        owner.runningSteps?.Remove(this);
    }
}

internal enum WaitPhase { None, Frame, Physics, EndOfFrame }

using System.Collections;

namespace Lifebubble.Platform;

/// <summary>A running step function. Handles compare by identity and can be kept in lists and maps.</summary>
public sealed class StepHandle
{
    internal Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal bool stopped;
    internal bool finished;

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

namespace Lifebubble.Platform;

/// <summary>What a step function yields to pause. Waits are shared values: several step functions may wait on
/// one instance at once, each timing from its own start. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new WaitNextFrame();
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static readonly Wait PhysicsStep = new WaitPhysicsStep();

    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}

public sealed class WaitNextFrame : Wait { }
public sealed class WaitEndOfFrame : Wait { }
public sealed class WaitPhysicsStep : Wait { }

/// <summary>Resumes on the first frame at which this many seconds of game time have passed; 0 means next frame.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public readonly float seconds = seconds;
}

/// <summary>Like <see cref="WaitSeconds"/> on the real clock, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public readonly float seconds = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public readonly Func<bool> condition = condition;
}

public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public readonly Func<bool> condition = condition;
}

/// <summary>Something the platform finishes later (a scene load, a navigation bake); step functions can wait on it.</summary>
public interface IAsyncWork
{
    bool IsDone { get; }
}

/// <summary>One request to look at something for a while.</summary>
public sealed class CameraFocusData
{
    public Transform? target;
    /// <summary>Seconds to hold the view.</summary>
    public float focusTime;
    /// <summary>Seconds before the request joins the queue.</summary>
    public float delay;
    /// <summary>Take the player's controls while focusing.</summary>
    public bool cutOffInput;
    /// <summary>Return to the player when this was the last request.</summary>
    public bool autoFocusBack;
    /// <summary>Count the hold time only from arrival.</summary>
    public bool PreciseFollow;
    public ICameraTarget? CustomeTarget;
    /// <summary>Game time the hold started counting from.</summary>
    public float StartFocusTime;
    public bool HasReachedTheTargetArea;

    public readonly Listeners FucuseStartedEvent = new();
    public readonly Listeners FucuseEndedEvent = new();
    public readonly Listeners CameraReachedTargetEvent = new();
    /// <summary>Raised while panning from afar: distance to the view, the request.</summary>
    public readonly Listeners<float, CameraFocusData> CameraPaning = new();

    public CameraFocusData(Transform? target, float focusTime, float delay, bool preciseFollow, bool cutOffInput, bool autoFocusBack,
        ICameraTarget? customeTarget = null)
    {
        this.target = target;
        this.focusTime = focusTime;
        this.delay = delay;
        PreciseFollow = preciseFollow;
        this.cutOffInput = cutOffInput;
        this.autoFocusBack = autoFocusBack;
        // A target that carries its own view brings it along.
        CustomeTarget = customeTarget ?? (target.Exists() ? target.GetComponent<ICameraTarget>() : null);
    }

    /// <summary>Whether the hold is over at <paramref name="now"/>.</summary>
    public bool IsFocusTimeEnded(float now)
        => !(PreciseFollow && !HasReachedTheTargetArea) && now - StartFocusTime > focusTime;
}

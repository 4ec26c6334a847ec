/// <summary>The camera's part in a bubble's growth, through the focus queue: frames the bubble with the player's
/// controls cut, reports the arrival (or the end of the request, if it ends or is dropped first) and goes back.</summary>
public sealed class BubbleExpansionCamera : Behaviour, IBubbleExpansionCamera
{
    [NotCopied] CameraBehaviourSystem? system;
    [NotCopied] CameraFocusData? request;
    [NotCopied] bool reached;
    [NotCopied] Action? onReached;

    protected override void OnCreated()
    {
        system = GetComponent<CameraBehaviourSystem>();
        onReached = () => reached = true;
        LifeBubble.expansionCamera = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(LifeBubble.expansionCamera, this)) LifeBubble.expansionCamera = null;
    }

    public void FocusOn(Transform target, float focusTime, float delay, bool preciseFollow, bool cutInput, bool autoFocusBack)
    {
        reached = false;
        if (!system.Exists()) { reached = true; return; }
        request = new CameraFocusData(target, focusTime, delay, preciseFollow, cutInput, autoFocusBack);
        request.CameraReachedTargetEvent.Add(onReached);
        request.FucuseEndedEvent.Add(onReached);
        system.AddFocusTarget(request);
    }

    /// <summary>Arrived, or the request is over, or nobody is left to take it.</summary>
    public bool HasReachedTarget => reached || !system.Exists() || !this.Exists();

    public void FocusBackToMain()
    {
        request = null;
        if (system.Exists()) system.FocusOnMainTarget(out _, true);
    }
}

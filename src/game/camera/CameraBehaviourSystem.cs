/// <summary>The world camera: follows the player from its view, and takes queued trips to look at other things.</summary>
public sealed class CameraBehaviourSystem : Behaviour
{
    public static CameraBehaviourSystem? Instance { get; private set; }

    /// <summary>The main target, the player.</summary>
    public Transform? target;
    public CameraViewInfo viewInfo = new();
    public float panDstLimit = 0.5f;
    /// <summary>The player's controls, cut and given back around focus requests.</summary>
    public IPlayerInputSwitch? playerInput;

    [NotCopied] Camera? camera;
    [NotCopied] float zoom = 1f;
    [NotCopied] Vector3 targetPos;
    [NotCopied] Vector3 positionVelocity;
    // Starts at rest: a non-zero derivative would nudge a camera already on its view.
    [NotCopied] Quaternion rotationVelocity = new(0, 0, 0, 0);
    [NotCopied] float fovVelocity;
    [NotCopied] CameraViewInfo currentProperties = null!;
    [NotCopied] CameraFocusData? currentFocusData;
    [NotCopied] Transform? currentTarget;
    [NotCopied] bool isChangingFocus;
    [NotCopied] bool isFocusedOnOriginalTarget;
    [NotCopied] readonly List<CameraFocusData> focusQueue = new();
    [NotCopied] float smoothTime, targetSmoothTime;

    [NotCopied] public bool FirstFrame = true;
    [NotCopied] public bool IsAllowedToMove = true;
    public readonly Listeners TargetChanged = new();

    public Transform? MainTarget { get => target; set => target = value; }
    public CameraViewInfo ViewInfo => viewInfo;
    public float PanDstLimit { get => panDstLimit; set => panDstLimit = value; }
    public bool IsChangingFocus => isChangingFocus;
    public CameraFocusData? CurrentFocusData => currentFocusData;
    public IReadOnlyList<CameraFocusData> FocusQueue => focusQueue;
    public CameraViewInfo CurrentProperties => currentProperties;
    /// <summary>Where the camera is heading this frame.</summary>
    public Vector3 TargetPosition => targetPos;

    /// <summary>Zoom 2 halves the offset from the target.</summary>
    public float Zoom
    {
        get => zoom;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"Camera zoom {value} is not a positive number; keeping {zoom}.");
                return;
            }
            zoom = value;
        }
    }

    /// <summary>The camera is within 0.01 of where it is heading.</summary>
    public bool IsFocusOnTarget => Vector3.Distance(transform.position, targetPos) <= 0.01f;

    public Transform? Target
    {
        get => currentTarget;
        set
        {
            isChangingFocus = value != currentTarget && !FirstFrame;
            currentTarget = value;
            isFocusedOnOriginalTarget = value == target;
            currentProperties = !isFocusedOnOriginalTarget && currentFocusData?.CustomeTarget?.Properties is { } custom ? custom : viewInfo;
            TargetChanged.Raise();
        }
    }

    public float SmoothTime
    {
        get
        {
            if (Mathf.Approximately(smoothTime, targetSmoothTime)) return smoothTime;
            smoothTime = Mathf.Lerp(smoothTime, targetSmoothTime, Mathf.Clamp(250f * Time.FrameDelta, 0f, 1f));
            return smoothTime;
        }
        set => targetSmoothTime = value;
    }

    protected override void OnCreated()
    {
        Instance = this;
        camera = GetComponent<Camera>();
        if (viewInfo == null)
        {
            Log.Warning($"{name}: the camera has no main view; using a default one.");
            viewInfo = new CameraViewInfo();
        }
        isFocusedOnOriginalTarget = true;
        currentProperties = viewInfo;
        smoothTime = targetSmoothTime = viewInfo.smoothTime;
    }

    protected override void OnFirstFrame() => currentTarget = target;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    // --- requests --------------------------------------------------------------------------------

    public void AddFocusTarget(CameraFocusData? focusData)
    {
        if (focusData == null)
        {
            Log.Warning($"{name}: a camera focus request without data is ignored.");
            return;
        }
        if (focusData.delay != 0f && float.IsFinite(focusData.delay)) Invoke(() => focusQueue.Add(focusData), focusData.delay);
        else focusQueue.Add(focusData);
    }

    public void FocusOnMainTarget(out CameraFocusData focusData, bool isExternal)
    {
        if (isExternal) RemoveFocusTargets();
        focusData = new CameraFocusData(target, 1f, 0f, false, false, false, null);
        AddFocusTarget(focusData);
        GiveInputBackOnMainTarget();
    }

    public void RemoveFocusTargets()
    {
        if (focusQueue.Count == 0) return;
        var data = currentFocusData;
        if (data == null || data.target != currentTarget) return;
        if (focusQueue.Count <= 1 && data.autoFocusBack) FocusOnMainTarget(out _, false);
        GiveInputBackOnMainTarget();
        // Off the queue before anyone hears of it, so a listener may queue or end requests itself.
        focusQueue.Remove(data);
        currentFocusData = null;
        // Ended from outside (a focus back asked for mid-change): the change is over too, or the next request
        // would wait behind it for ever.
        isChangingFocus = false;
        data.FucuseEndedEvent.Raise();
    }

    void GiveInputBackOnMainTarget()
    {
        if (isFocusedOnOriginalTarget && playerInput != null && !playerInput.InputConnected) playerInput.GetInputOn();
    }

    // --- the view --------------------------------------------------------------------------------

    /// <summary>Where the camera sits and which way it faces (Euler degrees) to see <paramref name="of"/> with a view.</summary>
    public (Vector3 position, Vector3 angles) GetTargetInfo(Transform of, CameraViewInfo view)
    {
        var o = view.positionOffset;
        var offset = view.positionSpace ? o.X * of.right + o.Y * of.up + o.Z * of.forward : o;
        var angles = view.rotation;
        if (view.rotationSpace) angles += of.eulerAngles;
        return (of.position + offset / zoom, angles);
    }

    protected override void OnAfterFrame()
    {
        if (!IsAllowedToMove) return;
        TakeNextRequest();

        if (!currentTarget.Exists()) LoseCurrentTarget();
        if (!currentTarget.Exists()) return;

        if (camera.Exists())
            camera.fieldOfView = Mathf.SmoothDamp(camera.fieldOfView, currentProperties.fov, ref fovVelocity, currentProperties.smoothTime, Time.FrameDelta);

        var (position, angles) = GetTargetInfo(currentTarget, currentProperties);
        targetPos = position;
        var rotation = Quat.Euler(angles);
        if (FirstFrame)
        {
            transform.SetPositionAndRotation(targetPos, rotation);
            FirstFrame = false;
            return;
        }

        targetSmoothTime = currentProperties.smoothTime;
        if (isChangingFocus) FollowFocusChange();

        var t = SmoothTime;
        transform.position = Vec3.SmoothDamp(transform.position, targetPos, ref positionVelocity, t, Time.FrameDelta);
        transform.rotation = Quat.SmoothDamp(transform.rotation, rotation, ref rotationVelocity, t, Time.FrameDelta);
    }

    void TakeNextRequest()
    {
        if (isChangingFocus || focusQueue.Count == 0) return;
        var next = focusQueue[0];
        if (!next.target.Exists())
        {
            // Nothing left to look at: end it, so whoever waits on it goes on.
            Log.Info($"{name}: a camera focus request lost its target before it started; it ends.");
            focusQueue.RemoveAt(0);
            next.FucuseEndedEvent.Raise();
            return;
        }
        if (isFocusedOnOriginalTarget && currentTarget == target && next.target == target)
        {
            // Already following the player; still end it, so a waiter never hangs.
            focusQueue.RemoveAt(0);
            next.FucuseEndedEvent.Raise();
            return;
        }
        currentFocusData = next;
        Target = next.target;
        // A request for what is already in view still holds and ends like any other.
        isChangingFocus = true;
        if (playerInput != null)
        {
            if (next.cutOffInput) playerInput.GetInputOff();
            else playerInput.GetInputOn();
        }
        if (!next.PreciseFollow) next.StartFocusTime = Time.Now;
        next.FucuseStartedEvent.Raise();
    }

    void LoseCurrentTarget()
    {
        if (currentFocusData != null && currentFocusData.target == currentTarget)
        {
            isChangingFocus = false;
            RemoveFocusTargets();
        }
        // With nothing queued, the player is the one thing left to follow, and the controls the lost visit took go
        // back with it: the way back ends with no request to give them.
        if (!currentTarget.Exists() && target.Exists() && focusQueue.Count == 0)
        {
            Target = target;
            GiveInputBackOnMainTarget();
        }
    }

    void FollowFocusChange()
    {
        float d = Vector3.Distance(transform.position, targetPos);
        bool onMain = currentTarget == target;
        var request = currentFocusData;
        if (d > panDstLimit)
        {
            targetSmoothTime = currentProperties.panSmoothTime;
            if (!onMain && request != null) request.CameraPaning.Raise(d, request);
        }
        bool arrived = d <= panDstLimit;
        if ((arrived && onMain) || (request != null && request.IsFocusTimeEnded(Time.Now)))
        {
            isChangingFocus = false;
            RemoveFocusTargets();
        }
        if (arrived && !onMain && isChangingFocus && request != null && !request.HasReachedTheTargetArea)
        {
            if (request.PreciseFollow) request.StartFocusTime = Time.Now;
            request.HasReachedTheTargetArea = true;
            request.CameraReachedTargetEvent.Raise();
        }
    }
}

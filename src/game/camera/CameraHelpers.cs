/// <summary>Turns a billboard to face the way the camera looks, optionally turned about the camera's up axis.</summary>
public sealed class CameraFacer : Behaviour
{
    /// <summary>Degrees about the camera's up axis.</summary>
    public float offset;

    [NotCopied] Camera? mainCamera;

    protected override void OnFirstFrame() => mainCamera = Camera.main;

    protected override void OnAfterFrame()
    {
        if (!mainCamera.Exists() || !mainCamera.isActiveAndEnabled) mainCamera = Camera.main;
        if (mainCamera == null) return;
        var cam = mainCamera.transform;
        transform.forward = Vector3.Transform(cam.forward, Quat.AngleAxis(offset, cam.up));
    }
}

/// <summary>The camera the world is seen through, for code that turns world points into screen points.</summary>
public sealed class WorldCamera : Behaviour
{
    public static Camera? Camera { get; private set; }

    [NotCopied] Camera? own;

    protected override void OnCreated()
    {
        own = GetComponent<Camera>();
        if (own == null) Log.Warning($"{name}: WorldCamera needs a camera on the same object.");
        Camera = own;
    }

    protected override void OnDestroyed()
    {
        if (own != null && Camera == own) Camera = null;
    }
}

/// <summary>Keeps a depth camera's lens in step with the main camera. The depth image itself is a stand-in: the
/// camera is only marked as wanting one, with the shader it would be drawn with.</summary>
public sealed class DepthCameraManager : Behaviour
{
    public const string ReplacementTag = "RenderType";

    public Camera? mainCamera;
    public Camera? depthCamera;
    public string? depthShader;

    public bool RendersDepthTexture { get; private set; }

    protected override void OnCreated()
    {
        if (depthCamera == null)
        {
            Log.Warning($"{name}: DepthCameraManager has no depth camera; nothing is kept in step.");
            return;
        }
        RendersDepthTexture = true;
        CopyLens();
    }

    protected override void OnAfterFrame() => CopyLens();

    void CopyLens()
    {
        if (!mainCamera.Exists() || !depthCamera.Exists()) return;
        depthCamera.fieldOfView = mainCamera.fieldOfView;
        depthCamera.nearClipPlane = mainCamera.nearClipPlane;
        depthCamera.farClipPlane = mainCamera.farClipPlane;
    }
}

/// <summary>The main camera's frustum planes, refreshed on the first physics step after each frame, for cheap
/// "is it on screen sideways" tests.</summary>
public sealed class CameraFrustum : Behaviour
{
    static readonly Plane3[] planes = new Plane3[Frustum.PlaneCount];

    public static ReadOnlySpan<Plane3> Planes => planes;

    [NotCopied] bool stale = true;

    protected override void OnAfterFrame() => stale = true;

    protected override void OnPhysicsStep()
    {
        if (!stale) return;
        stale = false;
        Refresh();
    }

    public static void Refresh()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var t = cam.transform;
        Frustum.CalculatePlanes(t.position, t.rotation, cam.fieldOfView, cam.aspect, cam.nearClipPlane, cam.farClipPlane, planes);
    }

    /// <summary>False when the box (centre, half size) lies wholly left or right of the view; above and below are not tested.</summary>
    public static bool IsInFrustm(Vector3 center, Vector3 size)
    {
        for (int i = 0; i < 2; i++)
        {
            var n = planes[i].normal;
            var corner = center + size * new Vector3(Mathf.Sign(n.X), Mathf.Sign(n.Y), Mathf.Sign(n.Z));
            if (planes[i].distance + Vector3.Dot(n, corner) < 0f) return false;
        }
        return true;
    }
}

/// <summary>A plain follower: glides toward the target on top of its stack. The world camera does not use it.</summary>
public sealed class CameraManager : Behaviour
{
    public static CameraManager? instance { get; private set; }

    public float chaseLerpSpeed = 0.1f;

    [NotCopied] readonly Stack<Transform> targets = new();

    public int TargetCount => targets.Count;

    protected override void OnCreated() => instance ??= this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Looks at <paramref name="target"/>; <paramref name="duration"/> seconds later only the bottom target is left.</summary>
    public void FocusSet(Transform? target, float duration)
    {
        if (!target.Exists())
        {
            Log.Warning($"{name}: CameraManager.FocusSet without a target is ignored.");
            return;
        }
        targets.Push(target);
        Invoke(PopToBottom, duration);
    }

    void PopToBottom()
    {
        while (targets.Count > 1) targets.Pop();
    }

    protected override void OnAfterFrame()
    {
        while (targets.Count > 0 && !targets.Peek().Exists()) targets.Pop();
        if (targets.Count == 0) return;
        transform.position = Vector3.Lerp(transform.position, targets.Peek().position, Mathf.Clamp(chaseLerpSpeed, 0f, 1f));
    }
}

namespace Lifebubble.Platform;

/// <summary>
/// A perspective camera looking along its transform's +Z with +Y up. Matrices are in the world's own
/// left-handed frame and follow System.Numerics (row vectors: p' = p · M). Viewport points run 0..1 from
/// the bottom-left; screen points are pixels from the bottom-left; z is the distance along the forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";
    const float DefaultAspect = 1280f / 720f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.55f, 0.78f, 0.95f);

    /// <summary>Who must never be lost from view: solid objects between the camera and this point (the target's
    /// position raised by <see cref="seeThroughHeight"/>) are drawn thinned out with a screen-space dither, within
    /// <see cref="seeThroughRadius"/> of the line of sight. Null: nothing is thinned.</summary>
    public Transform? seeThroughTarget;
    public float seeThroughHeight = 0.9f;
    public float seeThroughRadius = 1.3f;

    /// <summary>Solid objects nearer the camera than this (a roof or a tree top looming at the bottom of the view) are
    /// thinned out with the same dither, the more the nearer, fully at <see cref="nearFadeFullDistance"/>. 0: none is.</summary>
    public float nearFadeDistance;
    public float nearFadeFullDistance;

    static readonly List<Camera> enabledCameras = new();

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            for (int i = 0; i < enabledCameras.Count; i++)
                if (enabledCameras[i].gameObject.tag == MainCameraTag) return enabledCameras[i];
            return enabledCameras.Count > 0 ? enabledCameras[0] : null;
        }
    }

    public static IReadOnlyList<Camera> allCameras => enabledCameras;

    public int pixelWidth => Engine.Current.Backend is { } b && b.ScreenWidth > 0 ? b.ScreenWidth : 1280;
    public int pixelHeight => Engine.Current.Backend is { } b && b.ScreenHeight > 0 ? b.ScreenHeight : 720;

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float aspect
    {
        get
        {
            var b = Engine.Current.Backend;
            return b != null && b.ScreenWidth > 0 && b.ScreenHeight > 0 ? (float)b.ScreenWidth / b.ScreenHeight : DefaultAspect;
        }
    }

    protected internal override void OnEnabled()
    {
        if (!enabledCameras.Contains(this)) enabledCameras.Add(this);
    }

    protected internal override void OnDisabled() => enabledCameras.Remove(this);

    // --- matrices ---------------------------------------------------------------

    /// <summary>World to camera space (x right, y up, z forward); scale of the transform is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.rotation));
        }
    }

    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation);
            m.Translation = t.position;
            return m;
        }
    }

    /// <summary>Camera space to clip space; clip w is the forward distance, depth runs −1 (near) to 1 (far).</summary>
    public Matrix4x4 projectionMatrix => Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        SanitizeLens(ref fovDegrees, ref aspect, ref near, ref far);
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    internal static void SanitizeLens(ref float fov, ref float aspect, ref float near, ref float far)
    {
        if (!(fov > 0.01f && fov < 179.9f)) fov = Math.Clamp(float.IsNaN(fov) ? 60f : fov, 0.01f, 179.9f);
        if (!(aspect > 1e-4f) || float.IsInfinity(aspect)) aspect = DefaultAspect;
        if (!(near > 1e-5f)) near = 1e-5f;
        if (!(far > near * 1.0001f)) far = near * 1.0001f + 1e-3f;
    }

    // --- conversions ------------------------------------------------------------

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(c, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, c.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z along the forward axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float fov = fieldOfView, asp = aspect, n = nearClipPlane, f = farClipPlane;
        SanitizeLens(ref fov, ref asp, ref n, ref f);
        float tan = MathF.Tan(fov * MathF.PI / 360f);
        var c = new Vector3((viewport.X * 2f - 1f) * tan * asp * viewport.Z, (viewport.Y * 2f - 1f) * tan * viewport.Z, viewport.Z);
        return Vector3.Transform(c, cameraToWorldMatrix);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var start = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        return new Ray(start, start - transform.position);
    }

    public Ray ScreenPointToRay(Vector3 screen)
        => ViewportPointToRay(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, 0));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));
}

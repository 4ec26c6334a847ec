/*
 * Checks how a camera maps between world, viewport and screen, how its matrices agree with that,
 * and which camera counts as the main one. Most tests get a camera from MakeCamera, project a
 * known point and compare it with hand-worked values or map it back again. The main camera test
 * builds its own cameras, since it needs one with the tag and one without. Engine state is global,
 * so each test resets it first.
 */
namespace Lifebubble.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The backend's size sets the aspect ratio and the pixel range, so a test that depends on
    /// either passes its own width and height or relies on 1280 by 720.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Quaternion rotation, int width = 1280, int height = 720)
    {
        Engine.Reset();
        Engine.Current.Backend = new HeadlessBackend(width, height);
        var go = new GameObject("cam") { tag = Camera.MainCameraTag };
        go.transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>();
    }

    [Theory]
    // point in front of a camera at the origin looking along +Z: (viewport x, y) side and depth
    [InlineData(0, 0, 10, 0, 0, 10)]
    [InlineData(2, 0, 10, 1, 0, 10)]    // +X is to the right
    [InlineData(-2, 0, 10, -1, 0, 10)]
    [InlineData(0, 2, 10, 0, 1, 10)]    // +Y is up
    [InlineData(0, 0, -5, 0, 0, -5)]    // behind: negative depth
    public void Viewport_conventions(float x, float y, float z, int sideX, int sideY, float depth)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        // Rounded before taking the sign, so that float noise such as 0.50001 counts as the centre
        // and gives 0, not 1.
        Assert.Equal(sideX, Math.Sign(MathF.Round(v.X - 0.5f, 4)));
        Assert.Equal(sideY, Math.Sign(MathF.Round(v.Y - 0.5f, 4)));
        Assert.Equal(depth, v.Z, 4);
    }

    [Fact]
    public void Field_of_view_edge_lands_on_the_viewport_edge()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // Half the view height at depth 10 is tan 30° × 10, about 5.77; the half width is that
        // times 16/9, about 10.26.
        float half = MathF.Tan(30f * MathF.PI / 180f) * 10f; // fov 60
        var top = cam.WorldToViewportPoint(new Vector3(0, half, 10));
        var right = cam.WorldToViewportPoint(new Vector3(half * 1280f / 720f, 0, 10));
        Assert.Equal(1f, top.Y, 4);
        Assert.Equal(1f, right.X, 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10f)]
    [InlineData(0.1f, 0.9f, 3f)]
    [InlineData(1f, 0f, 250f)]
    public void Viewport_round_trip_from_a_turned_camera(float vx, float vy, float depth)
    {
        var cam = MakeCamera(new Vector3(3, 12, -8), Quat.Euler(45, 30, 0));
        var world = cam.ViewportToWorldPoint(new Vector3(vx, vy, depth));
        var back = cam.WorldToViewportPoint(world);
        Assert.Equal(vx, back.X, 3);
        Assert.Equal(vy, back.Y, 3);
        Assert.Equal(depth, back.Z, 2);
    }

    [Fact]
    public void Screen_points_are_pixels_from_the_bottom_left_and_rays_pass_through_them()
    {
        var cam = MakeCamera(new Vector3(0, 5, -5), Quat.Euler(30, 0, 0), 800, 600);
        var target = new Vector3(1, 0, 2);
        var screen = cam.WorldToScreenPoint(target);
        var v = cam.WorldToViewportPoint(target);
        Assert.Equal(v.X * 800, screen.X, 2);
        Assert.Equal(v.Y * 600, screen.Y, 2);

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toTarget = Vector3.Normalize(target - ray.origin);
        // Allows about a quarter of a degree between the ray and the target.
        Assert.True(Vector3.Dot(toTarget, ray.direction) > 0.99999f);
        // The Z of the screen point carries the depth, which is what lets the world point be
        // recovered.
        Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(screen), target) < 1e-3f);
    }

    [Fact]
    public void Matrices_agree_with_the_viewport_maths()
    {
        var cam = MakeCamera(new Vector3(-2, 4, 1), Quat.Euler(20, -40, 0));
        var p = new Vector3(-5, 1, 6);
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(p, cam.worldToCameraMatrix), 1), cam.projectionMatrix);
        var v = cam.WorldToViewportPoint(p);
        // Dividing by W gives -1 to 1, which is halved and shifted to the viewport's 0 to 1. W
        // itself is the depth in front of the camera.
        Assert.Equal(v.X, clip.X / clip.W * 0.5f + 0.5f, 4);
        Assert.Equal(v.Z, clip.W, 4);
        // Depth runs from −1 at the near plane to 1 at the far plane.
        var near = Vector4.Transform(new Vector4(0, 0, cam.nearClipPlane, 1), cam.projectionMatrix);
        // Given in camera space with +Z forwards, so only the projection applies.
        var far = Vector4.Transform(new Vector4(0, 0, cam.farClipPlane, 1), cam.projectionMatrix);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_and_follows_enabling()
    {
        Engine.Reset();
        var plain = new GameObject("plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.main);
        var tagged = new GameObject("tagged") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        // With the tagged camera disabled the untagged one takes over again; once that is inactive
        // too, there is none.
        Assert.Same(plain, Camera.main);
        plain.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }
}

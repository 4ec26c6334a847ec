/// <summary>The small camera helpers: frustum sides, billboards and the depth camera's lens.</summary>
public class CameraHelperTests : IDisposable
{
    GameTestHost host = null!;
    Camera main = null!;

    /// <summary>
    /// Open assigns the host, so it is still null if a test fails before that; the null check keeps
    /// such a failure from being hidden by a second one here.
    /// </summary>
    public void Dispose() => host?.Dispose();

    void Open(Action? more = null)
    {
        // The extra setup runs last while the scene is being built: main is already assigned for
        // it, and whatever it adds is in place before the first frame.
        host = GameTestHost.StartScene(_ =>
        {
            var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            main = go.AddComponent<Camera>();
            main.fieldOfView = 50f;
            go.transform.rotation = Quat.Euler(0, 30, 0);
            go.AddComponent<CameraFrustum>();
            more?.Invoke();
        });
        host.Step(3);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(-40f, 0f, 10f, false)]
    [InlineData(40f, 0f, 10f, false)]
    [InlineData(-40f, 0f, 10f, true, 40f)]
    [InlineData(0f, 60f, 10f, true)]
    public void The_frustum_test_looks_at_the_left_and_right_sides_only(float x, float y, float z, bool inside, float halfSize = 0.5f)
    {
        // The points at x = 40 and depth 10 lie about 76 degrees off the camera's axis, far
        // outside a 50 degree lens. The point at y = 60 lies about 80 degrees off and still counts
        // as inside, as height is not tested.
        Open();
        // In the camera's own axes, then into the world.
        var centre = main.transform.TransformPoint(new Vector3(x, y, z));
        // With a half size of 40, a box centred 40 to the left reaches back into view.
        Assert.Equal(inside, CameraFrustum.IsInFrustm(centre, Vector3.One * halfSize));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void A_facer_looks_the_way_the_camera_does_turned_by_its_offset(float offset)
    {
        CameraFacer facer = null!;
        Open(() =>
        {
            facer = new GameObject("Sign").AddComponent<CameraFacer>();
            facer.offset = offset;
        });
        // The facer must share the camera's yaw of 30, so an offset of 90 gives a yaw of 120.
        var expected = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, 30 + offset, 0));
        Assert.True(Vector3.Distance(expected, facer.transform.forward) < 1e-4f, $"{facer.transform.forward}");
    }

    [Fact]
    public void The_depth_camera_keeps_the_main_cameras_lens()
    {
        DepthCameraManager manager = null!;
        Camera depth = null!;
        Open(() =>
        {
            depth = new GameObject("Depth").AddComponent<Camera>();
            depth.enabled = false;
            manager = main.gameObject.AddComponent<DepthCameraManager>();
            manager.mainCamera = main;
            manager.depthCamera = depth;
        });
        Assert.True(manager.RendersDepthTexture);
        // The lens changes after the manager has started, so copying it once at start-up would
        // fail; the new values must arrive within one step.
        main.fieldOfView = 33f;
        main.nearClipPlane = 0.5f;
        main.farClipPlane = 250f;
        host.Step();
        Assert.Equal((33f, 0.5f, 250f), (depth.fieldOfView, depth.nearClipPlane, depth.farClipPlane));
    }
}

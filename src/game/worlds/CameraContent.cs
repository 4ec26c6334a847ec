public static class CameraContent
{
    /// <summary>The main view: high behind the player, looking down at 48 degrees through a narrow lens. From this far
    /// away about as much ground fits the screen as through a wide lens nearer by, while a roof or a tree close to
    /// the camera no longer swells to fill it.</summary>
    public static CameraViewInfo MainView() => new()
    {
        positionOffset = new Vector3(0, 15.6f, -14.05f),
        rotation = new Vector3(48, 0, 0),
        fov = 40f,
        smoothTime = 0.12f,
        panSmoothTime = 0.45f,
    };

    /// <summary>The camera rig: the following camera, its world reference, frustum and depth helpers.</summary>
    public static void AddCameraRig(WorldBuild world)
    {
        var target = world.Player;
        if (!target.Exists())
        {
            // No player in this world: keep the base in view.
            var centre = new GameObject("Base Centre");
            centre.transform.position = world.PlayerStart;
            target = centre.transform;
        }

        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var view = MainView();
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = view.fov;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 400f;
        camera.backgroundColor = world.Palette.Sky;
        // Trees and roofs between the camera and the player are thinned out round him.
        if (world.Player.Exists()) camera.seeThroughTarget = world.Player;
        // The ground is never nearer than about 17 m: what comes nearer is a roof or a tree top at the bottom of the
        // view, and it thins out rather than cover the screen.
        camera.nearFadeDistance = 16f;
        camera.nearFadeFullDistance = 11f;
        go.transform.SetPositionAndRotation(target.position + view.positionOffset, Quat.Euler(view.rotation));

        var depth = new GameObject("Depth Camera", go.transform).AddComponent<Camera>();
        // Off: it only carries the lens a depth pass would use.
        depth.enabled = false;
        var depthManager = go.AddComponent<DepthCameraManager>();
        depthManager.mainCamera = camera;
        depthManager.depthCamera = depth;
        depthManager.depthShader = "Depth";

        go.AddComponent<WorldCamera>();
        go.AddComponent<CameraFrustum>();
        var system = go.AddComponent<CameraBehaviourSystem>();
        system.viewInfo = view;
        system.target = target;
        system.panDstLimit = 0.5f;
        system.playerInput = target.GetComponent<IPlayerInputSwitch>();
        go.AddComponent<BubbleExpansionCamera>();
    }
}

/// <summary>A walking course of the tests' own on flat ground: a low step north of the start whose riser the mover
/// climbs, and a ramp up onto a raised block to the north-east. The player starts at the origin under a camera
/// like the worlds' own.</summary>
public static class CourseTestWorld
{
    public const float StepHeight = 0.2f;
    public static readonly Vector3 StepCentre = new(0, 0, 8.2f);
    public static readonly Vector2 StepSize = new(4f, 2.4f);

    public const float RampAngle = 22f;
    public const float RampWidth = 4f;
    public const float PlatformHeight = 1.2f;
    /// <summary>Middle of the ramp's lower edge; the ramp rises toward +z.</summary>
    public static readonly Vector3 RampFoot = new(10f, 0, 3f);
    public static float RampRun => PlatformHeight / MathF.Tan(RampAngle * Mathf.Deg2Rad);
    public static Vector3 RampTop => RampFoot + new Vector3(0, PlatformHeight, RampRun);
    public static Vector2 PlatformMin => new(7f, RampTop.Z);
    public static readonly Vector2 PlatformMax = new(14f, 12f);

    /// <summary>The course, the ground under it, the managers, a camera and the player; with <paramref name="walkable"/>
    /// also a walkable surface baked over it all.</summary>
    public static GameTestHost Start(bool walkable = false) => GameTestHost.StartScene(_ =>
    {
        PlayerTestWorld.Managers();
        PlayerTestWorld.Ground();
        Build();
        var view = CameraContent.MainView();
        new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>()
            .transform.SetPositionAndRotation(view.positionOffset, Quat.Euler(view.rotation));
        PlayerSetup.Create(Vector3.Zero);
        if (!walkable) return;
        var surface = new GameObject("Surface").AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.All;
        surface.layerMask = NavigationContent.SurfaceLayers;
        surface.defaultArea = NavMesh.WalkableArea;
        surface.StartBuildNavMesh();
        surface.FinishBuildNavMesh();
    });

    static void Build()
    {
        var root = new GameObject("Course");
        var grey = new Color(0.6f, 0.6f, 0.6f);

        // The step sinks into the ground so no gap shows under it; its riser is also an obstacle, which is what the
        // mover climbs.
        const float sink = 0.3f;
        var stepSize = new Vector3(StepSize.X, StepHeight + sink, StepSize.Y);
        var stepAt = StepCentre + new Vector3(0, (StepHeight - sink) / 2, 0);
        var step = TerrainContent.Solid(root, "Step", stepAt, stepSize, Quaternion.Identity, grey, GameLayers.Ground);
        new GameObject("Step Riser", step.transform) { layer = GameLayers.Obstacle }.AddComponent<BoxCollider>();

        var platformSize = new Vector3(PlatformMax.X - PlatformMin.X, PlatformHeight + sink, PlatformMax.Y - PlatformMin.Y);
        var platformAt = new Vector3((PlatformMin.X + PlatformMax.X) / 2, (PlatformHeight - sink) / 2, (PlatformMin.Y + PlatformMax.Y) / 2);
        TerrainContent.Solid(root, "Platform", platformAt, platformSize, Quaternion.Identity, grey, GameLayers.Ground);

        // A slab whose top face is the slope: its lower end runs on under the ground, its upper end meets the block's edge.
        const float thickness = 0.3f, under = 0.8f;
        float angle = RampAngle * Mathf.Deg2Rad, slope = PlatformHeight / MathF.Sin(angle);
        var along = new Vector3(0, MathF.Sin(angle), MathF.Cos(angle));
        var normal = new Vector3(0, MathF.Cos(angle), -MathF.Sin(angle));
        var rampAt = RampFoot + along * ((slope - under) / 2) - normal * (thickness / 2);
        TerrainContent.Solid(root, "Ramp", rampAt, new Vector3(RampWidth, thickness, slope + under), Quat.Euler(-RampAngle, 0, 0),
            grey, GameLayers.Ground);
    }
}

/// <summary>The test course walked: onto the low step, up the ramp, and its shape as the probes see it.</summary>
public class CourseScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static string Where(PlayerController p) => $"player at {p.transform.position}, {p.CurrentState?.GetType().Name}";

    PlayerController Start()
    {
        host = CourseTestWorld.Start();
        host.Step(5);
        return host.Find<PlayerController>()!;
    }

    static RaycastHit Down(float x, float z, int mask)
    {
        Assert.True(Physics.Raycast(new Vector3(x, 20, z), Vec3.Down, out var hit, 40f, mask), $"something under ({x}, {z})");
        return hit;
    }

    [Fact]
    public void The_ramp_climbs_at_its_angle_onto_the_platform_and_the_step_is_low()
    {
        Start();
        int ground = GameLayers.Mask(GameLayers.Ground);
        var foot = CourseTestWorld.RampFoot;
        var middle = Down(foot.X, foot.Z + CourseTestWorld.RampRun / 2, ground);
        Assert.InRange(Vec3.Angle(Vector3.UnitY, middle.normal), CourseTestWorld.RampAngle - 0.5f, CourseTestWorld.RampAngle + 0.5f);
        Assert.InRange(middle.point.Y, CourseTestWorld.PlatformHeight / 2 - 0.02f, CourseTestWorld.PlatformHeight / 2 + 0.02f);
        Assert.True(MathF.Abs(Down(foot.X, foot.Z - 0.5f, ground).point.Y) < 0.01f, "flat ground before the ramp");
        Assert.InRange(Down(foot.X, CourseTestWorld.PlatformMax.Y - 1, ground).point.Y, CourseTestWorld.PlatformHeight - 0.01f, CourseTestWorld.PlatformHeight + 0.01f);

        var c = CourseTestWorld.StepCentre;
        var top = Down(c.X, c.Z, ground);
        float beside = Down(c.X, c.Z - CourseTestWorld.StepSize.Y / 2 - 0.5f, ground).point.Y;
        Assert.InRange(top.point.Y - beside, 0.19f, 0.21f);
        Assert.True(Vec3.Angle(Vector3.UnitY, top.normal) < 1f);
        // The mover climbs what its stairs mask sees.
        Assert.InRange(Down(c.X, c.Z, GameLayers.Mask(GameLayers.Obstacle)).point.Y, 0.19f, 0.21f);
    }

    [Fact]
    public void The_player_climbs_the_low_step_and_walks_on()
    {
        var player = Start();
        float highest = 0;
        var step = CourseTestWorld.StepCentre;
        host!.SteerUntil(new Vector2(0, 1), 4f, () =>
        {
            var p = player.transform.position;
            if (MathF.Abs(p.Z - step.Z) < CourseTestWorld.StepSize.Y * 0.4f) highest = MathF.Max(highest, p.Y);
            return p.Z > step.Z + CourseTestWorld.StepSize.Y;
        });
        Assert.True(highest >= CourseTestWorld.StepHeight * 0.75f, $"stood on the step: highest {highest}; {Where(player)}");
        Assert.True(player.transform.position.Z > step.Z + CourseTestWorld.StepSize.Y * 0.5f, $"went over it: {Where(player)}");
    }

    [Fact]
    public void The_player_walks_up_the_ramp_onto_the_platform()
    {
        var player = Start();
        var foot = CourseTestWorld.RampFoot;
        host!.SteerUntil(new Vector2(1, 0), 4f, () => player.transform.position.X >= foot.X);
        Assert.True(player.transform.position.X >= foot.X - 0.5f, $"reached the ramp's lane: {Where(player)}");
        host!.SteerUntil(new Vector2(0, 1), 4f, () => player.transform.position.Z > CourseTestWorld.RampTop.Z + 1f);
        host!.RunFor(0.5f);
        Assert.True(player.transform.position.Y > CourseTestWorld.PlatformHeight - 0.15f, $"on the platform: {Where(player)}");
    }
}

/// <summary>Where the island's walkable course lies: a low step north of the start, a ramp up onto a platform to
/// the north-east, and open lanes from the start to the shore in the four main directions.</summary>
public static class IslandTerrain
{
    /// <summary>Nothing stands within this distance of the start.</summary>
    public const float StartClearRadius = 6f;
    /// <summary>Half width of the open lanes along the x and z axes.</summary>
    public const float LaneHalfWidth = 2.5f;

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

    /// <summary>The rocks' ground positions (x, z).</summary>
    public static readonly Vector2[] Rocks =
    {
        new(-5, -5), new(5.5f, -6), new(-9, -3.5f), new(-4.5f, 13), new(5, 15), new(18, -5),
        new(-15, 9), new(-12, -14), new(12, -15), new(16, 17), new(-19, -4),
    };
    public static readonly Vector3 HutPosition = new(-7, 0, 8.5f);
    public const float HutRadius = 2.6f;

    /// <summary>Whether a prop of the given radius at (x, z) would stand in the start area, a lane or the course.</summary>
    public static bool IsKeptClear(float x, float z, float radius)
    {
        if (new Vector2(x, z).Length() < StartClearRadius + radius) return true;
        if (MathF.Abs(x) < LaneHalfWidth + radius || MathF.Abs(z) < LaneHalfWidth + radius) return true;
        var min = new Vector2(RampFoot.X - RampWidth / 2, RampFoot.Z);
        if (x > MathF.Min(min.X, PlatformMin.X) - radius - 1f && x < PlatformMax.X + radius + 1f
            && z > min.Y - radius - 1f && z < PlatformMax.Y + radius + 1f) return true;
        return Vector2.Distance(new Vector2(x, z), new Vector2(HutPosition.X, HutPosition.Z)) < HutRadius + radius + 0.5f;
    }
}

public static class TerrainContent
{
    /// <summary>The course that shows the mover: the step, the ramp and the platform it leads onto; the later
    /// island has its own ledge and jetty.</summary>
    public static void AddStepRampAndPlatform(WorldBuild world)
    {
        if (world.WorldIndex != 0)
        {
            World2Terrain.AddLedgeAndJetty(world);
            return;
        }
        var p = world.Palette;
        var root = new GameObject("Course");

        // The step sinks into the ground so no gap shows under it; its riser is also an obstacle,
        // which is what the mover climbs.
        const float sink = 0.3f;
        var stepSize = new Vector3(IslandTerrain.StepSize.X, IslandTerrain.StepHeight + sink, IslandTerrain.StepSize.Y);
        var stepAt = IslandTerrain.StepCentre + new Vector3(0, (IslandTerrain.StepHeight - sink) / 2, 0);
        var step = Solid(root, "Step", stepAt, stepSize, Quaternion.Identity, Color.Lerp(p.Roof, Color.white, 0.35f), GameLayers.Ground);
        var riser = new GameObject("Step Riser", step.transform) { layer = GameLayers.Obstacle };
        riser.AddComponent<BoxCollider>();

        float h = IslandTerrain.PlatformHeight, angle = IslandTerrain.RampAngle * Mathf.Deg2Rad;
        var platformMin = IslandTerrain.PlatformMin;
        var platformMax = IslandTerrain.PlatformMax;
        var platformSize = new Vector3(platformMax.X - platformMin.X, h + sink, platformMax.Y - platformMin.Y);
        var platformAt = new Vector3((platformMin.X + platformMax.X) / 2, (h - sink) / 2, (platformMin.Y + platformMax.Y) / 2);
        Solid(root, "Platform", platformAt, platformSize, Quaternion.Identity, Color.Lerp(p.Rock, p.Sand, 0.3f), GameLayers.Ground);

        // A slab whose top face is the slope: its lower end runs on under the ground, its upper end meets the platform's edge.
        const float thickness = 0.3f, under = 0.8f;
        float slope = h / MathF.Sin(angle);
        var along = new Vector3(0, MathF.Sin(angle), MathF.Cos(angle));
        var normal = new Vector3(0, MathF.Cos(angle), -MathF.Sin(angle));
        var rampAt = IslandTerrain.RampFoot + along * ((slope - under) / 2) - normal * (thickness / 2);
        Solid(root, "Ramp", rampAt, new Vector3(IslandTerrain.RampWidth, thickness, slope + under), Quat.Euler(-IslandTerrain.RampAngle, 0, 0),
            Color.Lerp(p.Wood, p.Sand, 0.45f), GameLayers.Ground);
    }

    internal static GameObject Solid(GameObject parent, string name, Vector3 position, Vector3 size, Quaternion rotation, Color color, int layer)
    {
        var go = new GameObject(name, parent.transform) { layer = layer };
        go.transform.SetPositionAndRotation(position, rotation);
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube;
        r.color = color;
        go.AddComponent<BoxCollider>();
        return go;
    }
}

/// <summary>What World 1 keeps clear and where its fixed props stand: open ground round the start, open lanes from
/// the start to the shore in the four main directions, the rocks and the hut.</summary>
public static class IslandTerrain
{
    /// <summary>Nothing stands within this distance of the start.</summary>
    public const float StartClearRadius = 6f;
    /// <summary>Half width of the open lanes along the x and z axes.</summary>
    public const float LaneHalfWidth = 2.5f;

    /// <summary>The rocks' ground positions (x, z).</summary>
    public static readonly Vector2[] Rocks =
    {
        new(-5, -5), new(5.5f, -6), new(-9, -3.5f), new(-4.5f, 13), new(5, 15), new(18, -5),
        new(-15, 9), new(-12, -14), new(12, -15), new(16, 17), new(-19, -4),
    };
    public static readonly Vector3 HutPosition = new(-7, 0, 8.5f);
    public const float HutRadius = 2.6f;

    /// <summary>Whether a prop of the given radius at (x, z) would stand in the start area, a lane or on the hut.</summary>
    public static bool IsKeptClear(float x, float z, float radius)
    {
        if (new Vector2(x, z).Length() < StartClearRadius + radius) return true;
        if (MathF.Abs(x) < LaneHalfWidth + radius || MathF.Abs(z) < LaneHalfWidth + radius) return true;
        return Vector2.Distance(new Vector2(x, z), new Vector2(HutPosition.X, HutPosition.Z)) < HutRadius + radius + 0.5f;
    }
}

public static class TerrainContent
{
    /// <summary>The raised land a world has beyond its island ground: the later island's ledge and jetty; World 1's
    /// ground is all the island itself.</summary>
    public static void AddLandforms(WorldBuild world)
    {
        if (world.WorldIndex != 0) World2Terrain.AddLedgeAndJetty(world);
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

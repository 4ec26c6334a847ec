/// <summary>The worker's barn from primitives: a red plank barn with white trim and a dark gabled roof, its door
/// facing south toward the camera, and the log rack beside it where his wood piles up.</summary>
public static class BarnLook
{
    public static readonly Color Wall = new(0.68f, 0.2f, 0.16f);
    public static readonly Color WallDark = new(0.52f, 0.15f, 0.12f);
    public static readonly Color Trim = new(0.95f, 0.93f, 0.88f);
    public static readonly Color RoofColor = new(0.3f, 0.26f, 0.24f);
    public static readonly Color Floor = new(0.56f, 0.42f, 0.28f);

    /// <summary>Half the barn's width (x) and depth (z).</summary>
    public const float HalfWidth = 1.7f, HalfDepth = 1.5f, WallHeight = 2.1f;

    static MeshRenderer Shape(Transform parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color, Vector3? euler = null)
        => WellLook.Shape(parent, name, mesh, at, scale, color, euler);

    static Transform Part(Transform parent, string name, List<GameObject> parts)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        parts.Add(go);
        return go.transform;
    }

    /// <summary>The barn going up, in the order the hits add it: floor, back wall, sides, front with its door,
    /// the two halves of the roof, the gable trim.</summary>
    public static List<GameObject> Parts(Transform parent)
    {
        var parts = new List<GameObject>();
        const float w = HalfWidth, d = HalfDepth, h = WallHeight;
        Shape(Part(parent, "Floor", parts), "Floor", Mesh.Cube, new Vector3(0, 0.05f, 0), new Vector3(2 * w + 0.2f, 0.1f, 2 * d + 0.2f), Floor);
        var back = Part(parent, "BackWall", parts);
        Shape(back, "Wall", Mesh.Cube, new Vector3(0, h / 2, d), new Vector3(2 * w, h, 0.14f), WallDark);
        var sides = Part(parent, "Sides", parts);
        Shape(sides, "WallL", Mesh.Cube, new Vector3(-w, h / 2, 0), new Vector3(0.14f, h, 2 * d), Wall);
        Shape(sides, "WallR", Mesh.Cube, new Vector3(w, h / 2, 0), new Vector3(0.14f, h, 2 * d), Wall);
        var front = Part(parent, "Front", parts);
        Shape(front, "WallL", Mesh.Cube, new Vector3(-w + 0.45f, h / 2, -d), new Vector3(0.9f, h, 0.14f), Wall);
        Shape(front, "WallR", Mesh.Cube, new Vector3(w - 0.45f, h / 2, -d), new Vector3(0.9f, h, 0.14f), Wall);
        Shape(front, "Lintel", Mesh.Cube, new Vector3(0, h - 0.2f, -d), new Vector3(2 * w - 1.8f, 0.4f, 0.14f), Wall);
        Shape(front, "Door", Mesh.Cube, new Vector3(0, (h - 0.4f) / 2, -d + 0.02f), new Vector3(2 * w - 1.8f, h - 0.4f, 0.08f), WallDark);
        Shape(front, "Cross1", Mesh.Cube, new Vector3(0, (h - 0.4f) / 2, -d - 0.04f), new Vector3(0.09f, 2.0f, 0.04f), Trim, new Vector3(0, 0, 31));
        Shape(front, "Cross2", Mesh.Cube, new Vector3(0, (h - 0.4f) / 2, -d - 0.04f), new Vector3(0.09f, 2.0f, 0.04f), Trim, new Vector3(0, 0, -31));
        var roofL = Part(parent, "RoofL", parts);
        Shape(roofL, "Roof", Mesh.Cube, new Vector3(-w / 2 - 0.05f, h + 0.55f, 0), new Vector3(w * 1.25f, 0.14f, 2 * d + 0.5f), RoofColor, new Vector3(0, 0, 33));
        var roofR = Part(parent, "RoofR", parts);
        Shape(roofR, "Roof", Mesh.Cube, new Vector3(w / 2 + 0.05f, h + 0.55f, 0), new Vector3(w * 1.25f, 0.14f, 2 * d + 0.5f), RoofColor, new Vector3(0, 0, -33));
        var gable = Part(parent, "Gable", parts);
        // The triangle under the roof, front and back: a square turned on its corner, half hidden in the wall.
        foreach (float z in new[] { -d, d })
            Shape(gable, "Gable", Mesh.Cube, new Vector3(0, h, z), new Vector3(1.55f, 1.55f, 0.12f), z < 0 ? Wall : WallDark, new Vector3(0, 0, 45));
        Shape(gable, "TrimL", Mesh.Cube, new Vector3(-w / 2, h + 0.5f, -d - 0.09f), new Vector3(w * 1.2f, 0.1f, 0.05f), Trim, new Vector3(0, 0, 33));
        Shape(gable, "TrimR", Mesh.Cube, new Vector3(w / 2, h + 0.5f, -d - 0.09f), new Vector3(w * 1.2f, 0.1f, 0.05f), Trim, new Vector3(0, 0, -33));
        return parts;
    }

    public static GameObject Finished(Transform parent) => WellLook.Finished(parent, Parts);

    /// <summary>A low log rack on two trestles, for the stack beside the barn.</summary>
    public static void Rack(Transform parent, Vector3 at, float length)
    {
        var rack = new GameObject("Rack", parent);
        rack.transform.localPosition = at;
        foreach (float x in new[] { -length / 2, length / 2 })
        {
            Shape(rack.transform, "Trestle", Mesh.Cube, new Vector3(x, 0.12f, 0), new Vector3(0.1f, 0.24f, 0.9f), WellLook.Wood);
        }
        Shape(rack.transform, "Base", Mesh.Cube, new Vector3(0, 0.02f, 0), new Vector3(length + 0.3f, 0.04f, 1.0f), Floor);
    }

    /// <summary>Where the lumberjack has been living on his islet: a lean-to of planks, a chopping stump with the
    /// axe marks of days, and a few logs he had no way to bring over.</summary>
    public static void Camp(Transform parent, Vector3 at)
    {
        var camp = new GameObject("IsletCamp", parent);
        camp.transform.position = at;
        var t = camp.transform;
        Shape(t, "LeanTo", Mesh.Cube, new Vector3(1.2f, 0.75f, 1.5f), new Vector3(1.8f, 0.08f, 1.6f), WellLook.Wood, new Vector3(0, 20, 58));
        Shape(t, "Post", Mesh.Cube, new Vector3(0.55f, 0.5f, 1.5f), new Vector3(0.08f, 1.0f, 0.08f), WellLook.Wood);
        Shape(t, "Stump", Mesh.Cylinder, new Vector3(-0.9f, 0.22f, 1.3f), new Vector3(0.55f, 0.22f, 0.55f), HarvestLook.Bark);
        Shape(t, "StumpTop", Mesh.Cylinder, new Vector3(-0.9f, 0.45f, 1.3f), new Vector3(0.5f, 0.01f, 0.5f), new Color(0.86f, 0.7f, 0.46f));
        for (int i = 0; i < 3; i++)
            Shape(t, "Log" + i, Mesh.Cylinder, new Vector3(0.2f + i * 0.26f, 0.12f, -1.5f), new Vector3(0.24f, 0.45f, 0.24f), HarvestLook.Bark, new Vector3(90, 0, 0));
    }
}

/// <summary>The hand tools built from primitives. Each is gripped at its pivot with the handle running along +Z,
/// so in a hanging hand the tool points forward; blades and hammer faces look down (−Y), the way the cut strikes.</summary>
public static class ToolLooks
{
    public static readonly Color Wood = new(0.55f, 0.35f, 0.18f);
    public static readonly Color Steel = new(0.60f, 0.63f, 0.68f);
    public static readonly Color Edge = new(0.88f, 0.91f, 0.95f);
    public static readonly Color Iron = new(0.32f, 0.33f, 0.37f);
    public static readonly Color Binding = new(0.75f, 0.22f, 0.15f);

    /// <summary>Builds the look called <paramref name="kind"/> ("axe", "sickle", "scythe", "hammer") under the
    /// parent; an unknown kind gets a plain stick and one log line.</summary>
    public static void Build(string? kind, Transform parent)
    {
        switch (kind?.Trim().ToLowerInvariant())
        {
            case "axe": Axe(parent); break;
            case "sickle": Sickle(parent); break;
            case "scythe": Scythe(parent); break;
            case "hammer": Hammer(parent); break;
            case "sword": Sword(parent); break;
            case "machete": Machete(parent); break;
            default:
                Log.Once("toollook.unknown." + kind, $"No tool look called '{kind}'; a plain handle stands in.", LogLevel.Warning);
                Handle(parent, -0.1f, 0.5f, 0.035f);
                break;
        }
    }

    static void Axe(Transform p)
    {
        Handle(p, -0.13f, 0.6f, 0.035f);
        Part(p, "Wrap", Mesh.Cylinder, new(0, 0, 0.0f), new(0.085f, 0.07f, 0.085f), Binding, new(90, 0, 0));
        Part(p, "Head", Mesh.Cube, new(0, -0.04f, 0.52f), new(0.07f, 0.15f, 0.13f), Steel);
        Part(p, "Poll", Mesh.Cube, new(0, 0.06f, 0.52f), new(0.075f, 0.06f, 0.09f), Iron);
        Part(p, "Blade", Mesh.Cube, new(0, -0.15f, 0.52f), new(0.035f, 0.08f, 0.2f), Edge);
    }

    static void Sickle(Transform p)
    {
        Handle(p, -0.1f, 0.22f, 0.032f);
        Part(p, "Ferrule", Mesh.Cylinder, new(0, 0, 0.22f), new(0.075f, 0.03f, 0.075f), Iron, new(90, 0, 0));
        Arc(p, new Vector3(0, 0, 0.37f), 0.15f, 0f, 250f, 7, 0.035f, Edge);
    }

    static void Scythe(Transform p)
    {
        Handle(p, -0.25f, 0.95f, 0.03f);
        Part(p, "Grip", Mesh.Cylinder, new(0, 0.08f, 0.35f), new(0.05f, 0.08f, 0.05f), Wood);
        Arc(p, new Vector3(0, -0.22f, 0.95f), 0.22f, 90f, -70f, 6, 0.05f, Edge);
    }

    static void Hammer(Transform p)
    {
        Handle(p, -0.1f, 0.45f, 0.032f);
        Part(p, "Head", Mesh.Cube, new(0, -0.02f, 0.42f), new(0.1f, 0.24f, 0.1f), Iron);
        Part(p, "Face", Mesh.Cylinder, new(0, -0.15f, 0.42f), new(0.11f, 0.02f, 0.11f), Steel);
    }

    /// <summary>A short straight blade with a cross-guard; its tip is at <see cref="SwordTip"/>.</summary>
    static void Sword(Transform p)
    {
        Handle(p, -0.1f, 0.08f, 0.03f);
        Part(p, "Guard", Mesh.Cube, new(0, 0, 0.1f), new(0.24f, 0.04f, 0.04f), Iron);
        Part(p, "Blade", Mesh.Cube, new(0, 0, 0.45f), new(0.07f, 0.02f, 0.66f), Edge);
        Part(p, "Tip", Mesh.Cube, new(0, 0, 0.8f), new(0.045f, 0.018f, 0.06f), Edge, new(0, 45, 0));
    }

    public static readonly Vector3 SwordTip = new(0, 0, 0.8f);

    /// <summary>A broad, rusty blade on a dark grip.</summary>
    static void Machete(Transform p)
    {
        Handle(p, -0.08f, 0.1f, 0.03f);
        Part(p, "Blade", Mesh.Cube, new(0, -0.03f, 0.42f), new(0.025f, 0.12f, 0.6f), new Color(0.55f, 0.45f, 0.38f));
        Part(p, "Edge", Mesh.Cube, new(0, -0.095f, 0.42f), new(0.02f, 0.02f, 0.6f), Steel);
    }

    /// <summary>A wooden handle along +Z from <paramref name="from"/> to <paramref name="to"/>.</summary>
    static void Handle(Transform p, float from, float to, float radius)
        => Part(p, "Handle", Mesh.Cylinder, new(0, 0, (from + to) * 0.5f), new(2 * radius, (to - from) * 0.5f, 2 * radius), Wood, new(90, 0, 0));

    /// <summary>A curved blade in the y–z plane: segments along a circle about <paramref name="centre"/>, where
    /// angle 0 is toward −Z (the handle) and 90 is up.</summary>
    static void Arc(Transform p, Vector3 centre, float radius, float fromDeg, float toDeg, int segments, float width, Color color)
    {
        Vector3 At(float deg)
        {
            float a = deg * MathF.PI / 180f;
            return centre + radius * new Vector3(0, MathF.Sin(a), -MathF.Cos(a));
        }
        for (int i = 0; i < segments; i++)
        {
            float a0 = fromDeg + (toDeg - fromDeg) * i / segments, a1 = fromDeg + (toDeg - fromDeg) * (i + 1) / segments;
            var s = At(a0);
            var e = At(a1);
            var d = e - s;
            // Rotating about x by θ turns +Z to (0, −sin θ, cos θ).
            float theta = MathF.Atan2(-d.Y, d.Z) * 180f / MathF.PI;
            float taper = 1f - 0.5f * i / segments;
            Part(p, "Blade" + i, Mesh.Cube, (s + e) * 0.5f, new(0.018f, width * taper, d.Length() * 1.08f), color, new(theta, 0, 0));
        }
    }

    static void Part(Transform parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        if (euler is { } e) go.transform.localRotation = Quat.Euler(e);
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
    }
}

/// <summary>The tutorial's guidance in plain shapes: a dashed ground ribbon with an arrow head, a glowing ring
/// under the target and a bouncing arrow above it.</summary>
public static class TutorialLook
{
    public static readonly Color LineColor = new(1f, 0.93f, 0.35f, 0.92f);
    public static readonly Color ExtraLineColor = new(0.55f, 1f, 0.55f, 0.92f);
    public static readonly Color AreaColor = new(1f, 0.9f, 0.3f, 0.75f);
    public static readonly Color PointerColor = new(1f, 0.82f, 0.2f);
    public static readonly Color PointerRim = new(0.85f, 0.45f, 0.1f);

    /// <summary>A flat ring in the XY plane facing −Z, of outer diameter 1, so a rotation of (90, 0, 0) lays it on
    /// the ground as a sprite would lie.</summary>
    public static Mesh AreaRing(int segments = 40, float inner = 0.36f, float outer = 0.5f)
    {
        var v = new Vector3[segments * 4];
        var c = new Color[v.Length];
        var n = new Vector3[v.Length];
        var t = new int[segments * 9];
        var soft = new Color(AreaColor.r, AreaColor.g, AreaColor.b, 0.18f);
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            v[i * 4] = dir * inner; c[i * 4] = AreaColor;
            v[i * 4 + 1] = dir * outer; c[i * 4 + 1] = AreaColor;
            v[i * 4 + 2] = Vector3.Zero; c[i * 4 + 2] = soft;
            v[i * 4 + 3] = dir * inner; c[i * 4 + 3] = soft;
        }
        for (int i = 0; i < v.Length; i++) n[i] = -Vector3.UnitZ;
        int k = 0;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            int a0 = i * 4, b0 = j * 4;
            // The bright band, then the soft fill toward the middle; both face −Z.
            Tri(t, ref k, a0, b0, a0 + 1);
            Tri(t, ref k, a0 + 1, b0, b0 + 1);
            Tri(t, ref k, a0 + 2, b0 + 3, a0 + 3);
        }
        var mesh = Mesh.Create("Tutorial Area", v, t);
        mesh.normals = n;
        mesh.colors = c;
        return mesh;
    }

    static void Tri(int[] t, ref int k, int a, int b, int c)
    {
        t[k++] = a; t[k++] = b; t[k++] = c;
    }

    public static Material LineMaterial(string name, Color color) =>
        new(name, ShaderKind.Transparent) { color = color, renderQueue = 12 };

    /// <summary>The pointer: a shaft and a head pointing down, built under <paramref name="parent"/>.</summary>
    public static GameObject Pointer(Transform parent)
    {
        var root = new GameObject("ArrowPointer", parent);
        var shape = new GameObject("Shape", root.transform);
        Part(shape.transform, "Shaft", Mesh.Cylinder, new Vector3(0, 1.3f, 0), new Vector3(0.45f, 0.6f, 0.45f), PointerColor);
        Part(shape.transform, "Head", Mesh.Cone, new Vector3(0, 0.35f, 0), new Vector3(1.2f, 1f, 1.2f), PointerRim, new Vector3(180, 0, 0));
        return root;
    }

    static void Part(Transform parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color, Vector3? euler = null) =>
        WellLook.Shape(parent, name, mesh, at, scale, color, euler).castShadow = false;
}

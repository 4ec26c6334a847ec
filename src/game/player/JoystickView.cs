/// <summary>Shows the virtual stick while a drag is under way: a faint ring at the centre and a dot under the finger.
/// Drawn as two flat shapes just in front of the main camera until the UI can show images.</summary>
public sealed class JoystickView : Behaviour
{
    const float Distance = 1f;

    public InputManager? inputManager;
    /// <summary>The setting: off hides the stick.</summary>
    public bool visible = true;
    public Color ringColor = new(1f, 1f, 1f, 0.35f);
    public Color dotColor = new(1f, 1f, 1f, 0.7f);
    /// <summary>Dot radius as a part of the ring's.</summary>
    public float dotScale = 0.35f;

    [NotCopied] MeshRenderer? ring, dot;

    static Mesh? ringMesh, discMesh;

    public bool IsShown => ring.Exists() && ring.gameObject.activeSelf;
    public MeshRenderer? Ring => ring;
    public MeshRenderer? Dot => dot;

    protected override void OnCreated()
    {
        inputManager ??= GetComponent<InputManager>();
        ring = Shape("JoystickRing", ringMesh ??= Annulus(0.82f, 1f, 48), ringColor, 10);
        dot = Shape("JoystickDot", discMesh ??= Annulus(0f, 1f, 32), dotColor, 11);
        Show(false);
    }

    MeshRenderer Shape(string shapeName, Mesh mesh, Color color, int queue)
    {
        var go = new GameObject(shapeName, transform);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.castShadow = false;
        r.material.shader = ShaderKind.Transparent;
        r.material.renderQueue = 1000 + queue;
        r.color = color;
        return r;
    }

    void Show(bool on)
    {
        if (ring.Exists() && ring.gameObject.activeSelf != on) ring.gameObject.SetActive(on);
        if (dot.Exists() && dot.gameObject.activeSelf != on) dot.gameObject.SetActive(on);
    }

    protected override void OnAfterFrame()
    {
        var input = inputManager;
        var cam = Camera.main;
        bool on = visible && input.Exists() && input.IsDragging && cam != null && input.MaxDragRadius > 0f;
        Show(on);
        if (!on || !ring.Exists() || !dot.Exists()) return;

        // Pixels to world units on a plane at Distance in front of the lens.
        float worldPerPixel = 2f * Distance * MathF.Tan(cam!.fieldOfView * MathF.PI / 360f) / cam.pixelHeight;
        var rotation = cam.transform.rotation;
        Place(ring.transform, cam, input!.CenterPos, input.MaxDragRadius * worldPerPixel, rotation);
        Place(dot.transform, cam, input.HandlePos, input.MaxDragRadius * dotScale * worldPerPixel, rotation);
    }

    static void Place(Transform t, Camera cam, Vector3 screen, float radius, Quaternion rotation)
    {
        t.position = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, Distance));
        t.rotation = rotation;
        t.localScale = new Vector3(radius, radius, radius);
    }

    /// <summary>A flat ring (a disc when the inner radius is 0) in the local XY plane, seen from both sides.</summary>
    static Mesh Annulus(float inner, float outer, int segments)
    {
        var v = new Vector3[segments * 2 * 2];
        var n = new Vector3[v.Length];
        var tris = new List<int>(segments * 12);
        for (int side = 0; side < 2; side++)
        {
            int b = side * segments * 2;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.PI * 2f / segments;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                v[b + i * 2] = dir * inner;
                v[b + i * 2 + 1] = dir * outer;
                n[b + i * 2] = n[b + i * 2 + 1] = -Vector3.UnitZ;
            }
            for (int i = 0; i < segments; i++)
            {
                int i0 = b + i * 2, i1 = i0 + 1, j0 = b + (i + 1) % segments * 2, j1 = j0 + 1;
                if (side == 0) { tris.AddRange([i0, i1, j1, i0, j1, j0]); }
                else { tris.AddRange([i0, j1, i1, i0, j0, j1]); }
            }
        }
        var mesh = new Mesh("Joystick") { vertices = v, triangles = tris.ToArray() };
        mesh.normals = n;
        mesh.RecalculateBounds();
        return mesh;
    }
}

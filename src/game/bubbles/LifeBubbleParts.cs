/// <summary>Builds the pieces every bubble is made of: the flat area trigger, the translucent dome, the
/// detectors that ask whether something stands in green, and the switch that lets a ground show the bubbles.</summary>
public static class LifeBubbleParts
{
    /// <summary>A pale, glassy green; the dome shader lights its rim and leaves its middle faint.</summary>
    public static readonly Color DomeColor = new(0.78f, 1f, 0.86f, 0.55f);

    /// <summary>A world bubble on its own kinematic body, with its area and dome, sized by its well.</summary>
    public static LifeBubble WorldBubble(string name, Transform? parent, Vector3 position, IBubbleDemander? demander)
    {
        var go = Root(name, parent, position);
        var bubble = go.AddComponent<LifeBubble>();
        bubble.bubbleDemander = demander;
        bubble.bubbleAreaTr = Area(go.transform, LifeAreaTags.LifeArea);
        bubble.bubbleGraphicTr = Dome(go.transform);
        return bubble;
    }

    /// <summary>A bubble of a fixed radius, such as a campfire refuge.</summary>
    public static SimpleLifeBubble SimpleBubble(string name, Transform? parent, Vector3 position, float radius, bool stable)
    {
        var go = Root(name, parent, position);
        var bubble = go.AddComponent<SimpleLifeBubble>();
        bubble.radius = radius;
        bubble.isStable = stable;
        bubble.bubbleAreaTr = Area(go.transform, LifeAreaTags.LifeArea);
        bubble.bubbleGraphicTr = Dome(go.transform);
        return bubble;
    }

    /// <summary>Gives the player its own bubble and the handler that knows whether it stands somewhere safe.</summary>
    public static PlayerBubbleHandler PlayerBubble(Transform player, IPlayerHealth? health = null)
    {
        var go = Root("PlayerLifeBubble", player, player.position);
        var bubble = go.AddComponent<PlayerLifeBubble>();
        bubble.bubbleAreaTr = Area(go.transform, LifeAreaTags.Seperated);
        bubble.bubbleGraphicTr = Dome(go.transform);

        var feel = new GameObject("BubbleTrigger", player) { layer = player.gameObject.layer };
        feel.transform.localPosition = new Vector3(0, 0.5f, 0);
        var sphere = feel.AddComponent<SphereCollider>();
        sphere.radius = 0.3f;
        sphere.isTrigger = true;
        var relay = feel.AddComponent<SimpleTrigger>();

        var handler = player.gameObject.AddComponent<PlayerBubbleHandler>();
        handler.playerLifeBubble = bubble;
        handler.trigger = relay;
        handler.playerHPHandler = health ?? player.gameObject.GetComponent<IPlayerHealth>();
        return handler;
    }

    /// <summary>A small trigger on the object that feeds a detector. Objects without a body get a kinematic one.</summary>
    public static BaseAreaDetector Detector(GameObject on, float radius = 0.3f)
    {
        var feel = new GameObject("AreaDetector", on.transform) { layer = GameLayers.Detector };
        feel.transform.localPosition = new Vector3(0, 0.3f, 0);
        var sphere = feel.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = true;
        if (on.GetComponentInParent<Rigidbody>() == null) feel.AddComponent<Rigidbody>().isKinematic = true;
        var detector = on.AddComponent<BaseAreaDetector>();
        detector.simpleTrigger = feel.AddComponent<SimpleTrigger>();
        return detector;
    }

    /// <summary>Lets a ground renderer show the bubbles: alive inside them, withered outside.</summary>
    public static void UseGroundShader(MeshRenderer? ground)
    {
        if (ground == null) { Log.Warning("No ground renderer to show the life bubbles on."); return; }
        ground.material.shader = ShaderKind.Ground;
    }

    static GameObject Root(string name, Transform? parent, Vector3 position)
    {
        var go = new GameObject(name, parent) { layer = GameLayers.LifeArea };
        go.transform.position = position;
        go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    /// <summary>A trigger of radius 1 in its local XY plane, ten tall along local z, laid flat on the ground.</summary>
    static Transform Area(Transform bubble, string tag)
    {
        var go = new GameObject("Area", bubble) { layer = GameLayers.LifeArea, tag = tag };
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quat.Euler(90, 0, 0);
        var c = go.AddComponent<CapsuleCollider>();
        c.direction = 2;
        c.radius = 1f;
        c.height = 10f;
        c.isTrigger = true;
        return go.transform;
    }

    static Transform Dome(Transform bubble)
    {
        var go = new GameObject("Dome", bubble);
        go.transform.localPosition = Vector3.Zero;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = DomeMesh;
        r.castShadow = false;
        r.sharedMaterial = DomeMaterial;
        return go.transform;
    }

    static Material? domeMaterial;
    static Material DomeMaterial => domeMaterial ??= new Material("Bubble Dome", ShaderKind.Dome) { color = DomeColor, renderQueue = 10 };

    static Mesh? domeMesh;
    /// <summary>A dome one unit across and one unit high, standing on its rim at the origin.</summary>
    public static Mesh DomeMesh => domeMesh ??= BuildDome();

    static Mesh BuildDome()
    {
        const int segments = 48, rings = 10;
        var v = new Vector3[(rings + 1) * (segments + 1)];
        var n = new Vector3[v.Length];
        for (int i = 0; i <= rings; i++)
        {
            float phi = i * MathF.PI * 0.5f / rings;
            float r = 0.5f * MathF.Cos(phi), y = MathF.Sin(phi);
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                var p = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
                int k = i * (segments + 1) + s;
                v[k] = p;
                // The half-ellipsoid's own normal: the gradient of x²/0.25 + y² + z²/0.25.
                var g = new Vector3(4f * p.X, p.Y, 4f * p.Z);
                n[k] = g.LengthSquared() > 1e-12f ? Vector3.Normalize(g) : Vector3.UnitY;
            }
        }
        var t = new List<int>(rings * segments * 6);
        for (int i = 0; i < rings; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = i * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                // Fronts face outward.
                t.Add(a); t.Add(c); t.Add(b);
                t.Add(b); t.Add(c); t.Add(d);
            }
        var m = new Mesh("Bubble Dome") { vertices = v, triangles = t.ToArray() };
        m.normals = n;
        return m;
    }
}

/// <summary>The sign over a full backpack, and World 1's decor that comes alive with the green: flowers that show
/// inside it and dry shrubs that show outside it, along the way north to the ship.</summary>
public static class DecorContent
{
    /// <summary>
    /// World positions on the ground, where the vector's Y is the world's z. They are not moved by
    /// the player's start, unlike the harvest's points.
    /// </summary>
    public static readonly Vector2[] Flowers = { new(-6f, 29f), new(5f, 31f), new(-3f, 35f), new(7f, 36.5f), new(-8f, 46f), new(9f, 47.5f) };
    public static readonly Vector2[] DryShrubs = { new(-4f, 27f), new(6.5f, 28.5f), new(-7.5f, 33f), new(3f, 37f), new(-11f, 48f), new(12f, 46.5f) };

    /// <summary>
    /// The sign goes to the player of whichever world is being built; the decor below is for World
    /// 1 only.
    /// </summary>
    public static void AddDecorAndMaxSign(WorldBuild world)
    {
        // A player who already has the handler keeps it, so a repeated call neither adds a second
        // one nor builds another template.
        if (world.Player != null && world.Player.gameObject.GetComponent<MaxSignHandler>() == null)
            world.Player.gameObject.AddComponent<MaxSignHandler>().maxSignPrefab = MaxSignTemplate();
        if (world.WorldIndex != 0) return;
        var root = new GameObject("Decor").transform;
        foreach (var p in Flowers) Decor(root, p, WorldDecorObjectStatus.VisibleInside, Flower);
        foreach (var p in DryShrubs) Decor(root, p, WorldDecorObjectStatus.VisibleOutside, DryShrub);
    }

    /// <summary>
    /// Builds the template the handler is given: a badge canvas 2.9 above the root, turned to the
    /// camera, with one clip on it.
    /// </summary>
    static MaxSign MaxSignTemplate()
    {
        var go = GameObject.CreateTemplate("MaxSign");
        var canvas = WellLook.WorldCanvas("Badge", go.transform, new Vector3(0, 2.9f, 0), new Vector2(200, 90), 1.4f, faceCamera: true);
        var badge = HudLook.Stretch("Content", canvas.transform);
        HudLook.Pill(badge, HudLook.BadgeColor, 40f);
        HudLook.Label(HudLook.Stretch("Text", badge.transform), "MAX", 60f, TextAnchor.MiddleCenter, HudLook.DarkText);
        var clips = go.AddComponent<ClipPlayer>();
        clips.playAutomatically = false;
        var big = new Vector3(1.25f, 1.25f, 1.25f);
        // The track finds its target by the name "Badge", so the canvas and this string must be
        // renamed together. The scale goes from 1 up to 1.25 at 0.2 and back to 1 at 0.4, so a
        // replay starts without a jump.
        clips.clips = new List<AnimationClip>
        {
            new AnimationClip(MaxSign.MaxClip, 0.4f).Scale("Badge", (0f, Vector3.One), (0.2f, big), (0.4f, Vector3.One)),
        };
        var sign = go.AddComponent<MaxSign>();
        sign.maxAnimation = clips;
        sign.speed = 12f;
        sign.initialPoolSize = 1;
        return sign;
    }

    /// <summary>
    /// The look hangs on a child of its own, so it can be hidden while the root, with the detector
    /// that feels the bubbles, stays active.
    /// </summary>
    static void Decor(Transform root, Vector2 at, WorldDecorObjectStatus status, Action<Transform> look)
    {
        var go = new GameObject(status == WorldDecorObjectStatus.VisibleInside ? "Flowers" : "DryShrub", root);
        go.transform.position = new Vector3(at.X, 0, at.Y);
        var graphic = new GameObject("Graphic", go.transform);
        look(graphic.transform);
        var decor = go.AddComponent<WorldDecorObject>();
        decor.decorObjectStatus = status;
        decor.graphic = graphic;
        decor.areaDetector = LifeBubbleParts.Detector(go);
    }

    static void Flower(Transform t)
    {
        var colors = new[] { new Color(1f, 0.45f, 0.55f), new Color(1f, 0.85f, 0.3f), new Color(0.7f, 0.55f, 1f) };
        for (int i = 0; i < 5; i++)
        {
            // 1.26 radians is about a fifth of a full turn, so the five flowers stand evenly on a
            // circle of radius 0.45. With three colours, the last two repeat the first two.
            float a = i * 1.26f;
            var at = new Vector3(MathF.Cos(a) * 0.45f, 0.25f, MathF.Sin(a) * 0.45f);
            WellLook.Shape(t, "Stem", Mesh.Cylinder, at with { Y = 0.12f }, new Vector3(0.04f, 0.12f, 0.04f), new Color(0.3f, 0.6f, 0.25f));
            WellLook.Shape(t, "Bloom", Mesh.Sphere, at, new Vector3(0.22f, 0.14f, 0.22f), colors[i % colors.Length]);
        }
    }

    static void DryShrub(Transform t)
    {
        var dry = new Color(0.55f, 0.47f, 0.33f);
        // The four twigs share one centre and lean 25 degrees, turned to 0, 90, 180 and 270
        // degrees.
        for (int i = 0; i < 4; i++)
            WellLook.Shape(t, "Twig", Mesh.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.05f, 0.35f, 0.05f), dry, new Vector3(25f, i * 90f, 0));
    }
}

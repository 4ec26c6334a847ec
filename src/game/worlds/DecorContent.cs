/// <summary>The sign over a full backpack, and World 1's decor that comes alive with the green: in every ring of the
/// well's growth small spots of dry twigs and dead heaps that turn into flowers and tall grass as the bubble's edge
/// passes them.</summary>
public static class DecorContent
{
    /// <summary>Decor spots (x, z) by the ring of the well's growth they stand in: ring 0 is green from the start, ring n
    /// comes alive with the well's n-th growth. Each stands well inside its ring, so it turns once the edge is past.
    /// Clear of the lanes, the start, the buildings and their pads, the resources, the rocks and the skeleton camp.</summary>
    public static readonly Vector2[][] RingSpots =
    {
        new Vector2[] { new(-11f, 5f), new(4.5f, 5.25f), new(-6.75f, 14.75f), new(3.25f, 9.5f), new(-11.25f, 8.75f), new(-8.75f, 12.25f) },
        new Vector2[]
        {
            new(-21.75f, 16.75f), new(11.5f, 18.75f), new(10.25f, -11.25f), new(-17.75f, 19f), new(-5f, -13.75f), new(7.75f, 4f),
            new(-24.25f, 4.25f), new(16f, 9.75f), new(-7.75f, 19f), new(15.25f, -3.25f), new(3.25f, 21.25f), new(5.75f, 12.25f),
        },
        new Vector2[]
        {
            new(3.25f, -25.5f), new(-10.25f, 37.5f), new(27.75f, 12.25f), new(14.75f, 19.75f), new(10f, 30f), new(27.75f, -3.25f),
            new(17.75f, 14.75f), new(3.25f, 37.5f), new(-3.25f, 30.25f), new(14.75f, -14.25f),
        },
        new Vector2[] { new(-14.75f, 47.25f), new(15.75f, 48.25f), new(3.25f, 44.25f), new(-6f, 44.25f), new(7.75f, 51.25f), new(11.25f, 45.25f), new(-11f, 51f), new(3.5f, 49f) },
    };

    public static void AddDecorAndMaxSign(WorldBuild world)
    {
        if (world.Player != null && world.Player.gameObject.GetComponent<MaxSignHandler>() == null)
            world.Player.gameObject.AddComponent<MaxSignHandler>().maxSignPrefab = MaxSignTemplate();
        if (world.WorldIndex != 0) return;
        var root = new GameObject("Decor").transform;
        int n = 0;
        for (int ring = 0; ring < RingSpots.Length; ring++)
            foreach (var p in RingSpots[ring])
            {
                var spot = new GameObject("DecorSpot_Ring" + ring, root);
                spot.transform.position = new Vector3(p.X, 0, p.Y);
                // Turned and sized a little differently each, so a ring does not read as one stamp.
                spot.transform.rotation = Quat.Euler(0, n * 47f, 0);
                spot.transform.localScale = Vector3.One * (0.9f + 0.1f * (n % 4));
                if (n % 2 == 0) AliveOrDead(spot, Flowers, DryTwigs);
                else AliveOrDead(spot, TallGrass, DeadHeap);
                n++;
            }
    }

    /// <summary>Gives an object an alive look shown inside the green and a dead look shown outside it, both read from
    /// one detector on the object, so the one turns into the other where the bubble's edge passes.</summary>
    public static BaseAreaDetector AliveOrDead(GameObject on, Action<Transform> alive, Action<Transform> dead)
    {
        var detector = LifeBubbleParts.Detector(on);
        Look(on.transform, "Alive", WorldDecorObjectStatus.VisibleInside, alive, detector);
        Look(on.transform, "Dead", WorldDecorObjectStatus.VisibleOutside, dead, detector);
        return detector;
    }

    static void Look(Transform on, string name, WorldDecorObjectStatus status, Action<Transform> build, BaseAreaDetector detector)
    {
        var holder = new GameObject(name, on);
        var graphic = new GameObject("Graphic", holder.transform);
        build(graphic.transform);
        // The land is withered until a bubble says otherwise: the dead look stands until the first reading.
        graphic.SetActive(status == WorldDecorObjectStatus.VisibleOutside);
        var decor = holder.AddComponent<WorldDecorObject>();
        decor.decorObjectStatus = status;
        decor.graphic = graphic;
        decor.areaDetector = detector;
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

    static readonly Color[] Blooms = { new(1f, 0.45f, 0.55f), new(1f, 0.85f, 0.3f), new(0.7f, 0.55f, 1f), new(1f, 0.97f, 0.9f) };
    static readonly Color Stem = new(0.3f, 0.6f, 0.25f), Leaf = new(0.3f, 0.62f, 0.26f), LeafLight = new(0.42f, 0.72f, 0.32f);
    static readonly Color Dry = new(0.55f, 0.47f, 0.33f), DryGrey = new(0.5f, 0.47f, 0.43f), DryDark = new(0.4f, 0.35f, 0.28f);

    /// <summary>A tuft of grass with flowers standing out of it.</summary>
    static void Flowers(Transform t)
    {
        WellLook.Shape(t, "Grass", Mesh.Cone, new Vector3(0, 0.14f, 0), new Vector3(0.6f, 0.28f, 0.6f), Leaf);
        for (int i = 0; i < 4; i++)
        {
            float a = i * 1.57f + 0.4f;
            var at = new Vector3(MathF.Cos(a) * 0.38f, 0.3f, MathF.Sin(a) * 0.38f);
            WellLook.Shape(t, "Stem", Mesh.Cylinder, at with { Y = 0.15f }, new Vector3(0.04f, 0.15f, 0.04f), Stem);
            WellLook.Shape(t, "Bloom", Mesh.Sphere, at, new Vector3(0.22f, 0.14f, 0.22f), Blooms[i]);
        }
    }

    /// <summary>What the same spot is while withered: bare twigs over a dry clump.</summary>
    static void DryTwigs(Transform t)
    {
        WellLook.Shape(t, "Clump", Mesh.Cone, new Vector3(0, 0.1f, 0), new Vector3(0.6f, 0.2f, 0.6f), DryGrey);
        for (int i = 0; i < 4; i++)
            WellLook.Shape(t, "Twig", Mesh.Cylinder, new Vector3(0, 0.32f, 0), new Vector3(0.05f, 0.38f, 0.05f), i % 2 == 0 ? Dry : DryDark,
                new Vector3(26f + 8f * (i % 2), i * 90f + 20f, 0));
    }

    /// <summary>A clump of tall grass, blades of different heights: plainly no berry bush to harvest.</summary>
    static void TallGrass(Transform t)
    {
        WellLook.Shape(t, "Blade", Mesh.Cone, new Vector3(0, 0.36f, 0), new Vector3(0.5f, 0.72f, 0.5f), Leaf);
        WellLook.Shape(t, "Blade", Mesh.Cone, new Vector3(0.32f, 0.26f, 0.12f), new Vector3(0.4f, 0.52f, 0.4f), LeafLight);
        WellLook.Shape(t, "Blade", Mesh.Cone, new Vector3(-0.26f, 0.22f, -0.2f), new Vector3(0.38f, 0.44f, 0.38f), Stem);
    }

    /// <summary>The same clump dead: a low grey-brown heap with bare twigs out of it.</summary>
    static void DeadHeap(Transform t)
    {
        WellLook.Shape(t, "Heap", Mesh.Sphere, new Vector3(0, 0.2f, 0), new Vector3(0.9f, 0.45f, 0.9f), DryDark);
        for (int i = 0; i < 3; i++)
            WellLook.Shape(t, "Twig", Mesh.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.05f, 0.36f, 0.05f), i == 1 ? DryGrey : Dry,
                new Vector3(24f, i * 120f + 40f, 0));
    }
}

/// <summary>The well and its constructions in plain shapes: a broken stone ring, the pieces each hammer hit adds,
/// the finished models, the pads on the ground and the world-space panels over them. Shapes share the engine's
/// primitive meshes, so repeated stones draw in the instanced batches.</summary>
public static class WellLook
{
    public static readonly Color Stone = new(0.62f, 0.62f, 0.66f);
    public static readonly Color StoneDark = new(0.45f, 0.45f, 0.5f);
    public static readonly Color Wood = new(0.55f, 0.36f, 0.2f);
    public static readonly Color Roof = new(0.74f, 0.3f, 0.24f);
    public static readonly Color Water = new(0.2f, 0.5f, 0.85f);
    public static readonly Color Metal = new(0.5f, 0.56f, 0.6f);
    public static readonly Color PadColor = new(0.96f, 0.92f, 0.78f);
    /// <summary>
    /// Also colours the bucket's rope and the unlit track of the fill ring, so a change here
    /// reaches beyond the pads.
    /// </summary>
    public static readonly Color PadRim = new(0.3f, 0.24f, 0.18f);

    /// <summary>
    /// Position, scale and the optional euler angles in degrees are local to the parent; without
    /// angles the rotation is left as created. Scale works on the primitive's own size: a cube is 1
    /// on a side, while a cylinder is 1 wide and 2 tall, so its y scale is half the wanted height.
    /// The renderer is returned so callers can reach the new object, for example to hide it.
    /// </summary>
    public static MeshRenderer Shape(Transform parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        if (euler is { } e) go.transform.localRotation = Quat.Euler(e);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        return r;
    }

    /// <summary>
    /// An empty holder that lets one SetActive call show or hide several shapes together.
    /// </summary>
    static GameObject Group(Transform parent, string name, bool active = true)
    {
        var go = new GameObject(name, parent);
        go.SetActive(active);
        return go;
    }

    /// <summary>Stones laid in a ring, each a flattened cube turned to follow it.</summary>
    static void StoneRing(Transform under, float y, float radius, int count, float height, float phase, Color a, Color b, float gapFrom = 9f)
    {
        for (int i = 0; i < count; i++)
        {
            // Angle 0 is +z and grows towards +x, clockwise from above. The same angle is used as
            // the stone's yaw, which keeps its long side along the ring. Ten stones at radius 0.95
            // sit about 0.6 apart, just under their 0.62 width, so neighbours touch.
            float angle = phase + i * 360f / count;
            // Spacing still follows count, so leaving stones out opens a gap without moving the
            // others. The ruin passes 7, which drops the stones at 252, 288 and 324 degrees.
            if (i >= gapFrom) continue;
            float rad = angle * Mathf.Deg2Rad;
            var p = new Vector3(MathF.Sin(rad) * radius, y, MathF.Cos(rad) * radius);
            Shape(under, "Stone" + i, Mesh.Cube, p, new Vector3(0.62f, height, 0.36f), i % 2 == 0 ? a : b, new Vector3(0, angle, 0));
        }
    }

    // --- the stone well --------------------------------------------------------------------------------

    public static GameObject WellRuin(Transform parent)
    {
        var g = Group(parent, "Ruin");
        // Same radius, height and phase as Course0 in WellParts, so the stones that remain stand
        // where the first new course will lie.
        StoneRing(g.transform, 0.15f, 0.95f, 10, 0.3f, 0f, StoneDark, Stone, gapFrom: 7);
        Shape(g.transform, "Fallen0", Mesh.Cube, new Vector3(1.4f, 0.12f, -0.9f), new Vector3(0.55f, 0.24f, 0.35f), Stone, new Vector3(0, 30, 12));
        Shape(g.transform, "Fallen1", Mesh.Cube, new Vector3(-0.6f, 0.1f, -1.5f), new Vector3(0.5f, 0.2f, 0.34f), StoneDark, new Vector3(0, -50, 0));
        Shape(g.transform, "Plank", Mesh.Cube, new Vector3(0.9f, 0.06f, 1.2f), new Vector3(1.3f, 0.08f, 0.22f), Wood, new Vector3(0, 25, 0));
        return g;
    }

    /// <summary>The six pieces of the stone well, in the order the hits add them.</summary>
    public static List<GameObject> WellParts(Transform parent)
    {
        var parts = new List<GameObject>();
        // Creates a hidden group and appends it at once, so the order of the P calls is the order
        // of the returned list. Moving a call changes the building sequence.
        GameObject P(string name) { var g = Group(parent, name, false); parts.Add(g); return g; }
        StoneRing(P("Course0").transform, 0.15f, 0.95f, 10, 0.3f, 0f, StoneDark, Stone);
        // The phase of 18 is half the 36 degree spacing, so these stones cover the joints of the
        // course below. Courses 0.3 high at y 0.15, 0.45 and 0.75 stack without gaps, up to 0.9.
        StoneRing(P("Course1").transform, 0.45f, 0.95f, 10, 0.3f, 18f, Stone, StoneDark);
        var water = P("Water").transform;
        Shape(water, "Water", Mesh.Cylinder, new Vector3(0, 0.52f, 0), new Vector3(1.5f, 0.02f, 1.5f), Water);
        // The top course hangs under the water group, so both appear with the same piece. The
        // water's radius of 0.75 just fits inside the stones' inner faces at about 0.77.
        StoneRing(water, 0.75f, 0.95f, 10, 0.3f, 0f, StoneDark, Stone);
        var posts = P("Posts").transform;
        Shape(posts, "PostL", Mesh.Cube, new Vector3(-0.95f, 1.3f, 0), new Vector3(0.16f, 1.9f, 0.16f), Wood);
        Shape(posts, "PostR", Mesh.Cube, new Vector3(0.95f, 1.3f, 0), new Vector3(0.16f, 1.9f, 0.16f), Wood);
        // Turned 90 degrees about z, the cylinder lies along x and spans 2 units, enough to reach
        // both posts at ±0.95.
        Shape(posts, "Crank", Mesh.Cylinder, new Vector3(0, 1.75f, 0), new Vector3(0.1f, 1f, 0.1f), Wood, new Vector3(0, 0, 90));
        var roof = P("Roof").transform;
        // The opposite tilts raise the inner edges, which meet over the middle at about y 2.78 to
        // form the ridge.
        Shape(roof, "RoofL", Mesh.Cube, new Vector3(-0.5f, 2.45f, 0), new Vector3(1.25f, 0.1f, 1.6f), Roof, new Vector3(0, 0, 32));
        Shape(roof, "RoofR", Mesh.Cube, new Vector3(0.5f, 2.45f, 0), new Vector3(1.25f, 0.1f, 1.6f), Roof, new Vector3(0, 0, -32));
        var bucket = P("Bucket").transform;
        // The rope is 0.8 long, from the crank's height at 1.75 down to 0.95, just inside the
        // bucket's top at 0.99. Moving the crank or the bucket means changing this too.
        Shape(bucket, "Rope", Mesh.Cylinder, new Vector3(0, 1.35f, 0), new Vector3(0.03f, 0.4f, 0.03f), PadRim);
        Shape(bucket, "Bucket", Mesh.Cylinder, new Vector3(0, 0.85f, 0), new Vector3(0.32f, 0.14f, 0.32f), Metal);
        return parts;
    }

    public static GameObject WellFinished(Transform parent) => Finished(parent, WellParts);

    // --- the water pump ---------------------------------------------------------------------------------

    public static List<GameObject> PumpParts(Transform parent)
    {
        // Five pieces in building order, one shape apiece. The pipe stands on the base's top at
        // 0.4 and rises to 1.6.
        var parts = new List<GameObject>();
        GameObject P(string name) { var g = Group(parent, name, false); parts.Add(g); return g; }
        Shape(P("Base").transform, "Base", Mesh.Cube, new Vector3(0, 0.2f, 0), new Vector3(1.4f, 0.4f, 1.4f), Stone);
        Shape(P("Pipe").transform, "Pipe", Mesh.Cylinder, new Vector3(0, 1.0f, 0), new Vector3(0.3f, 0.6f, 0.3f), Metal);
        // Laid along z by the 90 degree turn, it runs from 0.05, inside the pipe, to 0.65, where
        // the trough below begins.
        Shape(P("Spout").transform, "Spout", Mesh.Cylinder, new Vector3(0, 1.35f, 0.35f), new Vector3(0.14f, 0.3f, 0.14f), Metal, new Vector3(90, 0, 0));
        Shape(P("Handle").transform, "Handle", Mesh.Cube, new Vector3(-0.35f, 1.65f, 0), new Vector3(0.9f, 0.08f, 0.1f), Wood, new Vector3(0, 0, -20));
        Shape(P("Trough").transform, "Trough", Mesh.Cube, new Vector3(0, 0.3f, 0.9f), new Vector3(1.2f, 0.3f, 0.5f), Wood);
        return parts;
    }

    public static List<GameObject> TowerParts(Transform parent)
    {
        // Seven pieces in building order: four legs, shown one at a time, then deck, tank and top.
        // They stack by their numbers, the tank's bottom at 2.9 sinking slightly into the deck's
        // top at 2.925, so a height changed here affects what rests on it.
        var parts = new List<GameObject>();
        GameObject P(string name) { var g = Group(parent, name, false); parts.Add(g); return g; }
        for (int i = 0; i < 4; i++)
        {
            // Odd and even i pick the x side, and the first or second pair picks z: 0 is (-,-), 1
            // is (+,-), 2 is (-,+), 3 is (+,+).
            float x = i % 2 == 0 ? -0.8f : 0.8f, z = i < 2 ? -0.8f : 0.8f;
            Shape(P("Leg" + i).transform, "Leg", Mesh.Cube, new Vector3(x, 1.4f, z), new Vector3(0.18f, 2.8f, 0.18f), Wood);
        }
        Shape(P("Deck").transform, "Deck", Mesh.Cube, new Vector3(0, 2.85f, 0), new Vector3(2f, 0.15f, 2f), Wood);
        Shape(P("Tank").transform, "Tank", Mesh.Cylinder, new Vector3(0, 3.6f, 0), new Vector3(1.6f, 0.7f, 1.6f), Metal);
        Shape(P("Top").transform, "Top", Mesh.Cone, new Vector3(0, 4.55f, 0), new Vector3(1.8f, 0.6f, 1.8f), Roof);
        return parts;
    }

    /// <summary>
    /// Builds the finished model from the same pieces the hits reveal, so the two match without a
    /// second description. The make function has to put its pieces under the transform it is given,
    /// or the group will not control them.
    /// </summary>
    public static GameObject Finished(Transform parent, Func<Transform, List<GameObject>> make)
    {
        var g = Group(parent, "Finished", false);
        // The pieces come hidden, so they are switched on here while the group stays off;
        // activating the group alone then shows the whole model.
        foreach (var p in make(g.transform)) p.SetActive(true);
        return g;
    }

    /// <summary>Where a site will stand: a few stakes and a string outline.</summary>
    public static void Foundation(Transform parent, float halfSize)
    {
        for (int i = 0; i < 4; i++)
        {
            // Same corner order as the tower legs; a halfSize of 1.5 puts the stakes at ±1.5.
            float x = i % 2 == 0 ? -halfSize : halfSize, z = i < 2 ? -halfSize : halfSize;
            Shape(parent, "Stake" + i, Mesh.Cube, new Vector3(x, 0.25f, z), new Vector3(0.08f, 0.5f, 0.08f), Wood);
        }
        // One flat slab as wide as the stakes are apart, 3 by 3 for a halfSize of 1.5, with its
        // underside at y 0.
        Shape(parent, "Plot", Mesh.Cube, new Vector3(0, 0.015f, 0), new Vector3(halfSize * 2f, 0.03f, halfSize * 2f), new Color(0.6f, 0.48f, 0.32f));
    }

    // --- pads and panels -------------------------------------------------------------------------------

    /// <summary>A flat pad on the ground with a darker rim.</summary>
    /// <summary>How far the rim shows beyond a pad's top on each side.</summary>
    public const float PadRimWidth = 0.08f;

    /// <summary>The side of the square a pad of <paramref name="size"/> is drawn as, its rim included: the area
    /// that serves whoever stands on it.</summary>
    public static float DrawnPadSize(float size) => size + 2f * PadRimWidth;

    public static void Pad(Transform parent, float size, Color top)
    {
        float drawn = DrawnPadSize(size);
        Shape(parent, "Rim", Mesh.Cube, new Vector3(0, 0.03f, 0), new Vector3(drawn, 0.06f, drawn), PadRim);
        Shape(parent, "Top", Mesh.Cube, new Vector3(0, 0.05f, 0), new Vector3(size, 0.06f, size), top);
    }

    /// <summary>A world-space canvas of <paramref name="size"/> canvas units drawn <paramref name="worldWidth"/> wide.</summary>
    public static Canvas WorldCanvas(string name, Transform parent, Vector3 at, Vector2 size, float worldWidth, bool faceCamera)
    {
        var go = new GameObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var rt = canvas.rectTransform;
        rt.sizeDelta = size;
        rt.pivot = new Vector2(0.5f, 0.5f);
        // After the rectangle is set: sizing it writes the local position from its anchored one.
        go.transform.localPosition = at;
        // One factor for all axes keeps the panel's proportions: 400 by 200 canvas units drawn 2
        // wide gives 0.005 and a height of 1. The width in size must not be zero, and a scaled
        // parent scales the result further.
        float s = worldWidth / size.X;
        go.transform.localScale = new Vector3(s, s, s);
        if (faceCamera) go.AddComponent<CameraFacer>();
        return canvas;
    }

    /// <summary>The fill ring round a pad: a faint track and the segments that light up in turn.</summary>
    public static RingSegments FillRing(Transform pad, float radius, Color lit)
    {
        const int count = 24;
        var root = new GameObject("Ring", pad);
        var track = new GameObject("Track", root.transform);
        var ring = root.AddComponent<RingSegments>();
        var fill = new GameObject("Fill", root.transform);
        // An equal share of the circumference, cut to 80% to leave gaps between segments; radius 1
        // gives about 0.21.
        float width = MathF.Tau * radius / count * 0.8f;
        for (int i = 0; i < count; i++)
        {
            // Clockwise from the far side, as seen from above.
            float a = i * 360f / count;
            float rad = a * Mathf.Deg2Rad;
            var p = new Vector3(MathF.Sin(rad) * radius, 0, MathF.Cos(rad) * radius);
            // The track stays visible and tops out at 0.08, level with a pad's top; the lit
            // segment above it is wider and reaches 0.11, so it covers its track piece.
            Shape(track.transform, "T" + i, Mesh.Cube, p + new Vector3(0, 0.07f, 0), new Vector3(width, 0.02f, 0.1f), PadRim, new Vector3(0, a, 0));
            var seg = Shape(fill.transform, "S" + i, Mesh.Cube, p + new Vector3(0, 0.09f, 0), new Vector3(width, 0.04f, 0.16f), lit, new Vector3(0, a, 0));
            seg.gameObject.SetActive(false);
            // The list order is the order round the ring: index 0 at +z, 6 at +x, 12 at -z.
            // Segments are added hidden, so the ring starts empty.
            ring.segments.Add(seg.gameObject);
        }
        return ring;
    }

    /// <summary>A rounded card with an icon and a count, as used by the price and request rows.</summary>
    public static (RectTransform row, Image icon, Text count) Row(Transform parent, Vector2 position)
    {
        var row = HudLook.Rect("Row", parent, new Vector2(0.5f, 0.5f), position, new Vector2(200, 80));
        HudLook.Pill(row, HudLook.CardColor, 22f);
        // The icon takes 12 to 76 from the left edge and the count 76 to 186 of the 200 wide row,
        // so they meet without overlapping. Widening either one needs a wider row.
        var iconRt = HudLook.Rect("Icon", row.transform, new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(64, 64), new Vector2(0f, 0.5f));
        var icon = HudLook.Icon(iconRt, ItemIcons.Get("Log"));
        var textRt = HudLook.Rect("Count", row.transform, new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(110, 64), new Vector2(1f, 0.5f));
        var text = HudLook.Label(textRt, "0", 52f, TextAnchor.MiddleRight);
        // The icon starts as the log and the text as 0; both are handed back so the caller can set
        // them without searching the row's children.
        return (row, icon, text);
    }
}

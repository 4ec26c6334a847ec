/// <summary>World 2's ground near the start: a fishing hamlet of two round huts to the west, a jetty off the north
/// shore, a rock ledge in the south-east with a short ramp up from the north, standing stones and boulders, and
/// dunes along the south beach. The ways from the start to the ship, the jetty and the ramp stay open.</summary>
public static class World2Terrain
{
    /// <summary>Nothing stands within this distance of the start.</summary>
    public const float StartClearRadius = 6f;
    /// <summary>Half width of the open ways from the start.</summary>
    public const float WayHalfWidth = 2f;

    public static readonly (Vector2 at, float yaw)[] Huts = { (new(-10f, 5f), 35f), (new(-7.5f, 10.5f), -20f) };
    public const float HutRadius = 2.2f;

    /// <summary>The ledge's footprint; its ramp climbs from the north onto the middle of its north edge.</summary>
    public static readonly Vector2 LedgeMin = new(9f, -15f), LedgeMax = new(16f, -9f);
    public const float LedgeHeight = 0.9f;
    public const float RampAngle = 20f;
    public const float RampWidth = 3.5f;
    public static float RampRun => LedgeHeight / MathF.Tan(RampAngle * Mathf.Deg2Rad);
    /// <summary>Middle of the ramp's lower edge; the ramp rises toward −z.</summary>
    public static Vector3 RampFoot => new((LedgeMin.X + LedgeMax.X) / 2, 0, LedgeMax.Y + RampRun);

    /// <summary>The jetty runs north from its foot on the grass out over the sea.</summary>
    public static readonly Vector2 JettyFoot = new(-3.5f, 19.5f);
    public const float JettyLength = 11.5f, JettyWidth = 1.8f, JettyDeck = 0.15f;

    /// <summary>Rocks' ground positions (x, z); those on the ledge stand on its top.</summary>
    public static readonly Vector2[] Rocks =
    {
        new(5.5f, -7.5f), new(0.5f, -10f), new(-13f, -2f), new(-17f, 8f), new(-14f, 14f), new(3f, 13f),
        new(14f, 3f), new(20f, -6f), new(22f, 8f), new(-22f, -6f), new(6f, -17f), new(14.5f, -13f), new(11f, -13.5f),
    };
    /// <summary>Sand mounds where the grass meets the south beach.</summary>
    public static readonly Vector2[] Dunes = { new(-2f, -21.2f), new(3.5f, -21.2f), new(8f, -20.3f) };
    public const float DuneRadius = 1.9f;

    /// <summary>Where the open ways from the start lead: the ship's two pads, the jetty and the ramp.</summary>
    public static Vector2[] WayEnds
    {
        get
        {
            var ship = ShipContent.World2;
            return new[] { new Vector2(ship.BuildPad.X, ship.BuildPad.Z), new Vector2(ship.RepairPad.X, ship.RepairPad.Z), JettyFoot,
                new Vector2(RampFoot.X, RampFoot.Z) };
        }
    }

    public static float GroundHeight(float x, float z)
        => x > LedgeMin.X && x < LedgeMax.X && z > LedgeMin.Y && z < LedgeMax.Y ? LedgeHeight : 0f;

    /// <summary>Whether a prop of the given radius at (x, z) would stand in the start area, on a way, on the ledge,
    /// its ramp or the jetty, or on a hut or a dune.</summary>
    public static bool IsKeptClear(float x, float z, float radius)
    {
        var p = new Vector2(x, z);
        if (p.Length() < StartClearRadius + radius) return true;
        foreach (var end in WayEnds)
            if (DistanceToSegment(p, Vector2.Zero, end) < WayHalfWidth + radius) return true;
        float rampFootZ = RampFoot.Z;
        if (x > LedgeMin.X - radius - 1f && x < LedgeMax.X + radius + 1f && z > LedgeMin.Y - radius - 1f && z < rampFootZ + radius + 1f) return true;
        if (MathF.Abs(x - JettyFoot.X) < JettyWidth / 2 + radius + 1f && z > JettyFoot.Y - radius - 1f) return true;
        foreach (var (at, _) in Huts)
            if (Vector2.Distance(p, at) < HutRadius + radius + 0.5f) return true;
        foreach (var dune in Dunes)
            if (Vector2.Distance(p, dune) < DuneRadius + radius + 0.3f) return true;
        return false;
    }

    public static bool NearRock(float x, float z, float radius)
    {
        foreach (var rock in Rocks)
            if (Vector2.Distance(rock, new Vector2(x, z)) < radius + 1.2f) return true;
        return false;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The walkable pieces: the ledge with its ramp and the jetty.</summary>
    public static void AddLedgeAndJetty(WorldBuild world)
    {
        var p = world.Palette;
        var root = new GameObject("Course");
        const float sink = 0.3f;
        float h = LedgeHeight;
        var ledgeSize = new Vector3(LedgeMax.X - LedgeMin.X, h + sink, LedgeMax.Y - LedgeMin.Y);
        var ledgeAt = new Vector3((LedgeMin.X + LedgeMax.X) / 2, (h - sink) / 2, (LedgeMin.Y + LedgeMax.Y) / 2);
        TerrainContent.Solid(root, "Ledge", ledgeAt, ledgeSize, Quaternion.Identity, Color.Lerp(p.Rock, p.Sand, 0.2f), GameLayers.Ground);

        // A slab whose top face is the slope, rising toward −z: its lower end runs on under the ground, its upper end
        // meets the ledge's edge.
        const float thickness = 0.3f, under = 0.8f;
        float angle = RampAngle * Mathf.Deg2Rad, slope = h / MathF.Sin(angle);
        var along = new Vector3(0, MathF.Sin(angle), -MathF.Cos(angle));
        var normal = new Vector3(0, MathF.Cos(angle), MathF.Sin(angle));
        var rampAt = RampFoot + along * ((slope - under) / 2) - normal * (thickness / 2);
        TerrainContent.Solid(root, "Ramp", rampAt, new Vector3(RampWidth, thickness, slope + under), Quat.Euler(RampAngle, 0, 0),
            Color.Lerp(p.Rock, p.Sand, 0.25f), GameLayers.Ground);

        // The deck is low enough to step onto; like the step of the first island, its riser is what the mover climbs.
        const float deckThickness = 0.4f;
        var deckAt = new Vector3(JettyFoot.X, JettyDeck - deckThickness / 2, JettyFoot.Y + JettyLength / 2);
        var deck = TerrainContent.Solid(root, "Jetty", deckAt, new Vector3(JettyWidth, deckThickness, JettyLength), Quaternion.Identity,
            Color.Lerp(p.Wood, p.Sand, 0.3f), GameLayers.Ground);
        var riser = new GameObject("Jetty Riser", deck.transform) { layer = GameLayers.Obstacle };
        riser.AddComponent<BoxCollider>();
        var posts = new GameObject("Posts", root.transform);
        var post = Color.Lerp(p.Wood, Color.black, 0.2f);
        for (float z = JettyFoot.Y + 3f; z < JettyFoot.Y + JettyLength; z += 2.5f)
            for (int side = -1; side <= 1; side += 2)
                WellLook.Shape(posts.transform, "Post", Mesh.Cylinder, new Vector3(JettyFoot.X + side * (JettyWidth / 2 + 0.05f), -0.45f, z),
                    new Vector3(0.24f, 0.8f, 0.24f), post);
        // A rowboat tied at the end.
        var boat = new GameObject("Rowboat", root.transform);
        boat.transform.SetPositionAndRotation(new Vector3(JettyFoot.X + 1.9f, IslandLook.WaterLevel + 0.05f, JettyFoot.Y + JettyLength - 2.5f),
            Quat.Euler(0, 8f, 0));
        WellLook.Shape(boat.transform, "Hull", Mesh.Sphere, Vector3.Zero, new Vector3(1.3f, 0.6f, 3.2f), p.Roof);
        WellLook.Shape(boat.transform, "Inside", Mesh.Sphere, new Vector3(0, 0.1f, 0), new Vector3(1.05f, 0.45f, 2.8f), Color.Lerp(p.Wood, p.Sand, 0.4f));
        WellLook.Shape(boat.transform, "Seat", Mesh.Cube, new Vector3(0, 0.22f, 0), new Vector3(1.1f, 0.08f, 0.35f), p.Wood);
    }

    /// <summary>The huts, rocks and dunes, with the boxes the player bumps into.</summary>
    public static void AddProps(GameObject props, IslandPalette p, GameRandom rng)
    {
        for (int i = 0; i < Rocks.Length; i++)
        {
            var at = Rocks[i];
            float y = GroundHeight(at.X, at.Y);
            bool standing = i % 3 == 2 || y > 0f;
            var scale = standing
                ? new Vector3(rng.Range(0.8f, 1.1f), rng.Range(2.2f, 2.9f), rng.Range(0.7f, 0.9f))
                : new Vector3(rng.Range(1.2f, 2.1f), rng.Range(0.6f, 0.9f), rng.Range(1.1f, 1.7f));
            var rock = Shape(props, "Rock", Mesh.Sphere, new Vector3(at.X, y + (standing ? scale.Y * 0.42f : 0.1f), at.Y), scale,
                standing ? Color.Lerp(p.Rock, Color.black, 0.2f) : Color.Lerp(p.Rock, p.Sand, 0.2f));
            rock.transform.rotation = Quat.Euler(standing ? rng.Range(-6f, 6f) : 0f, rng.Range(0f, 360f), 0);
            // A box a little inside the round shape, so the player brushes the rock rather than air.
            Obstacle(rock.gameObject, new Vector3(0.8f, 1f, 0.8f));
        }
        foreach (var (at, yaw) in Huts) Hut(props, new Vector3(at.X, 0, at.Y), yaw, p);
        foreach (var at in Dunes) Dune(props, at, p, rng);
    }

    /// <summary>A round whitewashed hut under a tall cone of a roof, its door toward the start.</summary>
    static void Hut(GameObject parent, Vector3 at, float yaw, IslandPalette p)
    {
        var hut = new GameObject("Hut", parent.transform);
        hut.transform.localPosition = at;
        hut.transform.rotation = Quat.Euler(0, yaw, 0);
        var walls = Shape(hut, "Walls", Mesh.Cylinder, new Vector3(0, 1f, 0), new Vector3(3f, 1f, 3f), Color.Lerp(p.Sand, Color.white, 0.55f));
        Obstacle(walls.gameObject, new Vector3(0.9f, 2f, 0.9f));
        Shape(hut, "Roof", Mesh.Cone, new Vector3(0, 2.9f, 0), new Vector3(4f, 1.9f, 4f), p.Roof);
        Shape(hut, "Band", Mesh.Cylinder, new Vector3(0, 1.95f, 0), new Vector3(3.08f, 0.06f, 3.08f), p.Wood);
        Shape(hut, "Door", Mesh.Cube, new Vector3(0, 0.75f, -1.5f), new Vector3(0.9f, 1.5f, 0.12f), p.Wood);
        Shape(hut, "Window", Mesh.Cube, new Vector3(1.5f, 1.3f, 0), new Vector3(0.12f, 0.55f, 0.6f), p.Roof);
    }

    static void Dune(GameObject parent, Vector2 at, IslandPalette p, GameRandom rng)
    {
        var dune = new GameObject("Dune", parent.transform);
        dune.transform.localPosition = new Vector3(at.X, 0, at.Y);
        dune.transform.rotation = Quat.Euler(0, rng.Range(0f, 180f), 0);
        var mound = Shape(dune, "Mound", Mesh.Sphere, new Vector3(0, -0.1f, 0), new Vector3(DuneRadius * 2f, 1.1f, DuneRadius * 1.4f),
            Color.Lerp(p.Sand, Color.white, 0.08f));
        Obstacle(mound.gameObject, new Vector3(0.75f, 1f, 0.75f));
        // Tufts of dune grass on top.
        var grass = Color.Lerp(p.Grass, p.Sand, 0.25f);
        for (int i = 0; i < 4; i++)
        {
            float a = i * 1.7f, r = 0.45f + 0.25f * (i % 2);
            Shape(dune, "Tuft", Mesh.Cone, new Vector3(MathF.Cos(a) * r, 0.55f, MathF.Sin(a) * r), new Vector3(0.3f, 0.55f, 0.3f), grass);
        }
    }

    static void Obstacle(GameObject go, Vector3 size)
    {
        go.layer = GameLayers.Obstacle;
        go.AddComponent<BoxCollider>().size = size;
    }

    static MeshRenderer Shape(GameObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
        => WellLook.Shape(parent.transform, name, mesh, position, scale, color);
}

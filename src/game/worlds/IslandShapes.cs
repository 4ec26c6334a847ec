/// <summary>One piece of land seen from its middle: the radius of its grass edge at each angle and how wide its
/// beach is there.</summary>
public sealed class IslandShape
{
    public required string Name { get; init; }
    public required Vector2 Centre { get; init; }
    public required Func<float, float> Radius { get; init; }
    /// <summary>Beach width at an edge point (x, z); a narrow beach keeps a channel's water visible.</summary>
    public Func<Vector2, float> BeachWidth { get; init; } = static _ => IslandLook.BeachOuter;
    public int Segments { get; init; } = 96;
    public Vector2 HubOffset { get; init; } = new(0.31f, 0.27f);

    public Vector3 Hub => new(Centre.X + HubOffset.X, 0, Centre.Y + HubOffset.Y);

    // Half a segment off, so no seam between triangles runs along the lanes on the x and z axes.
    public float Angle(int i) => (i + 0.5f) * MathF.Tau / Segments;

    public Vector2 Edge(int i)
    {
        int k = ((i % Segments) + Segments) % Segments;
        float a = Angle(k), r = Radius(a);
        return Centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    /// <summary>The edge point, its outward normal (from the neighbours, so straight coasts get straight beaches)
    /// and the beach width there.</summary>
    public (Vector3 edge, Vector3 normal, float width) EdgeAt(int i)
    {
        var e = Edge(i);
        var along = Edge(i + 1) - Edge(i - 1);
        var n = new Vector2(along.Y, -along.X);
        n = n.LengthSquared() > 1e-8f ? Vector2.Normalize(n) : Vector2.Normalize(e - Centre);
        return (new Vector3(e.X, 0, e.Y), new Vector3(n.X, 0, n.Y), BeachWidth(e));
    }

    /// <summary>Whether (x, z) lies on this land's grass at least <paramref name="margin"/> inside its edge.</summary>
    public bool Contains(float x, float z, float margin = 0f)
    {
        var d = new Vector2(x, z) - Centre;
        return d.Length() < Radius(MathF.Atan2(d.Y, d.X)) - margin;
    }
}

/// <summary>The land of each world. World 1: the main island with a tongue running north to the creek and a
/// straight bank along the river, the east islet across the river, and the ship beach across the creek.</summary>
public static class IslandShapes
{
    /// <summary>The main island's river bank (x) and the islet across the river.</summary>
    public const float RiverWestBank = 20.5f;
    public static readonly Vector2 IsletCentre = new(28f, 3f);
    public static readonly Vector2 IsletRadii = new(3.6f, 10.5f);

    /// <summary>The tongue north to the creek, and the ship beach across it.</summary>
    public const float TongueHalfWidth = 11f;
    public const float CreekSouthBank = 40f;
    public static readonly Vector2 ShipBeachCentre = new(0f, 48f);
    public static readonly Vector2 ShipBeachRadii = new(17f, 5f);

    /// <summary>Beach width along the river and the creek: steep, so the water between shows.</summary>
    public const float ChannelBeach = 1.6f;

    static readonly IslandShape[] world1 =
    {
        new() { Name = "Main Island", Centre = Vector2.Zero, Radius = MainRadius1, BeachWidth = MainBeach1 },
        new()
        {
            Name = "East Islet", Centre = IsletCentre, HubOffset = new(0.21f, 0.17f), Segments = 64,
            Radius = a => Ellipse(a, IsletRadii) * (1f + 0.04f * MathF.Sin(5 * a + 0.7f)),
            BeachWidth = p => p.X < IsletCentre.X ? ChannelBeach : 2.5f,
        },
        new()
        {
            Name = "Ship Beach", Centre = ShipBeachCentre, HubOffset = new(0.21f, 0.17f), Segments = 80,
            Radius = a => Ellipse(a, ShipBeachRadii) * (1f + 0.03f * MathF.Sin(7 * a + 1.1f)),
            BeachWidth = p => p.Y < ShipBeachCentre.Y ? ChannelBeach : 3f,
        },
    };

    static readonly IslandShape[] world2 =
    {
        new() { Name = "Main Island", Centre = Vector2.Zero, Radius = MainRadius2, Segments = 112 },
    };

    public static IReadOnlyList<IslandShape> For(int world) => world == 0 ? world1 : world == 1 ? world2 : world2;

    public static IslandShape Main(int world) => For(world)[0];

    static float Ellipse(float a, Vector2 radii)
    {
        float c = MathF.Cos(a) * radii.Y, s = MathF.Sin(a) * radii.X;
        return radii.X * radii.Y / MathF.Sqrt(c * c + s * s);
    }

    static float MainRadius1(float a)
    {
        float r = IslandLook.WavyRadius(a, 0);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // The tongue: a strip 22 wide from the island up to the creek.
        if (s > 0f)
        {
            float tongue = MathF.Min(MathF.Abs(c) > 1e-4f ? TongueHalfWidth / MathF.Abs(c) : float.MaxValue, CreekSouthBank / s);
            r = MathF.Max(r, tongue);
        }
        // The river bank runs straight north–south.
        if (c > 1e-4f) r = MathF.Min(r, RiverWestBank / c);
        return r;
    }

    static float MainBeach1(Vector2 p)
    {
        if (p.X > RiverWestBank - 1f && MathF.Abs(p.Y - IsletCentre.Y) < IsletRadii.Y + 3f) return ChannelBeach;
        if (p.Y > CreekSouthBank - 1.5f) return ChannelBeach;
        return IslandLook.BeachOuter;
    }

    /// <summary>World 2: a longer island, stretched east–west with a bay in the south-west where its wreck lies.</summary>
    static float MainRadius2(float a)
        => 25.5f + 3.2f * MathF.Cos(2 * a) + 1.3f * MathF.Sin(3 * a + 0.4f) + 0.7f * MathF.Sin(7 * a + 2.1f)
           - 3.5f * Bump(a, 3.93f, 0.35f);

    /// <summary>1 at angle <paramref name="at"/>, falling off over <paramref name="width"/> radians.</summary>
    static float Bump(float a, float at, float width)
    {
        float d = MathF.IEEERemainder(a - at, MathF.Tau);
        return MathF.Exp(-(d * d) / (width * width));
    }
}

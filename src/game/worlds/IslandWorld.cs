/// <summary>Colours of one world's island.</summary>
public sealed record IslandPalette(Color Grass, Color Sand, Color Sea, Color Sky, Color Rock, Color Wood, Color Leaves, Color Roof);

/// <summary>Builds a world scene: the island, the camera and light, then every subsystem's content.</summary>
public static class IslandWorld
{
    /// <summary>
    /// Indexed by world, starting at 0; a new world needs its entry at its own index.
    /// </summary>
    public static readonly IslandPalette[] Palettes =
    {
        new(new Color(0.36f, 0.66f, 0.30f), new Color(0.93f, 0.84f, 0.60f), new Color(0.16f, 0.46f, 0.74f), new Color(0.58f, 0.80f, 0.96f),
            new Color(0.55f, 0.55f, 0.58f), new Color(0.50f, 0.33f, 0.20f), new Color(0.24f, 0.56f, 0.22f), new Color(0.72f, 0.28f, 0.22f)),
        new(new Color(0.62f, 0.58f, 0.32f), new Color(0.90f, 0.74f, 0.62f), new Color(0.10f, 0.36f, 0.52f), new Color(0.94f, 0.72f, 0.58f),
            new Color(0.45f, 0.40f, 0.44f), new Color(0.42f, 0.28f, 0.22f), new Color(0.78f, 0.46f, 0.20f), new Color(0.30f, 0.36f, 0.62f)),
    };

    public static void Build(Scene scene, int worldIndex)
    {
        // Only the palette lookup is clamped: index 5 gets the last palette and -1 the first,
        // while WorldIndex below keeps the value passed in.
        var palette = Palettes[Math.Clamp(worldIndex, 0, Palettes.Length - 1)];
        var world = new WorldBuild { Scene = scene, WorldIndex = worldIndex, Palette = palette };
        // The look goes first because it resets RenderSettings, which would wipe anything the
        // content had set there.
        IslandLook.Build(world);
        WorldContent.Populate(world);
    }
}

/// <summary>What a world scene's content code shares while the scene is being built.</summary>
public sealed class WorldBuild
{
    public required Scene Scene { get; init; }
    /// <summary>World number, counting from 0.</summary>
    public required int WorldIndex { get; init; }
    public required IslandPalette Palette { get; init; }
    /// <summary>Where the player starts; the centre of the base.</summary>
    public Vector3 PlayerStart { get; init; } = Vector3.Zero;
    /// <summary>The player's root, once the player content has placed it.</summary>
    public Transform? Player { get; set; }
}

/// <summary>Each subsystem's content for a world scene lives in its own file as one of these parts.</summary>
public static partial class WorldContent
{
    static partial void AddTerrain(WorldBuild world);
    static partial void AddCamera(WorldBuild world);
    static partial void AddFlow(WorldBuild world);
    static partial void AddSavedValues(WorldBuild world);
    static partial void AddPlayer(WorldBuild world);
    static partial void AddHud(WorldBuild world);
    static partial void AddHarvest(WorldBuild world);
    static partial void AddResources(WorldBuild world);
    static partial void AddPanels(WorldBuild world);

    /// <summary>Adds every subsystem's objects to a world being built, managers first.</summary>
    public static void Populate(WorldBuild world)
    {
        AddFlow(world);
        AddSavedValues(world);
        AddTerrain(world);
        AddPlayer(world);
        AddCamera(world);
        AddHud(world);
        AddHarvest(world);
        AddResources(world);
        AddPanels(world);
    }
}

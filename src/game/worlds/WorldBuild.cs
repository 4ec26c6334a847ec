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
    /// <summary>The base bubble, once the bubble content has placed it.</summary>
    public LifeBubble? BaseBubble { get; set; }
}

/// <summary>Fills a world scene with every subsystem's content.</summary>
public static class WorldContent
{
    /// <summary>Each step is a plain method of its subsystem's content class, listed once here in the order the
    /// managers need: the level and resource managers before anything reads them, the ground before the player
    /// stands on it, the player before the camera follows him, the walkable surfaces once everything that stands on
    /// the ground is placed, the UI last over everything.</summary>
    public static void Populate(WorldBuild world)
    {
        FlowContent.AddLevelManagerAndTweener(world);
        SavedContent.AddResourceAndUpgradeManagers(world);
        TerrainContent.AddLandforms(world);
        PlayerContent.AddPlayer(world);
        CameraContent.AddCameraRig(world);
        ItemsContent.AddEventsTimersAndSplash(world);
        BubblesContent.AddLifeBubbles(world);
        HarvestContent.AddResources(world);
        WellContent.AddWell(world);
        ProductionSitesContent.AddSawmillAndLogYard(world);
        World2Content.AddWellAndHarvest(world);
        BridgesContent.AddBridges(world);
        ShipContent.AddShip(world);
        CombatContent.AddSkeletonCamp(world);
        TradingPostContent.AddTradingPost(world);
        ToolShedContent.AddToolShed(world);
        DecorContent.AddDecorAndMaxSign(world);
        WorkersContent.AddWorkers(world);
        EffectsContent.AddEffects(world);
        NavigationContent.AddWalkableSurfaces(world);
        TutorialContent.AddTutorial(world);
        ProgressReport.AddReport(world);
        PanelsContent.AddCanvasAndPanels(world);
        AudioContent.AddAudioAndServices(world);
        SettingsContent.AddSettingsPanel(world);
        CinematicsContent.AddCinematics(world);
        GoalsContent.AddObjectives(world);
        NavigationContent.FinishWalkableSurfaces(world);
    }
}

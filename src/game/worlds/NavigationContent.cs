/// <summary>The walkable ground of a world: one surface over the island, baked as the world is built so its
/// walkers have ground from the first frame, and the map's baker that rebuilds it while the game runs.</summary>
public static class NavigationContent
{
    /// <summary>What the surface bakes from: the ground, and everything that stands on it and blocks the way.</summary>
    public static readonly int SurfaceLayers = GameLayers.Mask(GameLayers.Ground, GameLayers.Obstacle, GameLayers.Resource);

    /// <summary>Places the surface and starts its bake from everything placed so far; <see cref="FinishWalkableSurfaces"/>
    /// puts it in use once the rest of the world (the UI, which stands on nothing) is built beside it.</summary>
    public static void AddWalkableSurfaces(WorldBuild world)
    {
        var root = new GameObject("Navigation");
        var surfaceObject = new GameObject("Island Surface", root.transform);
        var surface = surfaceObject.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.All;
        surface.layerMask = SurfaceLayers;
        surface.defaultArea = NavMesh.WalkableArea;
        surfaceObject.AddComponent<NavmeshSurfaceHelper>().navMeshSurface = surface;
        // The world opens with its ground already walkable, as a saved bake would give it.
        surface.StartBuildNavMesh();

        var baker = root.AddComponent<MapNavmeshBaker>();
        baker.bakeOnStart = true;
        baker.bakeOnLevelUp = true;

        // F4 shows the walkable area and the walkers' paths.
        root.AddComponent<NavMeshDebugDraw>();
    }

    /// <summary>Waits for the bake started by <see cref="AddWalkableSurfaces"/>: the ground is walkable before anything
    /// in the world wakes up.</summary>
    public static void FinishWalkableSurfaces(WorldBuild world)
    {
        foreach (var root in world.Scene.Roots)
            foreach (var surface in root.GetComponentsInChildren<NavMeshSurface>(true))
                surface.FinishBuildNavMesh();
    }
}

/// <summary>Start-up glue the app calls once: the build list, then the "Loading" scene.</summary>
public static class GameSetup
{
    /// <summary>The world asked for on the command line, or null to take the saved one.</summary>
    public static int? RequestedWorld { get; private set; }

    public static void Start(Engine engine, int? world)
    {
        RequestedWorld = world;
        // The start-up loader opens the stored world, so a world from the command line becomes the stored one.
        if (world is int w) WorldNumber.CurrentWorldNumber = w;
        engine.Scenes.SetBuildList(GameScenes.BuildList);
        engine.Scenes.LoadScene(GameScenes.Loading);
    }
}

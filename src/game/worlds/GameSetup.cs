/// <summary>Start-up glue the app calls once: the build list, then the "Loading" scene.</summary>
public static class GameSetup
{
    /// <summary>The world asked for on the command line, or null to take the saved one.</summary>
    public static int? RequestedWorld { get; private set; }

    /// <summary>What can be made before the window and the save are there, on any thread, so the start-up runs it
    /// beside the window opening: the item icons, then the sounds (wanted only once play starts).</summary>
    public static void Prepare()
    {
        ItemIcons.PaintAll();
        GameSounds.MakeAll();
    }

    public static void Start(Engine engine, int? world)
    {
        RequestedWorld = world;
        DisplaySettings.ApplyStored();
        // The start-up loader opens the stored world, so a world from the command line becomes the stored one.
        int opening = WorldToOpen(world);
        if (world != null || opening != WorldNumber.CurrentWorldNumber) WorldNumber.CurrentWorldNumber = opening;
        engine.Scenes.SetBuildList(GameScenes.BuildList);
        engine.Scenes.LoadScene(GameScenes.Loading);
    }

    /// <summary>The world asked for (else the saved one), never beyond the highest world reached; a negative
    /// one opens the first.</summary>
    static int WorldToOpen(int? asked)
    {
        int reached = PrefsStore.GetInt(WorldNumber.ReachedKey, 0);
        if (reached < 0)
        {
            Log.Warning($"The highest world reached reads {reached}; taking the first world.");
            reached = 0;
        }
        int wanted = asked ?? WorldNumber.CurrentWorldNumber;
        string source = asked != null ? "--world" : "The saved world";
        if (wanted < 0)
        {
            Log.Warning($"{source} {wanted} is not a world; opening the first world.");
            return 0;
        }
        if (wanted > reached)
        {
            Log.Warning($"{source} {wanted} has not been reached yet (the highest reached is {reached}); opening world {reached}.");
            return reached;
        }
        return wanted;
    }
}

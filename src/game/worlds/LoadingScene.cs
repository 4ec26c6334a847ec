/// <summary>The start-up scene: a title card while the first world loads.</summary>
public static class LoadingScene
{
    public static void Build(Scene scene)
    {
        new GameObject("Startup").AddComponent<StartupLoader>();
    }
}

/// <summary>Loads the requested world (or the first) on its first frame.</summary>
public sealed class StartupLoader : Behaviour
{
    protected override void OnFirstFrame()
    {
        int world = Math.Clamp(GameSetup.RequestedWorld ?? 0, 0, GameScenes.Worlds.Length - 1);
        Engine.Current.Scenes.LoadSceneAsync(GameScenes.Worlds[world]);
    }
}

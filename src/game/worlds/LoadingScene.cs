/// <summary>The start-up scene: the level manager and its loader, the title card, and the screen cover that
/// stays for the whole run.</summary>
public static class LoadingScene
{
    public static void Build(Scene scene)
    {
        var managers = new GameObject("LevelManager");
        var levels = managers.AddComponent<LevelManager>();
        levels.allScenes = new List<string>(GameScenes.Worlds);
        managers.AddComponent<Loading>();

        new GameObject("TitleCard").AddComponent<TitleCard>();

        var cover = new GameObject("SceneTransition");
        cover.AddComponent<Tweener>();
        cover.AddComponent<SceneTransitionHandler>();
    }
}

/// <summary>
/// Gives a world scene its tween runner and a level manager that holds its own copy of the world
/// names, in world order.
/// </summary>
public static class FlowContent
{
    /// <summary>Every world scene's level manager and tween runner.</summary>
    public static void AddLevelManagerAndTweener(WorldBuild world)
    {
        var levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        levels.allScenes = new List<string>(GameScenes.Worlds);
        levels.defalutDelayOnLoading = 1f;

        new GameObject("TweenerHandler").AddComponent<TweenerHandler>();
    }
}

/// <summary>The build list: "Loading" first, then one scene per world in world order.</summary>
public static class GameScenes
{
    public const string Loading = "Loading";

    /// <summary>World scene names in world order; entry n is world n.</summary>
    public static readonly string[] Worlds = { "World1", "World2" };

    public static IReadOnlyList<SceneDefinition> BuildList { get; } = new[]
    {
        new SceneDefinition(Loading, LoadingScene.Build),
        new SceneDefinition(Worlds[0], scene => IslandWorld.Build(scene, 0)),
        new SceneDefinition(Worlds[1], scene => IslandWorld.Build(scene, 1)),
    };
}

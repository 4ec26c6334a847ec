/// <summary>Every world scene is filled by the same list of steps; losing one in a merge must show here.</summary>
public class WorldContentTests
{
    [Theory]
    [InlineData("World1")]
    [InlineData("World2")]
    public void A_world_scene_holds_what_each_content_step_adds(string scene)
    {
        using var host = GameTestHost.StartScene(scene);
        host.Step(1);
        Assert.NotNull(host.Find<LevelManager>());
        Assert.NotNull(host.Find<TweenerHandler>());
        Assert.NotNull(host.Find<GameResourceManager>());
        // The later island's ledge and jetty; World 1 is all island ground.
        if (scene == "World1") Assert.Null(GameObject.Find("Course"));
        else Assert.NotNull(GameObject.Find("Course"));
        Assert.NotNull(host.Find<PlayerController>());
        Assert.NotNull(host.Find<CameraBehaviourSystem>());
        Assert.NotNull(host.Find<GameEventsManager>());
        Assert.NotNull(host.Find<TimerManager>());
        Assert.NotNull(host.Find<SplashHandler>());
        Assert.NotNull(host.Find<LifeBubblesController>());
        Assert.NotNull(host.Find<MapNavmeshBaker>());
        Assert.True(NavMesh.HasData);
        Assert.NotNull(host.Find<GamePlayPanel>());
        if (scene == "World1") Assert.NotEmpty(host.FindAll<Damagable_Resource>());
    }
}

public class StartUpScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void The_game_opens_world_1_moves_to_world_2_behind_the_cover_and_reopens_there()
    {
        host = GameTestHost.StartGame();

        // Start-up: the title card, then World 1.
        Assert.Equal(GameScenes.Loading, host.ActiveScene.name);
        Assert.NotNull(host.Find<TitleCard>());
        host.RunUntil(() => host.ActiveScene.name == "World1", 2, "World 1 to open");
        Assert.Equal("LVL_1", LevelManager.LevelPrefix);
        Assert.NotNull(GameResourceManager.Instance);
        Assert.NotNull(TweenerHandler.Instance);

        // The ship is repaired: the world counter goes up, and boarding loads it after the default delay.
        WorldNumber.Value = WorldNumber.Value + 1;
        var cover = SceneTransitionHandler.Instance!;
        float alphaAtSwitch = -1;
        LevelManager.AfterLoadSceneEvent.Add(_ => alphaAtSwitch = cover.CoverAlpha);
        LevelManager.Instance!.LoadDelayedLevelAsync(WorldNumber.Value, -1);
        Assert.True(cover.IsShown);
        host.RunUntil(() => cover.CoverAlpha >= 1f, 1, "the cover to close");
        host.RunUntil(() => host.ActiveScene.name == "World2", 2, "World 2 to open");
        Assert.Equal(1f, alphaAtSwitch);
        Assert.Equal("LVL_2", LevelManager.LevelPrefix);
        host.RunUntil(() => !cover.IsShown, 2, "the cover to open again", () => $"alpha {cover.CoverAlpha}");
        Assert.Equal(0f, cover.CoverAlpha);
        Assert.True(cover.IsHideAnimEnd);

        // A save written by the game holds the world and the resources under their keys.
        Assert.Equal(1, host.Store.GetInt("CurrentWorldNumber"));
        Assert.Equal(1, host.Store.GetInt("WN"));

        host.Restart();
        host.RunUntil(() => host.ActiveScene.name == "World2", 2, "World 2 to open after the restart");
        Assert.Equal(1, WorldNumber.Value);
    }

    [Fact]
    public void A_world_asked_for_at_start_is_the_one_that_opens_and_is_remembered()
    {
        host = GameTestHost.StartGame(world: 1);
        Assert.Equal(1, host.Store.GetInt("CurrentWorldNumber"));
        host.RunUntil(() => host.ActiveScene.name == "World2", 2, "World 2 to open");
    }
}

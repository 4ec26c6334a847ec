/// <summary>
/// Plays the start of the game headless and checks which world scene opens, with default or
/// prepared saves and after a restart. Each test starts the game through GameTestHost, lets it run
/// until a world scene is active, then compares scene names, stored values or captured warnings.
/// World numbers count from 0 while scene names and level prefixes count from 1, so number 1 is
/// World2 and LVL_2. Two stored values shape the outcome: WN, the highest world reached, and
/// CurrentWorldNumber, the one last opened. Prepared values must be in the store before StartGame
/// runs.
/// </summary>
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
        // Stays -1 if the load event is not raised, so the comparison with 1 further down fails
        // instead of passing unnoticed.
        float alphaAtSwitch = -1;
        // Sampled inside the load event, because by the time the wait sees World2 as active the
        // cover may already have begun to open.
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
        var store = new MemoryPreferences();
        // World 1 must count as reached, or the request would be cut back to world 0, as the row
        // with 0 reached and --world 1 shows.
        store.SetInt("WN", 1);
        host = GameTestHost.StartGame(world: 1, store: store);
        Assert.Equal(1, host.Store.GetInt("CurrentWorldNumber"));
        host.RunUntil(() => host.ActiveScene.name == "World2", 2, "World 2 to open");
    }

    // (highest reached, saved current world or null, --world or null) -> the world that opens, and the warning.
    [Theory]
    [InlineData(0, 1, null, "World1", "The saved world 1 has not been reached yet (the highest reached is 0); opening world 0.")]
    [InlineData(0, null, 1, "World1", "--world 1 has not been reached yet (the highest reached is 0); opening world 0.")]
    [InlineData(1, 5, null, "World2", "The saved world 5 has not been reached yet (the highest reached is 1); opening world 1.")]
    [InlineData(1, -3, null, "World1", "The saved world -3 is not a world; opening the first world.")]
    [InlineData(-2, 1, null, "World1", "The highest world reached reads -2; taking the first world.")]
    [InlineData(1, 1, null, "World2", null)]
    public void The_highest_world_reached_bounds_the_world_that_opens(int reached, int? saved, int? asked, string opens, string? warning)
    {
        var store = new MemoryPreferences();
        store.SetInt("WN", reached);
        // Null leaves the key unwritten, which is a different case from a saved 0.
        if (saved is int s) store.SetInt("CurrentWorldNumber", s);
        // Capturing has to begin before the start, since the warnings are logged while the world
        // is being chosen.
        using var log = Log.Capture();
        host = GameTestHost.StartGame(world: asked, store: store);
        // Waits for whichever world comes, so a wrong one fails on the name comparison and not as
        // a time-out.
        host.RunUntil(() => host.ActiveScene.name.StartsWith("World"), 2, "a world to open");
        Assert.Equal(opens, host.ActiveScene.name);
        // A row without a warning demands silence about worlds, in any letter case, but tolerates
        // unrelated warnings.
        if (warning != null) Assert.Contains(warning, log.Texts(LogLevel.Warning));
        else Assert.DoesNotContain(log.Texts(LogLevel.Warning), t => t.Contains("world", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_highest_world_saved_as_text_opens_the_first_world()
    {
        var store = new MemoryPreferences();
        // Text under this key counts as world 0 reached, so the saved world 1 is out of bounds and
        // World1 opens; obeying the save would give World2.
        store.SetString("WN", "two");
        store.SetInt("CurrentWorldNumber", 1);
        host = GameTestHost.StartGame(store: store);
        host.RunUntil(() => host.ActiveScene.name.StartsWith("World"), 2, "a world to open");
        Assert.Equal("World1", host.ActiveScene.name);
    }
}

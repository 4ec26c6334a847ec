/// <summary>
/// Checks which world a load opens, what it stores, when the save and load events fire and how
/// overlapping requests are refused. Most tests open three bare scenes with StartBareWorlds, ask
/// LevelManager.Instance for a load and run the host until the scene changes; the rest start the
/// whole game to try real scenes, the cover and the scene button. Progress lives in the
/// preferences: WN is the world reached and CurrentWorldNumber the one to open, so a test seeds
/// them before starting. Each bare world builds its own manager, so Instance must be read again
/// after a load.
/// </summary>
public class LevelManagerTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// A name's place in the array is its world number, which the tests store and expect, so the
    /// order matters.
    /// </summary>
    static readonly string[] Worlds = { "W0", "W1", "W2" };

    /// <summary>A build list of three bare worlds, each with a level manager over them and the world counter.</summary>
    GameTestHost StartBareWorlds(MemoryPreferences store)
    {
        var list = Worlds.Select(n => new SceneDefinition(n, _ =>
        {
            var go = new GameObject("Managers");
            go.AddComponent<LevelManager>().allScenes = Worlds.ToList();
            go.AddComponent<GameResourceManager>().worldNumber = GameAssets.Shared.WorldNumber;
        })).ToList();
        host = GameTestHost.StartScene(_ => { }, list, store, name: "W0");
        host.Step();
        return host;
    }

    /// <summary>
    /// The stored WN of 2 is the upper limit: 5 comes down to 2, 1 stays as it is and -3 is raised
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(1, 1)]
    [InlineData(-3, 0)]
    public void A_delayed_load_clamps_to_the_reached_world_stores_it_and_waits_the_default_delay(int asked, int loaded)
    {
        var store = new MemoryPreferences();
        store.SetInt("WN", 2);
        StartBareWorlds(store);
        LevelManager.Instance!.LoadDelayedLevelAsync(asked, 0);
        // Read before any time passes, so the clamped number is stored with the request and not
        // when the world opens.
        Assert.Equal(loaded, host!.Store.GetInt("CurrentWorldNumber"));
        // The delay of 0 given above stands for the default of one second: W0 is still open after
        // 0.95 s, and the world must follow within the next 0.2 s.
        host.RunFor(0.95f);
        Assert.Equal("W0", host.ActiveScene.name);
        host.RunUntil(() => host.ActiveScene.name == Worlds[loaded] && Time.NowExact > 1.0, 0.2f, $"world {loaded} to open one second after the request");
    }

    [Fact]
    public void A_delayed_load_past_the_last_world_clamps_to_the_list_and_logs()
    {
        var store = new MemoryPreferences();
        // The counter allows world 7 but the list ends at 2, so here the list does the clamping
        // and not the progress.
        store.SetInt("WN", 7);
        StartBareWorlds(store);
        using var log = Log.Capture();
        LevelManager.Instance!.LoadDelayedLevelAsync(7, 0.1f);
        host!.RunUntil(() => host.ActiveScene.name == "W2", 1, "the last world to open");
        Assert.Equal(2, host.Store.GetInt("CurrentWorldNumber"));
        Assert.Contains(log.Texts(LogLevel.Info), t => t.StartsWith("World 7 has no scene"));
    }

    [Fact]
    public void Asking_again_and_again_for_the_world_after_the_last_reloads_the_last_keeps_the_counter_on_it_and_never_warns()
    {
        var store = new MemoryPreferences();
        store.SetInt("WN", 2);
        StartBareWorlds(store);
        using var log = Log.Capture();
        // As boarding the last world's ship does, each time it is boarded.
        for (int boarding = 1; boarding <= 3; boarding++)
        {
            // From the second boarding on, the old and new scenes are both named W2, so only
            // comparing the scene objects shows that a reload took place.
            var left = host!.ActiveScene;
            LevelManager.Instance!.NextLevelDelayed(0.1f);
            host.RunUntil(() => host.ActiveScene != left && host.ActiveScene.name == "W2" && LevelManager.Instance != null, 1, $"the last world again, boarding {boarding}");
        }
        Assert.Equal(2, host!.Store.GetInt("WN"));
        Assert.Equal(2, host.Store.GetInt("CurrentWorldNumber"));
        // A request made during a load logs a warning, so an empty list also shows that each
        // boarding came after the load before it had ended.
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Next_level_raises_the_world_counter_and_loads_it()
    {
        StartBareWorlds(new MemoryPreferences());
        var after = new List<string>();
        LevelManager.AfterLoadSceneEvent.Add(after.Add);
        LevelManager.Instance!.NextLevelDelayed(0.5f);
        // The counter goes from 0 to 1 at the request, before the half second is over.
        Assert.Equal(1, host!.Store.GetInt("WN"));
        host.RunUntil(() => host.ActiveScene.name == "W1", 1, "world 1 to open");
        Assert.Equal(new[] { "W1" }, after);
    }

    [Fact]
    public void The_save_signal_fires_on_every_pause_and_focus_change_and_on_quit()
    {
        StartBareWorlds(new MemoryPreferences());
        int saves = 0;
        LevelManager.SaveEvent.Add(() => saves++);
        host!.Pause(true);
        host.Pause(false);
        Assert.Equal(2, saves);
        host.Focus(false);
        host.Focus(true);
        Assert.Equal(4, saves);
        // Quitting signals once for the quit and once as the level manager goes.
        host.Engine.Quit();
        Assert.Equal(6, saves);
    }

    [Fact]
    public void The_save_signal_fires_before_a_load_and_when_the_level_manager_goes()
    {
        StartBareWorlds(new MemoryPreferences());
        var order = new List<string>();
        // Notes the scene active at that moment, which shows that the saves still happen in the
        // world being left.
        LevelManager.SaveEvent.Add(() => order.Add("save in " + host!.ActiveScene.name));
        LevelManager.BeforeSceneLoadEvent.Add(s => order.Add("before leaving " + s));
        LevelManager.Instance!.RestartLevelDelayed(0.2f);
        // Both fire inside the call, save first, without waiting for the 0.2 s delay.
        Assert.Equal(new[] { "save in W0", "before leaving W0" }, order);
        // A restart opens the same name again, so the wait looks for a third entry, the save made
        // as the old manager goes.
        host!.RunUntil(() => LevelManager.Instance != null && order.Count > 2, 1, "the reload");
        Assert.Equal(new[] { "save in W0", "before leaving W0", "save in W0" }, order);
    }

    [Fact]
    public void A_load_asked_for_while_one_is_on_its_way_is_ignored_with_a_log()
    {
        StartBareWorlds(new MemoryPreferences());
        int before = 0, saves = 0, loads = 0;
        LevelManager.BeforeSceneLoadEvent.Add(_ => before++);
        LevelManager.SaveEvent.Add(() => saves++);
        // Added once the first world is open, so only loads from here on are counted.
        Engine.Current.Scenes.SceneLoaded.Add(_ => loads++);
        using var log = Log.Capture();
        var manager = LevelManager.Instance!;
        manager.LoadDelayedLevelAsync(0.3f);
        // The shorter delay must not overtake the load already waiting; this request and the next
        // two are the three refusals counted below.
        manager.LoadDelayedLevelAsync(0.1f);
        manager.NextLevelDelayed(0.1f);
        Assert.Null(manager.LoadLevelAsync());
        Assert.Equal((1, 1), (before, saves));
        // A refused next level must not raise the counter, or a world would be skipped.
        Assert.Equal(0, host!.Store.GetInt("WN"));
        Assert.Equal(3, log.Texts(LogLevel.Warning).Count(t => t.EndsWith("ignored: a scene load is already on its way.")));
        // Outlasts all the delays asked for, so a second load that slipped through would be
        // counted.
        host.RunFor(1f);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void An_immediate_load_of_a_stored_world_beyond_the_list_opens_the_last_world()
    {
        var store = new MemoryPreferences();
        store.SetInt("CurrentWorldNumber", 9);
        store.SetInt("WN", 9);
        using var log = Log.Capture();
        host = GameTestHost.StartGame(store: store);
        host.RunUntil(() => host.ActiveScene.name == GameScenes.Worlds[^1], 1, "the last world to open");
        Assert.Contains(log.Texts(LogLevel.Info), t => t.StartsWith("World 9 has no scene"));
        // The stored number stays 9 although the last world opened, unlike a delayed load, which
        // stores the clamped number.
        Assert.Equal(9, host.Store.GetInt("CurrentWorldNumber"));
    }

    [Fact]
    public void Leaving_the_loading_scene_shows_no_cover()
    {
        host = GameTestHost.StartGame();
        // Fetched in the loading scene and still read after World 1 has opened, so the same cover
        // has to outlive the change of scene.
        var cover = SceneTransitionHandler.Instance!;
        bool everShown = false;
        LevelManager.AfterLoadSceneEvent.Add(_ => everShown |= cover.IsShown || cover.CoverAlpha > 0);
        // The condition also samples the cover each time it is evaluated, which catches one shown
        // only briefly before World 1 opens.
        host.RunUntil(() => { everShown |= cover.IsShown; return host.ActiveScene.name == "World1"; }, 1, "World 1 to open");
        host.RunFor(1f);
        Assert.False(everShown);
        Assert.Equal(0f, cover.CoverAlpha);
    }

    [Fact]
    public void The_scene_button_goes_through_the_level_manager_and_back()
    {
        host = GameTestHost.StartGame();
        host.RunUntil(() => host.ActiveScene.name == "World1", 1, "World 1 to open");
        int saves = 0;
        LevelManager.SaveEvent.Add(() => saves++);
        var button = new GameObject("Debug").AddComponent<ChangeSceneButton>();
        button.OnButton();
        // Saved during the press itself, which shows that the button goes through the level
        // manager.
        Assert.Equal(1, saves);
        host.RunUntil(() => host.ActiveScene.name == GameScenes.Loading, 1, "the start-up scene");
        host.RunUntil(() => host.ActiveScene.name == "World1", 1, "World 1 again");
        // The start-up scene has now been opened twice, and the second visit must not leave a
        // second cover.
        Assert.Single(host.FindAll<SceneTransitionHandler>());
    }
}

/// <summary>
/// Checks game values such as cash, speed and capacity, which are read and written through static
/// members while a resource object behind each one holds the value and tells listeners. StartWith
/// fills a scene with a world's content, so that the resource manager is there to start the
/// resources, and hands back the host whose store the tests inspect. The tests that do not use it
/// cover an unbound resource, keys that differ per world and the function containers.
/// </summary>
public class GameResourceTests : IDisposable
{
    GameTestHost? host;

    public void Dispose() => host?.Dispose();

    /// <summary>A world scene's resource managers over the run's assets, tuned before the scene starts.</summary>
    GameTestHost StartWith(Action<GameAssets>? tune = null, MemoryPreferences? store = null)
    {
        host = GameTestHost.StartScene(_ =>
        {
            tune?.Invoke(GameAssets.Shared);
            var world = new WorldBuild { Scene = SceneManager.Current.ActiveScene, WorldIndex = 0, Palette = IslandWorld.Palettes[0] };
            WorldContent.Populate(world);
        }, store: store);
        return host;
    }

    [Fact]
    public void Resources_start_in_ascending_order_and_equal_orders_keep_declaration_order()
    {
        // LevelNumber, WorldNumber and PlayerMaxCapacity share order 1, so a sort that is not
        // stable could swap them. PlayerSpeed at 0 has to move ahead of them and Cash at 3 to the
        // end.
        StartWith(a =>
        {
            a.Cash.InitOrder = 3;
            a.LevelNumber.InitOrder = 1;
            a.WorldNumber.InitOrder = 1;
            a.PlayerMaxCapacity.InitOrder = 1;
            a.PlayerSpeed.InitOrder = 0;
        });
        var names = GameResourceManager.Instance!.dataSources.Select(r => r.GetType().Name).ToArray();
        Assert.Equal(new[]
        {
            "AllAliveDamagableResources", "AllBuildables", "PlayerSpeed",
            "LevelNumber", "WorldNumber", "PlayerMaxCapacity", "PlayerResourceCount", "Cash",
        }, names);
    }

    [Fact]
    public void Resources_load_their_stored_values_or_defaults()
    {
        var store = new MemoryPreferences();
        // Cash alone has a stored value here; the other resources checked below fall back to their
        // defaults.
        store.SetInt("PlayerMoney", 42);
        StartWith(store: store);
        Assert.Equal(42, Cash.Value);
        Assert.Equal(1, LevelNumber.Value);
        Assert.Equal(0, WorldNumber.Value);
        Assert.Equal(15, PlayerMaxCapacity.Value);
        Assert.Equal(6f, PlayerSpeed.Value);
    }

    [Fact]
    public void Writing_the_current_value_still_saves_and_notifies()
    {
        StartWith();
        var heard = new List<int>();
        Cash.Register(heard.Add);
        // The key is removed first, so finding it again shows that the write was saved although
        // the value stayed 0.
        host!.Store.DeleteKey("PlayerMoney");
        Cash.Value = Cash.Value;
        Assert.True(host.Store.HasKey("PlayerMoney"));
        Assert.Equal(new[] { 0 }, heard);
    }

    [Fact]
    public void Capacity_follows_its_upgrade_whatever_was_written()
    {
        StartWith();
        var heard = new List<int>();
        PlayerMaxCapacity.Register(heard.Add);
        // The written 99 is announced to listeners but does not last: reading takes the capacity
        // from the upgrade, which gives 15. The upgrade step then announces 25 by itself, and
        // nothing is stored under the resource's own key.
        PlayerMaxCapacity.Value = 99;
        Assert.Equal(15, PlayerMaxCapacity.Value);
        GameAssets.Shared.PlayerCapacityUpgrade.OnUpgarde();
        Assert.Equal(25, PlayerMaxCapacity.Value);
        Assert.Equal(new[] { 99, 25 }, heard);
        Assert.False(host!.Store.HasKey("PlayerMaxCapacity"));
    }

    [Fact]
    public void The_carried_count_is_full_at_the_capacity_and_says_so_on_every_save()
    {
        StartWith();
        int full = 0;
        PlayerResourceCount.OnResourceGetFull.Add(() => full++);
        // With a capacity of 15, 14 leaves room for one more and is not yet full.
        PlayerResourceCount.Value = 14;
        Assert.False(PlayerResourceCount.IsResourceFull);
        Assert.Equal(1, PlayerResourceCount.LeftCapacity);
        PlayerResourceCount.Value = 15;
        // The second write of 15 changes nothing, yet it raises the event again: the event goes
        // with each save at capacity, not with the moment of becoming full.
        PlayerResourceCount.Value = 15;
        Assert.True(PlayerResourceCount.IsResourceFull);
        Assert.Equal(2, full);
        Assert.Equal(15, host!.Store.GetInt("PlayerResourceCount"));
    }

    [Fact]
    public void Leaving_the_scene_drops_resource_listeners()
    {
        StartWith();
        int heard = 0;
        Cash.Register(_ => heard++);
        PlayerResourceCount.OnResourceGetFull.Add(() => heard++);
        // The object is kept in a local so that it can be written directly once the scene has
        // gone, without going through the static member.
        var cash = Cash.ResourceObject!;
        Engine.Current.Scenes.LoadScene(new SceneDefinition("Empty", _ => { }));
        cash.value = 5;
        Assert.Equal(0, heard);
        Assert.False(PlayerResourceCount.OnResourceGetFull.HasListeners);
    }

    [Fact]
    public void Without_its_resource_a_static_access_reads_default_drops_writes_and_logs_once()
    {
        host = GameTestHost.StartScene(_ => { });
        Cash.Unbind();
        using var log = Log.Capture();
        Assert.Equal(0, Cash.Value);
        Assert.Equal(0, Cash.Value);
        Cash.Value = 10;
        Cash.Value = 11;
        Assert.False(host.Store.HasKey("PlayerMoney"));
        // Two reads and two writes leave two warnings, so a repeated access of the same kind does
        // not log again.
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count(t => t.StartsWith("Cash is not in")));
    }

    [Fact]
    public void Per_world_keys_carry_the_build_index_of_the_active_scene()
    {
        host = GameTestHost.StartScene(GameScenes.Worlds[1]);
        // The second world in the list has build index 2, so the prefix follows the build index
        // and not the place in the list.
        Assert.Equal("LVL_2", LevelManager.LevelPrefix);
        AllBuildables.ActiveWorkersCount = 3;
        Assert.Equal(3, host.Store.GetInt("LVL_2ActiveWorkers"));
        Engine.Current.Scenes.LoadScene(GameScenes.Worlds[0]);
        // The 3 was stored under the other world's prefix, so after the switch the same member
        // reads 0.
        Assert.Equal(0, AllBuildables.ActiveWorkersCount);
    }

    [Fact]
    public void Function_containers_answer_with_the_last_function_or_the_default()
    {
        var box = new GameFunctionContainer_Bool();
        Assert.False(box.Raise());
        // The functions are kept in variables because unregistering has to be given the same
        // delegate that was registered.
        Func<bool> yes = () => true, no = () => false;
        box.RegisterFunction(no);
        box.RegisterFunction(yes);
        Assert.True(box.HasFunction && box.Raise());
        box.UnRegisterFunction(yes);
        // With the last function gone the earlier one answers again; it stays registered until
        // Clear.
        Assert.False(box.Raise());
        box.Clear();
        Assert.False(box.HasFunction);
        var square = new GameFunctionContainer<int, int>();
        // With no function registered the answer is the default of the result type, 0 for an int,
        // whatever the argument.
        Assert.Equal(0, square.Raise(4));
        square.RegisterFunction(x => x * x);
        Assert.Equal(16, square.Raise(4));
    }

    [Fact]
    public void A_displayer_shows_the_value_and_follows_changes()
    {
        StartWith();
        var shown = new GameObject("CashDisplay").AddComponent<CashTextProbe>();
        shown.resource = Cash.ResourceObject;
        // The resource is assigned before this step, in which the displayer starts and shows the
        // first value.
        host!.Step();
        Assert.Equal("0", shown.AmountText);
        Cash.Value = 1234;
        Assert.Equal("1234", shown.AmountText);
        // Showing the first value does not bounce; the change to 1234 does, once.
        Assert.Equal(1, shown.Bounces);
    }

    /// <summary>
    /// Counts the bounces in place of playing the animation, so the test can tell how often one was
    /// asked for.
    /// </summary>
    sealed class CashTextProbe : GameResourceDisplayer<Cash>
    {
        public int Bounces;
        public override void PlayBounceAnima() => Bounces++;
    }
}

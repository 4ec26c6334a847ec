/// <summary>
/// Checks an upgrade item whose level is a saved index into a table of rows, where -1 stands for
/// the default value before the first row. The constructor resets the engine and gives it an
/// in-memory store, which the tests fill with saved levels or read to see what was kept. The last
/// test passes the same store to a scene, to follow the item and its listeners when the manager
/// goes.
/// </summary>
public class UpgradeItemTests : IDisposable
{
    readonly MemoryPreferences store = new();

    public UpgradeItemTests() => Engine.Reset().Preferences = store;

    public void Dispose() => Engine.Reset();

    static UpgradeItemData ThreeLevels() => new()
    {
        key = "upg_test",
        defaultValue = 1,
        upgradeData = { new(10, 2), new(20, 3), new(30, 4) },
    };

    [Fact]
    public void Levels_go_from_the_default_through_each_row_and_stop_at_the_last()
    {
        var item = ThreeLevels();
        item.OnAwake();
        var heard = new List<float>();
        item.RegisterListener(heard.Add);
        Assert.Equal(-1, item.UpgradeLevel);
        Assert.Equal(1f, item.value);
        // Three rows take the level from -1 to 0, 1 and 2. The fourth call finds no further row,
        // so it neither changes the value nor tells the listener.
        for (int i = 0; i < 4; i++) item.OnUpgarde();
        Assert.Equal(2, item.UpgradeLevel);
        Assert.Equal(4f, item.value);
        Assert.Equal(new[] { 2f, 3f, 4f }, heard);
        Assert.Equal(2, store.GetInt("upg_testLvlIndex"));
        Assert.True(item.IsMaxLevel);
    }

    [Theory]
    [InlineData(7, 2, 4f)]
    [InlineData(-5, -1, 1f)]
    public void A_saved_level_outside_the_table_reads_clamped_and_stays_stored(int stored, int level, float value)
    {
        store.SetInt("upg_testLvlIndex", stored);
        var item = ThreeLevels();
        using var log = Log.Capture();
        Assert.Equal(level, item.UpgradeLevel);
        Assert.Equal(value, item.value);
        Assert.Equal(stored, store.GetInt("upg_testLvlIndex"));
        // Level and value were both read above, yet the bad level is reported once.
        Assert.Single(log.Texts(LogLevel.Warning), t => t.StartsWith("Upgrade upg_test: saved level"));
    }

    [Fact]
    public void A_saved_level_beyond_the_table_cannot_be_upgraded_further()
    {
        store.SetInt("upg_testLvlIndex", 7);
        var item = ThreeLevels();
        item.OnUpgarde();
        // The saved 7 counts as the last row, so the upgrade has nowhere to go and must not write
        // a clamped or raised level over it.
        Assert.Equal(7, store.GetInt("upg_testLvlIndex"));
    }

    [Fact]
    public void The_unlock_flag_is_a_stored_bool()
    {
        var item = ThreeLevels();
        Assert.False(item.IsUnlocked);
        item.IsUnlocked = true;
        Assert.Equal(1, store.GetInt("upg_testIsUnlocked"));
        store.SetInt("upg_testIsUnlocked", 2);
        Assert.False(item.IsUnlocked);
    }

    [Theory]
    [InlineData(3.0f, 3f)]
    [InlineData(2.5f, 7f)]
    [InlineData(2.3f, 5f)]
    [InlineData(1.0f, 1f)]
    [InlineData(0.7f, 7f)]
    public void Tool_power_is_the_whole_part_plus_ten_times_the_fraction(float value, float power)
    {
        var tool = new UpgradeItemData_ToolPower { key = "upg_tool", defaultValue = value };
        Assert.Equal(power, tool.GetToolPower());
        // 2.3 gives 2 + 3 = 5, but a float cannot hold 2.3 exactly. A result just under 5 would be
        // cut to 4 here, so the power has to be a whole number.
        Assert.Equal((int)power, (int)tool.GetToolPower());
    }

    [Fact]
    public void The_upgrade_manager_loads_its_items_and_drops_their_listeners_when_it_goes()
    {
        var item = ThreeLevels();
        store.SetInt("upg_testLvlIndex", 1);
        using var host = GameTestHost.StartScene(_ =>
            new GameObject("Upgrades").AddComponent<UpgradeDataManager>().allUpgradedData.Add(item), store: store);
        int heard = 0;
        item.RegisterListener(_ => heard++);
        Engine.Current.Scenes.LoadScene(new SceneDefinition("Empty", _ => { }));
        // The item outlives the manager: it still goes from level 1 to 2 and reads 4, but the
        // listener is no longer called.
        item.OnUpgarde();
        Assert.Equal(0, heard);
        Assert.Equal(4f, item.value);
    }
}

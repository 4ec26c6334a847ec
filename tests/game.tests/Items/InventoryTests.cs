/*
 * Runs the item inventory and its saved text inside a scene hosted in memory. Plain gives a bare
 * inventory component, while World populates a world's managers, steps a frame and hands back the
 * player's backpack; both leave their host in the shared field, which Dispose quits after the
 * test. The saving tests change counts, then step, pause or restart the host, and read the text
 * from its store or start again on it. Error lines are gathered from construction on, so a test
 * can also look up what was logged while its world was starting.
 */
using Pellix.Inventory;

public class InventoryTests : IDisposable
{
    GameTestHost? host;
    readonly List<string> errors = new();

    /// <summary>
    /// xUnit builds a new instance for every test case, so the list starts empty and listening
    /// begins before a host exists.
    /// </summary>
    public InventoryTests() => Log.Written += Capture;
    /// <summary>
    /// The log event is static: without the removal this instance would go on hearing the errors of
    /// later tests. It stops listening before the quit, so errors of the quit are not gathered. The
    /// host is null in tests that only read or write text.
    /// </summary>
    public void Dispose() { Log.Written -= Capture; host?.Dispose(); }
    void Capture(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }

    Inventory Plain()
    {
        Inventory inv = null!;
        // The component is handed out through the closure, so the scene callback has to run before
        // StartScene returns.
        host = GameTestHost.StartScene(_ => inv = new GameObject("Box").AddComponent<Inventory>());
        return inv;
    }

    /// <summary>A world's managers with the player's backpack, on the given store.</summary>
    PlayerInventory World(MemoryPreferences? store = null, Action<GameAssets>? tune = null)
    {
        host = GameTestHost.StartScene(_ =>
        {
            // Runs before the managers are made, so a default changed here already counts in the
            // first start.
            tune?.Invoke(GameAssets.Shared);
            WorldContent.Populate(new WorldBuild { Scene = SceneManager.Current.ActiveScene, WorldIndex = 0, Palette = IslandWorld.Palettes[0] });
        }, store: store);
        host.Step();
        return host.Find<PlayerInventory>()!;
    }

    [Fact]
    public void Adding_and_removing_keep_entries_and_the_total()
    {
        var inv = Plain();
        var changes = new List<(string, int, int)>();
        inv.ItemValueChangedEvent.Add((id, o, n, _) => changes.Add((id, o, n)));

        // Adding zero still creates the entry and raises a 0 to 0 change, yet HasItem answers
        // false for it.
        inv.Add("wood", 0);
        Assert.False(inv.HasItem("wood", out _));
        inv.Add("wood", 3);
        inv.Remove("wood", 5);   // over-draw: nothing
        inv.Remove("wood", 3);
        inv.Add("wood", -2);     // refused
        inv.Remove("wood", -2);  // refused

        // Six calls raise three changes: the over-draw and both negative amounts are refused
        // whole, with no event. The entry stays at zero after the last piece is gone, and is
        // written so.
        Assert.Equal(new[] { ("wood", 0, 0), ("wood", 0, 3), ("wood", 3, 0) }, changes);
        Assert.Equal(0, inv.InventoryItems["wood"]);
        Assert.Equal(0, inv.ItemsCount);
        Assert.Equal("{\"wood\":0}", InventoryJson.Write(inv.InventoryItems));
    }

    [Fact]
    public void Counts_and_the_total_stop_at_the_largest_int()
    {
        var inv = Plain();
        inv.Add("a", int.MaxValue);
        // A plain int sum would wrap round to a negative count here; the count stays at 2147483647
        // instead.
        inv.Add("a", 5);
        inv.Add("b", int.MaxValue);
        Assert.Equal(int.MaxValue, inv.GetItemAmount("a"));
        Assert.Equal(int.MaxValue, inv.ItemsCount);
        // With "b" emptied, "a" alone still holds 2147483647. A total kept by subtracting from the
        // capped figure would fall to 0, so this catches a total that has lost its overflow.
        inv.Remove("b", int.MaxValue);
        Assert.Equal(int.MaxValue, inv.ItemsCount);
    }

    /// <summary>
    /// Bad members are dropped one by one while the rest is kept: strings, fractions, arrays, nulls
    /// and negatives go. Whole numbers too large for an int become 2147483647, a repeated name
    /// keeps its last value (1, then 2, gives 2), and an id such as mystery_item passes, since the
    /// text reader does not judge ids.
    /// </summary>
    [Theory]
    [InlineData("{\"wood\":3,\"cash\":50}", "{\"wood\":3,\"cash\":50}")]
    [InlineData(" { \"wood\" : 3 , \"x\": \"no\", \"y\": 2.5, \"z\": [1,{\"q\":1}], \"n\": null } ", "{\"wood\":3}")]
    [InlineData("{\"wood\":-4,\"big\":99999999999,\"huge\":123456789012345678901234567890}", "{\"big\":2147483647,\"huge\":2147483647}")]
    [InlineData("{\"w\\\"o\\\\d\":1,\"w\":1,\"w\":2}", "{\"w\\\"o\\\\d\":1,\"w\":2}")]
    [InlineData("{\"mystery_item\":7}", "{\"mystery_item\":7}")]
    public void The_saved_text_is_read_leniently_and_written_back_plainly(string text, string written)
    {
        Assert.True(InventoryJson.TryRead(text, out var entries));
        Assert.Equal(written, InventoryJson.Write(entries));
    }

    /// <summary>
    /// Here the text fails as a whole, unlike a bad member inside a good object: an array, a bare
    /// number, a missing closing brace, a second object after the first, or nothing.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("[1,2]")]
    [InlineData("{\"wood\":3")]
    [InlineData("{\"wood\":3} {}")]
    [InlineData("42")]
    [InlineData("")]
    public void Anything_but_one_object_is_unreadable(string text) =>
        Assert.False(InventoryJson.TryRead(text, out _));

    [Fact]
    public void Cash_does_not_count_against_the_backpack()
    {
        var player = World();
        var items = ItemAssets.Shared;
        player.Add(items.Cash, 50);
        player.Add(items.Wood, 10);
        // The 50 cash is left out of both the total and the carried count; with it the backpack of
        // 15 would be far over full.
        Assert.Equal(10, player.ItemsCount);
        Assert.Equal(10, PlayerResourceCount.Value);
        Assert.False(player.IsFull);
        player.Add(items.Wood, 5);
        Assert.True(player.IsFull); // 15 of 15
    }

    [Theory]
    [InlineData(3, 5, "collect")]
    [InlineData(5, 3, "drop")]
    [InlineData(0, 0, "drop")]
    public void Rising_counts_sound_a_collect_and_the_rest_a_drop(int from, int to, string sound)
    {
        var player = World();
        // Done before the sounds are hooked, so the starting count is not heard.
        player.Add("wood", from);
        string heard = "";
        player.resourceCollect_SFX = () => heard = "collect";
        player.resourceDrop_SFX = () => heard = "drop";
        // The 0 to 0 row goes through Add with an amount of zero and must still sound a drop: a
        // collect needs a real rise.
        if (to >= from) player.Add("wood", to - from);
        else player.Remove("wood", from - to);
        Assert.Equal(sound, heard);
    }

    [Fact]
    public void The_first_start_lists_every_kind_and_the_next_start_adds_nothing()
    {
        // Wood gets a first-start default of 2, which shows that the list written below takes its
        // counts from the kinds.
        var player = World(tune: _ => ItemAssets.Shared.Wood.defaultValue = 2);
        Assert.Equal("{\"cash\":0,\"wood\":2,\"plank\":0,\"strawberry\":0,\"blueberry\":0,\"corn\":0,\"stone\":0}",
            host!.Store.GetString(ItemsContent.PlayerInventoryKey));
        player.Add("wood", 1);
        host.Restart();
        host.Step();
        // 2 by default and 1 added make 3. Defaults given a second time would show up as 5.
        Assert.Equal(3, host.Find<PlayerInventory>()!.GetItemAmount("wood"));
    }

    /// <summary>The backpack's text is written once a frame, before the store commits: a quit, a pause or a kill
    /// right after the frame all find the last counts.</summary>
    [Theory]
    [InlineData("quit")]
    [InlineData("pause")]
    [InlineData("frame end")]
    public void Changes_in_a_frame_are_saved_once_and_found_however_the_run_ends(string end)
    {
        var player = World();
        string before = host!.Store.GetString(ItemsContent.PlayerInventoryKey);
        player.Add("wood", 1);
        player.Add("wood", 2);
        player.Add("stone", 1);
        // Adding changes the counts in memory; the stored text still waits for the end of the
        // frame.
        Assert.Equal(before, host.Store.GetString(ItemsContent.PlayerInventoryKey));

        // For a pause and a frame end the store is cloned before the host is disposed, so a save
        // made by the later quit cannot hide one that was missed.
        MemoryPreferences found;
        if (end == "quit") { host.Restart(); found = host.Store; }
        else if (end == "pause") { host.Pause(true); found = host.Store.Clone(); }
        else
        {
            int commits = host.Store.CommitCount;
            host.Step();
            Assert.True(host.Store.CommitCount > commits, "the frame commits");
            found = host.Store.Clone();
        }
        host.Dispose();
        // Cleared so that Dispose does not quit the same host twice should the next start throw.
        host = null;
        var again = World(found);
        Assert.Equal(3, again.GetItemAmount("wood"));
        Assert.Equal(1, again.GetItemAmount("stone"));
    }

    [Fact]
    public void A_reset_keeps_the_cash_and_saves_and_counts_at_once()
    {
        var player = World();
        player.Add("cash", 20);
        player.Add("wood", 4);
        GameEventAssets.Shared.ResetPlayerInventory.Raise();
        // The other kinds are removed outright, not left at zero as after an ordinary Remove.
        Assert.Equal(new[] { "cash" }, player.InventoryItems.Keys);
        Assert.Equal(0, player.ItemsCount);
        Assert.Equal(0, PlayerResourceCount.Value);
        // No frame is stepped after the reset, so it has to write the text itself instead of
        // leaving it to the end of the frame.
        Assert.Equal("{\"cash\":20}", host!.Store.GetString(ItemsContent.PlayerInventoryKey));
    }

    [Fact]
    public void A_carried_count_that_drifted_from_the_backpack_is_mended_at_start()
    {
        var store = new MemoryPreferences();
        store.SetString(ItemsContent.PlayerInventoryKey, "{\"cash\":9,\"wood\":4}");
        store.SetInt("PlayerResourceCount", 11);
        World(store);
        // The carried count is worked out again from the backpack: 4 wood, with the 9 cash left
        // out, replaces the saved 11.
        Assert.Equal(4, PlayerResourceCount.Value);
    }

    [Fact]
    public void An_unreadable_saved_backpack_is_logged_and_kept()
    {
        var store = new MemoryPreferences();
        store.SetString(ItemsContent.PlayerInventoryKey, "}}not json");
        var player = World(store);
        // The error was logged while the world started; naming it here tells the host's log check
        // that it was expected.
        host!.ExpectError("Corrupt preference file for PlayerInventory");
        Assert.Contains("Corrupt preference file for PlayerInventory", errors);
        Assert.Empty(player.InventoryItems);
        host!.Restart();
        host.Step();
        // An untouched empty backpack must not be written over the unreadable text, even across a
        // quit and a new start.
        Assert.Equal("}}not json", host.Store.GetString(ItemsContent.PlayerInventoryKey));

        // New progress is saved again; the old text stays beside it.
        host.Find<PlayerInventory>()!.Add("wood", 1);
        host.Step();
        Assert.Equal("{\"wood\":1}", host.Store.GetString(ItemsContent.PlayerInventoryKey));
        Assert.Equal("}}not json", host.Store.GetString(ItemsContent.PlayerInventoryKey + "_Corrupt"));
    }

    // (the text of a backpack row saved under another type) -> wood loaded; an unknown id is dropped by the usual rules
    [Theory]
    [InlineData("{\"cash\":0,\"wood\":7,\"plank\":0}", 7)]
    [InlineData("{\"wood\":7,\"gold\":3,\"corn\":-1}", 7)]
    [InlineData("not a backpack", 0)]
    public void A_backpack_row_of_another_type_whose_text_is_a_backpack_is_loaded_and_kept_aside(string text, int wood)
    {
        var store = new MemoryPreferences();
        // The row exists but not as a string, so the loader has to recover its text first and then
        // judge whether that is a backpack.
        store.PutUnreadableRow(ItemsContent.PlayerInventoryKey, text);
        var player = World(store);
        host!.Step();

        Assert.Equal(wood, player.GetItemAmount("wood"));
        Assert.False(player.InventoryItems.ContainsKey("gold"));
        Assert.Equal(text, host.Store.GetString(ItemsContent.PlayerInventoryKey + "_Corrupt"));
        // The key holds what was loaded: the next start neither loads it twice nor adds the first-start defaults.
        host.Restart();
        host.Step();
        Assert.Equal(wood, host.Find<PlayerInventory>()!.GetItemAmount("wood"));
        // A second kept copy would mean that the restart had met the bad row again.
        Assert.False(host.Store.HasKey(ItemsContent.PlayerInventoryKey + "_Corrupt2"));
    }

    [Fact]
    public void A_kind_is_found_by_name_and_unlocks_under_its_key()
    {
        World();
        var items = ItemAssets.Shared;
        Assert.Same(items.Plank, items.Catalogue.GetItem("plank"));
        Assert.Null(items.Catalogue.GetItem("nothing"));
        ScriptableInventoryItem? heard = null;
        items.Corn.ItemUnlockedEvent.Add(k => heard = k);
        // Setting the flag both raises the event with the kind itself and stores 1 under
        // "ItemUnlocked" followed by the kind's name, with no frame needed in between.
        items.Corn.HasUnlocked = true;
        Assert.Same(items.Corn, heard);
        Assert.Equal(1, host!.Store.GetInt("ItemUnlockedcorn"));
    }

    // (saved backpack, saved carried count) -> wood loaded, carried count, whether the HUD shows the backpack full
    // ("MAXED", never a count above the capacity).
    [Theory]
    [InlineData("{\"wood\":20}", 3, 15, 15, true)]
    [InlineData("{\"wood\":20}", 20, 20, 20, true)]
    [InlineData("{\"wood\":2147483647}", 2147483647, 2147483647, 2147483647, true)]
    [InlineData("{\"wood\":99999999999}", 0, 15, 15, true)]
    [InlineData("{\"gold\":9,\"wood\":2,\"\":4,\"corn\":-1,\"stone\":0.5,\"plank\":null}", 2, 2, 2, false)]
    public void A_hostile_saved_backpack_loads_only_valid_members_within_what_it_can_hold(string json, int savedCarried, int wood, int carried, bool full)
    {
        var store = new MemoryPreferences();
        store.SetString(ItemsContent.PlayerInventoryKey, json);
        store.SetInt("PlayerResourceCount", savedCarried);
        // Capturing starts before the world does, because the warning is written during loading.
        using var log = Log.Capture();
        var player = World(store);
        host!.Step();

        // The limit is the larger of the capacity, 15, and the saved carried count: 20 wood with 3
        // carried is cut to 15, while 20 wood with 20 carried stays whole. The count of
        // 99999999999 is first read as 2147483647 and then cut to 15.
        Assert.Equal(wood, player.GetItemAmount("wood"));
        Assert.Equal(carried, PlayerResourceCount.Value);
        Assert.False(player.InventoryItems.ContainsKey("gold"));
        Assert.Equal(full, PlayerResourceCount.IsResourceFull);
        // True for the two rows where nothing is cut or dropped: 20 wood with 20 carried, and the
        // largest int in both places. Those must leave no kept copy behind. A new row that loads
        // unchanged has to be added here.
        bool clean = json == "{\"wood\":20}" && savedCarried == 20 || savedCarried == int.MaxValue;
        if (clean) Assert.False(host.Store.HasKey(ItemsContent.PlayerInventoryKey + "_Corrupt"));
        else
        {
            // Said once, the text kept before the first rewrite, and not kept again on the next start.
            Assert.Single(log.Texts(LogLevel.Warning), t => t.StartsWith("Inventory PlayerInventory: loaded"));
            Assert.Equal(json, host.Store.GetString(ItemsContent.PlayerInventoryKey + "_Corrupt"));
            host.Restart();
            host.Step();
            Assert.False(host.Store.HasKey(ItemsContent.PlayerInventoryKey + "_Corrupt2"));
        }
    }

    [Fact]
    public void An_item_the_catalogue_does_not_know_never_counts_against_the_backpack()
    {
        var player = World();
        player.Add("wood", 4);
        // 50 would overfill the capacity of 15 if unknown ids counted; the total stays at the 4
        // wood.
        player.Add("mystery", 50);
        Assert.Equal(4, player.ItemsCount);
        Assert.Equal(4, PlayerResourceCount.Value);
        Assert.False(player.IsFull);
    }
}

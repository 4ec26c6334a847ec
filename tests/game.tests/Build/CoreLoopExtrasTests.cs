/// <summary>What the core loop settles beside the well: one cash number, the flying level, the design events.</summary>
public class CoreLoopExtrasTests : IDisposable
{
    GameTestHost? host;
    public void Dispose()
    {
        // The redirect is static and outlives the host, so it is undone here, where it happens
        // even after a failed test.
        Analytics.Redirect(null);
        host?.Dispose();
    }

    /// <summary>
    /// Opens the game the way a player does: the world and its player must exist, then the start
    /// screen is pressed away, and only then is the HUD waited for. Tests can rely on all of these
    /// when it returns.
    /// </summary>
    void OpenWorld1(MemoryPreferences? store = null)
    {
        host = GameTestHost.StartGame(store: store);
        host.RunUntil(() => host.ActiveScene.name == "World1" && host.Find<PlayerController>() != null, 3, "World 1 to open");
        host.RunUntil(() => host.Find<StartPanel>() is { IsActive: true }, 1, "the start screen");
        host.Press(host.ScreenCentre);
        host.Release();
        host.RunUntil(() => host.Find<CashUIManager>() != null, 1, "the HUD to open");
        host.Step(3);
    }

    [Fact]
    public void The_cash_on_screen_the_cash_carried_and_the_cash_saved_are_one_number()
    {
        OpenWorld1();
        var backpack = host!.Find<PlayerInventory>()!;
        backpack.Add("cash", 40);
        backpack.Remove("cash", 15);
        host.Step(2);
        Assert.Equal("25", host.Find<CashUIManager>()!.ShownText);
        Assert.Equal(25, Cash.Value);
        Assert.Equal(25, host.Store.GetInt("PlayerMoney"));

        // A saved number that drifted from the backpack follows the backpack at the next start.
        host.Dispose();
        // Copied after the host is disposed, so anything saved while closing is included. Only the
        // cash number is then changed; the backpack's own saved content still says 25.
        var store = host.Store.Clone();
        store.SetInt("PlayerMoney", 999);
        OpenWorld1(store);
        Assert.Equal(25, host.Store.GetInt("PlayerMoney"));
        Assert.Equal("25", host.Find<CashUIManager>()!.ShownText);
    }

    [Fact]
    public void The_player_pays_a_spot_only_for_what_it_still_lacks()
    {
        OpenWorld1();
        var backpack = host!.Find<PlayerInventory>()!;
        var prices = new List<PlatformUnlockResource>
        {
            new() { item = ItemAssets.Shared.Wood, amount = 10 },
            new() { item = ItemAssets.Shared.Plank, amount = 4 },
        };
        const string key = "LVL_1Unlocker_Test";
        backpack.Add("wood", 6);
        // Six wood against a price of 10, and no planks at all, is not enough.
        Assert.False(backpack.HasAllTheResources(prices, key));
        // With 4 wood already paid the spot lacks 6, just what is carried. The planks are paid in
        // full, so carrying none no longer matters. An empty price list, checked last, counts as
        // affordable.
        prices[0].SetProvidedAmount(key, 4);
        prices[1].SetProvidedAmount(key, 4);
        Assert.True(backpack.HasAllTheResources(prices, key));
        Assert.True(backpack.HasAllTheResources(new List<PlatformUnlockResource>(), key));
    }

    [Fact]
    public void The_flying_level_shows_the_players_level()
    {
        OpenWorld1();
        var go = new GameObject("LevelSplash");
        var text = new GameObject("Text", go.transform).AddComponent<Text>();
        var splash = go.AddComponent<LevelSplashObject>();
        splash.lvlText = text;
        splash.Initial(null, null, new Vector2(64, 64), true);
        Assert.Equal(LevelNumber.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), text.text);
    }

    [Fact]
    public void Each_growth_of_the_well_sends_its_design_event()
    {
        var sent = new List<string>();
        // Redirected before the world opens, so an event sent during the opening is caught as
        // well.
        Analytics.Redirect(sent.Add);
        var store = new MemoryPreferences();
        // Nothing in the test makes the well grow after the opening; the event has to follow from
        // these two saved values.
        store.SetInt("LVL_1W1Well", 0);
        store.SetInt("LVL_1W1_StoneWellHCD", 6);
        OpenWorld1(store);
        host!.RunUntil(() => sent.Count > 0, 3, "the design event");
        Assert.Single(sent);
        Assert.Contains("\"WaterWell:LVL_1:W1Well:Step_0\"", sent[0]);
    }
}

/// <summary>The trading post's panel in World 1, worked through the pointer: upgrades at and past their last
/// level, selling in the right order and near the most cash there is, the pad and the controls.</summary>
public class TradingPostTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static ItemAssets Items => ItemAssets.Shared;
    PlayerController Player => host!.Find<PlayerController>()!;
    PlayerInventory Backpack => Player.Inventory!;

    /// <summary>World 1 with the first-time guides already seen, the panel open on the given page.</summary>
    void Open(MemoryPreferences? store = null, bool upgrades = false)
    {
        store ??= new MemoryPreferences();
        store.SetInt(SellItemsPage.FirstTimeOpenKey, 0);
        store.SetInt(UpgradePage.FirstTimeOpenKey, 0);
        host = GameTestHost.StartGame(store: store);
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.RunUntil(() => host.Find<PlayerController>()?.Inventory != null, 1, "the player");
        host.Step(5);
        host.Tap(host.ScreenCentre);
        host.Step(3);
        ServicesPage.ShowPanel();
        host.Step(3);
        if (upgrades) host.Click(host.Find<UpgradePage>()!.openPageButon!);
        host.Step(2);
    }

    /// <summary>Esc pressed and let go in frames: a pause stops game time.</summary>
    void Escape()
    {
        host!.Screen.Next.Hold(Key.Escape);
        host.Step();
        host.Screen.Next.Release(Key.Escape);
        host.Step();
    }

    /// <summary>World 1 played from the start with the well grown once, so the trading post is in the green.</summary>
    GoalsPlay OpenWithThePost()
    {
        var store = new MemoryPreferences();
        store.SetInt("LVL_1W1Well_DemandIndex", 1);
        var play = GoalsPlay.Open(store);
        host = play.Host;
        return play;
    }

    UpgradeItemUI Row(UpgradeItemData u) => host!.Find<UpgradePage>()!.Rows.Single(r => r.data == u);
    SellItemUI Row(ScriptableInventoryItem kind) => host!.Find<SellItemsPage>()!.Rows.Single(r => r.item == kind);

    [Theory]
    // Saved level → shown level, price, whether the button works with 1000 cash.
    [InlineData(-1, "Backpack_Lvl.1", "30", true)]
    [InlineData(2, "Backpack_Lvl.4", "700", true)]
    [InlineData(3, "Backpack_Lvl.5", "MAX", false)]
    [InlineData(9, "Backpack_Lvl.5", "MAX", false)]
    [InlineData(-7, "Backpack_Lvl.1", "30", true)]
    public void An_upgrade_row_shows_its_level_and_price_and_at_or_past_the_last_level_MAX_and_no_button(int saved, string name, string price, bool usable)
    {
        var store = new MemoryPreferences();
        store.SetInt("upg_bagLvlIndex", saved);
        Open(store, upgrades: true);
        Backpack.Add(Items.Cash, 1000);
        host!.Step();
        var bag = GameAssets.Shared.PlayerCapacityUpgrade;
        var row = Row(bag);
        Assert.Equal((name, price, usable), (row.ShownName, row.ShownPrice, row.IsButtonUsable));
        int level = bag.UpgradeLevel;
        host.Click(row.upgrade_Button!);
        host.Click(row.upgrade_Button!);
        // One press buys at most one level: the show runs, the panel is away, a second press does nothing.
        Assert.Equal(usable ? level + 1 : level, bag.UpgradeLevel);
        Assert.Equal(usable ? 1000 - (int)bag.upgradeData[level + 1].price : 1000, Backpack.GetItemAmount(Items.Cash.id));
    }

    [Fact]
    public void A_price_no_cash_can_reach_cannot_be_paid_and_the_row_says_why()
    {
        Open(upgrades: true);
        var speed = GameAssets.Shared.PlayerSpeedUpgrade;
        speed.IsUnlocked = true;
        speed.upgradeData[0].price = 3e9f;
        Backpack.Add(Items.Cash, int.MaxValue);
        var row = Row(speed);
        row.Refresh();
        Assert.False(row.IsButtonUsable);
        Assert.Equal("Out of reach", row.ShownReason);
        Assert.False(host!.Find<UpgradePage>()!.Buy(row));
        Assert.Equal(-1, speed.UpgradeLevel);
        var bag = Row(GameAssets.Shared.PlayerCapacityUpgrade);
        Backpack.Remove(Items.Cash.id, int.MaxValue);
        Backpack.Add(Items.Cash, 10);
        host.Step();
        Assert.Equal("Need 20 more", bag.ShownReason);
    }

    [Fact]
    public void Selling_takes_the_items_first_pays_for_what_left_in_64_bits_and_saturates_the_cash()
    {
        Open();
        var berries = Row(Items.Strawberry);
        Backpack.Add(Items.Strawberry, 7);
        berries.UpdateValues();
        Assert.Equal(("3", "12"), (berries.ShownCount, berries.ShownCash));
        host!.Click(berries.sellButton!);
        Assert.Equal((4, 12), (Backpack.GetItemAmount("strawberry"), Backpack.GetItemAmount("cash")));
        Assert.Equal(("2", "8"), (berries.ShownCount, berries.ShownCash));

        // Near the most cash there is: the items still go, the cash stops at int.MaxValue.
        Backpack.Add(Items.Cash, int.MaxValue - 12 - 3);
        berries.slider!.value = 1f;
        berries.SellItem();
        Assert.Equal((0, int.MaxValue), (Backpack.GetItemAmount("strawberry"), Backpack.GetItemAmount("cash")));
    }

    [Fact]
    public void Sell_all_sells_every_row_once_however_often_it_is_pressed_and_says_when_nothing_is_left()
    {
        Open();
        var page = host!.Find<SellItemsPage>()!;
        Backpack.Add(Items.Wood, 3);
        Backpack.Add(Items.Blueberry, 2);
        host.Step();
        for (int i = 0; i < 10; i++) { host.Click(page.sellAllButton!); host.RunFor(0.05f); }
        Assert.Equal(3 * 1 + 2 * 4, Backpack.GetItemAmount("cash"));
        Assert.Equal("+11 coins", page.Status);
        host.RunFor(1.1f);
        host.Click(page.sellAllButton!);
        Assert.Equal("Nothing to sell: harvest something first", page.Status);
        Assert.All(page.Rows, r => Assert.False(r.sellButton!.IsInteractable()));
    }

    [Fact]
    public void While_the_panel_is_open_the_joystick_and_the_keys_do_not_move_the_player_and_Esc_closes_it_before_pausing()
    {
        Open();
        var page = ServicesPage.Instance!;
        var start = Player.transform.position;
        host!.Steer(new Vector2(0, 1), 0.6f);
        host.HoldKey(Key.W, 0.6f);
        Assert.True(Vector3.Distance(start, Player.transform.position) < 0.05f, $"the player moved to {Player.transform.position}");
        Escape();
        Assert.False(page.IsActive);
        Assert.False(host.Find<PausePanel>()!.IsActive);
        Assert.True(Player.InputConnected);
        host.Steer(new Vector2(0, 1), 0.6f);
        Assert.True(Vector3.Distance(start, Player.transform.position) > 1f, "the player walks again");
    }

    [Fact]
    public void The_pad_opens_the_panel_once_per_visit_once_the_player_stands_and_the_first_guide_keeps_it_open_through_Esc_without_pausing()
    {
        var play = OpenWithThePost();
        // Something to sell and the first upgrade's price: both guides can be followed, so both hold the panel.
        play.Backpack.Add(Items.Wood, 3);
        play.Backpack.Add(Items.Cash, 40);
        var page = ServicesPage.Instance!;
        play.WalkOnto(TradingPostContent.PadPosition, "onto the trading post's pad");
        host!.RunUntil(() => page.IsActive, 3, "the panel to open");
        // The first time, only sell-all works: Esc neither closes the panel nor pauses over it.
        var pause = host.Find<PausePanel>()!;
        Escape();
        Assert.True(page.IsActive, "the guide holds the panel");
        Assert.False(pause.IsActive);
        host.Click(host.Find<SellItemsPage>()!.sellAllButton!);
        host.Click(host.Find<UpgradePage>()!.openPageButon!);
        // The tab's show closes the selling page's first time; the upgrade page's first time starts.
        Assert.False(SellItemsPage.IsFirstTimeOpen);
        Escape();
        Assert.True(page.IsActive, "the upgrade guide holds the panel too");
        Assert.False(pause.IsActive);
        UpgradePage.IsFirstTimeOpen = false;
        page.SetCloseButton(true);
        host.Click(page.closeButton!);
        Assert.False(page.IsActive);
        // Still on the pad: it does not open again.
        host.RunFor(2f);
        Assert.False(page.IsActive);
        play.WalkOnto(TradingPostContent.PadPosition + new Vector3(0, 0, -3f), "off the pad");
        play.WalkOnto(TradingPostContent.PadPosition, "back onto the pad");
        host.RunUntil(() => page.IsActive, 3, "the panel to open on the next visit");
    }

    /// <summary>A cinematic or a camera visit that takes the controls while the player crosses the pad: the panel
    /// waits for them to come back, or it would open over the cinematic's dialog and take every tap meant for it.</summary>
    [Fact]
    public void The_pad_waits_for_controls_a_cinematic_took_and_opens_the_panel_once_they_are_back()
    {
        var play = OpenWithThePost();
        var page = ServicesPage.Instance!;
        var pad = TradingPostContent.PadPosition;
        // Still walking as he steps on, and the controls are taken at once.
        play.WalkUntil(() => pad, () => PlayerWalk.Flat(Player.transform.position - pad) < 0.8f, 40f, "onto the trading post's pad");
        Player.GetInputOff();
        host!.RunFor(3f);
        Assert.False(page.IsActive, "the panel waits while the controls are away");
        Player.GetInputOn();
        host.RunUntil(() => page.IsActive, 3, "the panel to open once the controls are back");
    }

    /// <summary>The first visit with too little to buy the backpack: the guide cannot be followed, so it does not hold
    /// the panel (the row says how much is missing and the close button works); it comes back on a visit that can pay.</summary>
    [Fact]
    public void A_first_visit_that_cannot_pay_the_backpack_is_not_held_by_the_guide_and_the_guide_waits_for_a_later_visit()
    {
        var play = OpenWithThePost();
        var page = ServicesPage.Instance!;
        play.WalkOnto(TradingPostContent.PadPosition, "onto the trading post's pad");
        host!.RunUntil(() => page.IsActive, 3, "the panel to open");
        host.Step(3);
        host.Click(host.Find<SellItemsPage>()!.sellAllButton!);
        var upgrades = host.Find<UpgradePage>()!;
        host.Click(upgrades.openPageButon!);
        host.Step(2);
        var backpack = Row(GameAssets.Shared.PlayerCapacityUpgrade);
        Assert.Equal($"Need {backpack.CurrentPriceWhole - Backpack.GetItemAmount(Items.Cash)} more", backpack.ShownReason);
        Assert.True(page.closeButton!.IsInteractable(), "the close button lets the player out");
        host.Click(page.closeButton!);
        Assert.False(page.IsActive);
        host.RunUntil(() => Player.InputConnected, 3, "the controls back");
        Assert.True(UpgradePage.IsFirstTimeOpen, "the guide is still to come");
    }
}

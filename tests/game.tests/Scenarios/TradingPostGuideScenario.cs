/// <summary>The trading post's first-time guides met through the real input, on a fresh save but for the well's first
/// payment, which brings the green to the post: a guide holds the
/// panel only while the player can do its step; a player who cannot (nothing to sell, too little cash for the first
/// upgrade) closes the panel as usual and reads why, and Esc over a held panel never pauses the game.</summary>
public class TradingPostGuideScenario : IDisposable
{
    GoalsPlay? play;
    public void Dispose() => play?.Host.Dispose();

    GameTestHost H => play!.Host;
    static ItemAssets Items => ItemAssets.Shared;
    ServicesPage Page => ServicesPage.Instance!;
    SellItemsPage Selling => H.Find<SellItemsPage>()!;
    UpgradePage Upgrades => H.Find<UpgradePage>()!;
    PausePanel Pause => H.Find<PausePanel>()!;

    string Seen => $"panel {Page.IsActive}, close usable {Page.closeButton!.IsInteractable()}, paused {Pause.IsActive}, " +
        $"section {Page.CurrentOpenSection?.name}, selling \"{Selling.Status}\", upgrades \"{Upgrades.Status}\"; {play!.Where}";

    static GoalsPlay Open()
    {
        var store = new MemoryPreferences();
        store.SetInt("LVL_1W1Well_DemandIndex", 1);
        return GoalsPlay.Open(store);
    }

    void OntoThePost()
    {
        play!.WalkOnto(TradingPostContent.PadPosition, "onto the trading post's pad");
        H.RunUntil(() => Page.IsActive, 3, "the panel to open", () => Seen);
        H.Step(3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_who_cannot_finish_the_guide_leaves_the_post_as_usual_and_reads_why(bool logs)
    {
        play = Open();
        if (logs) play.Harvest<Damagable_NormalTree>(Items.Wood, 1);
        OntoThePost();

        if (logs)
        {
            // Something to sell: the guide holds the panel on its sale; the closed ways out say why.
            Assert.NotNull(Selling.Hand);
            H.Click(Page.closeButton!);
            H.PressKey(Key.Escape);
            Assert.True(Page.IsActive, Seen);
            Assert.False(Pause.IsActive, "Esc over the held panel pauses nothing");
            Assert.Equal("Sell all first: the hand shows where", Selling.Status);
            H.Click(Selling.sellAllButton!);
            Assert.Equal(0, play.Carried(Items.Wood));
            H.PressKey(Key.Escape);
            Assert.Equal("Now open Upgrades", Selling.Status);
            // The guide's next step is the upgrade tab; short of the price its guide does not hold the panel.
            H.Click(Upgrades.openPageButon!);
            Assert.Same(Upgrades, Page.CurrentOpenSection);
            Assert.Null(Upgrades.Hand);
            int cash = play.Carried(Items.Cash);
            Assert.Equal($"Your Backpack upgrade costs 30: come back with {30 - cash} more coins", Upgrades.Status);
            H.Click(Page.closeButton!);
            Assert.False(SellItemsPage.IsFirstTimeOpen, "the sale was guided");
        }
        else
        {
            // Nothing to sell: no guide; the page says why, and Esc closes the panel.
            Assert.Null(Selling.Hand);
            Assert.Equal("Nothing to sell yet: bring a harvest", Selling.Status);
            H.Click(Selling.sellAllButton!);
            Assert.Equal("Nothing to sell: harvest something first", Selling.Status);
            H.Click(Upgrades.openPageButon!);
            Assert.Same(Upgrades, Page.CurrentOpenSection);
            Assert.Equal("Your Backpack upgrade costs 30: come back with 30 more coins", Upgrades.Status);
            H.Click(Selling.openPageButon!);
            Assert.Same(Selling, Page.CurrentOpenSection);
            H.PressKey(Key.Escape);
            Assert.True(SellItemsPage.IsFirstTimeOpen, "the selling guide waits for a later visit");
        }
        Assert.False(Page.IsActive, Seen);
        Assert.False(Pause.IsActive, Seen);
        Assert.True(UpgradePage.IsFirstTimeOpen, "the upgrade guide waits for a later visit");
        Assert.True(play.Player.InputConnected);
        var at = play.Player.transform.position;
        H.Steer(new Vector2(0, -1), 0.6f);
        Assert.True(PlayerWalk.Flat(play.Player.transform.position - at) > 1f, "the player walks on");
        if (!logs) return;

        // A later visit with the price in hand: the hand shows the way to the upgrade guide, which now holds.
        play.Backpack.Add(Items.Cash, 40);
        play.WalkOnto(TradingPostContent.PadPosition + new Vector3(0, 0, -3f), "off the pad");
        OntoThePost();
        Assert.True(Page.closeButton!.IsInteractable(), Seen);
        Assert.Same(Upgrades.openPageButon, Selling.Hand?.GetComponentInParent<Button>());
        H.Click(Upgrades.openPageButon!);
        Assert.NotNull(Upgrades.Hand);
        Assert.False(Page.closeButton!.IsInteractable(), Seen);
    }

    [Fact]
    public void With_the_price_in_hand_the_guides_lead_through_the_first_sale_and_upgrade_and_Esc_never_pauses_over_them()
    {
        play = Open();
        play.Harvest<Damagable_NormalTree>(Items.Wood, 1);
        // The coins of a fight, say: enough for the first upgrade.
        play.Backpack.Add(Items.Cash, 40);
        OntoThePost();
        H.Click(Selling.sellAllButton!);
        H.Click(Upgrades.openPageButon!);
        Assert.NotNull(Upgrades.Hand);
        // Held on its purchase: the close button, Esc and the other tab do nothing but say why.
        H.Click(Page.closeButton!);
        H.PressKey(Key.Escape);
        H.Click(Selling.openPageButon!);
        Assert.True(Page.IsActive, Seen);
        Assert.False(Pause.IsActive, Seen);
        Assert.Same(Upgrades, Page.CurrentOpenSection);
        Assert.Equal("Buy your first upgrade: the hand shows it", Upgrades.Status);
        var bag = Upgrades.Rows.Single(r => r.data == Upgrades.firstUpgrade);
        H.Click(bag.upgrade_Button!);
        Assert.Equal(0, Upgrades.firstUpgrade!.UpgradeLevel);
        H.RunUntil(() => Page.IsActive && !Upgrades.IsShowRunning, 5, "the panel back after the upgrade's show", () => Seen);
        H.Step(3);
        H.PressKey(Key.Escape);
        Assert.False(Page.IsActive, Seen);
        Assert.False(Pause.IsActive, Seen);
        Assert.False(UpgradePage.IsFirstTimeOpen);
        Assert.True(play.Player.InputConnected);
    }

    [Fact]
    public void A_tab_whose_page_stays_shut_ends_the_selling_guide_and_leaves_the_close_button_usable()
    {
        play = Open();
        UpgradePage.CanBeOpened = false;
        play.Harvest<Damagable_NormalTree>(Items.Wood, 1);
        OntoThePost();
        H.Click(Selling.sellAllButton!);
        H.Click(Upgrades.openPageButon!);
        Assert.False(Upgrades.IsActive);
        Assert.True(Page.closeButton!.IsInteractable(), Seen);
        H.Click(Page.closeButton!);
        Assert.False(Page.IsActive, Seen);
    }
}

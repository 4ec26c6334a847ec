/// <summary>World 1 from a fresh save, led by the objective box and played through the pointer: each objective is
/// shown, counted, rewarded with a click, and the next one follows.</summary>
public class GoalsScenario : IDisposable
{
    /// <summary>
    /// Each test sets this itself before any step runs. It stays null if opening the game throws,
    /// which is why Dispose checks for null before it closes the host.
    /// </summary>
    GoalsPlay? play;
    public void Dispose() => play?.Host.Dispose();

    static GoalsAssets Goals => GoalsAssets.Shared;
    static ItemAssets Items => ItemAssets.Shared;

    /// <summary>From waking up to the bubble grown to 24: the first four objectives and their rewards.</summary>
    void FirstSteps(GoalsPlay p)
    {
        var h = p.Host;
        var box = p.ObjectiveBox;

        p.WaitForObjective(Goals.W1_CollectWood);
        Assert.Equal("0/10", box.ShownCount);
        p.Harvest<Damagable_NormalTree>(Items.Wood, 5);
        Assert.Equal("5/10", box.ShownCount);
        p.Harvest<Damagable_NormalTree>(Items.Wood, 10);
        Assert.Equal(10, p.TakeReward());

        p.WaitForObjective(Goals.W1_FillWell);
        var well = h.Find<BubbleDemander>()!;
        p.WalkOnto(WellContent.DemandPadPosition, "onto the well's pad");
        // The pad is paid while the player stands on it, so time has to run here. IsProvidable
        // turning false is the sign that the well asks for nothing more, and only then is the
        // reward due.
        h.RunUntil(() => !well.IsProvidable, 15, "the well to take its wood", () => p.Where);
        Assert.Equal(10, p.TakeReward());

        p.WaitForObjective(Goals.W1_BuildWell);
        p.WalkOnto(WellContent.StoneWellPadPosition, "onto the stone well's build pad");
        h.RunUntil(() => well.allBuildables[0].IsBuildingDone, 20, "the stone well to be built", () => p.Where);
        // The site goes away with its last hit: the player lets go of the hammer.
        h.Step(2);
        Assert.False(p.Player.Builder!.IsBuilding);
        Assert.Equal(15, p.TakeReward());

        // The growth runs on its own after the building; grown while the last reward waited, it pays at its turn.
        h.RunUntil(() => Goals.W1_Expand1.IsTaskDone, 20, "the bubble to grow", () => p.Where);
        Assert.Equal(20, p.TakeReward(10));
        // Nothing has been spent so far, so the cash carried is the sum of the four rewards: 10 +
        // 10 + 15 + 20 = 55. A change to any one reward has to be followed here too.
        Assert.Equal(55, p.Carried(Items.Cash));
    }

    /// <summary>Strawberries picked, carried to the trading post, sold with the guide's sell-all; the guide moves
    /// to the upgrade tab, where only the backpack can be bought; its show plays and the page comes back.</summary>
    void SellAndUpgrade(GoalsPlay p)
    {
        var h = p.Host;
        p.WaitForObjective(Goals.W1_Backpack, 12);
        // Logs picked up on the way fill the backpack too: as many berries as fit.
        p.Harvest<Damagable_Strawberry>(Items.Strawberry, 10, untilFull: true);
        Assert.True(p.Carried(Items.Strawberry) >= 4, $"{p.Carried(Items.Strawberry)} strawberries picked");
        var station = GameObject.FindFirst<ServicesPageStation>(includeInactive: true);
        // The search above includes inactive objects, so a station that exists but is switched off
        // still reaches this check and fails with its message.
        Assert.True(station!.IsOpen, "the trading post is open in the green");
        p.WalkOnto(TradingPostContent.PadPosition, "onto the trading post's pad");
        var page = ServicesPage.Instance!;
        h.RunUntil(() => page.IsActive, 5, "the trading post's panel to open", () => p.Where);
        h.Step(3);
        Assert.False(p.Player.InputConnected, "the controls are away while the panel is open");
        var sell = h.Find<SellItemsPage>()!;
        Assert.True(sell.IsActive);
        Assert.NotNull(sell.Hand);
        Assert.NotNull(sell.Arrow);
        Assert.False(page.closeButton!.IsInteractable(), "the close button waits for the first sale");
        // With every row's own button locked as well, sell-all is the one sale the guide leaves
        // open.
        Assert.All(sell.Rows, r => Assert.False(r.sellButton!.IsInteractable()));
        var berries = sell.Rows.Single(r => r.item == Items.Strawberry);
        int carried = p.Carried(Items.Strawberry);
        // Worked out before the click, because the sale empties the amounts it reads. It sums all
        // items the page sells, so logs picked up on the way are counted along with the berries.
        int worth = sell.sellItems.Sum(k => p.Carried(k) * k.universalPriceValue);
        // A row opens on half of what is carried, rounded down, at 4 cash a berry: with 5 carried
        // it shows 2 and 8.
        Assert.Equal((CountText.Of(carried / 2), CountText.Of(carried / 2 * 4)), (berries.ShownCount, berries.ShownCash));

        int cash = p.Carried(Items.Cash);
        p.Click(sell.sellAllButton!, "sell all");
        // Cash from the sale is in the inventory by now and the count is still 0, so cash takes no
        // room in the backpack.
        Assert.Equal(0, PlayerResourceCount.Value);
        Assert.Equal(cash + worth, p.Carried(Items.Cash));
        // The guide's hand is re-parented to the button it points at, so its parent tells which
        // step the guide has reached.
        Assert.Same(sell.upgradePageButtonTr, sell.Hand!.transform.parent);

        var upgrades = h.Find<UpgradePage>()!;
        p.Click(upgrades.openPageButon!, "the upgrades tab");
        Assert.True(upgrades.IsActive);
        var backpack = upgrades.Rows.Single(r => r.data == GameAssets.Shared.PlayerCapacityUpgrade);
        Assert.Equal("Backpack_Lvl.1", backpack.ShownName);
        Assert.Equal("30", backpack.ShownPrice);
        Assert.All(upgrades.Rows.Where(r => r != backpack), r => Assert.False(r.IsButtonUsable));
        Assert.True(backpack.IsButtonUsable);
        p.Click(backpack.upgrade_Button!, "the backpack's price");
        // The new capacity holds right after the click, while the show is still running; it does
        // not wait for the panel to return.
        Assert.Equal(25, PlayerMaxCapacity.Value);
        Assert.True(upgrades.IsShowRunning);
        Assert.False(page.IsActive, "the panel steps aside for the show");
        // Both conditions are needed: the panel was closed for the show, and the close button
        // below can only be clicked once it is back and the show is over.
        h.RunUntil(() => page.IsActive && !upgrades.IsShowRunning, 5, "the panel to come back after the show");
        h.Step(3);
        Assert.True(page.closeButton!.IsInteractable());
        p.Click(page.closeButton!, "the close button");
        Assert.False(page.IsActive);
        h.RunUntil(() => p.Player.InputConnected, 4, "the controls back");
        Assert.True(Goals.W1_Backpack.IsTaskDone);
    }

    /// <summary>After the trading post, play goes on: logs for bridge A, paid at its spot and hammered.</summary>
    void BuildBridgeA(GoalsPlay p)
    {
        var h = p.Host;
        // Depends on SellAndUpgrade having bought the backpack; the trips below are made with
        // these 25 places.
        Assert.Equal(25, p.Backpack.Capacity);
        p.WaitForObjective(Goals.W1_Rescue, 15);
        var spot = h.FindAll<Unlocker_Resource_BaseArea>().Single(s => s.Data.prefsKey == "W1_BridgeA");
        h.RunUntil(() => spot.IsShowning, 5, "bridge A's spot to show");
        var price = ((UnlockerData_Resource)spot.Data).unlockResources.Single();
        // One trip may not carry the whole price, so the loop goes by what the spot has recorded
        // as paid under its key. Trips 0 to 3 may run; a fifth fails the assertion instead of
        // looping for ever.
        for (int trip = 0; !price.IsProvided(spot.Data.PrefsKey); trip++)
        {
            Assert.True(trip < 4, "bridge A paid within four trips");
            // Only the remainder is fetched. Were the price 40 with 25 paid in, the next trip
            // would ask for 15, or fewer if the backpack fills first.
            int owed = price.amount - price.GetProvidedAmount(spot.Data.PrefsKey);
            p.Harvest<Damagable_NormalTree>(Items.Wood, owed, untilFull: true);
            // A rough waypoint, reached within 1.5 units, that brings the player along the lane
            // before the exact approach to the spot.
            p.WalkOnto(new Vector3(12f, 0, 0), "east along the lane", within: 1.5f);
            p.WalkOnto(BridgesContent.BridgeAPad, "onto bridge A's spot");
            // Either end is normal: the price is met, perhaps with logs left over, or the logs run
            // out first and another trip follows. Waiting for the price alone would time out on a
            // partial payment.
            h.RunUntil(() => price.IsProvided(spot.Data.PrefsKey) || p.Carried(Items.Wood) == 0, 20, "the logs to be paid in", () => p.Where);
            h.RunFor(0.6f);
        }
        var site = ((UnlockerData_Resource_Buildable)spot.Data).buildable!;
        // Paying and building are separate stages: the site takes the hammer only once it has
        // become buildable, so walking to the build pad comes after this wait.
        h.RunUntil(() => site.IsBuildable, 3, "bridge A's site to open");
        p.WalkOnto(BridgesContent.BridgeABuildPad, "onto bridge A's build pad");
        h.RunUntil(() => site.IsBuildingDone, 20, "bridge A to be built", () => p.Where);
        Assert.Equal(25, p.TakeReward(10));
        p.WaitForObjective(Goals.W1_Sawmill, 12);
    }

    [Fact]
    public void The_objective_box_leads_from_the_first_logs_to_the_grown_bubble_and_pays_each_reward()
    {
        play = GoalsPlay.Open();
        // The three parts share one running game and must keep this order: the rewards and
        // position left by one are the start of the next, and BuildBridgeA checks the capacity
        // that SellAndUpgrade bought.
        FirstSteps(play);
        SellAndUpgrade(play);
        BuildBridgeA(play);
    }

    [Fact]
    public void After_the_second_growth_the_tool_shed_sells_the_scythe_and_the_corn_can_be_cut()
    {
        var store = new MemoryPreferences();
        // Written before the game opens, so World 1 loads with the well already at demand index 2
        // and the first objectives need not be played. The key must match the one the well saves
        // under, letter for letter.
        store.SetInt("LVL_1W1Well_DemandIndex", 2);
        play = GoalsPlay.Open(store);
        var p = play;
        var h = p.Host;
        var spot = h.FindAll<Unlocker_Resource_Buildable>().Single(s => s.Data.prefsKey == ToolShedContent.SpotKey);
        h.RunUntil(() => spot.IsShowning, 3, "the tool shed's spot to show");
        var scythe = PlayerAssets.Shared.Tools.Scythe;
        // Checked before paying, so that the unlock seen later can only come from the shed.
        Assert.False(scythe.IsToolUnlocked);
        p.Backpack.Add(Items.Cash, 45);
        // Goes straight north to the spot's Z first and turns sideways to the spot afterwards.
        p.WalkOnto(new Vector3(0, 0, ToolShedContent.SpotPosition.Z), "up the north lane", within: 1.5f);
        p.WalkOnto(ToolShedContent.SpotPosition, "onto the tool shed's spot");
        h.RunUntil(() => ((UnlockerData_Resource)spot.Data).IsResourceProvided, 15, "the shed to be paid", () => p.Where);
        // The shed takes 40 of the 45 cash given above; the 5 left over show that it stops at its
        // price.
        Assert.Equal(5, p.Carried(Items.Cash));
        p.WalkOnto(ToolShedContent.BuildPadPosition, "onto the shed's build pad");
        h.RunUntil(() => scythe.IsToolUnlocked, 20, "the shed to be built and the scythe given", () => p.Where);
        // Corn needs the scythe, so gathering two pieces shows that the unlocked tool really works
        // in play.
        p.Harvest<Damagable_Corn>(Items.Corn, 2);
    }
}

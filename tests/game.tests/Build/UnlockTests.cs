/// <summary>
/// Pays wood into unlock spots in a small built world and checks the stored amount, the price
/// panel, the unlock and the waking of a following spot. A typical test builds its spot inside
/// BuildTestWorld.Start with the player at Away, fills the backpack, teleports the player to SpotAt
/// and runs frames until the payment shows. Progress is read both from the spot and from the store
/// under PaidKey, so live state and saved state are checked together. UnlockActivationTests covers
/// the activation event without any spot, with and without something to pan to. Each class keeps
/// its running game in host, which Dispose closes after the test.
/// </summary>
public class UnlockTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static readonly Vector3 SpotAt = new(0, 0, 0);
    /// <summary>
    /// Eight units from the pad, so the backpack can be filled and the starting state checked
    /// before any payment begins.
    /// </summary>
    static readonly Vector3 Away = new(8, 0, 0);

    /// <summary>
    /// Runs inside the world builder, so the spot is configured before the first frames. A null
    /// rate or pace keeps what UnlockPad.Create set up. PaidKey fits only spots made here, since it
    /// contains the key "Test" passed below.
    /// </summary>
    static Unlocker_Resource_Regular Spot(int price = 10, AnimationCurve? rate = null, InventoryItem_Cash? pace = null)
    {
        var spot = UnlockPad.Create<Unlocker_Resource_Regular>("Spot", SpotAt, "Test", new[] { (BuildTestWorld.Wood, price) });
        if (rate != null) spot.data.rateCurve = rate;
        if (pace != null) spot.resourcePayer!.cashItemInfo = pace;
        spot.lockedObject = new GameObject("Locked");
        return spot;
    }

    /// <summary>
    /// Built from the prefix "PALVL_1Unlocker_", the spot key "Test" and the item id "wood". Change
    /// the key or the item in Spot and this must change too, or the store reads find nothing.
    /// </summary>
    const string PaidKey = "PALVL_1Unlocker_Testwood";

    [Fact]
    public void A_price_paid_in_two_visits_adds_up_and_survives_a_restart()
    {
        host = BuildTestWorld.Start(() => Spot(), playerAt: Away);
        var player = BuildTestWorld.Player(host);
        // Four logs against a price of ten: the first visit must stall with six missing.
        player.Inventory!.Add(BuildTestWorld.Wood, 4);
        host.Step(5);

        BuildTestWorld.Teleport(host, SpotAt);
        var spot = host.Find<Unlocker_Resource_Regular>()!;
        host.RunUntil(() => player.Inventory.GetItemAmount("wood") == 0, 5, "the four logs paid in");
        // Read while the player still stands on the pad, so the payment has to be stored as it is
        // made, not when the visit ends.
        Assert.Equal(4, host.Store.GetInt(PaidKey));
        Assert.False(spot.Data.IsUnlocked);
        host.RunFor(0.5f);
        Assert.Equal("6", spot.unlockResourceDisplayer!.lines[0].amountText!.text);

        BuildTestWorld.Teleport(host, Away);
        host.Restart();
        host.Step(5);
        // The restart loads the scene anew, so the spot here and the player below are looked up
        // again instead of using references from the previous run.
        spot = host.Find<Unlocker_Resource_Regular>()!;
        Assert.Equal(4, spot.data.unlockResources[0].GetProvidedAmount(spot.Data.PrefsKey));
        Assert.Equal("6", spot.unlockResourceDisplayer!.lines[0].amountText!.text);

        player = BuildTestWorld.Player(host);
        // Six are missing and nine are brought, so three must stay: 4 + 6 = 10 stored, 9 - 6 = 3
        // left.
        player.Inventory!.Add(BuildTestWorld.Wood, 9);
        BuildTestWorld.Teleport(host, SpotAt);
        host.RunUntil(() => spot.Data.IsUnlocked, 5, "the rest paid in");
        Assert.Equal(10, host.Store.GetInt(PaidKey));
        // Nothing beyond the price was taken, nothing handed back.
        Assert.Equal(3, player.Inventory.GetItemAmount("wood"));
    }

    [Fact]
    public void The_rate_curve_sets_the_pause_between_payments()
    {
        // Each measurement runs in a game of its own, closed on return, so the second does not
        // start with the first one's payments in the store.
        int PaidAfter(float seconds, float pause)
        {
            // The flat curve gives the same pause at every point, and the range (1, 1) keeps a
            // payment at one log, so the amount paid equals the number of payments. Price and
            // backpack are both 50, far above what three seconds can use up.
            using var h = BuildTestWorld.Start(() => Spot(50, AnimationCurve.Constant(0f, 1f, pause),
                new InventoryItem_Cash { id = "cash", payingMoneyValueRange = new Vector2(1, 1) }), playerAt: Away);
            BuildTestWorld.Player(h).Inventory!.Add(BuildTestWorld.Wood, 50);
            h.Step(3);
            BuildTestWorld.Teleport(h, SpotAt);
            h.RunFor(seconds);
            return h.Store.GetInt(PaidKey);
        }
        int slow = PaidAfter(3f, 0.5f), fast = PaidAfter(3f, 0.25f);
        // 3 s / 0.5 s is 6 payments and 3 s / 0.25 s is 12; one fewer is accepted for the time
        // lost at the start and end of the visit.
        Assert.InRange(slow, 5, 6);
        Assert.InRange(fast, 11, 12);
    }

    [Fact]
    public void The_unlock_is_announced_once_and_wakes_the_next_spot()
    {
        var next = new UnlockerActivationEvent();
        host = BuildTestWorld.Start(() =>
        {
            var first = Spot(3);
            first.nextUnlockerActivationEvent = next;
            var second = UnlockPad.Create<Unlocker_Resource_Regular>("Second", new Vector3(-8, 0, 0), "Second", new[] { (BuildTestWorld.Wood, 5) });
            // With the level check off, the second spot is left to wait for the shared event,
            // which the first one raises when it unlocks.
            second.autoCheckByLvlForActivation = false;
            second.activeEvent = next;
        }, playerAt: Away);
        var spots = host.FindAll<Unlocker_Resource_Regular>();
        var first = spots.Single(s => s.name == "Spot");
        var second = spots.Single(s => s.name == "Second");
        int announced = 0;
        first.onUnlockedEvent.Add(() => announced++);
        host.Step(5);
        Assert.True(first.IsShowning);
        Assert.False(second.IsShowning);
        Assert.False(second.myObjects!.activeSelf);

        BuildTestWorld.Player(host).Inventory!.Add(BuildTestWorld.Wood, 10);
        BuildTestWorld.Teleport(host, SpotAt);
        host.RunUntil(() => announced > 0, 5, "the first spot unlocked");
        // The player stays on the pad with seven logs left, so these two seconds would reveal a
        // repeated announcement as well as give the second spot time to appear.
        host.RunFor(2f);
        Assert.Equal(1, announced);
        Assert.True(first.lockedObject!.activeSelf);
        Assert.False(first.myObjects!.activeSelf);
        Assert.True(second.IsShowning);
        Assert.True(second.myObjects!.activeSelf);
    }

    [Fact]
    public void A_paid_buildable_spot_opens_its_site()
    {
        host = BuildTestWorld.Start(() =>
        {
            var site = BuildableTests.Site("Shed", new Vector3(0, 0, 6), hits: 4, parts: 2);
            UnlockPad.Create<Unlocker_Resource_Buildable>("ShedSpot", SpotAt, "Shed", new[] { (BuildTestWorld.Wood, 5) }, site);
        }, playerAt: Away);
        var spot = host.Find<Unlocker_Resource_Buildable>()!;
        var site = host.Find<Buildable>()!;
        host.Step(5);
        Assert.False(site.IsBuildable);
        Assert.False(site.content!.activeSelf);

        BuildTestWorld.Player(host).Inventory!.Add(BuildTestWorld.Wood, 5);
        BuildTestWorld.Teleport(host, SpotAt);
        host.RunUntil(() => site.IsBuildable, 5, "the site to open");
        Assert.True(site.content!.activeSelf);
        // Paying only opens the site of a buildable spot. The unlock comes when the site is
        // finished, here after the fourth of its four hits.
        Assert.False(spot.Data.IsUnlocked);
        for (int i = 0; i < 4; i++) site.Build(1);
        host.Step(2);
        Assert.True(spot.Data.IsUnlocked);
    }

    [Theory]
    [InlineData(true, "", "Shed")]            // a buildable spot is named after its site
    [InlineData(true, "Tool shed", "Tool shed")]
    [InlineData(false, "Gate", "Gate")]
    [InlineData(false, "", "")]               // nothing to name: no tag
    public void The_price_panel_names_what_the_spot_opens_and_floats_above_the_pad(bool buildable, string ownName, string shown)
    {
        host = BuildTestWorld.Start(() =>
        {
            Unlocker_Resource spot = buildable
                ? UnlockPad.Create<Unlocker_Resource_Buildable>("ShedSpot", SpotAt, "Shed", new[] { (BuildTestWorld.Wood, 5) },
                    BuildableTests.Site("Shed", new Vector3(0, 0, 6), hits: 4, parts: 2))
                : Spot(5);
            // The spot's own name wins over the site's, so "Tool shed" replaces "Shed". A regular
            // spot has no site to fall back on, and its object name "Spot" is not used either.
            spot.unlocksName = ownName;
            spot.unlocksIcon = "Hammer";
        }, playerAt: Away);
        host.RunFor(1f);
        var panel = host.Find<UnlockResourceDisplayer>()!;
        Assert.True(panel.IsShown);
        Assert.Equal(shown, panel.UnlocksTitle);
        if (shown.Length > 0) Assert.True(panel.unlocksIcon!.gameObject.activeSelf);
        // Its height is the world's: the prices hang over the pad, not inside it.
        Assert.InRange(panel.content!.transform.position.Y - panel.transform.position.Y, 1f, 3f);
    }

    [Theory]
    [InlineData(12, 10, true)]   // overpaid still counts as paid
    [InlineData(10, 10, true)]
    [InlineData(-3, 0, false)]   // a damaged amount reads as nothing paid
    public void A_stored_amount_reads_within_zero_and_the_price(int stored, int reads, bool paid)
    {
        host = BuildTestWorld.Start(() => Spot(10));
        // Written after the start, so the spot must take the amount from the store when asked.
        // Reading limits it to 0..10: 12 gives 10 and -3 gives 0.
        host.Store.SetInt(PaidKey, stored);
        var spot = host.Find<Unlocker_Resource_Regular>()!;
        Assert.Equal(reads, spot.data.unlockResources[0].GetProvidedAmount(spot.Data.PrefsKey));
        Assert.Equal(paid, spot.data.IsResourceProvided);
        // Only the value read is limited; the stored number stays as it was, 12 or -3 included.
        Assert.Equal(stored, host.Store.GetInt(PaidKey));
    }

    [Fact]
    public void A_payment_never_takes_more_than_is_missing_nor_hands_anything_back()
    {
        host = BuildTestWorld.Start(() => Spot(10), playerAt: Away);
        var payer = host.Find<ResourcePayer>()!;
        var inventory = BuildTestWorld.Player(host).Inventory!;
        inventory.Add(BuildTestWorld.Wood, 6);
        // The payer is called directly while the player is away from the pad, so no payment by the
        // spot itself mixes into the counts.
        payer.SetInitials(inventory, inventory.transform);
        payer.resourceValue = 5;
        // The step of 5 and the 6 logs held would both allow more, but 10 - 8 = 2 are missing, so
        // 2 are taken. At 12 of 10 the difference is -2, and the result must be 0, not a refund.
        Assert.Equal(2, payer.PayResource(BuildTestWorld.Wood, 8, 10, 0f));
        Assert.Equal(0, payer.PayResource(BuildTestWorld.Wood, 12, 10, 0f));
        Assert.Equal(4, inventory.GetItemAmount("wood"));
    }

    [Fact]
    public void A_spot_shown_before_its_level_charges_nobody_below_it()
    {
        host = BuildTestWorld.Start(() =>
        {
            var spot = Spot(10);
            // The level requirement keeps the spot from charging while the flag below still lets
            // it show, so being visible must not be taken as being payable.
            spot.data.unlockLevel = 5;
            spot.data.showUnlockerBeforeUnlockLevel = true;
        }, playerAt: Away);
        var spot = host.Find<Unlocker_Resource_Regular>()!;
        BuildTestWorld.Player(host).Inventory!.Add(BuildTestWorld.Wood, 10);
        host.Step(3);
        Assert.True(spot.IsShowning);
        BuildTestWorld.Teleport(host, SpotAt);
        host.RunFor(2f);
        Assert.Equal(0, host.Store.GetInt(PaidKey));
        Assert.Equal(10, BuildTestWorld.Player(host).Inventory!.GetItemAmount("wood"));
    }

    [Fact]
    public void A_visitor_collider_without_a_body_only_moves_the_pad()
    {
        host = BuildTestWorld.Start(() => Spot(10), playerAt: Away);
        var spot = host.Find<Unlocker_Resource_Regular>()!;
        host.Step(3);
        // The box stands far from the pad, so the only entry is the direct call below. It even
        // carries a PlayerInventory, yet the spot must not accept it as a payer and only plays the
        // pad's animation.
        var loose = PlayerTestWorld.Box("Loose", GameLayers.Player, new Vector3(20, 1, 20), Vector3.One).GetComponent<Collider>()!;
        loose.gameObject.AddComponent<PlayerInventory>();
        spot.OnPlayerEnteredTrigger(loose);
        Assert.False(spot.IsPaying);
        Assert.Null(spot.Payer);
        Assert.True(spot.cashArea!.myAnimation!.IsPlaying(CashArea.TriggerClip));
    }

    /// <summary>
    /// The index is the line count less one, held between 0 and the last layout: 0 lines still use
    /// layout 0, and 7 lines with 3 layouts use 2. With no layouts the answer is -1, which callers
    /// must not use as an index.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(1, 3, 0)]
    [InlineData(3, 3, 2)]
    [InlineData(7, 3, 2)]
    [InlineData(2, 0, -1)]
    public void The_price_panel_layout_index_stays_within_the_layouts(int lines, int layouts, int index)
        => Assert.Equal(index, UIGridItemsFitter.LayoutIndex(lines, layouts));
}

/// <summary>
/// Works on the event alone: a bare transform serves as the spot, and a counter registered as
/// listener shows how often and when the activation arrives.
/// </summary>
public class UnlockActivationTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void A_pan_to_a_spot_raises_its_activation_once_whatever_the_pan_limit(float panLimit)
    {
        var e = new UnlockerActivationEvent { panToUnlocker = true, focusTime = 1f };
        host = GameTestHost.StartScene(_ =>
        {
            PlayerTestWorld.Managers();
            PlayerTestWorld.Ground();
            var cam = new GameObject("Camera").AddComponent<Camera>();
            var system = cam.gameObject.AddComponent<CameraBehaviourSystem>();
            system.panDstLimit = panLimit;
            system.target = new GameObject("Main").transform;
            var spot = new GameObject("SpotTarget");
            // About 42 units from the camera's target at the origin, far beyond both limits tried,
            // so a real pan has to take place.
            spot.transform.position = new Vector3(30, 0, 30);
            e.UnlockerTransform = spot.transform;
        });
        int raised = 0;
        e.RegisterListener(() => raised++);
        host.Step(5);
        e.Raise();
        host.RunUntil(() => raised > 0, 10, "the activation after the pan");
        // Three more seconds, longer than the one-second focus, leave time for a second activation
        // to show up if the end of the pan raised one.
        host.RunFor(3f);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_spot_with_nothing_to_pan_to_is_woken_at_once()
    {
        // The pan is asked for but no UnlockerTransform is set. No frame runs between Raise and
        // the check, so the listener must be called within Raise itself.
        var e = new UnlockerActivationEvent { panToUnlocker = true };
        int raised = 0;
        e.RegisterListener(() => raised++);
        host = GameTestHost.StartScene(_ => { });
        e.Raise();
        Assert.Equal(1, raised);
    }
}

/// <summary>A fresh save meets the tutorial and is led by its arrow alone, through the real input: the wake-up,
/// the trees it points at, the well's pad, the stone well's pad, the strawberries and the trading post's first
/// upgrade, then bridge A's spot and its build pad, with a restart in the middle. After each step it is stored done and the player's controls are back.</summary>
public class TutorialPlayScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Open fills these two, and again after the restart, because the player found before it
    /// belongs to the scene that was closed. Nothing may use them before Open has run.
    /// </summary>
    PlayerController player = null!;
    PlayerWalk walk = null!;

    /// <summary>
    /// The stored name of a step's flag. The flag counts as 1 while the step is still to do and is
    /// 0 once it is done.
    /// </summary>
    static string Key(string step) => "LVL_1" + TutorialHelper.keyPrefix + step;
    static TutorialDrawer Drawer => TutorialManager.Instance!.tutorialDrawer!;
    /// <summary>
    /// Falls back to "none" while there is no manager or no running step, so a wait can poll it
    /// during start-up without a null check.
    /// </summary>
    static string Current => TutorialManager.Instance?.CurrentStep?.myHelper.key ?? "none";

    /// <summary>
    /// Has to follow each start and restart. It waits for the scene first, then for the tutorial
    /// and the player's inventory, and only then builds the walker on that player.
    /// </summary>
    void Open()
    {
        var h = host!;
        h.RunUntil(() => h.ActiveScene.name == "World1", 3, "World 1 to open");
        h.RunUntil(() => TutorialManager.Instance != null && h.Find<PlayerController>()?.Inventory != null, 1, "the tutorial and the player");
        player = h.Find<PlayerController>()!;
        walk = new PlayerWalk(h, player);
    }

    /// <summary>Where the arrow points, once it shows.</summary>
    Transform ArrowTarget(string what, float seconds = 5)
    {
        // A shown arrow is not enough: its target must exist too, as callers read its position or
        // components straight away. If the target hasn't changed yet, this returns the old one at
        // once.
        host!.RunUntil(() => Drawer.IsShowingArrow && Drawer.currentTargetTransform.Exists(), seconds, $"the arrow to {what}", () => Current);
        return Drawer.currentTargetTransform!;
    }

    /// <summary>
    /// Waits on the store rather than on the running step, because the store is what a restart
    /// reads. A missing flag reads as 1, so a step that was never saved can't pass as done. The
    /// controls are waited for separately, since they may come back after the flag is written.
    /// </summary>
    void StepDone(string step, float seconds, string what)
    {
        var h = host!;
        h.RunUntil(() => h.Store.GetInt(Key(step), 1) == 0, seconds, what, () => $"at {Current}, {walk.Where}");
        h.RunUntil(() => player.InputConnected, 5, $"the controls back after {step}");
    }

    /// <summary>Stands at the tree the arrow points at until it is felled, then gathers what fell, until
    /// <paramref name="enough"/> holds.</summary>
    void FellPointedTree(Damagable_Resource tree, Func<bool> enough)
    {
        var h = host!;
        if (!enough()) walk.ToTree(tree, 25f, "the pointed tree in reach");
        // Standing there ends in one of three ways: the tree is down, the backpack is full, or the
        // caller's condition holds. Without the middle one, a full backpack could leave the wait
        // to time out.
        h.RunUntil(() => !tree.IsDamagable || PlayerResourceCount.IsResourceFull || enough(), 30, "the pointed tree felled by standing at it");
        walk.GatherPickups(enough);
        // A few more steps let the tutorial move its arrow or its step on before the caller reads
        // them again.
        h.Step(3);
    }

    /// <summary>
    /// Fells whatever tree the arrow shows, asking for a fresh target on each pass, until the
    /// running step changes. The cap lets six trees through (0 to 5) and fails on a seventh, so a
    /// step that never ends gives a clear failure instead of an endless loop.
    /// </summary>
    void FollowTheArrowToTrees(string step)
    {
        host!.RunUntil(() => Current == step, 3, step + " to start", () => Current);
        for (int tree = 0; Current == step; tree++)
        {
            Assert.True(tree < 6, "a few trees give the wood asked for");
            FellPointedTree(ArrowTarget("a tree").GetComponent<Damagable_Resource>()!, () => Current != step);
        }
    }

    [Fact]
    public void A_fresh_save_follows_the_arrow_from_waking_up_to_the_first_bridge_and_a_restart_carries_on()
    {
        host = GameTestHost.StartGame();
        Open();
        var h = host;

        h.RunUntil(() => Current == TutorialContent.W1_Revive, 2, "the wake-up to start");
        // The wake-up holds the controls, so input must be off here. StepDone then checks that it
        // comes back.
        h.Step(2);
        Assert.False(player.InputConnected);
        StepDone(TutorialContent.W1_Revive, 20, "the wake-up stored done");

        FollowTheArrowToTrees(TutorialContent.W1_CollectWood);
        StepDone(TutorialContent.W1_CollectWood, 2, "the first wood stored done");

        var well = h.Find<BubbleDemander>()!;
        walk.Onto(ArrowTarget("the well's pad").position, "onto the pad the arrow points at");
        StepDone(TutorialContent.W1_FillWell, 15, "the well fed");
        Assert.False(well.IsProvidable);

        walk.Onto(ArrowTarget("the stone well's pad").position, "onto the build pad the arrow points at");
        StepDone(TutorialContent.W1_BuildWell, 30, "the stone well built");
        Assert.True(well.allBuildables[0].IsBuildingDone);

        // The first upgrade: strawberries pointed at, then the trading post, where the backpack is bought.
        h.RunUntil(() => Current == TutorialContent.W1_Backpack, 30, "the backpack step", () => Current);
        Assert.True(player.InputConnected);
        // The search includes inactive objects, so the station is found even if it is switched off
        // at this point.
        var post = GameObject.FindFirst<ServicesPageStation>(includeInactive: true)!.transform;
        // Each check of the condition waits for the arrow and compares its target with the post.
        // Anything else must be a strawberry bush, which is harvested until the arrow itself
        // swings to the post, so no fruit count is fixed here.
        for (int bush = 0; ArrowTarget("a strawberry bush or the trading post", 15) != post; bush++)
        {
            Assert.True(bush < 8, $"a few bushes give the strawberries to sell: {player.Inventory!.GetItemAmount(ItemAssets.Shared.Strawberry)} carried, full {PlayerResourceCount.IsResourceFull}");
            var target = Drawer.currentTargetTransform!.GetComponent<Damagable_Resource>() ?? throw new Exception("pointing at " + Drawer.currentTargetTransform!.name);
            Assert.Equal(ItemAssets.Shared.Strawberry, target.RewardItem);
            FellPointedTree(target, () => Drawer.currentTargetTransform == post);
        }
        // The arrow's target is the station itself, so the place to stand comes from the content's
        // pad position instead.
        walk.Onto(TradingPostContent.PadPosition, "onto the trading post's pad the arrow points at");
        var page = ServicesPage.Instance!;
        h.RunUntil(() => page.IsActive, 5, "the trading post's panel");
        h.Step(3);
        h.Click(h.Find<SellItemsPage>()!.sellAllButton!);
        var upgrades = h.Find<UpgradePage>()!;
        h.Click(upgrades.openPageButon!);
        h.Click(upgrades.Rows.Single(r => r.data == GameAssets.Shared.PlayerCapacityUpgrade).upgrade_Button!);
        // Both conditions matter: the page must be active again and the upgrade's show must be
        // over before the close button is clicked.
        h.RunUntil(() => page.IsActive && !upgrades.IsShowRunning, 6, "the panel back after the upgrade's show");
        // Buying the upgrade doesn't end the step. It is still running here and is stored done
        // only after the page is closed.
        Assert.Equal(TutorialContent.W1_Backpack, Current);
        h.Step(3);
        h.Click(page.closeButton!);
        StepDone(TutorialContent.W1_Backpack, 8, "the backpack step done once the page is closed");
        Assert.True(GoalsAssets.Shared.W1_Backpack.IsTaskDone);

        // The bridge to the lumberjack shows only now; the arrow leads to wood for its price, then to the spot with
        // each load; a restart after the first load carries on with the same step.
        h.RunUntil(() => Current == TutorialContent.W1_Rescue, 10, "the rescue step", () => Current);
        var spot = Spot();
        bool restarted = false;
        // Runs until the spot is paid in full. A visit is either one tree or one load, so the
        // limit of 20 covers both together.
        for (int visit = 0; !spot.data.IsResourceProvided; visit++)
        {
            Assert.True(visit < 20, $"bridge A's spot paid after a few trees and loads: wood {player.Inventory!.GetItemAmount(ItemAssets.Shared.Wood)}, "
                + $"paid {spot.data.unlockResources[0].GetProvidedAmount(spot.data.PrefsKey)}, pointing at {Drawer.currentTargetTransform?.gameObject.name}, {walk.Where}");
            var target = ArrowTarget($"wood or bridge A's spot (visit {visit}, spot showing {spot.IsShowning})", 30);
            // The target's component decides the pass: a harvestable one is felled for wood, and
            // anything else has to be the bridge's spot.
            if (target.GetComponent<Damagable_Resource>() is { } tree)
            {
                FellPointedTree(tree, () => spot.data.IsResourceProvided || Drawer.currentTargetTransform == spot.transform);
                continue;
            }
            Assert.Equal(spot.transform, target);
            Assert.True(spot.IsShowning);
            walk.Onto(BridgesContent.BridgeAPad, "onto bridge A's spot the arrow points at");
            // Ends when the wood runs out, or when the price is met with some wood left over.
            h.RunUntil(() => player.Inventory!.GetItemAmount(ItemAssets.Shared.Wood) == 0 || spot.data.IsResourceProvided, 15, "the load paid in");
            Assert.True(player.InputConnected);
            if (restarted) continue;
            // Only the first load is followed by a restart. The spot is looked up again
            // afterwards, because the loop's condition would otherwise go on reading the closed
            // scene's object.
            restarted = true;
            h.Restart();
            Open();
            spot = Spot();
            h.RunUntil(() => Current != "none", 3, "a step after the restart");
            Assert.Equal(TutorialContent.W1_Rescue, Current);
        }
        // Fails if the spot was already paid before the loop could bring a load, as the restart
        // would then never have been tried.
        Assert.True(restarted);

        var site = (Buildable)spot.data.buildable!;
        // The arrow may still be on the paid spot for a moment, and ArrowTarget would return that
        // at once, so the change is waited for first.
        h.RunUntil(() => Drawer.currentTargetTransform != spot.transform, 3, "the arrow to leave the paid spot",
            () => $"pointing at {Drawer.currentTargetTransform?.gameObject.name}, arrow {Drawer.IsShowingArrow}, site open {site.IsBuildable}");
        Assert.Equal(site.BuildPoint, ArrowTarget("bridge A's build pad"));
        walk.Onto(site.BuildPoint!.position, "onto the build pad the arrow points at");
        h.RunUntil(() => site.IsBuildingDone, 20, "bridge A built");
        Assert.False(Drawer.IsShowingArrow);
    }

    /// <summary>
    /// Searches the current scene on each call, so it also works after a restart. It throws unless
    /// exactly one spot has this key.
    /// </summary>
    Unlocker_Resource_BaseArea Spot() =>
        host!.FindAll<Unlocker_Resource_BaseArea>().Single(s => s.data.prefsKey == "W1_BridgeA");
}

/// <summary>The extra line to an unlock spot: one with no price has nothing to lead to, so its watch ends at once and
/// leaves the line free for the next spot.</summary>
public class ExtraLineTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void A_spot_with_no_price_ends_its_watch_and_the_next_spot_is_still_shown()
    {
        host = GameTestHost.StartGame();
        var h = host;
        h.RunUntil(() => h.ActiveScene.name == "World1" && TutorialManager.Instance != null && h.Find<PlayerController>()?.Inventory != null,
            3, "World 1 with its tutorial");
        var extra = h.Find<ExtraTutorialHelper_Unlockers>()!;
        var spots = h.FindAll<Unlocker_Resource_BaseArea>().Where(s => s.data.unlockResources.Count > 0).Take(2).ToList();
        var free = spots[0];
        free.data.unlockResources.Clear();

        extra.ShowExtraTutorial(free);
        h.Step(2);
        Assert.False(extra.IsWatching);
        Assert.False(extra.isShowing);
        Assert.Null(extra.currentUnlocker);
        Assert.False(TutorialManager.Instance!.tutorialDrawer!.IsShowingExtraLine);

        var priced = spots[1];
        extra.ShowExtraTutorial(priced);
        h.Step(2);
        Assert.True(extra.IsWatching);
        Assert.Same(priced, extra.currentUnlocker);
    }
}

/// <summary>World 1 from a fresh save to the skeleton camp and back, played through the finger only and recorded
/// as <c>--record</c> records in the window (frames of uneven length): the first logs chopped, the well paid and its
/// stone well hammered, the bubble grown, the logs left paid into the sawmill's spot; then south to the camp, a
/// skeleton lured out and fought with the sword's own blows until it falls, its coins gathered, the others fought off;
/// back home, north out of the green and standing there until the fall, and up again at the start with everything
/// still carried. The app replays the journal headless in two processes, and both must end with the play's report.</summary>
public class RecordedCampPlayScenario : IDisposable
{
    readonly RecordedPlay recording = new(windowSteps: true);
    public void Dispose() => recording.Dispose();

    [Fact]
    public void A_play_through_the_camp_and_a_fall_outside_the_green_replays_to_the_same_report_in_two_processes()
    {
        var h = recording.Host;
        var play = recording.OpenWorld1();
        var player = play.Player;
        var inventory = player.Inventory!;
        var start = player.transform.position;
        var well = h.Find<BubbleDemander>()!;
        play.GrowTheWell();
        // The logs carried go into the sawmill's spot: a full backpack would leave the coins of a kill lying.
        var sawmillSpot = h.FindAll<Unlocker_Resource_BaseArea>().Single(s => s.Data.prefsKey == ProductionSitesContent.SawmillSpotKey);
        h.RunUntil(() => sawmillSpot.IsShowning, 3, "the sawmill's spot in the green");
        play.WalkOnto(ProductionSitesContent.SawmillSpotPosition, "onto the sawmill's spot");
        h.RunUntil(() => inventory.GetItemAmount("wood") == 0, 15, "the logs paid in", play.Where);

        // A fall before the one outside the green would be a fight lost.
        bool fell = false;
        h.FramePlayed += () => fell |= player.CurrentState is PlayerState_Death;

        // South to the camp until a skeleton notices, then a few steps back toward home: they come at their own pace
        // (slower than the player), one after another rather than all at once in their camp, and the first is fought
        // where it catches up, and its coins gathered.
        var skeletons = h.FindAll<Skeleton>();
        // Coins are carried, or paid into a spot asking for cash the walks cross (the log yard's lies on the way).
        int Spent() => GameObject.FindAll<Unlocker_Resource>(includeInactive: true).Sum(u => u.ResourceData.unlockResources
            .Where(r => r.item == ItemAssets.Shared.Cash).Sum(r => r.GetProvidedAmount(u.ResourceData.PrefsKey)));
        int Coins() => inventory.GetItemAmount("cash") + Spent();
        Skeleton? killed = null;
        for (int round = 0; killed == null; round++)
        {
            Assert.True(round < 3, $"a skeleton killed in a few rounds: {play.Where()}");
            var near = skeletons.Where(s => s.IsAlive).OrderBy(s => PlayerWalk.Flat(s.transform.position - player.transform.position)).First();
            play.WalkUntil(() => near.transform.position, () => skeletons.Any(s => s.IsAlive && s.Target.Exists()), 25, "noticed by a skeleton");
            var noticedAt = player.transform.position;
            play.WalkUntil(() => start, () => PlayerWalk.Flat(player.transform.position - noticedAt) > 6f, 10, "a few steps back toward home");
            var foe = skeletons.Where(s => s.IsAlive && s.Target.Exists()).OrderBy(s => PlayerWalk.Flat(s.transform.position - player.transform.position)).FirstOrDefault();
            if (foe == null) continue;
            play.WalkUntil(() => foe.transform.position, () => !foe.IsAlive || !foe.Target.Exists(), 30, $"{foe.name} fought");
            if (!foe.IsAlive) killed = foe;
        }
        play.Gather();
        Assert.True(Coins() >= killed!.GetComponent<AttackableRewarder>()!.Rewarded, $"the coins of the kill gathered: {Coins()}");
        Assert.False(fell, $"the player fell in the fight: {play.Where()}");

        // The others that came along are fought too; what they drop is gathered as far as the backpack has room (a
        // full one, of berries swung at on the way, leaves pickups lying, coins too).
        play.FightOff();
        // Home, with nothing after the player any more, then north out of the green to stand until the fall.
        play.WalkUntil(() => start, () => PlayerWalk.Flat(player.transform.position - start) < 2f && player.AttackablesInRange.Count == 0
            && (player.AttackableDetector?.AttackablesInSensAreaCount ?? 0) == 0, 40, "home, nothing near");
        play.FightOff();
        var bubbleHandler = h.Find<PlayerBubbleHandler>()!;
        var outside = new Vector3(well.transform.position.X, 0, well.transform.position.Z + 29f);
        play.WalkUntil(() => outside, () => !bubbleHandler.IsInsideSafeBubble && PlayerWalk.Flat(player.transform.position - outside) < 1.5f, 30, "out of the green to the north");
        h.RunFor(1f);
        Assert.False(fell, $"the player fell on the way: {play.Where()}");
        var carried = inventory.InventoryItems.ToDictionary(p => p.Key, p => p.Value);
        h.RunUntil(() => player.CurrentState is PlayerState_Death, 60, "the fall", play.Where);
        h.RunUntil(() => player.CurrentState is PlayerState_Idle && player.InputConnected, 10, "up again", play.Where);
        Assert.True(PlayerWalk.Flat(player.transform.position - start) < 0.5f, $"up at the start: {play.Where()}");
        Assert.Equal(carried, inventory.InventoryItems.ToDictionary(p => p.Key, p => p.Value));
        h.RunFor(1f);
        recording.Finish();

        var end = recording.ReplayToTheSameReport();
        Assert.Equal(24f, end.GetProperty("well").GetProperty("radius").GetSingle());
        Assert.Contains(end.GetProperty("skeletons").EnumerateArray(), s => s.GetProperty("coins").GetInt32() > 0);
        Assert.Equal("PlayerState_Idle", end.GetProperty("player").GetProperty("state").GetString());
    }
}

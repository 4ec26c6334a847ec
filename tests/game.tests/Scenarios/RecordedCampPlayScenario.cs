/// <summary>World 1 from a fresh save to the skeleton camp and back, played through the finger only and recorded
/// as <c>--record</c> records: the first logs chopped, the well paid and its stone well hammered, the bubble grown;
/// then south to the camp, a skeleton fought with the sword's own blows until it falls, its coins gathered; back
/// home, north out of the green and standing there until the fall, and up again at the start with everything still
/// carried. The app replays the journal headless in two processes, and both must end with the play's report.</summary>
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

        // South to the camp: the nearest skeleton notices, runs at the player and is fought where it catches up.
        var skeletons = h.FindAll<Skeleton>();
        var foe = skeletons.OrderBy(s => PlayerWalk.Flat(s.transform.position - player.transform.position)).First();
        int Rewarded() => h.FindAll<AttackableRewarder>().Sum(r => r.Rewarded);
        play.WalkUntil(() => foe.transform.position, () => foe.Target.Exists(), 25, "noticed by the nearest skeleton");
        play.WalkUntil(() => foe.transform.position, () => !foe.IsAlive, 30, "the skeleton down");
        play.Gather();
        // The others may have come along: fought too, and what they dropped gathered.
        play.FightOff();
        Assert.True(Rewarded() >= foe.GetComponent<AttackableRewarder>()!.rewardCount, $"coins of the kill: {Rewarded()}");
        // Every coin of every kill (another may have fallen to the same blows) is carried.
        Assert.Equal(Rewarded(), inventory.GetItemAmount("cash"));

        // Home, with nothing after the player any more, then north out of the green to stand until the fall.
        play.WalkUntil(() => start, () => PlayerWalk.Flat(player.transform.position - start) < 2f && player.AttackablesInRange.Count == 0
            && (player.AttackableDetector?.AttackablesInSensAreaCount ?? 0) == 0, 40, "home, nothing near");
        play.FightOff();
        Assert.Equal(Rewarded(), inventory.GetItemAmount("cash"));
        var bubbleHandler = h.Find<PlayerBubbleHandler>()!;
        var outside = new Vector3(well.transform.position.X, 0, well.transform.position.Z + 29f);
        play.WalkUntil(() => outside, () => !bubbleHandler.IsInsideSafeBubble && PlayerWalk.Flat(player.transform.position - outside) < 1.5f, 30, "out of the green to the north");
        h.RunFor(1f);
        var carried = inventory.InventoryItems.ToDictionary(p => p.Key, p => p.Value);
        h.RunUntil(() => player.CurrentState is PlayerState_Death, 60, "the fall", play.Where);
        h.RunUntil(() => player.CurrentState is PlayerState_Idle && player.InputConnected, 10, "up again", play.Where);
        Assert.True(PlayerWalk.Flat(player.transform.position - start) < 0.5f, $"up at the start: {play.Where()}");
        Assert.Equal(carried, inventory.InventoryItems.ToDictionary(p => p.Key, p => p.Value));
        h.RunFor(1f);
        recording.Finish();

        var end = recording.ReplayToTheSameReport();
        Assert.True(end.GetProperty("inventory").GetProperty("cash").GetInt32() > 0);
        Assert.Equal(24f, end.GetProperty("well").GetProperty("radius").GetSingle());
        Assert.Contains(end.GetProperty("skeletons").EnumerateArray(), s => s.GetProperty("coins").GetInt32() > 0);
        Assert.Equal("PlayerState_Idle", end.GetProperty("player").GetProperty("state").GetString());
    }
}

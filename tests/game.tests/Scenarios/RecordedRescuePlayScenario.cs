/// <summary>World 1 from a fresh save to the lumberjack at work, played through the finger only and recorded as
/// <c>--record</c> records in the window (frames of uneven length): the first logs, the well fed and grown, bridge A to his islet paid and hammered, the
/// rescue cinematic tapped through, his barn paid and built with his help, his first loads cut and stored in the
/// barn, and the barn emptied at its pad. The app replays the journal headless in two processes, and both must end
/// with the play's report.</summary>
public class RecordedRescuePlayScenario : IDisposable
{
    readonly RecordedPlay recording = new(windowSteps: true);
    public void Dispose() => recording.Dispose();

    [Fact]
    public void A_play_through_the_rescue_to_the_lumberjack_storing_in_his_barn_replays_to_the_same_report_in_two_processes()
    {
        var h = recording.Host;
        var play = recording.OpenWorld1();
        if (h.Find<StartPanel>() is { IsActive: true }) h.Tap(h.ScreenCentre);
        h.Step(2);
        var worker = h.Find<Worker>()!;
        var barn = worker.ResourceStorage!;

        play.GrowTheWell();

        // Bridge A gives him his way home: rescued, and the cinematic plays while he walks over.
        var bridge = GameObject.FindAll<BridgeHandler>().Single(b => b.name == "BridgeA").unlocker!;
        h.RunUntil(() => bridge.IsShowning, 3, "bridge A's spot");
        play.PayInWood(bridge, "bridge A's spot");
        play.Build(bridge.data.buildable!, "bridge A");
        h.RunUntil(() => barn.IsWorkerRescued && CinematicManager.Instance!.IsPlaying, 6, "the rescue cinematic");
        play.WatchCinematic();
        h.RunUntil(() => play.Player.InputConnected, 3, "the controls back after the cinematic");

        // His barn, paid by the player and hammered by both; then he cuts and stores while the player stands back.
        var barnSpot = barn.unlocker!;
        h.RunUntil(() => barnSpot.IsShowning, 20, "the barn's spot");
        play.PayInWood(barnSpot, "the barn's spot");
        play.Build(barn.Buildable!, "the barn");
        h.RunUntil(() => barn.IsUnlocked, 2, "the lumberjack hired");
        play.WalkOnto(new Vector3(-12f, 0, 6f), "out of the way");
        h.RunUntil(() => barn.CurrentResourceCount >= 3, 90, "the barn's first loads",
            () => $"lumberjack {worker.CurrentState?.GetType().Name} carrying {worker.Inventory!.ItemsCount}, barn {barn.CurrentResourceCount}");

        // The player takes what he stored at the barn's pad.
        int wood = play.Player.Inventory!.GetItemAmount("wood");
        play.WalkOnto(WorkersContent.BarnPlayerPad, "onto the barn's pad");
        h.RunUntil(() => play.Player.Inventory.GetItemAmount("wood") >= wood + 3 || PlayerResourceCount.IsResourceFull, 15, "the barn's wood taken", play.Where);
        h.RunFor(1f);
        recording.Finish();

        var end = recording.ReplayToTheSameReport();
        var lumberjack = Assert.Single(end.GetProperty("workers").EnumerateArray());
        Assert.True(lumberjack.GetProperty("rescued").GetBoolean());
        Assert.True(lumberjack.GetProperty("hired").GetBoolean());
        Assert.True(end.GetProperty("inventory").GetProperty("wood").GetInt32() > 0);
    }
}

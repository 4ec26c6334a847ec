/// <summary>The lumberjack in World 1, played headless from a fresh save through the finger: the well fed and grown,
/// bridge A paid and built, the rescue cinematic tapped through with the controls back after it, the barn paid and
/// hammered with his help, the loop of his harvest into the barn, the barn emptied at its pad, and the game going on
/// after it (the sawmill paid and built). Then what a quit in the middle of the rescue leaves for the next start.</summary>
public class LumberjackScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static BridgeHandler BridgeA => GameObject.FindAll<BridgeHandler>().Single(b => b.name == "BridgeA");

    World1Play Open(MemoryPreferences? store = null)
    {
        GameRandom.Reseed(1);
        host = GameTestHost.StartGame(store: store, tutorial: false);
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.RunUntil(() => host.Find<PlayerController>()?.Inventory != null, 1, "the player");
        host.Step(5);
        return new World1Play(host);
    }

    [Fact]
    public void From_a_fresh_save_to_the_lumberjack_at_work_and_on_to_the_sawmill()
    {
        var play = Open();
        var h = host!;
        h.RunUntil(() => h.Find<StartPanel>() is { IsActive: true }, 1, "the start screen");
        h.Tap(h.ScreenCentre);
        h.Step(2);
        var worker = h.Find<Worker>()!;
        var barn = worker.ResourceStorage!;
        Assert.False(barn.IsInGreenArea);
        Assert.True(worker.IsInGreenArea, "the lumberjack lives in his pocket of green");

        // Ring 0: the well fed and its stone well built; the bubble grows to 24.
        play.GrowTheWell();
        Assert.True(barn.IsInGreenArea);

        // Bridge A: he has no way home yet, so he waits on his islet.
        var spot = BridgeA.unlocker!;
        h.RunUntil(() => spot.IsShowning, 3, "bridge A's spot");
        Assert.Equal(worker.returnToBaseState, worker.CurrentState);
        Assert.False(worker.IsMoving);
        play.PayInWood(spot, "bridge A's spot");
        int rescuedEvents = 0;
        GameEventAssets.Shared.W1_WorkerRescued.RegisterListener(() => rescuedEvents++);
        play.Build(spot.data.buildable!, "bridge A");

        // The path home completes: rescued, and the cinematic plays while he walks over.
        h.RunUntil(() => barn.IsWorkerRescued, 4, "the rescue once the bridge is walkable");
        var cinematic = barn.onRescueCinematic!;
        h.RunUntil(() => CinematicManager.Instance!.IsPlaying, 2, "the rescue cinematic");
        Assert.False(play.Player.InputConnected);
        Assert.True(CinematicStateEvent.IsActive);
        var hud = h.Find<HideOnCinematic_UI>()!;
        Assert.Equal(0f, hud.Group!.alpha);
        Assert.Equal(0, rescuedEvents);
        play.WatchCinematic();
        Assert.True(cinematic.IsSequnceEnded);
        Assert.Equal(1, rescuedEvents);
        h.RunUntil(() => play.Player.InputConnected, 3, "the controls back after the cinematic");
        Assert.Equal(1f, hud.Group.alpha);
        h.RunUntil(() => worker.HasReached(barn.WorkerRestPoint!.position) && worker.CurrentState == worker.idleState, 20, "the lumberjack home",
            () => $"at {worker.transform.position}, {worker.CurrentState?.GetType().Name}");

        // The barn: paid by the player, hammered by both.
        var barnSpot = barn.unlocker!;
        h.RunUntil(() => barnSpot.IsShowning, 2, "the barn's spot");
        play.PayInWood(barnSpot, "the barn's spot");
        var site = barn.Buildable!;
        h.RunUntil(() => worker.CurrentState == worker.buildingState, 3, "the lumberjack off to build his barn");
        bool bothHammered = false;
        play.WalkOnto(site.buildPoint!.position, "onto the barn's build pad");
        h.RunUntil(() =>
        {
            bothHammered |= play.Player.Builder!.IsBuilding && worker.Builder!.IsBuilding;
            return site.IsBuildingDone;
        }, 30, "the barn built", () => $"{site.HitCountDone} hits");
        Assert.True(bothHammered, "the player and the lumberjack hammered together");
        Assert.True(barn.IsUnlocked);
        Assert.Equal(1, AllBuildables.ActiveWorkersCount);

        // Hired: he cuts, walks home full, and the barn's pile grows while the player stands back.
        play.WalkOnto(new Vector3(-12f, 0, 6f), "out of the way");
        h.RunUntil(() => barn.CurrentResourceCount >= 5, 90, "the barn's first load",
            () => $"lumberjack {worker.CurrentState?.GetType().Name} carrying {worker.Inventory!.ItemsCount}, barn {barn.CurrentResourceCount}");
        Assert.Equal(barn.CurrentResourceCount, barn.stackLayoutHandler!.StackObjects.Count);

        // The player empties the barn at its pad.
        int before = play.Player.Inventory!.GetItemAmount("wood");
        int stored = barn.CurrentResourceCount;
        play.WalkOnto(WorkersContent.BarnPlayerPad, "onto the barn's pad");
        h.RunUntil(() => barn.CurrentResourceCount == 0 || PlayerResourceCount.IsResourceFull, 15, "the barn emptied");
        Assert.True(play.Player.Inventory.GetItemAmount("wood") >= before + Math.Min(stored, 5), $"wood {play.Player.Inventory.GetItemAmount("wood")}, was {before}");

        // The game goes on: the sawmill paid and built, the lumberjack still at work.
        var sawmillSpot = h.FindAll<Unlocker_Resource_BaseArea>().Single(u => u.name == "Unlock_Sawmill");
        play.WalkOnto(new Vector3(-12f, 0, 6f), "away from the barn");
        play.PayInWood(sawmillSpot, "the sawmill's spot");
        play.Build(sawmillSpot.data.buildable!, "the sawmill", 40);
        h.RunUntil(() => sawmillSpot.Data.IsUnlocked, 3, "the sawmill open");
        h.RunUntil(() => worker.CurrentState != worker.buildingState, 5, "the lumberjack back to his trees");
        Assert.False(worker.Builder!.IsBuilding);
        Assert.True(play.Player.InputConnected);
    }

    [Fact]
    public void A_quit_during_the_rescue_cinematic_plays_it_again_at_the_next_start_and_announces_the_rescue_once()
    {
        var store = new MemoryPreferences();
        store.SetInt("LVL_1W1Well_DemandIndex", 1);
        var play = Open(store);
        var h = host!;
        var spot = BridgeA.unlocker!;
        foreach (var r in spot.data.unlockResources) r.SetProvidedAmount(spot.data.PrefsKey, r.amount);
        var bridge = spot.data.buildable!;
        bridge.HitCountDone = bridge.totalHitCount - 1;
        bridge.IsBuildable = true;
        h.Step(2);
        h.Restart();
        play = Open(h.Store);
        h = host!;
        h.Step(5);
        BridgeA.unlocker!.data.buildable!.Build(1);
        var barn = h.Find<WorkerResourceStorage>()!;
        h.RunUntil(() => CinematicManager.Instance!.IsPlaying, 5, "the rescue cinematic");
        Assert.True(barn.IsWorkerRescued);

        // Killed mid-cinematic: the rescue is saved, its cinematic is not over.
        var killed = h.Store.Clone();
        h.Dispose();
        host = null;
        int rescuedEvents = 0;
        play = Open(killed);
        h = host!;
        GameEventAssets.Shared.W1_WorkerRescued.RegisterListener(() => rescuedEvents++);
        barn = h.Find<WorkerResourceStorage>()!;
        var worker = h.Find<Worker>()!;
        h.RunUntil(() => worker.IsRunningStateMachineValid, 2, "the lumberjack started");
        Assert.True(worker.HasReached(barn.WorkerRestPoint!.position), "home at once");
        h.RunUntil(() => CinematicManager.Instance!.IsPlaying, 3, "the cinematic again");
        play.WatchCinematic();
        Assert.Equal(1, rescuedEvents);
        Assert.True(barn.onRescueCinematic!.IsSequnceEnded);
        h.RunUntil(() => play.Player.InputConnected, 3, "the controls back");

        h.Restart();
        play = Open(h.Store);
        host!.RunFor(3f);
        Assert.False(CinematicManager.Instance!.IsPlaying);
    }
}

/// <summary>A worker's life in a small world: the harvest loop with counts that match his storage, one cut on every
/// tree of his kind in reach up to his room, his own storage built first and other sites helped on, the rescue once
/// a path home appears, a pause and resume that sends him back to idle, and a rescued worker home at once on a
/// later start.</summary>
public class WorkerTests : IDisposable
{
    /// <summary>
    /// Nullable because each test opens its own world in its own body, so a test that fails before
    /// that leaves nothing to dispose. xUnit makes a new instance per test, so no world is shared
    /// between tests.
    /// </summary>
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static ScriptableInventoryItem Wood => ItemAssets.Shared.Wood;

    /// <summary>A world whose barn was bought in an earlier run.</summary>
    void OpenHired(WorkerTestWorld.Options? o = null)
    {
        // The barn is bought in a first run and the world then restarted, so the worker's run
        // begins with the purchase already in the store instead of seeing it happen. Tests look up
        // the worker and the storage only after this method returns, so that they hold the objects
        // of the second run.
        host = WorkerTestWorld.Start(o);
        host.Step(2);
        WorkerTestWorld.Buy(host);
        host.Step(2);
        host.Restart();
        host.Step(3);
        Assert.True(WorkerTestWorld.Storage(host).IsUnlocked);
    }

    /// <summary>
    /// Strips the common prefix to keep the joined state chains readable: a WorkerState_Damage
    /// gives "Damage", and no state gives "none".
    /// </summary>
    static string Name(WorkerState? s) => s == null ? "none" : s.GetType().Name.Replace("WorkerState_", "");

    [Fact]
    public void A_hired_worker_cuts_until_full_walks_home_and_is_unloaded_into_his_storage()
    {
        OpenHired();
        var worker = WorkerTestWorld.Worker(host!);
        var storage = WorkerTestWorld.Storage(host!);
        var states = new List<string>();
        // A name is added only when it differs from the last one, so an event raised twice for the
        // same state cannot break up the chain searched below. The count check comes first because
        // states[^1] throws on an empty list.
        worker.StateChangedEvent.Add(() => { var n = Name(worker.CurrentState); if (states.Count == 0 || states[^1] != n) states.Add(n); });
        int gained = 0;
        // Sums only the rises, which makes it the total ever cut rather than the current load:
        // going from 3 to 5 adds 2, and unloading from 5 to 0 adds nothing.
        worker.Inventory!.ItemValueChangedEvent.Add((_, was, now, _) => gained += Math.Max(0, now - was));

        host!.RunUntil(() => storage.CurrentResourceCount >= 10, 90, "two loads in the barn",
            () => $"state {Name(worker.CurrentState)}, carried {worker.Inventory!.ItemsCount}, stored {storage.CurrentResourceCount}, states {string.Join(">", states)}");
        // Searched as a substring, so the full round may start anywhere in the record, but its
        // five states must follow each other with nothing between them.
        Assert.Contains("Idle>MoveToResource>Damage>ReturnToBase>Idle", string.Join(">", states));
        // What he cut is what he carries, what flies and what the barn holds: nothing lost, nothing made up.
        Assert.Equal(gained, worker.Inventory.ItemsCount + storage.IncomingCount + storage.CurrentResourceCount);
        // Logs still on their way are counted by IncomingCount, so the visible stack has to match
        // the stored count alone.
        Assert.Equal(storage.CurrentResourceCount, storage.stackLayoutHandler!.StackObjects.Count);
        Assert.True(worker.Inventory.ItemsCount <= worker.Inventory.Capacity);
    }

    [Fact]
    public void An_axe_without_a_power_upgrade_still_cuts_at_the_plain_rate()
    {
        // Extra runs while the world is being built, after the worker is created, so his damage
        // state can already be found and loses its upgrades before the world's first step.
        OpenHired(new WorkerTestWorld.Options { Extra = () => GameObject.FindFirst<WorkerState_Damage>()!.toolsUpgradeDataItems.Clear() });
        var worker = WorkerTestWorld.Worker(host!);
        host!.RunUntil(() => worker.Inventory!.ItemsCount >= 2, 20, "logs cut with a powerless axe", () => $"{worker.CurrentState?.GetType().Name}");
    }

    [Fact]
    public void One_cut_hits_every_tree_of_his_kind_in_reach_up_to_the_room_left_and_stops_at_another_kind()
    {
        // Three trees round one spot, all in reach of a worker standing there.
        var spot = new Vector3(8, 0, 8);
        // The trees stand about 1.3 units from the spot: 1.3 for the first, and the root of 1.2² +
        // 0.6², about 1.34, for the two at the sides.
        OpenHired(new WorkerTestWorld.Options { Trees = new[] { spot + new Vector3(0, 0, 1.3f), spot + new Vector3(1.2f, 0, 0.6f), spot + new Vector3(-1.2f, 0, 0.6f) } });
        var worker = WorkerTestWorld.Worker(host!);
        // The tool is waited for as well as the state, because the test calls Damage itself
        // further down and needs him fully equipped by then.
        host!.RunUntil(() => worker.CurrentState == worker.damageState && worker.DamagablesInRange.Count == 3 && worker.CurrentTool.Exists(), 20,
            "cutting with three trees in reach", () => $"state {Name(worker.CurrentState)}, in reach {worker.DamagablesInRange.Count}");
        // A copy, so the indexes keep meaning the same trees when the live list is changed below.
        var trees = worker.DamagablesInRange.ToArray();
        // Leaves room for exactly one log. With a capacity of 5 and 1 carried, for example, 3 are
        // added to make 4. The cut must then stop after the first tree.
        worker.Inventory!.Add(Wood, worker.Inventory.Capacity - 1 - worker.Inventory.ItemsCount);
        var hp = trees.Select(t => t.CurrentHP).ToArray();
        // Called directly, with no frame stepped between the two readings of the hit points, so
        // the difference comes from this one cut.
        worker.damageState!.Damage();
        Assert.True(trees[0].CurrentHP < hp[0]);
        Assert.Equal(hp[1], trees[1].CurrentHP);
        Assert.Equal(hp[2], trees[2].CurrentHP);

        // A resource of another kind at the head of the list shields the trees behind it.
        worker.Inventory.Remove(Wood, worker.Inventory.ItemsCount);
        // The backpack was emptied just before, so a lack of room cannot be what spares the trees
        // this time. The berry stands six units from the spot and is put at the head of the list
        // by hand.
        var berry = HarvestContent.AddStrawberry(null, spot + new Vector3(0, 0, -6), HarvestAssets.Shared);
        host.Step(2);
        worker.DamagablesInRange.Insert(0, berry);
        // Read again because the two steps above may have let the worker cut by himself.
        hp = trees.Select(t => t.CurrentHP).ToArray();
        float berryHP = berry.CurrentHP;
        worker.damageState.Damage();
        Assert.Equal(berryHP, berry.CurrentHP);
        Assert.Equal(hp, trees.Select(t => t.CurrentHP).ToArray());
        worker.DamagablesInRange.Remove(berry);
    }

    [Fact]
    public void A_rescued_worker_builds_his_own_storage_first_and_once_hired_helps_on_an_open_site()
    {
        // The worker starts on the rest point of a barn nobody has bought. The shed needs 5 hits
        // and stays closed until the test opens it, so at first the barn is the one site he can be
        // sent to.
        host = WorkerTestWorld.Start(new WorkerTestWorld.Options
        {
            WorkerAt = WorkerTestWorld.RestPoint,
            Extra = () => WellContent.AddSite<Buildable>(null, "Site_Shed", new Vector3(2, 0, -10), new Vector3(2, 0, -7), "Shed", "Shed", 5, 0.4f,
                WellLook.PumpParts, look => WellLook.Finished(look, WellLook.PumpParts), null, 2f),
        });
        host.Step(3);
        var worker = WorkerTestWorld.Worker(host);
        var storage = WorkerTestWorld.Storage(host);
        Assert.Equal(0, AllBuildables.ActiveWorkersCount);
        // Pays the price and opens the site without landing a hit, so the hits counted below have
        // to come from hammering.
        WorkerTestWorld.Buy(host, build: false);
        var site = storage.Buildable!;
        host.RunUntil(() => worker.CurrentState == worker.buildingState, 3, "the worker off to build his barn");
        Assert.True(worker.CurrentTool is Tool_Hammer);
        host.RunUntil(() => site.IsBuildingDone, 15, "the barn built by the worker alone", () => $"{site.HitCountDone} hits, at {worker.transform.position}");
        Assert.True(storage.IsUnlocked);
        // The count was 0 while the barn was unpaid and becomes 1 with the barn built: he counts
        // as active once his storage is unlocked.
        Assert.Equal(1, AllBuildables.ActiveWorkersCount);
        // Gives him two frames to let go of the finished site. His builder must be idle and the
        // site's worker count back at zero, or he would still be held there when the shed opens.
        host.Step(2);
        Assert.False(worker.Builder!.IsBuilding);
        Assert.Equal(0, site.CurrentWorkersCount);

        // Another site opens: he leaves his trees to help on it.
        var shed = host.FindAll<Buildable>().Single(b => b.key == "Shed");
        shed.SetBuildable(true);
        host.RunUntil(() => worker.CurrentState == worker.buildingState, 5, "the worker off to help on the shed");
        host.RunUntil(() => shed.IsBuildingDone, 15, "the shed built by the worker", () => $"{shed.HitCountDone} hits");
        // The last hit and his leaving the state need not fall in the same frame, so the end of
        // the state is waited for before checking that he dropped the site.
        host.RunUntil(() => worker.CurrentState != worker.buildingState, 2, "the worker done with the shed");
        Assert.False(worker.Builder!.IsBuilding);
        Assert.Null(worker.Buildable);
    }

    [Fact]
    public void A_worker_cut_off_on_the_islet_is_rescued_once_a_path_home_appears()
    {
        var options = new WorkerTestWorld.Options { Islet = true };
        int rescued = 0;
        // Registered before the start, because the same event object is handed to the storage
        // while the world is built. A rescue in the very first frames would be counted too.
        options.Rescued.RegisterListener(() => rescued++);
        host = WorkerTestWorld.Start(options);
        host.Step(3);
        var worker = WorkerTestWorld.Worker(host);
        var storage = WorkerTestWorld.Storage(host);
        // Two seconds without a path: he wants to go home, yet must neither move nor count as
        // rescued.
        host.RunFor(2f);
        Assert.Equal(worker.returnToBaseState, worker.CurrentState);
        Assert.False(worker.IsMoving);
        Assert.False(storage.IsWorkerRescued);
        Assert.True(Vector3.Distance(worker.transform.position, WorkerTestWorld.Islet) < 1f);

        var deck = GameObject.FindAll<NavMeshModifier>().Single();
        // The flag only matters when a mesh is built, so it has to be cleared before the bake.
        // Single also holds that the deck carries the world's one modifier.
        deck.ignoreFromBuild = false;
        MapNavmeshBaker.Instance!.Bake();
        host.RunUntil(() => storage.IsWorkerRescued, 3, "the rescue once the deck is walkable");
        Assert.Equal(1, rescued);
        // The rescue comes with the path, not with the arrival, so the walk home is waited for
        // separately. The count is checked again at the end to show that arriving does not raise
        // the event a second time.
        host.RunUntil(() => worker.HasReached(WorkerTestWorld.RestPoint), 20, "the worker home", () => $"at {worker.transform.position}");
        host.RunFor(1f);
        Assert.Equal(worker.idleState, worker.CurrentState);
        Assert.Equal(1, rescued);
    }

    [Fact]
    public void A_pause_and_resume_sends_a_cutting_worker_back_to_idle_and_he_chooses_again()
    {
        OpenHired();
        var worker = WorkerTestWorld.Worker(host!);
        host!.RunUntil(() => worker.CurrentState == worker.damageState, 20, "cutting");
        // A paused worker keeps his state; only the resume resets it.
        worker.IsRunningStateMachineValid = false;
        host.RunFor(1f);
        Assert.Equal(worker.damageState, worker.CurrentState);
        var states = new List<string>();
        // Attached during the pause, so the first entry is the change made by the resume. No frame
        // is stepped before it is read, which means setting the flag must switch the state at
        // once.
        worker.StateChangedEvent.Add(() => states.Add(Name(worker.CurrentState)));
        worker.IsRunningStateMachineValid = true;
        Assert.Equal("Idle", states[0]);
        host.RunUntil(() => worker.CurrentState != worker.idleState, 2, "a new choice");
    }

    [Fact]
    public void A_worker_in_the_green_with_his_storage_stands_on_his_rest_point_before_his_first_state_runs()
    {
        // Out of the green he starts where he was put, and stays there while his barn is not bought.
        host = WorkerTestWorld.Start(new WorkerTestWorld.Options { Bubble = false });
        host.RunFor(1f);
        var worker = WorkerTestWorld.Worker(host);
        Assert.True(Vector3.Distance(worker.transform.position, WorkerTestWorld.WorkerStart) < 0.1f);
        // The first world is closed before the field takes the second, since Dispose at the end of
        // the test reaches only the one held then.
        host.Dispose();

        host = WorkerTestWorld.Start();
        // Stops as soon as his state machine is running and checks the place with no further
        // frame. The start and the rest point are about 4.5 units apart, so he must have been put
        // there, not have walked.
        host.RunUntil(() => WorkerTestWorld.Worker(host).IsRunningStateMachineValid, 1, "the worker started");
        worker = WorkerTestWorld.Worker(host);
        Assert.True(worker.HasReached(WorkerTestWorld.RestPoint), $"at {worker.transform.position}");
        host.RunFor(1f);
        Assert.Equal(worker.idleState, worker.CurrentState);
    }
}

/// <summary>Plays World 1 as a person does, through the pointer: walks with short drags, harvests by standing at a
/// resource, gathers what falls, clicks buttons on the screen.</summary>
public sealed class GoalsPlay
{
    public readonly GameTestHost Host;
    public readonly PlayerController Player;

    GoalsPlay(GameTestHost host, PlayerController player)
    {
        Host = host;
        Player = player;
    }

    public readonly List<string> ChainLog = new();

    public static GoalsPlay Open(MemoryPreferences? store = null, bool tutorial = true)
    {
        GameRandom.Reseed(1);
        var host = GameTestHost.StartGame(store: store, tutorial: tutorial);
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.RunUntil(() => host.Find<PlayerController>()?.Inventory != null, 1, "the player");
        host.Step(5);
        // Tap to start: the HUD opens.
        host.Tap(host.ScreenCentre);
        host.Step(5);
        var play = new GoalsPlay(host, host.Find<PlayerController>()!);
        var chain = host.Find<GameTaskHandler>()!;
        chain.OnTaskChanged.Add(t => play.ChainLog.Add($"{Time.Now:0.0} changed {t.key}"));
        chain.OnRewardEvent.Add(() => play.ChainLog.Add($"{Time.Now:0.0} reward {chain.OfferedTask?.key}"));
        chain.OnRewardedEvent.Add(a => play.ChainLog.Add($"{Time.Now:0.0} rewarded {a}"));
        chain.OnRewardTimedOut.Add(() => play.ChainLog.Add($"{Time.Now:0.0} timed out"));
        return play;
    }

    public PlayerInventory Backpack => Player.Inventory!;
    public int Carried(ScriptableInventoryItem kind) => Backpack.GetItemAmount(kind.id);
    public string Where => $"player at {Player.transform.position}, {Player.CurrentState?.GetType().Name}, input {(Player.InputConnected ? "on" : "off")}"
        + string.Join("", GameObject.FindAll<BuildableStationActivator>(true).Where(a => a.VisitorCount > 0).Select(a => $"; pad {a.name} at {a.transform.position} active {a.gameObject.activeInHierarchy} visitors {a.VisitorCount}"))
        + $"; building {Player.Builder?.IsBuilding}, in reach {Player.DamagablesInRange.Count}, carried {PlayerResourceCount.Value}/{PlayerMaxCapacity.Value}";

    static float Flat(Vector3 v) => PlayerWalk.Flat(v);

    readonly NavMeshPath path = new();

    /// <summary>Short drags along the walkable way to a target until the condition holds; waits out camera visits
    /// that take the controls.</summary>
    public void WalkUntil(Func<Vector3> target, Func<bool> done, float maxSeconds, string what)
    {
        double end = Time.NowExact + maxSeconds;
        double checkAt = Time.NowExact + 1.0;
        float atCheck = Flat(target() - Player.transform.position);
        int side = 1;
        while (!done())
        {
            if (Time.NowExact > end) throw new WaitFailedException($"Gave up walking: {what} ({Where}).");
            if (!Player.InputConnected) { Host.RunFor(0.2f); continue; }
            var d = PlayerWalk.Toward(Player.transform.position, target(), path) - Player.transform.position;
            if (Time.NowExact > checkAt)
            {
                // No nearer for a second: something stands in the way; step round it, one side then the other.
                if (Flat(d) > atCheck - 0.3f)
                {
                    Host.Steer(new Vector2(-d.Z, d.X) * side, 0.45f);
                    side = -side;
                }
                atCheck = Flat(target() - Player.transform.position);
                checkAt = Time.NowExact + 1.0;
                continue;
            }
            Host.Steer(new Vector2(d.X, d.Z), Math.Clamp(Flat(d) / 12f, 0.05f, 0.3f));
            Host.RunFor(0.05f);
        }
    }

    public void WalkOnto(Vector3 spot, string what, float within = 0.6f)
    {
        WalkUntil(() => spot, () => Flat(Player.transform.position - spot) < within, 40f, what);
        Host.RunFor(0.3f);
    }

    /// <summary>Stands by the nearest living resource of the kind until the backpack holds the amount: the player
    /// swings on its own; what falls is walked over.</summary>
    public void Harvest<T>(ScriptableInventoryItem kind, int wanted, float maxSeconds = 120f, bool untilFull = false) where T : Damagable_Resource
    {
        double end = Time.NowExact + maxSeconds;
        while (Carried(kind) < wanted)
        {
            if (Time.NowExact > end) throw new WaitFailedException($"Gave up harvesting {kind.id}: {Carried(kind)} of {wanted} ({Where}).");
            var resource = Host.FindAll<T>().Where(t => t.IsAlive && t.IsDamagable)
                .OrderBy(t => Vector3.Distance(t.transform.position, Player.transform.position)).FirstOrDefault();
            if (resource == null) { Host.RunFor(1f); continue; }
            double until = Time.NowExact + 25.0;
            while (resource.IsDamagable && !Backpack.IsFull)
            {
                if (Time.NowExact > until) throw new WaitFailedException($"Gave up on a {kind.id} resource at {resource.transform.position} ({Where}).");
                // Come to a stop past it, or turned away: step up to it again.
                if (!Player.DamagablesInRange.Contains(resource))
                    WalkUntil(() => resource.transform.position, () => Player.DamagablesInRange.Contains(resource) || !resource.IsDamagable,
                        30f, "a " + kind.id + " resource in reach");
                else Host.RunFor(0.5f);
            }
            Gather();
            if (Backpack.IsFull && untilFull) return;
            if (Backpack.IsFull && Carried(kind) < wanted)
                throw new WaitFailedException($"The backpack is full with {Carried(kind)} of {wanted} {kind.id}.");
        }
    }

    /// <summary>Walks over every pickup on the ground.</summary>
    public void Gather()
    {
        List<ResourcePickup_TriggerAbsorb> Lying() => Host.FindAll<ResourcePickup_TriggerAbsorb>()
            .Where(p => p.gameObject.activeInHierarchy && !p.IsBeingAbsorbed).ToList();
        Host.RunFor(0.8f);
        WalkUntil(() => Lying().Select(p => p.transform.position).DefaultIfEmpty(Player.transform.position)
                .OrderBy(p => Vector3.Distance(p, Player.transform.position)).First(),
            () => Lying().Count == 0 || Backpack.IsFull, 25f, "every pickup gathered");
        Host.RunFor(0.6f);
    }

    public void Click(Component button, string what)
    {
        Assert.True(button.gameObject.activeInHierarchy, what + " is on screen");
        Host.Click(button);
        Host.Step(2);
    }

    public GameTaskHandler Chain => Host.Find<GameTaskHandler>()!;
    public GameTaskUIHandler ObjectiveBox => Host.Find<GameTaskUIHandler>()!;

    /// <summary>Waits until the objective box shows the objective with this key.</summary>
    public void WaitForObjective(TaskInfo task, float seconds = 10f)
    {
        Host.RunUntil(() => Chain.CurrentTaskInfo == task && Chain.IsCurrentStarted && ObjectiveBox.IsOpen && ObjectiveBox.ShownText == task.taskInfoText,
            seconds, "the objective box to show \"" + task.taskInfoText + "\"",
            () => $"current {Chain.CurrentTaskInfo?.key}, box \"{ObjectiveBox.ShownText}\" open {ObjectiveBox.IsOpen}; {string.Join(", ", ChainLog)}");
    }

    /// <summary>Waits for the reward to appear and takes it with a click; returns the cash it paid.</summary>
    public int TakeReward(float seconds = 6f)
    {
        int before = Carried(ItemAssets.Shared.Cash);
        var box = ObjectiveBox;
        Host.RunUntil(() => box.rewardObject!.activeInHierarchy, seconds, "the reward to show", () => Where);
        var offered = Chain.OfferedTask;
        Click(box.rewardButton!, "the reward button");
        Assert.NotSame(offered, Chain.OfferedTask);
        return Carried(ItemAssets.Shared.Cash) - before;
    }
}

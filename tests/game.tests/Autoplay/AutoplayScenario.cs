using Xunit.Abstractions;

/// <summary>The scripted player plays World 1 from a fresh save through the real input alone to boarding the ship
/// and arriving in World 2, for more than one seed, and picks up where a save left off after a restart.</summary>
public class AutoplayScenario : IDisposable
{
    GameTestHost? host;
    AutoPlayer? player;
    readonly ITestOutputHelper output;
    readonly List<string> recent = new();

    public AutoplayScenario(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        player?.Stop();
        host?.Dispose();
    }

    static Buildable? Site(string key) => GameObject.FindAll<Buildable>(includeInactive: true).FirstOrDefault(b => b.key == key);
    static bool Built(string key) => Site(key) is { } b && b.IsBuildingDone;
    static bool InWorld2 => Engine.Current.Scenes.ActiveScene.name == "World2";
    static bool InWorld1 => Engine.Current.Scenes.ActiveScene.name == "World1";
    static int WellStep => InWorld2 ? 3 : GameObject.FindFirst<BubbleDemander>(includeInactive: true)?.CurrentDemandIndex ?? -1;
    static bool Done(string key) => InWorld2 || InWorld1 && Built(key);

    /// <summary>World 1's milestones in play order, to the arrival in World 2.</summary>
    public static readonly (string name, Func<bool> reached)[] Milestones =
    {
        ("the well grown to 24", () => WellStep >= 1),
        ("the sawmill open", () => InWorld2 || GameObject.FindFirst<Factory_WoodToPlank>() != null),
        ("the well grown to 36", () => WellStep >= 2),
        ("bridge A built", () => Done("W1_BridgeA")),
        ("the tool shed built and the scythe given", () => Done("W1_ToolShedSite") && PlayerAssets.Shared.Tools.Scythe.IsToolUnlocked),
        ("the well grown to 50", () => WellStep >= 3),
        ("bridge B built", () => Done("W1_BridgeB")),
        ("the ship repaired", () => Done("W1_Ship")),
        ("in World 2", () => InWorld2 && GameObject.FindFirst<PlayerController>()?.Inventory != null),
    };

    string Seen()
    {
        var p = host!.Find<PlayerController>();
        var well = host.Find<BubbleDemander>();
        var inv = p?.Inventory;
        return $"doing {player!.Planner.Doing}; player at {p?.transform.position} {p?.CurrentState?.GetType().Name} hp {p?.hPHandler?.CurrentHP}; " +
            $"well step {well?.CurrentDemandIndex} providable {well?.IsProvidable} expandable {well?.IsExpandable}; carrying " +
            string.Join(" ", new[] { "wood", "plank", "strawberry", "blueberry", "corn", "cash" }.Select(i => $"{i} {inv?.GetItemAmount(i)}")) +
            "; workers " + string.Join(", ", host.FindAll<Worker>().Select(w => $"{w.CurrentState?.GetType().Name} at {w.transform.position}")) +
            "; spots " + string.Join(", ", GameObject.FindAll<Unlocker_Resource>(includeInactive: true).Select(u => $"{u.name} active {u.gameObject.activeInHierarchy} showing {u.IsShowning} unlocked {u.Data.IsUnlocked} isActive {u.IsActive}")) +
            "; cinematic " + (CinematicManager.Instance is { } cm ? $"playing {cm.IsPlaying} at {cm.CurrentSequence?.GetType().Name} {cm.CurrentSequence?.name} waiting {cm.WaitingCount}" : "none") +
            $"; input {p?.InputConnected}; under the centre {Path(UISystem.Raycast(new Vector2(640, 360))?.transform)}" +
            "; recent " + string.Join(" | ", recent);
    }

    static string Path(Transform? t) => t == null ? "nothing" : Path(t.parent) + "/" + t.name;

    /// <summary>Plays until each milestone in turn, within game seconds for the lot; the game time of each is written out.</summary>
    void PlayThrough(int from, float maxSeconds, int to = -1)
    {
        double end = Time.NowExact + maxSeconds;
        for (int i = from; i <= (to < 0 ? Milestones.Length - 1 : to); i++)
        {
            var (name, reached) = Milestones[i];
            host!.RunUntil(reached, (float)Math.Max(1, end - Time.NowExact), name, Seen);
            output.WriteLine($"{Time.NowExact,7:0.0} s  {name}");
        }
    }

    void Start(int seed)
    {
        // Without the guided start: the scripted player reads the objectives, and the tutorial's own play with it
        // is the tutorial's scenario.
        host = GameTestHost.StartGame(tutorial: false);
        GameRandom.Reseed(seed);
        player = AutoPlayer.Start();
        host.FramePlayed += () =>
        {
            var d = player.Planner.Doing;
            if (recent.Count > 0 && recent[^1].EndsWith(d)) return;
            recent.Add($"{Time.NowExact:0} {d}");
            if (recent.Count > 12) recent.RemoveAt(0);
        };
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void From_a_fresh_save_it_plays_world_1_to_boarding_the_ship_and_arrives_in_world_2(int seed)
    {
        Start(seed);
        PlayThrough(0, 2400);
        // The report tells it from outside: World 2 open, World 1 as it was left.
        var report = EndReport.Build();
        Assert.Equal("World2", report["world"]);
        var world1 = (Dictionary<string, object?>)((Dictionary<string, object?>)report["worlds"]!)["World1"]!;
        Assert.Equal((3, 50f), ((int)world1["wellStep"]!, (float)world1["bubbleRadius"]!));
        Assert.True((int)world1["objectiveIndex"]! > 0, $"objectives done in World 1: {world1["objectiveIndex"]}");
    }

    [Fact]
    public void Started_again_on_a_save_from_the_middle_it_carries_on_from_there()
    {
        Start(3);
        // Quit with bridge A built and the tool shed's cash under way.
        PlayThrough(0, 1200, to: 3);
        host!.RunFor(60);
        int done = Array.FindIndex(Milestones, m => !m.reached());
        Assert.True(done >= 4, $"bridge A built before the restart: {Seen()}");
        host!.Restart();
        host.RunUntil(() => host.Find<PlayerController>()?.Inventory != null, 5, "World 1 again");
        // Nothing reached before is lost, and the rest comes.
        for (int i = 0; i < done; i++) Assert.True(Milestones[i].reached(), Milestones[i].name);
        PlayThrough(done, 2400);
    }
}

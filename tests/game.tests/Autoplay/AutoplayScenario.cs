using Xunit.Abstractions;

/// <summary>The scripted player plays World 1 from a fresh save through the real input alone, for more than one
/// seed, and picks up where a save left off after a restart.</summary>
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
    static int WellStep => GameObject.FindFirst<BubbleDemander>(includeInactive: true)?.CurrentDemandIndex ?? -1;

    /// <summary>World 1's milestones in play order, as far as the game lets a player come today.</summary>
    public static readonly (string name, Func<bool> reached)[] Milestones =
    {
        ("the well grown to 24", () => WellStep >= 1),
        ("the sawmill open", () => GameObject.FindFirst<Factory_WoodToPlank>() != null),
        ("the well grown to 36", () => WellStep >= 2),
        ("bridge A built", () => Built("W1_BridgeA")),
        ("the barn built", () => Built("W1_BarnSite")),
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
            "; recent " + string.Join(" | ", recent);
    }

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
    public void From_a_fresh_save_it_plays_world_1_as_far_as_the_game_goes(int seed)
    {
        Start(seed);
        PlayThrough(0, 1200);
        Assert.True(player!.Planner.Doing.Length > 0);
    }

    [Fact]
    public void Started_again_on_a_save_from_the_middle_it_carries_on_from_there()
    {
        Start(3);
        // Quit with the sawmill open and the well's second request under way.
        PlayThrough(0, 600, to: 1);
        host!.RunFor(60);
        int done = Array.FindIndex(Milestones, m => !m.reached());
        Assert.True(done >= 2, $"the sawmill open before the restart: {Seen()}");
        host!.Restart();
        host.RunUntil(() => host.Find<PlayerController>()?.Inventory != null, 5, "World 1 again");
        // Nothing reached before is lost, and the rest comes.
        for (int i = 0; i < done; i++) Assert.True(Milestones[i].reached(), Milestones[i].name);
        PlayThrough(done, 1200);
    }
}

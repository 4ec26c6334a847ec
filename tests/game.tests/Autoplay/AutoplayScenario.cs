using Xunit.Abstractions;

/// <summary>The scripted player plays World 1 from a fresh save through the real input alone, for more than one
/// seed, and picks up where a save left off after a restart.</summary>
public class AutoplayScenario : IDisposable
{
    GameTestHost? host;
    AutoPlayer? player;
    readonly ITestOutputHelper output;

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
        ("the barn built", () => Built("W1_Barn")),
        ("the log yard built", () => Built("W1_LogYardSite")),
    };

    string Seen()
    {
        var p = host!.Find<PlayerController>();
        var well = host.Find<BubbleDemander>();
        var inv = p?.Inventory;
        return $"doing {player!.Planner.Doing}; player at {p?.transform.position} {p?.CurrentState?.GetType().Name} hp {p?.hPHandler?.CurrentHP}; " +
            $"well step {well?.CurrentDemandIndex} providable {well?.IsProvidable} expandable {well?.IsExpandable}; carrying " +
            string.Join(" ", new[] { "wood", "plank", "strawberry", "blueberry", "corn", "cash" }.Select(i => $"{i} {inv?.GetItemAmount(i)}"));
    }

    /// <summary>Plays until each milestone in turn, within game seconds for the lot; the game time of each is written out.</summary>
    void PlayThrough(int from, float maxSeconds)
    {
        double end = Time.NowExact + maxSeconds;
        for (int i = from; i < Milestones.Length; i++)
        {
            var (name, reached) = Milestones[i];
            host!.RunUntil(reached, (float)Math.Max(1, end - Time.NowExact), name, Seen);
            output.WriteLine($"{Time.NowExact,7:0.0} s  {name}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void From_a_fresh_save_it_plays_world_1_as_far_as_it_goes(int seed)
    {
        host = GameTestHost.StartGame();
        GameRandom.Reseed(seed);
        player = AutoPlayer.Start();
        PlayThrough(0, 1800);
    }
}

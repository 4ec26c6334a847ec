using Xunit.Abstractions;

/// <summary>The scripted player plays World 1 with the tutorial on from a fresh save, and the game is quit or killed
/// at every step boundary and once inside every step (inside the scene that closes it, where it has one): each time
/// it starts again on the same save, the tutorial carries on, and World 1's tutorial is completed and World 2 reached.</summary>
public class TutorialQuitAnywhereScenario : IDisposable
{
    const int Seed = 1;

    GameTestHost? host;
    AutoPlayer? player;
    readonly ITestOutputHelper output;

    public TutorialQuitAnywhereScenario(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        player?.Stop();
        host?.Dispose();
    }

    static string Key(string step) => "LVL_1" + TutorialHelper.keyPrefix + step;
    static string Current => TutorialManager.Instance?.CurrentStep?.myHelper.key ?? "none";
    static bool InWorld2 => Engine.Current.Scenes.ActiveScene.name == "World2";
    bool StoredDone(string step) => host!.Store.GetInt(Key(step), 1) == 0;

    static BubbleDemander? Well => GameObject.FindFirst<BubbleDemander>(includeInactive: true);
    static Unlocker_Resource_BaseArea? Spot(string key) =>
        GameObject.FindAll<Unlocker_Resource_BaseArea>(includeInactive: true).Find(s => s.data.prefsKey == key);

    /// <summary>Some of the well's current request brought, not all of it.</summary>
    static bool WellPartlyFed() =>
        Well is { CurrentDemands: { } demands } well && !well.IsCurentDemandsProvided
        && demands.Exists(d => d.GetProvidedAmount(well.Key) > 0);

    static bool PartlyPaid(string spotKey) =>
        Spot(spotKey) is { } s && !s.data.IsResourceProvided
        && s.data.unlockResources.Exists(r => r != null && r.GetProvidedAmount(s.data.PrefsKey) > 0);

    static bool PartlyBuilt(Buildable? b) => b.Exists() && b.HitCountDone > 0 && !b.IsBuildingDone;

    static bool ScenePlaying => CinematicManager.Instance is { IsPlaying: true };

    /// <summary>A moment inside each step, where a quit finds it half done.</summary>
    static readonly (string step, string moment, Func<bool> inside)[] Inside =
    {
        (TutorialContent.W1_Revive, "the ship's note showing, the player asleep",
            () => GameObject.FindFirst<ShipHandler>()?.shipNoteHandler is { IsShown: true }),
        (TutorialContent.W1_CollectWood, "some wood carried",
            () => GameObject.FindFirst<PlayerController>()?.Inventory?.GetItemAmount(ItemAssets.Shared.Wood) > 0),
        (TutorialContent.W1_FillWell, "the well partly fed", WellPartlyFed),
        (TutorialContent.W1_BuildWell, "the stone well partly built", () => PartlyBuilt(Well?.allBuildables.FirstOrDefault())),
        (TutorialContent.W1_Backpack, "the backpack bought, the trading post's page still open",
            () => GoalsAssets.Shared.W1_Backpack.IsTaskDone && ServicesPage.Instance is { IsActive: true }),
        (TutorialContent.W1_Rescue, "the rescue's scene playing", () => ScenePlaying),
        (TutorialContent.W1_Barn, "the barn's price partly paid", () => PartlyPaid(WorkersContent.BarnKey)),
        (TutorialContent.W1_FeedWell2, "the well's second request partly brought", WellPartlyFed),
        (TutorialContent.W1_Ship, "the ship's repair partly paid", () => PartlyPaid(GameObject.FindFirst<ShipHandler>()?.unlocker?.data.prefsKey ?? "")),
        (TutorialContent.W1_Board, "aboard, the ship sailing off", () => GameObject.FindFirst<ShipHandler>() is { IsBoarding: true }),
    };

    void Start()
    {
        host = GameTestHost.StartGame();
        Begin();
    }

    /// <summary>As the app starts with --autoplay --seed: the seed, then the scripted player.</summary>
    void Begin()
    {
        GameRandom.Reseed(Seed);
        player?.Stop();
        player = AutoPlayer.Start();
        host!.RunUntil(() => host.ActiveScene.name is "World1" or "World2" && TutorialManager.Instance != null
            && host.Find<PlayerController>()?.Inventory != null, 5, "a world with its tutorial and the player");
    }

    void Again(bool kill, string why)
    {
        Log((kill ? "killed" : "quit") + ": " + why);
        played += Time.NowExact;
        if (kill) host!.Kill(); else host!.Restart();
        Begin();
    }

    /// <summary>Game time over all the runs so far.</summary>
    double played;

    void Log(string what) => output.WriteLine($"{played + Time.NowExact,7:0.0} s  {what}");

    string Seen()
    {
        var p = host?.Find<PlayerController>();
        return $"at {Current}, {TutorialManager.Instance?.StepsDone} done; doing {player?.Planner.Doing}; player at {p?.transform.position} "
            + $"{p?.CurrentState?.GetType().Name}, input {p?.InputConnected}; scene playing {ScenePlaying}; open sites "
            + string.Join(", ", GameObject.FindAll<Buildable>().Where(b => b.IsBuildable && !b.IsBuildingDone).Select(b => $"{b.name} {b.HitCountDone}/{b.totalHitCount}"));
    }

    [Fact]
    public void Quit_at_every_step_boundary_and_inside_every_step_it_still_completes_world_1s_tutorial_and_reaches_world_2()
    {
        Start();
        const float PerStep = 600f;
        foreach (var (step, moment, inside) in Inside)
        {
            host!.RunUntil(() => Current == step || StoredDone(step), 120, $"{step} to start", Seen);
            double began = Time.NowExact;
            host.RunUntil(() => StoredDone(step) || Current == step && inside(), PerStep, $"inside {step}: {moment}", Seen);
            if (!StoredDone(step))
            {
                Again(kill: true, $"inside {step}, {moment}");
                // Started again from its start, it runs to its end and is stored done.
                host.RunUntil(() => StoredDone(step), PerStep, $"{step} stored done after the kill", Seen);
            }
            // The play got there first (the scripted player feeds the well whenever it asks): the step ends as it
            // starts, and only its boundary is there to quit at.
            else Assert.True(Time.NowExact - began < 0.5, $"{step} ran for {Time.NowExact - began:0.0} s and ended before {moment}");
            Log($"{step} done");
            if (InWorld2) break;
            Again(kill: false, $"after {step}");
        }
        host!.RunUntil(() => InWorld2 && host.Find<PlayerController>()?.Inventory != null, 120, "World 2", Seen);
        Log("in World 2");

        var report = EndReport.Build();
        Assert.Equal("World2", report["world"]);
        var world1 = (Dictionary<string, object?>)((Dictionary<string, object?>)report["worlds"]!)["World1"]!;
        Assert.Equal(TutorialContent.World1Keys.Length, (int)world1["tutorialStepsDone"]!);
        Assert.Equal((3, 50f), ((int)world1["wellStep"]!, (float)world1["bubbleRadius"]!));
        Assert.Equal(0, host.Store.GetInt("LVL_1" + TutorialManager.Instance!.tutorialPrefsKey, 1));
    }
}

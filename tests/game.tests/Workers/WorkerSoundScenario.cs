/// <summary>The hired lumberjack of World 1 heard headless (by what is played): his chops at the tree he cuts, his
/// steps, swings and load while the player stands near him, and nothing of it once the listener is far away.</summary>
public class WorkerSoundScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static int Played(IEnumerable<AudioClip> clips) => clips.Sum(c => Audio.Plays.TryGetValue(c.name, out int n) ? n : 0);
    static int Played(AudioClip clip) => Played(new[] { clip });
    static string Heard() => string.Join(", ", Audio.Plays.Select(p => $"{p.Key} {p.Value}"));

    /// <summary>Bridge A built, the lumberjack rescued and his barn bought: he is at work from the start.</summary>
    static MemoryPreferences HiredLumberjack()
    {
        var store = new MemoryPreferences();
        WorkersContent.WriteHiredLumberjackSave(store);
        return store;
    }

    [Fact]
    public void A_working_lumberjack_is_heard_at_his_place_near_the_listener_and_not_from_afar()
    {
        host = GameTestHost.StartGame(store: HiredLumberjack(), tutorial: false);
        var h = host;
        h.RunUntil(() => h.ActiveScene.name == "World1" && h.Find<PlayerController>()?.Inventory != null, 3, "World 1 with its player");
        h.Step(5);
        h.Tap(h.ScreenCentre);
        h.Step(2);
        var worker = h.Find<Worker>()!;
        var manager = AudioManager.instance!;

        // Where each of his trees is asked to sound its hit, and where he stood then.
        var hits = new List<(Vector3 at, Vector3 worker)>();
        foreach (var tree in worker.idleState!.targetDamagables.OfType<Damagable_NormalTree>())
        {
            var sound = tree.damageSFX!;
            tree.damageSFX = at => { hits.Add((at, worker.transform.position)); sound(at); };
        }

        // The listener's rectangle centred on him: the player stands still, so every step is his.
        manager.offset = worker.transform.position - manager.Listener!.position;
        int chops = Played(GameSounds.Chops), steps = Played(GameSounds.Footsteps), swings = Played(GameSounds.Swoosh);
        int loads = Played(GameSounds.Pops) + Played(GameSounds.Thunks);
        h.RunUntil(() => hits.Count >= 3 && Played(GameSounds.Footsteps) > steps && Played(GameSounds.Thunks) > 0, 60,
            "his chops, steps and unloading heard", Heard);
        Assert.True(Played(GameSounds.Chops) >= chops + 3, "a chop for each hit near the listener: " + Heard());
        Assert.True(Played(GameSounds.Swoosh) > swings, "the swing of his axe: " + Heard());
        Assert.True(Played(GameSounds.Pops) + Played(GameSounds.Thunks) > loads, "his load changing: " + Heard());
        Assert.All(hits, hit => Assert.True(Vector3.Distance(hit.at, hit.worker) < 3.5f, $"the chop at {hit.at}, the lumberjack at {hit.worker}"));

        // The listener far across the sea: he works on, unheard.
        manager.offset += new Vector3(200f, 0f, 0f);
        int hitsBefore = hits.Count;
        chops = Played(GameSounds.Chops);
        steps = Played(GameSounds.Footsteps);
        swings = Played(GameSounds.Swoosh);
        loads = Played(GameSounds.Pops) + Played(GameSounds.Thunks);
        h.RunUntil(() => hits.Count >= hitsBefore + 3, 60, "three more hits", Heard);
        h.RunFor(8f);
        Assert.Equal(chops, Played(GameSounds.Chops));
        Assert.Equal(steps, Played(GameSounds.Footsteps));
        Assert.Equal(swings, Played(GameSounds.Swoosh));
        Assert.Equal(loads, Played(GameSounds.Pops) + Played(GameSounds.Thunks));
    }
}
